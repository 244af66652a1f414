/*
 * Builds the garage overlay in code and hands its widgets to the menu. Build lays out the tab
 * column, then makes a control group for each Tabs entry through its local Group function, storing
 * widgets on menu.customizeUI or wiring them straight to menu methods. Picker, Labelled, Grid and
 * PlateInput make the repeated controls, and T turns their English labels into shown text. The
 * Customize value ties a tab to its group: the tab sends it to CustomizeSelect, and CustomizeTabs
 * holds the group under it. The panel, the groups and the decal painter are left inactive.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Common;
using Countersteer.Game.Content;
using Countersteer.Game.Menu;
using Countersteer.Game.Platform;
using Countersteer.Game.Vehicles;
using static Countersteer.Game.Common.UiKit;

namespace Countersteer.Game.Scenes;

/// <summary>The garage's customisation overlay: a column of sub-panel tabs and one control group per sub-panel.</summary>
public static class CustomizePanelBuilder
{
    /// <summary>Longest plate text, in characters: what fits the plate.</summary>
    public const int PlateLength = 10;

    /// <summary>
    /// The order here is the order down the column, and each value has a matching Group call in
    /// Build. Labels stay English until Build passes them through T, which derives the lookup key
    /// from the English words, so rewording a label also changes its key.
    /// </summary>
    static readonly (string label, Customize panel)[] Tabs =
    [
        ("Paint", Customize.BodyColor), ("Pattern", Customize.BodyPattern), ("Decals", Customize.BodyDecale),
        ("Glass", Customize.GlassColor), ("Rim paint", Customize.WheelColor), ("Rims", Customize.CarRim),
        ("Spoiler", Customize.CarSpoiller), ("Roof", Customize.CarRoof), ("Hood", Customize.CarHood),
        ("Exhaust", Customize.CarExust), ("Suspension", Customize.CarSupCamber), ("Plate", Customize.CarPlate),
        ("Smoke", Customize.SmokeColor), ("Lights", Customize.LightColor),
    ];

    /// <summary>
    /// Needs menu.customizeUI and menu.menuPanels to exist already, since it writes into both, and
    /// sizes the part grids from VehicleParts.Current as it stands now. A second call would make
    /// another panel and point the menu's fields at the new widgets.
    /// </summary>
    public static void Build(MainMenu menu, RectTransform canvas)
    {
        var ui = menu.customizeUI;
        var panel = Panel("CustomizePanel", canvas, active: false);
        menu.menuPanels.CustomizePanel = panel;
        var t = panel.transform;
        // Must exist before the first Group call, which registers its box in tabs.groups.
        var tabs = panel.AddComponent<CustomizeTabs>(c => c.menu = menu);

        var column = Box("Tabs", t, -545, -10, 170, 640, PanelColor).rectTransform;
        for (int i = 0; i < Tabs.Length; i++)
        {
            // Declared inside the loop body, so each click handler keeps its own sub; the handler
            // must not use i, which all handlers would share. Tabs sit 43 apart: the fourteenth is
            // at 290 - 13 * 43 = -269, and a fifteenth at -312 would stick out of the 640-high
            // column, whose lower edge is at -320.
            var (label, sub) = Tabs[i];
            var b = Button("Tab" + sub, column, 0, 290 - i * 43, 160, 38, T(label), () => menu.CustomizeSelect((int)sub), Dark, 18);
            switch (sub)
            {
                // Nine tabs have a field on the menu's UI object; exhaust, suspension, plate,
                // smoke and lights have none and work through their click handler alone.
                case Customize.BodyColor: ui.BodyColor = b; break;
                case Customize.GlassColor: ui.GlassColor = b; break;
                case Customize.WheelColor: ui.WheelColor = b; break;
                case Customize.BodyPattern: ui.BodyPattern = b; break;
                case Customize.BodyDecale: ui.BodyDecale = b; break;
                case Customize.CarRim: ui.CarRim = b; break;
                case Customize.CarSpoiller: ui.CarSpoiller = b; break;
                case Customize.CarRoof: ui.CarRoof = b; break;
                case Customize.CarHood: ui.CarHood = b; break;
            }
        }
        Back(Button("CustomizeDone", t, 470, -300, 200, 60, T("DONE"), () => menu.CustomizeActive(false)));

        RectTransform Group(Customize sub, string title)
        {
            var g = Box(sub + "Group", t, 460, 30, 340, 560, PanelColor).rectTransform;
            Label("Title", g, 0, 250, 320, 40, T(title), 24, bold: true);
            // One group per Customize value: a second registration under the same value would take
            // the first one's place.
            tabs.groups[sub] = g.gameObject;
            g.gameObject.SetActive(false);
            return g;
        }

        var paint = Group(Customize.BodyColor, "Body paint");
        ui.BodyColorPicker = Picker("BodyColorPicker", paint, 150);
        ui.BodyColorRef = Labelled(paint, "Reflection", -110, 0, 1, 0.5f);

        var pattern = Group(Customize.BodyPattern, "Body pattern");
        Grid(pattern, PatternTextures.Count, 2, 150, 70, i => menu.CurrentPattern(i), i => T("Pattern " + PatternTextures.Names[i]), PatternTextures.Get);

        var decal = Group(Customize.BodyDecale, "Decals");
        ui.DecalColorPicker = Picker("DecalColorPicker", decal, 190);
        ui.DecaleAlpha = Labelled(decal, "Opacity", 10, 0, 1, 1f);
        // Picks are sent 1-based, so the first picture gives CurrentDecal(1), whereas the pattern
        // grid above sends its index unchanged.
        Grid(decal, DecalImages.Count, 6, 46, 40, i => menu.CurrentDecal(i + 1), _ => "", DecalImages.Get, top: -15);
        var group = decal.gameObject.AddComponent<ToggleGroup>(g => g.allowSwitchOff = true);
        (string name, int mode)[] tools = [("Orbit", 0), ("Move", 1), ("Rotate", 2), ("Size", 3)];
        var toggles = new Toggle[4];
        for (int i = 0; i < 4; i++)
        {
            // Each listener captures this copy rather than the loop variable. The tools fill two
            // rows of two: Orbit and Move at y -150, Rotate and Size at -190.
            int mode = tools[i].mode;
            toggles[i] = Toggle("Decal" + tools[i].name, decal, -80 + (i % 2) * 160, -150 - (i / 2) * 40, 150, T(tools[i].name), group, 18);
            // A toggle reports both ways: turning on sends its mode, turning off sends -1. As the
            // group may have every toggle off, -1 is also what the menu hears last when the active
            // tool is clicked away.
            toggles[i].onValueChanged.AddListener(on => menu.DecaleCameraMode(on ? mode : -1));
        }
        (ui.decalFree, ui.decalMove, ui.decalRotate, ui.decalSize) = (toggles[0], toggles[1], toggles[2], toggles[3]);
        ui.decalPaint = Button("DecalPaint", decal, -90, -240, 140, 44, T("PRINT"), menu.PrintDecal, fontSize: 20);
        ui.decalNew = Button("DecalNew", decal, 60, -240, 120, 44, T("CLEAR"), menu.ClearDecals, Dark, 20);
        ui.maxDecals = Label("MaxDecals", decal, 145, -240, 50, 44, "0/5", 20);

        var glass = Group(Customize.GlassColor, "Glass tint");
        ui.GlassColorPicker = Picker("GlassColorPicker", glass, 150);
        ui.GlassColorAlpha = Labelled(glass, "Tint", -110, 0, 1, 0.2f);

        var rimPaint = Group(Customize.WheelColor, "Rim paint and tyres");
        ui.RimColorPicker = Picker("RimColorPicker", rimPaint, 150);
        ui.RimColorRef = Labelled(rimPaint, "Reflection", -110, 0, 1, 0.25f);
        // The slider moves in whole steps from 0 to Count - 1, so its value can serve directly as
        // a tyre texture index. The listener below drops the value it is given, and
        // ChangeWheelTexture gets no argument.
        ui.WheelTexMode = Labelled(rimPaint, "Tyre", -170, 0, TyreTextures.Count - 1, 0, whole: true);
        ui.WheelTexMode.onValueChanged.AddListener(_ => menu.ChangeWheelTexture());

        var parts = VehicleParts.Current;
        var rims = Group(Customize.CarRim, "Rims");
        Grid(rims, parts.wheels.Count, 6, 48, 48, menu.CurrentRim, _ => "", Thumbnail(parts.wheels), top: 205);

        var spoiler = Group(Customize.CarSpoiller, "Spoiler");
        // Slot 0 is the "none" choice here and in the roof and hood grids, and the raw index is
        // passed on, so picking "none" sends 0.
        Grid(spoiler, parts.spoillers.Count, 4, 72, 72, menu.CurrentSpoiller, i => i == 0 ? T("none") : "", Thumbnail(parts.spoillers), top: 185);
        var roof = Group(Customize.CarRoof, "Roof");
        Grid(roof, parts.roofs.Count, 4, 72, 72, menu.CurrentRoof, i => i == 0 ? T("none") : "", Thumbnail(parts.roofs), top: 185);
        var hood = Group(Customize.CarHood, "Hood");
        Grid(hood, parts.hoods.Count, 4, 72, 72, menu.CurrentHood, i => i == 0 ? T("none") : "", Thumbnail(parts.hoods), top: 185);

        var exhaust = Group(Customize.CarExust, "Exhaust");
        // Sent 1-based like the decals. The name lookup is guarded because the parts list may be
        // longer than the list of names; slots past its end get an empty caption.
        Grid(exhaust, parts.exhausts.Count, 3, 96, 72, i => menu.CurrentExhaustSound(i + 1), i => i < ExhaustModels.Count ? T("Exhaust " + ExhaustModels.Names[i]) : "", Thumbnail(parts.exhausts), top: 185);
        // Makes the two chargers exclude each other, while still allowing neither.
        var chargers = exhaust.gameObject.AddComponent<ToggleGroup>(g => g.allowSwitchOff = true);
        ui.ExhaustSuperCharger = Toggle("ExhaustSuperCharger", exhaust, 0, -110, 280, T("Super-charger"), chargers, 18);
        ui.ExhaustTurboCharger = Toggle("ExhaustTurboCharger", exhaust, 0, -150, 280, T("Turbo-charger"), chargers, 18);
        var pedal = Labelled(exhaust, "Gas", -210, 0, 1, 0);
        pedal.onValueChanged.AddListener(menu.GasPedal);

        var sus = Group(Customize.CarSupCamber, "Suspension");
        Button("FrontAxle", sus, -80, 190, 140, 44, T("FRONT"), () => menu.CurrentWheels(0), Dark, 20);
        Button("RearAxle", sus, 80, 190, 140, 44, T("REAR"), () => menu.CurrentWheels(1), Dark, 20);
        ui.SupValue = Labelled(sus, "Suspension", 100, 1, 6, 3);
        ui.CamberValue = Labelled(sus, "Camber", 20, -10, 10, 0);
        ui.DisValue = Labelled(sus, "Track", -60, -5, 5, 0);
        // These three start empty and are filled through the UI object; each sits 30 above its
        // slider, at the right end of the slider's caption row.
        ui.SupSliderT = Label("SupSliderT", sus, 140, 130, 60, 30, "", 18);
        ui.CamberSliderT = Label("CamberSliderT", sus, 140, 50, 60, 30, "", 18);
        ui.DistanceSliderT = Label("DistanceSliderT", sus, 140, -30, 60, 30, "", 18);

        var plate = Group(Customize.CarPlate, "Number plate");
        ui.plateInput = PlateInput(plate, 0, 120);

        var smoke = Group(Customize.SmokeColor, "Tyre smoke");
        ui.SmokeColorPicker = Picker("SmokeColorPicker", smoke, 150);
        ui.SmokeColorRandom = Toggle("SmokeColorRandom", smoke, 0, -110, 280, T("Random colours"), fontSize: 18);
        var preview = Toggle("PreviewSmoke", smoke, 0, -150, 280, T("Preview (rev the car)"), fontSize: 18);
        preview.onValueChanged.AddListener(menu.PreviewSmoke);

        var lights = Group(Customize.LightColor, "Head lights");
        ui.LightColorPicker = Picker("LightColorPicker", lights, 150);
        ui.LightTimer = Labelled(lights, "Speed", -110, 0.5f, 6, 2);
        ui.LightMode = Labelled(lights, "Pattern", -170, 0, 2, 0, whole: true);

        // The decal painter waits on the orbit camera until the decal tab attaches it to the car.
        var painter = new GameObject("DecalPainter");
        if (menu.orbitCamera) painter.transform.SetParent(menu.orbitCamera!.transform, false);
        menu.decalPaint = painter.AddComponent<DecalPainter>();
        painter.SetActive(false);
        menu.garageMesh = menu.garage;
    }

    /// <summary>Hue ring with the saturation-value square inside, an alpha slider and a swatch; starts white.</summary>
    static ColorPicker Picker(string name, RectTransform parent, float top)
    {
        // The root is 180 high and centred 60 below top, so it reaches from top + 30 down to top -
        // 150. With top 150 that is 180 to 0, which clears the title above and the slider at -110
        // below.
        var root = At(name, parent, 0, top - 60, 320, 180);
        var ringRect = At("HueRing", root, -70, 0, 170, 170);
        var ring = Image(ringRect, Color.White, raycast: true);
        // 170 * 0.5 is the ring's outer radius, and RingInner scales it to the inner one. A square
        // that just fits a circle has a side of about 1.414 radii, so 1.35 keeps the corners
        // slightly inside the ring.
        float side = 170 * 0.5f * ColorPicker.RingInner * 1.35f;
        var squareRect = At("SaturationValue", ringRect, 0, 0, side, side);
        var square = Image(squareRect, Color.White, raycast: true);
        var ringMarker = Marker("HueMarker", ringRect, 14);
        var squareMarker = Marker("ColourMarker", squareRect, 12);
        Label("Alpha", root, 90, 55, 120, 26, T("Alpha"), 16, TextAnchor.MiddleLeft);
        var alpha = Slider("AlphaSlider", root, 90, 30, 120, 14, 0, 1);
        var swatch = Box("Swatch", root, 90, -30, 120, 60, Color.White);
        // Four bars, 2 thick, frame the 320 by 180 root: their centres lie 1 inside the edges, at
        // 89 and 159. The frame stays hidden until something activates it through
        // picker.focusFrame.
        var focus = Fill("Focus", root).gameObject;
        Box("FocusTop", focus.transform, 0, 89, 320, 2, Accent);
        Box("FocusBottom", focus.transform, 0, -89, 320, 2, Accent);
        Box("FocusLeft", focus.transform, -159, 0, 2, 180, Accent);
        Box("FocusRight", focus.transform, 159, 0, 2, 180, Accent);
        focus.SetActive(false);
        var picker = root.gameObject.AddComponent<ColorPicker>(p =>
        {
            p.alphaSlider = alpha;
            (p.swatch, p.ring, p.square, p.ringMarker, p.squareMarker, p.focusFrame) = (swatch, ring, square, ringMarker, squareMarker, focus);
            (p.hue, p.saturation, p.value, p.alpha) = (0f, 0f, 1f, 1f);
        });
        // Ring and square report to the same picker, and isRing tells their drags apart. The focus
        // component is added only now because it and the picker refer to each other, so the picker
        // has to exist first.
        ringRect.gameObject.AddComponent<ColorPickerArea>(a => { a.picker = picker; a.isRing = true; });
        picker.navigation = ringRect.gameObject.AddComponent<ColorPickerFocus>(f => { f.picker = picker; f.targetGraphic = ring; });
        squareRect.gameObject.AddComponent<ColorPickerArea>(a => a.picker = picker);
        return picker;
    }

    /// <summary>A small ring-like marker: a dark square with a light centre, not hit by the pointer.</summary>
    static RectTransform Marker(string name, RectTransform parent, float size)
    {
        // The centre is 6 smaller than the marker, leaving a dark rim of 3 on each side, so size
        // must be above 6.
        var m = At(name, parent, 0, 0, size, size);
        Image(m, Ink);
        Box("Inner", m, 0, 0, size - 6, size - 6, Color.White);
        return m;
    }

    /// <summary>
    /// The label serves as widget name, in English, and as the source of the shown caption. The
    /// start value is set without notifying, and callers add their listeners afterwards, so
    /// building the panel does not trigger a change in the menu.
    /// </summary>
    static Slider Labelled(RectTransform parent, string label, float y, float min, float max, float value, bool whole = false)
    {
        Label(label + "Label", parent, -110, y + 22, 100, 24, T(label), 16, TextAnchor.MiddleLeft);
        var s = Slider(label + "Value", parent, 0, y, 280, 14, min, max);
        s.wholeNumbers = whole;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A grid of choice buttons, with the picture as thumbnail where there is one.</summary>
    static void Grid(RectTransform parent, int count, int columns, float w, float h, Action<int> pick, Func<int, string> label,
        Func<int, Texture2D?>? thumb, float top = 200)
    {
        // Centres the columns on the parent: four columns 72 wide step by 78, so they start at
        // -117 and end at 117. The value top is the centre of the first row, not its upper edge.
        float left = -(columns - 1) * (w + 6) / 2;
        for (int i = 0; i < count; i++)
        {
            // The click handler needs its own copy: a for loop has a single i, which would equal
            // count by the time of any click.
            int k = i;
            string text = label(i);
            var picture = thumb?.Invoke(i);
            // A named picture carries its name on a dark strip along the bottom, readable on any image.
            var b = Button("Choice" + i, parent, left + (i % columns) * (w + 6), top - (i / columns) * (h + 6), w, h, picture != null ? "" : text, () => pick(k), Dark, 14);
            if (picture == null || b.targetGraphic is not Image img) continue;
            img.sprite = picture;
            // White shows the picture in its own colours instead of tinted by the dark button
            // colour.
            img.color = Color.White;
            if (text.Length == 0) continue;
            // The strip is 20 high and centred 11 above the lower edge, which leaves a gap of 1
            // below it.
            var strip = Box("Name", b.transform, 0, -h / 2 + 11, w - 4, 20, new Color(0f, 0f, 0f, 0.6f)).rectTransform;
            Label("Label", strip, 0, 0, w - 8, 20, text, 13, bold: true);
        }
    }

    /// <summary>The part models' pictures, drawn once for the session; an empty slot ("none") has none.</summary>
    static Func<int, Texture2D?> Thumbnail(IReadOnlyList<GameObject?> models) =>
        i => models[i] is { } model ? PartThumbnails.For(model) : null;

    /// <summary>The shown text of an English label: widgets keep the English name, the screen the player's set.</summary>
    static string T(string english) => Texts.Get(Key(english));

    /// <summary>
    /// Lower-cases the words and joins them with underscores, dropping empty pieces: "Preview (rev
    /// the car)" becomes "custom.preview_rev_the_car". Labels with the same words share one entry,
    /// as the "Pattern" tab and the head lights' "Pattern" slider do.
    /// </summary>
    static string Key(string english) =>
        "custom." + string.Join("_", english.ToLowerInvariant().Split(Separators, StringSplitOptions.RemoveEmptyEntries));

    /// <summary>
    /// A label with any other punctuation would carry that character into its key.
    /// </summary>
    static readonly char[] Separators = [' ', '(', ')', '-', '/'];

    static InputField PlateInput(RectTransform parent, float x, float y)
    {
        var rt = At("PlateInput", parent, x, y, 260, 56);
        var bg = Image(rt, new Color(0.95f, 0.95f, 0.9f, 1f), raycast: true);
        var text = Label("Text", rt, 0, 0, 240, 50, "", 30, color: Ink, bold: true);
        // The background takes the pointer and the label shows what is typed, cut off at
        // PlateLength characters. No listener is attached here; the menu reaches the field through
        // ui.plateInput.
        return rt.gameObject.AddComponent<InputField>(f =>
        {
            f.textComponent = text;
            f.targetGraphic = bg;
            f.characterLimit = PlateLength;
            f.contentType = InputField.ContentType.Standard;
        });
    }
}
