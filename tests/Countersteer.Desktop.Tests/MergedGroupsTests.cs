/*
 * Drives MergedGroups through single frames and checks which car parts it replaces with merged
 * draws. Rig builds the car and records the uploaded meshes; its Frame method places the camera,
 * lists the renderers, announces the car's run with Note and then calls Apply. Apply takes the
 * merged renderers out of the list and adds draw items in their place. The groups remember earlier
 * frames, so the order of Frame calls within a test matters, and a steady upload count shows that
 * existing meshes were reused.
 */
using System.Numerics;
using Countersteer.Desktop.Rendering;
using Countersteer.Driving.TestDrive;
using Countersteer.Engine;

namespace Countersteer.Desktop.Tests;

/// <summary>A small car: a two-material body, a mirrored wheel, glass and a lens that can flash; merged through a stand-in for the GPU.</summary>
public class MergedGroupsTests
{
    sealed class Rig
    {
        public readonly List<GpuCache.MeshData> uploads = new();
        public readonly MergedGroups groups;
        public readonly LodGroup car;
        public readonly MeshRenderer body, wheel, glass, lens;
        /// <summary>
        /// The transparent glass has to stay out of the merge. The lens is unlit but opaque, so it
        /// can be merged.
        /// </summary>
        public readonly Engine.Material paint = new("Paint"), trim = new("Trim"), rubber = new("Rubber"),
            tint = new("Glass") { transparent = true }, lamp = new("Lens") { lit = false };
        public readonly Camera camera;

        public Rig()
        {
            // Records the mesh instead of sending it to a GPU. The centre is the mean of the
            // vertices, and Math.Max keeps an empty mesh from dividing by zero.
            groups = new MergedGroups((d, _) =>
            {
                uploads.Add(d);
                return new GpuPart { centre = d.Positions.Aggregate(Vector3.Zero, (a, b) => a + b) / Math.Max(1, d.Positions.Length), radius = 1f, empty = d.Indices.Length == 0 };
            }, _ => { }, _ => { });
            var root = new GameObject("Car");
            root.transform.position = new Vector3(10, 0, 5);
            car = root.AddComponent<LodGroup>();
            var bodyMesh = LowPolyMesh.Box(new Vector3(1.8f, 1f, 4f));
            bodyMesh.subMeshCount = 2;
            // The box's 36 indices are read before submesh 0 is overwritten, then split into 18
            // each, so paint and trim both get six triangles.
            var all = bodyMesh.GetTriangles(0);
            bodyMesh.SetTriangles(all[..18], 0);
            bodyMesh.SetTriangles(all[18..], 1);
            body = Part(root, "Body", bodyMesh, Vector3.Zero, Vector3.One, paint, trim);
            // The scale of -1 in x mirrors the wheel, which reverses the winding of its triangles
            // unless the merge swaps it back.
            wheel = Part(root, "WheelR", LowPolyMesh.Box(new Vector3(0.3f, 0.6f, 0.6f)), new Vector3(0.9f, -0.3f, 1.3f), new Vector3(-1, 1, 1), rubber);
            glass = Part(root, "Glass", LowPolyMesh.Box(new Vector3(1.6f, 0.5f, 1.5f)), new Vector3(0, 0.7f, 0), Vector3.One, tint);
            lens = Part(root, "Lens", LowPolyMesh.Box(new Vector3(0.4f, 0.1f, 0.2f)), new Vector3(0, 1.2f, 0), Vector3.One, lamp);
            camera = new GameObject("Eye").AddComponent<Camera>();
            camera.fieldOfView = 60f;
        }

        static MeshRenderer Part(GameObject root, string name, Engine.Mesh mesh, Vector3 at, Vector3 scale, params Engine.Material[] mats)
        {
            var go = new GameObject(name);
            go.transform.SetParent(root.transform, false);
            go.transform.localPosition = at;
            go.transform.localScale = scale;
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterials = mats;
            return r;
        }

        /// <summary>One frame seen from <paramref name="distance"/> metres: what is left to draw part by part, and the merged draws.</summary>
        public (List<MeshRenderer> parts, List<DrawItem> merged) Frame(float distance, bool lensOn = true)
        {
            // The camera backs off along -Z from the car, so the distance holds wherever the car
            // stands: 400 m puts it at z = -395.
            camera.transform.position = car.transform.position - new Vector3(0, 0, distance);
            var list = new List<MeshRenderer> { body, wheel, glass };
            if (lensOn) list.Add(lens);
            var outsider = new GameObject("Cone").AddComponent<MeshRenderer>();
            list.Insert(0, outsider);
            // The outsider sits at index 0, so the car's run starts at 1 and ends with the list.
            // Apply relies on this range, so Note has to come first.
            groups.Note(car, 1, list.Count);
            var items = new List<DrawItem>();
            groups.Apply(list, items, camera, 216);
            // A renderer outside the noted run must keep its place; it is then skipped in the
            // returned parts.
            Assert.Same(outsider, list[0]);
            return (list.Skip(1).ToList(), items);
        }
    }

    [Fact]
    public void A_far_car_is_drawn_as_one_mesh_per_opaque_material_and_a_near_one_part_by_part()
    {
        using var host = new HeadlessHost();
        var rig = new Rig();

        var (parts, merged) = rig.Frame(400f);
        Assert.Equal([rig.glass], parts);
        // Both sides are sorted by name because the order of the merged draws is not part of the
        // check.
        Assert.Equal(new[] { rig.paint, rig.trim, rig.rubber, rig.lamp }.OrderBy(m => m.name), merged.Select(i => i.material).OrderBy(m => m.name));
        // The merged vertices are in the car's space, so the car's own matrix places each of these
        // draws.
        Assert.All(merged, i => Assert.Equal(rig.car.transform.localToWorldMatrix, i.world));

        // The mirrored wheel keeps its faces outward: the winding is undone with the mirror.
        var wheel = rig.uploads.First(d => d.Indices.Length == 36 && d.Positions.All(p => p.X > 0.5f));
        // The wheel was picked out by place: its box spans x 0.75 to 1.05, while the other boxes
        // are centred on x = 0. This centre is its position in the car.
        var centre = new Vector3(0.9f, -0.3f, 1.3f);
        var box = LowPolyMesh.Box(new Vector3(0.3f, 0.6f, 0.6f));
        // Dots the face normal with the direction from the box centre to the triangle's middle;
        // the sign tells whether the face points outward or inward.
        float Side(Vector3[] p, int[] t, int k, Vector3 c) =>
            Vector3.Dot(Vector3.Cross(p[t[k + 1]] - p[t[k]], p[t[k + 2]] - p[t[k]]), (p[t[k]] + p[t[k + 1]] + p[t[k + 2]]) / 3 - c);
        // The sign is taken from an unmerged, unmirrored box, so the test need not assume a
        // winding convention.
        float original = MathF.Sign(Side(box.vertices, box.triangles, 0, Vector3.Zero));
        for (int k = 0; k < wheel.Indices.Length; k += 3)
            Assert.Equal(original, MathF.Sign(Side(wheel.Positions, wheel.Indices, k, centre)));

        // The same rig seen from 3 m must give all four parts back in their order, even though its
        // merged meshes already exist.
        var near = rig.Frame(3f);
        Assert.Equal([rig.body, rig.wheel, rig.glass, rig.lens], near.parts);
        Assert.Empty(near.merged);
    }

    [Fact]
    public void A_second_car_of_the_same_model_shares_the_merged_meshes_with_its_own_paint()
    {
        using var host = new HeadlessHost();
        var rig = new Rig();
        rig.Frame(400f);
        int uploads = rig.uploads.Count;

        var twin = EngineObject.Instantiate(rig.car.gameObject);
        twin.transform.position = rig.car.transform.position + new Vector3(3, 0, 0);
        var red = new Engine.Material("Red");
        var twinRenderers = twin.GetComponentsInChildren<MeshRenderer>(true).ToList();
        twinRenderers.Find(r => r.gameObject.name == "Body")!.sharedMaterials = [red, rig.trim];
        // This list holds only the twin's renderers, so its run starts at 0.
        rig.groups.Note(twin.GetComponent<LodGroup>()!, 0, twinRenderers.Count);
        var items = new List<DrawItem>();
        rig.groups.Apply(twinRenderers, items, rig.camera, 216);

        // The twin differs only in place and paint, so it needs no new upload and no second model.
        // Its materials have to come from its own renderers, as the checks for red and the old
        // paint show.
        Assert.Equal(uploads, rig.uploads.Count);
        Assert.Equal(1, rig.groups.ModelCount);
        Assert.Contains(red, items.Select(i => i.material));
        Assert.DoesNotContain(rig.paint, items.Select(i => i.material));
        Assert.All(items, i => Assert.Equal(twin.transform.localToWorldMatrix, i.world));
    }

    [Fact]
    public void A_part_that_comes_and_goes_is_drawn_on_its_own_and_a_repainted_part_is_merged_again()
    {
        using var host = new HeadlessHost();
        var rig = new Rig();
        rig.Frame(400f);
        int firstBuild = rig.uploads.Count;

        // The lens goes dark: the car is merged again without it, and from then on the lens is drawn on its own.
        var dark = rig.Frame(400f, lensOn: false);
        Assert.Equal([rig.glass], dark.parts);
        Assert.DoesNotContain(rig.lamp, dark.merged.Select(i => i.material));
        var lit = rig.Frame(400f, lensOn: true);
        // The lens is lit again but stays out of the merge, so a flashing lens does not force a
        // rebuild at each change.
        Assert.Equal([rig.glass, rig.lens], lit.parts);
        Assert.DoesNotContain(rig.lamp, lit.merged.Select(i => i.material));
        Assert.Contains(rig.paint, lit.merged.Select(i => i.material));

        // New paint on the body is merged at once; the old paint is gone from the merge.
        var gold = new Engine.Material("Gold");
        rig.body.sharedMaterials = [gold, rig.trim];
        var repainted = rig.Frame(400f);
        Assert.Contains(gold, repainted.merged.Select(i => i.material));
        Assert.DoesNotContain(rig.paint, repainted.merged.Select(i => i.material));
        // The count is compared with the first frame's, so uploads from either later merge,
        // without the lens or with the new paint, satisfy it.
        Assert.True(rig.uploads.Count > firstBuild);
    }
}
