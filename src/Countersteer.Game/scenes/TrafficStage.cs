using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.AI;
using Countersteer.Game.Common;
using Countersteer.Game.Hud;
using Countersteer.Game.Race;

namespace Countersteer.Game.Scenes;

/// <summary>Starts a free-roam set piece once the cars are released (a developer option for looking at them).</summary>
public sealed class TrafficStage : Behaviour
{
    public string stage = "";
    bool done;

    static WaysControl? BusiestJunction()
    {
        var cars = FindObjectsOfType<VehicleControl>();
        return FindObjectsOfType<WaysControl>().Where(w => w.TCActive)
            .OrderByDescending(w => cars.Count(c => Vector3.Distance(c.transform.position, w.transform.position) < 60f)).FirstOrDefault();
    }

    public override void Update()
    {
        if (done || GameUI.manage is not { gameStarted: true } hud || AIControl.CurrentVehicle is not { } car) return;
        done = true;
        if (stage == DevOptions.StagePolice && AIContoller.manager is { } manager
            && manager.vehiclesPrefabs.FirstOrDefault(t => t.GetComponent<TrafficAIVehicle>()?.policeMode == true) is { } template)
        {
            // Just ahead and to the left, facing the player: in view and within reach, so the chase and the meter show at once.
            var at = car.transform.position + car.transform.forward * 22f - car.transform.right * 4f + new Vector3(0f, 0.4f, 0f);
            var police = Instantiate(template, at, Quaternion.LookRotation(-car.transform.forward, Vector3.UnitY));
            // Outside the traffic count: its removal must not free a slot it never took.
            if (police.GetComponent<DistanceDespawn>() is { } despawn) despawn.vehicle = false;
            police.SetActive(true);
            police.GetComponent<TrafficAIVehicle>()!.StartChase();
        }
        else if (stage == DevOptions.StageJunction && BusiestJunction() is { } junction)
        {
            // Into the right-hand lane of a road leading into the junction with signals that has the most traffic round it.
            var end = junction.waysConnected.First(n => n != null)!.transform;
            var dir = Vector3.Normalize(new Vector3(junction.transform.position.X - end.position.X, 0f, junction.transform.position.Z - end.position.Z));
            var right = Vector3.Cross(Vector3.UnitY, dir);
            var at = junction.transform.position - dir * 34f + right * 3.5f;
            car.transform.SetPositionAndRotation(new Vector3(at.X, car.transform.position.Y, at.Z), Quaternion.LookRotation(dir, Vector3.UnitY));
            if (car.rigid != null) car.rigid.velocity = Vector3.Zero;
        }
        else if (stage == DevOptions.StageDance && AIControl.manage?.DanceTarget is { } spot)
        {
            spot.gameObject.SetActive(false);
            hud.CarDance(true);
        }
    }
}
