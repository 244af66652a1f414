using System.Numerics;
using Countersteer.Engine.UI;

namespace Countersteer.Engine.Tests.UI;

[Collection("Engine")]
public sealed class FocusNavigatorTests : IDisposable
{
    readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    // Layouts as rows of "name x y w h" (bottom-left corners, y up), then moves from a start.
    public static TheoryData<string, string, NavDirection, string?> Moves => new()
    {
        // A row: the neighbour, not the far end; nothing past the last.
        { "a 0 0 100 40; b 120 0 100 40; c 240 0 100 40", "a", NavDirection.Right, "b" },
        { "a 0 0 100 40; b 120 0 100 40; c 240 0 100 40", "c", NavDirection.Right, null },
        { "a 0 0 100 40; b 120 0 100 40; c 240 0 100 40", "c", NavDirection.Left, "b" },
        // A grid: straight down, not the nearer diagonal.
        { "a 0 100 100 40; b 120 100 100 40; c 0 0 100 40; d 120 0 100 40", "b", NavDirection.Down, "d" },
        { "a 0 100 100 40; b 120 100 100 40; c 0 0 100 40; d 120 0 100 40", "c", NavDirection.Up, "a" },
        // A gap in the grid: the cell under b is missing, so down goes to the next row's nearest, not two rows down.
        { "a 0 200 100 40; b 120 200 100 40; c 0 100 100 40; e 0 0 100 40; f 120 0 100 40", "b", NavDirection.Down, "c" },
        // Level with the start beats closer but well off to the side.
        { "a 0 0 100 40; near 130 120 60 40; level 250 0 100 40", "a", NavDirection.Right, "level" },
        // A neighbour a little lower in the same row is to the side, not below.
        { "a 0 0 100 60; low 120 -10 100 40; under 0 -100 100 40", "a", NavDirection.Down, "under" },
        // Nothing aligned: the one least off to the side.
        { "a 0 0 100 40; high 300 300 100 40; low 300 -120 100 40", "a", NavDirection.Right, "low" },
        // Sideways, the far end of the row beats a nearer button off it; up and down go to the nearer one.
        { "prev 0 100 80 120; buy 480 0 260 64; next 1120 100 80 120", "next", NavDirection.Left, "prev" },
        { "top 0 300 100 40; near 150 200 100 40; far 0 0 100 40", "top", NavDirection.Down, "near" },
        // An arrow beside a card: down is the button under it, not the card's button reaching a little lower.
        { "arrow 600 320 56 100; buy 350 312 180 56; start 500 30 220 64", "arrow", NavDirection.Down, "start" },
        // A row laid out right to left (a mirrored screen): the arrows still go by where things are.
        { "c 0 0 100 40; b 120 0 100 40; a 240 0 100 40", "a", NavDirection.Left, "b" },
        // A wide button under two narrow ones is reached from either.
        { "a 0 100 100 40; b 120 100 100 40; wide 0 0 220 40", "b", NavDirection.Down, "wide" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Spatial_moves_pick_the_nearest_control_in_the_direction(string layout, string from, NavDirection dir, string? expected)
    {
        var (names, rects) = Parse(layout);
        int to = FocusNavigator.Nearest(rects[Array.IndexOf(names, from)], rects, dir, Array.IndexOf(names, from));
        Assert.Equal(expected, to < 0 ? null : names[to]);
    }

    static (string[] names, Rect[] rects) Parse(string layout)
    {
        var rows = layout.Split(';', StringSplitOptions.TrimEntries);
        var names = new string[rows.Length];
        var rects = new Rect[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var f = rows[i].Split(' ');
            names[i] = f[0];
            rects[i] = new Rect(float.Parse(f[1]), float.Parse(f[2]), float.Parse(f[3]), float.Parse(f[4]));
        }
        return (names, rects);
    }

    void Key(KeyCode k)
    {
        Input.Next.keys.Add(k);
        ui.Frame();
        Input.Next.keys.Remove(k);
        ui.Frame();
    }

    string? Focused => FocusNavigator.focused?.name;

    [Fact]
    public void Keys_move_focus_and_press_the_focused_control_through_its_click_path()
    {
        var log = new List<string>();
        var play = ui.Widget<Button>("play", 100, 500, 200, 60);
        var garage = ui.Widget<Button>("garage", 100, 400, 200, 60);
        var sound = ui.Widget<Toggle>("sound", 400, 400, 200, 40);
        ui.Widget<Button>("locked", 100, 300, 200, 60).interactable = false;
        play.onClick.AddListener(() => log.Add("play"));
        garage.onClick.AddListener(() => log.Add("garage"));
        sound.isOn = false;
        ui.Frame();

        // The first key only shows the ring, on the screen's first control.
        Key(KeyCode.DownArrow);
        Assert.Equal("play", Focused);
        Assert.Empty(log);
        var ring = FocusNavigator.ringRect!.Value;
        Assert.True(ring.Contains(new Vector2(100, 500)) && ring.Contains(new Vector2(300, 560)), $"ring {ring}");

        Key(KeyCode.DownArrow);
        Assert.Equal("garage", Focused);
        Key(KeyCode.DownArrow); // the disabled one is skipped, and nothing is below it
        Assert.Equal("garage", Focused);
        Key(KeyCode.Return);
        Key(KeyCode.RightArrow);
        Key(KeyCode.Space);
        Assert.Equal("sound", Focused);
        Assert.True(sound.isOn);
        // Tab goes in the order the screen was built and wraps; Shift+Tab goes back.
        Key(KeyCode.Tab);
        Assert.Equal("play", Focused);
        Input.Next.keys.Add(KeyCode.LeftShift);
        Key(KeyCode.Tab);
        Input.Next.keys.Remove(KeyCode.LeftShift);
        Assert.Equal("sound", Focused);
        // The pad: D-pad moves, A presses.
        Key(KeyCode.JoystickButton12);
        Key(KeyCode.JoystickButton0);
        Assert.Equal(["garage", "garage"], log);

        // The mouse moving hides the ring; its clicks work as before.
        ui.MoveTo(150, 530);
        ui.Frame();
        Assert.Null(FocusNavigator.ringRect);
        ui.Click(150, 530);
        Assert.Equal(["garage", "garage", "play"], log);
    }

    [Fact]
    public void A_held_direction_repeats_after_a_delay()
    {
        for (int i = 0; i < 6; i++) ui.Widget<Button>("b" + i, 100 + i * 150, 300, 100, 40);
        ui.Frame();
        Key(KeyCode.RightArrow);
        Input.Next.keys.Add(KeyCode.RightArrow);
        ui.host.Frame(); // down: one step
        Assert.Equal("b1", Focused);
        ui.host.Run(10); // under the delay
        Assert.Equal("b1", Focused);
        ui.host.Run(40); // past it: steps to the end of the row, and no further
        Input.Next.keys.Remove(KeyCode.RightArrow);
        ui.Frame();
        Assert.Equal("b5", Focused);
    }

    [Fact]
    public void Back_presses_the_top_panels_back_button_and_focus_returns_when_an_overlay_closes()
    {
        int backs = 0;
        var open = ui.Widget<Button>("open", 100, 500, 200, 60);
        var other = ui.Widget<Button>("other", 100, 400, 200, 60);
        ui.Widget<Button>("menuBack", 100, 100, 200, 60).gameObject.AddComponent<BackButton>();

        // An overlay with a full-screen blocker, like the game's cards.
        var overlay = UiFixture.Box("overlay", ui.canvas, 0, 0, 1280, 720);
        overlay.gameObject.AddComponent<Image>();
        var ok = ui.Widget<Button>("ok", 500, 300, 200, 60, overlay);
        var close = ui.Widget<Button>("close", 800, 300, 200, 60, overlay);
        close.gameObject.AddComponent<BackButton>();
        close.onClick.AddListener(() => { backs++; overlay.gameObject.SetActive(false); });
        overlay.gameObject.SetActive(false);
        open.onClick.AddListener(() => overlay.gameObject.SetActive(true));
        ui.Frame();

        Key(KeyCode.DownArrow);
        Key(KeyCode.DownArrow);
        Key(KeyCode.UpArrow);
        Assert.Equal("open", Focused);
        Key(KeyCode.Return);
        ui.Frame();
        // Opening the overlay focuses its first control; what lies under it is out of reach.
        Assert.Equal("ok", Focused);
        Key(KeyCode.LeftArrow);
        Key(KeyCode.DownArrow);
        Assert.Equal("ok", Focused);
        Key(KeyCode.Escape);
        ui.Frame();
        Assert.Equal(1, backs);
        Assert.Equal("open", Focused);
        Key(KeyCode.DownArrow);
        Assert.Equal(other.name, Focused);
    }

    [Fact]
    public void Sliders_take_left_and_right_and_text_fields_take_typed_text()
    {
        var slider = ui.Widget<Slider>("slider", 100, 500, 300, 20);
        slider.minValue = 0;
        slider.maxValue = 10;
        slider.value = 5;
        var field = ui.Widget<InputField>("field", 100, 300, 300, 40);
        ui.Widget<Button>("beside", 500, 300, 100, 40);
        ui.Frame();

        Key(KeyCode.Tab);
        Assert.Equal("slider", Focused);
        Key(KeyCode.RightArrow);
        Key(KeyCode.RightArrow);
        Key(KeyCode.Return); // no jump to the middle
        Assert.Equal(6f, slider.value, 3);
        Assert.Equal("slider", Focused);

        Key(KeyCode.DownArrow);
        Assert.Equal("field", Focused);
        Assert.True(field.isFocused);
        Input.Next.typedText = "ab c";
        ui.Frame();
        Key(KeyCode.LeftArrow); // the caret, not the focus
        Assert.Equal("field", Focused);
        Assert.Equal("ab c", field.text);
        Key(KeyCode.Return); // ends the edit, the ring stays
        Assert.False(field.isFocused);
        Assert.Equal("field", Focused);
        Key(KeyCode.Return); // edits again
        Assert.True(field.isFocused);
    }

    [Fact]
    public void A_dropdown_opens_on_its_chosen_item_takes_another_and_gives_focus_back()
    {
        var drop = ui.Widget<Dropdown>("size", 500, 400, 200, 40);
        drop.AddOptions(["2", "3", "4"]);
        drop.value = 1;
        ui.Widget<Button>("ok", 500, 100, 200, 40);
        ui.Frame();
        Key(KeyCode.Tab);
        Key(KeyCode.Return);
        Assert.True(drop.IsExpanded);
        Assert.StartsWith("Item 1", Focused); // not the full-screen blocker behind the list
        Key(KeyCode.DownArrow);
        Key(KeyCode.Return);
        Assert.False(drop.IsExpanded);
        Assert.Equal(2, drop.value);
        Assert.Equal("size", Focused);
        Key(KeyCode.Return);
        Key(KeyCode.Escape);
        Assert.False(drop.IsExpanded);
        Assert.Equal(2, drop.value);
    }

    [Fact]
    public void A_shortcut_keeps_its_key_until_focus_shows_and_skipped_panels_never_take_focus()
    {
        int starts = 0, exits = 0, pauses = 0;
        var driving = UiFixture.Box("driving", ui.canvas, 0, 0, 1280, 720);
        driving.gameObject.AddComponent<FocusScope>().skip = true;
        ui.Widget<Button>("pause", 1100, 600, 80, 60, driving).onClick.AddListener(() => pauses++);
        var start = ui.Widget<Button>("start", 500, 300, 200, 60);
        start.onClick.AddListener(() => starts++);
        start.gameObject.AddComponent<KeyboardShortcut>().key = KeyCode.Return;
        var exit = ui.Widget<Button>("exit", 500, 100, 200, 60);
        exit.onClick.AddListener(() => exits++);
        ui.Frame();

        // No focus shown: Return is the start screen's shortcut.
        Key(KeyCode.Return);
        Assert.Equal((1, 0), (starts, exits));
        Assert.Null(Focused);
        // Focus on another control: Return presses that one, once, and not the shortcut's.
        Key(KeyCode.DownArrow);
        Key(KeyCode.DownArrow);
        Assert.Equal("exit", Focused);
        Key(KeyCode.Return);
        Assert.Equal((1, 1), (starts, exits));

        // Only a skipped panel left: nothing takes focus, and the pad's A presses nothing.
        start.gameObject.SetActive(false);
        exit.gameObject.SetActive(false);
        ui.Frame();
        Key(KeyCode.Tab);
        Key(KeyCode.JoystickButton0);
        Assert.Null(Focused);
        Assert.Equal(0, pauses);
    }

    [Fact]
    public void A_frame_with_the_ring_showing_makes_no_garbage()
    {
        for (int i = 0; i < 4; i++) ui.Widget<Button>("b" + i, 100 + i * 150, 300, 100, 40);
        ui.Frame();
        Key(KeyCode.RightArrow);
        Key(KeyCode.RightArrow);
        FocusNavigator.Process();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) FocusNavigator.Process();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("b1", Focused);
    }
}
