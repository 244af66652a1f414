/*
 * Checks that the per-frame UI work allocates nothing once warmed up, and that clicks are resolved
 * against the last drawn list. The two allocation tests run the work once, then compare the
 * thread's allocation counter before and after twenty more runs. The click test pairs ui.Frame
 * with UiDrawList.BuildDrawn, since the next frame's pointer test depends on that list.
 */
using System.Numerics;
using Countersteer.Engine.UI;

namespace Countersteer.Engine.Tests.UI;

/// <summary>
/// Light.All, Camera.allCameras and Input.Next are static, so these tests must not overlap with
/// other engine tests; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class DrawListTests : IDisposable
{
    readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void Rebuilding_the_draw_list_into_the_same_list_makes_no_garbage()
    {
        // Nesting, a mask, a canvas group and a second canvas: every branch of the walk.
        var panel = UiFixture.Box("panel", ui.canvas, 0, 0, 400, 300);
        panel.gameObject.AddComponent<Image>();
        panel.gameObject.AddComponent<Mask>();
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        for (int i = 0; i < 5; i++) ui.Widget<Button>("b" + i, 10 + i * 50, 10, 40, 40, panel);
        ui.Widget<Button>("top", 0, 0, 50, 50, UiFixture.NewCanvas("Top", 5));
        ui.Frame();
        var list = new List<UiDrawItem>();
        // The first build grows the list to its full size outside the measurement, so the twenty
        // later ones can reuse its storage.
        UiDrawList.Build(list);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) UiDrawList.Build(list);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One item for the panel's image, five for its buttons and one for "top", which comes last
        // because its canvas has sorting order 5.
        Assert.Equal(7, list.Count);
        Assert.Equal("top", list[^1].graphic.name);
    }

    [Fact]
    public void What_the_window_reads_every_frame_besides_the_list_makes_no_garbage()
    {
        var gauge = UiFixture.Box("gauge", ui.canvas, 0, 0, 100, 100).gameObject.AddComponent<Image>();
        gauge.type = Image.Type.Filled;
        gauge.fillMethod = Image.FillMethod.Radial360;
        gauge.fillAmount = 0.25f;
        for (int i = 0; i < 3; i++) new GameObject("lamp" + i).AddComponent<Light>();
        new GameObject("camera").AddComponent<Camera>();
        var fan = new List<Vector2>();
        var roots = new List<GameObject>();
        var scene = SceneManager.GetActiveScene();
        int seen = 0;
        void Frame()
        {
            gauge.RadialPolygon(gauge.rectTransform.rect, fan);
            foreach (var l in Light.All) seen += l.range > 0 ? 1 : 0;
            foreach (var c in Camera.allCameras) seen += c.enabled ? 1 : 0;
            scene.GetRootGameObjects(roots);
        }
        Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A quarter of the full sweep: the centre, then the edge from the start angle on.
        Assert.Equal(new Vector2(50, 50), fan[0]);
        Assert.Equal(2 + 16, fan.Count);
        // One warm-up and twenty measured runs, each counting three lights and one camera: 21 * 4
        // = 84. A light or camera left over from another test would break this.
        Assert.Equal(21 * 4, seen);
        Assert.Equal(scene.GetRootGameObjects(), roots);
    }

    [Fact]
    public void The_pointer_is_tested_against_the_list_drawn_last_frame_less_what_was_hidden_since()
    {
        int clicks = 0;
        var button = ui.Widget<Button>("button", 100, 100, 200, 100);
        button.onClick.AddListener(() => clicks++);
        // Each frame followed by the renderer's build, as in the window.
        void Frame() { ui.Frame(); UiDrawList.BuildDrawn(); }
        Frame();
        ui.MoveTo(150, 130);
        Input.Next.keys.Add(KeyCode.Mouse0);
        Frame();
        Input.Next.keys.Remove(KeyCode.Mouse0);
        Frame();
        Assert.Equal(1, clicks);

        // Hidden after the last draw: still in the drawn list, but no longer hit.
        button.gameObject.SetActive(false);
        Input.Next.keys.Add(KeyCode.Mouse0);
        Frame();
        Input.Next.keys.Remove(KeyCode.Mouse0);
        Frame();
        Assert.Equal(1, clicks);
        // A fresh build leaves the hidden button out, so a point inside its old area, x 100 to 300
        // and y 100 to 200, hits nothing.
        Assert.Null(UiDrawList.Raycast(UiDrawList.Build(), new System.Numerics.Vector2(150, 130)));
    }
}
