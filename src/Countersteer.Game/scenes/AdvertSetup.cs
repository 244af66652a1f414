using Countersteer.Engine;
using Countersteer.Game.Platform;
using Countersteer.Game.Shell;

namespace Countersteer.Game.Scenes;

/// <summary>The advertising service a build setting names.</summary>
public static class AdvertSetup
{
    /// <summary>"house" (the game's own showcase adverts) or "none"; anything else is none, with a warning.</summary>
    public static IAdvertProvider Create(string name)
    {
        switch (name)
        {
            case "house": return new HouseAdverts(TrackBuilder.BuildScenery);
            case "none": return new NoAdverts();
            default:
                Log.Warning($"advert provider '{name}' is unknown; adverts are off");
                return new NoAdverts();
        }
    }
}
