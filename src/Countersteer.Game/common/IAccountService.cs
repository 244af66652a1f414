namespace Countersteer.Game.Common;

/// <summary>
/// What the progress record needs from the cloud account: whether uploads are allowed at
/// all in this run, and the two uploads. Calls are fire-and-forget; the implementation reports its own
/// successes and failures (log lines, the account panel's coloured messages) on the main thread.
/// </summary>
public interface IAccountService
{
    /// <summary>True after a successful sign-in or registration in this run (<c>logged</c> of the account flows).</summary>
    bool IsSignedIn { get; }

    /// <summary>Uploads the statistics "PlayerCoins", "PlayerScore", "PlayerCar" (in that order) and refreshes the rank.</summary>
    void UploadStatistics(int coins, int score, int car);

    /// <summary>Uploads the user data "Cars", "Levels", "Instagram", "Youtube" (each a text; the last two "True" or "").</summary>
    void UploadUserData(string cars, string levels, string instagram, string youtube);
}

/// <summary>No cloud account: never signed in, uploads nothing.</summary>
public sealed class NoAccountService : IAccountService
{
    public static readonly NoAccountService Instance = new();

    public bool IsSignedIn => false;
    public void UploadStatistics(int coins, int score, int car) { }
    public void UploadUserData(string cars, string levels, string instagram, string youtube) { }
}
