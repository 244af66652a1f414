/*
 * Checks how the GameUI component reads stored settings, writes them back and applies them to
 * engine-wide state such as time scale, audio volume and the touch scheme. xUnit creates a new
 * instance per test case, so each one gets its own host, and Dispose undoes the physics settings.
 * Most tests simply add GameUI to an empty object and call its methods, without loading a scene.
 */
using Countersteer.Driving;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game;

namespace Countersteer.Game.Tests.Hud;

[Collection("Engine")]
public sealed class GameUISettingsTests : IDisposable
{
    readonly HeadlessHost host = new(6);

    /// <summary>
    /// PhysicsSettings is static, so a touch scheme chosen in one test would otherwise carry over
    /// into the next.
    /// </summary>
    public void Dispose()
    {
        PhysicsSettings.Reset();
        host.Dispose();
    }

    [Theory]
    [InlineData(null, "Buttons", TouchScheme.Buttons)]
    [InlineData("Steer", "Steer", TouchScheme.SteeringWheel)]
    [InlineData("Accel", "Accel", TouchScheme.Tilt)]
    public void Control_scheme_comes_from_the_stored_text(string? stored, string after, TouchScheme scheme)
    {
        // Must be stored before GameUI is added, because the scheme is applied as the component is
        // added, with no frame run in between. When nothing is stored, GameUI writes "Buttons"
        // itself.
        if (stored != null) SecurePrefs.SetString(StoredKeys.ControlMode, stored);
        new GameObject("HUD").AddComponent<GameUI>();
        Assert.Equal(after, SecurePrefs.GetString(StoredKeys.ControlMode));
        Assert.Equal(scheme, PhysicsSettings.touchScheme);
    }

    [Fact]
    public void Screenshot_distance_is_clamped_before_each_step()
    {
        var ui = new GameObject("HUD").AddComponent<GameUI>();
        ui.ScreenDistance(1f);
        Assert.Equal(7f, ui.screenShotDistance);
        ui.screenShotDistance = 10f;
        ui.ScreenDistance(1f);
        // The limit applies before the step, so the value can end one step beyond it: 10 becomes
        // 11, then 11 is cut to 10 and becomes 11 again.
        ui.ScreenDistance(1f);
        Assert.Equal(11f, ui.screenShotDistance);
    }

    [Fact]
    public void Pause_stops_time_and_a_second_restart_press_does_nothing()
    {
        var ui = new GameObject("HUD").AddComponent<GameUI>();
        ui.PauseGame();
        Assert.Equal((true, 0f), (ui.gamePaused, Time.timeScale));
        ui.ResumeGame();
        Assert.Equal((false, 1f), (ui.gamePaused, Time.timeScale));
        ui.RestartGame();
        // Once gameRest is set, later presses are ignored: MainMenu leaves the level number alone
        // and PauseGame does not pause.
        Assert.True(ui.gameRest);
        int level = ui.currentLevelNumber;
        ui.MainMenu();
        Assert.Equal(level, ui.currentLevelNumber);
        ui.PauseGame();
        Assert.False(ui.gamePaused);
    }

    [Fact]
    public void Switches_store_one_for_off()
    {
        var ui = new GameObject("HUD").AddComponent<GameUI>();
        // The argument means "on" despite the method names, and the stored value is inverted:
        // false stores 1 and silences the listener, true stores 0.
        ui.DisableAudio(false);
        ui.DisableVibrate(true);
        Assert.Equal((1, 0), (SecurePrefs.GetInt(StoredKeys.AudioActive), SecurePrefs.GetInt(StoredKeys.VibrateActive)));
        Assert.Equal(0f, AudioListener.volume);
    }

    [Fact]
    public void Music_switch_mutes_the_account_music_and_the_music_button_plays_another_track()
    {
        var account = new GameObject("AccountControl").AddComponent<AccountControl>();
        // Running the host once lets AccountControl set itself up, so that menuMusic is there to
        // read.
        host.Run(1);
        var music = account.menuMusic!;
        var ui = new GameObject("HUD").AddComponent<GameUI>();
        ui.DisableMusic(false);
        Assert.Equal((1, true), (SecurePrefs.GetInt(StoredKeys.MusicActive), music.mute));
        ui.DisableMusic(true);
        Assert.Equal((0, false), (SecurePrefs.GetInt(StoredKeys.MusicActive), music.mute));
        // Stopped first, so that isPlaying below can only be the result of ChangeMusic.
        music.Stop();
        ui.ChangeMusic();
        Assert.True(music.isPlaying);
        Assert.Contains(music.clip, account.musicClips);
    }
}
