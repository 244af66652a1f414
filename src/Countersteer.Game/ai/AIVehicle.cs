using System.Numerics;
using Countersteer.Driving;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.Common;
using Countersteer.Game.Hud;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicles;

namespace Countersteer.Game.AI;

/// <summary>
/// The racer AI on every car of a level: drives computer racers (and the autopilot) along the node path,
/// and keeps the race bookkeeping of every car, the player's included: progress value, laps, lap times,
/// respawn when off the path and the HUD's wrong-way and brake hints.
/// </summary>
public sealed class AIVehicle : Behaviour, ICarRacer
{
    /// <summary>Speed above which cars brake at braking nodes.</summary>
    public const float BrakeSpeed = 120f;
    /// <summary>Backward node steps of the player's car that trigger a respawn.</summary>
    public const int StepsBackToRespawn = 5;

    public Transform? frontPoint;
    public float steerSpeed = 1f;
    /// <summary>Reach radius of a node; 10 × this is the leave-the-path distance.</summary>
    public float nextNodeDistance = 5f;
    /// <summary>Aim offset in the car's own frame: (−1,0,0) left, (1,0,0) right.</summary>
    public Vector3 sideAngle;
    public Transform? currentNode, nextNode;
    /// <summary>Respawn node: the last node reached in order.</summary>
    public Transform? wrongNode;
    public Transform? currentNode2, nextNode2;
    public bool goNextNode = true;
    public int carPreviousNodes;
    public int posNode;
    public bool driftCoin = true;
    bool ICarRacer.driftCoin => driftCoin;
    public float AIAccel, AISteer, AIHandBrake;
    public bool AIBrake, AINitro;
    public float targetAngle;
    public bool restCar;
    public float crashRestTimer;
    public GameObject? policeLights;
    public CarController? vehicleControl;
    /// <summary>The level run; a car without one (the garage's) has its racer AI off.</summary>
    [NonCloned] public IRacerRun? run;

    /// <summary>Lap counter, completed-lap node count and lap times.</summary>
    public readonly LapBook laps = new();

    public int currentLap => laps.currentLap;
    public float playerCurrentTime => laps.playerCurrentTime;
    public float playerLastTime => laps.playerLastTime;
    public float playerBestTime => laps.playerBestTime;
    public int nodeStatus => laps.nodeStatus;

    /// <summary>Seconds a car may stand still mid-race before it is put back on the path.</summary>
    public const float StuckSeconds = 4f;
    [NonCloned] float stuckTime;

    /// <summary>Times the car has been put back on the path (soak tests read it).</summary>
    public int respawns { get; private set; }

    public AIOutputs Outputs => new(AIAccel, AISteer, AIHandBrake, AIBrake, AINitro);

    public override void Awake()
    {
        if (GetComponent<CarController>() is { Racer: null } car) car.Racer = this;
    }

    public override void Start()
    {
        if (run == null)
        {
            enabled = false;
            return;
        }
        laps.currentLap = 1;
        vehicleControl ??= GetComponent<CarController>();
        currentNode = currentNode2 = nextNode2 = nextNode;
        wrongNode = nextNode?.GetComponent<AINode>()?.nextNode;
        laps.playerBestTime = run.StoredBestLap;
        if (policeLights != null && vehicleControl is { AICarActive: true }) policeLights.SetActive(false);
    }

    Vector3 Front => (frontPoint ?? transform).position;
    Quaternion FrontRotation => (frontPoint ?? transform).rotation;
    bool IsPlayer => vehicleControl == null || vehicleControl.vehicleMode == VehicleMode.Player;
    /// <summary>
    /// Lap times and the finish belong to the player's own car whoever drives it (the autopilot included),
    /// until its race is over.
    /// </summary>
    bool TimesLaps => vehicleControl is { AICarActive: false, playerGameFinished: false };

    public override void Update()
    {
        var run = this.run;
        if (run != null && run.Started) laps.playerCurrentTime += Time.deltaTime;
        ControlStep(run);
        if (wrongNode != null) nextNodeDistance = 25f;
        StuckCheck(run);
    }

    /// <summary>Whether <paramref name="point"/> lies past the plane through <paramref name="node"/> facing its forward.</summary>
    public static bool Crossed(Transform node, Vector3 point) => Vector3.Dot(node.forward, node.position - point) < 0f;

    void ControlStep(IRacerRun? run)
    {
        var rigid = vehicleControl?.rigid;
        if (restCar)
        {
            if (crashRestTimer != 0f)
            {
                crashRestTimer = 0f;
                if (rigid != null) rigid.isKinematic = true;
            }
            else
            {
                if (rigid != null) rigid.isKinematic = false;
                restCar = false;
            }
        }

        Vector3 f = Front;
        Transform? first = run?.FirstNode;
        if (nextNode2 != null && Crossed(nextNode2, f))
        {
            currentNode2 = nextNode2;
            nextNode2 = nextNode2.GetComponent<AINode>()?.nextNode ?? nextNode2;
            bool nextIsFirst = nextNode2 == first;
            int pathLength = first?.GetComponent<AINode>()?.previousNode is { } last ? LapBook.NodeNumber(last.name) : 0;
            var lap = laps.NodePassed(nextIsFirst, pathLength, TimesLaps, run?.Laps ?? 1);
            if (lap is { } outcome) OnLap(outcome, run);
        }

        if (nextNode2 != null)
        {
            posNode = LapBook.NodeNumber(nextNode2.name) + laps.nodeStatus;
            float d = Vector3.Distance(f, nextNode2.position);
            if (vehicleControl != null)
            {
                vehicleControl.posDist = LapBook.Progress(LapBook.NodeNumber(nextNode2.name), laps.nodeStatus, d, run?.Drift.totalDriftCoins ?? 0);
                vehicleControl.playerRaceScore = LapBook.RaceScore(LapBook.NodeNumber(nextNode2.name), laps.nodeStatus, d);
                driftCoin = laps.AtBest(vehicleControl.posDist);
            }
        }
        carPreviousNodes = Mathf.Clamp(carPreviousNodes, 0, 6);

        if (nextNode != null)
        {
            if (!IsPlayer)
            {
                if (Vector3.Distance(f, nextNode.position) < nextNodeDistance && nextNode != currentNode)
                {
                    goNextNode = true;
                    currentNode = wrongNode = nextNode;
                }
            }
            else
            {
                if (run != null && IsLocalPlayer)
                {
                    float dot = MathF.Abs(Quaternion.Dot(nextNode.rotation, FrontRotation));
                    float yaw = MathF.Abs(rigid?.angularVelocity.Y ?? 0f);
                    run.SetWrongWay(dot < 0.5f && yaw < 0.8f && !run.Finished);
                }
                if (Crossed(nextNode, f))
                {
                    carPreviousNodes--;
                    currentNode = nextNode;
                    if (wrongNode != null && wrongNode.GetComponent<AINode>()?.nextNode == nextNode) wrongNode = nextNode;
                    goNextNode = true;
                }
                else if (currentNode != null && Vector3.Dot(currentNode.forward, currentNode.position - f) > 0f
                         && currentNode.GetComponent<AINode>()?.previousNode is { } prev && prev != currentNode)
                {
                    carPreviousNodes++;
                    currentNode = prev;
                    goNextNode = true;
                    if (carPreviousNodes == StepsBackToRespawn)
                    {
                        carPreviousNodes = 0;
                        Respawn();
                    }
                }
            }
            if (nextNode != null && Vector3.Distance(f, nextNode.position) > 10f * nextNodeDistance)
            {
                carPreviousNodes = 0;
                Respawn();
            }
        }

        if (run != null && IsLocalPlayer) run.SetBrakeWarning(false);

        if (currentNode?.GetComponent<AINode>() is { } node)
        {
            float speed = vehicleControl?.speed ?? 0f;
            float brakeAbove = node.nodeSetting.brakeSpeed > 0f ? node.nodeSetting.brakeSpeed : BrakeSpeed;
            if (AISteer != 0f && speed > brakeAbove && node.nodeSetting.brakeing)
            {
                AIAccel = -25f;
                AIBrake = true;
                if (run != null && IsLocalPlayer) run.SetBrakeWarning(true);
            }
            else
            {
                AIBrake = false;
                AIAccel = 1f;
            }
            AINitro = node.nodeSetting.nitro;
            if (goNextNode)
            {
                nextNode = node.nextNode;
                goNextNode = false;
            }
        }

        if (nextNode != null)
        {
            Vector3 p = transform.InverseTransformPoint(nextNode.position) + 2f * sideAngle;
            targetAngle = Mathf.Clamp(MathF.Atan2(p.X, p.Z) * 57.29578f, -65f, 65f);
            AISteer = SmoothTowards(AISteer, targetAngle / 60f, steerSpeed / 3f);
        }

        if (vehicleControl is { playerGameFinished: true })
        {
            AINitro = false;
            AIHandBrake = 1f;
            AIAccel = 0f;
        }
    }

    /// <summary>
    /// A driven car that stands still against a barrier cannot free itself (the racer AI never reverses);
    /// after a few seconds it is put back on the path like a car that left it.
    /// </summary>
    void StuckCheck(IRacerRun? run)
    {
        var car = vehicleControl;
        bool driven = car != null && car.vehicleMode == VehicleMode.AICar && !car.playerGameFinished;
        // A pause stops game time and so this timer; the paused flag itself stays out, so that a replay, which
        // repeats the frames and not the pause panel, counts the same.
        if (!driven || run == null || !run.Started || car!.speed > 3f)
        {
            stuckTime = 0f;
            return;
        }
        stuckTime += Time.deltaTime;
        if (stuckTime < StuckSeconds) return;
        stuckTime = 0f;
        Respawn();
    }

    /// <summary>Eased step from <paramref name="from"/> towards <paramref name="to"/> by the parameter t (clamped, 3t² − 2t³).</summary>
    public static float SmoothTowards(float from, float to, float t)
    {
        t = Mathf.Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    bool IsLocalPlayer => vehicleControl != null && run != null && vehicleControl == run.Player;

    void OnLap(LapOutcome outcome, IRacerRun? run)
    {
        // Free roam's autopilot rounds are neither timed nor counted towards an end.
        if (run is { LapsEndRace: false }) return;
        if (TimesLaps && vehicleControl != null && run != null)
        {
            if (outcome.NewBest) run.StoreBestLap(laps.playerBestTime);
            if (outcome.RaceOver) run.PlayerRaceOver(vehicleControl, IsLocalPlayer);
        }
        // Every car stops once its own race is complete; a lap event before that only counts the lap.
        if (vehicleControl != null && run != null && laps.currentLap > run.Laps) vehicleControl.playerGameFinished = true;
    }

    /// <summary>Puts the car back on its respawn node, held still for one frame.</summary>
    public void Respawn()
    {
        if (wrongNode == null) return;
        respawns++;
        transform.SetPositionAndRotation(wrongNode.position + Vector3.UnitY, wrongNode.rotation);
        restCar = true;
        crashRestTimer = 0.2f;
        run?.Respawned(vehicleControl);
        currentNode = wrongNode;
        if (vehicleControl?.rigid is { } rigid)
        {
            rigid.isKinematic = false;
            rigid.velocity = Vector3.Zero;
            rigid.angularVelocity = Vector3.Zero;
        }
    }
}

public static class CarRacerExtensions
{
    extension(CarController car)
    {
        /// <summary>The car's racer AI, under the name the game's conventions use.</summary>
        public AIVehicle? AIVehicle
        {
            get => car.Racer as AIVehicle;
            set => car.Racer = value;
        }
    }
}
