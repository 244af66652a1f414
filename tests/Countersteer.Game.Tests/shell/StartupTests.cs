/*
 * Checks the start screen, scene 0: quality settings, the content check with its panels, the
 * notice about an unusable store, and the loading of the menu, scene 1. Tests load scene 0 on a
 * HeadlessHost, find the Starting component and then run frames; its obb part holds the
 * replaceable findFolder and loadContent functions and shows the result of the check. Stored
 * preferences, the display size and these functions must be set before the step that reads them.
 * Some tests change static state such as AsyncLoadFrames or the data folder and put it back in a
 * finally block.
 */
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;

namespace Countersteer.Game.Tests.Shell;

[Collection("Engine")]
public sealed class StartupTests
{
    /// <summary>
    /// The folder function is replaced between loading the scene and its first frame, because the
    /// content check runs in that frame. Without an argument it uses the repository's content,
    /// which passes the check.
    /// </summary>
    static Starting Open(HeadlessHost host, Func<string?>? folder = null)
    {
        host.LoadScene(0);
        var starting = Engine.EngineObject.FindObjectOfType<Starting>()!;
        starting.obb!.findFolder = folder ?? (() => ContentManifestTests.RepoContent());
        host.Run(1);
        return starting;
    }

    [Fact]
    public void Stored_quality_is_applied_before_the_first_frame()
    {
        using var host = new HeadlessHost(1, GameScenes.Register);
        // The stored number is one above the quality level, so 2 means level 1, which halves
        // 1920x1080 to 960x540.
        SecurePrefs.SetInt(StoredKeys.QualitySettings, 2);
        DisplayMetricsAndroid.Set(1920, 1080);
        host.LoadScene(0);
        // No frame has run yet, so loading the scene alone must have applied the quality.
        Assert.Equal(1, RenderQuality.level);
        Assert.Equal((960, 540), (ScreenResolution.width, ScreenResolution.height));
        var starting = Engine.EngineObject.FindObjectOfType<Starting>()!;
        host.Run(1);
        Assert.True(starting.MedQ!.isOn);
        Assert.False(starting.lowQ!.isOn || starting.HighQ!.isOn || starting.UltraQ!.isOn);
        // Switching the toggle on to match the stored level must not scale the resolution a second
        // time.
        Assert.Equal((960, 540), (ScreenResolution.width, ScreenResolution.height));
    }

    [Fact]
    public void Fresh_install_stores_no_quality_until_the_player_picks_one()
    {
        using var host = new HeadlessHost(1, GameScenes.Register);
        DisplayMetricsAndroid.Set(1920, 1080);
        RenderQuality.level = RenderQuality.Highest;
        var starting = Open(host);
        Assert.True(starting.UltraQ!.isOn);
        // Showing the current level on its toggle does not count as a pick, so nothing may be
        // stored yet.
        Assert.False(SecurePrefs.HasKey(StoredKeys.QualitySettings));
        Assert.Equal((1920, 1080), (ScreenResolution.width, ScreenResolution.height));
        starting.HighQ!.isOn = true;
        // Level 2 is stored as 3, and the height becomes 1080 × 0.7 = 756.
        Assert.Equal(3, SecurePrefs.GetInt(StoredKeys.QualitySettings));
        Assert.Equal(2, RenderQuality.level);
        Assert.Equal(756, ScreenResolution.height);
    }

    [Fact]
    public void Start_fades_waits_shows_the_bar_and_loads_the_menu_once()
    {
        using var host = new HeadlessHost(1, GameScenes.Register);
        var starting = Open(host);
        var loads = new List<int>();
        SceneManager.sceneLoaded += (s, _) => loads.Add(s.buildIndex);
        starting.StartGame();
        // The second call must not begin another load; otherwise the list of loaded scenes could
        // hold the menu twice.
        starting.StartGame();
        Assert.True(starting.FadeBackGround!.GetBool(FadeAnimator.FadeOut));
        // The bar is still hidden after 80 frames and shown by frame 100, so the wait after the
        // fade ends in between.
        host.Run(80);
        Assert.False(starting.loading!.activeSelf);
        host.Run(20);
        Assert.True(starting.loading.activeSelf);
        Assert.True(host.RunUntil(() => loads.Count > 0, 200));
        Assert.Equal([1], loads);
        Assert.NotNull(MainMenu.manage);
    }

    [Fact]
    public void Broken_content_shows_its_panel_and_keeps_the_menu_from_loading()
    {
        using var host = new HeadlessHost(1, GameScenes.Register);
        using var dir = new Account.TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "a.txt"), "a");
        ContentPack.WriteManifest(dir.Path);
        // The manifest was written for the old text, so the file no longer matches it.
        File.WriteAllText(Path.Combine(dir.Path, "a.txt"), "changed");
        var starting = Open(host, () => dir.Path);
        var obb = starting.obb!;
        Assert.True(obb.mainPanel!.activeSelf && obb.panel1!.activeSelf);
        Assert.False(obb.panel2!.activeSelf);
        Assert.Contains("changed: a.txt", obb.panel1Text!.text);

        // With broken content StartGame does nothing: even after 200 frames scene 0 is active and
        // the fade has not begun.
        starting.StartGame();
        host.Run(200);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        Assert.False(starting.FadeBackGround!.GetBool(FadeAnimator.FadeOut));

        // Repaired: the panel's button checks again and the start works.
        ContentPack.WriteManifest(dir.Path);
        obb.DownloadData();
        Assert.False(obb.mainPanel.activeSelf);
        starting.StartGame();
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 1, 300));
    }

    [Fact]
    public void Content_that_matches_its_manifest_but_does_not_load_names_the_file_on_the_panel()
    {
        using var host = new HeadlessHost(1, GameScenes.Register);
        host.LoadScene(0);
        var obb = Engine.EngineObject.FindObjectOfType<Starting>()!.obb!;
        obb.findFolder = () => ContentManifestTests.RepoContent();
        // The lambda below captures the variable, not its value, so setting it to null later makes
        // the next check succeed.
        string? problem = "content file tracks/1_gale.json is damaged ('}' is invalid)";
        obb.loadContent = () => problem;
        host.Run(1);
        Assert.True(obb.mainPanel!.activeSelf && obb.panel1!.activeSelf);
        Assert.Equal("A content file is damaged", obb.panel1Heading!.text);
        Assert.StartsWith(problem, obb.panel1Text!.text);
        Assert.Equal(ContentStatus.Damaged, obb.lastCheck!.status);

        problem = null;
        obb.DownloadData();
        Assert.False(obb.mainPanel.activeSelf);
    }

    [Fact]
    public void A_store_the_game_cannot_use_is_named_on_the_start_screen()
    {
        using var host = new HeadlessHost(1, GameScenes.Register);
        using var dir = new Account.TempDir();
        // A directory with the preference file's name cannot be opened as a file, which makes the
        // store unusable.
        Directory.CreateDirectory(Path.Combine(dir.Path, PreferenceStore.ObscuringFileName));
        try
        {
            // The store has to be set up before the scene loads, as the notice is looked up right
            // after that. The finally block returns to the in-memory store so that later tests do
            // not use the temporary folder.
            DataFolder.Initialise(dir.Path, Timeout.InfiniteTimeSpan);
            host.LoadScene(0);
            var notice = GameObject.Find("StoreProblem")!.GetComponent<Text>()!;
            Assert.Equal($"Progress is not being saved: the preference file {Path.Combine(dir.Path, PreferenceStore.ObscuringFileName)} is a directory.", notice.text);
        }
        finally
        {
            DataFolder.InitialiseInMemory();
        }
    }

    [Fact]
    public void A_missing_content_folder_shows_the_other_panel()
    {
        using var host = new HeadlessHost(1, GameScenes.Register);
        var starting = Open(host, () => null);
        // A null folder means no content was found, which has its own panel, apart from the one
        // for damaged content. CheckAndShow returns false as long as that holds.
        Assert.True(starting.obb!.panel2!.activeSelf);
        Assert.False(starting.obb.panel1!.activeSelf);
        Assert.False(starting.obb.CheckAndShow());
    }

    [Fact]
    public void The_bar_leads_the_load_and_releases_activation_once_ahead()
    {
        using var host = new HeadlessHost(1, GameScenes.Register);
        // A load of 1000 frames keeps the operation unfinished while the bar is stepped by hand;
        // the finally block restores the 3 frames that other tests run with.
        SceneManager.AsyncLoadFrames = 1000;
        try
        {
            var bar = new GameObject("Bar").AddComponent<Image>();
            bar.fillAmount = 0f;
            var op = SceneManager.LoadSceneAsync(1);
            op.allowSceneActivation = false;
            // Progress still 0: the first step moves the bar and that already releases activation.
            SceneLoader.AdvanceBar(bar, op, 0.1f);
            Assert.Equal(0.05f, bar.fillAmount, 5);
            Assert.True(op.allowSceneActivation);

            op.allowSceneActivation = false;
            // Ten more steps are enough for the bar to reach its limit, the progress plus BarLead,
            // where it stops.
            for (int i = 0; i < 10; i++) SceneLoader.AdvanceBar(bar, op, 0.1f);
            Assert.Equal(op.progress + SceneLoader.BarLead, bar.fillAmount, 5);
            op.allowSceneActivation = false;

            // A bar that is not ahead of the progress holds the activation back.
            bar.fillAmount = 0f;
            // After 700 of the 1000 frames the progress is far ahead of the emptied bar, and a
            // step of 0.01 s cannot catch up, so the activation must stay held.
            host.Run(700);
            Assert.False(op.isDone);
            SceneLoader.AdvanceBar(bar, op, 0.01f);
            Assert.False(op.allowSceneActivation);
        }
        finally
        {
            SceneManager.AsyncLoadFrames = 3;
        }
    }
}
