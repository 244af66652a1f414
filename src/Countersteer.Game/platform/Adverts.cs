using Countersteer.Engine;

namespace Countersteer.Game.Platform;

/// <summary>How an advert ended, as the advertising service reports it.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>
/// The four operations the game needs from an advertising service. Results arrive on the game thread, between
/// or inside frames, never on another thread.
/// </summary>
public interface IAdvertProvider
{
    /// <summary>Whether adverts can play on this machine at all.</summary>
    bool isSupported { get; }

    void Initialize(string gameId, bool testMode);

    /// <summary>Whether an advert of <paramref name="placementId"/> can be shown right now.</summary>
    bool IsReady(string placementId);

    /// <summary>Shows an advert of <paramref name="placementId"/>; <paramref name="resultCallback"/> hears once how it ended.</summary>
    void Show(string placementId, Action<ShowResult> resultCallback);
}

/// <summary>A service that is not there: never supported, never ready; a show fails at once.</summary>
public sealed class NoAdverts : IAdvertProvider
{
    public bool isSupported => false;
    public void Initialize(string gameId, bool testMode) { }
    public bool IsReady(string placementId) => false;
    public void Show(string placementId, Action<ShowResult> resultCallback) => resultCallback(ShowResult.Failed);
}

/// <summary>
/// The advertising service of this run and the player-facing switch for the advert that plays by itself.
/// Which provider serves is configuration (see the start-up code of the host); a fresh engine has none.
/// </summary>
public static class Adverts
{
    static IAdvertProvider provider = new NoAdverts();

    static Adverts() => HeadlessHost.EngineReset += () =>
    {
        provider = new NoAdverts();
        AutomaticDisabled = false;
    };

    public static IAdvertProvider Provider
    {
        get => provider;
        set => provider = value ?? new NoAdverts();
    }

    /// <summary>Set for the whole run by <c>--no-adverts</c>: the advert that plays by itself stays off whatever is stored.</summary>
    public static bool AutomaticDisabled { get; set; }
}
