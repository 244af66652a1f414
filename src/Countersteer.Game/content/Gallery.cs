/*
 * Makes a list of named delegates, each of which fills a scene with content to look at. Entries
 * only builds the list; models, parts and textures are fetched when a caller runs a delegate. Each
 * delegate goes to ShowCar, Lineup, Grid or Swatches, which place their objects and then call
 * Stage with a box round them. Stage adds floor, sun and camera, and sizes the floor and the
 * camera distance from that box.
 */
using System.Numerics;
using Countersteer.Engine;
using static Countersteer.Game.Content.TemplateKit;

namespace Countersteer.Game.Content;

/// <summary>
/// Review scenes for the content: each car model, the traffic and police cars, and each part family, on a
/// round floor with a framed camera and a sun. The desktop's --gallery option renders every entry to a PNG.
/// </summary>
public static class Gallery
{
    /// <summary>
    /// Names are worked out at once, so this call already loads the car and traffic catalogues and
    /// throws if either cannot be read. The delegates ignore their Scene argument and create
    /// objects through the engine's own calls.
    /// </summary>
    public static IReadOnlyList<(string name, Action<Scene> build)> Entries()
    {
        var list = new List<(string, Action<Scene>)>();
        var cars = CarCatalogue.Cars;
        for (int i = 0; i < cars.Count; i++)
        {
            // A for loop has one variable for all its turns, so a delegate capturing i would later
            // see cars.Count; k gives each its own index.
            int k = i;
            // The index keeps names distinct even when two models have the same slug.
            list.Add(($"car_{i:00}_{Slug(cars[i].name)}", _ => ShowCar(CarModels.Car(k))));
            list.Add(($"car_{i:00}_{Slug(cars[i].name)}_rear", _ => ShowCar(CarModels.Car(k), rear: true)));
        }
        for (int i = 0; i < CarCatalogue.Traffic.Count; i++)
        {
            int k = i;
            list.Add(($"traffic_{i}_{Slug(CarCatalogue.Traffic[i].name)}", _ => ShowCar(CarModels.TrafficCar(k))));
        }
        list.Add(("police", _ => ShowCar(CarModels.PoliceCar(), flashing: true)));
        list.Add(("lineup", _ => Lineup()));
        list.Add(("parts_wheels", _ => Grid(PartsCatalogue.Instance.wheels.Select(w => (GameObject?)w.wheel).ToList(), 8, 0.7f, Quaternion.Euler(0, 90, 0), 1.4f)));
        list.Add(("parts_spoilers", _ => Grid(PartsCatalogue.Instance.spoillers.Skip(1).ToList(), 3, 2.2f, Quaternion.Euler(0, 200, 0), 1f)));
        list.Add(("parts_roofs", _ => Grid(PartsCatalogue.Instance.roofs.Skip(1).ToList(), 4, 2f, Quaternion.Euler(0, 160, 0), 1f)));
        list.Add(("parts_hoods", _ => Grid(PartsCatalogue.Instance.hoods.Skip(1).ToList(), 4, 1.3f, Quaternion.Euler(0, 160, 0), 1f)));
        list.Add(("parts_exhausts", _ => Grid(Enumerable.Range(0, ExhaustModels.Count).Select(i => (GameObject?)ExhaustModels.Template(i)).ToList(), 3, 0.6f, Quaternion.Euler(0, 150, 0), 2f)));
        list.Add(("textures_patterns", _ => Swatches(Enumerable.Range(0, PatternTextures.Count).Select(PatternTextures.Get).ToList(), 4, false)));
        list.Add(("textures_tyres", _ => Swatches(Enumerable.Range(0, TyreTextures.Count).Select(TyreTextures.Get).ToList(), 5, false)));
        list.Add(("textures_decals", _ => Swatches(Enumerable.Range(0, DecalImages.Count).Select(DecalImages.Get).ToList(), 4, true)));
        return list;
    }

    /// <summary>
    /// Drops spaces, punctuation and symbols so the name can go into an entry name: "Gale GT-4"
    /// becomes "GaleGT4". Letters outside ASCII stay.
    /// </summary>
    static string Slug(string s) => new(s.Where(char.IsLetterOrDigit).ToArray());

    /// <summary>A car on the turntable from the front three-quarter, or with <paramref name="rear"/> from behind and to the side.</summary>
    static void ShowCar(GameObject template, bool flashing = false, bool rear = false)
    {
        // The camera direction is the same for both views; 152 is -28 plus a half turn, so the car
        // turns instead.
        var car = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Euler(0, rear ? 152 : -28, 0));
        if (flashing && car.GetComponentInChildren<PoliceLightBar>(true) is PoliceLightBar bar)
        {
            bar.flashing = true;
            bar.Apply();
        }
        // The box is measured after the car has been placed and turned, and after the light bar
        // has been applied.
        Stage(BoundsOf(car), new Vector3(-1f, 0.32f, 0.85f), 35f, 0.72f);
    }

    static void Lineup()
    {
        var cars = CarCatalogue.Cars;
        for (int i = 0; i < cars.Count; i++)
        {
            // Eight cars to a row, 2.6 m apart: column 0 stands at x = -9.1 and column 7 at 18.2 -
            // 9.1 = 9.1, which centres a full row.
            int col = i % 8, row = i / 8;
            EngineObject.Instantiate(CarModels.Car(i), new Vector3(col * 2.6f - 9.1f, 0, -row * 6f), Quaternion.Euler(0, -20, 0));
        }
        // This box is fixed, not derived from the car count. It spans z from -26 to 2, which takes
        // in the centres of five rows (z = 0 to -24), or 40 cars.
        Stage(new Bounds(new Vector3(0, 1f, -12f), new Vector3(22f, 2f, 28f)), new Vector3(0f, 0.9f, 1f), 45f, 0.75f);
    }

    /// <summary>
    /// Lays items out row by row, centred on the origin, with the first row nearest the camera.
    /// Spacing runs between centres and is not multiplied by scale: at 0.7 and 1.4, an item wider
    /// than 0.5 m unscaled touches its neighbour.
    /// </summary>
    static void Grid(IReadOnlyList<GameObject?> items, int columns, float spacing, Quaternion rotation, float scale)
    {
        // Rounds up so a part-filled row counts: 9 items in 8 columns give 16 / 8 = 2 rows.
        int rows = (items.Count + columns - 1) / columns;
        for (int i = 0; i < items.Count; i++)
        {
            // A null item leaves its cell empty, because the cell comes from i and not from the
            // number placed.
            if (items[i] is not GameObject t) continue;
            int c = i % columns, r = i / columns;
            var go = EngineObject.Instantiate(t, new Vector3((c - (columns - 1) / 2f) * spacing, 0.35f * scale, (r - (rows - 1) / 2f) * -spacing), rotation);
            go.transform.localScale = new Vector3(scale);
        }
        float w = columns * spacing, d = rows * spacing;
        Stage(new Bounds(new Vector3(0, 0.35f * scale, 0), new Vector3(w, 0.6f, d)), new Vector3(0f, 1.1f, 1f), 40f, 0.85f);
    }

    static void Swatches(IReadOnlyList<Texture2D> textures, int columns, bool transparent)
    {
        int rows = (textures.Count + columns - 1) / columns;
        const float size = 1f, gap = 1.2f;
        for (int i = 0; i < textures.Count; i++)
        {
            int c = i % columns, r = i / columns;
            var go = new GameObject(textures[i].name);
            // Raised 2 cm so the swatch does not lie in the same plane as the floor at y = 0.
            go.transform.position = new Vector3((c - (columns - 1) / 2f) * gap, 0.02f, (r - (rows - 1) / 2f) * -gap);
            var mb = new MeshBuilder();
            var m = Mat(textures[i].name, transparent ? Color.White : new Color(0.85f, 0.2f, 0.15f), 0.1f, transparent);
            m.mainTexture = textures[i];
            float h = size / 2;
            mb.QuadOut(m, new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h), Vector3.UnitY,
                new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
            mb.Attach(go, textures[i].name);
        }
        Stage(new Bounds(new Vector3(0, 0, 0), new Vector3(columns * gap, 0.1f, rows * gap)), new Vector3(0f, 3f, 1f), 40f, 0.8f);
    }

    /// <summary>The turntable floor, the sun and a camera that frames <paramref name="b"/> from <paramref name="viewDir"/>.</summary>
    static void Stage(Bounds b, Vector3 viewDir, float fov, float fill = 1f)
    {
        var floor = new GameObject("Floor");
        var fm = new MeshBuilder();
        var floorMat = Mat("GalleryFloor", new Color(0.62f, 0.63f, 0.66f));
        var ringMat = Mat("GalleryRing", new Color(0.42f, 0.43f, 0.46f));
        // Half the diagonal of a square is about 0.71 of its side, so 0.75 of the longer side
        // covers any footprint centred on the origin, with 1.5 m to spare.
        float radius = MathF.Max(b.size.X, b.size.Z) * 0.75f + 1.5f;
        const int segs = 48;
        for (int i = 0; i < segs; i++)
        {
            float a0 = i * MathF.Tau / segs, a1 = (i + 1) * MathF.Tau / segs;
            var p0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var p1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            fm.TriOut(floorMat, Vector3.Zero, p0 * radius, p1 * radius, Vector3.UnitY);
            fm.QuadOut(ringMat, p0 * radius, p1 * radius, p1 * (radius + 0.4f), p0 * (radius + 0.4f), Vector3.UnitY);
        }
        fm.Attach(floor, "GalleryFloor");

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(45, 150, 0);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.1f;
        light.color = new Color(1f, 0.97f, 0.92f);
        light.shadows = true;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.78f, 0.82f, 0.88f);
        float r = b.extents.Length() * fill;
        // At r / sin(fov / 2) a sphere of radius r just touches the view cone; 0.95 and a fill
        // below 1 bring the camera closer. With fov 40 and r = 1, the distance is 0.95 / 0.342,
        // about 2.8.
        float dist = r / MathF.Sin(fov * 0.5f * MathF.PI / 180f) * 0.95f;
        var dir = Vector3.Normalize(viewDir);
        camGo.transform.position = b.center + dir * dist;
        camGo.transform.LookAt(b.center);
        cam.farClipPlane = dist * 4f;
        RenderSettings.ambientLight = new Color(0.5f, 0.52f, 0.56f);
        RenderSettings.night = false;
    }

    static Bounds BoundsOf(GameObject go)
    {
        // Starts as null rather than an empty box, which would pull the origin into the result.
        Bounds? b = null;
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>())
        {
            var rb = r.bounds;
            if (b is Bounds cur) { cur.Encapsulate(rb); b = cur; }
            else b = rb;
        }
        // Without any mesh renderer a one-metre box stands in, so Stage still gets a distance
        // above zero.
        return b ?? new Bounds(go.transform.position, Vector3.One);
    }
}
