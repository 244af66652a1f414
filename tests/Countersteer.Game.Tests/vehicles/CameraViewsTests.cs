using System.Numerics;
using Countersteer.Driving;
using Countersteer.Engine;

namespace Countersteer.Game.Tests.Vehicles;

/// <summary>
/// What each view of the player's camera shows on a real Race level, measured by casting a grid of rays through the
/// view: how much of the picture the player's own car covers, and where, and whether the road lies ahead.
/// </summary>
[Collection("Engine")]
public sealed class CameraViewsTests
{
    const int Columns = 32, Rows = 18;

    readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C);

    /// <summary>The opaque triangles the renderer draws for <paramref name="car"/>, in world space (glass is seen through).</summary>
    static List<Tri> OwnTriangles(CarController car)
    {
        var list = new List<Tri>();
        foreach (var r in car.visualRoot!.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.GetComponent<MeshFilter>()?.sharedMesh is not Mesh mesh) continue;
            var m = r.transform.localToWorldMatrix;
            var v = mesh.vertices.Select(p => Vector3.Transform(p, m)).ToArray();
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                if (s < r.sharedMaterials.Length && r.sharedMaterials[s] is { transparent: true }) continue;
                var t = mesh.GetTriangles(s);
                for (int i = 0; i < t.Length; i += 3) list.Add(new Tri(v[t[i]], v[t[i + 1]], v[t[i + 2]]));
            }
        }
        return list;
    }

    /// <summary>Back faces are culled, as the renderer culls them.</summary>
    static float? Hit(in Tri t, Vector3 o, Vector3 d) => RayHits.Triangle(t.A, t.B, t.C, o, d, frontOnly: true);

    /// <summary>Share of the picture the own car covers, the share of its top 40 % it covers, and whether the picture's centre is the car.</summary>
    static (float all, float top, bool centre) Coverage(Camera cam, List<Tri> own)
    {
        int hits = 0, topHits = 0, topCells = 0;
        bool centre = false;
        var o = cam.transform.position;
        for (int i = 0; i < Columns; i++)
            for (int j = 0; j < Rows; j++)
            {
                float u = (i + 0.5f) / Columns, v = (j + 0.5f) / Rows;
                var d = Vector3.Normalize(cam.ViewportToWorldPoint(new Vector3(u, v, 1f)) - o);
                // Closer than the near plane is cut away by the renderer.
                float near = cam.nearClipPlane / MathF.Max(0.1f, Vector3.Dot(d, cam.transform.forward));
                bool mine = own.Any(t => Hit(t, o, d) is float h && h > near);
                if (mine) hits++;
                if (v > 0.6f) { topCells++; if (mine) topHits++; }
                if (mine && i == Columns / 2 && j == Rows / 2) centre = true;
            }
        return (hits / (float)(Columns * Rows), topHits / (float)topCells, centre);
    }

    [Fact]
    public void A_race_starts_in_the_wheel_view_and_every_view_shows_the_road_ahead_with_the_car_in_its_place()
    {
        using var host = TestLevels.Open("Race", 4);
        var chase = AIControl.manage!.carCamera!;
        var car = AIControl.CurrentVehicle!;
        Assert.Equal(CarCamera.Wheel, chase.cameraMode);
        host.Run(30, 1f / 60f);
        var cam = chase.targetCamera!;
        var problems = new List<string>();
        foreach (var (view, name, min, max) in new[]
                 {
                     (CarCamera.Wheel, "wheel", 0.02f, 0.2f),
                     (CarCamera.FirstPerson, "first-person", 0.05f, 0.35f),
                     (CarCamera.ThirdPerson, "chase", 0.04f, 0.3f),
                 })
        {
            chase.SetView(view);
            host.Run(3, 1f / 60f);
            var (all, top, centre) = Coverage(cam, OwnTriangles(car));
            if (all < min || all > max) problems.Add($"{name}: the own car covers {all:P0} of the picture ({min:P0}..{max:P0})");
            // A mirror or a roof edge standing in the sky.
            if (view != CarCamera.ThirdPerson && top > 0.06f) problems.Add($"{name}: the own car covers {top:P0} of the top of the picture");
            if (view != CarCamera.ThirdPerson && centre) problems.Add($"{name}: the picture's centre is the own car");
            var d = Vector3.Normalize(cam.ViewportToWorldPoint(new Vector3(0.5f, 0.4f, 1f)) - cam.transform.position);
            bool road = false;
            var from = cam.transform.position;
            // Through the own car (a chase view looks over it) to what lies beyond.
            for (int k = 0; k < 4 && !road; k++)
            {
                if (!Physics.Raycast(from, d, out var hit, 120f)) break;
                road = !hit.collider.transform.IsChildOf(car.transform);
                from = hit.point + d * 0.05f;
            }
            if (!road) problems.Add($"{name}: no ground below the middle of the picture");
            if (view == CarCamera.ThirdPerson)
            {
                var p = cam.WorldToViewportPoint(car.transform.position);
                if (p.Z <= 0 || p.X is < 0.35f or > 0.65f || p.Y is < 0.15f or > 0.6f) problems.Add($"chase: the car stands at {p} in the picture");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
