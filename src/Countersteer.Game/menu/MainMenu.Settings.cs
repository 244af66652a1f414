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

    /// <summary>The backup the settings panel writes and reads: one readable file in the data folder, where a player can also put a backup to load.</summary>
    public static string BackupPath => System.IO.Path.Combine(DataFolder.Path, "countersteer-save.json");

    /// <summary>Writes the saved game to <see cref="BackupPath"/> and says where (or why not) under the buttons.</summary>
    public void ExportSave()
    {
        SecurePrefs.Flush();
        var (ok, message) = SaveTransfer.Export(BackupPath, SecurePrefs.Store);
        ShowSaveStatus(ok, message);
    }

    /// <summary>Replaces the saved game with <see cref="BackupPath"/> once all of it checks out (the current store is kept aside), and shows it.</summary>
    public void ImportSave()
    {
        SecurePrefs.Flush();
        var (ok, message) = SaveTransfer.Import(BackupPath, SecurePrefs.Store);
        if (ok && accountControl) accountControl!.GetPlayerData(); // the balance and cars on screen follow the record
        ShowSaveStatus(ok, message);
    }

    void ShowSaveStatus(bool ok, string message)
    {
        if (ok) Log.Info(message);
        else Log.Warning(message);
        if (!saveStatus) return;
        saveStatus!.text = message;
        saveStatus.color = ok ? new Color(0.6f, 0.9f, 0.6f, 1f) : new Color(1f, 0.55f, 0.45f, 1f);
    }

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
