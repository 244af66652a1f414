namespace Countersteer.Game.Common;

/// <summary>The game mode. Stored by name under <see cref="StoredKeys.GameMode"/>.</summary>
public enum GameMode
{
    MainMenu = 0,
    Drift = 1,
    Race = 2,
    FreeStyle = 3,
    Networking = 4,
}

/// <summary>Who drives a car.</summary>
public enum VehicleMode
{
    Player = 0,
    AICar = 1,
}

/// <summary>The online race controller's state.</summary>
public enum RaceState
{
    PRE_START = 0,
    COUNTDOWN = 1,
    RACING = 2,
    FINISHED = 3,
}

public static class GameModes
{
    /// <summary>
    /// The mode a stored "QN5_GameMode" text stands for: "Drift", "Race", "FreeStyle" or "Networking"
    /// (exact case); an absent, empty or any other text (including "MainMenu") counts as Drift.
    /// </summary>
    public static GameMode ParseStored(string? text) => text switch
    {
        "Race" => GameMode.Race,
        "FreeStyle" => GameMode.FreeStyle,
        "Networking" => GameMode.Networking,
        _ => GameMode.Drift,
    };

    /// <summary>The mode's name as stored and as used in the per-level keys ("Drift", "Race", …).</summary>
    public static string StoredName(this GameMode mode) => mode switch
    {
        GameMode.MainMenu => "MainMenu",
        GameMode.Drift => "Drift",
        GameMode.Race => "Race",
        GameMode.FreeStyle => "FreeStyle",
        GameMode.Networking => "Networking",
        _ => mode.ToString(),
    };
}
