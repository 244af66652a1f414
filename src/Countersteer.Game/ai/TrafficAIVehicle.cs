using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.Content;
using Random = Countersteer.Engine.Random;

namespace Countersteer.Game.AI;

/// <summary>A police car's extras: its flashing bar, the tone it starts a chase with and its four siren tones.</summary>
[Serializable]
public sealed class PoliceGear
{
    public PoliceLightBar? lights;
    public AudioClip? startTone;
    public AudioClip?[] tons = [];
}

/// <summary>
/// The driver of a traffic car: follows road paths node by node in its lane, picks a random road at each
/// junction, stops for amber and red and behind cars waiting there, feels its way with six rays, backs up
/// when stuck and, as a police car once rammed by the player, chases the player with its siren on.
/// Its outputs are read by the car's <see cref="VehicleControl"/>.
/// </summary>
public sealed class TrafficAIVehicle : Behaviour
{
    /// <summary>Feeler rays: (side factor, length factor); ray i starts at local x = (i mod 3) − 1 on the nose.</summary>
    static readonly (float a, float b)[] Feelers = [(-1f, 7f), (0f, 10f), (1f, 7f), (-3f, 6f), (0f, float.NaN), (3f, 6f)];
    public const float ChaseSpeed = 50f, ChaseClearDistance = 200f, ToneSeconds = 10f, ChaseTimerRate = 20f;

    // model settings
    public VehicleStatus vehicleStatus = VehicleStatus.AI;
    public float forwardSpeed = 1f;
    public float steerSpeed = 1f;
    public float nextNodeDistance = 10f;
    public float rayCastLentgh = 1f;
    public float rayCastBackLentgh = 1f;
    public float rayCastAngle = 1f;
    public Transform? raycastPoint;
    public LayerMask layerMask = Physics.DefaultRaycastLayers;
    public bool policeMode;
    public PoliceGear police = new();
    public AudioSource? horn;

    // driving state
    public Transform? player;
    public bool AIActive;
    public Transform? currentNode, lastNode, nextNode;
    public WayMove wayMove = WayMove.Right;
    public string myStatue = RoadModes.PreviousPoint;
    public bool oneWay;
    public float widthDistance, minWidthDistance, maxWidthDistance;
    public bool waysActive;
    public float AIAccel, AISteer;
    public bool AIBrake;
    public bool trafficStop;
    public float currentFwdSpeed;
    public float raycastSteer;
    public float targetAngle;
    public bool RearGear;
    public float waitingTime, stopTimer, hittingTimer;
    public float waitTimer = 1f;
    public bool fallowMe;
    public float policeToneChangeTimer = ToneSeconds;
    public float vehicleSpeed;
    public TNode? nodeComponenet;
    /// <summary>Whether any feeler ray hit something this frame.</summary>
    public bool rayHit;

    public override void Start() => Restart();

    /// <summary>Takes up the spawn node it was given: the player, its speed, whether it drives and on a one-way road.</summary>
    public void Restart()
    {
        player = AIContoller.manager?.player;
        currentFwdSpeed = forwardSpeed;
        AIActive = vehicleStatus == VehicleStatus.AI;
        if (AIActive && currentNode?.GetComponent<TNode>() is { } n && n.mode == RoadModes.OneWay) oneWay = true;
    }

    /// <summary>
    /// Back to the template's settings and a blank driving state, for a reused car (before the spawner configures it).
    /// Its own parts (nose, police gear, horn) stay its own.
    /// </summary>
    public void ResetFrom(TrafficAIVehicle t)
    {
        (vehicleStatus, forwardSpeed, steerSpeed, nextNodeDistance) = (t.vehicleStatus, t.forwardSpeed, t.steerSpeed, t.nextNodeDistance);
        (rayCastLentgh, rayCastBackLentgh, rayCastAngle, layerMask, policeMode) = (t.rayCastLentgh, t.rayCastBackLentgh, t.rayCastAngle, t.layerMask, t.policeMode);
        (player, AIActive, currentNode, lastNode, nextNode) = (t.player, t.AIActive, t.currentNode, t.lastNode, t.nextNode);
        (wayMove, myStatue, oneWay, waysActive) = (t.wayMove, t.myStatue, t.oneWay, t.waysActive);
        (widthDistance, minWidthDistance, maxWidthDistance, laneWidth) = (t.widthDistance, t.minWidthDistance, t.maxWidthDistance, t.laneWidth);
        (AIAccel, AISteer, AIBrake, trafficStop, currentFwdSpeed) = (t.AIAccel, t.AISteer, t.AIBrake, t.trafficStop, t.currentFwdSpeed);
        (raycastSteer, targetAngle, RearGear, waitingTime, stopTimer, hittingTimer) = (t.raycastSteer, t.targetAngle, t.RearGear, t.waitingTime, t.stopTimer, t.hittingTimer);
        (waitTimer, fallowMe, policeToneChangeTimer, vehicleSpeed, nodeComponenet, rayHit) = (t.waitTimer, t.fallowMe, t.policeToneChangeTimer, t.vehicleSpeed, t.nodeComponenet, t.rayHit);
    }

    /// <summary>Leaves the road: the flashing bar goes dark with the rest of the parked car.</summary>
    public void Park()
    {
        if (police.lights is { } bar)
        {
            bar.flashing = false;
            bar.Apply();
        }
    }

    public override void OnDestroy() => AIContoller.manager?.PoliceCars.Remove(gameObject);

    public override void Update()
    {
        if (!AIActive) return;
        float dt = Time.deltaTime;
        player ??= AIContoller.manager?.player;
        AIBrake = false;
        trafficStop = false;
        currentFwdSpeed = forwardSpeed;
        if (raycastSteer != 0f) raycastSteer = AIVehicle.SmoothTowards(raycastSteer, 0f, dt * 10f);

        float left = 0f, right = 0f;
        rayHit = Feel(ref left, ref right);
        Reversing(dt);

        if (!AIBrake && !RearGear) AIAccel = currentFwdSpeed / 50f;
        else if (stopTimer == 3f) AIAccel = -currentFwdSpeed / 100f;
        else AIAccel = 0f;

        raycastSteer = AIVehicle.SmoothTowards(raycastSteer, (left + right) * 50f, dt * 5f);
        AISteer = AIVehicle.SmoothTowards(AISteer, stopTimer != 0f ? targetAngle / -40f : targetAngle / 60f, steerSpeed / 3f);

        if (fallowMe && policeMode) Chase(dt);
        else
        {
            AIControl();
            waitTimer = 1f;
        }

        if (nextNode != null)
        {
            Vector3 p = transform.InverseTransformPoint(nextNode.position);
            targetAngle = Mathf.Clamp(MathF.Atan2(p.X + widthDistance, p.Z) * 57.29578f + raycastSteer, -65f, 65f);
        }
    }

    Transform Nose => raycastPoint ?? transform;

    bool Feel(ref float left, ref float right)
    {
        var nose = Nose;
        bool any = false;
        for (int i = 0; i < Feelers.Length; i++)
        {
            var (a, b) = Feelers[i];
            // The backwards ray would run from the nose through the car's own body: it never reports a hit.
            if (float.IsNaN(b)) continue;
            float length = b * rayCastLentgh;
            Vector3 origin = nose.TransformPoint(new Vector3((i % 3) - 1, 0f, 0f));
            Vector3 dir = nose.TransformDirection(Vector3.Normalize(new Vector3(a * rayCastAngle, 0f, length)));
            if (!Physics.Raycast(origin, dir, out var hit, length, layerMask, QueryTriggerInteraction.Ignore)) continue;
            if (hit.collider.transform.root == transform.root) continue;
            any = true;
            float h = hit.distance;
            switch (i)
            {
                case 1:
                    if (h < 5f) StartReversing(Random.Range(5f, 10f));
                    left = 5f;
                    break;
                case 0 or 3:
                    if (vehicleSpeed > 10f) currentFwdSpeed -= 1f;
                    left = 10f - h;
                    if (h < 0.5f) StartReversing(Random.Range(2f, 5f));
                    break;
                default:
                    if (vehicleSpeed > 10f) currentFwdSpeed -= 1f;
                    right = h - 10f;
                    if (h < 0.5f) StartReversing(Random.Range(2.5f, 5f));
                    break;
            }
            // Queue behind a car that waits at a signal and faces our way.
            if (hit.collider.transform.root.GetComponent<TrafficAIVehicle>() is { trafficStop: true } other
                && MathF.Abs(Quaternion.Dot(other.transform.rotation, transform.rotation)) > 0.5f)
                AIBrake = other.AIBrake;
        }
        return any;
    }

    void StartReversing(float wait)
    {
        if (waitingTime == 0f && !RearGear)
        {
            waitingTime = wait;
            if (horn != null && !horn.isPlaying) horn.Play();
        }
        RearGear = true;
    }

    void Reversing(float dt)
    {
        if (!RearGear) return;
        if (waitingTime != 0f) waitingTime = Mathf.MoveTowards(waitingTime, 0f, waitTimer * dt);
        else if (rayHit)
        {
            stopTimer = Mathf.MoveTowards(stopTimer, 3f, waitTimer * dt);
            if (stopTimer != 3f) AIBrake = true;
            hittingTimer = 0f;
        }
        else
        {
            hittingTimer = Mathf.MoveTowards(hittingTimer, 1f, waitTimer * dt);
            if (hittingTimer == 1f)
            {
                stopTimer = 0f;
                RearGear = false;
            }
        }
    }

    /// <summary>Rammed by the player: the police car gives chase for good.</summary>
    public void StartChase()
    {
        fallowMe = true;
        if (horn != null && police.startTone != null)
        {
            horn.loop = false;
            horn.clip = police.startTone;
            horn.Play();
        }
        var list = AIContoller.manager?.PoliceCars;
        if (list != null && !list.Contains(gameObject)) list.Add(gameObject);
    }

    void Chase(float dt)
    {
        widthDistance = 0f;
        if (player != null) nextNode = player;
        forwardSpeed = ChaseSpeed;
        if (GetComponent<DistanceDespawn>() is { } despawn) despawn.clearDistance = ChaseClearDistance;
        policeToneChangeTimer = Mathf.MoveTowards(policeToneChangeTimer, 0f, dt);
        if (policeToneChangeTimer == 0f)
        {
            policeToneChangeTimer = ToneSeconds;
            if (horn != null && RandomTone() is { } tone)
            {
                horn.clip = tone;
                horn.loop = true;
                horn.Play();
            }
        }
        if (horn != null && !horn.isPlaying && RandomTone() is { } first)
        {
            horn.clip = first;
            horn.loop = true;
            horn.Play();
        }
        if (police.lights != null) police.lights.flashing = true;
        waitTimer = ChaseTimerRate;
    }

    AudioClip? RandomTone() => police.tons.Length == 0 ? null : police.tons[Random.Range(0, police.tons.Length)];

    /// <summary>Node following: reach the next node, choose at junctions, stop at signals that face us.</summary>
    public void AIControl()
    {
        if (nextNode != null && nextNode != currentNode && Vector3.Distance(Nose.position, nextNode.position) < nextNodeDistance)
            currentNode = nextNode;
        if (currentNode == null) return;
        if (currentNode.GetComponent<WaysControl>() is { } junction)
        {
            if (!waysActive)
            {
                nextNode = RandomWay(junction);
                waysActive = true;
            }
            return;
        }
        var node = currentNode.GetComponent<TNode>();
        if (node == null) return;
        nodeComponenet = node;
        widthDistanceRefrash(node);
        if (Opposite(node.nodeState, myStatue) && node.trafficMode != TrafficMode.Go)
        {
            trafficStop = true;
            AIBrake = true;
            currentFwdSpeed = -1f;
        }
        switch (wayMove)
        {
            case WayMove.Left: lastNode = currentNode; nextNode = node.previousNode; break;
            case WayMove.Right: lastNode = currentNode; nextNode = node.nextNode; break;
        }
        waysActive = false;
    }

    static bool Opposite(string a, string b) =>
        (a == RoadModes.NextPoint && b == RoadModes.PreviousPoint) || (a == RoadModes.PreviousPoint && b == RoadModes.NextPoint);

    /// <summary>
    /// The road end to head for when leaving <paramref name="junction"/>: a random road other than the one just
    /// left, or that one when it is the junction's only road. Sets the lane kind, the direction along the road and
    /// which signals apply.
    /// </summary>
    public Transform RandomWay(WaysControl junction)
    {
        int maxWays = Math.Clamp(junction.ways, 1, 4);
        int choices = 0, only = 0;
        for (int k = 1; k <= maxWays; k++)
            if (junction.Way(k) is { } w)
            {
                only = only == 0 ? k : only;
                if (w != lastNode) choices++;
            }
        if (only == 0) return junction.transform;
        int pick;
        if (choices == 0) pick = only;
        else
        {
            // Draw among the roads that do not lead back; the count is known, so the draw ends.
            int n = Random.Range(0, choices);
            pick = 0;
            for (int k = 1; k <= maxWays; k++)
                if (junction.Way(k) is { } w && w != lastNode && n-- == 0) { pick = k; break; }
        }
        var end = junction.Way(pick)!;
        oneWay = junction.WayMode(pick) != 1;
        var endNode = end.GetComponent<TNode>();
        wayMove = (endNode?.Number ?? 1) > 1 ? WayMove.Left : WayMove.Right;
        if (endNode != null) myStatue = endNode.nodeState;
        NewRoad();
        if (lastNode?.GetComponent<TNode>() is { } from) widthDistanceRefrash(from);
        return end;
    }

    /// <summary>Width of the road the current lane offset was drawn for.</summary>
    public float laneWidth = float.NaN;

    /// <summary>A new road: the next lane refresh draws a fresh offset.</summary>
    public void NewRoad()
    {
        maxWidthDistance -= 0.1f;
        laneWidth = float.NaN;
    }

    /// <summary>Draws a fresh lane offset when the road's width changes: anywhere across a one-way road, right of the line on a two-way road.</summary>
    public void widthDistanceRefrash(TNode node)
    {
        float w = node.widthDistance;
        // Compared with the width the lane was drawn for, not the clamped bound: a two-way road narrower than 3 or
        // wider than 20 would otherwise draw a new lane every frame and the car would weave.
        if (w == maxWidthDistance || w == laneWidth) return;
        laneWidth = w;
        if (oneWay)
        {
            maxWidthDistance = w;
            widthDistance = Random.Range(-w, w);
        }
        else
        {
            minWidthDistance = 3f;
            maxWidthDistance = Mathf.Clamp(w, 3f, 20f);
            widthDistance = Random.Range(3f, maxWidthDistance);
        }
    }
}
