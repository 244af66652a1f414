using System.Numerics;
using Countersteer.Driving;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.AI;
using Countersteer.Game.Common;
using Countersteer.Game.Hud;
using Countersteer.Game.Menu;
using Countersteer.Game.Vehicles;

namespace Countersteer.Game.Race;

/// <summary>
/// The race controller of a level: reads the stored mode and car, creates the player's car and, in Race,
/// the three computer racers, picks the FreeStyle targets and points the camera at the player.
/// </summary>
public sealed class AIControl : Behaviour
{
    public static AIControl? manage;

    /// <summary>The player's car of the running level (the run's), null without a level.</summary>
    public static CarController? CurrentVehicle
    {
        get => manage?.run.Player;
        set { if (manage != null) manage.run.Player = value; }
    }

    /// <summary>Hands the player's car to the racer AI from the start (demos, soak runs, tests).</summary>
    public static bool autopilot;

    /// <summary>The level's run; the level rig hands it over before the set-up.</summary>
    [NonCloned] public LevelRun run = new(ModeRules.For(GameMode.Drift));

    public GameMode gameMode => run.Mode;
    public int laps { get => run.Laps; set => run.Laps = value; }
    public float LightInst { get => run.LightRange; set => run.LightRange = value; }
    public Transform? firstAINode;
    public Transform? startPointPlayer, startPointAI1, startPointAI2, startPointAI3;
    public Transform? startPointPlayerDrift;
    /// <summary>The chase camera; null in scenes without one.</summary>
    public CarCamera? carCamera;
    /// <summary>One car model per car number.</summary>
    public GameObject?[] CarTemplates = [];
    public Transform[] DriftZonePoints = [], Drift360ZonePoints = [], DancePoints = [];
    public Transform? DriftZoneTarget, Drift360ZoneTarget, DanceTarget;
    public int AICar1, AICar2, AICar3;
    public int currentCar;

    /// <summary>Cars created by the set-up: the player's first, then racers 1..3.</summary>
    public List<CarController> cars => run.Cars;

    /// <summary>Build index of the running level (the per-level keys end in it).</summary>
    public int SceneNumber => gameObject.scene?.buildIndex ?? SceneManager.GetActiveScene().buildIndex;

    public override void Awake()
    {
        manage = this;
        run.Player = null;
        run.FirstNode ??= firstAINode;
        run.FreeStart ??= startPointPlayerDrift;
        run.ZoneReached += ZoneCompleted;
        run.Ended += _ => carCamera?.SetView(RaceRules.ResultsCameraMode);
        currentCar = SecurePrefs.GetInt(StoredKeys.CurrentVehicle, 0);
        run.ApplyHandling();

        var rules = run.Rules;
        if (rules.Mode == GameMode.Networking) SetUpNetworking();
        else if (rules.HasRacers) SetUpRace();
        else if (rules.FollowsPath) SetUpDrift();
        else SetUpFreeStyle();
    }

    /// <summary>
    /// Creates car number <paramref name="template"/> at a start point: from the level's own template when
    /// it has one, else assembled from the car catalogue.
    /// </summary>
    CarController? Spawn(int template, Transform? at)
    {
        if (at == null)
        {
            Log.Error($"Level set-up: no start point for car {template}");
            return null;
        }
        return SpawnAt(template, at.position, at.rotation);
    }

    /// <summary>Creates car number <paramref name="template"/> at a pose (online cars come at their owner's pose).</summary>
    public CarController? SpawnAt(int template, Vector3 position, Quaternion rotation)
    {
        CarController? car;
        var source = template >= 0 && template < CarTemplates.Length ? CarTemplates[template] : null;
        if (source != null)
        {
            var go = Instantiate(source, position, rotation);
            go.SetActive(true);
            car = go.GetComponent<CarController>();
        }
        else
        {
            car = CarAssembly.Build(template, position, rotation);
        }
        if (car == null)
        {
            Log.Error($"Level set-up: car {template} has no car controller");
            return null;
        }
        car.run = run;
        cars.Add(car);
        return car;
    }

    AIVehicle? Racer(CarController car, Transform? first, bool enabled)
    {
        var ai = car.GetComponent<AIVehicle>();
        if (ai == null) return null;
        ai.run = run;
        ai.vehicleControl = car;
        ai.enabled = enabled;
        if (enabled) ai.nextNode = first;
        car.AIVehicle = ai;
        return ai;
    }

    void SetUpDrift()
    {
        var car = Spawn(currentCar, startPointPlayerDrift ?? startPointPlayer);
        if (car == null) return;
        Racer(car, firstAINode, true);
        MakeCurrent(car);
    }

    void SetUpRace()
    {
        (AICar1, AICar2, AICar3) = RaceRules.RacerCars(currentCar);
        var r1 = Spawn(RaceRules.RacerTemplate(AICar1), startPointAI1);
        var r2 = Spawn(RaceRules.RacerTemplate(AICar2), startPointAI2);
        var r3 = Spawn(RaceRules.RacerTemplate(AICar3), startPointAI3);
        var player = Spawn(currentCar, startPointPlayer);
        CarController?[] racers = [r1, r2, r3];
        Vector3[] sides = [new(-1, 0, 0), new(1, 0, 0), new(-1, 0, 0)];
        for (int i = 0; i < 3; i++)
        {
            var car = racers[i];
            if (car == null) continue;
            var ai = Racer(car, firstAINode, true);
            if (ai != null) ai.sideAngle = sides[i];
            car.AICarActive = true;
            car.vehicleMode = VehicleMode.AICar;
            car.playerName = "Racer " + (i + 1);
            run.NotifyRacerPlaced(i, car.transform);
        }
        if (player == null) return;
        Racer(player, firstAINode, true);
        MakeCurrent(player);
        if (carCamera != null && run.Rules.StartCamera is var (view, switches))
        {
            carCamera.SetView(view);
            carCamera.cameraSwitchCount = switches;
        }
    }

    /// <summary>The online grid: this player's networked car at its room slot.</summary>
    void SetUpNetworking()
    {
        var online = gameObject.AddComponent<OnlineRace>();
        if (online.SetUp(this) && online.NetCar?.carController is { } car)
        {
            Racer(car, firstAINode, true);
            MakeCurrent(car);
            return;
        }
        // The room went away between the lobby and the level: the car still drives, as a drift.
        Destroy(online);
        SetUpDrift();
    }

    void SetUpFreeStyle()
    {
        var car = Spawn(currentCar, startPointPlayerDrift ?? startPointPlayer);
        if (car == null) return;
        // The racer AI rests unless the autopilot takes the town's round.
        bool drives = autopilot && firstAINode != null;
        Racer(car, drives ? firstAINode : null, drives);
        MakeCurrent(car);
        DriftZoneTarget = PickAndActivate(DriftZonePoints, car.transform.position, RaceRules.DriftZoneTries);
        Drift360ZoneTarget = PickAndActivate(Drift360ZonePoints, car.transform.position, RaceRules.SpinZoneTries);
        DanceTarget = PickAndActivate(DancePoints, car.transform.position, RaceRules.DanceTries);
    }

    static Transform? PickAndActivate(Transform[] candidates, Vector3 player, int tries)
    {
        int k = RaceRules.PickTarget(candidates.Select(c => c.position).ToArray(), player, tries);
        if (k < 0) return null;
        candidates[k].gameObject.SetActive(true);
        return candidates[k];
    }

    /// <summary>
    /// Moves a completed FreeStyle zone elsewhere. When no candidate is far enough the zone stays off and
    /// the target keeps its old place until the next completion.
    /// </summary>
    public void ZoneCompleted(ZoneDone done, CarController car)
    {
        if (done.HasFlag(ZoneDone.Drift)) DriftZoneTarget = Relocate(DriftZonePoints, car, RaceRules.DriftZoneTries) ?? DriftZoneTarget;
        if (done.HasFlag(ZoneDone.Drift360)) Drift360ZoneTarget = Relocate(Drift360ZonePoints, car, RaceRules.SpinZoneTries) ?? Drift360ZoneTarget;
        run.NotifyZoneStar();
        run.NotifyTargetsMoved();
    }

    /// <summary>Chooses another dance spot once the car has left the reached one (no star on its own).</summary>
    public void RelocateDance(CarController car)
    {
        DanceTarget = Relocate(DancePoints, car, RaceRules.DanceTries) ?? DanceTarget;
        run.NotifyTargetsMoved();
    }

    static Transform? Relocate(Transform[] points, CarController car, int tries)
    {
        foreach (var p in points) p.gameObject.SetActive(false);
        return PickAndActivate(points, car.transform.position, tries);
    }

    void MakeCurrent(CarController car)
    {
        run.Player = car;
        // Free roam's autopilot follows the town's round when the town has one.
        if (autopilot && (run.Rules.FollowsPath || firstAINode != null))
        {
            car.vehicleMode = VehicleMode.AICar;
            if (car.AIVehicle is { } ai) ai.enabled = true;
        }
        if (carCamera != null) carCamera.playerCar = car;
    }

    /// <summary>The traffic manager (free roam) measures everything against the player's car.</summary>
    public override void Start()
    {
        if (AIContoller.manager is { } traffic && run.Player is { } car) traffic.player = car.transform;
    }

    public override void OnDestroy()
    {
        if (manage == this)
        {
            run.Player = null;
            manage = null;
        }
    }
}
