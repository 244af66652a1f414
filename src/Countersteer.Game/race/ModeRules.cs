using Countersteer.Driving;
using Countersteer.Game.Common;
using Countersteer.Game.Vehicles;

namespace Countersteer.Game.Race;

/// <summary>
/// The rules of one game mode, in one place: laps, what is scored, what ends the run and how it is rated, which
/// handling applies, which cars and screens the level sets up. Nothing else switches on the mode for a rule.
/// </summary>
public abstract class ModeRules
{
    public abstract GameMode Mode { get; }

    /// <summary>Laps of the run on a level of <paramref name="levelLaps"/>.</summary>
    public virtual int Laps(int levelLaps) => levelLaps;
    /// <summary>Handling while the run lasts.</summary>
    public virtual BehaviorType Handling => BehaviorType.Drift;
    /// <summary>Handling once the player's car has driven its last lap.</summary>
    public virtual BehaviorType HandlingAfterFinish => BehaviorType.SemiArcade;
    /// <summary>Three computer racers join the player on the grid.</summary>
    public virtual bool HasRacers => false;
    /// <summary>The player's car follows the racing line (the racer AI counts its laps).</summary>
    public virtual bool FollowsPath => true;
    public virtual bool ScoresDrift => true;
    /// <summary>Ranks the cars by progress and counts off-road time.</summary>
    public virtual bool RanksCars => false;
    public virtual bool ZonesActive => false;
    public virtual CarAssist Assist => CarAssist.None;
    /// <summary>Full gas on full lock loosens the player's grip a little at a time.</summary>
    public virtual bool GripAssist => false;
    /// <summary>The player's last lap ends the run here (an online race waits for the room).</summary>
    public virtual bool LastLapEndsRun => true;
    /// <summary>The run has lap times and results rows (free roam has play time instead).</summary>
    public virtual bool Timed => true;
    /// <summary>Camera view and view-switch count at the start, or null to keep the camera's own.</summary>
    public virtual (int view, int switches)? StartCamera => null;

    /// <summary>Title of the results screen, or null to keep the screen's own.</summary>
    public virtual string? ResultsTitle => null;

    /// <summary>Rates a finished run; null when the mode has no rating.</summary>
    public abstract RunRating? Rate(RunFigures figures);

    /// <summary>The modes a level can be started in from the command line, in menu order.</summary>
    public static readonly ModeRules[] Offline = [DriftMode.Instance, RaceMode.Instance, FreeStyleMode.Instance];

    /// <summary>
    /// The rules of a level started from the stored mode text. An online level without a room (the command
    /// line, a room lost on the way) plays Drift.
    /// </summary>
    public static ModeRules ForStoredLevel(string? stored)
    {
        var mode = GameModes.ParseStored(stored);
        return For(mode == GameMode.Networking && !OnlineRooms.InRoom ? GameMode.Drift : mode);
    }

    /// <summary>The rules of <paramref name="mode"/>; the menu's own mode and unknown values play Drift.</summary>
    public static ModeRules For(GameMode mode) => mode switch
    {
        GameMode.Race => RaceMode.Instance,
        GameMode.FreeStyle => FreeStyleMode.Instance,
        GameMode.Networking => NetworkingMode.Instance,
        _ => DriftMode.Instance,
    };
}

/// <summary>What a rating looks at when the run ends.</summary>
public readonly record struct RunFigures(int DriftCoins, float NormalScore, int RaceScore, int Place, float LastLap, float NormalTime, float PenaltyPerLap, int LevelRank);

public sealed class DriftMode : ModeRules
{
    public static readonly DriftMode Instance = new();
    public override GameMode Mode => GameMode.Drift;
    public override int Laps(int levelLaps) => 1;
    public override CarAssist Assist => CarAssist.DriftPush;
    public override string? ResultsTitle => Texts.Get("results.title.drift");
    public override RunRating? Rate(RunFigures f) => ResultRules.Drift(f.DriftCoins, f.NormalScore, f.RaceScore);
}

public sealed class RaceMode : ModeRules
{
    public static readonly RaceMode Instance = new();
    public override GameMode Mode => GameMode.Race;
    public override BehaviorType Handling => BehaviorType.SemiArcade;
    public override bool HasRacers => true;
    public override bool ScoresDrift => false;
    public override bool RanksCars => true;
    public override (int view, int switches)? StartCamera => (RaceRules.RaceStartCameraMode, RaceRules.RaceStartCameraSwitch);
    public override string? ResultsTitle => Texts.Get("results.title.race");
    public override RunRating? Rate(RunFigures f) =>
        ResultRules.Race(f.Place, f.LastLap, f.NormalTime, f.PenaltyPerLap, f.LevelRank, f.RaceScore);
}

public sealed class FreeStyleMode : ModeRules
{
    public static readonly FreeStyleMode Instance = new();
    public override GameMode Mode => GameMode.FreeStyle;
    public override bool FollowsPath => false;
    public override bool ZonesActive => true;
    public override CarAssist Assist => CarAssist.FreeStyleSpin;
    public override bool GripAssist => true;
    public override bool Timed => false;
    public override RunRating? Rate(RunFigures f) => null;
}

/// <summary>The online room's race; the room server's agreement ends it.</summary>
public sealed class NetworkingMode : ModeRules
{
    public static readonly NetworkingMode Instance = new();
    public override GameMode Mode => GameMode.Networking;
    public override CarAssist Assist => CarAssist.DriftPush;
    public override bool LastLapEndsRun => false;
    public override RunRating? Rate(RunFigures f) => ResultRules.Networking(f.DriftCoins, f.NormalScore, f.RaceScore);
}
