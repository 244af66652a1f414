namespace Countersteer.Game.Common;

/// <summary>The player's balance of coins and stars, as the level's payout and the menu's shop change it.</summary>
public interface IPlayerLedger
{
    int Coins { get; }
    int Stars { get; }
    /// <summary>Adds (or with a negative amount takes) coins; the balance stops at the range of its type.</summary>
    void AddCoins(int amount);
    void AddStars(int amount);
    /// <summary>Writes the balance and the owned things to the store (and the cloud when signed in).</summary>
    void Save();
}

/// <summary>The game's music: the account controller's playlist, which survives scene loads.</summary>
public interface IMusicPlayer
{
    void SetMusicMuted(bool muted);
    void PlayAnotherTrack();
}

/// <summary>
/// The services a level reaches without knowing who provides them; the account controller sets both while it
/// lives and clears them when it goes.
/// </summary>
public static class GameServices
{
    public static IPlayerLedger? Ledger { get; set; }
    public static IMusicPlayer? Music { get; set; }
}

/// <summary>Adds without wrapping: balances stop at the protected type's range.</summary>
public static class Saturating
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
