using Countersteer.Engine;
using Random = Countersteer.Engine.Random;
using Countersteer.Game.Platform;
using Countersteer.Game.Content;

namespace Countersteer.Game.Shell;

/// <summary>
/// The game's own advertising service: every advert is a showcase of one of its tracks and cars, played live in
/// the window (<see cref="AdvertShowcase"/>). An advert is ready a short load delay after initialisation and
/// after the previous advert ended; one plays at a time.
/// </summary>
public sealed class HouseAdverts(AdvertShowcase.StageBuilder buildStage) : IAdvertProvider
{
    /// <summary>Real seconds from initialisation (or the end of an advert) until the next one is ready.</summary>
    public float loadDelay = 2f;

    bool initialised;
    double readyAt = double.MaxValue;
    AdvertShowcase? showing;

    public bool isSupported => true;

    public void Initialize(string gameId, bool testMode)
    {
        initialised = true;
        readyAt = Time.realtimeSinceStartup + loadDelay;
        Log.Info($"house adverts initialised for '{gameId}'{(testMode ? " in test mode" : "")}");
    }

    public bool IsReady(string placementId) =>
        initialised && !string.IsNullOrEmpty(placementId) && showing == null && Time.realtimeSinceStartup >= readyAt;

    public void Show(string placementId, Action<ShowResult> resultCallback)
    {
        if (!IsReady(placementId))
        {
            resultCallback(ShowResult.Failed);
            return;
        }
        var (track, car) = PickSubject();
        if (track is null)
        {
            Log.Error("house advert: the build holds no track to show");
            resultCallback(ShowResult.Failed);
            return;
        }
        showing = AdvertShowcase.Play(track, car, buildStage, result =>
        {
            showing = null;
            readyAt = Time.realtimeSinceStartup + loadDelay;
            resultCallback(result);
        });
    }

    static (TrackData? track, int car) PickSubject()
    {
        var tracks = LevelCatalogue.Tracks;
        int cars = CarCatalogue.Cars.Count;
        if (tracks.Count == 0 || cars == 0) return (null, 0);
        return (tracks[Random.Range(0, tracks.Count)], Random.Range(0, cars));
    }
}
