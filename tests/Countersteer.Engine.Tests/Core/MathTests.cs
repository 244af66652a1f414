/*
 * Fixes the conventions that the engine's maths keeps: blends that clamp, angles in degrees that
 * take the short way round, left-handed axes, the order of parent and child transforms, and the
 * ends of random ranges. The tests compare results with values worked out by hand, using Near for
 * vectors and a number of decimals for single floats. Transforms are built from templates, so no
 * host is needed.
 */
using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Engine.Tests.Core;

public class MathTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 10f, 1.5f, 10f)]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(350f, 10f, 0.5f, 360f)]
    public void Lerps_clamp_and_angles_take_the_short_way(float a, float b, float t, float expected)
    {
        // A start of 350 selects the angle version. From 350 to 10 the short way is +20, so
        // halfway is 360; the result is not wrapped back to 0.
        float r = a == 350f ? Mathf.LerpAngle(a, b, t) : Mathf.Lerp(a, b, t);
        Assert.Equal(expected, r, 3);
    }

    [Fact]
    public void Smooth_damp_reaches_the_target_without_overshoot()
    {
        float v = 0f, x = 0f;
        for (int i = 0; i < 200; i++)
        {
            // The velocity must be carried from call to call through the ref argument. 200 steps
            // of 1/60 s are 3.3 s, about eleven times the smoothing time of 0.3 s, so the value
            // has settled by then.
            x = Mathf.SmoothDamp(x, 10f, ref v, 0.3f, Mathf.Infinity, 1f / 60);
            Assert.True(x <= 10f);
        }
        Assert.Equal(10f, x, 2);
        float a = 350f, av = 0f;
        for (int i = 0; i < 200; i++) a = Mathf.SmoothDampAngle(a, 10f, ref av, 0.2f, Mathf.Infinity, 1f / 60);
        // The angle climbs from 350 through 360, so it may end near 370; Repeat brings that back
        // to 10 before the comparison.
        Assert.Equal(10f, Mathf.Repeat(a, 360f), 1);
        Assert.Equal(5f, Mathf.MoveTowards(0f, 10f, 5f));
        // Only 2 is left to go, so a step of 5 stops at the target instead of reaching 13.
        Assert.Equal(10f, Mathf.MoveTowards(8f, 10f, 5f));
        Assert.Equal(0.5f, Mathf.SmoothStep(0f, 1f, 0.5f), 4);
    }

    [Fact]
    public void Rotations_follow_the_left_handed_axes()
    {
        // A positive turn about Y takes forward to the right, and a positive turn about X tips
        // forward down.
        Near(Vector3.UnitX, Quaternion.Euler(0, 90, 0) * Vector3.UnitZ);
        Near(-Vector3.UnitY, Quaternion.Euler(90, 0, 0) * Vector3.UnitZ);
        // The direction has length sqrt(2), so LookRotation has to cope with a vector that is not
        // normalized.
        var look = Quaternion.LookRotation(new Vector3(1, 0, 1));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), look * Vector3.UnitZ);
        Near(Vector3.UnitY, look * Vector3.UnitY);
        Assert.Equal(45f, look.eulerAngles.Y, 2);
        // atan2 of a local x over a local z gives the heading used by the game's rules.
        var local = new Vector3(1, 0, 1);
        Assert.Equal(45f, MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg, 3);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 45f, 5f)]
    [InlineData(80f, 200f, 100f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var back = Quaternion.Euler(q.eulerAngles);
        // Different angles can describe one rotation, so the rotations are compared and not the
        // angles. Abs is needed because q and -q turn a vector the same way, with a dot product of
        // -1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{q.eulerAngles}");
    }

    [Fact]
    public void Quaternion_blends_clamp_and_measure_angles()
    {
        var a = Quaternion.Identity;
        var b = Quaternion.Euler(0, 90, 0);
        Assert.Equal(90f, Quaternion.Angle(a, b), 2);
        Assert.Equal(45f, Quaternion.Angle(a, Quaternion.SlerpClamped(a, b, 0.5f)), 2);
        // A factor of 3 is held to 1, giving the full 90 degrees.
        Assert.Equal(90f, Quaternion.Angle(a, Quaternion.LerpClamped(a, b, 3f)), 2);
    }

    [Fact]
    public void Transforms_compose_parent_and_child()
    {
        var parent = new Transform { localPosition = new Vector3(0, 0, 10), localRotation = Quaternion.Euler(0, 90, 0), localScale = new Vector3(2, 2, 2) };
        var go = GameObject.CreateTemplate("p");
        var pgo = GameObject.CreateTemplate("parent");
        pgo.transform.localPosition = new Vector3(0, 0, 10);
        pgo.transform.localRotation = Quaternion.Euler(0, 90, 0);
        pgo.transform.localScale = new Vector3(2, 2, 2);
        go.transform.SetParent(pgo.transform, false);
        go.transform.localPosition = new Vector3(0, 0, 1);
        // Scale comes first, then rotation, then position: (0,0,1) doubles to (0,0,2), turns to
        // (2,0,0) and moves by (0,0,10).
        Near(new Vector3(2, 0, 10), go.transform.position);
        Near(Vector3.UnitX, go.transform.forward);
        // The object's own position maps to its local origin; (0,0,1) is added to both sides.
        Near(new Vector3(0, 0, 1), go.transform.InverseTransformPoint(go.transform.position) + new Vector3(0, 0, 1));
        // Undoes the sum above and gets back the local (0,0,1). The multiplication and division by
        // (1,1,2) cancel out.
        Near(new Vector3(0, 0, 1), pgo.transform.InverseTransformPoint(new Vector3(2, 0, 10)) * new Vector3(1, 1, 2) / new Vector3(1, 1, 2));
        var world = go.transform.position;
        // With true the world pose is kept, so the lost parent's scale of 2 has to move into the
        // child's own localScale.
        go.transform.SetParent(null, true);
        Near(world, go.transform.position);
        Near(new Vector3(2, 2, 2), go.transform.localScale);
        Assert.NotNull(parent);
    }

    [Fact]
    public void Random_integer_ranges_exclude_the_top_and_float_ranges_include_it()
    {
        Countersteer.Engine.Random.InitState(5);
        // With 2000 draws from three values, a missing one is practically ruled out, and a 3 would
        // show up as an extra member of the set.
        var ints = Enumerable.Range(0, 2000).Select(_ => Countersteer.Engine.Random.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        // An empty range gives back its lower bound instead of throwing.
        Assert.Equal(4, Countersteer.Engine.Random.Range(4, 4));
        for (int i = 0; i < 1000; i++) Assert.InRange(Countersteer.Engine.Random.Range(1f, 2f), 1f, 2f);
        Countersteer.Engine.Random.InitState(9);
        int a = Countersteer.Engine.Random.Range(0, 1000);
        // Seeding again with the same number must repeat the same first draw.
        Countersteer.Engine.Random.InitState(9);
        Assert.Equal(a, Countersteer.Engine.Random.Range(0, 1000));
    }
}
