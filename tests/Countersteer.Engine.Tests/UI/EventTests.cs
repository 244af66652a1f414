/*
 * Drives the UI controls through simulated input and checks which listeners run, in what order and
 * with what values. Pointer input goes through the fixture's Press, MoveTo, Release and Click,
 * while keys and typed text are put into Input.Next and take effect when ui.Frame runs. A key
 * stays down until it is removed from Input.Next.keys, so a key press needs one frame with it and
 * another without. Listeners write to local counters or lists, which the asserts compare after
 * each step.
 */
using System.Numerics;
using Countersteer.Engine.UI;

namespace Countersteer.Engine.Tests.UI;

/// <summary>
/// Input.Next is static and shared with the other engine tests, so they must run one at a time.
/// xUnit makes a new instance for each test, which gives each one its own fixture.
/// </summary>
[Collection("Engine")]
public sealed class EventTests : IDisposable
{
    readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Records pointer events in the order they arrive, with a "v" prefix when isVirtual is set, so
    /// one list shows the sequence and whether a pointer or a key caused it.
    /// </summary>
    sealed class HoldProbe : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> events = new();
        public void OnPointerDown(PointerEventData e) => events.Add(e.isVirtual ? "vdown" : "down");
        public void OnPointerUp(PointerEventData e) => events.Add(e.isVirtual ? "vup" : "up");
    }

    [Fact]
    public void A_click_reaches_only_the_front_most_button_by_sorting_order_then_hierarchy()
    {
        int back = 0, front = 0, overlay = 0;
        ui.Widget<Button>("back", 100, 100, 200, 100).onClick.AddListener(() => back++);
        ui.Widget<Button>("front", 150, 120, 200, 100).onClick.AddListener(() => front++);
        // The point lies in both buttons: back covers x 100 to 300 and y 100 to 200, front x 150
        // to 350 and y 120 to 220. The later sibling wins.
        ui.Click(160, 130);
        Assert.Equal((0, 1), (back, front));

        ui.Click(110, 110); // only the back one is there
        Assert.Equal((1, 1), (back, front));

        // A canvas with a higher sorting order wins even though it was made later and sits elsewhere in the scene.
        var top = UiFixture.NewCanvas("Top", 10);
        var b = ui.Widget<Button>("overlay", 140, 110, 50, 50, top);
        b.onClick.AddListener(() => overlay++);
        ui.Click(160, 130);
        Assert.Equal((1, 1, 1), (back, front, overlay));

        // Graphics that are not raycast targets let the pointer through.
        b.GetComponent<Image>()!.raycastTarget = false;
        ui.Click(160, 130);
        Assert.Equal((1, 2, 1), (back, front, overlay));
    }

    [Fact]
    public void Release_outside_the_pressed_button_or_on_another_one_is_no_click()
    {
        int a = 0, b = 0;
        ui.Widget<Button>("a", 100, 100).onClick.AddListener(() => a++);
        ui.Widget<Button>("b", 400, 100).onClick.AddListener(() => b++);
        // The first press on "a" is released over "b", the second over empty space. Neither button
        // counts a click, as press and release must land on the same one.
        ui.Press(120, 110);
        ui.MoveTo(420, 110);
        ui.Release();
        ui.Press(120, 110);
        ui.MoveTo(700, 600);
        ui.Release();
        Assert.Equal((0, 0), (a, b));
    }

    [Fact]
    public void Canvas_groups_decide_whether_the_pointer_passes_and_whether_buttons_respond()
    {
        int under = 0, over = 0;
        ui.Widget<Button>("under", 100, 100, 200, 100).onClick.AddListener(() => under++);
        var panel = UiFixture.Box("panel", ui.canvas, 0, 0, 600, 400);
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        // Has the same rectangle as "under" but comes later in the hierarchy, so it takes the
        // pointer first unless its group lets the pointer through.
        ui.Widget<Button>("over", 100, 100, 200, 100, panel).onClick.AddListener(() => over++);

        group.interactable = false; // still catches the pointer, but its buttons do nothing
        ui.Click(150, 150);
        Assert.Equal((0, 0), (under, over));

        group.blocksRaycasts = false; // now the pointer reaches what lies below
        ui.Click(150, 150);
        Assert.Equal((1, 0), (under, over));

        group.interactable = true;
        group.blocksRaycasts = true;
        ui.Click(150, 150);
        Assert.Equal((1, 1), (under, over));

        // A nested group that ignores its parents is not held back by them.
        group.interactable = false;
        // Positions are relative to the parent: the panel sits at the canvas origin, so this box
        // and its button cover x 300 to 400 and y 300 to 350, and the click at (310, 310) lands
        // inside.
        var inner = UiFixture.Box("inner", panel, 300, 300, 100, 50);
        inner.gameObject.AddComponent<CanvasGroup>().ignoreParentGroups = true;
        int innerClicks = 0;
        ui.Widget<Button>("innerButton", 0, 0, 100, 50, inner).onClick.AddListener(() => innerClicks++);
        ui.Click(310, 310);
        Assert.Equal(1, innerClicks);
    }

    [Fact]
    public void Inactive_or_disabled_buttons_do_not_click_and_clips_hide_what_lies_outside_a_mask()
    {
        int clicks = 0;
        var b = ui.Widget<Button>("b", 100, 100);
        b.onClick.AddListener(() => clicks++);
        b.interactable = false;
        ui.Click(110, 110);
        // Made interactable again before being deactivated, so that the second click tests the
        // inactive state alone.
        b.interactable = true;
        b.gameObject.SetActive(false);
        ui.Click(110, 110);
        Assert.Equal(0, clicks);

        var mask = UiFixture.Box("mask", ui.canvas, 500, 500, 50, 50);
        mask.gameObject.AddComponent<RectMask2D>();
        int masked = 0;
        // Offset by -100 from the mask's corner at 500, the button spans 400 to 700 on both axes,
        // but the mask leaves just 500 to 550 of it open to clicks.
        ui.Widget<Button>("big", -100, -100, 300, 300, mask).onClick.AddListener(() => masked++);
        ui.Click(420, 420); // inside the button, outside its mask
        ui.Click(520, 520);
        Assert.Equal(1, masked);
    }

    [Fact]
    public void Hold_controls_get_down_and_up_from_the_pointer_and_from_their_key()
    {
        var rt = UiFixture.Box("gas", ui.canvas, 1000, 50, 120, 120);
        rt.gameObject.AddComponent<Image>();
        var probe = rt.gameObject.AddComponent<HoldProbe>();
        rt.gameObject.AddComponent<KeyboardShortcut>(k => { k.key = KeyCode.UpArrow; k.altKey = KeyCode.W; });

        ui.Press(1050, 100);
        ui.Frame();
        ui.Release();
        Assert.Equal(["down", "up"], probe.events);

        probe.events.Clear();
        Input.Next.keys.Add(KeyCode.W);
        ui.Frame();
        ui.Frame();
        Input.Next.keys.Add(KeyCode.UpArrow); // a second key for the same control is no second press
        ui.Frame();
        // Letting go of W is no release while UpArrow is still held; "vup" comes when the last
        // held key of the control goes up.
        Input.Next.keys.Remove(KeyCode.W);
        ui.Frame();
        Assert.Equal(["vdown"], probe.events);
        Input.Next.keys.Remove(KeyCode.UpArrow);
        ui.Frame();
        Assert.Equal(["vdown", "vup"], probe.events);

        // Finds the control by its path of object names in the hierarchy. The events are delivered
        // within the call, as no frame runs before the assert.
        Assert.True(UiEvents.PressVirtual("Canvas/gas"));
        Assert.True(UiEvents.ReleaseVirtual("Canvas/gas"));
        Assert.Equal(["vdown", "vup", "vdown", "vup"], probe.events);
    }

    [Fact]
    public void A_key_shortcut_clicks_its_button_on_release_unless_text_is_being_typed()
    {
        int clicks = 0;
        var b = ui.Widget<Button>("start", 100, 100);
        b.onClick.AddListener(() => clicks++);
        b.gameObject.AddComponent<KeyboardShortcut>().key = KeyCode.Space;
        Input.Next.keys.Add(KeyCode.Space);
        ui.Frame();
        Assert.Equal(0, clicks);
        Input.Next.keys.Remove(KeyCode.Space);
        ui.Frame();
        Assert.Equal(1, clicks);

        var field = ui.Widget<InputField>("name", 400, 400, 200, 40);
        ui.Click(410, 410);
        Assert.True(field.isFocused);
        Input.Next.keys.Add(KeyCode.Space);
        // Keys and typed text are separate inputs, so a typed space needs both. The text is
        // delivered once: two frames follow, yet the field ends up with a single space.
        Input.Next.typedText = " ";
        ui.Frame();
        Input.Next.keys.Remove(KeyCode.Space);
        ui.Frame();
        Assert.Equal(1, clicks);
        Assert.Equal(" ", field.text);
    }

    /// <summary>
    /// The slider covers x 100 to 300, so the value is min + (x - 100) / 200 * (max - min). In the
    /// first row, pressing at 150 gives 0.25 of 10, or 2.5, and dragging 100 further gives 7.5. In
    /// the last row, 100 gives the minimum 1, and 200 gives 1 + 0.5 * 4 = 3.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 10f, 150f, 2.5f, 7.5f)]
    [InlineData(true, 0f, 10f, 160f, 3f, 8f)]
    [InlineData(true, 1f, 5f, 100f, 1f, 3f)]
    public void Pressing_and_dragging_a_slider_sets_its_value(bool whole, float min, float max, float pressX, float expectPress, float expectDrag)
    {
        var slider = ui.Widget<Slider>("s", 100, 100, 200, 20);
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        var fill = UiFixture.Box("fill", slider.transform, 0, 0, 0, 0);
        fill.gameObject.AddComponent<Image>();
        slider.fillRect = fill;
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);

        ui.Press(pressX, 110);
        Assert.Equal(expectPress, slider.value, 3);
        ui.MoveTo(pressX + 100, 110);
        ui.Frame();
        ui.MoveTo(pressX + 100, 300); // leaving the slider sideways keeps dragging along its axis
        ui.Frame();
        ui.Release();
        Assert.Equal(expectDrag, slider.value, 3);
        Assert.Equal(expectDrag, changes[^1], 3);
        if (whole) Assert.All(changes, v => Assert.Equal(MathF.Round(v), v));

        // The fill follows the value through its anchors.
        Assert.Equal(slider.normalizedValue, fill.anchorMax.X, 3);
        ui.MoveTo(0, 110);
        ui.Frame();
        Assert.Equal(expectDrag, slider.value, 3); // moving without the button held changes nothing
    }

    [Fact]
    public void Slider_value_is_clamped_and_a_repeated_value_reports_nothing()
    {
        var s = ui.Widget<Slider>("s", 0, 0);
        s.minValue = 0;
        s.maxValue = 2;
        int calls = 0;
        s.onValueChanged.AddListener(_ => calls++);
        // Three of these steps report a change: 5 is clamped to 2, NaN becomes 0, and -4 is
        // clamped to -1. Setting 2 again reports nothing, and neither does the new maxValue, since
        // 0 still lies between -1 and 0.
        s.value = 5;
        s.value = 2;
        s.value = float.NaN;
        Assert.Equal(0, s.value);
        s.maxValue = -1; // bounds given the wrong way round still clamp between them
        s.value = -4;
        Assert.Equal(-1, s.value);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Toggles_in_a_group_exclude_each_other_and_the_last_one_on_stays_on()
    {
        var groupGo = UiFixture.Box("group", ui.canvas, 0, 0, 10, 10).gameObject;
        var group = groupGo.AddComponent<ToggleGroup>();
        var toggles = new[] { ui.Widget<Toggle>("a", 100, 100), ui.Widget<Toggle>("b", 300, 100), ui.Widget<Toggle>("c", 500, 100) };
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one variable shared by all its lambdas, so without this copy each
            // listener would read i after the loop, when it is 3, and index past the end of "abc".
            int k = i;
            // Set before the toggle joins the group and gets its listener, so the starting states
            // are neither altered by the group nor logged.
            toggles[i].isOn = i == 0;
            toggles[i].group = group;
            toggles[i].onValueChanged.AddListener(on => log.Add($"{"abc"[k]}{(on ? '+' : '-')}"));
        }

        ui.Click(310, 110);
        Assert.Equal([false, true, false], toggles.Select(t => t.isOn));
        // The toggle being pushed out reports before the one that was clicked.
        Assert.Equal(["a-", "b+"], log);

        ui.Click(310, 110); // the only one on cannot be switched off
        Assert.True(toggles[1].isOn);

        group.allowSwitchOff = true;
        ui.Click(310, 110);
        Assert.False(group.AnyTogglesOn());

        // The group also applies when isOn is set from code: switching "a" on turns "c" off again
        // without a click.
        toggles[2].isOn = true;
        toggles[0].isOn = true;
        Assert.Equal([true, false, false], toggles.Select(t => t.isOn));
    }

    [Fact]
    public void Toggle_checkmark_shows_only_while_on()
    {
        var t = ui.Widget<Toggle>("t", 100, 100);
        var mark = UiFixture.Box("mark", t.transform, 0, 0, 10, 10).gameObject.AddComponent<Image>();
        t.graphic = mark;
        t.isOn = false;
        // The mark's visibility is read from the alpha of its draw color, which is already 0 right
        // after isOn is set, with no frame in between.
        Assert.Equal(0f, mark.drawColor.a);
        ui.Click(110, 110);
        Assert.True(t.isOn);
        Assert.Equal(1f, mark.drawColor.a);
    }

    [Fact]
    public void Input_field_takes_typed_text_within_its_rules_and_reports_the_end_of_editing()
    {
        var field = ui.Widget<InputField>("pin", 100, 100, 300, 40);
        var shown = UiFixture.Box("text", field.transform, 0, 0, 300, 40).gameObject.AddComponent<Text>();
        field.textComponent = shown;
        field.contentType = InputField.ContentType.Password;
        field.characterLimit = 6;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);

        Input.Next.typedText = "abc"; // not focused: ignored
        ui.Frame();
        ui.Click(110, 110);
        Input.Next.typedText = "se<b>cret\u0007 long";
        ui.Frame();
        // The limit of 6 counts the characters of the tag too: s, e, <, b, > and c fill it, and
        // the rest is dropped. The password type changes what is shown, not the stored text.
        Assert.Equal("se<b>c", field.text);
        Assert.Equal("******", shown.text);
        Assert.False(shown.supportRichText);

        // Backspace removes the "c" in one frame, then Return ends the edit in the next, so the
        // reported text is already the shortened one.
        Input.Next.keys.Add(KeyCode.Backspace);
        ui.Frame();
        Input.Next.keys.Remove(KeyCode.Backspace);
        Input.Next.keys.Add(KeyCode.Return);
        ui.Frame();
        Input.Next.keys.Remove(KeyCode.Return);
        ui.Frame();
        Assert.Equal("se<b>", field.text);
        Assert.Equal(["se<b>"], ended);
        Assert.False(field.isFocused);

        // Clicking elsewhere also ends editing.
        field.contentType = InputField.ContentType.IntegerNumber;
        field.text = "";
        ui.Click(110, 110);
        // An integer field keeps a minus sign at the start and drops the letter and the later
        // minus, which leaves "-123". Clearing the text from code beforehand added no entry to
        // ended.
        Input.Next.typedText = "-1a2-3";
        ui.Frame();
        ui.Click(900, 600);
        Assert.Equal("-123", field.text);
        Assert.Equal(["se<b>", "-123"], ended);
    }

    [Fact]
    public void Dropdown_opens_above_everything_picks_an_item_and_closes_on_a_click_elsewhere()
    {
        var dd = ui.Widget<Dropdown>("dd", 100, 500, 200, 40);
        var caption = UiFixture.Box("caption", dd.transform, 0, 0, 200, 40).gameObject.AddComponent<Text>();
        caption.raycastTarget = false;
        dd.captionText = caption;
        dd.itemHeight = 30;
        dd.AddOptions(["Low", "Medium", "High"]);
        int picked = -1;
        dd.onValueChanged.AddListener(v => picked = v);
        int below = 0;
        ui.Widget<Button>("below", 100, 400, 200, 60).onClick.AddListener(() => below++);
        Assert.Equal("Low", caption.text);

        ui.Click(150, 520);
        Assert.True(dd.IsExpanded);
        // The list hangs down from the dropdown's lower edge at y 500 with items 30 high, so the
        // second covers 440 to 470 and 455 is its middle. The button below reaches up to 460, so
        // the same point would hit it if the list were not in front.
        ui.Click(150, 500 - 45); // second item, drawn over the button below
        Assert.Equal(1, picked);
        Assert.Equal("Medium", caption.text);
        Assert.False(dd.IsExpanded);
        ui.Frame();

        ui.Click(150, 520);
        ui.Click(1000, 100); // outside: closes without a choice
        Assert.False(dd.IsExpanded);
        Assert.Equal((1, 0), (dd.value, below));
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        var b = ui.Widget<Button>("b", 100, 100);
        int after = 0;
        // Added first, so the other listener's count shows that the event carried on after the
        // exception. The exception does not escape ui.Click; its message ends up in an error entry
        // of the host's log.
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(() => after++);
        ui.Click(110, 110);
        Assert.Equal(1, after);
        Assert.Contains(ui.host.LogEntries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }
}
