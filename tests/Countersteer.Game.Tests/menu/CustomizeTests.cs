/*
 * Opens the garage menu on a customizing panel and checks that its controls reach the live car,
 * the per-car keys in the store and the panel's own widgets. Open returns the fixture, the menu
 * and the car's properties; a test changes a control, runs frames where the menu has to pick the
 * value up, then reads the results. Some handlers act only while their own panel is selected, so
 * the panel has to be chosen first. The fixture holds the host and the store and is disposed by
 * the test.
 */
using Countersteer.Engine;
using Countersteer.Game.Common;
using Countersteer.Game.Content;

namespace Countersteer.Game.Tests.Menu;

[Collection("Engine")]
public sealed class CustomizeTests
{
    /// <summary>
    /// Selects the panel but runs no frame afterwards, so a test can still look at the store before
    /// the panel's first update. The caller has to dispose the returned fixture.
    /// </summary>
    static (MenuFixture f, MainMenu m, Game.Vehicles.VehicleProperties vp) Open(Customize panel)
    {
        var f = new MenuFixture();
        var m = f.Menu;
        m.CustomizeActive(true);
        m.CustomizeSelect((int)panel);
        return (f, m, m.currentCarP!.VP!);
    }

    static string K(Game.Vehicles.VehicleProperties vp, string prefix) => CarKeys.For(prefix, vp.vehicleId);

    [Fact]
    public void Opening_body_paint_stores_the_pickers_colour_at_once_and_follows_it_every_frame()
    {
        var (f, m, vp) = Open(Customize.BodyColor);
        using var _ = f;
        // No frame has run, so nothing is stored yet; the next frame writes the picker's starting
        // colour without a click.
        Assert.False(f.Store.HasKey(K(vp, CarKeys.BodyColor)));
        f.Host.Run(1);
        Assert.Equal(Color.White, f.Store.GetColor(K(vp, CarKeys.BodyColor)));
        Assert.Equal(0.5f, f.Store.GetFloat(K(vp, CarKeys.BodyRef)));

        // The keyboard steers the open sub-panel's picker: hue to the right, then the colour is no longer white.
        m.customizeUI.BodyColorPicker!.saturation = 1f;
        // At saturation 0 a change of hue would leave the colour white, hence the full saturation
        // set above.
        Input.Next.keys.Add(KeyCode.RightArrow);
        f.Host.Run(10);
        Input.Next.keys.Remove(KeyCode.RightArrow);
        f.Host.Run(1);
        var stored = f.Store.GetColor(K(vp, CarKeys.BodyColor));
        Assert.True(m.customizeUI.BodyColorPicker.hue > 0f);
        Assert.True(m.customizeUI.BodyColorPicker.focusFrame!.activeSelf);
        Assert.False(m.customizeUI.GlassColorPicker!.focusFrame!.activeSelf);
        // A few frames of turning bring the hue from red towards yellow: red stays full, green
        // rises and blue stays near zero.
        Assert.Equal(1f, stored.r, 2);
        Assert.True(stored.g > 0f && stored.b < 0.01f, $"stored {stored}");
        Assert.Equal(stored.g, vp.bodyMat!.color.g, 2);
    }

    [Fact]
    public void The_mouse_picks_hue_on_the_ring_then_saturation_and_value_in_the_square()
    {
        var (f, m, vp) = Open(Customize.BodyColor);
        using var _ = f;
        f.Host.Run(1);
        var picker = m.customizeUI.BodyColorPicker!;
        var ring = picker.ring!.rectTransform;
        var square = picker.square!.rectTransform;
        // Points in the UI's screen space (origin bottom left); the input model's mouse has its origin top left.
        System.Numerics.Vector2 At(RectTransform rt, float x, float y)
        {
            // The layout has to be current before the rectangle is read; x and y are fractions of
            // it, with (0, 0) at the bottom left.
            rt.Layout();
            var r = rt.rect;
            var p = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(r.xMin + x * r.width, r.yMin + y * r.height, 0), rt.localToWorldMatrix);
            return new(p.X, p.Y);
        }
        // Flips y for the input model and runs a frame. The button stays in the key set between
        // calls, so two calls with down true make a drag.
        void Mouse(System.Numerics.Vector2 p, bool down)
        {
            Input.Next.mousePosition = new System.Numerics.Vector2(p.X, Screen.height - p.Y);
            if (down) Input.Next.keys.Add(KeyCode.Mouse0); else Input.Next.keys.Remove(KeyCode.Mouse0);
            f.Host.Run(1);
        }

        Mouse(At(ring, 0.06f, 0.5f), true);   // the ring's left edge: cyan
        Mouse(At(ring, 0.5f, 0.97f), true);   // dragged round to the top: a quarter turn
        Mouse(At(ring, 0.5f, 0.97f), false);
        Assert.Equal(0.25f, picker.hue, 2);
        Mouse(At(square, 1f, 1f), true);      // full saturation and value
        Mouse(At(square, 0.5f, 1.3f), true);  // dragged past the top edge: value stays full
        Mouse(At(square, 0.5f, 1.3f), false);
        Assert.Equal((0.5f, 1f), (picker.saturation, picker.value), new ToleranceComparer(0.02f));
        f.Host.Run(1);
        var stored = f.Store.GetColor(K(vp, CarKeys.BodyColor));
        // Hue 0.25 at half saturation and full value is (0.75, 1, 0.5), which gives the order
        // green, red, blue tested here.
        Assert.Equal(Color.HSVToRGB(0.25f, 0.5f, 1f).g, stored.g, 1);
        Assert.True(stored.r < stored.g && stored.b < stored.r, $"stored {stored}");
    }

    /// <summary>
    /// Pairs that count as equal must share a hash, and with a tolerance no hash of the values
    /// guarantees that, so it is constant.
    /// </summary>
    sealed class ToleranceComparer(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance;
        public int GetHashCode((float, float) v) => 0;
    }

    [Fact]
    public void Every_part_chooser_shows_a_picture_of_its_part_drawn_once_for_the_session()
    {
        using var f = new MenuFixture();
        var parts = Game.Vehicles.VehicleParts.Current;
        var groups = f.Menu.menuPanels.CustomizePanel!.GetComponent<CustomizeTabs>()!;
        (Customize panel, IReadOnlyList<GameObject?> models)[] choosers =
            [(Customize.CarRim, parts.wheels), (Customize.CarSpoiller, parts.spoillers), (Customize.CarRoof, parts.roofs),
             (Customize.CarHood, parts.hoods), (Customize.CarExust, parts.exhausts)];
        foreach (var (panel, models) in choosers)
        {
            Assert.NotEmpty(models);
            var buttons = groups.groups[panel].GetComponentsInChildren<Engine.UI.Button>(true).Where(b => b.name.StartsWith("Choice")).ToArray();
            // One button per entry, in the same order, which lets the index pair button and model
            // below.
            Assert.Equal(models.Count, buttons.Length);
            for (int i = 0; i < models.Count; i++)
            {
                var sprite = ((Engine.UI.Image)buttons[i].targetGraphic!).sprite;
                // An entry may be null; its button then has to be without a picture.
                if (models[i] is not { } model) { Assert.Null(sprite); continue; }
                // Asking again has to return the very same object, which shows that the picture is
                // drawn once and kept.
                var picture = PartThumbnails.For(model);
                Assert.Same(picture, sprite);
                Assert.Equal((PartThumbnails.Size, PartThumbnails.Size), (picture.width, picture.height));
                // The centre pixel differs from the background only if the part was really drawn
                // there.
                Assert.NotEqual(PlainThumbnails.Background, picture.GetPixel(PartThumbnails.Size / 2, PartThumbnails.Size / 2));
            }
        }
    }

    [Fact]
    public void Sub_panel_buttons_follow_each_models_capabilities()
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        var ui = m.customizeUI;
        for (int i = 0; i < m.vehicleSetting.Length; i++)
        {
            // The buttons are read a frame after the car is swapped; index i means the same car in
            // vehicleSetting and in the catalogue.
            m.InstantiateCar(i);
            f.Host.Run(1);
            var c = CarCatalogue.Cars[i].capabilities;
            bool[] expected = [c.haveBodyColor, c.haveWinColor, c.haveRimColor, c.havePattern, c.haveDecals, c.haveRim, c.haveSpoiller, c.haveRoof, c.haveHood];
            bool[] shown = [ui.BodyColor!.interactable, ui.GlassColor!.interactable, ui.WheelColor!.interactable, ui.BodyPattern!.interactable,
                ui.BodyDecale!.interactable, ui.CarRim!.interactable, ui.CarSpoiller!.interactable, ui.CarRoof!.interactable, ui.CarHood!.interactable];
            Assert.Equal(expected, shown);
        }
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 2)]
    [InlineData(true, true, 2)]
    public void Exhaust_toggles_store_the_charger(bool super, bool turbo, int charger)
    {
        var (f, m, vp) = Open(Customize.CarExust);
        using var _ = f;
        // Set without notification, so no change handler runs and the stored value has to come
        // from the frame's own reading of the toggles. Turbo wins when both are on.
        m.customizeUI.ExhaustSuperCharger!.SetIsOnWithoutNotify(super);
        m.customizeUI.ExhaustTurboCharger!.SetIsOnWithoutNotify(turbo);
        f.Host.Run(1);
        Assert.Equal(charger, f.Store.GetInt(K(vp, CarKeys.ExhaustCharger)));
    }

    [Fact]
    public void Suspension_applies_nothing_until_an_axle_is_chosen_and_the_rear_loads_its_own_values_first()
    {
        var (f, m, vp) = Open(Customize.CarSupCamber);
        using var _ = f;
        var ui = m.customizeUI;
        ui.SupValue!.value = 5f;
        f.Host.Run(2);
        // The label follows the slider, but with no axle chosen the value has nowhere to go, so
        // neither key appears.
        Assert.False(f.Store.HasKey(K(vp, CarKeys.SupFront)) || f.Store.HasKey(K(vp, CarKeys.SupRear)));
        Assert.Equal("5.0", ui.SupSliderT!.text);

        // These rear values differ from the slider's 5. CurrentWheels(1) has to load them into the
        // sliders before the next frame stores them, or the 5 would overwrite the rear's 4.
        vp.currentSupRear = 4f;
        vp.currentCamberRear = 1.5f;
        m.CurrentWheels(1);
        f.Host.Run(1);
        Assert.Equal((4f, 1.5f), (f.Store.GetFloat(K(vp, CarKeys.SupRear)), f.Store.GetFloat(K(vp, CarKeys.CamberRear))));
        Assert.False(f.Store.HasKey(K(vp, CarKeys.SupFront)));
        Assert.Equal("1.5", ui.CamberSliderT!.text);

        ui.DisValue!.value = 2.5f;
        f.Host.Run(1);
        Assert.Equal(2.5f, f.Store.GetFloat(K(vp, CarKeys.DisRear)));

        // An axle chosen outside the sub-panel only stops the sliders from applying.
        m.CustomizeSelect((int)Customize.Outside);
        m.CurrentWheels(0);
        Assert.False(m.supCamberChanged);
        // Still the rear axle from before; the 0 was not taken.
        Assert.Equal(1, m.currentWheels);
    }

    [Fact]
    public void Suspension_sliders_move_the_garage_wheels_and_the_car_stays_on_the_spot()
    {
        var (f, m, vp) = Open(Customize.CarSupCamber);
        using var _ = f;
        var car = m.currentCarP!.Car!;
        var ui = m.customizeUI;
        // Lets the car settle on its springs, so the pose taken next is a resting one.
        f.Host.Run(90);
        var wheel = car.FrontLeftWheelTransform!;
        // Camber tilts the wheel's axle (its x axis); the wheel's own spin leaves that axis alone.
        (System.Numerics.Vector3 pos, float camber) Pose() => (car.transform.InverseTransformPoint(wheel.position),
            MathF.Asin(car.transform.InverseTransformDirection(wheel.right).Y) * 180f / MathF.PI);
        // Pose gives the wheel's place in car space and its camber in degrees, the arcsine of how
        // far the axle's direction rises.
        var (pos0, camber0) = Pose();
        var start = car.transform.position;
        float height0 = start.Y;

        m.CurrentWheels(0);
        ui.DisValue!.value = 5f;
        ui.CamberValue!.value = 8f;
        f.Host.Run(30);
        var (pos1, camber1) = Pose();
        // The distance is divided by 25: a slider at 5 moves the left wheel 0.2 outwards, along
        // negative x.
        Assert.Equal(pos0.X - 5f / 25f, pos1.X, 2);
        Assert.Equal(8f, MathF.Abs(camber1 - camber0), 1);

        ui.SupValue!.value = 6f;
        f.Host.Run(120);
        Assert.True(car.transform.position.Y > height0 + 0.05f, $"ride height {height0} -> {car.transform.position.Y}");
        var moved = car.transform.position - start;
        Assert.True(MathF.Abs(moved.X) < 0.02f && MathF.Abs(moved.Z) < 0.02f, $"car moved {moved}");
    }

    [Fact]
    public void The_gas_pedal_revs_the_engine_and_its_exhaust_sound_without_the_car_moving()
    {
        var (f, m, vp) = Open(Customize.CarExust);
        using var _ = f;
        var car = m.currentCarP!.Car!;
        f.Host.Run(60);
        var start = car.transform.position;
        var exhaust = vp.NewExhaustSound!.GetComponentInChildren<EngineSoundStream>()!;
        // Gas in the garage spins the engine up but must not drive the car away; the limits of 0.6
        // and 0.2 show the exhaust's rpm rising and falling again.
        m.GasPedal(1f);
        f.Host.Run(60);
        Assert.True(exhaust.rpm > 0.6f, $"exhaust rpm {exhaust.rpm}");
        Assert.True((car.transform.position - start).Length() < 0.02f, "the car drove off");
        m.GasPedal(0f);
        f.Host.Run(90);
        Assert.True(exhaust.rpm < 0.2f, $"exhaust rpm {exhaust.rpm}");
        Assert.True((car.transform.position - start).Length() < 0.02f, "the car rolled away");
    }

    [Theory]
    [InlineData(0, 0.9f, 1.01f)]
    [InlineData(1, 0f, 0.1f)]
    public void The_light_tab_flashes_the_garage_cars_low_beams_in_the_chosen_pattern_with_the_high_beams_on(int mode, float lowest, float below)
    {
        var (f, m, vp) = Open(Customize.LightColor);
        using var _ = f;
        m.customizeUI.LightMode!.value = mode;
        m.customizeUI.LightTimer!.value = 1f;
        // A second for the new mode to take hold before the brightness is sampled over 90 frames.
        f.Host.Run(60);
        var lamps = m.currentCarP!.Car!.GetComponentsInChildren<Driving.CarLight>(true);
        var low = lamps.First(l => l.lightType == Driving.CarLightType.LowHeadLight);
        var high = lamps.First(l => l.lightType == Driving.CarLightType.HeadLight);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 90; i++)
        {
            f.Host.Run(1);
            (min, max) = (MathF.Min(min, low.intensity), MathF.Max(max, low.intensity));
        }
        // Steady stays full; blinking drops to dark once a cycle and comes back.
        Assert.InRange(min, lowest, below);
        Assert.True(max > 0.75f, $"low beam peaks at {max}");
        Assert.True(high.intensity > 0.9f, $"high beam {high.intensity}");
        Assert.Equal(mode, f.Store.GetInt(K(vp, CarKeys.LightMode)));
    }

    [Fact]
    public void The_decal_tab_hides_the_scenery_while_the_car_keeps_standing_on_the_floor()
    {
        var (f, m, _) = Open(Customize.BodyDecale);
        using var __ = f;
        f.Host.Run(60);
        var car = m.currentCarP!.Car!;
        // Only drawing is switched off: the wheels still report ground, so the floor keeps
        // carrying the car.
        Assert.All(m.garage!.GetComponentsInChildren<Renderer>(true), r => Assert.False(r.enabled));
        Assert.InRange(car.transform.position.Y, -0.05f, 0.2f);
        Assert.All(car.allWheelColliders, w => Assert.True(w.isGrounded));
        Assert.True(m.decalPaint!.gameObject.activeSelf);
        // Another tab straight from this one: the preview does not stay on the car.
        m.CustomizeSelect((int)Customize.BodyColor);
        f.Host.Run(1);
        Assert.False(m.decalPaint.gameObject.activeSelf);
        m.CustomizeSelect((int)Customize.Outside);
        f.Host.Run(1);
        Assert.All(m.garage.GetComponentsInChildren<Renderer>(true), r => Assert.True(r.enabled));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Smoke_preview_revs_the_car_on_the_spot_and_smokes_in_the_chosen_colour(bool random)
    {
        var (f, m, vp) = Open(Customize.SmokeColor);
        using var _ = f;
        var car = m.currentCarP!.Car!;
        f.Host.Run(60);
        var start = car.transform.position;
        m.customizeUI.SmokeColorPicker!.SetColor(new Color(1f, 0f, 0f, 1f));
        // With random on, the red picked above must not decide the colour; particles then take
        // theirs from RandomColors.
        m.customizeUI.SmokeColorRandom!.isOn = random;
        m.PreviewSmoke(true);
        f.Host.Run(90);
        float revving = car.engineRPM;
        Assert.True(revving > car.minEngineRPM * 3f, $"rpm {revving}");
        Assert.True((car.transform.position - start).Length() < 0.02f, "the car drove off");
        var smoke = car.RearLeftWheelCollider!.smokeParticles!;
        // Without this check an emitter with no particles would pass the loop below untested.
        Assert.True(smoke.particleCount > 0, "no smoke");
        foreach (var p in smoke.Particles)
            if (random) Assert.Contains(p.color, Game.Vehicles.TyreSmoke.RandomColors);
            else Assert.Equal((1f, 0f, 0f), (p.color.r, p.color.g, p.color.b));

        m.PreviewSmoke(false);
        f.Host.Run(120);
        // After the preview the body has to be under physics again, not left frozen in place.
        Assert.False(car.rigid!.isKinematic);
        Assert.True(car.engineRPM < revving * 0.5f, $"rpm {car.engineRPM}");
    }

    [Theory]
    [InlineData(Customize.CarRim, true, false)]
    [InlineData(Customize.WheelColor, false, true)]
    [InlineData(Customize.Outside, false, false)]
    [InlineData(Customize.BodyColor, false, false)]
    public void Rim_and_tyre_handlers_act_only_in_their_sub_panel(Customize panel, bool rimApplies, bool tyreApplies)
    {
        var (f, m, vp) = Open(panel);
        using var _ = f;
        // Set without notification, so the texture changes only if one of the two handlers called
        // below reads the slider.
        m.customizeUI.WheelTexMode!.SetValueWithoutNotify(3f);
        m.CurrentRim(5);
        // The key may exist already, so its value is compared with 5 as well.
        Assert.Equal(rimApplies, f.Store.HasKey(K(vp, CarKeys.Wheel)) && f.Store.GetInt(K(vp, CarKeys.Wheel)) == 5);
        // Deleting the key first makes its return proof that ChangeWheelTexture wrote it.
        f.Store.DeleteKey(K(vp, CarKeys.RimTex));
        m.ChangeWheelTexture();
        Assert.Equal(tyreApplies, f.Store.HasKey(K(vp, CarKeys.RimTex)));
        // In the rim panel ChangeWheelTexture stores nothing, so there it is CurrentRim that takes
        // the slider's 3.
        if (rimApplies || tyreApplies) Assert.Equal(3, vp.currentWheelTex);
    }

    [Fact]
    public void Plate_and_parts_reach_the_car_and_its_keys()
    {
        var (f, m, vp) = Open(Customize.CarPlate);
        using var _ = f;
        m.customizeUI.plateInput!.text = "DRIFT 7";
        f.Host.Run(1);
        Assert.Equal("DRIFT 7", f.Store.GetString(K(vp, CarKeys.Plate)));
        Assert.Equal("DRIFT 7", vp.plateTextMesh!.text);
        m.CurrentSpoiller(3);
        m.CurrentExhaustSound(2);
        // The spoiler number is stored as given, while the exhaust handler stores one less: 2
        // becomes 1.
        Assert.Equal((3, 1), (f.Store.GetInt(K(vp, CarKeys.Spoiller)), f.Store.GetInt(K(vp, CarKeys.Exhaust))));
        // A single child means that the chosen spoiler does not pile up on an earlier one.
        Assert.Equal(1, vp.spoillerPoint!.childCount);
    }

    [Theory]
    [InlineData(-1, false, false, -1)]
    [InlineData(0, true, false, 0)]
    [InlineData(1, false, true, 1)]
    [InlineData(2, false, false, 2)]
    [InlineData(3, false, false, 3)]
    [InlineData(7, false, true, 1)]
    public void Decal_camera_modes(int v, bool orbiting, bool panning, int mode)
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        var cam = m.orbitCamera!;
        // Starting from mode 1 with some velocity makes leftovers visible: the next call has to
        // clear the velocity and set both flags for its own mode. -1 turns orbiting and panning
        // off. 7 is not taken as a mode, so the camera stays in mode 1 and keeps panning, but its
        // velocity is cleared all the same.
        m.DecaleCameraMode(1);
        cam.orbitVelocity = new System.Numerics.Vector3(3, 2, 1);
        m.DecaleCameraMode(v);
        Assert.Equal(System.Numerics.Vector3.Zero, cam.orbitVelocity);
        Assert.Equal((orbiting, panning, mode), (cam.orbiting, cam.panning, m.decalCameraMode));
    }
}
