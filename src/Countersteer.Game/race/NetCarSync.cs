using System.Numerics;
using Countersteer.Driving;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.AI;
using Countersteer.Game.Common;
using Countersteer.Game.Vehicles;
using Countersteer.Online.Protocol;

namespace Countersteer.Game.Race;

/// <summary>
/// Online state of one car. On the player's own car it publishes inputs, lights, race fields and motion about
/// 60 times a second; on another player's copy it replays the received inputs through the copy's own physics
/// and pulls it softly towards the extrapolated position, snapping when it is 15 units or more off.
/// </summary>
public sealed class NetCarSync : Behaviour
{
    /// <summary>At or beyond this distance from the last received position a copy is placed there at once.</summary>
    public const float SnapDistance = 15f;
    /// <summary>Per second: the share of the gap a copy closes each physics step is step time × this.</summary>
    public const float PullRate = 5f;
    public const float SendRate = 60f;

    public CarController? carController;
    public Rigidbody? rigid;
    public Vector3 correctPlayerPos;
    public Quaternion correctPlayerRot;
    public Vector3 currentVelocity;
    public float updateTime;
    public CarState received;
    public float posDist;
    public int playerNumber;
    public string playerName = "";
    public bool CarisMine;
    public bool playerFinished;
    /// <summary>Room player number of the car's owner and the owner's id for it.</summary>
    public int ownerActor, localId;
    /// <summary>A record has arrived since the copy was made.</summary>
    public bool hasRecord;

    float sendDebt;
    readonly MessageWriter writer = new();

    public override void Awake()
    {
        // Only online cars stream (the online race adds this to its cars; the garage never does): anywhere else
        // the car stays a plain local car.
        if (GameModes.ParseStored(SecurePrefs.GetString(StoredKeys.GameMode, "")) != GameMode.Networking)
        {
            Destroy(this);
            return;
        }
        carController = GetComponent<CarController>();
        rigid = GetComponent<Rigidbody>();
    }

    /// <summary>Marks the car as the local player's or as another player's copy.</summary>
    public void SetUp(bool mine, int owner, int id)
    {
        CarisMine = mine;
        ownerActor = owner;
        localId = id;
        if (carController != null)
        {
            carController.canControl = mine;
            carController.NetController = !mine;
            if (!mine)
            {
                carController.vehicleMode = VehicleMode.Player;
                if (carController.AIVehicle is { } ai) ai.enabled = false;
            }
        }
        Log.Info("PN" + (!mine));
    }

    public override void Update()
    {
        if (!CarisMine || carController == null) return;
        var client = OnlineRooms.Client;
        sendDebt += Time.deltaTime;
        if (sendDebt < 1f / SendRate) return;
        sendDebt = Math.Min(sendDebt - 1f / SendRate, 1f / SendRate);
        var state = CarState.From(carController, rigid);
        state.Write(writer.Start(0));
        client.SendStream(localId, writer.Span[1..]);
    }

    /// <summary>A record from the car's owner.</summary>
    public void Receive(ReadOnlySpan<byte> payload)
    {
        if (CarisMine) return;
        var r = new MessageReader(payload);
        CarState s;
        try { s = CarState.Read(ref r); }
        catch (BadMessageException e)
        {
            Log.Warning($"car record from player {ownerActor} dropped: {e.Message}");
            return;
        }
        received = s;
        correctPlayerPos = s.Position;
        correctPlayerRot = s.Rotation;
        currentVelocity = s.Velocity;
        updateTime = Time.time;
        hasRecord = true;
    }

    public override void FixedUpdate()
    {
        if (carController == null) return;
        if (CarisMine)
        {
            posDist = carController.posDist;
            playerNumber = carController.playerNumber;
            playerName = carController.playerName;
            playerFinished = carController.playerGameFinished;
            return;
        }
        if (!hasRecord) return;
        float dt = Time.fixedDeltaTime;
        var pos = rigid?.position ?? transform.position;
        var (nextPos, nextRot, snapped) = Follow(pos, transform.rotation, correctPlayerPos, correctPlayerRot, currentVelocity, Time.time - updateTime, dt);
        if (rigid != null)
        {
            rigid.position = nextPos;
            rigid.rotation = nextRot;
            if (snapped) rigid.velocity = currentVelocity;
        }
        else transform.SetPositionAndRotation(nextPos, nextRot);
        received.ApplyTo(carController);
        posDist = received.PosDist;
        playerNumber = received.Rank;
        playerName = received.Name;
        playerFinished = received.Finished;
    }

    /// <summary>Where a copy goes this step: snapped to the received pose when 15 units or more away, else a
    /// step towards the received position extrapolated by the received velocity.</summary>
    public static (Vector3 Position, Quaternion Rotation, bool Snapped) Follow(Vector3 position, Quaternion rotation,
        Vector3 received, Quaternion receivedRotation, Vector3 velocity, float age, float dt)
    {
        if (Vector3.Distance(position, received) >= SnapDistance) return (received, receivedRotation, true);
        var projected = received + velocity * age;
        float t = Math.Clamp(dt * PullRate, 0f, 1f);
        return (Vector3.Lerp(position, projected, t), Quaternion.Normalize(Quaternion.Lerp(rotation, receivedRotation, t)), false);
    }

    /// <summary>The owner's connection dropped: the copy rolls out with no inputs instead of replaying the last ones.</summary>
    public void OwnerAway()
    {
        received = received with { Gas = 0, Brake = 1, Steer = 0, Handbrake = 1, Boost = 1 };
        if (carController != null) received.ApplyTo(carController);
    }
}

/// <summary>One stream record of a car, in the fixed order the other players read it.</summary>
public readonly record struct CarState(
    float Gas, float Brake, float Steer, float Handbrake, float Boost, float Clutch, float Idle,
    int Gear, int Direction, bool ChangingGear, bool SemiAutomatic, float Fuel, bool EngineRunning,
    bool LowBeams, bool HighBeams, IndicatorsOn Indicators, float PosDist, int Rank, string Name, bool Finished,
    Vector3 Position, Quaternion Rotation, Vector3 Velocity)
{
    public static CarState From(CarController c, Rigidbody? rigid) => new(
        c.gasInput, c.brakeInput, c.steerInput, c.handbrakeInput, c.boostInput, c.clutchInput, c.idleInput,
        c.currentGear, c.direction, c.changingGear, c.semiAutomaticGear, c.fuelInput, c.engineRunning,
        c.lowBeamHeadLightsOn, c.highBeamHeadLightsOn, c.indicatorsOn, c.posDist, c.playerNumber, c.playerName, c.playerGameFinished,
        rigid?.position ?? c.transform.position, rigid?.rotation ?? c.transform.rotation, rigid?.velocity ?? Vector3.Zero);

    public void Write(MessageWriter w)
    {
        w.Float(Gas).Float(Brake).Float(Steer).Float(Handbrake).Float(Boost).Float(Clutch).Float(Idle)
            .Int(Gear).Int(Direction).Bool(ChangingGear).Bool(SemiAutomatic).Float(Fuel).Bool(EngineRunning)
            .Bool(LowBeams).Bool(HighBeams).Byte((byte)Indicators).Float(PosDist).Int(Rank).Text(Name).Bool(Finished)
            .Float(Position.X).Float(Position.Y).Float(Position.Z)
            .Float(Rotation.X).Float(Rotation.Y).Float(Rotation.Z).Float(Rotation.W)
            .Float(Velocity.X).Float(Velocity.Y).Float(Velocity.Z);
    }

    public static CarState Read(ref MessageReader r)
    {
        var s = new CarState(r.Float(), r.Float(), r.Float(), r.Float(), r.Float(), r.Float(), r.Float(),
            r.Int(), r.Int(), r.Bool(), r.Bool(), r.Float(), r.Bool(), r.Bool(), r.Bool(),
            r.Byte() is var ind and <= (byte)IndicatorsOn.All ? (IndicatorsOn)ind : throw new BadMessageException("bad indicator state"),
            r.Float(), r.Int(), r.Text(Wire.MaxNameChars), r.Bool(),
            new Vector3(r.Float(), r.Float(), r.Float()),
            Unit(new Quaternion(r.Float(), r.Float(), r.Float(), r.Float())),
            new Vector3(r.Float(), r.Float(), r.Float()));
        r.End();
        return s;
    }

    static Quaternion Unit(Quaternion q) => q.LengthSquared() < 1e-8f ? Quaternion.Identity : Quaternion.Normalize(q);

    public void ApplyTo(CarController c)
    {
        c.gasInput = Gas; c.brakeInput = Brake; c.steerInput = Steer; c.handbrakeInput = Handbrake; c.boostInput = Boost;
        c.clutchInput = Clutch; c.idleInput = Idle;
        c.currentGear = Gear; c.direction = Direction; c.changingGear = ChangingGear; c.semiAutomaticGear = SemiAutomatic;
        c.fuelInput = Fuel; c.engineRunning = EngineRunning;
        c.lowBeamHeadLightsOn = LowBeams; c.highBeamHeadLightsOn = HighBeams; c.indicatorsOn = Indicators;
        c.posDist = PosDist; c.playerNumber = Rank; c.playerName = Name; c.playerGameFinished = Finished;
    }
}
