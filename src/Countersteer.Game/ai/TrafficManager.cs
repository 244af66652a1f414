using Countersteer.Engine;
using Countersteer.Game.Content;
using Countersteer.Game.Race;

namespace Countersteer.Game.AI;

public sealed partial class AIContoller
{
    /// <summary>Everything measures against the race controller's current vehicle.</summary>
    public override void Start()
    {
        if (Countersteer.Game.Common.DevOptions.Stage is { } stage) gameObject.AddComponent<TrafficStage>(s => s.stage = stage);
        if (player == null && AIControl.CurrentVehicle is { } car) player = car.transform;
    }

    public override void Update()
    {
        if (player == null && AIControl.CurrentVehicle is { } car) player = car.transform;
        PoliceCars.RemoveAll(p => p == null);
    }

    /// <summary>Bodies of the live traffic cars (pedestrians watch them to step aside).</summary>
    public readonly List<Rigidbody> carBodies = new();
    Rigidbody? playerBody;
    Transform? playerBodyOf;

    public Rigidbody? PlayerBody
    {
        get
        {
            if (player == null) return null;
            if (playerBodyOf != player) { playerBody = player.GetComponent<Rigidbody>(); playerBodyOf = player; }
            return playerBody;
        }
    }

    /// <summary>Whether a police car is chasing the player (drift zones and dance spots stay shut then).</summary>
    public static bool PoliceChasing => manager != null && manager.PoliceCars.Count > 0;
}
