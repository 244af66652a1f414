/*
 * Builds the start menu in a single pass: camera and canvas, then one controller object whose
 * three components do the work, then the widgets they drive. Control flows both ways. Buttons call
 * into Starting, DownloadObbExample and ChangeLanguage, and those first two receive the toggles,
 * panels, labels and bar as fields, so they can change them after Build has returned. Siblings
 * added later to the canvas show on top, which is why the content panel, the fade and the loading
 * panel come last, in that order.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Engine.UI;
using Countersteer.Game.Common;
using Countersteer.Game.Content;
using Countersteer.Game.Menu;
using Countersteer.Game.Shell;
using static Countersteer.Game.Common.UiKit;

namespace Countersteer.Game.Scenes;

/// <summary>
/// Scene 0: title, quality choice, the content check's panels, start and exit, the language switch, and the
/// loading screen and fade the start button runs. Laid out for 1280 × 720 and scaled with the window.
/// </summary>
public static class StartupScene
{
    public static readonly Color Backdrop = new(0.06f, 0.07f, 0.1f, 1f);

    public static void Build(Scene s)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>(c => { c.clearFlags = CameraClearFlags.SolidColor; c.backgroundColor = Backdrop; });

        var canvas = Canvas("Canvas");
        Image(Fill("Background", canvas), Backdrop);
        Box("Accent", canvas, 0, 150, 1280, 6, Accent);
        Label("Title", canvas, 0, 230, 1100, 140, "Countersteer", 104, bold: true);

        // The controller has to exist before the widgets, because the buttons bind methods of its
        // components at the moment they are created.
        var controller = new GameObject("Starting");
        var starting = controller.AddComponent<Starting>();
        var obb = controller.AddComponent<DownloadObbExample>();
        var language = controller.AddComponent<ChangeLanguage>();
        starting.obb = obb;


        // Quality choice.
        var qualityBox = Box("Quality", canvas, -420, -150, 360, 250, PanelColor).rectTransform;
        Label("QualityTitle", qualityBox, 0, 95, 320, 40, Texts.Get("startup.quality"), 24, bold: true);
        // One ToggleGroup is handed to all four toggles, which makes the qualities exclusive:
        // switching one on switches the others off.
        var group = qualityBox.gameObject.AddComponent<ToggleGroup>();
        starting.lowQ = Toggle("LowQ", qualityBox, 0, 45, 300, Texts.Get("quality.low"), group);
        starting.MedQ = Toggle("MedQ", qualityBox, 0, 0, 300, Texts.Get("quality.medium"), group);
        starting.HighQ = Toggle("HighQ", qualityBox, 0, -45, 300, Texts.Get("quality.high"), group);
        starting.UltraQ = Toggle("UltraQ", qualityBox, 0, -90, 300, Texts.Get("quality.ultra"), group);

        // Start and exit, once per language.
        var start = Button("StartButton", canvas, 0, -40, 320, 96, "", starting.StartGame);
        Label("StartLabel", start.transform, 0, 0, 300, 90, Texts.Get("startup.start"), 44, color: Ink, bold: true);
        start.gameObject.AddComponent<KeyboardShortcut>(k => { k.key = KeyCode.Return; k.altKey = KeyCode.Space; });
        var exit = Button("ExitButton", canvas, 0, -160, 220, 64, "", starting.ExitGame, Dark);
        Label("ExitLabel", exit.transform, 0, 0, 200, 60, Texts.Get("startup.exit"), 28, bold: true);

        Button("English", canvas, 500, -300, 130, 48, Texts.Get("lang.english"), () => language.Current(2), Dark, 22);
        // This caption is read from the Persian set by name, not through Texts.Get like its
        // neighbours, so it is Persian text whichever language is chosen.
        Button("Persian", canvas, 500, -240, 130, 48, Texts.In(TextSet.Persian, "lang.persian"), () => language.Current(1), Dark, 24);

        var path = Label("ContentPath", canvas, 0, -335, 1200, 30, "", 16, color: new Color(0.6f, 0.62f, 0.68f, 1f));
        // A store the game may not read is kept as it is, so this run's progress is not saved: the player must know.
        if (SecurePrefs.Store.Problem is { } storeProblem)
            Label("StoreProblem", canvas, 0, -300, 1200, 40, Texts.Get("startup.store_problem", storeProblem), 16, color: new Color(1f, 0.55f, 0.45f, 1f));
        obb.mainPath = path;

        // The content check's panels: hidden until the check fails.
        var main = Panel("ContentPanel", canvas, active: false);
        // The image covers the whole panel and takes raycasts, so while the panel is active a
        // click cannot reach the menu underneath.
        Image((RectTransform)main.transform, new Color(0, 0, 0, 0.75f), raycast: true);
        var card = Box("Card", main.transform, 0, 0, 820, 420, Dark).rectTransform;
        // Both panels fill the same card with text at the same positions, so they are meant to be
        // shown one at a time. CheckAgain hangs on the card itself and therefore serves either.
        var p1 = Panel("ManifestPanel", card, active: false);
        obb.panel1Heading = Label("Heading", p1.transform, 0, 160, 760, 50, Texts.Get("startup.manifest_mismatch"), 30, color: Accent, bold: true);
        obb.panel1Text = Label("Details", p1.transform, 0, 10, 760, 240, "", 20, TextAnchor.UpperLeft);
        var p2 = Panel("FolderPanel", card, active: false);
        Label("Heading", p2.transform, 0, 160, 760, 50, Texts.Get("startup.content_missing"), 30, color: Accent, bold: true);
        obb.panel2Text = Label("Details", p2.transform, 0, 10, 760, 240, "", 20, TextAnchor.UpperLeft);
        Button("CheckAgain", card, 0, -165, 260, 60, Texts.Get("startup.check_again"), obb.DownloadData, fontSize: 24);
        obb.mainPanel = main;
        obb.panel1 = p1;
        obb.panel2 = p2;

        // The fade, then the loading screen that shows over it.
        starting.FadeBackGround = AddFade(canvas);
        var loading = Panel("Loading", canvas, active: false);
        Image((RectTransform)loading.transform, Backdrop, raycast: true);
        Label("LoadingText", loading.transform, 0, 40, 600, 60, Texts.Get("common.loading"), 36, bold: true);
        Box("BarBack", loading.transform, 0, -40, 700, 24, Dark);
        var bar = Box("LoadingBar", loading.transform, 0, -40, 700, 24, Accent);
        // With a horizontal fill the bar keeps its 700 width and fillAmount, from 0 to 1, sets the
        // part drawn: 0.5 shows 350.
        bar.type = Countersteer.Engine.UI.Image.Type.Filled;
        bar.fillMethod = Countersteer.Engine.UI.Image.FillMethod.Horizontal;
        bar.fillAmount = 0f;
        starting.loading = loading;
        starting.loadingBar = bar;

        ClickScript.AttachIfRequested();
    }

    /// <summary>The full-screen fade on top of a canvas; the scene starts black and clears.</summary>
    public static FadeAnimator AddFade(RectTransform canvas)
    {
        // The image starts opaque black, so the scene is hidden from the first frame until the
        // animator lowers it. Call this after the widgets it must cover have been added.
        var fade = Fill("Fade", canvas);
        var img = Image(fade, new Color(0, 0, 0, 1));
        return fade.gameObject.AddComponent<FadeAnimator>(f => f.image = img);
    }
}
