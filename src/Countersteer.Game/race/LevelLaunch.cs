using Countersteer.Engine.Storage;
using Countersteer.Game.Common;
using Countersteer.Game.Content;

namespace Countersteer.Game.Race;

/// <summary>
/// Starting a level from the command line: stores the mode and car the menu would store, and hands the
/// player's car to the autopilot when asked.
/// </summary>
public static class LevelLaunch
{
    /// <summary>The offline modes, and Networking, which opens the menu at the lobby.</summary>
    public static readonly string[] Modes = [.. ModeRules.Offline.Select(r => r.Mode.StoredName()), GameMode.Networking.StoredName()];

    /// <summary>Applies the options; returns an error line naming the bad option, or null.</summary>
    public static string? Apply(string? mode, int? car, bool autopilot)
    {
        if (mode != null)
        {
            string? name = Modes.FirstOrDefault(m => string.Equals(m, mode, StringComparison.OrdinalIgnoreCase));
            if (name == null) return $"option --mode: '{mode}' is not one of {string.Join(", ", Modes)}";
            SecurePrefs.SetString(StoredKeys.GameMode, name);
        }
        if (car is int k)
        {
            int count = CarCount();
            if (k < 0 || (count > 0 && k >= count)) return $"option --car: there is no car {k} (0 to {count - 1})";
            SecurePrefs.SetInt(StoredKeys.CurrentVehicle, k);
        }
        AIControl.autopilot = autopilot;
        return null;
    }

    static int CarCount()
    {
        try { return CarCatalogue.Cars.Count; }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Text.Json.JsonException) { return 0; }
    }
}
