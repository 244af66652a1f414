/*
 * Puts a chain of three transforms through moves, turns, a change of parent and a swap of
 * transform type, and watches the lowest one. Each theory row names one scenario in the switch.
 * Step runs a single change and checks the leaf's flag and version, then clears the flag for the
 * next one. The scenarios differ in whether the leaf is read between changes, and they compare
 * world positions with sums worked out by hand.
 */
using System.Numerics;

namespace Countersteer.Engine.Tests.Core;

/// <summary>
/// A change reaches every descendant: its version moves on (never back to an earlier value), its change flag is set
/// and its world pose follows, also when the parent was already changed, or the child was read or moved in between.
/// </summary>
[Collection("Engine")]
public class TransformTests
{
    /// <summary>
    /// With the root at the origin, the leaf starts at world (0,1,2): the mid's offset plus its
    /// own.
    /// </summary>
    static (Transform Root, Transform Mid, Transform Leaf) Chain()
    {
        var root = new GameObject("root").transform;
        var mid = new GameObject("mid").transform;
        var leaf = new GameObject("leaf").transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        mid.localPosition = new Vector3(0, 1, 0);
        leaf.localPosition = new Vector3(0, 0, 2);
        return (root, mid, leaf);
    }

    /// <summary>
    /// Each string must match a case label in the switch exactly, since that is how the scenario is
    /// chosen.
    /// </summary>
    public static TheoryData<string> Changes => new() { "move root twice, leaf unread", "move root, read leaf, move root", "move mid, then root", "reparent leaf", "detach and reattach", "mid becomes a rect transform" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_above_moves_the_version_sets_the_flag_and_moves_the_world_pose_of_everything_below(string change)
    {
        using var host = new HeadlessHost(1);
        var (root, mid, leaf) = Chain();
        var other = new GameObject("other").transform;
        other.position = new Vector3(10, 0, 0);
        // Read once up front, so every scenario starts from a leaf whose world pose has already
        // been asked for.
        _ = leaf.position;
        var seen = new HashSet<int> { leaf.version };
        leaf.hasChanged = false;

        void Step(Action act)
        {
            act();
            Assert.True(leaf.hasChanged, change);
            // Add returns false for a version that was there before, so the set catches a return
            // to any earlier value and not just to the last one.
            Assert.True(seen.Add(leaf.version), $"{change}: version {leaf.version} came back");
            leaf.hasChanged = false;
            Assert.False(leaf.hasChanged);
        }

        switch (change)
        {
            case "move root twice, leaf unread":
                Step(() => root.position = new Vector3(1, 0, 0));
                Step(() => root.position = new Vector3(2, 0, 0));
                Assert.Equal(new Vector3(2, 1, 2), leaf.position);
                break;
            case "move root, read leaf, move root":
                Step(() => root.position = new Vector3(1, 0, 0));
                Assert.Equal(new Vector3(1, 1, 2), leaf.position);
                Step(() => root.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
                // The quarter turn takes the leaf's offset (0,1,2) to (2,1,0), and the root adds
                // (1,0,0). The parts are compared to four decimals because the float sine and
                // cosine are not exact.
                var p = leaf.position;
                Assert.Equal(3f, p.X, 4); Assert.Equal(1f, p.Y, 4); Assert.Equal(0f, p.Z, 4);
                break;
            case "move mid, then root":
                Step(() => mid.localPosition = new Vector3(0, 3, 0));
                Step(() => root.position = new Vector3(0, 0, -2));
                // The mid gives y = 3, and the leaf's z of 2 is cancelled by the root's -2.
                Assert.Equal(new Vector3(0, 3, 0), leaf.position);
                break;
            case "reparent leaf":
                // With false the leaf keeps its local (0,0,2) and so jumps to its new parent.
                Step(() => leaf.SetParent(other, false));
                Assert.Equal(new Vector3(10, 0, 2), leaf.position);
                Step(() => other.position = Vector3.Zero);
                Assert.Equal(new Vector3(0, 0, 2), leaf.position);
                break;
            case "detach and reattach":
                // With true the world position stays the same, yet changing the parent still
                // counts as a change.
                Step(() => leaf.SetParent(null, true));
                Assert.Equal(new Vector3(0, 1, 2), leaf.position);
                int detached = leaf.version;
                root.position = new Vector3(5, 5, 5);
                // The old parent moved after the leaf had left, so neither version nor flag may
                // react.
                Assert.Equal(detached, leaf.version);
                Assert.False(leaf.hasChanged);
                // The root is now at (5,5,5) and the mid at (5,6,5). To stay at (0,1,2), the leaf
                // takes the local position (-5,-5,-3), which explains the result after the root
                // goes back to zero.
                Step(() => leaf.SetParent(mid, true));
                Assert.Equal(new Vector3(0, 1, 2), leaf.position);
                Step(() => root.position = Vector3.Zero);
                Assert.Equal(new Vector3(-5, -4, -3), leaf.position);
                break;
            case "mid becomes a rect transform":
                Step(() => mid.gameObject.AddComponent<RectTransform>());
                Assert.Equal(new Vector3(0, 1, 2), leaf.position);
                // Goes through mid.gameObject.transform and not mid, so that it reaches the
                // transform the object has after the component was added.
                Step(() => mid.gameObject.transform.localPosition = new Vector3(4, 0, 0));
                Assert.Equal(new Vector3(4, 0, 2), leaf.position);
                break;
        }
        // A read alone changes nothing.
        int v = leaf.version;
        _ = leaf.position; _ = root.rotation;
        // Each scenario's last change went through Step, which cleared the flag, so a flag or
        // version that differs here could only come from the reads.
        Assert.Equal(v, leaf.version);
        Assert.False(leaf.hasChanged);
    }
}
