using System.Globalization;
using Countersteer.Engine;
using Countersteer.Game.Vehicles;

namespace Countersteer.Game.Menu;

/// <summary>The customisation sub-panels of the garage.</summary>
public enum Customize
{
    Outside = 0, BodyColor = 1, BodyPattern = 2, BodyDecale = 3, GlassColor = 4, WheelColor = 5, SmokeColor = 6,
    LightColor = 7, CarSpeed = 8, CarNitro = 9, CarBrake = 10, CarPlate = 11, CarSpoiller = 12, CarRim = 13,
    CarSupCamber = 14, CarExust = 15, CarPower = 16, CarRoof = 17, CarHood = 18,
}

/// <summary>
/// The customisation overlay: the selected sub-panel's controls are applied to the shown car every frame (so the car
/// shows, and the store holds, what the controls say); single choices go through the handlers.
/// </summary>
public sealed partial class MainMenu
{
    public Customize carCustomize = Customize.Outside;
    public int currentPattern, currentDecal = 1, currentRim = 1, currentExhaust, currentWheels;
    public bool supCamberChanged, priviewSmoke;
    public int decalCameraMode = -1;
    public DecalPainter? decalPaint;
    /// <summary>The garage scenery, hidden while a decal is placed.</summary>
    public GameObject? garageMesh;

    public const float OutsidePitchLimit = 20f, DecalPitchLimit = 80f;
    public const float IdleEngineVolume = 0.3f, LoudEngineVolume = 1f;

    VehicleProperties? ShownRecord => currentCarP ? currentCarP!.VP : null;

    public void CustomizeSelect(int current) => carCustomize = (Customize)current;

    /// <summary>Opens or closes the overlay; closing returns the car to its idle state and re-opens the garage panel.</summary>
    public void CustomizeActive(bool open)
    {
        if (open && !ShownCarOwned) return;
        menuPanels.CustomizePanel?.SetActive(open);
        menuPanels.SelectVehicle?.SetActive(!open);
        menuGUI.customizeVehicle?.SetActive(!open && ShownCarOwned);
        if (open) { carCustomize = Customize.Outside; CurrentCustomizePanelSet(); return; }
        CustomizeFrame(Customize.Outside);
        if (currentCarP) currentCarP!.gas = 0;
        LastPanelActive();
    }

    /// <summary>Loads the panel's controls from the shown car (the colour pickers keep their own colours).</summary>
    public void CurrentCustomizePanelSet()
    {
        var vp = ShownRecord;
        if (vp == null) return;
        var ui = customizeUI;
        Interactable(ui.BodyColor, vp.haveBodyColor);
        Interactable(ui.GlassColor, vp.haveWinColor);
        Interactable(ui.WheelColor, vp.haveRimColor);
        Interactable(ui.BodyPattern, vp.havePattern);
        Interactable(ui.BodyDecale, vp.haveDecals);
        Interactable(ui.CarRim, vp.haveRim);
        Interactable(ui.CarSpoiller, vp.haveSpoiller);
        Interactable(ui.CarRoof, vp.haveRoof);
        Interactable(ui.CarHood, vp.haveHood);
        ui.BodyColorRef?.SetValueWithoutNotify(vp.currentBodyRef);
        currentPattern = vp.currentPattern;
        ui.GlassColorAlpha?.SetValueWithoutNotify(vp.currentGlassColor.a);
        ui.RimColorRef?.SetValueWithoutNotify(vp.currentRimRef);
        ui.WheelTexMode?.SetValueWithoutNotify(vp.currentWheelTex);
        currentRim = vp.currentWheel;
        ui.LightTimer?.SetValueWithoutNotify(vp.currentLightTimer);
        ui.LightMode?.SetValueWithoutNotify(vp.currentLightMode);
        if (currentCarP) CarLoaded(currentCarP!);
        if (ui.plateInput) ui.plateInput!.text = vp.currentPlate;
        ui.SmokeColorRandom?.SetIsOnWithoutNotify(vp.currentRandomSmokeColor);
        if (vp.currentExhaustCharger is >= 0 and <= 2)
        {
            ui.ExhaustSuperCharger?.SetIsOnWithoutNotify(vp.currentExhaustCharger == 1);
            ui.ExhaustTurboCharger?.SetIsOnWithoutNotify(vp.currentExhaustCharger == 2);
        }
        LoadAxle(vp, currentWheels);
        if (decalPaint) decalPaint!.decaleNum = vp.currentDecals;
    }

    static void Interactable(Engine.UI.Selectable? s, bool on)
    {
        if (s) s!.interactable = on;
    }

    void LoadAxle(VehicleProperties vp, int axle)
    {
        var (sup, camber, dis) = axle switch
        {
            0 => (vp.currentSupFront, vp.currentCamberFront, vp.currentDisFront),
            1 => (vp.currentSupRear, vp.currentCamberRear, vp.currentDisRear),
            _ => (float.NaN, float.NaN, float.NaN),
        };
        if (float.IsNaN(sup)) return;
        customizeUI.SupValue?.SetValueWithoutNotify(sup);
        customizeUI.CamberValue?.SetValueWithoutNotify(camber);
        customizeUI.DisValue?.SetValueWithoutNotify(dis);
    }

    static float Value(Engine.UI.Slider? s, float fallback = 0f) => s ? s!.value : fallback;
    static int Whole(Engine.UI.Slider? s) => (int)Value(s);
    static Color Picked(Platform.ColorPicker? p) => p ? p!.color : Color.White;

    /// <summary>Step of the menu's per-frame refresh while the overlay is open.</summary>
    void UpdateCustomize()
    {
        if (menuPanels.CustomizePanel is not { activeSelf: true }) return;
        CustomizeFrame(carCustomize);
    }

    /// <summary>One frame of the live preview for sub-panel <paramref name="panel"/>.</summary>
    public void CustomizeFrame(Customize panel)
    {
        var vp = ShownRecord;
        var car = currentCarP ? currentCarP : null;
        var ui = customizeUI;
        FocusPicker(panel);
        // The decal preview belongs to its own tab; left on, it hangs on the car over every other tab.
        if (panel != Customize.BodyDecale && decalPaint && decalPaint!.gameObject.activeSelf) decalPaint.gameObject.SetActive(false);
        switch (panel)
        {
            case Customize.Outside:
                if (decalPaint) decalPaint!.gameObject.SetActive(false);
                car?.Idle();
                if (orbitCamera)
                {
                    orbitCamera!.maxPitch = OutsidePitchLimit;
                    if (decalPaint) decalPaint!.transform.SetParent(orbitCamera.transform, false);
                    orbitCamera.panOffset = System.Numerics.Vector3.Zero;
                    orbitCamera.panning = false;
                    orbitCamera.orbiting = true;
                }
                foreach (var t in DecalTools()) t?.SetIsOnWithoutNotify(false);
                decalCameraMode = -1;
                ShowScenery(true);
                return;
            case Customize.BodyDecale:
                DecalFrame(vp);
                break;
            case Customize.CarSupCamber:
                if (supCamberChanged) vp?.SetSupCamber(currentWheels, Value(ui.SupValue), Value(ui.CamberValue), Value(ui.DisValue));
                if (ui.CamberSliderT) ui.CamberSliderT!.text = Value(ui.CamberValue).ToString("F1", CultureInfo.InvariantCulture);
                if (ui.SupSliderT) ui.SupSliderT!.text = Value(ui.SupValue).ToString("F1", CultureInfo.InvariantCulture);
                if (ui.DistanceSliderT) ui.DistanceSliderT!.text = Value(ui.DisValue).ToString("F1", CultureInfo.InvariantCulture);
                break;
        }
        if (vp == null) return;
        switch (panel)
        {
            case Customize.BodyColor: vp.SetBodyColor(Picked(ui.BodyColorPicker), Value(ui.BodyColorRef, 0.5f)); break;
            case Customize.BodyPattern: vp.SetBodyPattern(currentPattern); break;
            case Customize.GlassColor: vp.SetGlassColor(Picked(ui.GlassColorPicker), Value(ui.GlassColorAlpha, 0.2f)); break;
            case Customize.WheelColor: vp.SetRimColor(Picked(ui.RimColorPicker), Value(ui.RimColorRef, 0.25f)); break;
            case Customize.SmokeColor:
                vp.SetSmokeColor(Picked(ui.SmokeColorPicker), ui.SmokeColorRandom ? ui.SmokeColorRandom!.isOn : false, priviewSmoke);
                if (car != null) car.smokePreview = priviewSmoke;
                car?.ShowLights(high: false, indicators: false, LoudEngineVolume);
                break;
            case Customize.LightColor:
                vp.SetLightColor(Picked(ui.LightColorPicker), Value(ui.LightTimer, 2f), Whole(ui.LightMode));
                car?.ShowLights(high: true, indicators: true, IdleEngineVolume);
                break;
            case Customize.CarPlate: vp.SetPlateText(ui.plateInput ? PlateText(ui.plateInput!.text) : vp.currentPlate); break;
            case Customize.CarExust:
                if (!(ui.ExhaustSuperCharger?.isOn ?? false) && !(ui.ExhaustTurboCharger?.isOn ?? false)) vp.SetExhaustCharge(0);
                if (ui.ExhaustSuperCharger?.isOn ?? false) vp.SetExhaustCharge(1);
                if (ui.ExhaustTurboCharger?.isOn ?? false) vp.SetExhaustCharge(2);
                car?.ShowLights(high: false, indicators: false, LoudEngineVolume);
                break;
        }
    }

    /// <summary>Typed plate text without control characters (a pasted line break would break the plate's line).</summary>
    public static string PlateText(string typed) => string.Concat(typed.Where(c => !char.IsControl(c)));

    /// <summary>The keyboard and gamepad steer the colour picker of the open sub-panel.</summary>
    void FocusPicker(Customize panel)
    {
        var ui = customizeUI;
        var focus = panel switch
        {
            Customize.BodyColor => ui.BodyColorPicker,
            Customize.GlassColor => ui.GlassColorPicker,
            Customize.WheelColor => ui.RimColorPicker,
            Customize.SmokeColor => ui.SmokeColorPicker,
            Customize.LightColor => ui.LightColorPicker,
            Customize.BodyDecale => ui.DecalColorPicker,
            _ => null,
        };
        colourPickers ??= [ui.BodyColorPicker, ui.GlassColorPicker, ui.RimColorPicker, ui.SmokeColorPicker, ui.LightColorPicker, ui.DecalColorPicker];
        foreach (var p in colourPickers)
            if (p) p!.keyboardFocus = ReferenceEquals(p, focus);
        // A colour tab that opens hands focus to its picker, so the arrows steer it straight away.
        // (Once it is on screen: the tab's group may show only from the next frame.)
        var nav = focus ? focus!.navigation : null;
        if (!ReferenceEquals(focus, focusedPicker) && (nav == null || nav.IsActive()))
        {
            focusedPicker = focus;
            nav?.Select();
        }
    }

    Platform.ColorPicker? focusedPicker;

    // Built once: the live preview runs every frame and the panel's widgets never change after it is built.
    Platform.ColorPicker?[]? colourPickers;
    Engine.UI.Toggle?[]? decalTools;
    Engine.UI.Toggle?[] DecalTools() => decalTools ??= [customizeUI.decalMove, customizeUI.decalFree, customizeUI.decalRotate, customizeUI.decalSize];

    /// <summary>Shows or hides the garage scenery's renderers; its floor stays, so the shown car keeps standing on it.</summary>
    void ShowScenery(bool on)
    {
        if (garageMesh == null) return;
        sceneryRenderers ??= garageMesh.GetComponentsInChildren<Renderer>(true);
        foreach (var r in sceneryRenderers)
            if (r != null && r.enabled != on) r.enabled = on;
    }

    Renderer[]? sceneryRenderers;

    void DecalFrame(VehicleProperties? vp)
    {
        var ui = customizeUI;
        ShowScenery(false);
        var painter = decalPaint ? decalPaint : null;
        if (painter != null)
        {
            painter.gameObject.SetActive(true);
            if (vp?.body is { } body)
            {
                if (!ReferenceEquals(painter.transform.parent, body)) painter.transform.SetParent(body, false);
                painter.currentCarBody = body;
                painter.vehicleId = vp.vehicleId;
            }
            Interactable(ui.decalPaint, painter.decaleNum < Common.CarKeys.MaxDecals);
            Interactable(ui.decalNew, painter.decaleNum >= 1);
            if (ui.maxDecals) ui.maxDecals!.text = painter.decaleNum.ToString(CultureInfo.InvariantCulture) + "/5";
            var c = Picked(ui.DecalColorPicker);
            if (painter.preview?.material is { } m) m.color = new Color(c.r, c.g, c.b, Value(ui.DecaleAlpha, 1f));
            painter.currentSprite = currentDecal - 1;
            painter.cameraMode = decalCameraMode;
            painter.dragVelocity = orbitCamera ? orbitCamera!.dragVelocity : default;
        }
        if (orbitCamera) orbitCamera!.maxPitch = DecalPitchLimit;
        bool moving = orbitCamera && orbitCamera!.isMovingToPreset;
        foreach (var t in DecalTools())
        {
            if (t == null) continue;
            if (moving) t.SetIsOnWithoutNotify(false);
            t.interactable = !moving;
        }
    }

    // ---- handlers bound to the panel's buttons ----

    public void CurrentSpoiller(int v) => ShownRecord?.SelectSpoiller(v);
    public void CurrentRoof(int v) => ShownRecord?.SelectRoof(v);
    public void CurrentHood(int v) => ShownRecord?.SelectHood(v);

    public void CurrentExhaustSound(int v)
    {
        currentExhaust = v;
        ShownRecord?.SetExhaust(v - 1);
    }

    /// <summary>The player revs the engine on the spot to hear the exhaust.</summary>
    public void GasPedal(float v)
    {
        if (currentCarP) currentCarP!.gas = Math.Clamp(v, 0f, 1f);
    }

    /// <summary>Chooses the axle the suspension sliders edit: loading its values first, so nothing changes until a slider moves.</summary>
    public void CurrentWheels(int v)
    {
        supCamberChanged = false;
        if (carCustomize != Customize.CarSupCamber) return;
        if (ShownRecord is { } vp) LoadAxle(vp, v);
        currentWheels = v;
        supCamberChanged = true;
    }

    public void CurrentPattern(int v) => currentPattern = v;
    public void CurrentDecal(int v) => currentDecal = v;

    public void CurrentRim(int v)
    {
        if (carCustomize != Customize.CarRim) return;
        currentRim = v;
        ShownRecord?.CahngeWheelTex(v, Whole(customizeUI.WheelTexMode));
    }

    public void ChangeWheelTexture()
    {
        if (carCustomize != Customize.WheelColor) return;
        ShownRecord?.CahngeWheelTex(currentRim, Whole(customizeUI.WheelTexMode));
    }

    public void PreviewSmoke(bool v)
    {
        priviewSmoke = v;
        ShownRecord?.SetSmokeColor(Picked(customizeUI.SmokeColorPicker), customizeUI.SmokeColorRandom ? customizeUI.SmokeColorRandom!.isOn : false, v);
        if (currentCarP) currentCarP!.smokePreview = v;
    }

    /// <summary>-1 none, 0 orbit, 1 pan (the decal follows the aim), 2 rotate, 3 size; any other value only stops the orbit.</summary>
    public void DecaleCameraMode(int v)
    {
        var cam = orbitCamera ? orbitCamera : null;
        if (cam != null) cam.orbitVelocity = System.Numerics.Vector3.Zero;
        if (v is < -1 or > 3) return;
        if (cam != null) (cam.orbiting, cam.panning) = (v == 0, v == 1);
        decalCameraMode = v;
    }

    public void PrintDecal()
    {
        if (decalPaint) decalPaint!.PrintDecale();
        if (ShownRecord is { } vp && decalPaint) vp.currentDecals = decalPaint!.decaleNum;
    }

    public void ClearDecals()
    {
        if (decalPaint) decalPaint!.NewDecale();
        if (ShownRecord is { } vp) vp.currentDecals = 0;
    }
}
