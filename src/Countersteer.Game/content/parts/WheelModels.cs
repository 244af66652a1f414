using System.Numerics;
using Countersteer.Engine;
using static Countersteer.Game.Content.TemplateKit;

namespace Countersteer.Game.Content;

/// <summary>
/// Wheel models: a root whose first child "Wheel" draws tyre and rim. The rim material is named "Mat" and the
/// tyre material "Wheel" so the appearance code can swap the rim paint and the tyre texture. Models are built
/// for the left side (rim face towards -X); right wheels are mirrored by a negative x scale.
/// </summary>
public static class WheelModels
{
    public const float TyreRadius = 0.25f;
    public const float HalfWidth = 0.085f;

    static readonly Material barrel = Mat("Barrel", new Color(0.09f, 0.09f, 0.1f), 0.1f);
    static readonly Material tyreDefault = MakeTyreMaterial();

    static Material MakeTyreMaterial()
    {
        var m = Mat("Wheel", new Color(1f, 1f, 1f), 0.02f);
        m.mainTexture = TyreTextures.Get(0);
        return m;
    }

    /// <summary>The wheel model template for a catalogue index.</summary>
    public static GameObject Build(int index)
    {
        var style = PartsData.Wheels[index];
        var root = GameObject.CreateTemplate($"WheelModel{index:00}");
        var visual = Child(root.transform, "Wheel", Vector3.Zero);
        var rim = Mat("Mat", Hex(style.finish), 0.5f);
        var mb = new MeshBuilder();
        mb.Sub(rim); mb.Sub(tyreDefault); mb.Sub(barrel);
        BuildGeometry(mb, style, rim, tyreDefault);
        mb.Attach(visual, $"Wheel{index:00}");
        return root;
    }

    public static void BuildGeometry(MeshBuilder mb, WheelStyle s, Material rim, Material tyre)
    {
        float R = TyreRadius, hw = HalfWidth, rr = s.rimRadius;
        // Tyre: outer sidewall up, shoulder, tread, shoulder, inner sidewall down; v runs across it for the texture.
        mb.Lathe(tyre, new[]
        {
            new Vector2(-hw + 0.006f, rr), new Vector2(-hw, rr + 0.02f), new Vector2(-hw, R - 0.025f), new Vector2(-hw + 0.02f, R),
            new Vector2(hw - 0.02f, R), new Vector2(hw, R - 0.025f), new Vector2(hw, rr + 0.02f), new Vector2(hw - 0.006f, rr),
        }, 20, 6f, true);
        float lipX = -hw + 0.004f, faceX = lipX + 0.012f + s.dish;
        // Barrel (seen from inside, through the spokes) and the lip ring.
        mb.Lathe(rim, new[] { new Vector2(hw - 0.01f, rr - 0.008f), new Vector2(lipX, rr - 0.008f), new Vector2(lipX, rr + 0.008f), new Vector2(lipX + 0.012f, rr + 0.008f) }, 20);
        if (s.kind == "deep")
            mb.Lathe(rim, new[] { new Vector2(lipX + 0.002f, rr - 0.03f), new Vector2(lipX + 0.002f, rr - 0.008f) }, 20);
        // Dark disc behind the spokes so the gaps read as depth.
        var disc = new List<Vector3>();
        for (int i = 0; i < 16; i++)
        {
            float t = i * MathF.Tau / 16;
            disc.Add(new Vector3(0.035f, MathF.Cos(t) * (rr - 0.01f), MathF.Sin(t) * (rr - 0.01f)));
        }
        mb.Poly(barrel, disc, -Vector3.UnitX);
        mb.Box(barrel, new Vector3(0.02f, rr * 0.55f, 0f), new Vector3(0.03f, 0.05f, 0.07f)); // brake calliper

        float hub = s.hubRadius, r0 = hub * 0.8f, r1 = rr - 0.006f;
        int n = Math.Max(3, s.spokes);
        switch (s.kind)
        {
            case "dish":
            case "steel":
                mb.Lathe(rim, new[] { new Vector2(faceX + 0.004f, hub), new Vector2(faceX, hub + 0.01f), new Vector2(faceX, r1 - 0.01f), new Vector2(lipX + 0.004f, r1) }, 20);
                float holeR = s.kind == "steel" ? 0.016f : (rr - hub) * 0.28f, ringR = (hub + rr) / 2f + (s.kind == "steel" ? 0.02f : 0f);
                for (int k = 0; k < n; k++)
                {
                    float t = k * MathF.Tau / n + 0.3f;
                    var c = new Vector3(faceX - 0.002f, MathF.Cos(t) * ringR, MathF.Sin(t) * ringR);
                    var hole = new List<Vector3>();
                    for (int j = 0; j < 8; j++)
                    {
                        float a = j * MathF.Tau / 8;
                        hole.Add(c + new Vector3(0, MathF.Cos(a) * holeR, MathF.Sin(a) * holeR * (s.kind == "steel" ? 1f : 1.5f)));
                    }
                    mb.Poly(barrel, hole, -Vector3.UnitX);
                }
                break;
            case "mesh":
                for (int k = 0; k < n; k++)
                {
                    float t = k * MathF.Tau / n;
                    Spoke(mb, rim, t, t + s.twist, r0, r1, s.spokeWidth, s.spokeWidth, faceX, faceX + 0.014f);
                    Spoke(mb, rim, t, t - s.twist, r0, r1, s.spokeWidth, s.spokeWidth, faceX + 0.004f, faceX + 0.018f);
                }
                break;
            case "split":
                for (int k = 0; k < n; k++)
                {
                    float t = k * MathF.Tau / n, spread = MathF.PI / n * 0.35f;
                    float mid = (r0 + r1) * 0.5f;
                    Spoke(mb, rim, t, t, r0, mid, s.spokeWidth * 1.4f, s.spokeWidth * 1.2f, faceX, faceX + 0.02f);
                    Spoke(mb, rim, t, t + spread, mid - 0.005f, r1, s.spokeWidth * 0.7f, s.spokeWidth * 0.7f, faceX, faceX + 0.02f);
                    Spoke(mb, rim, t, t - spread, mid - 0.005f, r1, s.spokeWidth * 0.7f, s.spokeWidth * 0.7f, faceX, faceX + 0.02f);
                }
                break;
            case "star":
                for (int k = 0; k < n; k++)
                {
                    float t = k * MathF.Tau / n;
                    Spoke(mb, rim, t, t + s.twist, r0, r1, s.spokeWidth * 3.2f, s.spokeWidth * 0.9f, faceX, faceX + 0.024f);
                }
                break;
            default: // spoke, turbine, deep
                for (int k = 0; k < n; k++)
                {
                    float t = k * MathF.Tau / n;
                    Spoke(mb, rim, t, t + s.twist, r0, r1, s.spokeWidth * 1.2f, s.spokeWidth, faceX, faceX + 0.022f);
                }
                break;
        }
        // Hub, centre cap and nuts.
        mb.Cylinder(rim, new Vector3(faceX - 0.006f, 0, 0), Vector3.UnitX, hub, 0.02f, 12);
        mb.Cylinder(barrel, new Vector3(faceX - 0.017f, 0, 0), Vector3.UnitX, hub * 0.45f, 0.006f, 10);
        for (int k = 0; k < 5; k++)
        {
            float t = k * MathF.Tau / 5;
            mb.Box(barrel, new Vector3(faceX - 0.017f, MathF.Cos(t) * hub * 0.72f, MathF.Sin(t) * hub * 0.72f), new Vector3(0.008f, 0.009f, 0.009f));
        }
    }

    /// <summary>A spoke as an eight-cornered block from radius r0 at angle t0 to r1 at t1, between x0 and x1.</summary>
    static void Spoke(MeshBuilder mb, Material mat, float t0, float t1, float r0, float r1, float w0, float w1, float x0, float x1)
    {
        Vector3 C(float t, float r) => new(0, MathF.Cos(t) * r, MathF.Sin(t) * r);
        Vector3 T(float t) => new(0, -MathF.Sin(t), MathF.Cos(t));
        var a = C(t0, r0); var b = C(t1, r1);
        var ta = T(t0) * (w0 / 2); var tb = T(t1) * (w1 / 2);
        var dx0 = new Vector3(x0, 0, 0); var dx1 = new Vector3(x1, 0, 0);
        var p = new[]
        {
            a - ta + dx0, a + ta + dx0, b + tb + dx0, b - tb + dx0,
            a - ta + dx1, a + ta + dx1, b + tb + dx1, b - tb + dx1,
        };
        var inside = (a + b) / 2 + (dx0 + dx1) / 2;
        mb.Quad(mat, p[0], p[1], p[2], p[3], inside);
        mb.Quad(mat, p[4], p[5], p[6], p[7], inside);
        mb.Quad(mat, p[0], p[1], p[5], p[4], inside);
        mb.Quad(mat, p[1], p[2], p[6], p[5], inside);
        mb.Quad(mat, p[2], p[3], p[7], p[6], inside);
        mb.Quad(mat, p[3], p[0], p[4], p[7], inside);
    }
}

/// <summary>Fitting a wheel model onto a car's visual wheels: the mirrored scale, the rim paint and the tyre texture.</summary>
public static class WheelFitting
{
    /// <summary>
    /// Replaces the visual of each of <paramref name="wheelModels"/> with a copy of <paramref name="wheel"/>'s first child
    /// in a scene: the model's own renderer is hidden and its children destroyed; right-side wheels are mirrored (the
    /// caller says which: a driven car has moved its wheel models by then, so their position no longer tells); materials named with "Mat" become <paramref name="rim"/> (kept when null), those named with "Wheel" get
    /// <paramref name="tyre"/>. The four wheels of a car share one tyre copy, so a car adds one material, not four.
    /// </summary>
    public static void Fit(IEnumerable<(Transform? model, bool right)> wheelModels, GameObject wheel, Material? rim, Texture2D? tyre, float size)
    {
        var tyres = new Dictionary<Material, Material>(ReferenceEqualityComparer.Instance);
        foreach (var (wheelModel, right) in wheelModels)
        {
            if (wheelModel is null) continue;
            var own = wheelModel.GetComponent<MeshRenderer>();
            if (own is not null) own.enabled = false;
            foreach (var child in wheelModel) EngineObject.Destroy(child.gameObject);
            var inst = EngineObject.Instantiate(wheel, wheelModel.position, wheelModel.rotation, wheelModel);
            float sx = right ? -size : size;
            inst.transform.localScale = new Vector3(sx, size, size);
            if (inst.transform.childCount == 0) continue;
            var visual = inst.transform.GetChild(0);
            visual.SetParent(wheelModel, true);
            EngineObject.Destroy(inst);
            var r = visual.GetComponent<MeshRenderer>();
            if (r is not null) r.materials = Dress(r.sharedMaterials, rim, tyre, tyres);
        }
    }

    /// <summary>One wheel of a model standing still, whose local x still tells the side.</summary>
    public static void Fit(Transform wheelModel, GameObject wheel, Material? rim, Texture2D? tyre, float size) =>
        Fit([(wheelModel, wheelModel.localPosition.X > 0)], wheel, rim, tyre, size);

    /// <summary>The same fitting while building a template (no scene, so each visual is rebuilt from the shared mesh).</summary>
    public static void FitTemplate(IEnumerable<Transform> wheelModels, GameObject wheel, Material rim, Texture2D? tyre, float size)
    {
        var tyres = new Dictionary<Material, Material>(ReferenceEqualityComparer.Instance);
        var src = wheel.transform.childCount > 0 ? wheel.transform.GetChild(0) : wheel.transform;
        foreach (var wheelModel in wheelModels)
        {
            var visual = TemplateKit.Child(wheelModel, src.name, Vector3.Zero);
            float sx = wheelModel.localPosition.X > 0 ? -size : size;
            visual.transform.localScale = new Vector3(sx, size, size);
            var mf = visual.AddComponent<MeshFilter>();
            mf.sharedMesh = src.GetComponent<MeshFilter>()?.sharedMesh;
            var r = visual.AddComponent<MeshRenderer>();
            r.sharedMaterials = Dress(src.GetComponent<MeshRenderer>()?.sharedMaterials ?? [], rim, tyre, tyres);
        }
    }

    static Material[] Dress(Material[] source, Material? rim, Texture2D? tyre, Dictionary<Material, Material> tyres) => source.Select(m =>
    {
        if (m is null) return m!;
        if (m.name.Contains("Mat")) return rim ?? m;
        if (m.name.Contains("Wheel"))
        {
            if (!tyres.TryGetValue(m, out var t))
            {
                tyres[m] = t = new Material(m);
                t.mainTexture = tyre;
            }
            return t;
        }
        return m;
    }).ToArray();
}
