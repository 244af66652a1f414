/*
 * Builds car and pedestrian templates in code and returns them inactive. Cars walks the model
 * catalogue and calls Car, which hangs physics, sound, driver and despawn components on the rig
 * that CarModels supplies. Inside Car the order matters: rigid body, wheels, sounds and driver
 * must exist before the VehicleControl that takes references to them and passes the driver's
 * throttle, steering and brake to the wheels. Humans calls Human once per coat colour, and the
 * figures share three cached meshes.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.Content;
using static Countersteer.Game.Content.TemplateKit;

namespace Countersteer.Game.AI;

/// <summary>
/// Turns the traffic and police car models into traffic templates (rigid body, body collider, four ray-cast
/// wheels, the simple vehicle, its driver, lamps, sounds and despawn rule), and builds the pedestrian template.
/// </summary>
public static class TrafficTemplates
{
    /// <summary>Throttle setting of town traffic (50 = full) and of the police on patrol.</summary>
    public const float TrafficForwardSpeed = 22f, PoliceForwardSpeed = 24f;
    /// <summary>
    /// Spring and Damper are per-wheel values for a car of ReferenceMass; Car scales both by the
    /// real mass.
    /// </summary>
    const float Spring = 30000f, Damper = 3600f, Travel = 0.2f, ReferenceMass = 1300f;

    /// <summary>One template per traffic model, plus the police car (every <paramref name="policeShare"/>-th entry).</summary>
    public static GameObject[] Cars(bool night, int policeShare = 4)
    {
        var list = new List<GameObject>();
        var models = CarCatalogue.Traffic;
        for (int i = 0; i < models.Count; i++)
        {
            list.Add(Car(models[i], CarRole.Traffic, night));
            // Police cars are added after the traffic model, not in its place: with 10 models and
            // a share of 4 they follow the 4th and 8th, giving 12 entries. A share of 0 would
            // divide by zero.
            if ((i + 1) % policeShare == 0) list.Add(Car(CarCatalogue.Police, CarRole.Police, night));
        }
        // With fewer models than policeShare the loop adds no police car, so one is appended here;
        // even an empty catalogue yields one template.
        if (!list.Any(t => t.GetComponent<TrafficAIVehicle>()!.policeMode)) list.Add(Car(CarCatalogue.Police, CarRole.Police, night));
        return list.ToArray();
    }

    public static GameObject Car(CarModelInfo info, CarRole role, bool night)
    {
        bool police = role == CarRole.Police;
        var root = CarModels.NewTemplate(info, role);
        root.name = (police ? "Police_" : "Traffic_") + info.vehicleId;
        root.tag = TrafficTags.Vehicle;
        root.SetActive(false);
        var rig = root.GetComponent<CarModelRig>()!;
        // A missing or non-positive mass falls back to 1300, which keeps the scale factors below
        // above zero.
        float mass = info.engine.mass > 0 ? info.engine.mass : ReferenceMass;
        var d = info.dimensions;

        root.AddComponent<Rigidbody>(rb =>
        {
            rb.mass = mass;
            rb.angularDrag = 0.1f;
            rb.drag = 0.02f;
        });
        // The box is centred between clearance + 0.1 and 60% of the height, then lifted 0.05.
        // Height 1.4 and clearance 0.15 give a size of 0.59 centred at 0.595, so the box spans
        // 0.30 to 0.89 and stays clear of the road.
        var body = Child(root.transform, "BodyCollider", new Vector3(0f, d.groundClearance + 0.1f + (d.height * 0.6f - d.groundClearance - 0.1f) * 0.5f + 0.05f, 0f));
        body.tag = TrafficTags.Vehicle;
        body.AddComponent<BoxCollider>(b => b.size = new Vector3(d.width * 0.95f, MathF.Max(0.3f, d.height * 0.6f - d.groundClearance - 0.1f), d.length * 0.95f));

        // The ray origin lies ahead of the body box, which ends at 0.475 of the length: for a 4 m
        // car, 2.15 against 1.9.
        var nose = Child(root.transform, "RaycastPoint", new Vector3(0f, MathF.Max(0.45f, d.groundClearance + 0.3f), d.length / 2f + 0.15f));
        // Heavy models get the power to keep up with the rest of the traffic.
        var setting = new TrafficCarSetting();
        // Only cars above the reference mass are scaled: 2600 kg doubles carPower from 55 to 110,
        // while 900 kg keeps 55.
        setting.carPower *= MathF.Max(1f, mass / ReferenceMass);
        setting.brakePower *= MathF.Max(1f, mass / ReferenceMass);
        if (police)
        {
            // Compared with VehicleControl.speed, which is velocity times 2.7, so 75 is reached at
            // about 27.8 units per second; the default 38 at about 14.1.
            setting.LimitForwardSpeed = 75f;
            setting.carPower *= 1.4f;
        }
        var wheels = new TrafficWheel[4];
        string[] names = ["FrontLeftWheel", "FrontRightWheel", "RearLeftWheel", "RearRightWheel"];
        for (int i = 0; i < 4; i++)
        {
            // Models listing fewer than four wheels get a stock position: even indices left, the
            // first two in front, so index 2 is rear left.
            Vector3 at = i < info.wheels.Count ? info.wheels[i].position : new Vector3(i % 2 == 0 ? -0.8f : 0.8f, info.wheelRadius, i < 2 ? 1.3f : -1.3f);
            // Raised by half the suspension travel, so a wheel at mid-stroke sits where the model
            // draws it.
            var go = Child(root.transform, names[i], at + new Vector3(0f, 0.1f, 0f));
            float k = mass / ReferenceMass;
            var wc = go.AddComponent<WheelCollider>(w =>
            {
                w.radius = info.wheelRadius;
                w.suspensionDistance = Travel;
                // Scaling by mass keeps the ride alike across models: 1950 kg gives k = 1.5, a
                // spring of 45000 and a damper of 5400.
                w.suspensionSpring = new JointSpring(Spring * k, Damper * k, 0.5f);
                w.forwardFriction = new WheelFrictionCurve(0.4f, 1.1f, 0.8f, 0.8f, setting.stiffness);
                w.sidewaysFriction = new WheelFrictionCurve(0.2f, 1.1f, 0.5f, 0.85f, setting.stiffness);
            });
            // Rear wheels drive and front wheels steer. A missing drawn wheel is left null, which
            // VehicleControl.LateUpdate skips.
            wheels[i] = new TrafficWheel { collider = wc, visual = i < rig.wheels.Length ? rig.wheels[i] : null, drive = i >= 2, steer = i < 2 };
        }

        // The police horn source starts without a clip; VehicleControl.Awake hands this source to
        // the driver.
        var sounds = new TrafficCarSounds
        {
            horn = Source(root, "Horn", police ? null : TrafficSounds.Horn, 0.9f),
            crash = Source(root, "Crash", TrafficSounds.Crash, 1f),
        };
        var driver = root.AddComponent<TrafficAIVehicle>(t =>
        {
            t.vehicleStatus = VehicleStatus.AI;
            t.forwardSpeed = police ? PoliceForwardSpeed : TrafficForwardSpeed;
            t.raycastPoint = nose.transform;
            // Clears the node layer's bit, so road nodes do not count as obstacles to the driver's
            // rays.
            t.layerMask = Physics.DefaultRaycastLayers & ~(1 << TrafficLayers.Node);
            t.policeMode = police;
            if (police)
                t.police = new PoliceGear { lights = rig.lightBar, startTone = TrafficSounds.StartTone, tons = TrafficSounds.Sirens };
        });
        root.AddComponent<VehicleControl>(v =>
        {
            v.AIVScript = driver;
            v.rigid = root.GetComponent<Rigidbody>();
            v.wheels = wheels;
            v.carSounds = sounds;
            v.carSetting = setting;
        });
        root.AddComponent<TrafficCarLamps>(l => { l.driver = driver; l.night = night; l.lamps = rig.lights; });
        root.AddComponent<DistanceDespawn>(x =>
        {
            x.myRoot = root;
            x.myBody = rig.body?.GetComponent<Renderer>();
            x.vehicle = true;
            x.bodyRadius = d.length * 0.6f + 1f;
        });
        if (rig.lightBar != null) rig.lightBar.flashing = false;
        return root;
    }

    static AudioSource Source(GameObject root, string name, AudioClip? clip, float volume)
    {
        var go = Child(root.transform, name, Vector3.Zero);
        return go.AddComponent<AudioSource>(a =>
        {
            a.clip = clip;
            a.playOnAwake = false;
            a.volume = volume;
            a.spatialBlend = 1f;
            a.minDistance = 6f;
            a.maxDistance = 160f;
        });
    }

    /// <summary>
    /// The number of entries here sets how many pedestrian templates Humans returns.
    /// </summary>
    static readonly Color[] Coats = [new(0.7f, 0.2f, 0.2f), new(0.2f, 0.35f, 0.7f), new(0.25f, 0.55f, 0.3f), new(0.85f, 0.75f, 0.3f), new(0.35f, 0.3f, 0.35f), new(0.9f, 0.9f, 0.88f)];

    /// <summary>Pedestrian templates: a simple figure in a few coat colours, upright on a capsule.</summary>
    public static GameObject[] Humans()
    {
        var list = new List<GameObject>();
        for (int i = 0; i < Coats.Length; i++) list.Add(Human(i));
        return list.ToArray();
    }

    /// <summary>
    /// Filled by the first Human call and reused by later ones, so changing a mesh alters every
    /// pedestrian; only materials differ.
    /// </summary>
    static Mesh? coatMesh, headMesh, legsMesh;

    static GameObject Human(int index)
    {
        var root = GameObject.CreateTemplate("Pedestrian_" + index);
        root.tag = TrafficTags.Human;
        root.SetActive(false);
        var coat = Mat("Coat" + index, Coats[index]);
        var skin = Mat("Skin" + index, index % 2 == 0 ? new Color(0.92f, 0.75f, 0.6f) : new Color(0.55f, 0.38f, 0.26f));
        var trousers = Mat("Trousers", new Color(0.15f, 0.16f, 0.2f));
        var body = Part(root, "Body", coatMesh ??= Shape("PedestrianCoat", s =>
        {
            s.Box(new Vector3(0f, 1.22f, 0f), new Vector3(0.46f, 0.6f, 0.26f));
            s.Box(new Vector3(-0.3f, 1.2f, 0f), new Vector3(0.12f, 0.56f, 0.14f));
            s.Box(new Vector3(0.3f, 1.2f, 0f), new Vector3(0.12f, 0.56f, 0.14f));
        }), coat);
        Part(root, "Head", headMesh ??= Shape("PedestrianHead", s => s.Box(new Vector3(0f, 1.66f, 0f), new Vector3(0.22f, 0.26f, 0.24f))), skin);
        Part(root, "Legs", legsMesh ??= Shape("PedestrianLegs", s =>
        {
            s.Box(new Vector3(-0.12f, 0.46f, 0f), new Vector3(0.17f, 0.92f, 0.2f));
            s.Box(new Vector3(0.12f, 0.46f, 0f), new Vector3(0.17f, 0.92f, 0.2f));
        }), trousers);
        // Kinematic, so forces and collisions do not push the figure; its movement has to come
        // from code.
        root.AddComponent<Rigidbody>(rb => { rb.mass = 70f; rb.isKinematic = true; });
        // The centre is half the height, so the capsule stands on the root's origin, level with
        // the soles of the legs mesh.
        root.AddComponent<CapsuleCollider>(c => { c.radius = 0.3f; c.height = 1.75f; c.center = new Vector3(0f, 0.875f, 0f); });
        root.AddComponent<TrafficHuman>();
        root.AddComponent<DistanceDespawn>(x =>
        {
            x.myRoot = root;
            x.myBody = body.GetComponent<Renderer>();
            x.human = true;
            x.bodyRadius = 1.2f;
        });
        return root;
    }

    /// <summary>
    /// Parts sit at zero offset because the shapes already carry their height above the feet.
    /// </summary>
    static GameObject Part(GameObject root, string name, Mesh mesh, Material mat)
    {
        var go = Child(root.transform, name, Vector3.Zero);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterials = [mat];
        return go;
    }

    static Mesh Shape(string name, Action<ShapeBuilder> build)
    {
        var b = new ShapeBuilder();
        build(b);
        return b.ToMesh(name);
    }
}
