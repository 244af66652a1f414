using Countersteer.Driving;
using Countersteer.Engine;
using Countersteer.Engine.Storage;

namespace Countersteer.Game.Common;

/// <summary>
/// The player's settings as the menu's settings panel and the level's pause panel both change them: each
/// setter stores the value (switches store 1 for off) and applies it at once.
/// </summary>
public static class GameSettings
{
    public static bool SoundOn => SecurePrefs.GetInt(StoredKeys.AudioActive, 0) == 0;
    public static bool MusicOn => SecurePrefs.GetInt(StoredKeys.MusicActive, 0) == 0;
    public static bool VibrateOn => SecurePrefs.GetInt(StoredKeys.VibrateActive, 0) == 0;

    /// <summary>The listener follows the stored sound switch.</summary>
    public static void ApplySound() => AudioListener.volume = SoundOn ? 1f : 0f;

    public static void SetSound(bool on)
    {
        SecurePrefs.SetInt(StoredKeys.AudioActive, on ? 0 : 1);
        ApplySound();
    }

    public static void SetMusic(bool on)
    {
        SecurePrefs.SetInt(StoredKeys.MusicActive, on ? 0 : 1);
        GameServices.Music?.SetMusicMuted(!on);
    }

    public static void SetVibrate(bool on) => SecurePrefs.SetInt(StoredKeys.VibrateActive, on ? 0 : 1);

    /// <summary>The frame-rate read-out: the stored switch, or forced on for this run by <c>--show-fps</c>.</summary>
    public static bool ShowFps => DevOptions.ShowFps || SecurePrefs.GetInt(StoredKeys.ShowFps, 0) == 1;

    public static void SetShowFps(bool on) => SecurePrefs.SetInt(StoredKeys.ShowFps, on ? 1 : 0);

    /// <summary>The stored sensitivity, or the default (which is then stored) when there is none.</summary>
    public static float Sensitivity()
    {
        if (SecurePrefs.HasKey(StoredKeys.Sensitivity)) return SecurePrefs.GetFloat(StoredKeys.Sensitivity);
        SecurePrefs.SetFloat(StoredKeys.Sensitivity, StoredKeys.DefaultSensitivity);
        return StoredKeys.DefaultSensitivity;
    }

    public static void SetSensitivity(float value)
    {
        SecurePrefs.SetFloat(StoredKeys.Sensitivity, value);
        ApplySensitivity(value);
    }

    /// <summary>One sensitivity drives the on-screen steering (×5) and the tilt (×2).</summary>
    public static void ApplySensitivity(float value)
    {
        PhysicsSettings.UIButtonSensitivity = value * 5f;
        PhysicsSettings.gyroSensitivity = value * 2f;
    }

    /// <summary>The stored control scheme; none stored means buttons, which is then stored.</summary>
    public static string ControlScheme()
    {
        string scheme = SecurePrefs.GetString(StoredKeys.ControlMode, "");
        if (scheme.Length == 0)
        {
            SecurePrefs.SetString(StoredKeys.ControlMode, StoredKeys.ControlButtons);
            scheme = StoredKeys.ControlButtons;
        }
        return scheme;
    }

    /// <summary>The touch scheme a stored text stands for; an unknown text leaves the current one.</summary>
    public static TouchScheme? SchemeOf(string stored) => stored switch
    {
        StoredKeys.ControlButtons => TouchScheme.Buttons,
        StoredKeys.ControlSteer => TouchScheme.SteeringWheel,
        StoredKeys.ControlAccel => TouchScheme.Tilt,
        _ => null,
    };

    /// <summary>Stores and applies a control scheme when its toggle turns on.</summary>
    public static void SetControlScheme(string stored, bool on)
    {
        if (!on) return;
        SecurePrefs.SetString(StoredKeys.ControlMode, stored);
        if (SchemeOf(stored) is { } s) PhysicsSettings.touchScheme = s;
    }

    /// <summary>Applies the stored scheme, sensitivity and sound at a level's start.</summary>
    public static void ApplyStored()
    {
        ApplySound();
        ApplySensitivity(SecurePrefs.GetFloat(StoredKeys.Sensitivity, StoredKeys.DefaultSensitivity));
        if (SchemeOf(ControlScheme()) is { } s) PhysicsSettings.touchScheme = s;
    }
}
