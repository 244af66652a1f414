/*
 * Follows the way out of a level: the fade, the wait before the load starts, and the loading bar
 * that decides when the next scene may activate. Two tests register bare scenes so that GameUI
 * works almost alone; the third opens a real race to look at the fade and its drawing order.
 */
using Countersteer.Engine;
using Countersteer.Game;

namespace Countersteer.Game.Tests.Hud;

[Collection("Engine")]
public class LevelLoaderTests
{
    [Fact]
    public void Leaving_to_the_menu_fades_waits_and_loads_once_the_bar_runs_ahead()
    {
        using var host = new HeadlessHost(1, () =>
        {
            SceneManager.Register(0, "Level", _ => new GameObject("HUD").AddComponent<GameUI>());
            SceneManager.Register(1, "Menu", _ => new GameObject("MenuMarker"));
        });
        host.LoadScene(0);
        var ui = GameUI.manage!;
        ui.MainMenu();
        ui.MainMenu(); // ignored while the load is under way
        Assert.True(ui.gameRest);
        Assert.Equal(1, ui.currentLevelNumber);
        host.Run(60); // 1 s: still fading
        Assert.Null(ui.sceneLoadingOperation);
        // 600 frames leave 10 s for the rest of the wait, the load and the bar.
        bool loaded = host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 1, 600);
        Assert.True(loaded);
    }

    [Fact]
    public void Bar_moves_half_a_bar_per_second_and_releases_once_ahead_of_the_load()
    {
        using var host = new HeadlessHost(1, () =>
        {
            SceneManager.Register(0, "Level", _ => new GameObject("HUD").AddComponent<GameUI>());
            SceneManager.Register(1, "Menu", _ => new GameObject("MenuMarker"));
        });
        host.LoadScene(0);
        var ui = GameUI.manage!;
        var op = SceneManager.LoadSceneAsync(1);
        // Activation is held back by hand and the operation given to GameUI, so LoadingBarStep can
        // be called with chosen times and no frames in between.
        op.allowSceneActivation = false;
        Assert.Equal(0f, op.progress);
        ui.sceneLoadingOperation = op;
        ui.LoadingBarStep(0.1f);
        // 0.1 s at half a bar per second gives 0.05.
        Assert.Equal(0.05f, ui.loadingBarFill, 4);
        Assert.True(op.allowSceneActivation); // progress 0: the first move puts the bar ahead
        ui.loadingBarFill = 0.2f;
        // A full second would add 0.5 and reach 0.7, but with progress 0 the cap is 0.2.
        ui.LoadingBarStep(1f);
        Assert.Equal(0.2f, ui.loadingBarFill, 4); // never passes progress + 0.2
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Restart_and_main_menu_fade_the_level_out_under_the_loading_notice(bool restart)
    {
        using var host = TestLevels.Open("Race", LevelCatalogue.FirstTrackScene, seed: 1, autopilot: true);
        var ui = GameUI.manage!;
        var fade = ui.FadeBackGround!;
        host.Run(60);
        Assert.True(fade.Alpha < 0.01f, "the level did not fade in");
        if (restart) ui.RestartGame(); else ui.MainMenu();
        Assert.True(fade.GetBool(FadeAnimator.FadeOut));
        host.Run(60); // within the wait before the load
        Assert.True(fade.Alpha > 0.99f, $"fade at {fade.Alpha:0.00} a second after leaving");
        // Later siblings draw on top, so the notice needs the higher index to stay readable over
        // the fade.
        Assert.True(ui.panels.loading!.transform.GetSiblingIndex() > fade.transform.GetSiblingIndex(), "the fade covers the loading notice");
    }
}
