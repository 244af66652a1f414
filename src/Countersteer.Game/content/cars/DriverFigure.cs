/*
 * Builds a driver from primitives and wires its arms for animation. Build gathers torso, head and
 * legs into a single mesh on the root, because they don't move against one another, and gives the
 * arm bones objects of their own so they can rotate. It then hands those bones to the
 * DriverAnimator on the root, which bends them whenever SolveIK runs with a weighted goal.
 */
using System.Numerics;
using Countersteer.Engine;
using static Countersteer.Game.Content.TemplateKit;

namespace Countersteer.Game.Content;

/// <summary>A seated low-poly driver: torso, head, legs and two-bone arms rigged for <see cref="DriverAnimator"/>.</summary>
public static class DriverFigure
{
    /// <summary>
    /// Bone lengths in local units. DriverAnimator reads them back from the local offsets of the
    /// forearm and hand, so the arm reaches about 0.55 before scaling.
    /// </summary>
    public const float UpperArm = 0.28f, ForeArm = 0.27f;

    /// <summary>Where the figure's eyes are relative to the seat it sits on (its hips ride 0.07 above the seat).</summary>
    public static readonly Vector3 EyesAboveSeat = new(0f, 0.78f, -0.04f);

    public static GameObject Build(Transform parent, Vector3 hips, Color shirt, Color skin, bool cap)
    {
        var root = Child(parent, "Driver", hips);
        var shirtMat = Mat("Shirt", shirt);
        var skinMat = Mat("Skin", skin);
        var trousers = Mat("Trousers", new Color(0.13f, 0.14f, 0.2f));
        var hair = Mat("Hair", cap ? new Color(0.05f, 0.07f, 0.2f) : new Color(0.15f, 0.1f, 0.06f));

        var mb = new MeshBuilder();
        mb.BevelBox(shirtMat, new Vector3(0, 0.3f, -0.12f), new Vector3(0.38f, 0.5f, 0.22f), 0.05f, Quaternion.Euler(-12, 0, 0));
        mb.Box(skinMat, new Vector3(0, 0.58f, -0.15f), new Vector3(0.08f, 0.08f, 0.08f));
        Sphere(mb, skinMat, new Vector3(0, 0.71f, -0.16f), 0.11f);
        // Hair or a cap with a peak.
        mb.BevelBox(hair, new Vector3(0, 0.78f, -0.18f), new Vector3(0.23f, 0.08f, 0.22f), 0.03f);
        if (cap) mb.Box(hair, new Vector3(0, 0.76f, -0.04f), new Vector3(0.2f, 0.02f, 0.1f));
        foreach (var sx in new[] { -0.1f, 0.1f })
        {
            mb.BevelBox(trousers, new Vector3(sx, 0.02f, 0.2f), new Vector3(0.15f, 0.14f, 0.46f), 0.03f);
            mb.BevelBox(trousers, new Vector3(sx, -0.16f, 0.45f), new Vector3(0.13f, 0.36f, 0.13f), 0.03f, Quaternion.Euler(15, 0, 0));
        }
        mb.Attach(root, "DriverBody");

        // The animator sits on the root because it takes its own transform's up and right as the
        // body's when it points the elbows.
        var anim = root.AddComponent<DriverAnimator>();
        (Transform upper, Transform fore, Transform hand) Arm(string side, float sx)
        {
            // The bones chain along local +Z, the axis SolveIK aims with LookRotation; geometry
            // laid along another axis would point away from the goal.
            var upper = Child(root.transform, "UpperArm" + side, new Vector3(sx * 0.2f, 0.5f, -0.1f));
            var ub = new MeshBuilder();
            // The extra 0.04 lets the box run from -0.02 to 0.30, overlapping shoulder and elbow
            // so that a bend opens no gap.
            ub.BevelBox(shirtMat, new Vector3(0, 0, UpperArm / 2), new Vector3(0.09f, 0.09f, UpperArm + 0.04f), 0.025f);
            ub.Attach(upper, "UpperArm");
            var fore = Child(upper.transform, "ForeArm" + side, new Vector3(0, 0, UpperArm));
            var fb = new MeshBuilder();
            fb.BevelBox(shirtMat, new Vector3(0, 0, ForeArm / 2), new Vector3(0.08f, 0.08f, ForeArm), 0.02f);
            fb.Attach(fore, "ForeArm");
            var hand = Child(fore.transform, "Hand" + side, new Vector3(0, 0, ForeArm));
            var hb = new MeshBuilder();
            hb.BevelBox(skinMat, new Vector3(0, 0, 0.02f), new Vector3(0.07f, 0.05f, 0.09f), 0.015f);
            hb.Attach(hand, "Hand");
            return (upper.transform, fore.transform, hand.transform);
        }
        (anim.leftUpperArm, anim.leftForeArm, anim.leftHand) = Arm("L", -1f);
        (anim.rightUpperArm, anim.rightForeArm, anim.rightHand) = Arm("R", 1f);
        return root;
    }

    /// <summary>
    /// Revolves a half circle of seven points. Running x from -r to +r makes Lathe face the surface
    /// outwards; the reverse order would turn it inside out.
    /// </summary>
    static void Sphere(MeshBuilder mb, Material mat, Vector3 c, float r)
    {
        var profile = new List<Vector2>();
        for (int i = 0; i <= 6; i++)
        {
            float a = MathF.PI * i / 6;
            profile.Add(new Vector2(-MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        using var _ = mb.Place(c, Quaternion.Euler(0, 90, 0));
        mb.Lathe(mat, profile, 10);
    }
}
