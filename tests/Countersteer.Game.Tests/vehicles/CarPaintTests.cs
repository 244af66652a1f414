/*
 * Checks that cars built from shared model templates get materials of their own, so painting one
 * changes neither another car nor the template. The tests write a car's record to SecurePrefs,
 * build cars with LevelCar and run a frame, in which the cars take up their paint; then they
 * compare colours and material identity. The record is shared by the cars of a model, so the order
 * of storing, building and running frames decides which colour a car gets.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game;
using Color = Countersteer.Engine.Color;

namespace Countersteer.Game.Tests.Vehicles;

/// <summary>Cars built from the cached model templates, as levels and the garage build them.</summary>
[Collection("Engine")]
public sealed class CarPaintTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each test has its own host, and Dispose ends
    /// it.
    /// </summary>
    readonly HeadlessHost host = new(5);

    public void Dispose() => host.Dispose();

    static string Id(int model) => CarCatalogue.Cars[model].vehicleId;

    static void Store(int model, string prefix, Color c) => SecurePrefs.SetColor(CarKeys.For(prefix, Id(model)), c);

    /// <summary>
    /// The racer flag is set after building but before the next frame, so callers must run
    /// host.Frame() before they look at the paint. Cars of the same model stand on the same spot.
    /// </summary>
    static VehicleProperties LevelCar(int model, bool racer = false)
    {
        var car = CarAssembly.Build(model, new Vector3(model * 5f, 0f, 0f), Quaternion.Identity);
        car.AICarActive = racer;
        return car.VP!;
    }

    static Material[] BodyMaterials(VehicleProperties vp) => vp.body!.GetComponent<MeshRenderer>()!.sharedMaterials;

    [Fact]
    public void Every_car_of_a_model_wears_its_own_paint_and_the_template_keeps_its_own()
    {
        var template = CarModels.Car(0).GetComponent<CarModelRig>()!;
        // Taken before a car is built, to compare with the template at the end.
        var (templateBody, templateRim, templateGlass) = (template.bodyMat!.color, template.rimMat!.color, template.glassMat!.color);
        Color red = new(1f, 0f, 0f, 1f), blue = new(0f, 0f, 1f, 1f), green = new(0f, 1f, 0f, 1f);

        Store(0, CarKeys.BodyColor, red);
        var first = LevelCar(0);
        host.Frame();
        // The first car took red in the frame above, so the new record reaches only the cars built
        // after it.
        Store(0, CarKeys.BodyColor, blue);
        var second = LevelCar(0);
        var racer = LevelCar(0, racer: true);
        host.Frame();
        first.SetRimColor(green, 0.9f);
        first.SetGlassColor(green, 0.7f);

        Assert.Equal(red, first.bodyMat!.color);
        Assert.Equal(blue, second.bodyMat!.color);
        // The first car's green rims and glass must not show up here; the second car keeps white
        // rims and its faint black glass.
        Assert.Equal(Color.White, second.rimMat!.GetColor(VehicleProperties.DiffuseColor));
        Assert.Equal(new Color(0f, 0f, 0f, 0.2f), second.glassMat!.GetColor(VehicleProperties.DiffuseColor));
        Assert.Equal((templateBody, templateRim, templateGlass), (template.bodyMat.color, template.rimMat.color, template.glassMat.color));
        var bodies = new[] { first, second, racer }.Select(v => v.bodyMat).Append(template.bodyMat).Distinct().Count();
        // Three cars and the template: two of them sharing a body material would bring the count
        // down to 3.
        Assert.Equal(4, bodies);
        foreach (var vp in new[] { first, second, racer })
        {
            // The drawn body is the record's material, with the model's other surfaces (trim, lamps…) still there.
            var rig = vp.GetComponentInChildren<CarModelRig>()!;
            Assert.Same(vp.bodyMat, rig.bodyMat);
            Assert.Contains(vp.bodyMat, BodyMaterials(vp));
            Assert.DoesNotContain(template.bodyMat, BodyMaterials(vp));
            Assert.Equal(template.body!.GetComponent<MeshRenderer>()!.sharedMaterials.Length, BodyMaterials(vp).Length);
        }

        // The garage shows the model in what was stored last, not in whatever a level painted.
        var shown = EngineObject.Instantiate(CarModels.Car(0), Vector3.Zero, Quaternion.Identity);
        shown.AddComponent<GarageCar>(g => g.vehicleId = Id(0));
        host.Frame();
        var shownRig = shown.GetComponent<CarModelRig>()!;
        // Blue was the last colour stored for this model, although the first car is still red.
        Assert.Equal(blue, shownRig.bodyMat!.color);
        Assert.Contains(shownRig.bodyMat, shownRig.body!.GetComponent<MeshRenderer>()!.sharedMaterials);
        Assert.Equal(templateBody, template.bodyMat.color);
    }

    [Fact]
    public void Fitted_wheels_carry_the_cars_rim_paint_and_tyre_texture()
    {
        Color rim = new(0f, 1f, 0f, 1f);
        Store(1, CarKeys.RimColor, rim);
        // These are indices: tyre texture 3 of wheelTextures and wheel 5 of the parts catalogue,
        // the same wheel whose template is looked up below.
        SecurePrefs.SetInt(CarKeys.For(CarKeys.RimTex, Id(1)), 3);
        SecurePrefs.SetInt(CarKeys.For(CarKeys.Wheel, Id(1)), 5);
        var vp = LevelCar(1);
        var other = LevelCar(1, racer: true);
        host.Frame();
        var tyres = VehicleParts.Current.wheelTextures;
        var templateTyre = PartsCatalogue.Instance.wheels[5].wheel.GetComponentsInChildren<MeshRenderer>(true)[0]
            .sharedMaterials.Single(m => m.name.Contains("Wheel"));
        // Remembered so that the end of the test can show that fitting and changing tyres did not
        // write to the catalogue's own material.
        var templateTexture = templateTyre.mainTexture;

        // Looks at the one visual under each of the four wheel transforms. Materials are told
        // apart by name: those with "Mat" must be the car's own rim material, and exactly one with
        // "Wheel" is the tyre. The set collects the tyre materials, so it holds one entry if the
        // four wheels share it.
        void Check(Texture2D? tyre)
        {
            var car = vp.carController!;
            var models = new[] { car.FrontLeftWheelTransform!, car.FrontRightWheelTransform!, car.RearLeftWheelTransform!, car.RearRightWheelTransform! };
            var tyreMats = new HashSet<Material>();
            foreach (var model in models)
            {
                var visual = Assert.Single(model.Cast<Transform>());
                var mats = visual.GetComponent<MeshRenderer>()!.sharedMaterials;
                Assert.All(mats.Where(m => m.name.Contains("Mat")), m => Assert.Same(vp.rimMat, m));
                Assert.Contains(vp.rimMat, mats);
                var t = Assert.Single(mats, m => m.name.Contains("Wheel"));
                Assert.Same(tyre, t.mainTexture);
                tyreMats.Add(t);
                Assert.Equal(model.name.EndsWith('R'), visual.localScale.X < 0); // right wheels mirrored
            }
            Assert.Single(tyreMats); // one tyre material per car, not per wheel
        }

        Check(tyres[3]);
        Assert.Equal(rim, vp.rimMat!.GetColor(VehicleProperties.DiffuseColor));
        // The second argument picks the texture, which is why tyres[1] is expected next. The frame
        // afterwards comes before the check, as the wheels are examined again from scratch.
        vp.CahngeWheelTex(7, 1);
        vp.SetRimColor(new Color(1f, 0f, 1f, 1f), 0.8f);
        host.Frame();
        Check(tyres[1]);
        Assert.Equal(0.8f, vp.rimMat.GetFloat(VehicleProperties.ReflectionStrength));
        Assert.NotSame(vp.rimMat, other.rimMat);
        // The racer is the same model with the same record, yet its rims stay white: neither the
        // stored green nor the later magenta reaches it.
        Assert.Equal(Color.White, other.rimMat!.GetColor(VehicleProperties.DiffuseColor));
        Assert.Same(templateTexture, templateTyre.mainTexture);
    }
}
