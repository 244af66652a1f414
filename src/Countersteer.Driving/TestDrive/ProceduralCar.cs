/*
 * Assembles a complete drivable car from code and returns its VehicleCar. Build makes the root
 * with its rigid body, then the visuals and colliders, then the VehicleCar, and only then the
 * wheels, lamps and camera points. That order matters because CarWheel and CarLight look up other
 * components in their Awake. The nested Wheel helper makes a physical wheel under the root and a
 * separate model under Visuals, while Lamp makes a lens with an optional light source. The car
 * faces +Z, with +X to its right.
 */
using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Driving.TestDrive;

/// <summary>
/// A stand-in car built from boxes: body, cabin, glass, lamps and four wheels, with its rigid body, colliders,
/// wheel colliders and a <see cref="VehicleCar"/> of a mid power class. Real models replace it later; the
/// physical layout (mass, wheel positions, suspension) is what the tests and the test drive rely on.
/// </summary>
public static class ProceduralCar
{
    /// <summary>
    /// Shared by the wheel colliders, the tyre meshes and the height at which the root is placed,
    /// so a change here keeps the three in agreement.
    /// </summary>
    public const float WheelRadius = 0.34f;
    public const float TrackHalf = 0.8f;
    /// <summary>
    /// Distances along Z from the root's origin; together they give a wheelbase of 1.35 + 1.3 =
    /// 2.65 m.
    /// </summary>
    public const float AxleFront = 1.35f, AxleRear = -1.3f;

    /// <summary>Builds a car whose wheels touch the ground when <paramref name="position"/> is on it.</summary>
    public static VehicleCar Build(Vector3 position, Quaternion rotation, Color paint, string name = "Car")
    {
        var root = new GameObject(name);
        // The car's origin sits at wheel-centre height.
        root.transform.SetPositionAndRotation(position + rotation * new Vector3(0f, WheelRadius, 0f), rotation);

        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 1350f;
        rb.angularDrag = 0.05f;
        // Continuous detection sweeps the body along its path, so a fast car does not pass through
        // thin obstacles between two steps.
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;

        var visuals = new GameObject("Visuals");
        visuals.transform.SetParent(root.transform, false);

        // The materials are made anew on each call, so repainting one car leaves others alone;
        // within a car, Body and Cabin share this one.
        var bodyMat = new Material("CarBody") { color = paint };
        bodyMat.SetFloat("_ReflectionStrength", 0.5f);
        var glassMat = new Material("CarGlass") { color = new Color(0.08f, 0.1f, 0.13f, 0.75f), transparent = true };
        glassMat.SetFloat("_ReflectionStrength", 0.8f);
        var trimMat = new Material("CarTrim") { color = new Color(0.08f, 0.08f, 0.09f, 1f) };
        var tyreMat = new Material("Tyre") { color = new Color(0.06f, 0.06f, 0.06f, 1f) };
        var rimMat = new Material("Rim") { color = new Color(0.75f, 0.76f, 0.78f, 1f) };

        // Spans heights 0.02 to 0.52 above the origin; the cabin, 0.44 high around 0.74, starts
        // exactly at 0.52.
        var body = LowPolyMesh.Part("Body", visuals.transform, LowPolyMesh.Box(new Vector3(1.8f, 0.5f, 4.3f)), bodyMat, new Vector3(0f, 0.27f, 0f));
        LowPolyMesh.Part("Bumper", visuals.transform, LowPolyMesh.Box(new Vector3(1.84f, 0.18f, 4.4f)), trimMat, new Vector3(0f, 0.08f, 0f));
        LowPolyMesh.Part("Cabin", visuals.transform, LowPolyMesh.Box(new Vector3(1.5f, 0.44f, 2.1f)), bodyMat, new Vector3(0f, 0.74f, -0.25f));
        // Wider than the cabin by 0.03, so it shows 0.015 on each side as side windows. It is
        // shorter than the cabin, which is why the front and rear panes are separate boxes
        // straddling the cabin's ends at z 0.80 and −1.30.
        LowPolyMesh.Part("Glass", visuals.transform, LowPolyMesh.Box(new Vector3(1.53f, 0.3f, 1.7f)), glassMat, new Vector3(0f, 0.74f, -0.25f));
        LowPolyMesh.Part("Windshield", visuals.transform, LowPolyMesh.Box(new Vector3(1.36f, 0.32f, 0.04f)), glassMat, new Vector3(0f, 0.74f, 0.81f));
        LowPolyMesh.Part("RearWindow", visuals.transform, LowPolyMesh.Box(new Vector3(1.36f, 0.28f, 0.04f)), glassMat, new Vector3(0f, 0.75f, -1.31f));
        LowPolyMesh.Part("Spoiler", visuals.transform, LowPolyMesh.Box(new Vector3(1.6f, 0.05f, 0.3f)), trimMat, new Vector3(0f, 0.62f, -2.0f));

        // Body and cabin volumes collide; the wheels are ray-cast.
        var bodyCol = body.AddComponent<BoxCollider>();
        // Repeats the size of the Body mesh and sits on the same object, so the two coincide;
        // change both together. The cabin collider below likewise repeats the Cabin part's size
        // and position.
        bodyCol.size = new Vector3(1.8f, 0.5f, 4.3f);
        var cabinCol = new GameObject("CabinCollider");
        cabinCol.transform.SetParent(root.transform, false);
        cabinCol.transform.localPosition = new Vector3(0f, 0.74f, -0.25f);
        cabinCol.AddComponent<BoxCollider>().size = new Vector3(1.5f, 0.44f, 2.1f);

        // Has to be on the root before any lamp is made: CarLight.Awake searches its parents for
        // the car, and a lamp that finds none skips its updates.
        var car = root.AddComponent<VehicleCar>();
        car.rigid = rb;
        car.visualRoot = visuals.transform;
        car.centerOfMassOffset = new Vector3(0f, 0.05f, 0.05f);

        CarWheel Wheel(string wheelName, float x, float z, bool front)
        {
            var go = new GameObject(wheelName);
            go.transform.SetParent(root.transform, false);
            // The mount is 0.1 above the origin, half of the 0.2 suspension travel, so a wheel at
            // mid-travel has its centre at height 0. That is where the model starts, and 0.34
            // above the ground the car was placed on.
            go.transform.localPosition = new Vector3(x, 0.1f, z);
            var wc = go.AddComponent<WheelCollider>();
            wc.radius = WheelRadius;
            wc.suspensionDistance = 0.2f;
            wc.suspensionSpring = new JointSpring(38000f, 4200f, 0.5f);
            wc.mass = 45f; // wheel plus the drivetrain turning with it
            // Forward grip peaks at 1.5 at a slip of 0.4 and falls to 1.1 by a slip of 1. Sideways
            // grip peaks earlier, at 0.2 (about 11 degrees of slip angle), and falls from 1.05 to
            // 0.8.
            wc.forwardFriction = new WheelFrictionCurve(0.4f, 1.5f, 1f, 1.1f, 1f);
            wc.sidewaysFriction = new WheelFrictionCurve(0.2f, 1.05f, 0.5f, 0.8f, 1f);

            var model = new GameObject(wheelName + "Model");
            model.transform.SetParent(visuals.transform, false);
            model.transform.localPosition = new Vector3(x, 0f, z);
            LowPolyMesh.Part("Tyre", model.transform, LowPolyMesh.Wheel(WheelRadius, 0.24f), tyreMat);
            // The tyre's side is at 0.24 / 2 = 0.12, so a bar 0.02 thick centred at 0.125 stands
            // 0.015 proud of it. The sign puts the bars on the side facing away from the car,
            // where the cross makes the wheel's turning visible.
            float outward = x < 0f ? -1f : 1f;
            LowPolyMesh.Part("Rim", model.transform, LowPolyMesh.Box(new Vector3(0.02f, 0.34f, 0.08f)), rimMat, new Vector3(outward * 0.125f, 0f, 0f));
            LowPolyMesh.Part("Rim2", model.transform, LowPolyMesh.Box(new Vector3(0.02f, 0.08f, 0.34f)), rimMat, new Vector3(outward * 0.125f, 0f, 0f));

            var smoke = CarWheel.CreateSmoke(root.transform, wheelName + "Smoke", new Color(0.9f, 0.9f, 0.9f, 0.45f));

            // Added after the friction curves are set, because CarWheel.Awake copies them as the
            // baseline that is scaled later. Curves changed afterwards need a call to CaptureBase.
            var w = go.AddComponent<CarWheel>();
            w.smokeParticles = smoke;
            w.wheelModel = model.transform;
            // Front wheels steer, rear wheels drive and take the handbrake; canBrake keeps its
            // default of true on all four.
            w.canSteer = front;
            w.canPower = !front;
            w.canHandbrake = !front;
            return w;
        }
        car.FrontLeftWheelCollider = Wheel("FrontLeftWheel", -TrackHalf, AxleFront, true);
        car.FrontRightWheelCollider = Wheel("FrontRightWheel", TrackHalf, AxleFront, true);
        car.RearLeftWheelCollider = Wheel("RearLeftWheel", -TrackHalf, AxleRear, false);
        car.RearRightWheelCollider = Wheel("RearRightWheel", TrackHalf, AxleRear, false);

        // LowHeadLight lights for low or high beam, so this one pair serves both.
        Lamp(visuals.transform, "HeadLightL", CarLightType.LowHeadLight, new Vector3(-0.6f, 0.33f, 2.16f), new Color(1f, 0.97f, 0.85f, 1f), true);
        Lamp(visuals.transform, "HeadLightR", CarLightType.LowHeadLight, new Vector3(0.6f, 0.33f, 2.16f), new Color(1f, 0.97f, 0.85f, 1f), true);
        Lamp(visuals.transform, "BrakeLightL", CarLightType.BrakeLight, new Vector3(-0.62f, 0.38f, -2.16f), new Color(1f, 0.05f, 0.03f, 1f), false);
        Lamp(visuals.transform, "BrakeLightR", CarLightType.BrakeLight, new Vector3(0.62f, 0.38f, -2.16f), new Color(1f, 0.05f, 0.03f, 1f), false);
        // Set further back than the brake lights because it overlaps the bumper in height, and the
        // bumper reaches z −2.2.
        Lamp(visuals.transform, "ReverseLight", CarLightType.ReverseLight, new Vector3(0f, 0.2f, -2.21f), Color.White, false);
        // Which side an indicator blinks for comes from the sign of its x position, not from its
        // name.
        Lamp(visuals.transform, "IndicatorL", CarLightType.Indicator, new Vector3(-0.82f, 0.33f, 2.12f), new Color(1f, 0.6f, 0.05f, 1f), false);
        Lamp(visuals.transform, "IndicatorR", CarLightType.Indicator, new Vector3(0.82f, 0.33f, 2.12f), new Color(1f, 0.6f, 0.05f, 1f), false);

        // The stand-in has no interior, so the first-person view sits on the bonnet, ahead of the windscreen.
        var fp = new GameObject("DriverEyes");
        fp.transform.SetParent(root.transform, false);
        fp.transform.localPosition = new Vector3(0f, 0.88f, 1.2f);
        car.cameraFirstPersonPoint = fp.transform;
        var wp = new GameObject("WheelCamera");
        wp.transform.SetParent(root.transform, false);
        wp.transform.localPosition = new Vector3(1.2f, 0.15f, -2.1f);
        car.cameraWheelPoint = wp.transform;
        return car;
    }

    static void Lamp(Transform parent, string name, CarLightType type, Vector3 at, Color color, bool spot)
    {
        // This grey shows only until the first CarLight update, which blends offColor and
        // lightColor instead. Being unlit, the lens keeps its colour in the dark.
        var lensMat = new Material(name + "Lens") { color = new Color(0.15f, 0.15f, 0.15f, 1f), lit = false };
        var go = LowPolyMesh.Part(name, parent, LowPolyMesh.Box(new Vector3(0.32f, 0.1f, 0.04f)), lensMat, at);
        if (spot)
        {
            var light = go.AddComponent<Light>();
            light.type = LightType.Spot;
            light.range = 40f;
            light.spotAngle = 50f;
            light.intensity = 1.5f;
            light.color = color;
            // Tilts the beam 6 degrees down: from about 0.67 m above the ground its axis lands
            // some 6.4 m ahead. The lens is the same object and tilts with it.
            go.transform.localRotation = Quaternion.Euler(6f, 0f, 0f);
        }
        // Needs the Light and the final position in place first: Awake stores the light's
        // intensity (1.5) as the full level, sets it to 0, and works out the lamp's side. The
        // fields below are read only on update.
        var cl = go.AddComponent<CarLight>();
        cl.lightType = type;
        cl.lightColor = color;
        cl.lens = go.GetComponent<MeshRenderer>();
        // With low beams on and no braking, a brake lamp settles at 0.35, so its red is 0.3 + 0.7
        // × 0.35 = 0.545, between the unlit 0.3 and the full 1.
        cl.offColor = type switch
        {
            CarLightType.BrakeLight => new Color(0.3f, 0.02f, 0.02f, 1f),
            CarLightType.Indicator => new Color(0.35f, 0.2f, 0.05f, 1f),
            _ => new Color(0.55f, 0.55f, 0.55f, 1f),
        };
    }
}
