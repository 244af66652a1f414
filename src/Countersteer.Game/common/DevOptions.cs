namespace Countersteer.Game.Common;

/// <summary>
/// Developer options the desktop passes from its command line. They change nothing unless set, and the
/// coin grant is applied once per run, on the progress record, when the account controller first starts.
/// </summary>
public static class DevOptions
{
    /// <summary>Frame rate shown whatever the stored switch says (<c>--show-fps</c>).</summary>
    public static bool ShowFps { get; set; }

    /// <summary>Coins to add to the balance once (<c>--grant-coins N</c>); 0 = none.</summary>
    public static int GrantCoins { get; set; }

    public const string StagePolice = "police", StageDance = "dance", StageJunction = "junction";

    /// <summary>
    /// Free-roam set piece to start with (<c>--stage police|dance|junction</c>): a police car already chasing the player,
    /// the dance begun at once, or the car put before a junction with signals; null for none.
    /// </summary>
    public static string? Stage { get; set; }

    /// <summary>Takes the pending grant (0 once taken).</summary>
    public static int TakeGrant()
    {
        int n = GrantCoins;
        GrantCoins = 0;
        return Math.Max(0, n);
    }
}
