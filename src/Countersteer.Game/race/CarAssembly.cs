using System.Numerics;
using Countersteer.Driving;
using Countersteer.Engine;
using Countersteer.Game.AI;
using Countersteer.Game.Content;
using Countersteer.Game.Vehicles;

namespace Countersteer.Game.Race;

/// <summary>
/// Puts a drivable car together at a grid place: rigid body, body collider, four ray-cast wheels at the
/// model's wheel places, the game car, racer AI and appearance record, with the car model (or a box
/// stand-in when the catalogue has none) as its visual. The root is built inactive and switched on last,
/// so every component wakes with its references set.
/// </summary>
public static class CarAssembly
{
    /// <summary>Suspension tuned for a 1350 kg car; springs scale with the mass.</summary>
    const float ReferenceMass = 1350f, Spring = 38000f, Damper = 4200f, Travel = 0.2f;

    public static CarController Build(int carNumber, Vector3 position, Quaternion rotation)
    {
        CarModelInfo? info = null;
        GameObject? model = null;
        try
        {
            var cars = CarCatalogue.Cars;
            if (carNumber >= 0 && carNumber < cars.Count)
            {
                info = cars[carNumber];
                model = CarModels.Car(carNumber);
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Text.Json.JsonException)
        {
            Log.Warning($"Car {carNumber}: no catalogue model ({e.Message}); using the stand-in");
        }
        return Build(info, model, position, rotation, "Car_" + (carNumber + 1));
    }

    /// <param name="prepare">Adds or sets what must be there before the car wakes (the garage's view of it).</param>
    public static CarController Build(CarModelInfo? info, GameObject? modelTemplate, Vector3 position, Quaternion rotation, string name,
        Action<GameObject>? prepare = null)
    {
        var root = new GameObject(name);
        root.SetActive(false);
        root.tag = "Player";
        root.transform.SetPositionAndRotation(position, rotation);

        float length = info?.dimensions.length ?? 4.3f, width = info?.dimensions.width ?? 1.8f, height = info?.dimensions.height ?? 1.4f;
        float clearance = info?.dimensions.groundClearance ?? 0.15f;
        float radius = info?.wheelRadius ?? 0.34f;
        float mass = info?.engine.mass ?? ReferenceMass;

        var rb = root.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.angularDrag = 0.05f;
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;

        var visuals = new GameObject("Visuals");
        visuals.transform.SetParent(root.transform, false);
        CarModelRig? rig = null;
        if (modelTemplate != null)
        {
            var m = EngineObject.Instantiate(modelTemplate, visuals.transform, false);
            m.SetActive(true);
            m.transform.localPosition = Vector3.Zero;
            m.transform.localRotation = Quaternion.Identity;
            rig = m.GetComponent<CarModelRig>();
            rig?.OwnMaterials();
        }
        else
        {
            StandInBody(visuals.transform, length, width, height, clearance);
        }

        // Body volume above the wheels' reach so the ray-cast wheels carry the car.
        var bodyCol = new GameObject("BodyCollider");
        bodyCol.transform.SetParent(root.transform, false);
        float bodyBottom = clearance + 0.1f;
        bodyCol.transform.localPosition = new Vector3(0f, bodyBottom + (height * 0.6f - bodyBottom) * 0.5f + 0.05f, 0f);
        bodyCol.AddComponent<BoxCollider>().size = new Vector3(width * 0.95f, MathF.Max(0.3f, height * 0.6f - bodyBottom), length * 0.95f);

        var car = root.AddComponent<CarController>();
        car.rigid = rb;
        car.visualRoot = visuals.transform;
        car.centerOfMassOffset = new Vector3(0f, 0.05f, 0.05f);
        (car.skidClip, car.nitroClip, car.crashClip) = (CarSounds.Skid(), CarSounds.Nitro(), CarSounds.Crash());

        Vector3[] places = info?.wheels.Select(w => w.position).ToArray() is { Length: 4 } p
            ? p
            : [new(-0.8f, radius, 1.35f), new(0.8f, radius, 1.35f), new(-0.8f, radius, -1.3f), new(0.8f, radius, -1.3f)];
        string[] names = ["FrontLeftWheel", "FrontRightWheel", "RearLeftWheel", "RearRightWheel"];
        var wheels = new CarWheel[4];
        var models = new Transform?[4];
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2;
            var go = new GameObject(names[i]);
            go.transform.SetParent(root.transform, false);
            go.transform.localPosition = places[i] + new Vector3(0f, 0.1f, 0f);
            var wc = go.AddComponent<WheelCollider>();
            wc.radius = radius;
            wc.suspensionDistance = Travel;
            float k = mass / ReferenceMass;
            wc.suspensionSpring = new JointSpring(Spring * k, Damper * k, 0.5f);
            wc.mass = 20f;
            wc.forwardFriction = new WheelFrictionCurve(0.4f, 1.1f, 0.8f, 0.75f, 1f);
            wc.sidewaysFriction = new WheelFrictionCurve(0.2f, 1.05f, 0.5f, 0.8f, 1f);
            var w = go.AddComponent<CarWheel>();
            models[i] = rig != null && rig.wheels.Length == 4 ? rig.wheels[i] : null;
            w.wheelModel = models[i];
            w.canSteer = front;
            w.canPower = !front;
            w.canHandbrake = !front;
            w.smokeParticles = TyreSmoke.AddTo(go);
            wheels[i] = w;
        }
        car.FrontLeftWheelCollider = wheels[0];
        car.FrontRightWheelCollider = wheels[1];
        car.RearLeftWheelCollider = wheels[2];
        car.RearRightWheelCollider = wheels[3];
        car.FrontLeftWheelTransform = models[0];
        car.FrontRightWheelTransform = models[1];
        car.RearLeftWheelTransform = models[2];
        car.RearRightWheelTransform = models[3];

        // The nose point rides on the physics body, not on the drawn model: the model is moved to an
        // interpolated pose each frame, which would make the progress value jitter backwards.
        var fp = new GameObject("FrontPoint");
        fp.transform.SetParent(root.transform, false);
        fp.transform.localPosition = info?.frontPoint ?? new Vector3(0f, 0.5f, length * 0.5f);
        var nose = fp.transform;
        var wp = new GameObject("WheelCamera");
        wp.transform.SetParent(root.transform, false);
        // Low beside the front wheel and a hand's width outside it, so the view is the road rushing up with the
        // tyre's shoulder and the wing at the edge (behind the rear wheel the tyre filled half the picture).
        float tyreWidth = info?.wheelWidth ?? 0.2f;
        wp.transform.localPosition = new Vector3(places[1].X + tyreWidth / 2f + 0.55f, radius + 0.22f, places[1].Z - 0.05f);
        car.cameraWheelPoint = wp.transform;
        var eyes = new GameObject("DriverEyes");
        eyes.transform.SetParent(root.transform, false);
        eyes.transform.localPosition = (info?.driverSeat ?? new Vector3(-0.35f, 0.5f, -0.1f)) + DriverFigure.EyesAboveSeat;
        car.cameraFirstPersonPoint = eyes.transform;
        car.DriverSkin = rig?.driver?.gameObject;

        var ai = root.AddComponent<AIVehicle>();
        ai.frontPoint = nose;
        ai.vehicleControl = car;
        ai.policeLights = rig?.lightBar?.gameObject;
        car.AIVehicle = ai;

        var vp = root.AddComponent<VehicleProperties>();
        vp.carController = car;
        vp.vehicleId = info?.vehicleId ?? "Car";
        vp.carPower = info?.carPower ?? 1;
        vp.WireTo(rig, info);
        LightPools.AddTo(vp, visuals.transform, length);
        car.VP = vp;
        // The model's lamps are plain lights; the game's lamp rules drive them.
        if (rig?.lights is { } lamps)
            foreach (var light in lamps.GetComponentsInChildren<Light>(true))
                if (GameCarLight.TypeFromName(light.gameObject.name) is { } type && light.GetComponent<CarLight>() == null)
                    light.gameObject.AddComponent<GameCarLight>(l => { l.lightType = type; l.lightColor = light.color; });
        prepare?.Invoke(root);
        root.SetActive(true);
        return car;
    }

    static void StandInBody(Transform parent, float length, float width, float height, float clearance)
    {
        var paint = new Material("Body") { color = new Color(0.8f, 0.2f, 0.15f) };
        var body = new GameObject("Body");
        body.transform.SetParent(parent, false);
        body.transform.localPosition = new Vector3(0f, clearance + height * 0.25f, 0f);
        body.transform.localScale = new Vector3(width, height * 0.45f, length);
        body.AddComponent<MeshFilter>().sharedMesh = Driving.TestDrive.LowPolyMesh.Box(Vector3.One);
        body.AddComponent<MeshRenderer>().sharedMaterial = paint;
    }
}
