using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Game;

/// <summary>
/// A minimap marker: follows its target's ground position (keeping its own height) while its object is
/// active, so the minimap's top camera sees it over the target.
/// </summary>
public sealed class MinimapMarker : Behaviour
{
    public Transform? Target;
    /// <summary>Turn with the target's heading (yaw only).</summary>
    public bool rotate;

    public override void LateUpdate()
    {
        if (Target == null) return;
        var p = Target.position;
        transform.position = new Vector3(p.X, transform.position.Y, p.Z);
        if (rotate) transform.rotation = Quaternion.Euler(0f, Target.eulerAngles.Y, 0f);
    }
}
