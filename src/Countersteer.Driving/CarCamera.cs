using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Driving;

/// <summary>
/// The chase camera of the player's car. Views by number: 0 third-person, 1 first-person (driver's eyes),
/// 2 wheel (low, beside the front wheel), 3 top (high, looking down), 4 cinematic (orbiting, trackside and
/// dolly shots that change every few seconds). It follows in <see cref="LateUpdate"/> using the car's
/// interpolated pose, so the car stays steady on screen whatever the frame rate.
/// </summary>
public class CarCamera : Behaviour
{
    public const int ThirdPerson = 0, FirstPerson = 1, Wheel = 2, Top = 3, Cinematic = 4;

    /// <summary>The view each press of the camera button moves to; <see cref="cameraSwitchCount"/> indexes it.</summary>
    public static readonly int[] SwitchOrder = [ThirdPerson, Wheel, FirstPerson, Top, Cinematic];

    public VehicleCar? playerCar;
    public int cameraMode;
    /// <summary>Presses of the camera button so far (mod the number of views); the game may set it with the mode.</summary>
    public int cameraSwitchCount;

    // Third-person follow; the game may change these at run time.
    public float TPSDistance = 6f;
    public float TPSHeight = 2f;
    /// <summary>How quickly the camera swings behind the car; 1 is the normal pace, lower trails further round.</summary>
    public float TPSRotationDamping = 1f;
    public float TPSHeightDamping = 6f;
    /// <summary>0 follows the car's nose, 1 its direction of travel.</summary>
    public float TPSVelocityFollow = 0.7f;
    public float TPSMinimumFOV = 55f, TPSMaximumFOV = 72f;
    /// <summary>Speed (km/h) at which the view is widest.</summary>
    public float TPSFOVSpeed = 250f;

    /// <summary>Degrees the first-person and wheel views look down from the car's level.</summary>
    public float FirstPersonPitch = 1f, WheelPitch = 2f;

    public float topHeight = 22f;
    /// <summary>Seconds each cinematic shot lasts before the next.</summary>
    public float cinematicShotLength = 5f;

    [NonCloned] Camera? cam;
    [NonCloned] float followYaw;
    [NonCloned] float followHeight;
    [NonCloned] bool placed;
    [NonCloned] int lastMode = -1;
    [NonCloned] float shotTime;
    [NonCloned] int shot;
    [NonCloned] Vector3 shotAnchor;
    [NonCloned] float orbitAngle;

    public Camera? targetCamera => cam ??= GetComponent<Camera>();

    /// <summary>Next view in <see cref="SwitchOrder"/>.</summary>
    public void ChangeCamera()
    {
        cameraSwitchCount = (cameraSwitchCount + 1) % SwitchOrder.Length;
        cameraMode = SwitchOrder[cameraSwitchCount];
    }

    /// <summary>Shows a given view and keeps the switch counter pointing at it.</summary>
    public void SetView(int mode)
    {
        cameraMode = Math.Clamp(mode, 0, SwitchOrder.Length - 1);
        cameraSwitchCount = Array.IndexOf(SwitchOrder, cameraMode);
    }

    public override void LateUpdate()
    {
        var car = playerCar;
        if (car is null || !car) return;
        var (pos, rot) = car.GetInterpolatedPose();
        float dt = Time.deltaTime;
        if (cameraMode != lastMode)
        {
            placed = false;
            lastMode = cameraMode;
            shotTime = cinematicShotLength;
        }
        var c = targetCamera;
        switch (cameraMode)
        {
            case FirstPerson: FirstPersonView(car, pos, rot, c); break;
            case Wheel: WheelView(car, pos, rot, c); break;
            case Top: TopView(pos, rot, dt, c); break;
            case Cinematic: CinematicView(car, pos, rot, dt, c); break;
            default: ThirdPersonView(car, pos, rot, dt, c); break;
        }
        placed = true;
    }

    void ThirdPersonView(VehicleCar car, Vector3 pos, Quaternion rot, float dt, Camera? c)
    {
        var fwd = rot * Vector3.UnitZ;
        float targetYaw = MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg;
        // Follow the direction of travel more than the nose, so a sliding car shows its drift angle.
        var travel = car.rigid?.velocity ?? Vector3.Zero;
        if (car.forwardSpeed > 15f && travel.X * travel.X + travel.Z * travel.Z > 1f)
            targetYaw = Mathf.LerpAngle(targetYaw, MathF.Atan2(travel.X, travel.Z) * Mathf.Rad2Deg, TPSVelocityFollow);
        float targetHeight = pos.Y + TPSHeight;
        if (!placed)
        {
            followYaw = targetYaw;
            followHeight = targetHeight;
        }
        else
        {
            followYaw = Mathf.LerpAngle(followYaw, targetYaw, dt * 4f * TPSRotationDamping);
            followHeight = Mathf.Lerp(followHeight, targetHeight, dt * TPSHeightDamping);
        }
        var back = Quaternion.Euler(0f, followYaw, 0f) * new Vector3(0f, 0f, -TPSDistance);
        var camPos = new Vector3(pos.X + back.X, followHeight, pos.Z + back.Z);
        var lookAt = pos + new Vector3(0f, TPSHeight * 0.45f, 0f);
        transform.position = camPos;
        transform.rotation = Quaternion.LookRotation(lookAt - camPos);
        if (c is not null) c.fieldOfView = Mathf.Lerp(TPSMinimumFOV, TPSMaximumFOV, car.speed / TPSFOVSpeed);
    }

    void FirstPersonView(VehicleCar car, Vector3 pos, Quaternion rot, Camera? c)
    {
        var local = car.cameraFirstPersonPoint is { } p ? car.transform.InverseTransformPoint(p.position) : new Vector3(-0.35f, 1.15f, 0.1f);
        transform.position = pos + rot * local;
        // A little below level: the road ahead fills the middle and the dashboard stays a strip along the bottom.
        transform.rotation = rot * Quaternion.Euler(FirstPersonPitch, 0f, 0f);
        if (c is not null) c.fieldOfView = 60f;
    }

    void WheelView(VehicleCar car, Vector3 pos, Quaternion rot, Camera? c)
    {
        var local = car.cameraWheelPoint is { } p ? car.transform.InverseTransformPoint(p.position) : new Vector3(1.3f, 0.55f, 1.2f);
        transform.position = pos + rot * local;
        transform.rotation = rot * Quaternion.Euler(WheelPitch, 0f, 0f);
        if (c is not null) c.fieldOfView = 62f;
    }

    void TopView(Vector3 pos, Quaternion rot, float dt, Camera? c)
    {
        var fwd = rot * Vector3.UnitZ;
        float yaw = MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg;
        followYaw = placed ? Mathf.LerpAngle(followYaw, yaw, dt * 2f) : yaw;
        transform.position = pos + Quaternion.Euler(0f, followYaw, 0f) * new Vector3(0f, topHeight, -topHeight * 0.35f);
        transform.rotation = Quaternion.LookRotation(pos - transform.position, Quaternion.Euler(0f, followYaw, 0f) * Vector3.UnitZ);
        if (c is not null) c.fieldOfView = 50f;
    }

    /// <summary>Three kinds of shot in turn: an orbit round the car, a trackside post it drives past, a low dolly alongside.</summary>
    void CinematicView(VehicleCar car, Vector3 pos, Quaternion rot, float dt, Camera? c)
    {
        shotTime += dt;
        var velocity = car.rigid?.velocity ?? Vector3.Zero;
        var travel = Vector3.ProjectOnPlane(velocity, Vector3.UnitY);
        var ahead = travel.magnitude > 2f ? Vector3.Normalize(travel) : rot * Vector3.UnitZ;
        var side = Vector3.Cross(Vector3.UnitY, ahead);
        if (shotTime >= cinematicShotLength || (shot == 1 && Vector3.Distance(shotAnchor, pos) > 90f))
        {
            shotTime = 0f;
            shot = (shot + 1) % 3;
            float sideSign = Engine.Random.viewValue < 0.5f ? -1f : 1f;
            // The trackside post stands ahead of the car so it drives past the lens.
            shotAnchor = pos + ahead * (12f + travel.magnitude * 2.5f) + side * (7f * sideSign) + new Vector3(0f, 1.2f + Engine.Random.viewValue * 2f, 0f);
            orbitAngle = MathF.Atan2(-ahead.X, -ahead.Z) * Mathf.Rad2Deg;
        }
        Vector3 camPos;
        float fov;
        switch (shot)
        {
            case 0:
                orbitAngle += dt * 18f;
                camPos = pos + Quaternion.Euler(0f, orbitAngle, 0f) * new Vector3(0f, 1.6f, 7.5f);
                fov = 55f;
                break;
            case 1:
                camPos = shotAnchor;
                fov = Math.Clamp(60f - Vector3.Distance(shotAnchor, pos) * 0.5f, 18f, 60f);
                break;
            default:
                camPos = pos + side * 4.5f + ahead * 1.5f + new Vector3(0f, 0.6f, 0f);
                fov = 48f;
                break;
        }
        transform.position = camPos;
        var look = pos + new Vector3(0f, 0.6f, 0f) - camPos;
        transform.rotation = Quaternion.LookRotation(look);
        if (c is not null) c.fieldOfView = fov;
    }
}
