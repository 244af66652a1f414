using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Driving.TestDrive;

/// <summary>
/// A flat test ground to drive the car on until the tracks arrive: asphalt with a grass strip on the right,
/// barriers at the far end and along the sides, a slalom of cones, one car, the chase camera, the sun, a
/// speed/gear/rpm read-out and keyboard (or scripted) driving.
/// </summary>
public static class TestDriveScene
{
    public const int BuildIndex = 30;
    public const string Name = "TestDrive";

    /// <summary>Where the car starts: on the asphalt, facing +Z, with 430 m of open road ahead.</summary>
    public static readonly Vector3 StartPoint = new(0f, 0f, -200f);
    /// <summary>Near face of the end barrier (it spans x −60..60).</summary>
    public const float EndBarrierZ = 240f;

    public static void Build(Scene s)
    {
        _ = s;
        var asphaltMat = new Material("Asphalt") { color = new Color(0.22f, 0.22f, 0.24f, 1f) };
        var grassMat = new Material("Grass") { color = new Color(0.28f, 0.5f, 0.22f, 1f) };
        var lineMat = new Material("RoadLine") { color = new Color(0.92f, 0.92f, 0.88f, 1f) };
        var barrierMat = new Material("Barrier") { color = new Color(0.85f, 0.85f, 0.85f, 1f) };
        var stripeMat = new Material("BarrierStripe") { color = new Color(0.8f, 0.1f, 0.08f, 1f) };
        var coneMat = new Material("Cone") { color = new Color(1f, 0.45f, 0.05f, 1f) };

        // Ground boxes are 1 m thick with their tops at y = 0.
        StaticBox("Asphalt", "Asphalt", new Vector3(0f, -0.5f, 0f), new Vector3(300f, 1f, 600f), asphaltMat);
        StaticBox("Grass", "Grass", new Vector3(250f, -0.5f, 0f), new Vector3(200f, 1f, 600f), grassMat);
        StaticBox("GrassLeft", "Grass", new Vector3(-250f, -0.5f, 0f), new Vector3(200f, 1f, 600f), grassMat);

        // Dashed centre line and edge lines give a sense of speed; drawn only.
        for (float z = -290f; z < 290f; z += 12f)
            Visual("Dash", new Vector3(0f, 0.01f, z), new Vector3(0.15f, 0.02f, 5f), lineMat);
        Visual("EdgeL", new Vector3(-12f, 0.01f, 0f), new Vector3(0.2f, 0.02f, 580f), lineMat);
        Visual("EdgeR", new Vector3(12f, 0.01f, 0f), new Vector3(0.2f, 0.02f, 580f), lineMat);

        // Barriers: across the far end, and two short walls to slide towards.
        Barrier("EndBarrier", new Vector3(0f, 0.75f, EndBarrierZ + 0.25f), new Vector3(120f, 1.5f, 0.5f), barrierMat, stripeMat);
        Barrier("WallLeft", new Vector3(-40f, 0.75f, 60f), new Vector3(0.5f, 1.5f, 80f), barrierMat, stripeMat);
        Barrier("WallRight", new Vector3(40f, 0.75f, 60f), new Vector3(0.5f, 1.5f, 80f), barrierMat, stripeMat);

        // A slalom of cones up the left lane, past the launch area.
        for (int i = 0; i < 10; i++)
            Cone(new Vector3(-6f + (i % 2) * 2.5f, 0f, -60f + i * 14f), coneMat);

        new GameObject("SkidMarks").AddComponent<SkidMarks>(m => m.capacity = 4096);

        var car = ProceduralCar.Build(StartPoint, Quaternion.Identity, new Color(0.78f, 0.1f, 0.12f, 1f), "PlayerCar");
        car.gameObject.tag = "Player";

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>(c => { c.fieldOfView = 60f; c.farClipPlane = 1500f; c.nearClipPlane = 0.1f; });
        camGo.AddComponent<CarCamera>(c =>
        {
            c.playerCar = car;
            if (int.TryParse(Environment.GetEnvironmentVariable(ViewVariable), out int view)) c.SetView(view);
        });
        camGo.transform.position = StartPoint + new Vector3(0f, 2.5f, -6f);

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>(l => { l.type = LightType.Directional; l.intensity = 1.1f; l.shadows = true; });
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);

        var driver = new GameObject("TestDriveInput");
        driver.AddComponent<TestDriveInput>(d =>
        {
            d.car = car;
            d.carCamera = camGo.GetComponent<CarCamera>();
            d.script = TestDriveInput.ScriptFromEnvironment();
        });
        driver.AddComponent<TestDriveReadout>(r => { r.car = car; r.label = ReadoutLabel(); });

        // The test drive shows the drift handling unless told otherwise (Simulator, Racing, SemiArcade, Drift).
        var behaviour = Environment.GetEnvironmentVariable(BehaviorVariable);
        PhysicsSettings.behaviorType = Enum.TryParse<BehaviorType>(behaviour, true, out var b) && Enum.IsDefined(b) ? b : BehaviorType.Drift;
    }

    public const string BehaviorVariable = "COUNTERSTEER_TESTDRIVE_BEHAVIOR";
    /// <summary>Chase-camera view to start in (0..4), for looking at one view without keys.</summary>
    public const string ViewVariable = "COUNTERSTEER_TESTDRIVE_VIEW";

    static Engine.UI.Text ReadoutLabel()
    {
        var canvasGo = new GameObject("ReadoutCanvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>(sc =>
        {
            sc.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            sc.referenceResolution = new Vector2(1280, 720);
            sc.matchWidthOrHeight = 0.5f;
        });
        var go = new GameObject("Readout");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvasGo.transform, false);
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 1f);
        rt.anchoredPosition = new Vector2(16f, -12f);
        rt.sizeDelta = new Vector2(900f, 40f);
        return go.AddComponent<Engine.UI.Text>(t =>
        {
            t.fontSize = 24;
            t.color = Color.White;
            t.alignment = Engine.UI.TextAnchor.UpperLeft;
            t.raycastTarget = false;
        });
    }

    static GameObject Visual(string name, Vector3 center, Vector3 size, Material mat)
    {
        var go = new GameObject(name);
        go.transform.position = center;
        go.AddComponent<MeshFilter>().sharedMesh = LowPolyMesh.Box(size);
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return go;
    }

    static GameObject StaticBox(string name, string tag, Vector3 center, Vector3 size, Material mat)
    {
        var go = Visual(name, center, size, mat);
        go.tag = tag;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    static void Barrier(string name, Vector3 center, Vector3 size, Material mat, Material stripe)
    {
        var go = StaticBox(name, "Untagged", center, size, mat);
        var band = new Vector3(size.X + 0.02f, 0.3f, size.Z + 0.02f);
        LowPolyMesh.Part("Stripe", go.transform, LowPolyMesh.Box(band), stripe, new Vector3(0f, 0.3f, 0f));
    }

    static void Cone(Vector3 at, Material mat)
    {
        var go = new GameObject("Cone") { tag = "Rigidbody" };
        go.transform.position = at + new Vector3(0f, 0.36f, 0f);
        go.AddComponent<MeshFilter>().sharedMesh = LowPolyMesh.Box(new Vector3(0.4f, 0.7f, 0.4f));
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        go.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.7f, 0.4f);
        go.AddComponent<Rigidbody>(rb => rb.mass = 4f);
    }
}
