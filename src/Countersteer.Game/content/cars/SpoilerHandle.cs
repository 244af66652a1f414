using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Game.Content;

/// <summary>Swaps the spoiler model fitted on the mounting point it sits on.</summary>
public sealed class SpoilerHandle : Behaviour
{
    public GameObject[] Spoilers = [];
    public Vector3 PositionPivot = Vector3.Zero;
    public Vector3 ScalePivot = Vector3.One;
    public Quaternion RotationPivot = Quaternion.Identity;

    /// <summary>Shows spoiler <paramref name="Current"/> (1-based) or none for 0; out-of-range numbers only remove.</summary>
    public void ACtiveSpoliler(int Current)
    {
        foreach (var child in transform) Destroy(child.gameObject);
        if (Current <= 0 || Current > Spoilers.Length) return;
        var s = Instantiate(Spoilers[Current - 1], transform.position, transform.rotation, transform);
        s.transform.localRotation = RotationPivot;
        s.transform.localScale = ScalePivot;
        s.transform.Translate(PositionPivot, Space.Self);
    }
}
