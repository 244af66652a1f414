using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.AI;
using Countersteer.Game.Race;

namespace Countersteer.Game.Hud;

/// <summary>
/// An optional chase camera with a cinematic far view: in chase mode it trails the player's car, banks
/// with the tilt and widens with speed; in far view it stands a few nodes ahead on the racing line and
/// watches the car pass, moving on once the car has come by and left. Always far view after the results.
/// </summary>
public sealed class VehicleCamera : Behaviour
{
    public static VehicleCamera? manage;

    public Transform? target;
    public float smooth = 0.3f;
    public float distance = 5f;
    public float height = 1f;
    public float angle = 20f;
    public int lineOfSightMask;
    /// <summary>−1 chase mode; any other value far view.</summary>
    public int Switch = -1;
    public bool farCameraView;
    public Vector3 farCameraPosition;
    public float farDistance, currentDistance;
    public Vector3 velocity;
    public float Xsmooth;
    public float zAngleAmount;

    public override void Awake()
    {
        manage = this;
        farCameraPosition = transform.position;
    }

    public override void Start()
    {
        farCameraView = true;
        if (Ahead(AIControl.manage?.firstAINode) is { } p)
            farCameraPosition = p + new Vector3(Engine.Random.Range(-5f, 5f), Engine.Random.Range(5f, 10f), Engine.Random.Range(-5f, 5f));
    }

    public override void OnDestroy()
    {
        if (manage == this) manage = null;
    }

    /// <summary>Only −1 is chase mode, so one press leaves it for the rest of the level.</summary>
    public void CameraSwitch() => Switch++;

    static Vector3? Ahead(Transform? node)
    {
        for (int i = 0; i < 6 && node != null; i++) node = node.GetComponent<AINode>()?.nextNode;
        return node?.position;
    }

    /// <summary>Chase field of view: 60 at rest, widening to 90 at 300.</summary>
    public static float ChaseFov(float speed) => Mathf.Clamp(speed / 10f + 60f, 60f, 90f);

    /// <summary>Far-view field of view: narrows with distance, 50 at the car and 10 from 80 on.</summary>
    public static float FarFov(float farDistance) => Mathf.Clamp(50f - 0.5f * farDistance, 10f, 120f);

    public override void LateUpdate()
    {
        var t = target ?? AIControl.CurrentVehicle?.transform;
        if (t == null) return;
        if (GameUI.manage is { gameFinished: true }) Switch = 4;
        farDistance = Vector3.Distance(farCameraPosition, t.position);
        if (farDistance < 100f && farCameraView) farCameraView = false;
        var cam = GetComponent<Camera>();
        float dt = Time.deltaTime;

        if (Switch == -1)
        {
            float speed = AIControl.CurrentVehicle?.speed ?? 0f;
            if (cam != null) cam.fieldOfView = ChaseFov(speed);
            currentDistance = distance;
            var e = transform.eulerAngles;
            var te = t.eulerAngles;
            float yaw = Mathf.SmoothDampAngle(e.Y, te.Y, ref velocity.Y, smooth);
            float pitch = Mathf.SmoothDampAngle(e.X, te.X + angle, ref velocity.X, smooth);
            zAngleAmount = Mathf.Lerp(Mathf.Clamp(zAngleAmount, -45f, 45f), -70f * Input.acceleration.X, 2f * dt);
            transform.rotation = Quaternion.Euler(pitch, yaw, zAngleAmount);
            Xsmooth = Mathf.Lerp(Xsmooth, velocity.Y, dt * 10f);
            var dir = Vector3.Normalize(transform.rotation * new Vector3(Xsmooth / 300f, 0f, -1f));
            var pivot = t.position + new Vector3(0f, height, 0f);
            float usable = currentDistance;
            if (lineOfSightMask != 0 && Engine.Physics.Raycast(pivot, dir, out var hit, currentDistance, lineOfSightMask)) usable = hit.distance;
            transform.position = pivot + dir * usable;
            return;
        }

        if (farDistance > 120f && !farCameraView && Ahead(AIControl.CurrentVehicle?.AIVehicle?.nextNode) is { } p)
        {
            farCameraPosition = p + new Vector3(Engine.Random.Range(-5f, 5f), Engine.Random.Range(10f, 15f), Engine.Random.Range(-5f, 5f));
            farCameraView = true;
        }
        if (cam != null) cam.fieldOfView = FarFov(farDistance);
        transform.position = farCameraPosition;
        var look = t.position - farCameraPosition;
        if (look.LengthSquared() > 1e-6f)
            transform.rotation = Quaternion.Slerp(transform.rotation, Quaternion.LookRotation(Vector3.Normalize(look), Vector3.UnitY), Mathf.Clamp01(dt * 15f));
    }
}

/// <summary>
/// A continuous small random rotation of its object: every frame renews the shake, whose amplitude
/// follows the remaining duration; <see cref="ShakeCamera(float, float)"/> adds a stronger one.
/// </summary>
public sealed class CameraShake : Behaviour
{
    public float shakeAmount = 1f;
    public float shakeDuration = 1f;
    public float shakePercentage, startAmount, startDuration;
    public bool isRunning;
    public bool smooth;
    public float smoothAmount = 5f;

    public override void Update()
    {
        ShakeCamera();
        if (isRunning) ShakeStep(Time.deltaTime);
    }

    public void ShakeCamera()
    {
        startAmount = shakeAmount;
        startDuration = shakeDuration;
        isRunning = true;
    }

    public void ShakeCamera(float amount, float duration)
    {
        shakeAmount += amount;
        shakeDuration += duration;
        startAmount = shakeAmount;
        startDuration = shakeDuration;
        isRunning = true;
    }

    /// <summary>One frame of the running shake.</summary>
    public void ShakeStep(float dt)
    {
        if (shakeDuration <= 0.01f)
        {
            transform.localRotation = Quaternion.Identity;
            shakeAmount = 1f;
            shakeDuration = 1f;
            isRunning = false;
            return;
        }
        var r = Engine.Random.insideUnitSphere * shakeAmount;
        shakePercentage = shakeDuration / startDuration;
        shakeAmount = startAmount * shakePercentage;
        shakeDuration = Mathf.Lerp(shakeDuration, 0f, dt);
        var target = Quaternion.Euler(r.X, r.Y, 0f);
        transform.localRotation = smooth ? Quaternion.Slerp(transform.localRotation, target, Mathf.Clamp01(dt * smoothAmount)) : target;
    }
}
