using Countersteer.Driving;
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

    public void ControlModeButtons(bool toggle) => GameSettings.SetControlScheme(StoredKeys.ControlButtons, toggle);
    public void ControlModeAccel(bool toggle) => GameSettings.SetControlScheme(StoredKeys.ControlAccel, toggle);
    public void ControlModeWheel(bool toggle) => GameSettings.SetControlScheme(StoredKeys.ControlSteer, toggle);

    public void EditSensitivity()
    {
        if (menuGUI.sensitivity) GameSettings.SetSensitivity(menuGUI.sensitivity!.value);
    }

    public void DisableAudioButton(bool toggle) => GameSettings.SetSound(toggle);

    public void DisableMusicButton(bool toggle) => GameSettings.SetMusic(toggle);

    public void DisableVibrateButton(bool toggle) => GameSettings.SetVibrate(toggle);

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
        g.sensitivity?.SetValueWithoutNotify(GameSettings.Sensitivity());
        if (GameSettings.SchemeOf(GameSettings.ControlScheme()) is { } scheme)
        {
            g.ButtonMode?.SetIsOnWithoutNotify(scheme == TouchScheme.Buttons);
            g.WheelMode?.SetIsOnWithoutNotify(scheme == TouchScheme.SteeringWheel);
            g.AccelMode?.SetIsOnWithoutNotify(scheme == TouchScheme.Tilt);
        }
        g.audio?.SetIsOnWithoutNotify(GameSettings.SoundOn);
        GameSettings.ApplySound();
        g.music?.SetIsOnWithoutNotify(GameSettings.MusicOn);
        g.vibrateToggle?.SetIsOnWithoutNotify(GameSettings.VibrateOn);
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
