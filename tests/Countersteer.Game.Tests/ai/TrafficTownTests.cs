using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.AI;
using Countersteer.Game.Race;
using Countersteer.Game.Scenes;
using Xunit.Abstractions;

namespace Countersteer.Game.Tests.Ai;

/// <summary>Traffic in the free-roam town, driven through the headless host.</summary>
[Collection("Engine")]
public sealed class TrafficTownTests(ITestOutputHelper output)
{
    static HeadlessHost Town(int seed, int scene = GameScenes.FreeStyleDayScene)
    {
        var host = new HeadlessHost(seed, GameScenes.Register);
        Assert.Null(LevelLaunch.Apply("FreeStyle", 0, autopilot: false));
        host.LoadScene(scene);
        return host;
    }

    static TrafficAIVehicle[] Cars() => EngineObject.FindObjectsOfType<TrafficAIVehicle>();

    [Fact]
    public void Explore()
    {
        using var host = Town(3);
        host.Run(200);
        var m = AIContoller.manager;
        output.WriteLine($"manager {m != null} player {m?.player?.name} prefabs {m?.vehiclesPrefabs.Length} spawner {EngineObject.FindObjectOfType<CreateAI>()?.enabled} nodes {Physics.OverlapSphere(m!.player!.position, 200f, 1 << TrafficLayers.Node, QueryTriggerInteraction.Collide).Length}");
        var pp = m.player.position;
        var ring = Physics.OverlapSphere(pp, 200f, 1 << TrafficLayers.Node, QueryTriggerInteraction.Collide).Where(c => Vector3.Distance(c.transform.position, pp) is > 180f and < 200f).ToArray();
        output.WriteLine($"ring nodes {ring.Length} cams {Camera.allCameras.Count} " + string.Join(",", ring.Select(c => $"{c.transform.position} seen {DistanceDespawn.SeenByAnyCamera(c.transform.position, 3f)}")));
        foreach (var cam in Camera.allCameras) output.WriteLine($"cam {cam.name} {cam.transform.position} fwd {cam.transform.forward} far {cam.farClipPlane} tex {cam.targetTexture != null}");
        var one = Cars()[0];
        foreach (var col in one.GetComponentsInChildren<Collider>(true))
            output.WriteLine($"col {col.GetType().Name} {col.gameObject.name} en {col.enabled} act {col.gameObject.activeInHierarchy} rb {col.attachedRigidbody?.name} trig {col.isTrigger}");
        for (int s = 0; s < 12; s++)
        {
            host.Run(300);
            var cars = Cars();
            output.WriteLine($"t={5 * (s + 1)}s cars {cars.Length} count {AIContoller.manager!.currentVehicles} humans {AIContoller.manager.currentHumans}");
            foreach (var c in cars.Take(2))
            {
                var vc = c.GetComponent<VehicleControl>()!;
                output.WriteLine($"   mass {vc.rigid!.mass} kin {vc.rigid.isKinematic} rpm {vc.motorRPM:F0} " + string.Join(" | ", vc.wheels.Select(w => $"g{w.collider!.isGrounded} rpm{w.collider.rpm:F0} mt{w.collider.motorTorque:F0} bt{w.collider.brakeTorque:F0}")));
            }
            foreach (var c in cars.Take(10))
                output.WriteLine($"  {c.name} {c.transform.position} v {c.vehicleSpeed:F1} acc {c.AIAccel:F2} steer {c.AISteer:F2} brake {c.AIBrake} rear {c.RearGear} wait {c.waitingTime:F1} stop {c.stopTimer:F1} next {c.nextNode?.name} active {c.AIActive} gear {c.GetComponent<VehicleControl>()!.currentGear}");
        }
        output.WriteLine($"errors {host.ErrorCount}");
        foreach (var e in host.LogEntries.Take(10)) output.WriteLine(e.ToString());
    }
}
