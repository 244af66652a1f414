using System.Globalization;
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.Common;
using Countersteer.Game.Vehicles;
using Countersteer.Online;
using Countersteer.Online.Protocol;

namespace Countersteer.Game.Race;

/// <summary>
/// The online half of a level's race controller: creates this player's networked car at its room slot, makes
/// copies of the other players' cars, routes their state records, and agrees the start (all loaded, or 5 s)
/// and the finish (3 s after the first finisher) with the other copies of the level on the room clock.
/// </summary>
public sealed class OnlineRace : Behaviour
{
    public const string ConfirmLoad = "ConfirmLoad", StartCountdownCall = "StartCountdown", NetGameFinished = "NetGameFinished";
    /// <summary>The owner starts without the missing players after this long.</summary>
    public const float LoadWaitSeconds = 5f;
    /// <summary>Lead of an announced start or finish over the room clock, so every copy hears it in time.</summary>
    public const double AnnounceLead = 3;

    public static OnlineRace? manage;

    public RaceState state = RaceState.PRE_START;
    public float raceTime;
    public int loadedPlayers;
    public double startTimestamp, finishTimestamp;
    public bool StartingCountdown, FinishngCountdown;
    public int NetViewCount;
    /// <summary>Set by a lost connection; the HUD then shows its panel and stops.</summary>
    public bool connectionLost;
    public string lostCause = "";
    public NetCarSync? NetCar;
    /// <summary>Slots of the room; the HUD shows as many standings and result rows.</summary>
    public int RoomSize;
    /// <summary>This player's car finished and the finish went out; the HUD shows its finish bar.</summary>
    public bool OwnCarFinished;
    /// <summary>Other players' cars present at the start, in the order they were found.</summary>
    public readonly List<NetCarSync> Remotes = new();
    /// <summary>Every car of the room, own first; the online standings rank these.</summary>
    public readonly List<NetCarSync> syncs = new();

    AIControl? control;
    RoomClient? client;
    readonly Dictionary<(int, int), NetCarSync> byId = new();

    public override void Awake() => manage = this;

    /// <summary>Creates this player's car at its slot; false when there is no room to race in.</summary>
    public bool SetUp(AIControl race)
    {
        control = race;
        client = OnlineRooms.Started ? OnlineRooms.Client : null;
        // Whatever happens below, this scene owns the connection now.
        OnlineRooms.ResumeDelivery();
        if (client?.Room is not { } room || client.LocalPlayer is not { } me)
        {
            Log.Warning("online level started without a room; running it as a drift");
            return false;
        }
        int slot = me["PlayerPos"]?.AsInt ?? 0;
        int carNumber = me["PlayerCar"]?.AsInt ?? race.currentCar;
        if (GridPlace(race, slot) is not { } place)
        {
            Log.Error($"online set-up: slot {slot} has no start place");
            return false;
        }
        var car = race.SpawnAt(carNumber, place.Position, place.Rotation);
        if (car == null) return false;
        string resource = ResourceName(carNumber);
        var obj = client.Create(resource, [place.Position.X, place.Position.Y, place.Position.Z, place.Rotation.X, place.Rotation.Y, place.Rotation.Z, place.Rotation.W]);
        var sync = car.gameObject.GetComponent<NetCarSync>() ?? car.gameObject.AddComponent<NetCarSync>();
        sync.SetUp(true, me.Actor, obj?.LocalId ?? 0);
        NetCar = sync;
        Add(sync);
        car.playerName = me.Name;
        race.run.Held = true;
        RoomSize = room.MaxPlayers;

        client.CallReceived += OnCall;
        client.ObjectCreated += OnCreated;
        client.ObjectDestroyed += OnDestroyed;
        client.StreamReceived += OnStream;
        client.PlayerActiveChanged += OnActive;
        client.ConnectionLost += OnLost;
        foreach (var o in room.Objects.Values.ToList())
            if (o.Owner != room.LocalActor) OnCreated(o);
        client.Call(ConfirmLoad);
        return true;
    }

    /// <summary>"Car_" and the car number + 1: car 0 is "Car_1".</summary>
    public static string ResourceName(int carNumber) => "Car_" + (carNumber + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The car number a resource name stands for, or -1.</summary>
    public static int CarNumberOf(string resource) =>
        resource.StartsWith("Car_", StringComparison.Ordinal) && int.TryParse(resource.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 ? n - 1 : -1;

    /// <summary>Slot 0..3: position of one grid place, orientation of another, as the grid was laid out.</summary>
    static (Vector3 Position, Quaternion Rotation)? GridPlace(AIControl r, int slot)
    {
        var (pos, rot) = slot switch
        {
            0 => (r.startPointAI1, r.startPointPlayer),
            1 => (r.startPointAI2, r.startPointAI1),
            2 => (r.startPointAI3, r.startPointPlayer),
            3 => (r.startPointPlayer, r.startPointAI1),
            _ => (null, null),
        };
        return pos == null || rot == null ? null : (pos.position, rot.rotation);
    }

    void Add(NetCarSync s)
    {
        syncs.Add(s);
        byId[(s.ownerActor, s.localId)] = s;
    }

    void OnCreated(NetObjectInfo o)
    {
        if (control == null || client?.Room is not { } room || byId.ContainsKey((o.Owner, o.LocalId))) return;
        int carNumber = CarNumberOf(o.Resource);
        if (carNumber < 0) return;
        var car = control.SpawnAt(carNumber, new Vector3(o.Pose[0], o.Pose[1], o.Pose[2]), new Quaternion(o.Pose[3], o.Pose[4], o.Pose[5], o.Pose[6]));
        if (car == null) return;
        var sync = car.gameObject.GetComponent<NetCarSync>() ?? car.gameObject.AddComponent<NetCarSync>();
        sync.SetUp(false, o.Owner, o.LocalId);
        var owner = room.Find(o.Owner);
        car.playerName = sync.playerName = owner?.Name ?? "";
        // The look as the owner published it now; later changes do not reach a car already in the level.
        if (car.VP is { } vp) vp.netProperties = owner == null ? null : new Dictionary<string, PropValue>(owner.Props, StringComparer.Ordinal);
        Add(sync);
    }

    void OnDestroyed(NetObjectInfo o)
    {
        if (!byId.Remove((o.Owner, o.LocalId), out var sync)) return;
        syncs.Remove(sync);
        if (sync != null && sync.gameObject != null) Destroy(sync.gameObject);
    }

    void OnStream(RoomPlayer owner, int id, ReadOnlySpan<byte> payload)
    {
        if (byId.TryGetValue((owner.Actor, id), out var sync) && sync != null) sync.Receive(payload);
    }

    void OnActive(RoomPlayer p)
    {
        if (p.Active) return;
        foreach (var s in syncs) if (s != null && s.ownerActor == p.Actor) s.OwnerAway();
    }

    void OnLost(DisconnectCause cause)
    {
        // Leaving for the menu or sitting on the results: nothing is lost any more.
        if (control != null && (control.run.Leaving || control.run.Finished)) return;
        connectionLost = true;
        lostCause = cause.ToString();
        Log.Warning("Disconnected: " + lostCause);
    }

    void OnCall(RoomPlayer from, string name, PropValue[] args)
    {
        switch (name)
        {
            case ConfirmLoad:
                loadedPlayers++;
                break;
            case StartCountdownCall when args.Length == 1:
                Log.Info("Countdown");
                state = RaceState.COUNTDOWN;
                startTimestamp = args[0].AsDouble;
                break;
            case NetGameFinished when args.Length == 1:
                state = RaceState.FINISHED;
                finishTimestamp = args[0].AsDouble;
                break;
        }
    }

    public override void Update()
    {
        if (client == null || connectionLost) return;
        raceTime += Time.deltaTime;
        double now = client.ServerTime;
        switch (state)
        {
            case RaceState.PRE_START:
                CheckCountdown();
                break;
            case RaceState.COUNTDOWN when now >= startTimestamp:
                MarkCars();
                state = RaceState.RACING;
                break;
            case RaceState.RACING:
                StartingCountdown = true;
                if (control != null) control.run.Held = false;
                if (AIControl.CurrentVehicle is { playerGameFinished: true })
                {
                    client.Call(NetGameFinished, now + AnnounceLead);
                    OwnCarFinished = true;
                }
                break;
            case RaceState.FINISHED when now >= finishTimestamp:
                FinishngCountdown = true;
                break;
        }
    }

    /// <summary>The owner's start: once everyone confirmed loading, or after the wait.</summary>
    public void CheckCountdown()
    {
        if (client is not { IsOwner: true, Room: { } room }) return;
        if (raceTime >= LoadWaitSeconds || loadedPlayers >= room.PlayerCount)
            client.Call(StartCountdownCall, client.ServerTime + AnnounceLead);
    }

    /// <summary>At the start the other players' cars are counted for the markers (the HUD gives them
    /// nameplates and map markers from <see cref="Remotes"/>).</summary>
    void MarkCars()
    {
        Remotes.Clear();
        foreach (var s in syncs)
            if (s != null && !s.CarisMine) Remotes.Add(s);
        NetViewCount = Remotes.Count;
    }

    /// <summary>Leaves the room and the server (the player goes back to the menu).</summary>
    public void Leave()
    {
        client?.Disconnect();
    }

    public override void OnDestroy()
    {
        if (client != null)
        {
            client.CallReceived -= OnCall;
            client.ObjectCreated -= OnCreated;
            client.ObjectDestroyed -= OnDestroyed;
            client.StreamReceived -= OnStream;
            client.PlayerActiveChanged -= OnActive;
            client.ConnectionLost -= OnLost;
        }
        if (manage == this) manage = null;
    }
}
