/*
 * Exercises racer steering, braking and respawning, and the player's finish, on a small loop of
 * nodes. The constructor builds the race, the node ring and the HUD around one shared LevelRun,
 * and Car adds a vehicle wired to that same run. Tests then set positions or speeds directly, step
 * the host and read what AIVehicle decided. AIControl.manage and AIControl.CurrentVehicle are
 * static, so Dispose clears them before the host goes, and the shared xUnit collection keeps these
 * tests from running in parallel with others that use the engine.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game;

namespace Countersteer.Game.Tests.Ai;

/// <summary>A square loop of four nodes 50 apart and bare cars (no wheels) moved by hand.</summary>
[Collection("Engine")]
public sealed class RacerAITests : IDisposable
{
    readonly HeadlessHost host = new(3);
    readonly AIControl race;
    readonly GameUI hud;
    readonly Transform[] nodes;

    public RacerAITests()
    {
        var controlGo = new GameObject("RaceControl");
        controlGo.SetActive(false); // its set-up would spawn cars; the fixture places its own
        race = controlGo.AddComponent<AIControl>();
        AIControl.manage = race;
        race.run = new LevelRun(ModeRules.For(GameMode.Race), race.SceneNumber, 1);
        RunPayout.Attach(race.run);
        var path = new GameObject("Path");
        Vector3[] at = [new(0, 0, 0), new(0, 0, 50), new(50, 0, 50), new(50, 0, 0)];
        nodes = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            var n = new GameObject((i + 1).ToString());
            n.transform.SetParent(path.transform, false);
            n.transform.position = at[i];
            nodes[i] = n.transform;
            n.AddComponent<AINode>();
        }
        // Linking needs a second pass because every node must exist before it can be a neighbour.
        // The modulo closes the ring: node index 0 gets 1 as next and (0 + 3) % 4 = 3 as previous.
        for (int i = 0; i < 4; i++)
        {
            var node = nodes[i].GetComponent<AINode>()!;
            node.nextNode = nodes[(i + 1) % 4];
            node.previousNode = nodes[(i + 3) % 4];
            node.FaceNext();
        }
        race.firstAINode = nodes[0];
        race.run.FirstNode = nodes[0];
        hud = new GameObject("HUD").AddComponent<GameUI>(g => g.run = race.run);
    }

    public void Dispose()
    {
        AIControl.manage = null;
        AIControl.CurrentVehicle = null;
        host.Dispose();
    }

    (CarController car, AIVehicle ai) Car(Vector3 position, Quaternion rotation, bool racer)
    {
        var go = new GameObject(racer ? "Racer" : "Player");
        // The object stays inactive until both components refer to each other and have their run
        // and next node. It is then activated and given one frame before the test takes over.
        go.SetActive(false);
        go.transform.SetPositionAndRotation(position, rotation);
        var car = go.AddComponent<CarController>();
        var ai = go.AddComponent<AIVehicle>();
        car.AIVehicle = ai;
        ai.vehicleControl = car;
        car.run = ai.run = race.run;
        ai.nextNode = nodes[1];
        if (racer)
        {
            car.AICarActive = true;
            car.vehicleMode = VehicleMode.AICar;
        }
        else AIControl.CurrentVehicle = car;
        go.SetActive(true);
        host.Frame();
        return (car, ai);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(1f)]
    public void Side_offset_aims_two_units_to_that_side(float side)
    {
        var (_, ai) = Car(new Vector3(0, 0, 10), Quaternion.Identity, racer: true);
        ai.sideAngle = new Vector3(side, 0, 0);
        host.Run(30);
        // The racer starts with its given node as current and aims at the one after it, (50, 0, 50).
        float expected = MathF.Atan2(50f + 2f * side, 40f) * 57.29578f;
        // From z = 10 the target lies 40 ahead and 50 to the right, shifted by 2 per side: side 1
        // gives atan2(52, 40), about 52.4 degrees, and side -1 about 50.2. Steering is that angle
        // over 60, so roughly 0.87 and 0.84.
        Assert.Equal(expected, ai.targetAngle, 1);
        Assert.Equal(expected / 60f, ai.AISteer, 2);
    }

    [Theory]
    [InlineData(130f, true)]
    [InlineData(120f, false)]
    public void Braking_node_brakes_only_above_120(float speed, bool brakes)
    {
        nodes[1].GetComponent<AINode>()!.nodeSetting.brakeing = true;
        // One unit short of node 2, so a few frames are enough to reach it. The speed is set only
        // afterwards, for the single frame under test.
        var (car, ai) = Car(new Vector3(0, 0, 49), Quaternion.Euler(0, 20, 0), racer: true);
        host.Run(3); // reaches node 2, which becomes its current node
        car.speed = speed;
        host.Frame();
        // The limit is exclusive: exactly 120 still accelerates with 1, while 130 brakes with an
        // acceleration of -25, which the input stage turns into a brake of 2.
        Assert.Equal(brakes, ai.AIBrake);
        Assert.Equal(brakes ? -25f : 1f, ai.AIAccel);
        var inputs = InputStage.Racer(true, ai.Outputs);
        Assert.Equal(brakes ? 2f : 0f, inputs.brake);
    }

    [Fact]
    public void Car_far_from_its_next_node_is_put_back_on_the_last_node_reached()
    {
        var (car, ai) = Car(new Vector3(0, 0, 30), Quaternion.Identity, racer: true);
        // The target is the node at (50, 0, 50), so the car is now about 354 units from it, and
        // one frame must be enough to trigger the respawn.
        car.transform.position = new Vector3(0, 0, 400);
        host.Frame();
        Assert.Equal(1, ai.respawns);
        // The car comes back one unit above the node, not at its exact height.
        Assert.Equal(ai.wrongNode!.position + Vector3.UnitY, car.transform.position);
        Assert.True(ai.restCar);
    }

    [Fact]
    public void Player_crossing_the_line_on_the_last_lap_finishes_stores_the_best_time_and_stops()
    {
        Engine.Random.InitState(1);
        var account = new GameObject("AccountControl").AddComponent<AccountControl>();
        var (car, ai) = Car(new Vector3(5, 0, -5), Quaternion.Euler(0, -90, 0), racer: false);
        // The HUD and its countdown each hold a started flag, and the test sets both by hand
        // instead of waiting for the countdown.
        hud.gameStarted = true;
        hud.countdown.gameStarted = true;
        // Around the loop: node 2, 3, 4, then back over node 1 (the line).
        foreach (var p in new[] { new Vector3(0, 0, 51), new Vector3(51, 0, 50), new Vector3(50, 0, -1), new Vector3(-1, 0, 0), new Vector3(0, 0, 2) })
        {
            car.transform.position = p;
            host.Run(20);
        }
        Assert.True(hud.gameFinished);
        // Laps count from 1, so a single crossing of the line gives 2.
        Assert.Equal(2, ai.currentLap);
        Assert.True(ai.playerBestTime > 0f);
        Assert.Equal(ai.playerBestTime, SecurePrefs.GetFloat(StoredKeys.BestTime(GameMode.Race, race.SceneNumber)));
        Assert.True(car.playerGameFinished);
        // Finishing also takes the controls away: handbrake fully on, no throttle and no nitro.
        Assert.Equal((1f, 0f, false), (ai.AIHandBrake, ai.AIAccel, ai.AINitro));
        Assert.Equal(hud.totalPrize, account.PlayerCoins);

        // A second call pays nothing more.
        int coins = account.PlayerCoins;
        hud.GameFinished();
        Assert.Equal(coins, account.PlayerCoins);
    }
}
