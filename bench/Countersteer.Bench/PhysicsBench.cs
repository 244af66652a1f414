using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Countersteer.Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Countersteer.Bench;

/// <summary>
/// One fixed step (0.02 s) of four car-like bodies on four wheel colliders each, at race speed (so continuous
/// detection runs), plus 50 loose boxes on a ground, through the engine's components and frame, against a bare
/// library world holding the same bodies stepped the same way in the same run. Budget (DESIGN.md): under 1 ms of
/// CPU per fixed step for four cars.
/// </summary>
static class PhysicsBench
{
    const int Cars = 4;
    const int Boxes = 50;
    /// <summary>Race speed, m/s (126 km/h), well above where continuous detection starts.</summary>
    internal const float RaceSpeed = 35f;
    /// <summary>The cars run straight down lanes of the 400 m ground and are moved back by this much at its end.</summary>
    const float Wrap = 300f;

    [Bench("physics", "fixed step of 4 cars on wheel colliders + 50 boxes, vs a bare library world with the same bodies; ray and sphere casts onto a 60,025-vertex mesh")]
    static void Run(string[] args)
    {
        var host = new HeadlessHost(1);
        BuildScene(Cars, Boxes);
        // One 0.02 s frame is one fixed step.
        var engine = Measure(() => host.Frame(0.02f));

        using var bare = BareWorld(Cars, Boxes);
        var baseline = Measure(() => { KeepLanes(); bare.Step(0.01f, false); bare.Step(0.01f, false); });

        Line("bare library world, same bodies", baseline, baseline);
        Line("engine fixed step (frame, wheels, sync, events)", engine, baseline);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"physics: cars at {RaceSpeed * 3.6f:F0} km/h"));
        bool ok = engine.Cpu < 1000;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"physics: budget: {engine.Cpu:F0} µs CPU per fixed step = {engine.Cpu / 1000:F2} of 1 ms -> {(ok ? "within budget" : "OVER budget")}"));
        host.Dispose();
        MeshQueries();
    }

    const int MeshSide = 245; // 60,025 vertices, 119,072 triangles
    const int QueriesPerCall = 256;

    /// <summary>
    /// Scene queries onto a static road-sized triangle mesh: rays and sphere casts straight down, at scattered points
    /// and exactly on the grid's lines (shared edges and vertices), 256 queries per measured call.
    /// </summary>
    static void MeshQueries()
    {
        using var host = new HeadlessHost(1);
        var verts = new Vector3[MeshSide * MeshSide];
        for (int z = 0; z < MeshSide; z++)
            for (int x = 0; x < MeshSide; x++)
                verts[z * MeshSide + x] = new Vector3(x - MeshSide / 2, 0.05f * MathF.Sin(x * 0.1f) * MathF.Cos(z * 0.13f), z - MeshSide / 2);
        var tris = new int[(MeshSide - 1) * (MeshSide - 1) * 6];
        int t = 0;
        for (int z = 0; z < MeshSide - 1; z++)
            for (int x = 0; x < MeshSide - 1; x++)
            {
                int i = z * MeshSide + x;
                tris[t++] = i; tris[t++] = i + MeshSide; tris[t++] = i + 1;
                tris[t++] = i + 1; tris[t++] = i + MeshSide; tris[t++] = i + MeshSide + 1;
            }
        var road = new GameObject("road");
        road.AddComponent<MeshCollider>().sharedMesh = new Mesh("grid") { vertices = verts, triangles = tris };
        host.Frame(0.02f);

        var rng = new System.Random(7);
        float half = MeshSide / 2 - 2;
        var scattered = new Vector3[QueriesPerCall];
        var onLines = new Vector3[QueriesPerCall];
        for (int i = 0; i < QueriesPerCall; i++)
        {
            scattered[i] = new Vector3((rng.NextSingle() * 2 - 1) * half, 5f, (rng.NextSingle() * 2 - 1) * half);
            onLines[i] = new Vector3(rng.Next(-(int)half, (int)half), 5f, (rng.NextSingle() * 2 - 1) * half);
        }
        var down = -Vector3.UnitY;
        int lineHits = onLines.Count(p => Engine.Physics.Raycast(p, down, 10f));
        int hits = 0;
        var ray = Measure(() => { foreach (var p in scattered) if (Engine.Physics.Raycast(p, down, 10f)) hits++; });
        var rayOnLines = Measure(() => { foreach (var p in onLines) if (Engine.Physics.Raycast(p, down, 10f)) hits++; });
        var sphere = Measure(() => { foreach (var p in scattered) if (Engine.Physics.SphereCast(p, 0.35f, down, out _, 10f)) hits++; });
        var all = Measure(() => { foreach (var p in scattered) hits += Engine.Physics.RaycastAll(p, down, 10f).Length; });
        MeshLine("ray down, scattered points", ray);
        MeshLine("ray down, exactly on grid lines", rayOnLines);
        MeshLine("sphere cast (r 0.35) down", sphere);
        MeshLine("ray cast all down", all);
        Console.WriteLine($"physics: mesh rays on grid lines that hit: {lineHits} of {QueriesPerCall}");
    }

    static void MeshLine(string what, Timing m) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"physics: mesh {MeshSide * MeshSide} vertices, {what,-34} {m.Wall / QueriesPerCall,8:F2} µs wall per query{BenchTiming.Note(m)}"));

    /// <summary>
    /// The measured scene: a ground, <paramref name="cars"/> car-like bodies on four wheels each, and loose boxes
    /// in a grid. Kept in one place so real cars can replace the car-like bodies here later.
    /// </summary>
    internal static void BuildScene(int cars, int boxes)
    {
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);

        for (int c = 0; c < cars; c++)
        {
            var car = new GameObject("car" + c);
            car.transform.position = new Vector3(c * 6f - 9f, 0.3f, 0);
            var body = new GameObject("body");
            body.transform.SetParent(car.transform, false);
            body.transform.localPosition = new Vector3(0, 0.5f, 0);
            body.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.6f, 4.2f);
            foreach (var corner in new[] { new Vector3(-0.8f, 0.2f, 1.3f), new Vector3(0.8f, 0.2f, 1.3f), new Vector3(-0.8f, 0.2f, -1.3f), new Vector3(0.8f, 0.2f, -1.3f) })
            {
                var w = new GameObject("wheel");
                w.transform.SetParent(car.transform, false);
                w.transform.localPosition = corner;
                var wc = w.AddComponent<WheelCollider>();
                wc.radius = 0.35f;
                wc.suspensionDistance = 0.3f;
                if (corner.Z < 0) wc.motorTorque = 300f;
            }
            car.AddComponent<Rigidbody>().mass = 1500f;
            car.AddComponent<Lane>();
        }

        for (int i = 0; i < boxes; i++)
        {
            var box = new GameObject("box" + i);
            box.transform.position = BoxAt(i);
            box.AddComponent<BoxCollider>().size = Vector3.One;
            box.AddComponent<Rigidbody>().mass = 20f;
        }
    }

    /// <summary>Loose boxes beside the cars' lanes.</summary>
    static Vector3 BoxAt(int i) => new((i % 10) * 2f + 30f, 0.5f, 20f + (i / 10) * 2f);

    /// <summary>Holds a car at race speed down its lane and moves it back to the start of the lane at the end.</summary>
    sealed class Lane : Behaviour
    {
        public override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            var v = rb.velocity;
            rb.velocity = new Vector3(v.X, v.Y, RaceSpeed);
            if (rb.position.Z > Wrap / 2) rb.position -= new Vector3(0, 0, Wrap);
        }
    }

    /// <summary>The same bodies as <see cref="BuildScene"/> in a plain library world (cars as boxes, no wheels).</summary>
    static World BareWorld(int cars, int boxes)
    {
        var world = new World { SubstepCount = 2, SolveMode = SolveMode.Deterministic };
        lanes.Clear();
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(400, 1, 400));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        for (int c = 0; c < cars; c++)
        {
            var car = world.CreateRigidBody();
            car.AddShape(new BoxShape(1.8f, 0.6f, 4.2f));
            car.SetMassInertia(1500f);
            car.Position = new JVector(c * 6f - 9f, 0.8f, 0);
            car.Velocity = new JVector(0, 0, RaceSpeed);
            car.EnableCcd = true;
            // The engine's cars ride on their wheels' rays, clear of the ground: so do these, without gravity.
            car.AffectedByGravity = false;
            lanes.Add(car);
        }
        for (int i = 0; i < boxes; i++)
        {
            var box = world.CreateRigidBody();
            box.AddShape(new BoxShape(1f));
            box.SetMassInertia(20f);
            var p = BoxAt(i);
            box.Position = new JVector(p.X, p.Y, p.Z);
            // Resting boxes are below the engine's continuous-detection speed.
            box.EnableCcd = false;
        }
        return world;
    }

    static readonly List<RigidBody> lanes = new();

    /// <summary>The bare world's cars kept at race speed down their lanes, like <see cref="Lane"/>.</summary>
    static void KeepLanes()
    {
        foreach (var car in lanes)
        {
            var v = car.Velocity;
            car.Velocity = new JVector(v.X, v.Y, RaceSpeed);
            if (car.Position.Z > Wrap / 2) car.Position -= new JVector(0, 0, Wrap);
        }
    }

    static Timing Measure(Action step) => BenchTiming.Measure(step);

    static void Line(string what, Timing m, Timing baseline) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"physics: {what,-48} {m.Wall,8:F1} µs wall {m.Cpu,8:F1} µs CPU  {m.Wall / baseline.Wall,6:F2}x baseline{BenchTiming.Note(m)}"));
}
