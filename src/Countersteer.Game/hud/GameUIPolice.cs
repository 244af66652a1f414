using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.AI;
using Countersteer.Game.Race;
using Countersteer.Game.Vehicles;

namespace Countersteer.Game.Hud;

/// <summary>The arrest meter: fills while police cars are near the player, drains when they are not.</summary>
public sealed class ArrestMeter
{
    public const float Reach = 20f, FillSeconds = 15f, DrainPerSecond = 0.125f;
    public float fill;

    /// <summary>One frame with <paramref name="near"/> police cars within reach; true when the meter is full (the player is arrested).</summary>
    public bool Step(int near, float dt)
    {
        if (near > 0)
        {
            for (int i = 0; i < near && fill < 1f; i++) fill = Mathf.MoveTowards(fill, 1f, dt / FillSeconds);
            return fill >= 1f;
        }
        if (fill > 0f) fill = Mathf.MoveTowards(fill, 0f, dt * DrainPerSecond);
        return false;
    }
}

public sealed partial class GameUI
{
    public readonly ArrestMeter arrest = new();

    /// <summary>
    /// FreeStyle: with no police chasing the drift display runs (the run scores it); with police the flashing sign
    /// shows, the arrest meter fills for every police car within reach (a full meter ends the run) and the drift
    /// display stays clear.
    /// </summary>
    public void PoliceStep(CarController? car)
    {
        var police = AIContoller.manager?.PoliceCars;
        if (police == null || police.Count == 0)
        {
            Show(policeUI.policeLights, false);
            Show(policeUI.policeArrested, false);
            return;
        }
        Show(policeUI.policeLights, true);
        if (policeUI.policeLights != null && policeUI.policeLights.GetComponent<Image>() is { } sign)
            sign.color = ((int)(Time.time * 4f) & 1) == 0 ? new Color(0.9f, 0.1f, 0.1f, 0.9f) : new Color(0.1f, 0.3f, 1f, 0.9f);
        int near = 0;
        if (car != null)
            foreach (var p in police)
                if (p != null && Vector3.Distance(p.transform.position, car.transform.position) < ArrestMeter.Reach) near++;
        if (near > 0) Show(policeUI.policeArrested, true);
        bool arrested = arrest.Step(near, Time.deltaTime);
        if (near == 0 && arrest.fill == 0f) Show(policeUI.policeArrested, false);
        if (policeUI.arrestedFill != null) policeUI.arrestedFill.fillAmount = arrest.fill;

        drift.driftAmount = 0;
        driftGroupAlpha = 0f;
        driftWheelBarFill = 0f;
        driftWheelAngle = 0f;
        SetText(panels.driftText, "");
        if (arrested) GameFinished();
    }
}
