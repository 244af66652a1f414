using Countersteer.Engine.UI;

namespace Countersteer.Engine.Tests.UI;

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
        UiDrawList.Build(list);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) UiDrawList.Build(list);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(7, list.Count);
        Assert.Equal("top", list[^1].graphic.name);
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
        Assert.Null(UiDrawList.Raycast(UiDrawList.Build(), new System.Numerics.Vector2(150, 130)));
    }
}
