using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;
using Countersteer.Game.Common;
using Countersteer.Game.Menu;
using Countersteer.Game.Platform;

namespace Countersteer.Game.Shell;

/// <summary>
/// The start-up scene's controller: applies the stored quality and its resolution, lets the player pick
/// another, and loads the main menu behind the fade and the loading bar once the content check passes.
/// </summary>
public sealed class Starting : Behaviour
{
    public Toggle? lowQ, MedQ, HighQ, UltraQ;
    public Image? loadingBar;
    public GameObject? loading;
    public AsyncOperation? sceneLoadingOperation;
    /// <summary>Seconds spent waiting for the menu's load; counted, read by nothing.</summary>
    public float menuLoadTime;
    public FadeAnimator? FadeBackGround;

    /// <summary>The content check on the same object.</summary>
    public DownloadObbExample? obb;

    bool loadStarted;
    // The first-frame step ticks the toggle that matches the current level; that is not a choice of the player.
    bool restoringToggles;

    public const int MenuScene = 1;

    public override void Awake()
    {
        obb ??= GetComponent<DownloadObbExample>();
        if (SecurePrefs.HasKey(StoredKeys.QualitySettings)) QualitySetting(SecurePrefs.GetInt(StoredKeys.QualitySettings));
        Bind(lowQ, 1);
        Bind(MedQ, 2);
        Bind(HighQ, 3);
        Bind(UltraQ, 4);
    }

    void Bind(Toggle? t, int quality) => t?.onValueChanged.AddListener(on =>
    {
        if (on && !restoringToggles) QualitySetting(quality);
    });

    public override void Start()
    {
        GameApp.ApplyFrameSettings();
        int level = RenderQuality.level;
        restoringToggles = true;
        try { QualityToggles.Show(level, lowQ, MedQ, HighQ, UltraQ); }
        finally { restoringToggles = false; }
        SerScreenResolution(level + 1);
    }

    /// <summary>Applies quality 1..4 (engine level = quality - 1), its resolution, and stores the choice.</summary>
    public void QualitySetting(int quality)
    {
        if (quality is < 1 or > 4) return;
        RenderQuality.level = quality - 1;
        SerScreenResolution(quality);
        SecurePrefs.SetInt(StoredKeys.QualitySettings, quality);
    }

    public void SerScreenResolution(int quality) => ScreenResolution.Apply(quality);

    /// <summary>The start button: checks the content again, then fades and loads the menu.</summary>
    public void StartGame()
    {
        if (obb is not null && !obb.CheckAndShow()) return;
        if (loadStarted) return;
        loadStarted = true;
        FadeBackGround?.SetBool(FadeAnimator.FadeOut, true);
        StartCoroutine(SceneLoader.LoadLevelGame(SceneLoader.WaitTime, loading, () => MenuScene,
            op => sceneLoadingOperation = op, whileLoading: dt => menuLoadTime += dt));
    }

    public void ExitGame() => GameApp.Quit();

    public override void Update() => SceneLoader.AdvanceBar(loadingBar, sceneLoadingOperation, Time.deltaTime);
}
