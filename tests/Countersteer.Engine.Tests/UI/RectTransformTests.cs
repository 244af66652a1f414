/*
 * Checks how anchors, pivot, offsets, canvas scaling and the transform combine into a rectangle in
 * screen pixels, with the origin at the bottom left. Each test builds a canvas and children
 * through the two helpers, changes a property, and reads GetWorldRect without running a frame, so
 * the reads themselves must pick up the change. Screen size is static state, so it is set to
 * 1280×720 before each test and put back afterwards.
 */
using System.Numerics;
using Countersteer.Engine.UI;

namespace Countersteer.Engine.Tests.UI;

[Collection("Engine")]
public sealed class RectTransformTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is already up when the
    /// screen size is set.
    /// </summary>
    readonly HeadlessHost host = new();

    public RectTransformTests()
    {
        Screen.width = 1280;
        Screen.height = 720;
    }

    public void Dispose()
    {
        Screen.width = 1280;
        Screen.height = 720;
        host.Dispose();
    }

    /// <summary>
    /// Without a reference width no scaler is added and one canvas unit is one pixel. With one, the
    /// reference height follows at 16:9, so 1280 gives 1280×720. A match of 0 scales by width, 1 by
    /// height.
    /// </summary>
    static RectTransform Canvas(float? referenceWidth = null, float match = 0f)
    {
        var go = new GameObject("Canvas");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        if (referenceWidth is float w)
            go.AddComponent<CanvasScaler>(s => { s.referenceResolution = new Vector2(w, w * 9 / 16); s.matchWidthOrHeight = match; });
        return (RectTransform)go.transform;
    }

    /// <summary>
    /// A null-free shorthand for the layout inputs: position is where the pivot sits relative to
    /// the anchors, and size is added to the span between the anchors.
    /// </summary>
    static RectTransform Child(RectTransform parent, Vector2 amin, Vector2 amax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rt = new GameObject("child").AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = amin;
        rt.anchorMax = amax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Each row is anchorMin, anchorMax, pivot, position, size and the expected rectangle. In the
    /// top-right row the pivot lands at (1280-5, 720-5) = (1275, 715), and taking off 200×100 gives
    /// (1075, 615). In the stretch row the size is added to the parent's: 1280-20 = 1260 and 720-20
    /// = 700.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // centred 100×50, pivot in the middle
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(590, 335, 100, 50) },
        // bottom-left corner, pivot bottom-left, moved in by 10,20
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new Rect(10, 20, 100, 50) },
        // top-right corner with the pivot at its top-right
        { Vector2.One, Vector2.One, Vector2.One, new(-5, -5), new(200, 100), new Rect(1075, 615, 200, 100) },
        // full stretch with a 10 px inset on every side
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new Rect(10, 10, 1260, 700) },
        // bottom band: stretched horizontally, 80 high, pivot at the bottom
        { Vector2.Zero, new(1, 0), new(0.5f, 0f), Vector2.Zero, new(0, 80), new Rect(0, 0, 1280, 80) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_size_give_the_screen_rectangle(Vector2 amin, Vector2 amax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var rt = Child(Canvas(), amin, amax, pivot, pos, size);
        AssertRect(expected, rt.GetWorldRect());
    }

    [Fact]
    public void Offsets_round_trip_with_anchored_position_and_size()
    {
        var rt = Child(Canvas(), Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The two offsets are set one after the other, so the second must leave the first as it
        // was. The width becomes 1280-10-30 = 1240 and the height 720-20-40 = 660.
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
        AssertRect(new Rect(10, 20, 1240, 660), rt.GetWorldRect());
    }

    [Fact]
    public void Scaler_keeps_a_reference_layout_proportional_to_the_window_and_follows_resizes()
    {
        var canvas = Canvas(1280);
        // The reference equals the window here, so the scale is 1 and the corner starts at
        // 1280-128 = 1152 and 720-72 = 648.
        var corner = Child(canvas, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(128, 72));
        AssertRect(new Rect(1152, 648, 128, 72), corner.GetWorldRect());

        Screen.width = 640;
        Screen.height = 360;
        // Half the window gives a scale of 0.5: the box shrinks to 64×36 pixels at (640-64,
        // 360-36), while the canvas stays 1280×720 in its own units.
        AssertRect(new Rect(576, 324, 64, 36), corner.GetWorldRect());
        Assert.Equal(new Vector2(1280, 720), canvas.sizeDelta);

        // A wider window matched on height: the canvas gets wider in reference units, heights stay put.
        canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight = 1f;
        Screen.width = 2560;
        Screen.height = 720;
        // The height equals the reference, so the scale is 1 and the canvas is 2560 units wide.
        // Its size is read before any child's rectangle, so that read has to see the resize by
        // itself.
        Assert.Equal(new Vector2(2560, 720), canvas.sizeDelta);
        AssertRect(new Rect(2432, 648, 128, 72), corner.GetWorldRect());
    }

    [Fact]
    public void Nested_rectangles_follow_their_parent_and_a_world_position_written_directly_is_kept()
    {
        var canvas = Canvas();
        var panel = Child(canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100), new(400, 200));
        // Anchor and pivot are both the panel's top-right corner, at (500, 300), so the 50×50 box
        // starts at (450, 250).
        var inner = Child(panel, new(1, 1), new(1, 1), new(1, 1), Vector2.Zero, new(50, 50));
        AssertRect(new Rect(450, 250, 50, 50), inner.GetWorldRect());

        panel.anchoredPosition = new Vector2(0, 0);
        AssertRect(new Rect(350, 150, 50, 50), inner.GetWorldRect());

        // Screen-position placement (nameplates do this): the rectangle lands there and stays on later layouts.
        inner.position = new Vector3(700, 500, 0);
        // The written position is that of the pivot, here the top-right corner, hence 700-50 and
        // 500-50. The second identical read catches a layout pass that would move the box back to
        // its old anchored place.
        AssertRect(new Rect(650, 450, 50, 50), inner.GetWorldRect());
        AssertRect(new Rect(650, 450, 50, 50), inner.GetWorldRect());
        // The anchor is the panel's corner at (400, 200), so the anchored position is worked back
        // as (700-400, 500-200).
        Assert.Equal(new Vector2(300, 300), inner.anchoredPosition);
    }

    [Fact]
    public void Scale_and_rotation_of_the_transform_apply_around_the_pivot()
    {
        var rt = Child(Canvas(), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 40));
        rt.localScale = new Vector3(2, 2, 1);
        // The pivot stays at (640, 360) while the size doubles to 200×80, so the corner is at
        // (540, 320).
        AssertRect(new Rect(540, 320, 200, 80), rt.GetWorldRect());
        rt.localScale = Vector3.One;
        rt.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // A quarter turn swaps width and height around the same centre: 40×100 starting at (620,
        // 310). The scale was reset first so that only the rotation counts.
        AssertRect(new Rect(620, 310, 40, 100), rt.GetWorldRect());
    }

    /// <summary>
    /// Compares each component within 0.01 because scaling and rotation leave small float errors.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < 0.01f && MathF.Abs(expected.y - actual.y) < 0.01f
            && MathF.Abs(expected.width - actual.width) < 0.01f && MathF.Abs(expected.height - actual.height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
