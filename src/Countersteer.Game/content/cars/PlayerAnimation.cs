using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Game.Content;

public enum AvatarIKGoal { LeftHand, RightHand }

/// <summary>
/// The driver figure's animator: float parameters and hand goals solved as two-bone arms. Goals with weight 0
/// leave the arm as it is; weights between 0 and 1 blend towards the goal.
/// </summary>
public sealed class DriverAnimator : Component
{
    public Transform? leftUpperArm, leftForeArm, leftHand, rightUpperArm, rightForeArm, rightHand;
    Dictionary<string, float> floats = new();
    (Vector3 pos, Quaternion rot, float posWeight, float rotWeight)[] goals = new (Vector3, Quaternion, float, float)[2];

    // Copies get their own parameters and goals rather than sharing the original's.
    protected override void OnCloned(Component original)
    {
        floats = new Dictionary<string, float>(floats);
        goals = ((Vector3, Quaternion, float, float)[])goals.Clone();
    }

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => goals[(int)goal].posWeight = Math.Clamp(weight, 0f, 1f);
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => goals[(int)goal].rotWeight = Math.Clamp(weight, 0f, 1f);
    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => goals[(int)goal].pos = position;
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => goals[(int)goal].rot = rotation;

    /// <summary>Bends both arms towards their goals.</summary>
    public void SolveIK()
    {
        Solve(goals[0], leftUpperArm, leftForeArm, leftHand, -1f);
        Solve(goals[1], rightUpperArm, rightForeArm, rightHand, 1f);
    }

    void Solve((Vector3 pos, Quaternion rot, float posWeight, float rotWeight) g, Transform? upper, Transform? fore, Transform? hand, float side)
    {
        if (upper is null || fore is null || hand is null) return;
        var body = transform;
        if (g.posWeight > 0f)
        {
            float a = fore.localPosition.Length() * upper.lossyScale.Z, b = hand.localPosition.Length() * fore.lossyScale.Z;
            var s = upper.position;
            var target = Vector3.Lerp(hand.position, g.pos, g.posWeight);
            var toT = target - s;
            float d = Math.Clamp(toT.Length(), MathF.Abs(a - b) + 1e-3f, (a + b) * 0.999f);
            var dir = toT.Length() > 1e-5f ? Vector3.Normalize(toT) : body.forward;
            // Elbows point down and out, as a seated driver's do.
            var pole = Vector3.Normalize(-body.up + body.right * side * 0.6f);
            pole = Vector3.Normalize(pole - dir * Vector3.Dot(pole, dir));
            float cos = Math.Clamp((a * a + d * d - b * b) / (2 * a * d), -1f, 1f);
            var elbow = s + dir * (a * cos) + pole * (a * MathF.Sqrt(1 - cos * cos));
            var wrist = s + dir * d;
            upper.rotation = Quaternion.LookRotation(elbow - s, pole * -1f + body.up * 0.01f);
            fore.rotation = Quaternion.LookRotation(wrist - elbow, body.up);
        }
        if (g.rotWeight > 0f) hand.rotation = Quaternion.Slerp(hand.rotation, g.rot, g.rotWeight);
    }
}

/// <summary>Keeps the driver's hands on the steering wheel: its targets are parts of the wheel, so the hands turn with it.</summary>
public sealed class PlayerAnimation : Behaviour
{
    public GameObject? player;
    public DriverAnimator? animator;
    public Transform? rightHandObj, leftHandObj;

    public override void Awake()
    {
        if (animator is null && player is not null) animator = player.GetComponent<DriverAnimator>();
    }

    public override void Update() => animator?.SetFloat("Steer", 0f);

    // The inverse-kinematics pass runs after every Update, once the steering wheel has turned.
    public override void LateUpdate() => Pose();

    /// <summary>Sets both hand goals at full weight from the targets and solves the arms.</summary>
    public void Pose()
    {
        if (animator is null) return;
        if (rightHandObj is not null)
        {
            animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
            animator.SetIKRotationWeight(AvatarIKGoal.RightHand, 1f);
            animator.SetIKPosition(AvatarIKGoal.RightHand, rightHandObj.position);
            animator.SetIKRotation(AvatarIKGoal.RightHand, rightHandObj.rotation);
        }
        if (leftHandObj is not null)
        {
            animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
            animator.SetIKRotationWeight(AvatarIKGoal.LeftHand, 1f);
            animator.SetIKPosition(AvatarIKGoal.LeftHand, leftHandObj.position);
            animator.SetIKRotation(AvatarIKGoal.LeftHand, leftHandObj.rotation);
        }
        animator.SolveIK();
    }
}
