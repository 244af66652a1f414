using Countersteer.Engine;

namespace Countersteer.Game.AI;

/// <summary>The traffic spawner of a free-roam level: where and how often cars and pedestrians appear.</summary>
public sealed partial class CreateAI : Behaviour
{
    /// <summary>Layers searched for spawn nodes (road nodes sit on <see cref="TrafficLayers.Node"/>).</summary>
    public LayerMask nodeMask = -1;
    public float InstantiateTime = 2f;
    /// <summary>Keep-clear radius around a spawn node.</summary>
    public float offsetDistance = 25f;
    public bool createVehicles = true;
    public bool createHumans = true;
    public float minDist = 5f;
    public float maxDist = 100f;
    public float vehicleTimer;
    public float humanTimer;
}

/// <summary>Layers that the traffic content uses.</summary>
public static class TrafficLayers
{
    /// <summary>Road-path nodes carry small triggers on this layer so the spawner can find them by overlap.</summary>
    public const int Node = 9;
}
