using System.Globalization;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.Content;
using Countersteer.Game.Vehicles;
using Color = Countersteer.Engine.Color;

namespace Countersteer.Bench;

/// <summary>
/// Per-frame cost of the garage's live preview: the appearance operation of each continuous sub-panel, applied
/// to a dressed car model with its keys rewritten in the file-backed obscuring store, against one unchanged
/// int rewrite in the same run. Budget: under 2 µs per frame for the busiest sub-panel.
/// </summary>
static class CustomizeBench
{
    [Bench("customize", "garage live preview: per-frame appearance operations and key rewrites, vs one unchanged prefs rewrite")]
    static void Run(string[] args)
    {
        string folder = Path.Combine(Path.GetTempPath(), "cs-customize-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(1);
            // The real configuration: the file-backed obscuring store with its background flush.
            DataFolder.Initialise(folder);
            var store = SecurePrefs.Store;
            var car = CarModels.Car(0);
            var shown = EngineObject.Instantiate(car);
            var rig = shown.GetComponent<CarModelRig>()!;
            rig.OwnMaterials();
            var vp = shown.AddComponent<VehicleProperties>(v => v.WireTo(rig, rig.info));
            host.Run(1);
            var paint = new Color(0.8f, 0.2f, 0.1f, 1f);
            string plate = "SLIDE 42";

            double baseline = Measure(() => store.SetInt("QN5_CurrentVehicle", 3));
            (string name, Action frame)[] panels =
            [
                ("BodyColor", () => vp.SetBodyColor(paint, 0.5f)),
                ("GlassColor", () => vp.SetGlassColor(paint, 0.3f)),
                ("WheelColor", () => vp.SetRimColor(paint, 0.25f)),
                ("BodyPattern", () => vp.SetBodyPattern(2)),
                ("SmokeColor", () => vp.SetSmokeColor(paint, false, false)),
                ("LightColor", () => vp.SetLightColor(paint, 2f, 1)),
                ("CarPlate", () => vp.SetPlateText(plate)),
                ("CarSupCamber", () => vp.SetSupCamber(1, 3f, 0.5f, 1f)),
                ("CarExust", () => vp.SetExhaustCharge(2)),
            ];
            Line("baseline unchanged int rewrite", baseline, baseline);
            double worst = 0;
            foreach (var (name, frame) in panels)
            {
                double ns = Measure(frame);
                worst = Math.Max(worst, ns);
                Line(name, ns, baseline);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"customize: busiest sub-panel {worst:F1} ns/frame = {worst / 2000:F3} of the 2 µs budget -> {(worst < 2000 ? "under budget" : "OVER budget")}"));
        }
        finally
        {
            DataFolder.Shutdown();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static void Line(string what, double ns, double baseline) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"customize: {what,-32} {ns,8:F1} ns/frame  {ns / baseline,6:F2}x baseline"));

    static double Measure(Action op) => PrefsBench.Measure(_ => op());
}
