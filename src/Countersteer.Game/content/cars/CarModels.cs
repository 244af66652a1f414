/*
 * Turns a catalogue entry into a car template: a game object with meshes, lights, wheels, a driver
 * and mounting points, all recorded in a CarModelRig. Template looks in the cache and calls Build
 * on a miss, while NewTemplate goes straight to Build. Build makes one Mats and one Profile and
 * hands them to the part builders; Profile answers how high, wide and deep the body is at a given
 * z, so parts follow the shape without knowing each other. Light vehicles get a lofted shell with
 * a greenhouse or open cockpit, heavy ones their own body, and both then share the interior,
 * lights, wheels and mounts.
 */
using System.Numerics;
using Countersteer.Engine;
using static Countersteer.Game.Content.TemplateKit;

namespace Countersteer.Game.Content;

/// <summary>
/// The role decides the extras: dashboard needles for Player, and livery stripes and a light bar
/// for Police. Its number also enters the choice of the driver's skin colour, so reordering the
/// values changes drivers.
/// </summary>
public enum CarRole { Player, Traffic, Police }

/// <summary>
/// Builds car model templates from catalogue entries: a lofted lower body with wheel arches and fender
/// crowns, a greenhouse with glass, lamps, bumpers, trim, interior, a driver whose hands hold the wheel,
/// dashboard needles, wheels and the mounting points of exchangeable parts. Templates are cached.
/// </summary>
public static partial class CarModels
{
    /// <summary>
    /// Keyed by vehicle id without the role, so the role of the first request is the one that gets
    /// built and kept.
    /// </summary>
    static readonly Dictionary<string, GameObject> cache = new();

    /// <summary>The template of garage car <paramref name="index"/>.</summary>
    public static GameObject Car(int index) => Template(CarCatalogue.Cars[index], CarRole.Player);

    public static GameObject TrafficCar(int index) => Template(CarCatalogue.Traffic[index], CarRole.Traffic);

    public static GameObject PoliceCar() => Template(CarCatalogue.Police, CarRole.Police);

    /// <summary>A new, uncached model template that the caller may add its own parts and components to.</summary>
    public static GameObject NewTemplate(CarModelInfo info, CarRole role) => Build(info, role);

    public static GameObject Template(CarModelInfo info, CarRole role)
    {
        // The second test also rebuilds when an entry is present but its object tests as false, so
        // such a template is replaced instead of handed out.
        if (!cache.TryGetValue(info.vehicleId, out var t) || !t) cache[info.vehicleId] = t = Build(info, role);
        return t;
    }

    static readonly Color[] shirts =
    [
        new(0.15f, 0.2f, 0.45f), new(0.55f, 0.1f, 0.1f), new(0.2f, 0.2f, 0.22f), new(0.85f, 0.85f, 0.8f), new(0.2f, 0.4f, 0.25f), new(0.9f, 0.55f, 0.1f),
    ];
    static readonly Color[] skins = [new(0.96f, 0.8f, 0.66f), new(0.78f, 0.57f, 0.42f), new(0.48f, 0.33f, 0.23f), new(0.9f, 0.7f, 0.55f)];

    /// <summary>
    /// Made once per build and passed to the part builders, so parts that name the same field share
    /// one material.
    /// </summary>
    sealed class Mats
    {
        public readonly Material body, glass, trim, chrome, head, tail, indicator, reverse, interior, seat, plate, gauge, needle, livery;

        public Mats(CarModelInfo info, CarRole role)
        {
            body = Mat("Body", info.Paint, 0.5f);
            glass = Mat("Glass", new Color(0.08f, 0.1f, 0.13f, 0.55f), 0.7f, transparent: true);
            trim = Mat("Trim", new Color(0.07f, 0.07f, 0.08f), 0.15f);
            chrome = Mat("Chrome", new Color(0.82f, 0.84f, 0.87f), 0.9f);
            head = Mat("HeadLamp", new Color(1f, 0.97f, 0.86f), lit: false);
            tail = Mat("TailLamp", new Color(0.72f, 0.04f, 0.05f), lit: false);
            indicator = Mat("Indicator", new Color(1f, 0.55f, 0.05f), lit: false);
            reverse = Mat("ReverseLamp", new Color(0.92f, 0.92f, 0.92f), lit: false);
            interior = Mat("Interior", new Color(0.11f, 0.11f, 0.12f));
            // Indexes divisible by three (0, 3, 6) get reddish seats, the others dark grey.
            seat = Mat("Seat", info.index % 3 == 0 ? new Color(0.35f, 0.12f, 0.1f) : new Color(0.16f, 0.16f, 0.17f));
            plate = Mat("Plate", new Color(0.95f, 0.95f, 0.9f));
            gauge = Mat("Gauge", new Color(0.85f, 0.85f, 0.8f), lit: false);
            needle = Mat("Needle", new Color(0.95f, 0.15f, 0.1f), lit: false);
            livery = Mat("Livery", role == CarRole.Police ? new Color(0.08f, 0.18f, 0.55f) : new Color(0.1f, 0.1f, 0.1f));
        }
    }

    /// <summary>The silhouette functions of one car, all in car-local metres.</summary>
    sealed class Profile
    {
        readonly CarModelInfo c;
        readonly List<Vector2> top = new();
        /// <summary>
        /// The ends zb and zf lie half a length either side of z = 0, so a 4.4 m car runs from -2.2
        /// to 2.2. The wheel arch is a circle of radius archR whose centre is at height archC.
        /// </summary>
        public readonly float L, W, H, clr, zb, zf, archR, archC;
        public readonly float[] axles;

        public Profile(CarModelInfo info)
        {
            c = info;
            var d = info.dimensions; var s = info.shape;
            L = d.length; W = d.width; H = d.height; clr = d.groundClearance;
            zb = -L / 2; zf = L / 2;
            // Left and right wheels collapse into one axle only if their Z values are exactly
            // equal. Sorting puts the rear axle first, and BuildDetails relies on index 0 being
            // the rear and 1 the front.
            axles = info.wheels.Select(w => w.position.Z).Distinct().OrderBy(z => z).ToArray();
            archR = info.wheelRadius + 0.045f;
            archC = info.wheelRadius * 0.92f;
            var pts = new List<Vector2> { new(zb, s.tailHeight) };
            // A pickup bed stays level at tail height and then steps to the deck within 2 cm.
            // Without a bed the tail rises to the deck over the last 7 % of the length.
            if (s.bedLength > 0)
            {
                pts.Add(new(zb + s.bedLength, s.tailHeight));
                pts.Add(new(zb + s.bedLength + 0.02f, s.deckHeight));
            }
            else
            {
                pts.Add(new(zb + 0.035f * L, (s.tailHeight + s.deckHeight) / 2 + 0.02f));
                pts.Add(new(zb + 0.07f * L, s.deckHeight));
            }
            pts.Add(new(s.rearWindowBase, s.deckHeight));
            pts.Add(new(s.windscreenBase, s.hoodHeight + 0.04f));
            pts.Add(new(zf - 0.1f * L, s.hoodHeight));
            pts.Add(new(zf - 0.03f * L, s.noseHeight + 0.05f));
            pts.Add(new(zf, s.noseHeight));
            foreach (var p in pts)
            {
                // Forces each point at least 1 cm ahead of the one before, because Top searches
                // and divides by these distances. A point at 1.00 that follows one at 1.20 moves
                // to 1.21 and keeps its height.
                float z = top.Count == 0 ? p.X : MathF.Max(p.X, top[^1].X + 0.01f);
                top.Add(new Vector2(z, p.Y));
            }
        }

        public IEnumerable<float> Breaks => top.Select(p => p.X);

        /// <summary>
        /// Interpolates linearly between the two silhouette points around z. Beyond either end it
        /// returns the height of that end.
        /// </summary>
        public float Top(float z)
        {
            if (z <= top[0].X) return top[0].Y;
            for (int i = 1; i < top.Count; i++)
                if (z <= top[i].X)
                {
                    float t = (z - top[i - 1].X) / MathF.Max(1e-4f, top[i].X - top[i - 1].X);
                    return top[i - 1].Y + (top[i].Y - top[i - 1].Y) * t;
                }
            return top[^1].Y;
        }

        /// <summary>
        /// Full width over the middle 70 % of the length, then a quadratic narrowing over the last
        /// 15 % at each end. With width 1.8 and taper 0.2 the half width is 0.9 in the middle,
        /// 0.855 halfway into the narrowing and 0.72 at the tip.
        /// </summary>
        public float HalfWidth(float z)
        {
            float e = MathF.Min(z - zb, zf - z) / (0.15f * L);
            float s = e >= 1 ? 0 : (1 - e) * (1 - e);
            return W / 2 * (1 - c.shape.taper * s);
        }

        /// <summary>
        /// The lower edge is the ground clearance, raised to the arch circle near an axle. A wheel
        /// radius of 0.32 gives an arch radius of 0.365 centred at 0.294, so the opening peaks at
        /// about 0.66.
        /// </summary>
        public float Bottom(float z)
        {
            float y = clr;
            foreach (var a in axles)
            {
                float dz = z - a;
                if (MathF.Abs(dz) < archR) y = MathF.Max(y, archC + MathF.Sqrt(archR * archR - dz * dz));
            }
            // Keeps the edge 10 cm below the top, so a tall arch under a low bonnet can't cut
            // through the shell.
            return MathF.Min(y, Top(z) - 0.1f);
        }

        /// <summary>Height of the body's shoulders: a slight crown below the centre, raised into fenders over the wheels.</summary>
        public float Side(float z)
        {
            float baseY = Top(z) - 0.025f;
            foreach (var a in axles)
            {
                float dz = MathF.Abs(z - a), fender = archC + archR + 0.06f;
                // Where the shoulder is already higher than the fender crown there is nothing to
                // raise, and blending would pull it down.
                if (fender <= baseY) continue;
                // The weight is 1 across the arch and fades along a cosine over the next 18 cm: 9
                // cm past the arch it is 0.5, so the fender runs into the flank without a step.
                float w = dz < archR ? 1f : dz < archR + 0.18f ? 0.5f + 0.5f * MathF.Cos((dz - archR) / 0.18f * MathF.PI) : 0f;
                baseY = MathF.Max(baseY, baseY + (fender - baseY) * w);
            }
            return baseY;
        }
    }

    /// <summary>
    /// Creates the root and the rig first, because the part builders hang their objects on the one
    /// and record them in the other. Rig fields for parts a car lacks, such as the needles or the
    /// light bar, stay null.
    /// </summary>
    static GameObject Build(CarModelInfo info, CarRole role)
    {
        var root = GameObject.CreateTemplate(info.vehicleId);
        var rig = root.AddComponent<CarModelRig>();
        rig.info = info;
        // Far away the renderer may draw the whole car as one merged, simplified mesh per material.
        root.AddComponent<LodGroup>();
        var mats = new Mats(info, role);
        var pr = new Profile(info);
        // These must be the very instances the meshes are built with: CarModelRig.OwnMaterials
        // finds the renderers to repaint by comparing material references.
        rig.bodyMat = mats.body;
        rig.glassMat = mats.glass;

        // Body and glass are separate children at zero offset, so both mesh builders work directly
        // in car coordinates.
        var bodyGo = Child(root.transform, "Body", Vector3.Zero);
        var glassGo = Child(root.transform, "Glass", Vector3.Zero);
        var body = new MeshBuilder();
        body.Sub(mats.body);
        var glass = new MeshBuilder();
        // Heavy vehicles replace only the body steps. The profile is still needed for them
        // afterwards, for the plates, interior and light bar.
        if (IsHeavy(info)) BuildHeavy(body, glass, info, mats);
        else
        {
            BuildLowerBody(body, info, pr, mats);
            if (info.shape.openTop) BuildOpenCockpit(body, glass, info, pr, mats);
            else BuildGreenhouse(body, glass, info, pr, mats, role);
            BuildFrontAndRear(body, info, pr, mats);
            BuildDetails(body, info, pr, mats, role);
        }
        body.Attach(bodyGo, info.vehicleId + "_Body");
        glass.Attach(glassGo, info.vehicleId + "_Glass");
        rig.body = bodyGo.transform;
        rig.glass = glassGo.transform;

        rig.plateFront = Child(root.transform, "PlateFront", new Vector3(0, pr.clr + 0.11f, pr.zf + 0.075f)).transform;
        // Sits 2 cm behind the plate panel drawn in BuildFrontAndRear and uses the same 0.42 share
        // of the tail height, so change both together. The half turn makes it face backwards.
        rig.plateRear = Child(root.transform, "PlateRear", new Vector3(0, pr.clr + (info.shape.tailHeight - pr.clr) * 0.42f, pr.zb - 0.035f), Quaternion.Euler(0, 180, 0)).transform;

        BuildInterior(root, rig, info, pr, mats, role);
        BuildLights(root, rig, info);
        BuildWheels(root, rig, info);
        BuildMounts(root, rig, info);
        if (info.shape.lightBar || role == CarRole.Police) rig.lightBar = BuildLightBar(root, info, pr);
        return root;
    }

    /// <summary>The closed lofted shell of the lower body alone, for checks of its winding.</summary>
    public static Mesh LowerBodyShell(CarModelInfo info)
    {
        var mb = new MeshBuilder();
        if (IsHeavy(info)) HeavyShell(mb, info, new Mats(info, CarRole.Traffic));
        else LowerBodyLoft(mb, info, new Profile(info), new Mats(info, CarRole.Traffic));
        return mb.ToMesh(info.vehicleId + "_Shell");
    }

    static void BuildLowerBody(MeshBuilder mb, CarModelInfo info, Profile pr, Mats m)
    {
        LowerBodyLoft(mb, info, pr, m);
        var s = info.shape;
        if (s.bedLength > 0)
        {
            // Lies 4 mm above the shell, since two surfaces at the same height would flicker, and
            // stops 9 cm short of each side so that a painted rim remains.
            float y = s.tailHeight + 0.004f, hw = pr.HalfWidth(pr.zb + s.bedLength / 2) - 0.09f;
            mb.QuadOut(m.trim, new(-hw, y, pr.zb + 0.07f), new(hw, y, pr.zb + 0.07f), new(hw, y, pr.zb + s.bedLength - 0.04f), new(-hw, y, pr.zb + s.bedLength - 0.04f), Vector3.UnitY);
        }
    }

    /// <summary>
    /// Collects the z positions where the shape changes, builds one ten-point ring at each and
    /// skins the rings into a closed shell. The sorted set puts the positions in order, which
    /// Dedupe and the loft depend on.
    /// </summary>
    static void LowerBodyLoft(MeshBuilder mb, CarModelInfo info, Profile pr, Mats m)
    {
        var s = info.shape;
        var zs = new SortedSet<float>(pr.Breaks);
        for (float z = pr.zb; z < pr.zf; z += 0.2f) zs.Add(z);
        foreach (var a in pr.axles)
        {
            // Eleven stations across each arch let the straight pieces between rings follow the
            // half circle. The next line adds more beside it for the fender's fade, which ends
            // 0.18 m out.
            for (int i = 0; i <= 10; i++) zs.Add(a - pr.archR + 2 * pr.archR * i / 10f);
            foreach (var k in new[] { 0.06f, 0.12f, 0.18f, 0.26f }) { zs.Add(a - pr.archR - k); zs.Add(a + pr.archR + k); }
        }
        // Stations at the cabin's corner lines give the shell rings where the greenhouse has its
        // own, so the two meet along matching edges.
        foreach (var z in new[] { s.rearWindowBase, s.roofRear, s.roofFront, s.windscreenBase }) zs.Add(z);
        // Arches and their fade can reach past the bumpers, so positions outside the car are
        // dropped before thinning.
        var stations = Dedupe(zs.Where(z => z >= pr.zb && z <= pr.zf));
        float ct = s.chamfer, cb = 0.04f;
        var sections = new List<Vector3[]>();
        foreach (var z in stations)
        {
            float w = pr.HalfWidth(z), yb = pr.Bottom(z), yt = pr.Top(z), ys = pr.Side(z);
            // Over an arch the lower edge climbs towards the shoulder. This leaves room for the 4
            // cm bottom bevel, the chamfer and 3 cm of flank; otherwise the ring would fold over
            // itself.
            ys = MathF.Max(ys, yb + cb + ct + 0.03f);
            yt = MathF.Max(yt, yb + 0.06f);
            float ctw = MathF.Min(ct, w * 0.3f);
            // The ring starts low on the +x side, goes up over the top, down the other side and
            // back underneath. Edge e runs from point e to the next, so 7 to 9 are the bottom
            // bevels and the floor; adding or reordering points means changing the edge test in
            // the loft below.
            sections.Add(
            [
                new(w, yb + cb, z), new(w, ys - ctw, z), new(w - ctw, ys, z), new(w * 0.45f, yt, z), new(-w * 0.45f, yt, z),
                new(-(w - ctw), ys, z), new(-w, ys - ctw, z), new(-w, yb + cb, z), new(-(w - cb), yb, z), new(w - cb, yb, z),
            ]);
        }
        // Underside and arch liners dark, everything else paint.
        mb.Loft(sections, (_, e) => e is 7 or 8 or 9 ? m.trim : m.body, true, m.body, m.body);
    }

    /// <summary>
    /// Needs sorted input. A position is kept only if it is more than 12 mm past the last one kept,
    /// which avoids sliver faces: 0, 0.005 and 0.013 become 0 and 0.013.
    /// </summary>
    static List<float> Dedupe(IEnumerable<float> sorted)
    {
        var list = new List<float>();
        foreach (var z in sorted)
            if (list.Count == 0 || z - list[^1] > 0.012f) list.Add(z);
        return list;
    }

    /// <summary>
    /// Builds the cabin from six-point sections and lofts it one strip at a time, so each strip's
    /// faces can go either to the paint mesh or to the glass mesh.
    /// </summary>
    static void BuildGreenhouse(MeshBuilder body, MeshBuilder glass, CarModelInfo info, Profile pr, Mats m, CarRole role)
    {
        var s = info.shape;
        float z0 = s.rearWindowBase, z1 = s.roofRear, z2 = s.roofFront, z3 = s.windscreenBase;
        bool van = info.style == "van";
        bool twoDoor = info.style is "coupe" or "supercar" or "muscle" or "roadster";
        // The pillar between the side windows sits at a share of the roof length measured from its
        // rear. For a roof from -0.8 to 0.4 that is -0.584 with two doors and -0.224 with four.
        float bp = van ? z2 - 0.55f : z1 + (z2 - z1) * (twoDoor ? 0.18f : 0.48f);
        var windows = new List<(float a, float b)>();
        if (van)
        {
            // The cab window starts 0.5 m behind the roof's front edge and the next one ends at
            // 0.62 m, which leaves a 12 cm pillar.
            windows.Add((z2 - 0.5f, z2 + (z3 - z2) * 0.7f));
            // Windows behind the cab too: a blind side above the waist reads as a slab standing on the body.
            windows.Add((z1 + 0.4f, z2 - 0.62f));
        }
        else if (twoDoor)
        {
            windows.Add((z0 + (z1 - z0) * 0.5f, bp - 0.03f));
            windows.Add((bp + 0.03f, z2 + (z3 - z2) * 0.7f));
        }
        else
        {
            windows.Add((z0 + (z1 - z0) * 0.45f, bp - 0.05f));
            windows.Add((bp + 0.05f, z2 + (z3 - z2) * 0.7f));
        }
        var zs = new SortedSet<float> { z0, z1, z2, z3, z0 + (z1 - z0) * 0.5f, z2 + (z3 - z2) * 0.5f };
        // Window edges must be stations, because a strip between two stations is wholly glass or
        // wholly paint at the side.
        foreach (var (a, b) in windows) { zs.Add(a); zs.Add(b); }
        var stations = Dedupe(zs.Where(z => z >= z0 && z <= z3));
        // The share of full roof height at z: 0 at the rear window's base, 1 along the roof and 0
        // again at the windscreen's base. The lower limit on the divisors covers an upright
        // window, whose slope has no length.
        float Frac(float z) => z <= z1 ? (z - z0) / MathF.Max(1e-3f, z1 - z0) : z <= z2 ? 1f : 1f - (z - z2) / MathF.Max(1e-3f, z3 - z2);
        float roofHalf = info.dimensions.width / 2 * s.roofWidth;
        var sections = new List<Vector3[]>();
        foreach (var z in stations)
        {
            float t = Math.Clamp(Frac(z), 0f, 1f);
            // Starts 1.5 cm below the lower of shoulder and top, so the cabin sinks into the body
            // and shows no gap at the waist.
            float yb = MathF.Min(pr.Side(z), pr.Top(z)) - 0.015f;
            float wb = pr.HalfWidth(z) - s.chamfer * 0.7f;
            float yt = yb + t * (pr.H - yb);
            float wt = wb + (roofHalf - wb) * t;
            // The corner strip is 6 cm at most and shrinks with the section's height, so it
            // vanishes where the cabin tapers to nothing at either end.
            float cc = MathF.Min(0.06f, (yt - yb) * 0.3f);
            sections.Add([new(wb, yb, z), new(wt, yt - cc, z), new(wt - cc, yt, z), new(-(wt - cc), yt, z), new(-wt, yt - cc, z), new(-wb, yb, z)]);
        }
        for (int i = 0; i + 1 < sections.Count; i++)
        {
            // Testing the middle of the strip avoids comparing floats that sit exactly on a window
            // edge or roof corner.
            float zm = (stations[i] + stations[i + 1]) / 2;
            bool slope = zm < z1 || zm > z2;
            bool side = windows.Any(w => zm > w.a && zm < w.b);
            var pair = new List<Vector3[]> { sections[i], sections[i + 1] };
            // On the slopes the roof's corner strips carry on down as pillars, so the windscreen and rear window sit in a frame.
            body.Loft(pair, (_, e) => e == 2 ? (slope ? null : m.body) : e is 1 or 3 ? m.body : (side ? null : m.body), false, null, null);
            // The exact complement of the body loft: faces given null there get glass here and the
            // other way round, so there is neither a hole nor paint behind a window.
            glass.Loft(pair, (_, e) => e == 2 ? (slope ? m.glass : null) : e is 1 or 3 ? null : (side ? m.glass : null), false, null, null);
        }
        // Mirrors just behind the windscreen base, each on an arm that reaches back into the door top.
        float mz = z3 - 0.14f, my = pr.Top(mz) + 0.1f, hwm = pr.HalfWidth(mz);
        foreach (var sx in new[] { -1f, 1f })
        {
            float mx = sx * (hwm + 0.06f);
            body.BevelBox(m.body, new Vector3(mx, my, mz), new Vector3(0.1f, 0.09f, 0.12f), 0.02f);
            // The mirror housing begins 1 cm outside the body and the arm ends 2 cm outside it, so
            // they overlap by 1 cm. At its inner end the arm reaches past the chamfer into the
            // body.
            float inner = hwm - s.chamfer - 0.02f, outer = hwm + 0.02f;
            body.Box(m.trim, new Vector3(sx * (inner + outer) / 2, my - 0.035f, mz + 0.01f), new Vector3(outer - inner, 0.03f, 0.05f));
            body.Box(m.trim, new Vector3(sx * (hwm - s.chamfer * 0.5f), (pr.Top(mz) + my) / 2 - 0.02f, mz + 0.01f), new Vector3(0.04f, my - pr.Top(mz), 0.05f));
        }
        if (s.roofRails)
            foreach (var sx in new[] { -1f, 1f })
            {
                float x = sx * (roofHalf - 0.1f);
                body.Box(m.trim, new Vector3(x, pr.H + 0.045f, (z1 + z2) / 2), new Vector3(0.04f, 0.03f, (z2 - z1) * 0.95f));
                // The feet reach 5 mm into both the roof and the rail, so no gap shows at either
                // joint.
                foreach (var z in new[] { z1 + 0.05f, (z1 + z2) / 2, z2 - 0.05f }) body.Box(m.trim, new Vector3(x, pr.H + 0.015f, z), new Vector3(0.05f, 0.04f, 0.06f));
            }
    }

    /// <summary>
    /// Stands in for the greenhouse on open cars: a dark panel marks the cockpit, with a framed
    /// windscreen ahead of it and two hoops behind.
    /// </summary>
    static void BuildOpenCockpit(MeshBuilder body, MeshBuilder glass, CarModelInfo info, Profile pr, Mats m)
    {
        var s = info.shape;
        float zc0 = s.rearWindowBase, zc1 = s.roofFront + 0.02f;
        float hw = pr.HalfWidth((zc0 + zc1) / 2) - 0.17f;
        // The panel is flat while the body's top may slope, so it takes the higher end and adds 4
        // mm to stay visible at both.
        float y = MathF.Max(pr.Top(zc0), pr.Top(zc1)) + 0.004f;
        body.QuadOut(m.interior, new(-hw, y, zc0), new(hw, y, zc0), new(hw, y, zc1), new(-hw, y, zc1), Vector3.UnitY);
        // Raked windscreen in a thin frame.
        float yb = pr.Top(s.windscreenBase), wb = pr.HalfWidth(s.windscreenBase) - 0.12f, wt = wb - 0.08f;
        var a = new Vector3(-wb, yb, s.windscreenBase); var b = new Vector3(wb, yb, s.windscreenBase);
        var c = new Vector3(wt, pr.H, s.roofFront); var d = new Vector3(-wt, pr.H, s.roofFront);
        var n = Vector3.Cross(b - a, d - a);
        if (n.Y < 0) n = -n;
        glass.QuadOut(m.glass, a, b, c, d, n);
        // The same pane again with the opposite normal, so the windscreen can be seen from the
        // driver's seat as well as from the front.
        glass.QuadOut(m.glass, a, b, c, d, -n);
        body.Box(m.trim, new Vector3(0, pr.H + 0.012f, s.roofFront), new Vector3(wt * 2 + 0.04f, 0.03f, 0.04f));
        foreach (var sx in new[] { -1f, 1f })
        {
            var p0 = new Vector3(sx * wb, yb, s.windscreenBase); var p1 = new Vector3(sx * wt, pr.H, s.roofFront);
            var mid = (p0 + p1) / 2; var dir = p1 - p0;
            // The bar's length lies along its own z axis, and the rotation turns that axis to run
            // from the windscreen's base to its top corner.
            body.Box(m.trim, mid, new Vector3(0.035f, 0.035f, dir.Length()), Quaternion.LookRotation(dir));
            // Hoops behind the seats.
            float hz = zc0 + 0.02f, hy = pr.Top(hz);
            body.BevelBox(m.body, new Vector3(sx * MathF.Abs(info.driverSeat.X), hy + 0.12f, hz), new Vector3(0.3f, 0.24f, 0.12f), 0.06f);
        }
    }

    /// <summary>
    /// Lays thin boxes on the nose and tail. Each layer stands a few millimetres proud of the one
    /// beneath, because coplanar faces would flicker; keep those offsets when moving a part.
    /// </summary>
    static void BuildFrontAndRear(MeshBuilder mb, CarModelInfo info, Profile pr, Mats m)
    {
        var s = info.shape;
        float zf = pr.zf, zb = pr.zb, clr = pr.clr;
        float fw = pr.HalfWidth(zf), rw = pr.HalfWidth(zb);
        // The face height scales the grille. A face of 0.5 m gives a grille 0.16 m high centred
        // 0.225 m above the clearance, and a very low nose still gets 6 cm.
        float faceH = s.noseHeight - clr;
        // Grille.
        float gy = clr + faceH * 0.45f, gh = MathF.Max(0.06f, faceH * 0.32f), gw = s.grille == "wide" ? fw * 1.5f : fw * 0.85f;
        mb.Box(m.trim, new Vector3(0, gy, zf + 0.008f), new Vector3(gw, gh, 0.02f));
        if (s.grille == "bars")
            for (int i = 0; i < 3; i++) mb.Box(m.chrome, new Vector3(0, gy - gh / 3 + i * gh / 3, zf + 0.02f), new Vector3(gw, 0.012f, 0.012f));
        else if (s.grille == "slats")
            for (int i = -3; i <= 3; i++) mb.Box(m.chrome, new Vector3(i * gw / 7, gy, zf + 0.02f), new Vector3(0.012f, gh, 0.012f));
        // Head lamps.
        foreach (var p in info.lights.head)
        {
            var (w, h) = s.lampStyle switch { "wide" => (0.34f, 0.1f), "slim" => (0.4f, 0.055f), "square" => (0.2f, 0.15f), _ => (0.15f, 0.15f) };
            // Limits the distance from the centre line and then restores the side. With fw 0.75
            // and a lamp 0.34 wide, a catalogue position of -0.8 becomes -0.55, so the lamp stays
            // on the narrowed nose.
            float x = MathF.CopySign(MathF.Min(MathF.Abs(p.X), fw - w / 2 - 0.03f), p.X);
            var c = new Vector3(x, MathF.Min(p.Y, s.noseHeight - h / 2 - 0.01f), zf + 0.012f);
            if (s.lampStyle == "round")
            {
                mb.Cylinder(m.chrome, c, Vector3.UnitZ, 0.085f, 0.02f, 14);
                mb.Cylinder(m.head, c + new Vector3(0, 0, 0.008f), Vector3.UnitZ, 0.07f, 0.012f, 14);
            }
            else
            {
                mb.Box(m.trim, c, new Vector3(w + 0.02f, h + 0.02f, 0.02f));
                mb.Box(m.head, c + new Vector3(0, 0, 0.006f), new Vector3(w, h, 0.02f));
            }
        }
        foreach (var p in info.lights.indicatorsFront)
            mb.Box(m.indicator, new Vector3(MathF.CopySign(MathF.Min(MathF.Abs(p.X), fw - 0.05f), p.X), MathF.Min(p.Y, s.noseHeight - 0.04f), zf + 0.01f), new Vector3(0.07f, 0.04f, 0.02f));
        // Tail lamps, indicators and reversing lamps on the rear face.
        foreach (var p in info.lights.brake)
        {
            // The lamp is 0.3 m wide, so 0.17 is half of it plus a 2 cm margin to the body's edge.
            float x = MathF.CopySign(MathF.Min(MathF.Abs(p.X), rw - 0.17f), p.X);
            mb.Box(m.tail, new Vector3(x, MathF.Min(p.Y, s.tailHeight - 0.06f), zb - 0.01f), new Vector3(0.3f, 0.1f, 0.02f));
        }
        foreach (var p in info.lights.indicatorsRear)
            mb.Box(m.indicator, new Vector3(MathF.CopySign(MathF.Min(MathF.Abs(p.X), rw - 0.04f), p.X), MathF.Min(p.Y, s.tailHeight - 0.06f), zb - 0.01f), new Vector3(0.05f, 0.1f, 0.02f));
        foreach (var p in info.lights.reverse)
            mb.Box(m.reverse, new Vector3(p.X, MathF.Min(p.Y, s.tailHeight - 0.1f), zb - 0.01f), new Vector3(0.1f, 0.05f, 0.02f));
        // Bumpers; body-coloured on the sportier half of the catalogue.
        var bumper = info.index % 2 == 0 || info.style is "pickup" or "van" or "suv" ? m.trim : m.body;
        // Even catalogue indexes and pickups, vans and SUVs have dark bumpers; the rest have
        // painted ones. The width follows the tapered end plus 2.5 cm a side, so the bumper wraps
        // past the corners.
        mb.BevelBox(bumper, new Vector3(0, clr + 0.11f, zf - 0.02f), new Vector3(fw * 2 + 0.05f, 0.17f, 0.14f), 0.04f);
        mb.BevelBox(bumper, new Vector3(0, clr + 0.11f, zb + 0.02f), new Vector3(rw * 2 + 0.05f, 0.17f, 0.14f), 0.04f);
        // The bumper's front face lies 5 cm ahead of the nose, so the plate is centred at 6 cm to
        // stand in front of it. The PlateFront mount in Build is a little further out at 7.5 cm.
        mb.Box(m.plate, new Vector3(0, clr + 0.11f, zf + 0.06f), new Vector3(0.5f, 0.11f, 0.01f));
        mb.Box(m.plate, new Vector3(0, clr + (s.tailHeight - clr) * 0.42f, zb - 0.015f), new Vector3(0.5f, 0.11f, 0.01f));
        if (info.style == "supercar")
            mb.Box(m.trim, new Vector3(0, clr + 0.01f, zf + 0.02f), new Vector3(fw * 2, 0.02f, 0.18f));
    }

    static void BuildDetails(MeshBuilder mb, CarModelInfo info, Profile pr, Mats m, CarRole role)
    {
        var s = info.shape;
        // Skirts and the livery stripe run between a rear and a front arch, so they are made only
        // for exactly two axles.
        if (s.sideSkirts && pr.axles.Length == 2)
        {
            // Leaves 4 cm free at each arch: axles at -1.3 and 1.3 with an arch radius of 0.365
            // give a skirt from -0.895 to 0.895.
            float z0 = pr.axles[0] + pr.archR + 0.04f, z1 = pr.axles[1] - pr.archR - 0.04f;
            foreach (var sx in new[] { -1f, 1f })
                mb.Box(m.trim, new Vector3(sx * (pr.HalfWidth((z0 + z1) / 2) - 0.005f), pr.clr + 0.04f, (z0 + z1) / 2), new Vector3(0.05f, 0.08f, z1 - z0));
        }
        if (s.hoodScoop)
        {
            // Halfway between the windscreen's base and the point where Profile ends the flat
            // bonnet. The 10 % here has to match the one there.
            float z = (s.windscreenBase + pr.zf - 0.1f * pr.L) / 2, y = pr.Top(z);
            mb.BevelBox(m.body, new Vector3(0, y + 0.04f, z), new Vector3(0.45f, 0.1f, 0.6f), 0.04f);
            mb.Box(m.trim, new Vector3(0, y + 0.05f, z + 0.3f), new Vector3(0.36f, 0.06f, 0.01f));
        }
        if (s.rearWing)
        {
            float z = pr.zb + 0.15f, y = pr.Top(z);
            // Each post is 24 cm tall and centred 12 cm up, so it stands on the deck and meets the
            // blade at 25 cm.
            foreach (var sx in new[] { -0.5f, 0.5f }) mb.Box(m.trim, new Vector3(sx, y + 0.12f, z + 0.05f), new Vector3(0.04f, 0.24f, 0.1f));
            mb.BevelBox(m.trim, new Vector3(0, y + 0.25f, z), new Vector3(pr.W * 0.9f, 0.03f, 0.3f), 0.01f, Quaternion.Euler(-8, 0, 0));
        }
        if (s.bullBar)
        {
            float z = pr.zf + 0.12f, y0 = pr.clr + 0.1f, y1 = info.shape.noseHeight - 0.02f;
            foreach (var sx in new[] { -0.35f, 0.35f }) mb.Cylinder(m.chrome, new Vector3(sx, (y0 + y1) / 2, z), Vector3.UnitY, 0.03f, y1 - y0, 8);
            // The uprights stand 0.7 m apart and are 3 cm in radius, so a length of 0.76 reaches
            // their outer edges.
            mb.Cylinder(m.chrome, new Vector3(0, y1, z), Vector3.UnitX, 0.03f, 0.76f, 8);
        }
        if (role == CarRole.Police && pr.axles.Length == 2)
            foreach (var sx in new[] { -1f, 1f })
            {
                float z0 = pr.axles[0] + pr.archR, z1 = pr.axles[1] - pr.archR, zm = (z0 + z1) / 2;
                // Runs 30 cm over each arch and uses the shoulder height at the middle of the car,
                // where the raised fenders matter least.
                mb.Box(m.livery, new Vector3(sx * (pr.HalfWidth(zm) + 0.004f), (pr.clr + pr.Side(zm)) / 2 + 0.05f, zm), new Vector3(0.01f, 0.16f, z1 - z0 + 0.6f));
            }
        // Door seams as thin dark lines where the doors meet.
        if (info.style != "pickup" && pr.axles.Length == 2)
        {
            float zDoor = info.style is "coupe" or "supercar" or "muscle" or "roadster" ? pr.axles[1] + pr.archR + 0.25f : (pr.axles[0] + pr.axles[1]) / 2;
            foreach (var sx in new[] { -1f, 1f })
            {
                float top = pr.Side(zDoor) - 0.06f, bot = pr.clr + 0.12f;
                mb.Box(m.trim, new Vector3(sx * (pr.HalfWidth(zDoor) + 0.002f), (top + bot) / 2, zDoor), new Vector3(0.006f, top - bot, 0.01f));
                mb.Box(m.chrome, new Vector3(sx * (pr.HalfWidth(zDoor + 0.35f) + 0.006f), top - 0.06f, zDoor + 0.35f), new Vector3(0.012f, 0.025f, 0.12f));
            }
        }
    }

    /// <summary>
    /// Builds the dashboard and seats, then the steering wheel with its hand targets, and the
    /// driver last, since posing him needs those targets in place.
    /// </summary>
    static void BuildInterior(GameObject root, CarModelRig rig, CarModelInfo info, Profile pr, Mats m, CarRole role)
    {
        var go = Child(root.transform, "Interior", Vector3.Zero);
        var mb = new MeshBuilder();
        var seat = info.driverSeat;
        // The dashboard runs from the steering wheel to the windscreen and stands just proud of the body's top, so from
        // the driver's eyes it is a strip under the windscreen and hides the hands and wheel rim below it.
        float dz0 = info.steeringWheel.Z + 0.22f, dz1 = MathF.Max(dz0 + 0.1f, info.shape.windscreenBase - 0.04f);
        if (!IsHeavy(info))
        {
            // Takes the narrower end of the dashboard, less the chamfer and 6 cm, so it doesn't
            // poke through the body's sides.
            float hw = MathF.Min(pr.HalfWidth(dz0), pr.HalfWidth(dz1)) - info.shape.chamfer - 0.06f;
            // One cross-section of the dashboard. It rises above the body's top, more at the wheel
            // (3.5 cm) than at the windscreen (1 cm), and is at least 5 cm tall even where the
            // body is low.
            Vector3[] Section(float z, float rise) { float yb = info.steeringWheel.Y - 0.08f, yt = MathF.Max(yb + 0.05f, pr.Top(z) + rise); return [new(hw, yb, z), new(hw, yt, z), new(-hw, yt, z), new(-hw, yb, z)]; }
            mb.Loft([Section(dz0, 0.035f), Section(dz1, 0.01f)], (_, _) => m.interior, true, m.interior, m.interior);
        }
        else mb.Box(m.interior, new Vector3(0, info.steeringWheel.Y - 0.02f, info.steeringWheel.Z + 0.2f), new Vector3(pr.W - 0.35f, 0.16f, 0.3f));
        foreach (var x in new[] { seat.X, -seat.X })
        {
            mb.BevelBox(m.seat, new Vector3(x, seat.Y, seat.Z), new Vector3(0.44f, 0.12f, 0.46f), 0.03f);
            mb.BevelBox(m.seat, new Vector3(x, seat.Y + 0.33f, seat.Z - 0.25f), new Vector3(0.44f, 0.6f, 0.1f), 0.03f, Quaternion.Euler(-12, 0, 0));
            mb.BevelBox(m.seat, new Vector3(x, seat.Y + 0.72f, seat.Z - 0.32f), new Vector3(0.24f, 0.14f, 0.08f), 0.02f);
        }
        mb.Attach(go, info.vehicleId + "_Interior");
        rig.interior = go.transform;

        // Steering wheel: rim, hub, spokes; the hands' targets ride on it.
        var tilt = Quaternion.Euler(25, 0, 0);
        var wheel = Child(root.transform, "SteeringWheel", info.steeringWheel, tilt);
        var wb = new MeshBuilder();
        const int segs = 14;
        // The rim is a ring of 14 boxes turned along the circle. A radius of 0.18 gives each about
        // 0.081 m of arc, and the 0.085 m boxes overlap just enough to close it.
        for (int i = 0; i < segs; i++)
        {
            float t = (i + 0.5f) * MathF.Tau / segs;
            var c = new Vector3(MathF.Cos(t) * 0.18f, MathF.Sin(t) * 0.18f, 0);
            wb.Box(m.interior, c, new Vector3(0.085f, 0.028f, 0.03f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t + MathF.PI / 2));
        }
        wb.Box(m.interior, new Vector3(0, -0.01f, 0.02f), new Vector3(0.1f, 0.08f, 0.05f));
        // Spokes to both sides and straight down. Each is 0.16 m long and centred 0.1 m out, so it
        // spans from inside the hub to the rim.
        foreach (var a in new[] { 0f, MathF.PI, -MathF.PI / 2 })
            wb.Box(m.interior, new Vector3(MathF.Cos(a) * 0.1f, MathF.Sin(a) * 0.1f, 0.015f), new Vector3(0.16f, 0.025f, 0.015f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a));
        wb.Cylinder(m.interior, new Vector3(0, 0, 0.15f), Vector3.UnitZ, 0.025f, 0.26f, 6);
        wb.Attach(wheel, info.vehicleId + "_SteeringWheel");
        rig.steeringWheel = wheel.transform;
        // As children of the wheel, the targets turn with it. They lie about 0.173 m from its
        // centre, just inside the middle line of the rim.
        var right = Child(wheel.transform, "RightHandTarget", new Vector3(0.17f, 0.03f, -0.01f), Quaternion.Euler(0, 0, -20));
        var left = Child(wheel.transform, "LeftHandTarget", new Vector3(-0.17f, 0.03f, -0.01f), Quaternion.Euler(0, 0, 20));

        // Only player cars get needles; for other roles both rig fields stay null.
        if (role == CarRole.Player)
        {
            rig.rpmNeedle = Needle(root, "RPMNeedle", info.needles.rpm, tilt, m);
            rig.kmhNeedle = Needle(root, "KMHNeedle", info.needles.kmh, tilt, m);
        }

        // Index and role together vary the drivers: index 2 takes skin 2 as a player (14 % 4) and
        // skin 0 as police (16 % 4). The index must not be negative, or the remainder would be an
        // invalid array position.
        var driver = DriverFigure.Build(root.transform, seat + new Vector3(0, 0.07f, 0), shirts[info.index % shirts.Length], skins[(info.index * 7 + (int)role) % skins.Length], role == CarRole.Police);
        rig.driver = driver.transform;
        var anim = root.AddComponent<PlayerAnimation>();
        anim.player = driver;
        anim.animator = driver.GetComponent<DriverAnimator>();
        anim.rightHandObj = right.transform;
        anim.leftHandObj = left.transform;
        // Posed only after the driver, the animator and both hand targets are set.
        anim.Pose();
    }

    /// <summary>
    /// Returns the pivot, which is what must be rotated; the round face turns with it unnoticed.
    /// The face lies slightly behind the hand, away from the driver.
    /// </summary>
    static Transform Needle(GameObject root, string name, Vector3 pos, Quaternion tilt, Mats m)
    {
        var pivot = Child(root.transform, name, pos, tilt);
        var face = Child(pivot.transform, name + "Face", new Vector3(0, 0, 0.006f));
        var fb = new MeshBuilder();
        fb.Cylinder(m.gauge, Vector3.Zero, Vector3.UnitZ, 0.05f, 0.004f, 14);
        fb.Attach(face, name + "Face");
        var needle = Child(pivot.transform, name + "Hand", Vector3.Zero);
        var nb = new MeshBuilder();
        // Centred half its length above the pivot, so it swings about its lower end and not its
        // middle.
        nb.Box(m.needle, new Vector3(0, 0.02f, -0.002f), new Vector3(0.005f, 0.04f, 0.003f));
        nb.Attach(needle, name + "Hand");
        return pivot.transform;
    }

    static void BuildLights(GameObject root, CarModelRig rig, CarModelInfo info)
    {
        var group = Child(root.transform, "Lights", Vector3.Zero);
        rig.lights = group.transform;
        // Gives each light the same spot angle, which has an effect only on the spot types.
        void Add(string name, Vector3 p, LightType type, Color color, float range, float intensity, Quaternion? rot = null)
        {
            var go = Child(group.transform, name, p, rot);
            var l = go.AddComponent<Light>();
            l.type = type; l.color = color; l.range = range; l.intensity = intensity; l.spotAngle = 55f;
        }
        // Names alternate by position, so the catalogue must list lamps left, right, left, right.
        // With four head lamps the third is called HeadLightL again.
        var sides = new[] { "L", "R" };
        for (int i = 0; i < info.lights.head.Count; i++)
            Add("HeadLight" + sides[i % 2], info.lights.head[i] + new Vector3(0, 0, 0.05f), LightType.Spot, new Color(1f, 0.95f, 0.82f), 35f, 1f, Quaternion.Euler(6, 0, 0));
        // High beams sit with the low beams and stay dark until switched on (the lamp rules give them their reach).
        for (int i = 0; i < info.lights.head.Count; i++)
            Add("HighBeam" + sides[i % 2], info.lights.head[i] + new Vector3(0, 0.02f, 0.06f), LightType.Spot, new Color(0.95f, 0.97f, 1f), 200f, 1.4f, Quaternion.Euler(2, 0, 0));
        // Placed 5 cm behind the lamp, outside the body. Brake lights start at a faint 0.4,
        // whereas the indicators and reversing lights below start at 0 and stay dark until
        // something raises them.
        for (int i = 0; i < info.lights.brake.Count; i++)
            Add("BrakeLight" + sides[i % 2], info.lights.brake[i] - new Vector3(0, 0, 0.05f), LightType.Point, new Color(1f, 0.1f, 0.08f), 4f, 0.4f);
        for (int i = 0; i < info.lights.indicatorsFront.Count; i++)
            Add("IndicatorF" + sides[i % 2], info.lights.indicatorsFront[i], LightType.Point, new Color(1f, 0.6f, 0.1f), 2f, 0f);
        for (int i = 0; i < info.lights.indicatorsRear.Count; i++)
            Add("IndicatorR" + sides[i % 2], info.lights.indicatorsRear[i], LightType.Point, new Color(1f, 0.6f, 0.1f), 2f, 0f);
        for (int i = 0; i < info.lights.reverse.Count; i++)
            Add("ReverseLight" + sides[i % 2], info.lights.reverse[i], LightType.Point, Color.White, 3f, 0f);
    }

    /// <summary>
    /// Keeps the catalogue's wheel order in the rig, which promises FL, FR, RL, RR, so the entries
    /// must be listed that way.
    /// </summary>
    static void BuildWheels(GameObject root, CarModelRig rig, CarModelInfo info)
    {
        var wheels = new Transform[info.wheels.Count];
        var rim = Mat("RimMat", new Color(0.82f, 0.83f, 0.85f), 0.25f);
        // The same instance goes to the wheel fitting below, so that repainting a car's own rims
        // can find it by reference.
        rig.rimMat = rim;
        for (int i = 0; i < info.wheels.Count; i++)
            wheels[i] = Child(root.transform, info.wheels[i].name, info.wheels[i].position).transform;
        WheelFitting.FitTemplate(wheels, PartsCatalogue.DefaultWheel, rim, TyreTextures.Get(0), info.parts.wheelSize);
        rig.wheels = wheels;
    }

    static void BuildMounts(GameObject root, CarModelRig rig, CarModelInfo info)
    {
        var p = info.parts;
        var spoiler = Child(root.transform, "SpoilerPoint", p.spoilerPoint);
        var handle = spoiler.AddComponent<SpoilerHandle>();
        // Leaves out the first catalogue entry and any empty ones, so positions in this array do
        // not match catalogue indexes.
        handle.Spoilers = PartsCatalogue.Spoilers.Skip(1).Where(x => x is not null).Select(x => x!).ToArray();
        handle.ScalePivot = new Vector3(p.spoilerSize);
        rig.spoilerPoint = spoiler.transform;
        rig.roofPoint = Child(root.transform, "RoofPoint", p.roofPoint).transform;
        rig.hoodPoint = Child(root.transform, "HoodPoint", p.hoodPoint).transform;
        rig.frontPoint = Child(root.transform, "FrontPoint", info.frontPoint).transform;
        rig.decalSurface = Child(root.transform, "DecalSurface", p.decalSurface.center, Quaternion.Euler(0, -90, 0)).transform;
        var mount = Child(root.transform, "EngineSound", info.exhaustPoint);
        rig.engineSound = mount.transform;
        // A fresh build for this car: a template joins one parent only.
        ExhaustModels.Build(0).transform.SetParent(mount.transform, false);
    }

    /// <summary>
    /// Dim caps are part of the bar's own mesh and show at all times. The bright lenses and the
    /// lights are separate objects that PoliceLightBar switches through the fields filled in here.
    /// </summary>
    static PoliceLightBar BuildLightBar(GameObject root, CarModelInfo info, Profile pr)
    {
        float z = (info.shape.roofRear + info.shape.roofFront) / 2;
        var bar = Child(root.transform, "LightBar", new Vector3(0, pr.H, z));
        var mb = new MeshBuilder();
        var baseMat = Mat("LightBarBase", new Color(0.1f, 0.1f, 0.11f));
        var redDim = Mat("PoliceRedDim", new Color(0.45f, 0.05f, 0.05f), 0.6f);
        var blueDim = Mat("PoliceBlueDim", new Color(0.05f, 0.08f, 0.45f), 0.6f);
        mb.Box(baseMat, new Vector3(0, 0.03f, 0), new Vector3(1.1f, 0.05f, 0.26f));
        mb.BevelBox(redDim, new Vector3(-0.3f, 0.09f, 0), new Vector3(0.5f, 0.08f, 0.22f), 0.02f);
        mb.BevelBox(blueDim, new Vector3(0.3f, 0.09f, 0), new Vector3(0.5f, 0.08f, 0.22f), 0.02f);
        mb.Attach(bar, "LightBar");
        var lb = bar.AddComponent<PoliceLightBar>();
        GameObject Lens(string name, float x, Color c)
        {
            var go = Child(bar.transform, name, new Vector3(x, 0.09f, 0));
            var b = new MeshBuilder();
            // Slightly larger than the dim cap, by 5 mm at each end, so an active lens covers the
            // cap completely instead of flickering against it.
            b.BevelBox(Mat(name, c, lit: false), Vector3.Zero, new Vector3(0.51f, 0.085f, 0.225f), 0.02f);
            b.Attach(go, name);
            // Starts hidden, like the lights at intensity 0, so the bar is dark until
            // PoliceLightBar applies a flashing phase.
            go.SetActive(false);
            return go;
        }
        lb.redLens = Lens("RedLens", -0.3f, new Color(1f, 0.1f, 0.1f));
        lb.blueLens = Lens("BlueLens", 0.3f, new Color(0.15f, 0.3f, 1f));
        Light L(string name, float x, Color c)
        {
            var go = Child(bar.transform, name, new Vector3(x, 0.12f, 0));
            var l = go.AddComponent<Light>();
            l.type = LightType.Point; l.color = c; l.range = 12f; l.intensity = 0f;
            return l;
        }
        lb.red = L("RedLight", -0.3f, new Color(1f, 0.1f, 0.1f));
        lb.blue = L("BlueLight", 0.3f, new Color(0.2f, 0.35f, 1f));
        return lb;
    }
}
