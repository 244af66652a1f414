using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;
using Countersteer.Game.Common;
using Countersteer.Game.Shell;

namespace Countersteer.Game.Menu;

/// <summary>The settings overlay: quality, control scheme, sensitivity, sound, music, vibration and erasing the save.</summary>
public sealed partial class MainMenu
{
    /// <summary>Quality 1..4 for this run; the start-up scene's own choice is the one stored.</summary>
    public void QualitySetting(int quality)
    {
        if (quality is < 1 or > 4) return;
        RenderQuality.level = quality - 1;
        SerScreenResolution(quality);
    }

    public void SerScreenResolution(int QualitySet) => ScreenResolution.Apply(QualitySet);

    public void ControlModeButtons(bool toggle) { if (toggle) SecurePrefs.SetString(StoredKeys.ControlMode, StoredKeys.ControlButtons); }
    public void ControlModeAccel(bool toggle) { if (toggle) SecurePrefs.SetString(StoredKeys.ControlMode, StoredKeys.ControlAccel); }
    public void ControlModeWheel(bool toggle) { if (toggle) SecurePrefs.SetString(StoredKeys.ControlMode, StoredKeys.ControlSteer); }

    public void EditSensitivity()
    {
        if (menuGUI.sensitivity) SecurePrefs.SetFloat(StoredKeys.Sensitivity, menuGUI.sensitivity!.value);
    }

    public void DisableAudioButton(bool toggle)
    {
        AudioListener.volume = toggle ? 1f : 0f;
        SecurePrefs.SetInt(StoredKeys.AudioActive, toggle ? 0 : 1);
    }

    public void DisableMusicButton(bool toggle)
    {
        SecurePrefs.SetInt(StoredKeys.MusicActive, toggle ? 0 : 1);
        accountControl?.SetMusicMuted(!toggle);
    }

    public void DisableVibrateButton(bool toggle) => SecurePrefs.SetInt(StoredKeys.VibrateActive, toggle ? 0 : 1);

    /// <summary>A store-variant switch that nothing reads yet.</summary>
    public void bazzarMode(int mode) => buyMode = mode;

    /// <summary>The erase button: asks first, since erasing deletes every coin, car, map and setting.</summary>
    public void AskEraseSave() => eraseConfirm?.SetActive(true);

    /// <summary>Deletes every stored preference, signs the account out and starts again from the start-up scene.</summary>
    public void EraseSave()
    {
        // Through the record, so that whoever keeps the remembered password hears that the store was cleared.
        if (accountControl) accountControl!.Record.ClearStore();
        SecurePrefs.DeleteAll();
        PlainPrefs.DeleteAll();
        currentVehicleNumber = 0;
        accountControl?.SignOutForErase();
        SceneManager.LoadScene(0);
    }

    /// <summary>Set-up step: the settings controls show what is stored (or the engine's current quality).</summary>
    void RestoreSettings()
    {
        var g = menuGUI;
        QualityToggles.ShowWithoutNotify(RenderQuality.level, g.lowQ, g.MedQ, g.HighQ, g.UltraQ);
        if (SecurePrefs.HasKey(StoredKeys.Sensitivity)) g.sensitivity?.SetValueWithoutNotify(SecurePrefs.GetFloat(StoredKeys.Sensitivity));
        else
        {
            g.sensitivity?.SetValueWithoutNotify(StoredKeys.DefaultSensitivity);
            SecurePrefs.SetFloat(StoredKeys.Sensitivity, StoredKeys.DefaultSensitivity);
        }
        string mode = SecurePrefs.GetString(StoredKeys.ControlMode);
        (bool b, bool w, bool a)? shown = mode switch
        {
            "" or StoredKeys.ControlButtons => (true, false, false),
            StoredKeys.ControlSteer => (false, true, false),
            StoredKeys.ControlAccel => (false, false, true),
            _ => null,
        };
        if (shown is var (sb, sw, sa))
        {
            g.ButtonMode?.SetIsOnWithoutNotify(sb);
            g.WheelMode?.SetIsOnWithoutNotify(sw);
            g.AccelMode?.SetIsOnWithoutNotify(sa);
        }
        if (mode.Length == 0) SecurePrefs.SetString(StoredKeys.ControlMode, StoredKeys.ControlButtons);
        int audio = SecurePrefs.GetInt(StoredKeys.AudioActive);
        g.audio?.SetIsOnWithoutNotify(audio == 0);
        AudioListener.volume = audio != 0 ? 0f : 1f;
        g.music?.SetIsOnWithoutNotify(SecurePrefs.GetInt(StoredKeys.MusicActive) == 0);
        g.vibrateToggle?.SetIsOnWithoutNotify(SecurePrefs.GetInt(StoredKeys.VibrateActive) == 0);
    }

    void BindSettings()
    {
        var g = menuGUI;
        g.lowQ?.onValueChanged.AddListener(on => { if (on) QualitySetting(1); });
        g.MedQ?.onValueChanged.AddListener(on => { if (on) QualitySetting(2); });
        g.HighQ?.onValueChanged.AddListener(on => { if (on) QualitySetting(3); });
        g.UltraQ?.onValueChanged.AddListener(on => { if (on) QualitySetting(4); });
        g.ButtonMode?.onValueChanged.AddListener(ControlModeButtons);
        g.AccelMode?.onValueChanged.AddListener(ControlModeAccel);
        g.WheelMode?.onValueChanged.AddListener(ControlModeWheel);
        g.sensitivity?.onValueChanged.AddListener(_ => EditSensitivity());
        g.audio?.onValueChanged.AddListener(DisableAudioButton);
        g.music?.onValueChanged.AddListener(DisableMusicButton);
        g.vibrateToggle?.onValueChanged.AddListener(DisableVibrateButton);
    }
}
