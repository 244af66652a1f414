using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Game.AI;

/// <summary>Per-node hints for cars passing a racer path node.</summary>
public sealed class NodeSetting
{
    /// <summary>Cars faster than 120 brake here.</summary>
    public bool brakeing;
    /// <summary>km/h above which a braking node brakes, when lower than the usual 120 (a town corner); 0 = the usual.</summary>
    public float brakeSpeed;
    /// <summary>Cars fire their nitro here.</summary>
    public bool nitro;
}

/// <summary>
/// A node of the racer path. The node's name is its 1-based place in the path, and it faces its next node:
/// the racer AI parses the name for race progress and tests "passed" against the plane through the node
/// perpendicular to its forward direction.
/// </summary>
public sealed class AINode : Component
{
    public Transform? nextNode;
    public Transform? previousNode;
    public NodeSetting nodeSetting = new();
    public Color GizmosColor = Color.White;
    /// <summary>Half width of the drivable road at this node, in metres (for respawn and side offsets).</summary>
    public float width = 6f;

    /// <summary>The node's place in the path from its name; 0 when the name is not a number.</summary>
    public int Number => int.TryParse(name, out int n) ? n : 0;

    /// <summary>Turns the node to look at its next node (level horizon kept).</summary>
    public void FaceNext()
    {
        if (nextNode is null) return;
        Vector3 d = nextNode.position - transform.position;
        if (d.LengthSquared() < 1e-6f) return;
        transform.rotation = Quaternion.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }
}
