using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.Content;
using Random = Countersteer.Engine.Random;

namespace Countersteer.Game.AI;

/// <summary>Spawning: pedestrians on the walkable area, cars on road nodes in a ring round the spawner.</summary>
public sealed partial class CreateAI
{
    /// <summary>Distance beyond which an unseen traffic car is removed (the templates' <see cref="DistanceDespawn.clearDistance"/>).</summary>
    public const float DespawnDistance = 150f;
    public const float SearchRadius = 200f, LaterMinDist = 180f, LaterMaxDist = 200f, HumanRadius = 150f, HumanClear = 25f;
    /// <summary>The spawner rides along with the player, so cars appear ahead of and around wherever the player is.</summary>
    public bool followPlayer = true;
    [NonCloned] bool firstPassDone;
    /// <summary>Cars spawned so far (reused ones counted again).</summary>
    [NonCloned] public int spawnedVehicles;
    [NonCloned] Collider[] nodeBuffer = new Collider[256];
    [NonCloned] Collider[] nearBuffer = new Collider[64];

    public override void Update()
    {
        var manager = AIContoller.manager;
        if (manager == null) return;
        if (followPlayer && manager.player != null) transform.position = manager.player.position;
        float dt = Time.deltaTime;

        if (createHumans && manager.humansPrefabs.Length > 0)
        {
            if (humanTimer == 0f)
            {
                CeateAIHuman(manager.humansPrefabs[Random.Range(0, manager.humansPrefabs.Length)]);
                humanTimer = InstantiateTime;
            }
            else humanTimer = Mathf.MoveTowards(humanTimer, 0f, dt);
        }

        if (createVehicles)
        {
            if (vehicleTimer == 0f) SpawnPass(manager);
            else vehicleTimer = Mathf.MoveTowards(vehicleTimer, 0f, dt);
        }
    }

    void SpawnPass(AIContoller manager)
    {
        Vector3 here = transform.position;
        int count = Overlap(here, SearchRadius, ref nodeBuffer, nodeMask, QueryTriggerInteraction.Collide);
        var found = nodeBuffer;
        // Shuffled, so that a full ring is not always filled from the same corner of the overlap.
        for (int i = count - 1; i > 0; i--)
        {
            int j = Random.Range(0, i + 1);
            (found[i], found[j]) = (found[j], found[i]);
        }
        for (int k = 0; k < count; k++)
        {
            var c = found[k];
            if (manager.vehiclesPrefabs.Length == 0) break;
            float d = Vector3.Distance(here, c.transform.position);
            if (d <= minDist || d >= maxDist) continue;
            if (c.GetComponent<TNode>() is not { } node) continue;
            // A car out of sight beyond the despawn distance would be removed on its first frame: skip the build.
            if (d > DespawnDistance && !DistanceDespawn.SeenByAnyCamera(c.transform.position, 5f)) continue;
            InstantiateVehicle(node);
            vehicleTimer = InstantiateTime;
        }
        if (!firstPassDone)
        {
            firstPassDone = true;
            minDist = LaterMinDist;
            maxDist = LaterMaxDist;
        }
    }

    /// <summary>Colliders in the sphere, into <paramref name="buffer"/>; it grows until it holds them all, after which a query allocates nothing.</summary>
    static int Overlap(Vector3 at, float radius, ref Collider[] buffer, int mask, QueryTriggerInteraction q)
    {
        int n;
        while ((n = Physics.OverlapSphereNonAlloc(at, radius, buffer, mask, q)) == buffer.Length) buffer = new Collider[buffer.Length * 2];
        return n;
    }

    /// <summary>Whether a "Vehicle" collider (or the player's car, which a new car must not land on) lies within <see cref="offsetDistance"/> of <paramref name="at"/>.</summary>
    public bool Blocked(Vector3 at)
    {
        var player = AIContoller.manager?.player;
        int n = Overlap(at, offsetDistance, ref nearBuffer, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = nearBuffer[i];
            if (c.CompareTag(TrafficTags.Vehicle) || (player != null && c.transform.root == player.root)) return true;
        }
        return false;
    }

    /// <summary>Spawns one car at <paramref name="node"/> unless the node is crowded or the cap is reached; null when none came.</summary>
    public GameObject? InstantiateVehicle(TNode node)
    {
        var manager = AIContoller.manager;
        if (manager == null || manager.vehiclesPrefabs.Length == 0) return null;
        Vector3 at = node.transform.position;
        bool blocked = Blocked(at);
        var template = manager.vehiclesPrefabs[Random.Range(0, manager.vehiclesPrefabs.Length)];
        if (blocked || manager.currentVehicles >= manager.maxVehicles) return null;
        if (!Physics.Raycast(at, -Vector3.UnitY, out var ground, 50f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            return null;
        manager.currentVehicles++;
        spawnedVehicles++;
        var car = manager.Take(template, ground.point + new Vector3(0f, 0.5f, 0f), Quaternion.Identity, out bool reused);
        car.name = "AIVehicle";
        var driver = car.GetComponent<TrafficAIVehicle>();
        if (driver != null) Configure(car.transform, driver, node);
        if (!reused) car.SetActive(true);
        else
        {
            // A reused car has started before: it takes up its new node now.
            driver?.Restart();
            car.GetComponent<TrafficCarLamps>()?.Restart();
        }
        // Colliders of a car made this frame must block the next node of the same pass.
        Physics.SyncTransforms();
        return car;
    }

    static void Configure(Transform car, TrafficAIVehicle driver, TNode node)
    {
        Transform nt = node.transform;
        Quaternion Face(Transform? target)
        {
            if (target == null) return nt.rotation;
            Vector3 d = target.position - nt.position;
            d.Y = 0f;
            return d.LengthSquared() < 1e-6f ? nt.rotation : Quaternion.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        }
        switch (node.mode)
        {
            case RoadModes.ParkWay:
                driver.vehicleStatus = VehicleStatus.EmptyOff;
                driver.enabled = false;
                car.SetPositionAndRotation(new Vector3(nt.position.X, car.position.Y, nt.position.Z), nt.rotation);
                return;
            case RoadModes.TwoWay:
                if (Random.Range(1, 3) == 1)
                {
                    driver.wayMove = WayMove.Left;
                    driver.myStatue = RoadModes.NextPoint;
                    car.rotation = Face(node.previousNode);
                    driver.nextNode = node.previousNode;
                }
                else
                {
                    driver.wayMove = WayMove.Right;
                    driver.myStatue = RoadModes.PreviousPoint;
                    car.rotation = Face(node.nextNode);
                    driver.nextNode = node.nextNode;
                }
                driver.currentNode = nt;
                car.position += Vector3.Transform(Vector3.UnitX, car.rotation) * node.widthDistance;
                return;
            default:
                driver.wayMove = WayMove.Right;
                driver.myStatue = RoadModes.PreviousPoint;
                car.rotation = Face(node.nextNode);
                driver.currentNode = nt;
                driver.nextNode = node.nextNode;
                car.position += Vector3.Transform(Vector3.UnitX, car.rotation) * (Random.Range(-node.widthDistance, node.widthDistance) / 2f);
                return;
        }
    }

    /// <summary>Spawns one pedestrian on the walkable area near the spawner, away from other pedestrians; null when none came.</summary>
    public GameObject? CeateAIHuman(GameObject template)
    {
        var manager = AIContoller.manager;
        if (manager == null) return null;
        var r = Random.insideUnitSphere * HumanRadius;
        Vector3 probe = transform.position + new Vector3(r.X, 0f, r.Z);
        if (!WalkableArea.SamplePosition(probe, out var at, HumanRadius)) return null;
        int n = Overlap(at, HumanClear, ref nearBuffer, Physics.AllLayers, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
            if (nearBuffer[i].CompareTag(TrafficTags.Human)) return null;
        if (manager.currentHumans >= manager.maxHumans) return null;
        manager.currentHumans++;
        var human = manager.Take(template, at, Quaternion.Identity, out bool reused);
        if (!reused) human.SetActive(true);
        Physics.SyncTransforms();
        return human;
    }
}

/// <summary>Tags of spawned traffic.</summary>
public static class TrafficTags
{
    public const string Vehicle = "Vehicle", Human = "Human";
}
