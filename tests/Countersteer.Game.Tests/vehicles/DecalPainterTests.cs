using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.Common;
using Countersteer.Game.Tests.Menu;
using Countersteer.Game.Vehicles;

namespace Countersteer.Game.Tests.Vehicles;

[Collection("Engine")]
public sealed class DecalPainterTests
{
    /// <summary>A 2 m box body at the origin and a camera 5 m behind it looking along +Z.</summary>
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new(3);
        public readonly Transform Body;
        public readonly Camera Cam;
        public readonly DecalPainter Painter;

        public Rig()
        {
            var body = new GameObject("Body");
            body.AddComponent<MeshFilter>().sharedMesh = Driving.TestDrive.LowPolyMesh.Box(new Vector3(2, 2, 2));
            body.AddComponent<MeshRenderer>().sharedMaterial = new Material("Body");
            Body = body.transform;
            Cam = new GameObject("Cam").AddComponent<Camera>();
            Cam.transform.position = new Vector3(0, 0, -5);
            Painter = new GameObject("Painter").AddComponent<DecalPainter>(p => { p.currentCarBody = Body; p.vehicleId = "T"; p.viewCamera = Cam; });
            Host.Run(1);
        }

        public void Dispose() => Host.Dispose();
    }

    static int Count() => SecurePrefs.GetInt(CarKeys.For(CarKeys.Decals, "T"));

    [Fact]
    public void The_preview_sits_where_the_view_meets_the_body_and_stays_put_without_a_hit()
    {
        using var r = new Rig();
        var p = r.Painter.preview!.transform.position;
        Assert.Equal(-1f - DecalPainter.StandOff, p.Z, 3);
        r.Painter.cameraMode = 3;
        r.Painter.dragVelocity = new Vector2(25, 50);
        float size = r.Painter.preview.orthographicSize;
        r.Cam.transform.position = new Vector3(10, 0, -5);
        r.Host.Run(1);
        Assert.Equal(p, r.Painter.preview.transform.position);
        Assert.Equal(size, r.Painter.preview.orthographicSize);
        r.Cam.transform.position = new Vector3(0, 0, -5);
        r.Host.Run(1);
        Assert.Equal(size + 1f, r.Painter.preview.orthographicSize, 3);
    }

    [Fact]
    public void Prints_stop_at_five_and_clearing_then_printing_rewrites_entry_one()
    {
        using var r = new Rig();
        for (int i = 0; i < 5; i++) r.Painter.PrintDecale();
        Assert.Equal(5, Count());
        SecurePrefs.SetVector3(CarKeys.Decal(5, CarKeys.DPos, "T"), new Vector3(9, 9, 9));
        r.Painter.PrintDecale();
        Assert.Equal((5, 5), (r.Painter.decaleNum, Count()));
        Assert.Equal(new Vector3(9, 9, 9), SecurePrefs.GetVector3(CarKeys.Decal(5, CarKeys.DPos, "T")));
        r.Host.Run(1);
        Assert.Equal(5, r.Body.GetComponentsInChildren<PaintedDecal>().Length);

        r.Painter.NewDecale();
        r.Host.Run(1);
        Assert.Equal((0, 0), (r.Painter.decaleNum, Count()));
        Assert.Empty(r.Body.GetComponentsInChildren<PaintedDecal>());
        r.Painter.currentSprite = 4;
        r.Painter.PrintDecale();
        Assert.Equal((1, 4), (Count(), SecurePrefs.GetInt(CarKeys.Decal(1, CarKeys.CurDecals, "T"))));
    }

    [Fact]
    public void A_rolled_decal_comes_back_where_and_as_it_was_printed()
    {
        using var r = new Rig();
        r.Painter.rotateDecale = 30f;
        r.Host.Run(1);
        r.Painter.PrintDecale();
        var printed = r.Body.GetComponentsInChildren<PaintedDecal>().Single().transform;
        var (pos, rot) = (printed.position, printed.rotation);
        DecalPainter.LoadDecals(r.Body, "T", Count());
        r.Host.Run(1);
        var loaded = r.Body.GetComponentsInChildren<PaintedDecal>().Single().transform;
        Assert.True(Vector3.Distance(pos, loaded.position) < 1e-3f);
        Assert.True(MathF.Abs(Quaternion.Dot(rot, loaded.rotation)) > 0.9999f);
        Assert.Equal(30f, loaded.localEulerAngles.Z, 1);
    }

    [Fact]
    public void The_panel_enables_paint_below_five_and_clear_above_none()
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        m.CustomizeActive(true);
        m.CustomizeSelect((int)Customize.BodyDecale);
        var ui = m.customizeUI;
        f.Host.Run(1);
        Assert.Equal((true, false, "0/5"), (ui.decalPaint!.interactable, ui.decalNew!.interactable, ui.maxDecals!.text));
        for (int i = 0; i < 5; i++) m.PrintDecal();
        f.Host.Run(1);
        Assert.Equal((false, true, "5/5"), (ui.decalPaint.interactable, ui.decalNew.interactable, ui.maxDecals.text));
        Assert.Equal(5, m.currentCarP!.VP!.body!.GetComponentsInChildren<PaintedDecal>().Length);

        // The next car of this model loads them.
        m.InstantiateCar(0);
        f.Host.Run(2);
        Assert.Equal(5, m.currentCarP!.VP!.body!.GetComponentsInChildren<PaintedDecal>().Length);
        Assert.Equal(5, m.decalPaint!.decaleNum);
    }
}

[Collection("Engine")]
public sealed class RacerDecalTests
{
    [Fact]
    public void Computer_racers_keep_their_models_look_and_none_of_the_stored_decals_of_the_player()
    {
        using var host = new HeadlessHost(3, GameScenes.Register);
        Assert.Null(LevelLaunch.Apply("Race", 0, false));
        // Two decals stored for every model: the player's car wears its own, a racer none.
        foreach (var car in CarCatalogue.Cars)
        {
            SecurePrefs.SetInt(CarKeys.For(CarKeys.Decals, car.vehicleId), 2);
            for (int n = 1; n <= 2; n++)
            {
                SecurePrefs.SetColor(CarKeys.Decal(n, CarKeys.DColor, car.vehicleId), Color.White);
                SecurePrefs.SetVector2(CarKeys.Decal(n, CarKeys.DSize, car.vehicleId), new Vector2(1, 0.5f));
            }
        }
        new GameObject("AccountControl").AddComponent<AccountControl>().KeepAcrossLoads();
        host.LoadScene(4);
        host.Run(5);
        var cars = EngineObject.FindObjectsOfType<CarController>();
        Assert.Equal(4, cars.Length);
        foreach (var car in cars)
            Assert.Equal(car.AICarActive ? 0 : 2, car.VP!.body!.GetComponentsInChildren<PaintedDecal>().Length);
    }
}
