using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Countersteer.Driving;
using Countersteer.Driving.TestDrive;
using Countersteer.Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Countersteer.Bench;

/// <summary>
/// One fixed step (0.02 s) of four real cars (engine, gearbox, aids, wheel colliders) at race speed on full
/// throttle down straight lanes, one of them weaving, plus 50 loose boxes, through the engine's frame; against a
/// bare library world with the same rigid bodies stepped the same way in the same run. Budget: under 1 ms of CPU
/// per fixed step for four cars.
/// </summary>
static class CarBench
{
    const int Cars = 4;
    const int Boxes = 50;

    [Bench("cars", "fixed step of 4 driving cars + 50 loose boxes, vs a bare library world with the same bodies")]
    static void Run(string[] args)
    {
        _ = args;
        using var host = new HeadlessHost(1);
        PhysicsSettings.behaviorType = BehaviorType.SemiArcade;
        var cars = BuildScene();
        // Up to race speed before anything is timed.
        for (int i = 0; i < 400 && cars.Min(c => c.speed) < PhysicsBench.RaceSpeed * 3.6f; i++) host.Frame(0.02f);
        float minSpeed = float.MaxValue;
        var engine = Measure(() => { host.Frame(0.02f); minSpeed = MathF.Min(minSpeed, cars.Min(c => c.speed)); });
        float meanSpeed = cars.Average(c => c.speed);

        using var bare = BareWorld();
        var baseline = Measure(() => { KeepLanes(); bare.Step(0.01f, false); bare.Step(0.01f, false); });

        Line("bare library world, same bodies", baseline, baseline);
        Line("engine fixed step with four driving cars", engine, baseline);
        bool ok = engine.Cpu < 1000;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"cars: car speed {meanSpeed:F0} km/h at the end, never under {minSpeed:F0} km/h while timed; budget: {engine.Cpu:F0} µs CPU per fixed step = {engine.Cpu / 1000:F2} of 1 ms -> {(ok ? "within budget" : "OVER budget")}"));
    }

    static Vector3 CarStart(int i) => new(i * 40f - 60f, 0f, -Wrap / 2);
    /// <summary>The lanes run down the 1000 m ground; a car reaching the end is moved back by this much.</summary>
    const float Wrap = 800f;
    static Vector3 BoxAt(int i) => new((i % 10) * 2f - 9f, 0.5f, 80f + (i / 10) * 2f);

    static VehicleCar[] BuildScene()
    {
        var ground = new GameObject("ground") { tag = "Asphalt" };
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(1000, 1, 1000);

        var cars = new VehicleCar[Cars];
        for (int c = 0; c < Cars; c++)
        {
            var car = ProceduralCar.Build(CarStart(c), Quaternion.Identity, Color.White, "car" + c);
            var lane = car.gameObject.AddComponent<Lane>();
            lane.x = CarStart(c).X;
            lane.weave = c == Cars - 1;
            cars[c] = car;
        }
        for (int i = 0; i < Boxes; i++)
        {
            var box = new GameObject("box" + i);
            box.transform.position = BoxAt(i);
            box.AddComponent<BoxCollider>().size = Vector3.One;
            box.AddComponent<Rigidbody>().mass = 20f;
        }
        return cars;
    }

    /// <summary>The same rigid bodies in a plain library world: each car as its body and cabin boxes, no wheels.</summary>
    static World BareWorld()
    {
        var world = new World { SubstepCount = 2, SolveMode = SolveMode.Deterministic };
        lanes.Clear();
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(1000, 1, 1000));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        for (int c = 0; c < Cars; c++)
        {
            var car = world.CreateRigidBody();
            car.AddShape(new BoxShape(1.8f, 0.5f, 4.3f));
            car.AddShape(new BoxShape(1.5f, 0.44f, 2.1f));
            car.SetMassInertia(1350f);
            var p = CarStart(c);
            car.Position = new JVector(p.X, 0.6f, p.Z);
            car.Velocity = new JVector(0, 0, PhysicsBench.RaceSpeed);
            car.EnableCcd = true;
            // The engine's cars ride on their wheels' rays, clear of the ground: so do these, without gravity.
            car.AffectedByGravity = false;
            lanes.Add(car);
        }
        for (int i = 0; i < Boxes; i++)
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

    /// <summary>
    /// Drives a car down its lane at race speed (the weaving one swings a few metres either side) and moves it
    /// back to the start of the lane at the end.
    /// </summary>
    sealed class Lane : Behaviour
    {
        public float x;
        public bool weave;

        public override void FixedUpdate()
        {
            var car = GetComponent<VehicleCar>()!;
            var rb = GetComponent<Rigidbody>()!;
            float target = x + (weave ? 4f * MathF.Sin(Time.time * 1.5f) : 0f);
            var p = rb.position;
            var forward = transform.forward;
            car.steerInput = Math.Clamp((target - p.X) * 0.08f - forward.X * 2f - rb.velocity.X * 0.03f, -1f, 1f);
            float cruise = PhysicsBench.RaceSpeed * 3.6f * 1.2f;
            car.gasInput = car.speed < cruise ? 1f : 0f;
            if (p.Z > Wrap / 2) rb.position = p - new Vector3(0, 0, Wrap);
        }
    }

    static readonly List<RigidBody> lanes = new();

    /// <summary>The bare world's cars held at race speed down their lanes.</summary>
    static void KeepLanes()
    {
        foreach (var car in lanes)
        {
            var v = car.Velocity;
            car.Velocity = new JVector(v.X, v.Y, PhysicsBench.RaceSpeed);
            if (car.Position.Z > Wrap / 2) car.Position -= new JVector(0, 0, Wrap);
        }
    }

    static Timing Measure(Action step) => BenchTiming.Measure(step);

    static void Line(string what, Timing m, Timing baseline) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"cars: {what,-42} {m.Wall,8:F1} µs wall {m.Cpu,8:F1} µs CPU  {m.Wall / baseline.Wall,6:F2}x baseline{BenchTiming.Note(m)}"));
}
