using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game.AI;
using Countersteer.Game.Common;
using Countersteer.Game.Content;
using Countersteer.Game.Vehicles;

namespace Countersteer.Game.Race;

/// <summary>
/// The player's best lap in Drift and Race: records the car's pose every fixed step of a timed lap, offers each
/// finished lap to the <see cref="GhostStore"/> (kept only when faster), and drives a translucent copy of the car
/// along the best lap from the start of every lap while the ghost switch is on.
/// </summary>
public sealed class GhostRun : Behaviour
{
    public const float GhostAlpha = 0.35f;

    public AIControl? control;
    /// <summary>The best lap so far (stored or driven now); null until there is one.</summary>
    public GhostLap? best;
    /// <summary>The translucent car; null while there is no ghost.</summary>
    public Transform? ghostCar;

    CarController? car;
    LapBook? book;
    // Room for a two-minute lap at 50 fixed steps a second, so recording the first lap does not grow the lists in play.
    const int ExpectedSteps = 2 * 60 * 50;
    readonly List<Vector3> positions = new(ExpectedSteps);
    readonly List<Quaternion> rotations = new(ExpectedSteps);
    int lastLap;
    bool timing, done;
    int stepsThisLap;

    public static bool Shown => StoredSwitch.IsOn(StoredKeys.GhostActive);

    public override void FixedUpdate()
    {
        if (!CheckLap()) return;
        // The lap clock starts with the race; before that the car waits on the grid.
        timing |= book!.playerCurrentTime > 0f;
        if (!timing) return;
        positions.Add(car!.transform.position);
        rotations.Add(car.transform.rotation);
        stepsThisLap++;
    }

    /// <summary>Closes the lap when the lap book has counted one (it does so in its frame step); false once there is nothing to record.</summary>
    bool CheckLap()
    {
        if (done) return false;
        if (car == null && !Bind()) return false;
        if (book!.currentLap != lastLap)
        {
            FinishLap(book.playerLastTime);
            lastLap = book.currentLap;
        }
        if (car!.playerGameFinished) done = true;
        return !done;
    }

    bool Bind()
    {
        control ??= AIControl.manage;
        var player = AIControl.CurrentVehicle;
        var laps = player == null ? null : LevelRun.LapsOf(player);
        if (control == null || player == null || laps == null) return false;
        if (control.gameMode is not (GameMode.Drift or GameMode.Race))
        {
            done = true;
            return false;
        }
        car = player;
        book = laps;
        lastLap = laps.currentLap;
        best = GhostStore.Load(control.gameMode, control.SceneNumber);
        if (best is not null) MakeGhostCar(best.car);
        return true;
    }

    void FinishLap(float lapTime)
    {
        if (positions.Count > 1 && lapTime > 0f)
        {
            var lap = new GhostLap
            {
                mode = control!.gameMode,
                scene = control.SceneNumber,
                car = control.currentCar,
                lapTime = lapTime,
                step = Time.fixedDeltaTime,
                positions = positions.ToArray(),
                rotations = rotations.ToArray(),
            };
            if (best is null || lapTime < best.lapTime)
            {
                best = lap;
                if (ReplayPlayback.Current == null && GhostStore.Offer(lap)) Log.Info($"ghost: new best lap {TimeFormat.FormatSeconds(lapTime)} kept");
                if (ghostCar == null) MakeGhostCar(lap.car);
            }
        }
        positions.Clear();
        rotations.Clear();
        stepsThisLap = 0;
    }

    public override void LateUpdate()
    {
        CheckLap();
        if (ghostCar == null) return;
        bool show = best is not null && timing && !done && Shown;
        if (ghostCar.gameObject.activeSelf != show) ghostCar.gameObject.SetActive(show);
        if (!show) return;
        // Between fixed steps the pose runs on with the frame, so the ghost moves smoothly.
        float t = stepsThisLap * best!.step + Math.Max(0f, Time.time - Time.fixedTime);
        var (p, r) = best.PoseAt(t);
        ghostCar.SetPositionAndRotation(p, r);
    }

    /// <summary>Seconds into the current lap, as the ghost plays it.</summary>
    public float LapClock => best is null ? 0f : stepsThisLap * best.step;

    void MakeGhostCar(int carIndex)
    {
        if (carIndex < 0 || carIndex >= CarCatalogue.Cars.Count) carIndex = 0;
        var go = Instantiate(CarModels.Car(carIndex));
        go.name = "Ghost";
        foreach (var r in go.GetComponentsInChildren<Renderer>(true))
            r.sharedMaterials = r.sharedMaterials.Select(Translucent).ToArray();
        foreach (var l in go.GetComponentsInChildren<Light>(true)) l.enabled = false;
        go.SetActive(false);
        ghostCar = go.transform;
    }

    static readonly Dictionary<Material, Material> translucent = new();

    static Material Translucent(Material m)
    {
        if (translucent.TryGetValue(m, out var t) && t) return t;
        t = new Material(m) { transparent = true };
        var c = m.color;
        t.color = new Color(c.r * 0.6f + 0.25f, c.g * 0.6f + 0.3f, c.b * 0.6f + 0.4f, GhostAlpha);
        translucent[m] = t;
        return t;
    }
}
