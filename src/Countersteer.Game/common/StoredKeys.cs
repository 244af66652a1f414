using System.Globalization;

namespace Countersteer.Game.Common;

/// <summary>
/// Every global key of the obscuring store, letter for letter. Absent keys read as 0, 0.0,
/// "" or false; where the game needs another default it asks <c>HasKey</c> first, and the default is named
/// here or in <see cref="CarKeys"/>. Per-car keys are in <see cref="CarKeys"/>.
/// </summary>
public static class StoredKeys
{
    /// <summary>Text: "Drift", "Race", "FreeStyle" or "Networking"; read with <see cref="GameModes.ParseStored"/>.</summary>
    public const string GameMode = "QN5_GameMode";
    /// <summary>Text: <see cref="ControlButtons"/>, <see cref="ControlAccel"/> or <see cref="ControlSteer"/>; absent = "Buttons", written back.</summary>
    public const string ControlMode = "QN5_ControlMode";
    /// <summary>Float: steering sensitivity; absent = <see cref="DefaultSensitivity"/>, written back by the menu.</summary>
    public const string Sensitivity = "QN5_Sensitivity";
    /// <summary>Integer: 1 = all sound off, 0 = on.</summary>
    public const string AudioActive = "QN5_AudioActive";
    /// <summary>Integer: 1 = menu music muted, 0 = on.</summary>
    public const string MusicActive = "QN5_MusicActive";
    /// <summary>Integer: 1 = no vibration, 0 = on.</summary>
    public const string VibrateActive = "QN5_VibrateActive";
    /// <summary>Text: the desktop's key, mouse and pad bindings as <see cref="InputBindings"/> writes them; absent = its defaults.</summary>
    public const string KeyBindings = "QN5_KeyBindings";
    /// <summary>Integer: 1 = the desktop shows the frame rate, 0 or absent = hidden.</summary>
    public const string ShowFps = "QN5_ShowFps";
    /// <summary>Integer: index of the selected car; written by the garage only, never by saving the record.</summary>
    public const string CurrentVehicle = "QN5_CurrentVehicle";
    /// <summary>Integer: index of the last chosen unlocked level in the menu's list.</summary>
    public const string CurrentLevelNumber = "QN5_CurrentLevelNumber";
    /// <summary>Prefix of the per-level best lap time (float, seconds); see <see cref="BestTime"/>.</summary>
    public const string BestTimePrefix = "QN5_BestTime";
    /// <summary>Prefix of the per-level star rating (integer 1..5); see <see cref="LevelStar"/>.</summary>
    public const string LevelStarPrefix = "QN5_LevelStar";
    /// <summary>Integer: 1 low, 2 medium, 3 high, 4 ultra; absent = the engine's current quality stays.</summary>
    public const string QualitySettings = "QN5_QualitySettings";
    /// <summary>Integer: 1 Persian, 2 English.</summary>
    public const string Language = "QN5_Language";
    /// <summary>Text: <see cref="True"/> once the maker's Instagram profile was opened.</summary>
    public const string Instagram = "QN5_Instagram";
    /// <summary>Text: <see cref="True"/> once the maker's YouTube channel was opened.</summary>
    public const string Youtube = "QN5_Youtube";
    /// <summary>Integer: 1 = the menu's advert that plays by itself is off, 0 = on.</summary>
    public const string AutoAdverts = "QN5_AutoAdverts";
    /// <summary>Integer: 1 = the best-lap ghost is hidden, 0 = shown.</summary>
    public const string GhostActive = "QN5_GhostActive";
    /// <summary>Text: the player's display name; absent = a guest name is made (<see cref="GuestNamePrefix"/>).</summary>
    public const string PlayerName = "PlayerName_";
    /// <summary>Integer: coin balance.</summary>
    public const string PlayerCoins = "PlayerCoins";
    /// <summary>Integer: star score.</summary>
    public const string PlayerScore = "PlayerScore";
    /// <summary>Integer: copy of the current-car statistic downloaded from the cloud; read by no Part.</summary>
    public const string PlayerCar = "PlayerCar";
    /// <summary>Text: owned-car flags, one digit per car.</summary>
    public const string Cars = "Cars";
    /// <summary>Text: owned-map flags, one digit per level.</summary>
    public const string Levels = "Levels";
    /// <summary>Text: e-mail of the remembered account; its presence starts the automatic sign-in.</summary>
    public const string Email = "EMAIL";
    /// <summary>Text: the backend's player id of the account last signed in on this device.</summary>
    public const string PlayerId = "playerid";
    /// <summary>Text: <see cref="True"/> once the cloud statistics were loaded here (or the account registered here).</summary>
    public const string GetStatistics = "GetStatistics";
    /// <summary>Text: <see cref="True"/> once the cloud user data were loaded here (or the account registered here).</summary>
    public const string GetUserData = "GetUserData";
    /// <summary>Text: the social-network handle last saved to the profile.</summary>
    public const string PlayerInstaId = "PlayerInstaID_";
    /// <summary>Legacy text: a password left by old versions; moved to the OS secret store and removed.</summary>
    public const string LegacyPassword = "PASSWORD";

    /// <summary>Plain-store key of the minimap component's camera height (a platform entry, not the game's).</summary>
    public const string MinimapCameraHeight = "MinimapCameraHeight";

    /// <summary>The text that stored flags ("QN5_Instagram", "GetStatistics", …) hold when set.</summary>
    public const string True = "True";
    public const string ControlButtons = "Buttons";
    public const string ControlAccel = "Accel";
    public const string ControlSteer = "Steer";
    public const float DefaultSensitivity = 1f;
    /// <summary>A guest name is this prefix followed by a number 1..999998.</summary>
    public const string GuestNamePrefix = "Guest_";

    /// <summary>"QN5_BestTime" + mode name + scene number, e.g. <c>BestTime(Race, 4)</c> = "QN5_BestTimeRace4".</summary>
    public static string BestTime(GameMode mode, int sceneNumber) => PerLevel(BestTimePrefix, mode, sceneNumber);

    /// <summary>"QN5_LevelStar" + mode name + scene number.</summary>
    public static string LevelStar(GameMode mode, int sceneNumber) => PerLevel(LevelStarPrefix, mode, sceneNumber);

    /// <summary>The scene of the level at position <paramref name="levelIndex"/> (from 0) of the menu's list.</summary>
    public static int LevelScene(int levelIndex) => levelIndex + 4;

    static string PerLevel(string prefix, GameMode mode, int sceneNumber) =>
        string.Concat(prefix, mode.StoredName(), sceneNumber.ToString(CultureInfo.InvariantCulture));
}
