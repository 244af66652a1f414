/*
 * Builds the start-up screen entirely in code: a camera cleared to the backdrop colour, then one
 * scaled canvas holding background, accent band, title and start button. Child makes each
 * rectangle under its parent, and the caller adds the graphic to it. Siblings are created back to
 * front, so the background has to stay first.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;

namespace Countersteer.Game;

/// <summary>
/// Placeholder start-up scene: a camera and one canvas with a dark backdrop, the title and a start button.
/// Laid out for 1280×720 and scaled with the window.
/// </summary>
public static class StartupScene
{
    /// <summary>
    /// Shared by the camera's clear colour and the full-screen image, so the two blend without a
    /// seam.
    /// </summary>
    public static readonly Color Backdrop = new(0.06f, 0.07f, 0.1f, 1f);
    public static readonly Color Accent = new(0.95f, 0.55f, 0.12f, 1f);

    public static void Build(Scene s)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>(c => { c.clearFlags = CameraClearFlags.SolidColor; c.backgroundColor = Backdrop; });

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>(sc =>
        {
            sc.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            sc.referenceResolution = new Vector2(1280, 720);
            // Weighs width and height equally; a 1920×1080 window is 1.5 times the reference both
            // ways, so the layout grows by 1.5.
            sc.matchWidthOrHeight = 0.5f;
        });
        var canvas = (RectTransform)canvasGo.transform;

        var bg = Child("Background", canvas, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        bg.gameObject.AddComponent<Image>(i => { i.color = Backdrop; i.raycastTarget = false; });

        // Anchored to both side edges at mid-height: the width follows the canvas, while the 6 is
        // a fixed height, 40 above the centre.
        var band = Child("Accent", canvas, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 40), new Vector2(0, 6));
        band.gameObject.AddComponent<Image>(i => { i.color = Accent; i.raycastTarget = false; });

        var title = Child("Title", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 130), new Vector2(1100, 160));
        title.gameObject.AddComponent<Text>(t =>
        {
            t.text = "Countersteer";
            t.fontSize = 110;
            t.fontStyle = FontStyle.Bold;
            t.alignment = TextAnchor.MiddleCenter;
            // A title wider than its 1100 box runs past the edges instead of wrapping.
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            t.color = Color.White;
            t.raycastTarget = false;
        });

        var buttonRt = Child("StartButton", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(300, 96));
        // Keeps its raycast target, unlike the other graphics here, because this is the surface
        // that receives the click.
        var image = buttonRt.gameObject.AddComponent<Image>(i => i.color = Accent);
        var button = buttonRt.gameObject.AddComponent<Button>(b => b.targetGraphic = image);
        button.onClick.AddListener(() => Log.Info("start pressed"));
        buttonRt.gameObject.AddComponent<KeyboardShortcut>(k => { k.key = KeyCode.Return; k.altKey = KeyCode.Space; });

        var label = Child("Label", buttonRt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        label.gameObject.AddComponent<Text>(t =>
        {
            t.text = "开始";
            t.fontSize = 56;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = new Color(0.08f, 0.08f, 0.1f, 1f);
            // The label covers the whole button, so it must let the pointer through to the image
            // below.
            t.raycastTarget = false;
        });
    }

    /// <summary>
    /// Size is added to the span between the anchors: with anchors 0 to 1, zero fills the parent;
    /// with both anchors on one point, it is the full size, as 300 by 96 for the button.
    /// </summary>
    static RectTransform Child(string name, RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        // False keeps the local values instead of preserving the world pose, so the layout set
        // below is relative to the parent.
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }
}
