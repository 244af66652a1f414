using Countersteer.Engine;

namespace Countersteer.Game.AI;

/// <summary>A node of a road path (<see cref="TVehiclePath"/>); a junction's <see cref="WaysControl"/> may govern it.</summary>
public sealed partial class TNode : Component
{
    public Transform? previousNode;
    public Transform? nextNode;
    /// <summary>Half width of the road here (m); lane offsets are drawn from it.</summary>
    public float widthDistance = 5f;
    public TrafficMode trafficMode = TrafficMode.Go;
    public bool trafficNode;
    /// <summary>"NextPoint" or "PreviousPoint": which way of travel meets this node's signal.</summary>
    public string nodeState = RoadModes.PreviousPoint;
    /// <summary>"OnWay", "TwoWay" or "ParkWay"; any other text counts as two-way.</summary>
    public string mode = "OneWay";
    public string parentPath = "";
    public bool firistNode;
    public bool lastNode;
    public Color nodeColor = Color.Green;

    public int Number => int.TryParse(name, out int n) ? n : 0;
}
