/*
 * Loads the car and part catalogues, builds each model and checks the results against the rules
 * that other code depends on. Most content tests gather every fault in a list of strings and
 * assert once at the end, so one run reports many faults. AllModels feeds the per-car tests;
 * Meshes and CheckMesh examine geometry, CheckLoop and Rms examine audio. Cabins are tested by
 * casting rays at a Shell, the body and glass triangles of a model, and one theory damages a good
 * shell to prove that the lint notices. Tests that need frames to pass run a small scene in a
 * HeadlessHost.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Game;

namespace Countersteer.Game.Tests.Content;

/// <summary>
/// Lint of the car and part content: loads every catalogue file, builds every model, texture and clip, and
/// checks what the appearance rules, the random draws and the renderer rely on.
/// </summary>
[Collection("Engine")]
public sealed class CarPartsContentTests
{
    /// <summary>
    /// The order matters: wheel lists are compared with SequenceEqual, and the wheelbase is taken
    /// from entries 0 and 2, front left and rear left. The letters at positions 5 and 6 also give
    /// the axle and the side.
    /// </summary>
    static readonly string[] WheelNames = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];

    /// <summary>
    /// Pairs each catalogue entry with its model by position, so the two lookups must share one
    /// index. It is an iterator: a model is requested only when the loop reaches it.
    /// </summary>
    static IEnumerable<(CarModelInfo info, GameObject model)> AllModels()
    {
        for (int i = 0; i < CarCatalogue.Cars.Count; i++) yield return (CarCatalogue.Cars[i], CarModels.Car(i));
        for (int i = 0; i < CarCatalogue.Traffic.Count; i++) yield return (CarCatalogue.Traffic[i], CarModels.TrafficCar(i));
        yield return (CarCatalogue.Police, CarModels.PoliceCar());
    }

    [Fact]
    public void Catalogue_entries_are_consistent()
    {
        var cars = CarCatalogue.Cars;
        Assert.Equal(40, cars.Count);
        // Vehicle ids must be unique across player cars, traffic and police together, not just
        // within one list.
        var ids = cars.Concat(CarCatalogue.Traffic).Append(CarCatalogue.Police).Select(c => c.vehicleId).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // The first car is the starter: it costs nothing and is the only player car owned at the
        // start. Prices then rise strictly from it to the last car.
        Assert.Equal(0, cars[0].price);
        Assert.True(cars[0].ownedAtStart);
        Assert.All(cars.Skip(1), c => Assert.False(c.ownedAtStart, c.name));
        Assert.InRange(cars[^1].price, 100_000, 1_000_000);
        var problems = new List<string>();
        // Player cars must sit at their own index and be sorted, with both price and power
        // strictly rising, so two neighbours with equal prices are reported too.
        for (int i = 0; i < cars.Count; i++)
        {
            var c = cars[i];
            if (c.index != i) problems.Add($"{c.name}: index {c.index} at position {i}");
            if (i > 0 && c.price <= cars[i - 1].price) problems.Add($"{c.name}: price {c.price} does not rise");
            if (i > 0 && c.carPower <= cars[i - 1].carPower) problems.Add($"{c.name}: carPower {c.carPower} does not rise");
            if (c.engine is { torque: <= 0 } or { maxRpm: <= 0 } or { maxSpeed: <= 0 } or { mass: <= 0 }) problems.Add($"{c.name}: engine figures");
        }
        foreach (var c in cars.Concat(CarCatalogue.Traffic).Append(CarCatalogue.Police))
        {
            var d = c.dimensions;
            // The model frame has its origin on the ground at the centre of the car, with Y up and
            // Z towards the nose. A body 1.8 m wide with a margin of 0.05 therefore accepts X from
            // -0.95 to 0.95.
            bool InBody(Vector3 p, float margin) =>
                MathF.Abs(p.X) <= d.width / 2 + margin && p.Y >= -margin && p.Y <= d.height + margin && MathF.Abs(p.Z) <= d.length / 2 + margin;
            if (!c.wheels.Select(w => w.name).SequenceEqual(WheelNames)) problems.Add($"{c.name}: wheels {string.Join(",", c.wheels.Select(w => w.name))}");
            foreach (var w in c.wheels)
            {
                // In "WheelFL" the character at index 5 is F, for the front axle, and the last is
                // L, for the left side.
                bool left = w.name.EndsWith('L'), front = w.name[5] == 'F';
                // The comparison binds tighter than the inequality, so this reads as left != (X <
                // 0): left wheels need a negative X, right wheels zero or more.
                if (left != w.position.X < 0) problems.Add($"{c.name}: {w.name} on the wrong side");
                if (front != w.position.Z > 0) problems.Add($"{c.name}: {w.name} on the wrong axle");
                // A tyre touches the ground at Y = 0 only when its centre is one radius up; 2 cm
                // of error is allowed.
                if (MathF.Abs(w.position.Y - c.wheelRadius) > 0.02f) problems.Add($"{c.name}: {w.name} does not stand on the ground");
                if (!InBody(w.position, 0f)) problems.Add($"{c.name}: {w.name} outside the body");
            }
            // Front left minus rear left along Z. For a car 4 m long the accepted wheelbase runs
            // from 1.8 m to 3.2 m.
            float wheelbase = c.wheels[0].position.Z - c.wheels[2].position.Z;
            if (wheelbase < d.length * 0.45f || wheelbase > d.length * 0.8f) problems.Add($"{c.name}: wheelbase {wheelbase}");
            if (MathF.Abs(c.frontPoint.Z - d.length / 2) > 0.1f) problems.Add($"{c.name}: frontPoint is not at the nose");
            var s = c.shape;
            // The stations are Z positions and must increase towards the nose. Only the rear
            // window base may equal its neighbour, which gives an upright back; the roof and the
            // windscreen need a real length.
            if (!(s.rearWindowBase <= s.roofRear && s.roofRear < s.roofFront && s.roofFront < s.windscreenBase)) problems.Add($"{c.name}: greenhouse stations out of order");
            var points = new[] { c.parts.spoilerPoint, c.parts.roofPoint, c.parts.hoodPoint, c.exhaustPoint, c.driverSeat, c.steeringWheel, c.needles.rpm, c.needles.kmh }
                .Concat(c.lights.head).Concat(c.lights.brake).Concat(c.lights.indicatorsFront).Concat(c.lights.indicatorsRear).Concat(c.lights.reverse);
            // Fittings may stand up to 5 cm proud of the body box, unlike wheel centres, which get
            // no margin.
            if (points.Any(p => !InBody(p, 0.05f))) problems.Add($"{c.name}: a mounting point or light lies outside the body");
            // The pattern only names the product: wheelSize is a scale on a wheel of TyreRadius,
            // and the scaled radius must match wheelRadius to 1 cm, or the drawn tyre and the
            // stated one would differ.
            if (c.parts.wheelSize * WheelModels.TyreRadius is var r && MathF.Abs(r - c.wheelRadius) > 0.01f) problems.Add($"{c.name}: wheelSize gives radius {r}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_car_model_builds_with_the_named_parts_the_game_wires()
    {
        var problems = new List<string>();
        foreach (var (info, model) in AllModels())
        {
            string n = info.name;
            var rig = model.GetComponent<CarModelRig>();
            // Everything below reads the rig, so a model without one is reported and skipped.
            if (rig is null) { problems.Add($"{n}: no rig"); continue; }
            if (rig.body is null || rig.glass is null || rig.lights is null || rig.engineSound is null || rig.spoilerPoint is null
                || rig.roofPoint is null || rig.hoodPoint is null || rig.frontPoint is null || rig.steeringWheel is null || rig.driver is null)
                problems.Add($"{n}: a rig reference is missing");
            if (!rig.wheels.Select(w => w.name).SequenceEqual(WheelNames)) problems.Add($"{n}: wheel transforms");
            foreach (var w in rig.wheels)
            {
                // A wheel transform holds exactly one child, the visible wheel. With none or
                // several, visual is null and the remaining wheel checks are skipped.
                var visual = w.childCount == 1 ? w.GetChild(0).GetComponent<MeshRenderer>() : null;
                if (visual is null) { problems.Add($"{n}: {w.name} has no single visual wheel"); continue; }
                if (!visual.sharedMaterials.Contains(rig.rimMat)) problems.Add($"{n}: {w.name} does not wear the car's rim material");
                if (!visual.sharedMaterials.Any(m => m.name.Contains("Wheel") && m.mainTexture is not null)) problems.Add($"{n}: {w.name} tyre has no texture");
                // Wheels on the right, at positive X, are flipped by a negative X scale and those
                // on the left are not. WheelFitting.Fit is held to the same rule in the
                // part-swapping test.
                bool mirrored = visual.transform.localScale.X < 0;
                if (mirrored != w.localPosition.X > 0) problems.Add($"{n}: {w.name} mirroring");
            }
            var body = rig.body?.GetComponent<MeshRenderer>();
            if (body is null || body.sharedMaterial != rig.bodyMat || rig.bodyMat?.name != "Body") problems.Add($"{n}: body material");
            var glass = rig.glass?.GetComponent<MeshRenderer>();
            if (glass is null || glass.sharedMaterials.Length == 0 || glass.sharedMaterials.Any(m => !m.name.Contains("Glass") || !m.transparent))
                problems.Add($"{n}: glass renderer must hold only transparent materials named with Glass");
            // Counts inactive lamps too. When rig.lights is null the comparison is false, so that
            // case is reported only by the reference check above.
            if (rig.lights?.GetComponentsInChildren<Light>(true).Length < 4) problems.Add($"{n}: lamps");
            bool player = CarCatalogue.Cars.Contains(info);
            // Player cars need both needles, while for traffic and police having both is the
            // error.
            if (player != (rig.rpmNeedle is not null && rig.kmhNeedle is not null)) problems.Add($"{n}: dashboard needles");
            if (player && info.capabilities.haveHood == false) problems.Add($"{n}: player cars offer hoods");
            var exhaust = rig.engineSound?.childCount == 1 ? rig.engineSound.GetChild(0) : null;
            // At least five children are needed because the charger sounds are looked up by
            // position, at children 3 and 4.
            if (exhaust is null || exhaust.childCount < 5) problems.Add($"{n}: fitted exhaust");

            var anim = model.GetComponent<PlayerAnimation>();
            var dr = anim?.animator;
            if (anim?.rightHandObj is null || anim.leftHandObj is null || dr?.rightHand is null || dr.leftHand is null) { problems.Add($"{n}: driver rig"); continue; }
            // The hand targets must hang below the steering wheel so that they turn with it; the
            // posed hands must then lie within 2 cm of them.
            if (!anim.rightHandObj.IsChildOf(rig.steeringWheel!) || !anim.leftHandObj.IsChildOf(rig.steeringWheel!)) problems.Add($"{n}: hand targets are not on the wheel");
            if (Vector3.Distance(dr.rightHand.position, anim.rightHandObj.position) > 0.02f || Vector3.Distance(dr.leftHand.position, anim.leftHandObj.position) > 0.02f)
                problems.Add($"{n}: hands do not reach the wheel");
            foreach (var (mesh, where) in Meshes(model)) CheckMesh(mesh, $"{n}/{where}", problems);
        }
        // The report is cut to 40 lines because one bad shared shape can fail on every car.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(40)));
    }

    [Fact]
    public void Lower_body_shells_are_closed_and_wound_outwards()
    {
        // A strip wound the wrong way is back-face culled and shows as a dark hole in the paint.
        var problems = new List<string>();
        foreach (var (info, _) in AllModels())
        {
            var mesh = CarModels.LowerBodyShell(info);
            var v = mesh.vertices;
            // Vertices are matched by position, not index, since faces may hold their own copies
            // of a corner. Rounding to 0.1 mm joins near equals: 0.12344 and 0.12341 both become
            // 1234.
            static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
            // Counts each directed edge, from start corner to end corner. In a closed shell with
            // consistent winding, each one occurs once and its reverse occurs once in the
            // neighbouring face.
            var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
            float volume = 0;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var t = mesh.GetTriangles(s);
                for (int i = 0; i < t.Length; i += 3)
                {
                    // Adds the signed volume of the tetrahedron between the origin and this
                    // triangle. Faces turned away from the origin add and faces turned towards it
                    // subtract, so a closed shell sums to its volume, positive when wound
                    // outwards.
                    volume += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6f;
                    for (int k = 0; k < 3; k++)
                    {
                        // The modulo closes the triangle: for k = 2 the edge runs from the third
                        // corner back to the first.
                        var e = (Key(v[t[i + k]]), Key(v[t[i + (k + 1) % 3]]));
                        edges[e] = edges.GetValueOrDefault(e) + 1;
                    }
                }
            }
            // Triangles 0-1-2 and 2-1-3 share an edge as 1→2 and 2→1, which is right. Were the
            // second wound 1-2-3, the edge 1→2 would count twice and land in same; an edge whose
            // reverse is absent lands in open.
            int same = edges.Count(e => e.Value > 1), open = edges.Keys.Count(e => !edges.ContainsKey((e.Item2, e.Item1)));
            if (same > 0) problems.Add($"{info.name}: {same} edges run the same way in two faces (a face is flipped)");
            if (open > 0) problems.Add($"{info.name}: {open} edges with no neighbour (the shell is not closed)");
            // The edge checks alone would pass a shell turned wholly inside out, because its faces
            // still agree with each other; only the sign of the volume shows it.
            if (volume <= 0) problems.Add($"{info.name}: shell encloses volume {volume} (wound inwards)");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(40)));
    }

    [Fact]
    public void Cabins_have_a_windscreen_ahead_of_the_driver_and_windows_along_their_sides()
    {
        var problems = new List<string>();
        foreach (var (info, model) in AllModels()) problems.AddRange(CabinProblems(info, Shell.Of(model)));
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(40)));
    }

    [Theory]
    // The van as it once was: blind behind the cab, a slab standing on the body.
    [InlineData("blind sides", "side above the waist")]
    [InlineData("no windscreen glass", "no windscreen")]
    [InlineData("windscreen painted over", "no windscreen")]
    public void Cabin_lint_catches_a_slab_behind_the_cab_and_a_missing_windscreen(string fault, string expected)
    {
        // The car must have a closed roof and not be a truck or bus, since CabinProblems skips the
        // side check for those and the blind sides case would find nothing.
        var info = CarCatalogue.Cars[3];
        var shell = Shell.Of(CarModels.Car(3));
        // The undamaged shell must be clean first, so that whatever is found later comes from the
        // damage.
        Assert.Empty(CabinProblems(info, shell));
        // Side glass more than 0.62 m behind the front edge of the roof gets painted, which leaves
        // the windows beside the driver clear.
        float cabBack = info.shape.roofFront - 0.62f;
        static bool Sideways(Tri t) => MathF.Abs(t.Normal.X) > 0.6f;
        // The low threshold still takes in a raked windscreen: one leaning 60° from upright has a
        // normal with Z = 0.5.
        static bool Forwards(Tri t) => t.Normal.Z > 0.3f;
        // Painting moves glass triangles into the body, so rays stop there; removing them lets
        // rays pass on. Both must be reported as no windscreen, because CabinProblems accepts only
        // glass as the first hit.
        var broken = fault switch
        {
            "blind sides" => shell.Paint(t => Sideways(t) && t.Centre.Z < cabBack),
            "no windscreen glass" => shell with { Glass = shell.Glass.Where(t => !Forwards(t)).ToList() },
            _ => shell.Paint(Forwards),
        };
        var found = CabinProblems(info, broken);
        Assert.Contains(found, p => p.Contains(expected));
    }

    readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C)
    {
        /// <summary>
        /// Points to the side from which the corners run in the winding order that CheckMesh also
        /// expects. A triangle without area gives NaN, which fails every threshold comparison.
        /// </summary>
        public Vector3 Normal => Vector3.Normalize(Vector3.Cross(B - A, C - A));
        public Vector3 Centre => (A + B + C) / 3f;

        public float? Hit(Vector3 origin, Vector3 dir) => RayHits.Triangle(A, B, C, origin, dir);
    }

    /// <summary>The outer skin of a model in its own frame: the paint and trim of the body, and the glass.</summary>
    sealed record Shell(List<Tri> Body, List<Tri> Glass)
    {
        /// <summary>
        /// Takes in only the body and glass meshes, so the driver, the steering wheel and other
        /// separate parts never stop a ray.
        /// </summary>
        public static Shell Of(GameObject model)
        {
            var rig = model.GetComponent<CarModelRig>()!;
            return new Shell(Tris(rig.body!), Tris(rig.glass!));
        }

        static List<Tri> Tris(Transform t)
        {
            var list = new List<Tri>();
            // A transform without a mesh gives no triangles; rays then pass through it, and the
            // lint reports missing glass instead of throwing.
            if (t.GetComponent<MeshFilter>()?.sharedMesh is not Mesh mesh) return list;
            var v = mesh.vertices;
            // System.Numerics multiplies row vectors from the left, so the left matrix applies
            // first: part to world, then world to model root. The triangles thus come out in the
            // frame used by the catalogue's dimensions.
            var m = t.localToWorldMatrix * t.root.worldToLocalMatrix;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var idx = mesh.GetTriangles(s);
                for (int i = 0; i < idx.Length; i += 3)
                    list.Add(new Tri(Vector3.Transform(v[idx[i]], m), Vector3.Transform(v[idx[i + 1]], m), Vector3.Transform(v[idx[i + 2]], m)));
            }
            return list;
        }

        /// <summary>The same shell with the glass that <paramref name="which"/> picks turned into paint.</summary>
        public Shell Paint(Func<Tri, bool> which) => new(Body.Concat(Glass.Where(which)).ToList(), Glass.Where(t => !which(t)).ToList());

        /// <summary>What a ray meets first: 'g' glass, 'b' body, '-' nothing.</summary>
        public char First(Vector3 origin, Vector3 dir)
        {
            // Keeps the nearest hit over both lists. The comparison is strict and the body is
            // tried first, so paint wins when glass lies at the same distance.
            float best = float.MaxValue;
            char what = '-';
            foreach (var (list, c) in new[] { (Body, 'b'), (Glass, 'g') })
                foreach (var t in list)
                    if (t.Hit(origin, dir) is float d && d < best) (best, what) = (d, c);
            return what;
        }
    }

    /// <summary>
    /// Rays from the driver's eyes must leave through glass, and rays from outside at mid-window height along the cabin
    /// must meet glass except at pillars; heavy vehicles carry their load in a box, so only their windscreen counts.
    /// </summary>
    static IEnumerable<string> CabinProblems(CarModelInfo info, Shell shell)
    {
        var s = info.shape;
        // The eye point follows from the seat, so moving driverSeat in the catalogue moves these
        // rays and can make a car fail.
        var eye = info.driverSeat + DriverFigure.EyesAboveSeat;
        int blocked = 0, rays = 0;
        var missed = new List<string>();
        // Three yaws and two pitches make six rays, and a single one that does not meet glass
        // first is enough for a problem.
        foreach (float yaw in new[] { -8f, 0f, 8f })
            foreach (float pitch in new[] { 0f, 1.5f })
            {
                // Yaw 0 looks straight along +Z. At 8° the vector has X = 0.139 and Z = 0.990
                // before it is normalised.
                var dir = Vector3.Normalize(new Vector3(MathF.Sin(yaw * MathF.PI / 180f), MathF.Sin(pitch * MathF.PI / 180f), MathF.Cos(yaw * MathF.PI / 180f)));
                rays++;
                if (shell.First(eye, dir) is var hit and not 'g') { blocked++; missed.Add($"{yaw:0}°/{pitch:0}° {(hit == 'b' ? "body" : "nothing")}"); }
            }
        if (blocked > 0) yield return $"{info.name}: no windscreen ahead of the driver ({blocked} of {rays} rays from the eyes meet no glass first: {string.Join(", ", missed)})";
        if (info.style is "truck" or "bus") yield break;
        // The waist is the higher of deck and hood, and the side rays run halfway from there to
        // the roof: with a waist of 0.9 m and a height of 1.4 m, y is 1.15 m.
        float waist = MathF.Max(s.deckHeight, s.hoodHeight), y = (waist + info.dimensions.height) / 2;
        // Lower, and the first-person view is all dashboard and the driver sinks out of sight behind the doors.
        if (eye.Y < waist + 0.2f) yield return $"{info.name}: the driver's eyes are {eye.Y - waist:0.00} m above the waist (at least 0.2)";
        // An open car has no side windows to look for, but its windscreen and eye height have been
        // checked by now.
        if (s.openTop) yield break;
        // The full width is twice the distance from the centre to the side, so the rays start well
        // outside the body.
        float x = info.dimensions.width;
        foreach (float side in new[] { -1f, 1f })
        {
            float run = 0, longest = 0;
            for (float z = s.roofRear; z <= s.roofFront; z += 0.05f)
            {
                char hit = shell.First(new Vector3(side * x, y, z), new Vector3(-side, 0, 0));
                // Adds up the length without glass, in steps of 5 cm, and starts again at each
                // pane. A ray that meets nothing counts as blind too. Pillars stay short, while
                // nineteen misses in a row make about 0.95 m and fail.
                run = hit == 'g' ? 0 : run + 0.05f;
                longest = MathF.Max(longest, run);
            }
            if (longest > 0.9f) yield return $"{info.name}: {longest:0.0} m of blind {(side < 0 ? "left" : "right")} side above the waist (a slab, not a cabin)";
        }
    }

    [Fact]
    public void Part_lists_cover_the_random_draws_and_follow_the_naming_rules()
    {
        var pc = PartsCatalogue.Instance;
        Assert.Same(pc, PartsCatalogue.Instance);
        Assert.True(pc.wheels.Count >= 40);
        Assert.True(pc.spoillers.Count >= 10 && pc.roofs.Count >= 12 && pc.hoods.Count >= 12);
        Assert.True(pc.wheels.Count > PartsCatalogue.DefaultWheelIndex);
        // Entry 0 stands for no spoiler: choosing it empties the mounting point, as the
        // part-swapping test shows. That is why the loop over the part lists starts at 1.
        Assert.Null(pc.spoillers[0]);
        var problems = new List<string>();
        foreach (var (list, family) in new[] { (pc.spoillers, "spoiler"), (pc.roofs, "roof"), (pc.hoods, "hood") })
            for (int i = 1; i < list.Count; i++)
            {
                if (list[i] is not GameObject part) { problems.Add($"{family} {i} is empty"); continue; }
                foreach (var (mesh, where) in Meshes(part)) CheckMesh(mesh, $"{family} {i}/{where}", problems);
            }
        for (int i = 0; i < pc.wheels.Count; i++)
        {
            var w = pc.wheels[i].wheel;
            var r = w.transform.childCount > 0 ? w.transform.GetChild(0).GetComponent<MeshRenderer>() : null;
            if (r is null) { problems.Add($"wheel {i}: first child draws nothing"); continue; }
            if (!r.sharedMaterials.Any(m => m.name.Contains("Mat")) || !r.sharedMaterials.Any(m => m.name.Contains("Wheel")))
                problems.Add($"wheel {i}: needs a rim material named with Mat and a tyre material named with Wheel");
            // Catalogue wheels are modelled at exactly one TyreRadius, to 5 mm, because the cars
            // scale them by wheelSize to reach their own radius.
            var b = r.GetComponent<MeshFilter>()!.sharedMesh!.bounds;
            if (MathF.Abs(b.extents.Y - WheelModels.TyreRadius) > 0.005f) problems.Add($"wheel {i}: radius {b.extents.Y}");
            foreach (var (mesh, where) in Meshes(w)) CheckMesh(mesh, $"wheel {i}/{where}", problems);
        }
        // A look is the vertex count joined to the colour of the first material, so two wheels
        // count as different when either differs.
        var looks = pc.wheels.Select(w => w.wheel.transform.GetChild(0).GetComponent<MeshFilter>()!.sharedMesh!.vertices.Length + "/" + w.wheel.transform.GetChild(0).GetComponent<MeshRenderer>()!.sharedMaterials[0].color).ToList();
        Assert.True(looks.Distinct().Count() >= 30, "wheel models should differ from each other");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(40)));
    }

    [Fact]
    public void Registry_holds_textures_colours_clips_and_exhausts_with_charger_sounds()
    {
        using var host = new HeadlessHost(3, () => SceneManager.Register(0, "Registry", _ => VPM.AddTo(new GameObject("VPM"))));
        host.LoadScene(0);
        var vpm = VPM.manage;
        Assert.NotNull(vpm);
        Assert.True(vpm.patterns.Length >= 8 && vpm.wheelTextures.Length >= 5 && vpm.decaleSprites.Length >= 10);
        Assert.True(vpm.randomColors.Length >= 8 && vpm.randomColors.All(c => c.a == 1f));
        // Pattern 0 must be solid opaque white, with every byte of every pixel at 255.
        Assert.All(vpm.patterns[0].pixels, b => Assert.Equal(255, b));
        var images = vpm.patterns.Concat(vpm.wheelTextures).Concat(vpm.decaleSprites).ToList();
        // Hashes the pixel bytes, so the same picture under two names, or in two of the three
        // lists, is caught.
        Assert.Equal(images.Count, images.Select(t => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(t.pixels))).Distinct().Count());
        foreach (var d in vpm.decaleSprites)
        {
            // Pixels take four bytes with alpha last, so the alpha of pixel 2 is byte 11.
            var alpha = Enumerable.Range(0, d.width * d.height).Select(i => d.pixels[i * 4 + 3]).ToList();
            Assert.True(alpha.Contains(0) && alpha.Contains(255), $"{d.name} needs a transparent background and an opaque motif");
        }
        var projector = vpm.decalPrefab?.GetComponent<Projector>();
        Assert.NotNull(projector?.material?.GetTexture("_ShadowTex"));

        Assert.Equal(7, vpm.AISounds.Length);
        // The order is part of the contract, as clips are picked by index; the loudness check
        // below relies on 1 being EngineLow and 2 EngineLowOff.
        Assert.Equal(["EngineIdle", "EngineLow", "EngineLowOff", "EngineMedium", "EngineMediumOff", "EngineHigh", "EngineHighOff"], vpm.AISounds.Select(c => c.name));
        foreach (var clip in vpm.AISounds) CheckLoop(clip);
        Assert.True(Rms(vpm.AISounds[1].data) > Rms(vpm.AISounds[2].data), "on-throttle clips are louder than off-throttle ones");

        Assert.True(vpm.exhausts.Length >= 2);
        foreach (var ex in vpm.exhausts)
        {
            Assert.True(ex.transform.childCount >= 5, ex.name);
            foreach (int i in new[] { 3, 4 })
            {
                var src = ex.transform.GetChild(i).GetComponent<AudioSource>();
                Assert.True(src?.clip is not null && src.loop, $"{ex.name} child {i} is a looping charger sound");
                CheckLoop(src!.clip!);
            }
        }
        Assert.Equal(["SuperCharger", "TurboCharger"], new[] { 3, 4 }.Select(i => vpm.exhausts[0].transform.GetChild(i).name));
    }

    [Fact]
    public void Fitted_exhaust_sounds_play_in_a_scene_and_follow_the_listener_pause()
    {
        using var host = new HeadlessHost(3, () => SceneManager.Register(0, "Exhaust", _ => EngineObject.Instantiate(ExhaustModels.Template(0))));
        host.LoadScene(0);
        host.Run(2);
        // ToDictionary throws on a repeated key, so each audio source in the scene needs its own
        // name.
        var sources = AudioSource.All.ToDictionary(s => s.name);
        var super = sources["SuperCharger"];
        Assert.True(super.isPlaying);
        Assert.False(sources["Backfire"].isPlaying);
        float before = super.time;
        AudioListener.pause = true;
        host.Run(10);
        Assert.Equal(before, super.time);
        AudioListener.pause = false;
        host.Run(30);
        // A looping clip may have wrapped during the 30 frames, so the time is only required to
        // lie within the clip and to have moved.
        Assert.InRange(super.time, 0f, super.clip!.length);
        Assert.NotEqual(before, super.time);
        super.gameObject.SetActive(false);
        Assert.False(super.isPlaying);

        var pop = sources["Backfire"];
        pop.Play();
        // Takes 60 frames to a second and adds three to spare: a clip of 0.5 s gets 33 frames,
        // after which a sound that does not loop must have stopped.
        host.Run((int)(pop.clip!.length * 60) + 3);
        Assert.False(pop.isPlaying);
    }

    [Fact]
    public void Spoiler_handle_and_wheel_fitting_swap_parts_in_a_scene()
    {
        GameObject? car = null;
        using var host = new HeadlessHost(3, () => SceneManager.Register(0, "Garage", _ => car = EngineObject.Instantiate(CarModels.Car(5))));
        host.LoadScene(0);
        var rig = car!.GetComponent<CarModelRig>()!;
        var handle = rig.spoilerPoint!.GetComponent<SpoilerHandle>()!;
        handle.ACtiveSpoliler(3);
        host.Run(1);
        // Still one child after the second choice as well, which shows that a new spoiler replaces
        // the old one and does not pile up on it.
        Assert.Equal(1, rig.spoilerPoint.childCount);
        Assert.Equal(new Vector3(CarCatalogue.Cars[5].parts.spoilerSize), rig.spoilerPoint.GetChild(0).localScale);
        handle.ACtiveSpoliler(4);
        host.Run(1);
        Assert.Equal(1, rig.spoilerPoint.childCount);
        handle.ACtiveSpoliler(0);
        host.Run(1);
        Assert.Equal(0, rig.spoilerPoint.childCount);

        var rim = new Material("CustomRim");
        foreach (var w in rig.wheels) WheelFitting.Fit(w, PartsCatalogue.Instance.wheels[7].wheel, rim, TyreTextures.Get(3), 1.3f);
        host.Run(1);
        foreach (var w in rig.wheels)
        {
            Assert.Equal(1, w.childCount);
            var r = w.GetChild(0).GetComponent<MeshRenderer>()!;
            Assert.Contains(rim, r.sharedMaterials);
            Assert.Contains(r.sharedMaterials, m => m.name.Contains("Wheel") && m.mainTexture == TyreTextures.Get(3));
            // The fitted size is 1.3 on both sides, but wheels at positive X carry it as -1.3 in
            // X, which mirrors them.
            Assert.Equal(w.localPosition.X > 0 ? -1.3f : 1.3f, w.GetChild(0).localScale.X, 3);
        }
    }

    [Fact]
    public void Police_light_bar_alternates_red_and_blue_while_flashing()
    {
        GameObject? car = null;
        using var host = new HeadlessHost(3, () => SceneManager.Register(0, "Street", _ => car = EngineObject.Instantiate(CarModels.PoliceCar())));
        host.LoadScene(0);
        var bar = car!.GetComponent<CarModelRig>()!.lightBar!;
        host.Run(3);
        Assert.Equal(0f, bar.red!.intensity);
        Assert.Equal(0f, bar.blue!.intensity);
        bar.flashing = true;
        var seen = new HashSet<(bool, bool)>();
        for (int i = 0; i < 40; i++)
        {
            host.Run(1);
            bool red = bar.red.intensity > 0, blue = bar.blue.intensity > 0;
            // Exactly one colour is lit on every frame, never both and never neither, and the red
            // lens is shown only with the red light.
            Assert.NotEqual(red, blue);
            Assert.Equal(red, bar.redLens!.activeSelf);
            seen.Add((red, blue));
        }
        // Given the check above only two states can occur, so a count of two proves that the bar
        // changed colour within the 40 frames.
        Assert.Equal(2, seen.Count);
    }

    [Theory]
    [InlineData(0f, 0f, 1)]
    [InlineData(0.5f, 1f, 3)]
    [InlineData(1f, 1f, 5)]
    [InlineData(0.8f, 0f, 4)]
    public void Engine_synth_stays_in_range_and_is_deterministic(float rpm, float throttle, int gear)
    {
        // Builds a fresh synth for each call, so equal output means that nothing carries over
        // between instances, such as a shared random source.
        float[] Run()
        {
            var s = new EngineSoundSynth(22050, 6, 9) { rpm = rpm, throttle = throttle, gear = gear };
            var buf = new float[22050];
            s.Fill(buf);
            return buf;
        }
        var a = Run();
        Assert.All(a, v => Assert.InRange(v, -1f, 1f));
        Assert.True(Rms(a) > 0.02f, "audible");
        Assert.Equal(a, Run());
    }

    [Fact]
    public void Engine_synth_pitch_follows_rpm_and_input_steps_do_not_click()
    {
        static int Crossings(float[] d)
        {
            int n = 0;
            float lp = 0, prev = 0;
            foreach (var v in d)
            {
                // Smooths the signal before counting its changes of sign; otherwise fine noise
                // around zero would count as pitch.
                lp += (v - lp) * 0.2f;
                if (prev < 0 != lp < 0) n++;
                prev = lp;
            }
            return n;
        }
        // The two synths differ only in rpm, so a difference in crossings can come from nothing
        // else.
        var low = new EngineSoundSynth(22050, 4, 1) { rpm = 0.1f, throttle = 1f };
        var high = new EngineSoundSynth(22050, 4, 1) { rpm = 0.9f, throttle = 1f };
        var bl = new float[22050]; var bh = new float[22050];
        low.Fill(bl); high.Fill(bh);
        Assert.True(Crossings(bh) > Crossings(bl) * 2, $"{Crossings(bh)} vs {Crossings(bl)}");

        var s = new EngineSoundSynth(22050, 4, 1) { rpm = 0f, throttle = 0f };
        var warm = new float[4410];
        s.Fill(warm);
        // The inputs jump between two fills of the same synth, so the step falls on the border
        // between the buffers.
        s.rpm = 1f; s.throttle = 1f;
        var step = new float[4410];
        s.Fill(step);
        var steady = new float[4410];
        s.Fill(steady);
        // The first sample is compared with the last of the buffer before it, so a click exactly
        // on the border is measured too.
        float MaxDelta(float[] d, float first) => d.Select((v, i) => MathF.Abs(v - (i == 0 ? first : d[i - 1]))).Max();
        // The limit scales with the steady sound at full rpm: if its largest step is 0.1, the
        // transition may reach 0.2.
        Assert.True(MaxDelta(step, warm[^1]) <= MaxDelta(steady, step[^1]) * 1.5f + 0.05f, "a step of the inputs must not jump the waveform");
    }

    static void CheckLoop(AudioClip clip)
    {
        var d = clip.data;
        Assert.True(clip.length > 0.2f, clip.name);
        Assert.All(d, v => Assert.InRange(v, -1f, 1f));
        Assert.True(Rms(d) > 0.01f, $"{clip.name} is silent");
        // The seam must be no bigger a step than the clip takes anywhere else.
        float seam = MathF.Abs(d[0] - d[^1]);
        // This is the largest step between neighbouring samples, not an average, so a clip with
        // sharp peaks allows itself a larger seam.
        float typical = Enumerable.Range(1, d.Length - 1).Select(i => MathF.Abs(d[i] - d[i - 1])).Max();
        Assert.True(seam <= typical, $"{clip.name} clicks at the loop point ({seam} > {typical})");
    }

    static float Rms(float[] d) => MathF.Sqrt(d.Sum(v => v * v) / d.Length);

    static IEnumerable<(Mesh mesh, string where)> Meshes(GameObject root)
    {
        foreach (var mf in root.GetComponentsInChildren<MeshFilter>(true))
            if (mf.sharedMesh is Mesh m)
            {
                // A mesh without a renderer counts as having no materials, so its sub-meshes are
                // flagged. The flag travels in the name: CheckMesh looks for the ending
                // "materials)", so the two texts must change together.
                int mats = mf.GetComponent<MeshRenderer>()?.sharedMaterials.Length ?? 0;
                yield return (m, m.subMeshCount > mats ? mf.gameObject.name + " (more sub-meshes than materials)" : mf.gameObject.name);
            }
    }

    /// <summary>Index ranges, sub-meshes against materials, unit normals that agree with the triangle winding.</summary>
    static void CheckMesh(Mesh mesh, string where, List<string> problems)
    {
        var v = mesh.vertices;
        if (v.Length == 0) { problems.Add($"{where}: empty mesh"); return; }
        if (where.EndsWith("materials)")) problems.Add(where);
        if (mesh.normals.Length != v.Length || mesh.uv.Length != v.Length) problems.Add($"{where}: normals/uvs do not match the vertices");
        if (v.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))) problems.Add($"{where}: non-finite vertex");
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            if (t.Length % 3 != 0) { problems.Add($"{where}: sub-mesh {s} is not made of triangles"); continue; }
            // Bad indices skip the sub-mesh, because the loop below would throw on them and hide
            // the other problems.
            if (t.Any(i => i < 0 || i >= v.Length)) { problems.Add($"{where}: sub-mesh {s} indexes past the vertices"); continue; }
            int wrong = 0;
            for (int i = 0; i < t.Length; i += 3)
            {
                var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                // Compares the face direction with the normal of the first corner only. A triangle
                // without area gives a dot product of 0 and so counts as wrong, as does a normal
                // whose length is off by more than 0.001.
                if (Vector3.Dot(n, mesh.normals[t[i]]) <= 0f || MathF.Abs(mesh.normals[t[i]].Length() - 1f) > 1e-3f) wrong++;
            }
            if (wrong > 0) problems.Add($"{where}: {wrong} triangles whose normal disagrees with their winding");
        }
    }
}
