/*
 * Builds small test scenes in code, so that the renderer can be looked at without the game.
 * TryRegister maps a name to a builder and registers it under a free index; the builder runs only
 * when the scene manager calls the registered callback. Each builder first writes the global
 * RenderSettings, then creates a camera, a sun and objects, mostly through Add, which pairs a mesh
 * from Shapes with one material. Shapes keeps one shared box and one shared triangle, but makes a
 * new plane or sphere on each call. The busy scene also has RingDriver, which moves its cars every
 * frame.
 */
using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Desktop.Rendering;

/// <summary>
/// Scenes that show every renderer feature in one picture (by day and by night), for looking at the renderer
/// without the game: axes (red box on +X, blue on +Z), a front-facing triangle, textures, paint reflection,
/// glass, lights, a decal and a light pool, smoke and skid marks.
/// </summary>
public static class TestScenes
{
    /// <summary>
    /// These names must match the cases in TryRegister: a name listed here without a case there is
    /// refused.
    /// </summary>
    public static readonly string[] Names = ["day", "night", "busy"];

    /// <summary>Adds the named scene after the game's scenes; its build index comes back.</summary>
    public static bool TryRegister(string name, out int index)
    {
        // One above the highest index in use, so no registered scene is replaced: indices 0, 1 and
        // 5 give 6. The empty case is split off because Max throws on an empty sequence. An
        // unknown name still gets an index back, but nothing is registered under it.
        index = SceneManager.RegisteredIndices.Count == 0 ? 0 : SceneManager.RegisteredIndices.Max() + 1;
        Action build;
        switch (name)
        {
            case "day": build = () => Build(false); break;
            case "night": build = () => Build(true); break;
            case "busy": build = BuildBusy; break;
            default: return false;
        }
        // Only the callback is stored here. No object is created and no render setting changes
        // until it is invoked.
        SceneManager.Register(index, "Render check " + name, _ => build());
        return true;
    }

    /// <summary>
    /// Day and night share one layout, so the two pictures can be compared object by object. The
    /// flag changes colours and light intensities, and adds the light pools at night.
    /// </summary>
    static void Build(bool night)
    {
        RenderSettings.night = night;
        RenderSettings.fog = true;
        RenderSettings.fogDensity = 0.006f;
        RenderSettings.fogColor = night ? new Color(0.02f, 0.03f, 0.06f) : new Color(0.7f, 0.8f, 0.9f);
        RenderSettings.skyTop = night ? new Color(0.01f, 0.01f, 0.04f) : new Color(0.3f, 0.5f, 0.85f);
        RenderSettings.skyHorizon = night ? new Color(0.04f, 0.05f, 0.1f) : new Color(0.75f, 0.85f, 0.95f);
        RenderSettings.ambientLight = night ? new Color(0.08f, 0.09f, 0.14f) : new Color(0.45f, 0.47f, 0.52f);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>(c => c.farClipPlane = 400f);
        // Five units up and pitched 18 degrees down, the middle of the view meets the ground 5 /
        // tan 18° ≈ 15.4 units ahead, near z = 2.4, in the midst of the objects.
        cam.transform.position = new Vector3(0, 5, -13);
        cam.transform.rotation = Quaternion.Euler(18, 0, 0);

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>(l => { l.type = LightType.Directional; l.intensity = night ? 0.05f : 1f; l.shadows = true; });
        sun.transform.rotation = Quaternion.Euler(45, -40, 0);

        var checker = Checker(64, 8, new Color(0.45f, 0.45f, 0.47f), new Color(0.3f, 0.3f, 0.32f));
        // The texture repeats every 200 / 50 = 4 units and has 8 cells across, so a checker square
        // is half a unit wide. Centred on z = 40, the ground runs from z = -60 to 140.
        var ground = Add("Ground", Shapes.Plane(200, 50), new Vector3(0, 0, 40), Vector3.One, new Material("Asphalt") { mainTexture = checker });

        Add("Right (+X)", Shapes.Box, new Vector3(4, 1, 0), new Vector3(2, 2, 2), new Material("Red") { color = new Color(0.85f, 0.15f, 0.1f) });
        Add("Forward (+Z)", Shapes.Box, new Vector3(0, 1, 8), new Vector3(2, 2, 2), new Material("Blue") { color = new Color(0.15f, 0.3f, 0.9f) });
        Add("Triangle", Shapes.Triangle, new Vector3(-4, 0.2f, 0), new Vector3(2, 2, 2), new Material("Green") { color = new Color(0.2f, 0.8f, 0.25f) });

        var paint = new Material("Paint") { color = new Color(0.9f, 0.75f, 0.1f) };
        paint.SetFloat("_ReflectionStrength", 0.6f);
        Add("Paint sphere", Shapes.Sphere(24, 16), new Vector3(-1.5f, 1.2f, 3), new Vector3(2.4f, 2.4f, 2.4f), paint);

        // The alpha of 0.35 goes together with the transparent flag, which also keeps the pane out
        // of StaticBatcher's merged meshes.
        var glass = new Material("Glass") { color = new Color(0.3f, 0.6f, 0.7f, 0.35f), transparent = true };
        glass.SetFloat("_ReflectionStrength", 0.5f);
        Add("Glass pane", Shapes.Box, new Vector3(1.5f, 1.2f, 1.5f), new Vector3(2.5f, 2.4f, 0.1f), glass);

        // A car-like block with head lights (spot) and street lamps with light pools (point + projector).
        var car = Add("Car", Shapes.Box, new Vector3(-6, 0.7f, 10), new Vector3(1.8f, 1.2f, 4f), new Material("Car body") { color = new Color(0.8f, 0.8f, 0.85f) });
        car.transform.rotation = Quaternion.Euler(0, 20, 0);
        foreach (float side in new[] { -0.6f, 0.6f })
        {
            var head = new GameObject("Head light");
            head.transform.SetParent(car.transform, false);
            // Local positions are scaled by the car's own scale of (1.8, 1.2, 4). Dividing by 1.8
            // puts the lamps 0.6 units either side of the middle, and 0.51 * 4 = 2.04 puts them
            // just ahead of the front face at 2, so the body does not enclose them.
            head.transform.localPosition = new Vector3(side / 1.8f, 0, 0.51f);
            head.transform.localRotation = Quaternion.Euler(8, 0, 0);
            // By day the lights exist with intensity 0, so both variants hold the same objects.
            head.AddComponent<Light>(l => { l.type = LightType.Spot; l.range = 30; l.spotAngle = 50; l.intensity = night ? 2.5f : 0f; l.color = new Color(1, 0.95f, 0.8f); });
        }

        var poolTex = RadialSpot(64);
        for (int i = 0; i < 3; i++)
        {
            var pos = new Vector3(5 + i * 0.5f, 5, 6 + i * 10);
            // The post is 5 units tall and centred 2.5 below the lamp, so it reaches from the
            // ground to the light.
            Add("Lamp post", Shapes.Box, pos - new Vector3(0, 2.5f, 0), new Vector3(0.15f, 5, 0.15f), new Material("Post") { color = new Color(0.2f, 0.2f, 0.22f) });
            var lamp = new GameObject("Street light");
            lamp.transform.position = pos;
            lamp.AddComponent<Light>(l => { l.type = LightType.Point; l.range = 14; l.intensity = night ? 1.6f : 0f; l.color = new Color(1f, 0.8f, 0.5f); });
            if (night)
            {
                var pool = new GameObject("Light pool");
                pool.transform.position = pos;
                pool.transform.rotation = Quaternion.Euler(90, 0, 0);
                pool.AddComponent<Projector>(p =>
                {
                    // The projector looks straight down from a height of 5, so a far plane of 8
                    // reaches past the ground.
                    p.orthographic = true; p.orthographicSize = 4; p.farClipPlane = 8;
                    p.material = new Material("Pool") { lit = false, color = new Color(1f, 0.75f, 0.4f, 0.5f) };
                    p.material.SetTexture("_ShadowTex", poolTex);
                });
            }
        }

        // A blob shadow decal under the sphere.
        var decal = new GameObject("Blob shadow");
        // The sphere's top is at 1.2 + 1.2 = 2.4, so the projector starts above it, and its far
        // plane of 5 carries on through the ground at 3.
        decal.transform.position = new Vector3(-1.5f, 3, 3);
        decal.transform.rotation = Quaternion.Euler(90, 0, 0);
        decal.AddComponent<Projector>(p =>
        {
            p.orthographic = true; p.orthographicSize = 1.6f; p.farClipPlane = 5; p.ignoreLayers = 1 << 8;
            p.material = new Material("Blob") { transparent = true, color = new Color(0, 0, 0, 0.8f) };
            p.material.SetTexture("_ShadowTex", poolTex);
        });

        var smoke = new GameObject("Tyre smoke");
        smoke.transform.position = new Vector3(2.5f, 0.3f, 5);
        smoke.AddComponent<ParticleSystem>(p =>
        {
            p.emissionRate = 40; p.startLifetime = 2.5f; p.startSize = 0.6f; p.startVelocity = new Vector3(-0.6f, 0.8f, 0.3f);
            p.velocitySpread = 0.4f; p.gravity = new Vector3(0, 0.3f, 0);
        });
        // Starts with 60 particles, which the emission rate of 40 a second would take 1.5 seconds
        // to make, so an early picture already shows smoke.
        smoke.GetComponent<ParticleSystem>()!.Emit(60);

        var marksGo = new GameObject("Skid marks");
        var marks = marksGo.AddComponent<SkidMarks>();
        // Left and right are separate chains: each call is passed what the previous call for the
        // same side returned. Sharing one variable would tie the two tracks together.
        int a = -1, b = -1;
        for (int i = 0; i <= 40; i++)
        {
            float t = i / 40f;
            var p = new Vector3(-3 + MathF.Sin(t * 3) * 3, 0, 1 + t * 14);
            // The strength falls from 1 at the first point to 0.5 at the last, so one picture
            // shows a range of mark intensities.
            a = marks.AddSkidMark(p + new Vector3(-0.8f, 0, 0), Vector3.UnitY, 1f - t * 0.5f, a);
            b = marks.AddSkidMark(p + new Vector3(0.8f, 0, 0), Vector3.UnitY, 1f - t * 0.5f, b);
        }
        _ = ground;
    }

    /// <summary>
    /// A load like a race: about 1500 still props along a ring road (barriers, cones, trees, stands) in a dozen
    /// materials, and four moving cars of twenty parts each, with head lights and smoke.
    /// </summary>
    static void BuildBusy()
    {
        RenderSettings.night = false;
        RenderSettings.fog = false;
        RenderSettings.skyTop = new Color(0.3f, 0.5f, 0.85f);
        RenderSettings.skyHorizon = new Color(0.75f, 0.85f, 0.95f);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>(c => c.farClipPlane = 600f);
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>(l => { l.type = LightType.Directional; l.intensity = 1f; });
        sun.transform.rotation = Quaternion.Euler(50, -30, 0);
        Add("Ground", Shapes.Plane(600, 60), Vector3.Zero, Vector3.One, new Material("Grass") { color = new Color(0.3f, 0.5f, 0.25f) });

        var mats = new Material[12];
        // The twelve materials differ only in hue, so StaticBatcher sees one shading and can merge
        // props of different colours into the same mesh. Giving them different textures or
        // reflection strengths would split the batches.
        for (int i = 0; i < mats.Length; i++) mats[i] = new Material("Prop " + i) { color = Color.HSVToRGB(i / 12f, 0.6f, 0.85f) };
        const float R = 120f;
        int n = 0;
        for (int i = 0; i < 1500; i++)
        {
            // The props go three times round the ring, 500 to a lap, so neighbours in the loop are
            // 0.72 degrees apart.
            float a = i / 1500f * MathF.PI * 2 * 3;
            // Three lanes at -14, 0 and +14 from the ring, each spread outwards by 0 to 6 units.
            // The radius runs from 106 (i = 0) to 140 (i = 20).
            float r = R + (i % 3 - 1) * 14f + (i % 7);
            var p = new Vector3(MathF.Cos(a) * r, 0.5f, MathF.Sin(a) * r);
            var go = Add("Prop", i % 5 == 0 ? Shapes.Sphere(12, 8) : Shapes.Box, p, new Vector3(1 + i % 3, 1 + i % 4, 1), mats[i % mats.Length]);
            go.transform.rotation = Quaternion.Euler(0, a * Mathf.Rad2Deg, 0);
            n++;
        }
        for (int c = 0; c < 4; c++)
        {
            var car = new GameObject("Car " + c);
            var drive = car.AddComponent<RingDriver>(d => { d.radius = R; d.phase = c * 0.15f; d.speed = 0.25f; });
            var body = new Material("Body " + c) { color = Color.HSVToRGB(c / 4f, 0.8f, 0.9f) };
            body.SetFloat("_ReflectionStrength", 0.4f);
            for (int k = 0; k < 20; k++)
            {
                var part = Add("Part", k < 4 ? Shapes.Sphere(12, 8) : Shapes.Box, Vector3.Zero, new Vector3(0.5f + k % 3 * 0.4f, 0.4f, 0.6f), k < 4 ? mats[0] : body);
                part.transform.SetParent(car.transform, false);
                // Integer division lays the parts out in two columns, five rows and three levels.
                // For k = 13: column 1 gives x = 0.8, 13 / 8 = 1 gives y = 0.7, and 6 % 5 - 2 = -1
                // gives z = -0.8.
                part.transform.localPosition = new Vector3((k % 2 - 0.5f) * 1.6f, 0.3f + k / 8 * 0.4f, (k / 2 % 5 - 2) * 0.8f);
            }
            if (c == 0)
            {
                // The camera rides behind the first car. RingDriver turns the car's forward axis
                // along the road, so the local offset of -8 stays behind it all the way round.
                cam.transform.SetParent(car.transform, false);
                cam.transform.localPosition = new Vector3(0, 3, -8);
                cam.transform.localRotation = Quaternion.Euler(12, 0, 0);
            }
            var smoke = new GameObject("Smoke");
            smoke.transform.SetParent(car.transform, false);
            smoke.transform.localPosition = new Vector3(0, 0.2f, -2);
            smoke.AddComponent<ParticleSystem>(p => { p.emissionRate = 30; p.startLifetime = 2; });
        }
        _ = n;
    }

    /// <summary>Drives its object round a circle at a steady rate, facing along the road.</summary>
    sealed class RingDriver : Behaviour
    {
        /// <summary>
        /// The phase adds to time multiplied by speed, and six of that unit make one lap.
        /// </summary>
        public float radius = 100, phase, speed = 0.2f;

        public override void Update()
        {
            // The angle comes from the absolute time rather than from steps added up, so the frame
            // rate does not affect the path. At speed 0.25 a lap takes 6 / 0.25 = 24 seconds, and
            // a phase step of 0.15 sets cars 9 degrees apart, about 19 units at radius 120.
            float a = (Time.time * speed + phase) * MathF.PI * 2 / 6;
            transform.position = new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
            // The derivative of the position by angle, without the radius: at angle 0 the car is
            // on +X and faces +Z.
            var dir = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a));
            transform.rotation = Quaternion.LookRotation(dir, Vector3.UnitY);
        }
    }

    /// <summary>
    /// The object is left unparented and unrotated; callers set those on the returned object. The
    /// mesh is assigned as given, so each box in a scene refers to the same one.
    /// </summary>
    static GameObject Add(string name, Mesh mesh, Vector3 pos, Vector3 scale, Material mat)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
        go.AddComponent<MeshRenderer>(r => r.sharedMaterial = mat);
        return go;
    }

    /// <summary>
    /// Multiplying before dividing maps pixels to cells in whole numbers: with 64 pixels and 8
    /// cells, x = 7 gives 0 and x = 8 gives 1. An even cell count keeps the pattern unbroken where
    /// the texture repeats.
    /// </summary>
    static Texture2D Checker(int size, int cells, Color a, Color b)
    {
        var t = new Texture2D(size, size, "Checker");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x * cells / size) + (y * cells / size)) % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }

    static Texture2D RadialSpot(int size)
    {
        // Repeat is off so that the spot does not tile outside its square.
        var t = new Texture2D(size, size, "Spot") { repeat = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples at pixel centres, mapped to -1..1, keep the spot symmetric: with 64
                // pixels the first is at -0.984 and the last at +0.984.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                // Falls from 1 in the middle to 0 at the inscribed circle. The clamp matters in
                // the corners, where the distance exceeds 1. Squaring it for the alpha softens the
                // rim: halfway out, 0.5 becomes 0.25.
                float k = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                t.SetPixel(x, y, new Color(1, 1, 1, k * k));
            }
        t.Apply();
        return t;
    }
}

/// <summary>Small meshes in the engine's convention (clockwise front faces seen from outside).</summary>
static class Shapes
{
    /// <summary>
    /// Made on first use and then shared, so editing one of these meshes changes every object that
    /// uses it.
    /// </summary>
    static Mesh? box, triangle;

    public static Mesh Box => box ??= Primitives.UnitBox();

    public static Mesh Triangle => triangle ??= MakeTriangle();

    static Mesh MakeTriangle()
    {
        // Seen from -Z (the camera), a → b → c runs clockwise.
        var m = new Mesh("Triangle")
        {
            vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)],
            normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            uv = [new(0, 0), new(0, 1), new(1, 0)],
        };
        m.triangles = [0, 1, 2];
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A square in the XZ plane facing up, <paramref name="size"/> wide, uv repeating every <paramref name="size"/>/<paramref name="tiles"/>.</summary>
    public static Mesh Plane(float size, int tiles)
    {
        float h = size / 2;
        var m = new Mesh("Plane")
        {
            vertices = [new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h)],
            normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            uv = [new(0, 0), new(0, tiles), new(tiles, tiles), new(tiles, 0)],
        };
        // (b-a)×(c-a) = +Y: clockwise seen from above.
        m.triangles = [0, 1, 2, 0, 2, 3];
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// The radius is 0.5, so an object's scale is the sphere's diameter. It takes at least 3
    /// segments and 2 rings to enclose a volume.
    /// </summary>
    public static Mesh Sphere(int segments, int rings)
    {
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // Runs one step past the last segment: the seam column is stored twice, with u = 0 and
            // u = 1, or the last strip would run the texture backwards.
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                v.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th)) * 0.5f);
                uv.Add(new Vector2((float)s / segments, 1 - (float)r / rings));
            }
        }
        var t = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // Here a and b are neighbours on one ring, c and d the points below them. With 12
                // segments a row holds 13 vertices, so r = 1, s = 2 gives 15, 16, 28 and 29. At
                // the poles one triangle of each pair has no area, because a whole row lies on one
                // point.
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                t.AddRange([a, b, d, a, d, c]);
            }
        var m = new Mesh("Sphere") { vertices = v.ToArray(), uv = uv.ToArray() };
        m.triangles = t.ToArray();
        m.RecalculateNormals();
        // Winding check: outward normals come from (b-a)×(c-a); flip the triangles if they point in.
        if (Vector3.Dot(m.normals[row + 1], v[row + 1]) < 0)
        {
            var tr = m.triangles;
            for (int i = 0; i < tr.Length; i += 3) (tr[i + 1], tr[i + 2]) = (tr[i + 2], tr[i + 1]);
            m.triangles = tr;
            // The first normals came from the old winding and would still point inwards after the
            // swap.
            m.RecalculateNormals();
        }
        m.RecalculateBounds();
        return m;
    }
}
