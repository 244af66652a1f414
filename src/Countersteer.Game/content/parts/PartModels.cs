/*
 * Turns the part designs of PartsData into mesh templates for spoilers, roofs and hoods. The three
 * public methods pass their list and builder to Make, which looks up the style, runs the builder
 * on a new MeshBuilder and attaches the mesh to a child named after the family. The builders
 * choose a shape by the style's kind, and their default cases also catch kinds they don't know.
 * Templates are not kept here, so a second call builds a second one. The materials are static and
 * shared between parts.
 */
using System.Numerics;
using Countersteer.Engine;
using static Countersteer.Game.Content.TemplateKit;

namespace Countersteer.Game.Content;

/// <summary>
/// Spoiler, roof and hood models. Each sits on its mounting point at y = 0 facing +Z and is sized for scale 1:
/// spoilers span 1.8 m, roof parts a 1.5 m wide roof, hood parts about 0.6 m. Entry 0 (or a null entry) is no part.
/// </summary>
public static class PartModels
{
    static readonly Material carbon = MakeCarbon();
    static readonly Material black = Mat("PartBlack", new Color(0.06f, 0.06f, 0.07f), 0.2f);
    static readonly Material primer = Mat("PartPrimer", new Color(0.55f, 0.56f, 0.58f), 0.2f);
    static readonly Material chrome = Mat("PartChrome", new Color(0.85f, 0.86f, 0.88f), 0.9f);
    static readonly Material lamp = Mat("PartLamp", new Color(1f, 0.96f, 0.8f), lit: false);
    static readonly Material accent = Mat("PartAccent", new Color(0.85f, 0.2f, 0.1f), 0.3f);

    /// <summary>
    /// The weave is body pattern 5, taken from the PatternTextures cache, so this material and the
    /// paint pattern share one texture and a change to its pixels would show on both.
    /// </summary>
    static Material MakeCarbon()
    {
        var m = Mat("Carbon", new Color(0.5f, 0.5f, 0.55f), 0.6f);
        m.mainTexture = PatternTextures.Get(5);
        return m;
    }

    public static GameObject? Spoiler(int index) => Make("Spoiler", index, PartsData.Spoilers, BuildSpoiler);
    public static GameObject? Roof(int index) => Make("Roof", index, PartsData.Roofs, BuildRoof);
    public static GameObject? Hood(int index) => Make("Hood", index, PartsData.Hoods, BuildHood);

    /// <summary>
    /// The lookup runs before the check for index 0, so the list needs an entry 0 and an index past
    /// its end throws. A null return means nothing is fitted, and callers must expect it. Names
    /// carry two digits, such as "Spoiler03".
    /// </summary>
    static GameObject? Make(string family, int index, IReadOnlyList<PartStyle?> list, Action<MeshBuilder, PartStyle, int> build)
    {
        var style = list[index];
        if (index == 0 || style is null) return null;
        var root = GameObject.CreateTemplate($"{family}{index:00}");
        var visual = Child(root.transform, family, Vector3.Zero);
        var mb = new MeshBuilder { uvScale = 0.5f };
        build(mb, style, index);
        mb.Attach(visual, $"{family}{index:00}");
        return root;
    }

    /// <summary>
    /// A flat wing centred on x = 0: span runs along x, thickness along y and chord along z, and
    /// the angle tips it about the x axis.
    /// </summary>
    static void Plank(MeshBuilder mb, Material m, float y, float z, float span, float chord, float angle, float thick = 0.03f) =>
        mb.BevelBox(m, new Vector3(0, y, z), new Vector3(span, thick, chord), 0.012f, Quaternion.Euler(angle, 0, 0));

    static void BuildSpoiler(MeshBuilder mb, PartStyle s, int index)
    {
        float h = s.height, c = s.chord;
        // The colour follows the position in the list, not the style: index 3 is carbon, 4 black,
        // 5 primer. Reordering the data therefore recolours the spoilers.
        var main = index % 3 == 0 ? carbon : index % 3 == 1 ? black : primer;
        switch (s.kind)
        {
            // A lip ignores the style's height and sits at a fixed 0.03. Its centre shifts back by
            // 0.3 of the chord, so a chord of 0.2 puts it at z = -0.06.
            case "lip":
                mb.BevelBox(main, new Vector3(0, 0.03f, -c * 0.3f), new Vector3(1.7f, 0.05f, c), 0.02f, Quaternion.Euler(s.angle, 0, 0));
                break;
            case "swan":
                Plank(mb, main, h, 0, 1.8f, c, s.angle);
                foreach (var x in new[] { -0.45f, 0.45f })
                {
                    // The post is 1.1 times the height long, so it reaches past the wing and the
                    // small bracket of the next step can meet the wing from above. That bracket
                    // starts at h + 0.005, inside the wing, whose level top is at h + 0.015.
                    mb.Box(black, new Vector3(x, h * 0.55f, 0.12f), new Vector3(0.03f, h * 1.1f, 0.06f), Quaternion.Euler(-20, 0, 0));
                    mb.Box(black, new Vector3(x, h + 0.03f, 0.02f), new Vector3(0.03f, 0.05f, 0.14f));
                }
                break;
            // Covers "gt", "double", "rally" and any kind not named above: a wing on two posts
            // that run from y = 0 up to h.
            default:
                Plank(mb, main, h, 0, 1.8f, c, s.angle);
                // The upper wing is smaller, further back and 12 degrees lower in angle. With a
                // chord of 0.3 it is 0.18 deep and sits 0.165 behind the main one.
                if (s.kind == "double") Plank(mb, main, h + 0.07f, -c * 0.55f, 1.76f, c * 0.6f, s.angle - 12f, 0.025f);
                foreach (var x in new[] { -0.55f, 0.55f })
                    mb.Box(black, new Vector3(x, h / 2, 0.02f), new Vector3(0.04f, h, 0.1f));
                // End plates stand at 0.91, just outside the wing's ends at 0.9, so the faces
                // don't coincide. The 0.16 plate reaches h + 0.1, which still covers the centre of
                // a double's upper wing at h + 0.07.
                if (s.kind is "gt" or "double" or "rally")
                {
                    float plateH = s.kind == "rally" ? 0.28f : 0.16f;
                    foreach (var x in new[] { -0.91f, 0.91f })
                        mb.Box(s.kind == "rally" ? accent : main, new Vector3(x, h + 0.02f, -c * 0.1f), new Vector3(0.015f, plateH, c * 1.3f));
                }
                break;
        }
    }

    /// <summary>
    /// Only the kind is read from the style here; height, chord and angle have no effect on roof
    /// parts. The index matters for the pod's colour alone.
    /// </summary>
    static void BuildRoof(MeshBuilder mb, PartStyle s, int index)
    {
        switch (s.kind)
        {
            case "rails":
                foreach (var x in new[] { -0.6f, 0.6f })
                {
                    mb.Box(black, new Vector3(x, 0.05f, 0), new Vector3(0.04f, 0.03f, 1.3f));
                    foreach (var z in new[] { -0.6f, 0.6f }) mb.Box(black, new Vector3(x, 0.02f, z), new Vector3(0.05f, 0.05f, 0.06f));
                }
                break;
            case "scoop":
                mb.BevelBox(primer, new Vector3(0, 0.06f, 0.2f), new Vector3(0.45f, 0.12f, 0.6f), 0.04f);
                // The scoop's front face is at z = 0.2 + 0.3 = 0.5, and this 0.01 thick plate is
                // centred at 0.505, so it lies on the face instead of flickering inside it. The
                // lamp lenses and the other dark openings use the same offset, so move both pieces
                // together.
                mb.Box(black, new Vector3(0, 0.07f, 0.505f), new Vector3(0.36f, 0.08f, 0.01f));
                break;
            case "lampbar":
                mb.Box(black, new Vector3(0, 0.08f, 0.45f), new Vector3(1.2f, 0.05f, 0.06f));
                foreach (var x in new[] { -0.45f, -0.15f, 0.15f, 0.45f })
                {
                    mb.Cylinder(chrome, new Vector3(x, 0.15f, 0.46f), Vector3.UnitZ, 0.075f, 0.08f, 12);
                    mb.Cylinder(lamp, new Vector3(x, 0.15f, 0.505f), Vector3.UnitZ, 0.062f, 0.01f, 12);
                }
                foreach (var x in new[] { -0.55f, 0.55f }) mb.Box(black, new Vector3(x, 0.04f, 0.45f), new Vector3(0.04f, 0.08f, 0.06f));
                break;
            case "pod":
                // An even list index gives primer, an odd one black.
                mb.BevelBox(index % 2 == 0 ? primer : black, new Vector3(0, 0.2f, -0.05f), new Vector3(0.8f, 0.28f, 1.4f), 0.12f);
                foreach (var z in new[] { -0.4f, 0.3f }) mb.Box(black, new Vector3(0, 0.03f, z), new Vector3(1.2f, 0.04f, 0.05f));
                break;
            case "visor":
                mb.Box(black, new Vector3(0, 0.02f, 0.62f), new Vector3(1.3f, 0.02f, 0.3f), Quaternion.Euler(-8, 0, 0));
                break;
            case "fin":
                mb.BevelBox(black, new Vector3(0, 0.05f, -0.5f), new Vector3(0.06f, 0.1f, 0.22f), 0.02f, Quaternion.Euler(-15, 0, 0));
                break;
            case "skirack":
                foreach (var z in new[] { -0.35f, 0.35f }) mb.Box(black, new Vector3(0, 0.06f, z), new Vector3(1.25f, 0.04f, 0.05f));
                // Four skis at x = -0.36, -0.12, 0.12 and 0.36, in alternating colours.
                for (int i = 0; i < 4; i++)
                    mb.Box(i % 2 == 0 ? accent : primer, new Vector3(-0.36f + i * 0.24f, 0.1f, 0), new Vector3(0.1f, 0.02f, 1.5f));
                break;
            case "spare":
                mb.Box(black, new Vector3(0, 0.03f, 0), new Vector3(1.1f, 0.04f, 0.9f));
                // The tyre is modelled around the x axis, and the quarter turn about z lays it
                // flat. Its half-width of 0.09 around y = 0.14 puts the underside at 0.05, exactly
                // the top of the tray.
                using (mb.Place(new Vector3(0, 0.14f, 0), Quaternion.Euler(0, 0, 90)))
                {
                    var t = Mat("SpareTyre", new Color(0.12f, 0.12f, 0.13f));
                    // Profile points are position along the axis, then radius. The last repeats
                    // the first to close the tyre's section, including the inner wall at 0.2 that
                    // meets the chrome disc.
                    mb.Lathe(t, new[] { new Vector2(-0.09f, 0.2f), new Vector2(-0.09f, 0.33f), new Vector2(0.09f, 0.33f), new Vector2(0.09f, 0.2f), new Vector2(-0.09f, 0.2f) }, 16);
                    mb.Cylinder(chrome, Vector3.Zero, Vector3.UnitX, 0.2f, 0.1f, 16);
                }
                break;
            case "vents":
                foreach (var x in new[] { -0.3f, 0.3f })
                {
                    mb.BevelBox(primer, new Vector3(x, 0.03f, 0.1f), new Vector3(0.28f, 0.06f, 0.4f), 0.02f);
                    mb.Box(black, new Vector3(x, 0.035f, 0.305f), new Vector3(0.22f, 0.03f, 0.01f));
                }
                break;
            case "deflector":
                mb.Box(black, new Vector3(0, 0.06f, 0.55f), new Vector3(1.2f, 0.01f, 0.18f), Quaternion.Euler(-30, 0, 0));
                break;
            // An unknown kind also ends up here, so a misspelt name in the data shows as two lamps
            // rather than an error.
            default: // pods
                mb.Box(black, new Vector3(0, 0.05f, 0.45f), new Vector3(0.9f, 0.04f, 0.08f));
                foreach (var x in new[] { -0.28f, 0.28f })
                {
                    mb.Cylinder(black, new Vector3(x, 0.18f, 0.46f), Vector3.UnitZ, 0.12f, 0.12f, 14);
                    mb.Cylinder(lamp, new Vector3(x, 0.18f, 0.525f), Vector3.UnitZ, 0.1f, 0.01f, 14);
                }
                break;
        }
    }

    /// <summary>
    /// Sizes are fixed per kind: the style's measures and the index are not used for hoods.
    /// </summary>
    static void BuildHood(MeshBuilder mb, PartStyle s, int index)
    {
        switch (s.kind)
        {
            case "scoop":
                mb.BevelBox(primer, new Vector3(0, 0.05f, 0), new Vector3(0.42f, 0.1f, 0.6f), 0.04f);
                mb.Box(black, new Vector3(0, 0.06f, 0.305f), new Vector3(0.34f, 0.06f, 0.01f));
                break;
            case "twinscoop":
                foreach (var x in new[] { -0.25f, 0.25f })
                {
                    mb.BevelBox(carbon, new Vector3(x, 0.04f, 0), new Vector3(0.26f, 0.08f, 0.5f), 0.03f);
                    mb.Box(black, new Vector3(x, 0.05f, 0.255f), new Vector3(0.2f, 0.05f, 0.01f));
                }
                break;
            case "louvres":
                // Six rows from z = -0.25 to 0.25 in steps of 0.1, with one slat on either side.
                for (int i = 0; i < 6; i++)
                    foreach (var x in new[] { -0.25f, 0.25f })
                        mb.Box(black, new Vector3(x, 0.015f, -0.25f + i * 0.1f), new Vector3(0.3f, 0.02f, 0.05f), Quaternion.Euler(-20, 0, 0));
                break;
            case "bulge":
                mb.BevelBox(primer, new Vector3(0, 0.025f, 0), new Vector3(0.6f, 0.06f, 1.0f), 0.03f);
                break;
            case "blower":
                // The pieces stack upwards: the body ends at y = 0.2, where the chrome block
                // starts, and the two intakes begin at 0.31, slightly sunk into that block's top
                // at 0.32.
                mb.BevelBox(black, new Vector3(0, 0.1f, -0.05f), new Vector3(0.35f, 0.2f, 0.45f), 0.04f);
                mb.BevelBox(chrome, new Vector3(0, 0.26f, -0.05f), new Vector3(0.3f, 0.12f, 0.25f), 0.03f);
                foreach (var x in new[] { -0.08f, 0.08f }) mb.Cylinder(chrome, new Vector3(x, 0.34f, -0.05f), Vector3.UnitY, 0.06f, 0.06f, 10);
                break;
            case "duct":
                // A single flat face, lifted 4 mm so that it doesn't fight with the hood surface.
                // It narrows from 0.3 wide at the back to 0.1 at the front.
                mb.Poly(black, [new(-0.15f, 0.004f, -0.2f), new(0.15f, 0.004f, -0.2f), new(0.05f, 0.004f, 0.25f), new(-0.05f, 0.004f, 0.25f)], Vector3.UnitY);
                break;
            case "panel":
                mb.BevelBox(carbon, new Vector3(0, 0.01f, 0), new Vector3(0.9f, 0.02f, 1.0f), 0.01f);
                break;
            case "strakes":
                foreach (var x in new[] { -0.3f, -0.1f, 0.1f, 0.3f })
                    mb.BevelBox(carbon, new Vector3(x, 0.015f, 0), new Vector3(0.04f, 0.03f, 0.9f), 0.01f);
                break;
            case "shaker":
                mb.BevelBox(black, new Vector3(0, 0.03f, -0.05f), new Vector3(0.36f, 0.06f, 0.5f), 0.02f);
                // Starts at y = 0.06, the top of the base beneath it, so changing the base's
                // height means moving this and its opening.
                mb.BevelBox(accent, new Vector3(0, 0.12f, 0), new Vector3(0.3f, 0.12f, 0.36f), 0.04f);
                mb.Box(black, new Vector3(0, 0.13f, 0.185f), new Vector3(0.24f, 0.08f, 0.01f));
                break;
            case "fins":
                foreach (var x in new[] { -0.2f, 0f, 0.2f })
                    mb.Box(carbon, new Vector3(x, 0.05f, -0.1f), new Vector3(0.02f, 0.1f, 0.6f));
                break;
            // Also the fallback for unknown kinds. The slats reach 2 mm down into the dark plate,
            // so no gap shows under them.
            default: // vents
                foreach (var x in new[] { -0.28f, 0.28f })
                {
                    mb.Box(black, new Vector3(x, 0.006f, 0), new Vector3(0.28f, 0.01f, 0.3f));
                    for (int i = 0; i < 4; i++) mb.Box(chrome, new Vector3(x, 0.014f, -0.11f + i * 0.075f), new Vector3(0.26f, 0.01f, 0.02f));
                }
                break;
        }
    }
}
