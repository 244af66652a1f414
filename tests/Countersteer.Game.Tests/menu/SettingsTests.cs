/*
 * Checks how the settings menu maps its controls to live state and to the secure store, and how a
 * save is erased, exported and imported. Tests that need stored values write them in the fixture's
 * callback, which runs after the host exists but before the menu scene loads, so the menu reads
 * them as it starts. Afterwards the tests set toggles or call menu methods directly and compare
 * the store, the audio state and the HUD text.
 */
using Countersteer.Engine;
using Countersteer.Engine.Storage;

namespace Countersteer.Game.Tests.Menu;

/// <summary>
/// The tests share static state such as AccountControl.instance, SecurePrefs and DataFolder, so
/// they sit in one collection, which xUnit does not run in parallel with itself.
/// </summary>
[Collection("Engine")]
public sealed class SettingsTests
{
    /// <summary>
    /// The rows imply factors of 0.3, 0.5, 0.7 and 1 for qualities 1 to 4, with fractions cut off:
    /// 1366 × 0.3 is 409.8 and gives 409.
    /// </summary>
    [Theory]
    [InlineData(1, 1920, 1080, 576, 324)]
    [InlineData(2, 1920, 1080, 960, 540)]
    [InlineData(3, 1920, 1080, 1344, 756)]
    [InlineData(4, 1920, 1080, 1920, 1080)]
    // At 0.7 the width is single precision, the height double: 720 × 0.7 gives 503, not 504.
    [InlineData(3, 1280, 720, 896, 503)]
    [InlineData(1, 1366, 768, 409, 230)]
    public void Resolution_rule(int quality, int w, int h, int width, int height) =>
        Assert.Equal((width, height), ScreenResolution.For(quality, w, h));

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Other_quality_numbers_change_nothing(int quality)
    {
        using var host = new HeadlessHost(1);
        float before = Screen.renderScale;
        // Numbers outside 1 to 4 give null, and Apply then leaves both the render scale and the
        // recorded size untouched.
        Assert.Null(ScreenResolution.For(quality, 1920, 1080));
        ScreenResolution.Apply(quality);
        Assert.Equal(before, Screen.renderScale);
        Assert.Equal((0, 0), (ScreenResolution.width, ScreenResolution.height));
    }

    [Fact]
    public void Menu_quality_applies_at_once_but_is_not_stored()
    {
        using var f = new MenuFixture();
        // The display size has to be known before the toggle turns on, because the new resolution
        // is worked out at that moment: half of 1920 × 1080 is 960 × 540.
        DisplayMetricsAndroid.Set(1920, 1080);
        f.Menu.menuGUI.MedQ!.isOn = true;
        Assert.Equal(1, RenderQuality.level);
        Assert.Equal((960, 540), (ScreenResolution.width, ScreenResolution.height));
        Assert.Equal(0.5f, Screen.renderScale, 4);
        Assert.False(f.Store.HasKey(StoredKeys.QualitySettings));
    }

    /// <summary>
    /// With nothing stored the menu falls back to buttons and writes that choice, so the key holds
    /// "Buttons" afterwards; a stored mode is kept as it was.
    /// </summary>
    [Theory]
    [InlineData(null, true, false, false, "Buttons")]
    [InlineData("Steer", false, true, false, "Steer")]
    [InlineData("Accel", false, false, true, "Accel")]
    public void Control_mode_is_restored(string? stored, bool buttons, bool wheel, bool accel, string after)
    {
        using var f = new MenuFixture(() => { if (stored is not null) SecurePrefs.SetString(StoredKeys.ControlMode, stored); });
        var g = f.Menu.menuGUI;
        Assert.Equal((buttons, wheel, accel), (g.ButtonMode!.isOn, g.WheelMode!.isOn, g.AccelMode!.isOn));
        Assert.Equal(after, f.Store.GetString(StoredKeys.ControlMode));
    }

    [Fact]
    public void Switches_apply_at_once_and_store_one_for_off()
    {
        using var f = new MenuFixture(() => SecurePrefs.SetFloat(StoredKeys.Sensitivity, 2.5f));
        var g = f.Menu.menuGUI;
        Assert.Equal(2.5f, g.sensitivity!.value);

        // The stored flags are inverted: 1 means off and 0 means on. No frame runs between a
        // switch and its check, so the change handler itself must do the work.
        g.audio!.isOn = false;
        Assert.Equal(1, f.Store.GetInt(StoredKeys.AudioActive));
        Assert.Equal(0f, AudioListener.volume);
        g.music!.isOn = false;
        Assert.Equal(1, f.Store.GetInt(StoredKeys.MusicActive));
        Assert.True(f.Account.menuMusic!.mute);
        g.vibrateToggle!.isOn = false;
        Assert.Equal(1, f.Store.GetInt(StoredKeys.VibrateActive));
        g.WheelMode!.isOn = true;
        Assert.Equal("Steer", f.Store.GetString(StoredKeys.ControlMode));
        g.sensitivity.value = 1.75f;
        Assert.Equal(1.75f, f.Store.GetFloat(StoredKeys.Sensitivity));

        g.audio.isOn = true;
        g.music.isOn = true;
        Assert.Equal((0, 0), (f.Store.GetInt(StoredKeys.AudioActive), f.Store.GetInt(StoredKeys.MusicActive)));
        Assert.Equal(1f, AudioListener.volume);
        Assert.False(f.Account.menuMusic.mute);
    }

    [Fact]
    public void Stored_switches_off_restore_the_toggles_off_and_the_listener_silent()
    {
        using var f = new MenuFixture(() =>
        {
            SecurePrefs.SetInt(StoredKeys.AudioActive, 1);
            SecurePrefs.SetInt(StoredKeys.MusicActive, 1);
            SecurePrefs.SetInt(StoredKeys.VibrateActive, 1);
        });
        var g = f.Menu.menuGUI;
        Assert.False(g.audio!.isOn || g.music!.isOn || g.vibrateToggle!.isOn);
        Assert.Equal(0f, AudioListener.volume);
        Assert.True(f.Account.menuMusic!.mute);
    }

    [Fact]
    public void Erase_save_deletes_everything_and_the_next_menu_starts_fresh()
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        // The purchase needs both the coins and the car selected by NextVehicle; it leaves vehicle
        // 1 as the stored current one, so the erase has something to remove.
        f.SetCoins(9000);
        m.NextVehicle();
        m.BuyVehicle();
        f.Host.Run(1);
        PlainPrefs.SetInt("SomethingPlain", 1);
        m.AskEraseSave();
        Assert.True(m.eraseConfirm!.activeSelf);
        Assert.Equal(1, f.Store.GetInt(StoredKeys.CurrentVehicle));

        bool passwordToldToGo = false;
        // Subscribed before the erase, as the event is raised during it or in the two frames
        // after.
        f.Account.Record.StoreCleared += () => passwordToldToGo = true;
        m.EraseSave();
        f.Host.Run(2);
        Assert.True(passwordToldToGo);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        // Read from the static directly, because the fixture's Account property throws when there
        // is no instance.
        Assert.Null(AccountControl.instance);
        Assert.False(PlainPrefs.HasKey("SomethingPlain"));
        Assert.False(f.Store.HasKey(StoredKeys.PlayerCoins));

        // Loading the menu again creates a new menu and account, so the checks go through the
        // fixture's properties; the local m still points at the old menu.
        f.Host.LoadScene(1);
        f.Host.Run(2);
        Assert.Equal(0, f.Account.PlayerCoins);
        Assert.False(f.Account.allCars[1]);
        Assert.Equal(0, (int)f.Menu.currentVehicleNumber);
        Assert.Equal("0", f.Menu.menuGUI.GameScore!.text);
    }

    [Fact]
    public void The_backup_buttons_export_and_import_the_save_and_say_what_they_did()
    {
        // Declared before the fixture so that it is disposed after it: the folder outlives the
        // game that writes there.
        using var dir = new Account.TempDir();
        using var f = new MenuFixture(() => DataFolder.Initialise(dir.Path, Timeout.InfiniteTimeSpan));
        try
        {
            f.SetCoins(700);
            f.Account.SetPlayerData();
            f.Menu.ExportSave();
            Assert.Equal($"saved game exported to {MainMenu.BackupPath}", f.Menu.saveStatus!.text);

            // Brings the balance down to 200 and saves it, so the 700 seen after the import can
            // only come from the exported file.
            f.Account.AddCoins(-500);
            f.Account.SetPlayerData();
            f.Menu.ImportSave();
            Assert.Contains("the previous store is kept as prefs.dat.before-import-", f.Menu.saveStatus.text);
            f.Host.Run(1);
            Assert.Equal("700", f.Menu.menuGUI.GameScore!.text);

            // A file that does not parse must be refused before anything is replaced, hence the
            // balance still at 700.
            File.WriteAllText(MainMenu.BackupPath, "not a save");
            f.Menu.ImportSave();
            Assert.StartsWith($"cannot import {MainMenu.BackupPath}: not a JSON document", f.Menu.saveStatus.text);
            Assert.Equal(700, f.Account.PlayerCoins);
        }
        finally
        {
            // DataFolder is static, so it is pointed away from the temporary folder before that is
            // deleted and before other tests use it.
            DataFolder.InitialiseInMemory();
        }
    }
}
