/*
 * Checks how held buttons become input for the player's car, without loading a level. The
 * constructor builds a HUD, a player, a racer and nine keyed buttons around one shared run object,
 * and publishes the control and the player's car through AIControl's static members. A test then
 * sets the HUD's state, calls Frame with the keys to hold and reads the cars or buttons. xUnit
 * builds a new instance per test, so Dispose has to clear those statics.
 */
using Countersteer.Driving;
using Countersteer.Engine;
using Countersteer.Game;

namespace Countersteer.Game.Tests.Hud;

/// <summary>Hold buttons pressed through their keys, a HUD and one bare car of each kind.</summary>
[Collection("Engine")]
public sealed class TouchControlsTests : IDisposable
{
    readonly HeadlessHost host = new(2);
    readonly GameUI hud;
    readonly TouchControls touch;
    readonly CarController player, racer;

    public TouchControlsTests()
    {
        var control = new GameObject("RaceControl");
        control.SetActive(false); // a level without its own set-up: the cars are the fixture's
        var race = control.AddComponent<AIControl>();
        AIControl.manage = race;
        hud = new GameObject("HUD").AddComponent<GameUI>(g => g.run = race.run);
        player = new GameObject("Player").AddComponent<CarController>(c => c.run = race.run);
        racer = new GameObject("Racer").AddComponent<CarController>(c => c.run = race.run);
        racer.AICarActive = true;
        racer.vehicleMode = VehicleMode.AICar;
        AIControl.CurrentVehicle = player;
        var go = new GameObject("Controls");
        // Kept inactive until the buttons are assigned, so TouchControls does not start up with
        // empty references.
        go.SetActive(false);
        touch = go.AddComponent<TouchControls>(t => t.run = race.run);
        // Gives a button a single key of its own, so a test can press one control without touching
        // another.
        HoldButton B(string name, KeyCode key)
        {
            var b = new GameObject(name);
            b.transform.SetParent(go.transform, false);
            b.AddComponent<RectTransform>();
            var h = b.AddComponent<HoldButton>();
            h.keys = [key];
            return h;
        }
        touch.gasButton = B("Gas", KeyCode.W);
        touch.brakeButton = B("Brake", KeyCode.S);
        touch.brakeButton2 = B("Brake2", KeyCode.B);
        touch.handbrakeButton = B("Handbrake", KeyCode.Space);
        touch.handbrakeButton2 = B("Handbrake2", KeyCode.H);
        touch.leftButton = B("Left", KeyCode.A);
        touch.rightButton = B("Right", KeyCode.D);
        touch.NOSButton = B("Nitro", KeyCode.N);
        touch.SmokeButton = B("Smoke", KeyCode.LeftShift);
        go.SetActive(true);
        PhysicsSettings.touchScheme = TouchScheme.Buttons;
        host.Frame();
    }

    /// <summary>
    /// Undoes the static state first and ends the host last, so neither this car nor the touch
    /// scheme leaks into the next test.
    /// </summary>
    public void Dispose()
    {
        AIControl.CurrentVehicle = null;
        AIControl.manage = null;
        PhysicsSettings.Reset();
        host.Dispose();
    }

    /// <summary>
    /// The keys given replace the ones held before, so a call without arguments releases
    /// everything.
    /// </summary>
    void Frame(params KeyCode[] keys)
    {
        Input.Next.keys.Clear();
        foreach (var k in keys) Input.Next.keys.Add(k);
        host.Frame();
    }

    [Fact]
    public void Before_the_start_every_car_is_held_and_the_player_may_rev()
    {
        Frame(KeyCode.W);
        // Gas passes through while the handbrake is held at 1: the engine can rev but the car
        // stays.
        Assert.Equal((1f, 1f), (player.gasInput, player.handbrakeInput));
        Assert.Equal((1f, 1f), (racer.gasInput, racer.handbrakeInput)); // gas 3, clamped by the car
        Assert.Equal(0f, racer.steerInput);
    }

    [Fact]
    public void After_the_start_the_keys_drive_the_players_car_and_nitro_boosts()
    {
        hud.gameStarted = true;
        Frame(KeyCode.W, KeyCode.D, KeyCode.N);
        Assert.Equal((1f, 0f, 1f, 2.5f), (player.gasInput, player.handbrakeInput, player.steerInput, player.boostInput));
        Frame(KeyCode.W);
        // Nitro acts only while held: boost returns from 2.5 to 1 on the first frame without N.
        Assert.Equal(1f, player.boostInput);
    }

    [Fact]
    public void Tilt_scheme_reads_the_second_brake_button()
    {
        hud.gameStarted = true;
        PhysicsSettings.touchScheme = TouchScheme.Tilt;
        // S belongs to the first brake button, which the tilt scheme hides; its press must not
        // reach the car.
        Frame(KeyCode.S);
        Assert.Equal(0f, player.brakeInput);
        Assert.False(touch.brakeButton!.gameObject.activeSelf);
        Frame(KeyCode.B);
        Assert.Equal(1f, player.brakeInput);
    }

    [Theory]
    [InlineData(99f, false)]
    [InlineData(100f, true)]
    public void Smoke_button_works_only_on_a_full_reserve(float reserve, bool usable)
    {
        hud.gameStarted = true;
        player.SmokeValue = reserve;
        Frame();
        Assert.Equal(usable, touch.SmokeButton!.interactable);
    }

    [Fact]
    public void After_the_results_the_autopilot_takes_the_players_car()
    {
        hud.gameStarted = true;
        hud.gameFinished = true;
        Frame(KeyCode.W);
        Assert.Equal(VehicleMode.AICar, player.vehicleMode);
        // A second frame shows that the hand-over lasts and that W, still held, no longer gives
        // gas.
        Frame(KeyCode.W);
        Assert.Equal(VehicleMode.AICar, player.vehicleMode);
        Assert.Equal(0f, player.gasInput); // the racer AI's output, not the key
    }
}
