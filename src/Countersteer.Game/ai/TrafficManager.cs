using Countersteer.Engine;
using Countersteer.Game.Content;

namespace Countersteer.Game.AI;

public sealed partial class AIContoller
{
    public override void Update() => PoliceCars.RemoveAll(p => p == null);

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
