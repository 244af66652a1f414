using Countersteer.Engine;

namespace Countersteer.Game.AI;

/// <summary>The traffic manager: the player it measures against, the limits and templates, and the live counts.</summary>
public sealed partial class AIContoller : Behaviour
{
    public static AIContoller? manager;

    public Transform? player;
    public int maxVehicles = 8;
    public int maxHumans = 8;
    public GameObject[] vehiclesPrefabs = [];
    public GameObject[] humansPrefabs = [];
    public int currentVehicles;
    public int currentHumans;
    /// <summary>Police cars chasing the player (the HUD's arrest meter counts them).</summary>
    public List<GameObject> PoliceCars = new();

    public override void Awake() => manager = this;

    public override void OnDestroy()
    {
        if (manager == this) manager = null;
    }
}
