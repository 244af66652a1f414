/*
 * Builds truck and bus bodies from dimensions, with +Z as the front and the body centred on z = 0.
 * BuildHeavy first calls HeavyShell, which lofts the lower slabs through Slab, then adds the walls
 * and roof above the belt through Upper and finishes with trim, lamps, plates and mirrors. Paint
 * and trim go into one mesh builder and glass into another, both supplied by the caller. Details
 * are placed a centimetre or so proud of the surface behind them, so that faces don't share a
 * plane and flicker.
 */
using System.Numerics;
using Countersteer.Engine;
using static Countersteer.Game.Content.TemplateKit;

namespace Countersteer.Game.Content;

/// <summary>Heavy traffic: a box truck (cab and cargo box) and a city bus, both slab bodies with wheel arches.</summary>
public static partial class CarModels
{
    /// <summary>
    /// The builders below test only for "truck" and treat anything else as a bus, so a style added
    /// here gets the bus body unless they change too.
    /// </summary>
    static bool IsHeavy(CarModelInfo info) => info.style is "truck" or "bus";

    /// <summary>
    /// Wheels at z -2, -2, 2.5 and 2.5 give [-2, 2.5], so index 0 is the rearmost axle. Distinct
    /// compares exact floats: the left and right wheels of an axle need the same z to count once.
    /// </summary>
    static float[] Axles(CarModelInfo info) => info.wheels.Select(w => w.position.Z).Distinct().OrderBy(z => z).ToArray();

    /// <summary>The closed slabs of a heavy vehicle: cab and box of a truck, the lower body of a bus.</summary>
    static void HeavyShell(MeshBuilder mb, CarModelInfo info, Mats m)
    {
        var d = info.dimensions;
        float hw = d.width / 2, zf = d.length / 2, zb = -zf;
        var axles = Axles(info);
        // For a wheel radius of 0.5 the arch has radius 0.56 and its centre at height 0.46, so it
        // peaks at 1.02.
        float archR = info.wheelRadius + 0.06f, archC = info.wheelRadius * 0.92f;
        if (info.style == "truck")
        {
            Slab(mb, m.body, m.trim, zf - 2.2f, zf, hw - 0.05f, d.groundClearance, info.shape.noseHeight, 0.06f, axles, archR, archC);
            var box = Mat("CargoBox", new Color(0.9f, 0.9f, 0.88f), 0.1f);
            // The box stops 0.15 behind the cab's back and stands 0.05 wider on both sides. It
            // receives the same axles, but Slab cuts an arch only where it rises above the box's
            // floor.
            Slab(mb, box, m.trim, zb, zf - 2.35f, hw, info.shape.tailHeight - 0.25f, d.height, 0.05f, axles, archR, archC);
        }
        else Slab(mb, m.body, m.trim, zb, zf, hw, d.groundClearance, info.shape.noseHeight, info.shape.chamfer, axles, archR, archC);
    }

    /// <summary>A box lofted along z whose underside rises into an arch over every axle it spans; underside trim.</summary>
    static void Slab(MeshBuilder mb, Material paint, Material under, float z0, float z1, float hw, float yb, float yt, float c,
        float[] axles, float archR, float archC)
    {
        // Stations 0.08 inside the ends confine the pulled-in corners to that short stretch;
        // without them the taper would run on to the next station.
        var zs = new SortedSet<float> { z0, z0 + 0.08f, z1 - 0.08f, z1 };
        // Nine samples over the arch, a quarter radius apart, turn the curve into eight straight
        // pieces.
        foreach (var a in axles)
            for (int i = 0; i <= 8; i++) zs.Add(a - archR + 2 * archR * i / 8f);
        // Samples beyond the slab are dropped, so an axle under the cab adds no sections to the
        // cargo box.
        var stations = Dedupe(zs.Where(z => z >= z0 && z <= z1));
        var sections = new List<Vector3[]>();
        foreach (var z in stations)
        {
            float y = yb;
            foreach (var a in axles)
                if (MathF.Abs(z - a) < archR) y = MathF.Max(y, archC + MathF.Sqrt(archR * archR - (z - a) * (z - a)));
            // Leaves at least 0.2 of body above an arch. The side edge starts 0.04 higher than y,
            // so the section doesn't fold over itself while the chamfer c stays below 0.16.
            y = MathF.Min(y, yt - 0.2f);
            // Ends pulled in slightly so the corners read as rounded.
            float w = z == z0 || z == z1 ? hw - c : hw;
            sections.Add(
            [
                new(w, y + 0.04f, z), new(w, yt - c, z), new(w - c, yt, z), new(-(w - c), yt, z),
                new(-w, yt - c, z), new(-w, y + 0.04f, z), new(-(w - 0.04f), y, z), new(w - 0.04f, y, z),
            ]);
        }
        // Edge numbers follow the point order above: 0 and 4 are the sides, 1 to 3 the chamfers
        // and top, 5 to 7 the underside. Reordering the points would move the trim.
        mb.Loft(sections, (_, e) => e is 5 or 6 or 7 ? under : paint, true, paint, paint);
    }

    /// <summary>An open-sided upper body: roof and walls in paint, with glass in the given z spans of the sides.</summary>
    static void Upper(MeshBuilder body, MeshBuilder glass, Mats m, float z0, float z1, float hw, float yb, float yt, IReadOnlyList<(float a, float b)> windows)
    {
        // Window edges become stations, so an interval lies wholly inside or outside a window and
        // testing its midpoint is enough.
        var zs = new SortedSet<float> { z0, z1 };
        foreach (var (a, b) in windows) { zs.Add(a); zs.Add(b); }
        var stations = Dedupe(zs.Where(z => z >= z0 && z <= z1));
        for (int i = 0; i + 1 < stations.Count; i++)
        {
            float zm = (stations[i] + stations[i + 1]) / 2;
            bool pane = windows.Any(w => zm > w.a && zm < w.b);
            var pair = new List<Vector3[]>
            {
                new Vector3[] { new(hw, yb, stations[i]), new(hw, yt, stations[i]), new(-hw, yt, stations[i]), new(-hw, yb, stations[i]) },
                new Vector3[] { new(hw, yb, stations[i + 1]), new(hw, yt, stations[i + 1]), new(-hw, yt, stations[i + 1]), new(-hw, yb, stations[i + 1]) },
            };
            // The section is an open loop, with edge 1 as the roof and 0 and 2 as the walls. A
            // null material skips a strip, so the two calls split the edges between paint and
            // glass without overlap. Both ends stay open for the caller to close.
            body.Loft(pair, (_, e) => e == 1 || !pane ? m.body : null, false, null, null);
            glass.Loft(pair, (_, e) => e != 1 && pane ? m.glass : null, false, null, null);
        }
    }

    static void BuildHeavy(MeshBuilder body, MeshBuilder glass, CarModelInfo info, Mats m)
    {
        // The shell's top is at noseHeight, which is the belt the upper body starts from below.
        HeavyShell(body, info, m);
        var d = info.dimensions; var s = info.shape;
        float hw = d.width / 2, zf = d.length / 2, zb = -zf, clr = d.groundClearance;
        var axles = Axles(info);
        float front, belt = s.noseHeight, roof;
        if (info.style == "truck")
        {
            float cw = hw - 0.05f, cab0 = zf - 2.2f;
            roof = s.hoodHeight;
            front = zf;
            Upper(body, glass, m, cab0, zf, cw, belt, roof, [(cab0 + 0.9f, zf - 0.15f)]);
            // Closes the back of the cab, which Upper leaves open; the next quad does the same at
            // the front in glass. The direction argument settles the winding, so the corners need
            // only form a loop.
            body.QuadOut(m.body, new(-cw, belt, cab0), new(cw, belt, cab0), new(cw, roof, cab0), new(-cw, roof, cab0), -Vector3.UnitZ);
            glass.QuadOut(m.glass, new(-cw, belt, zf), new(cw, belt, zf), new(cw, roof, zf), new(-cw, roof, zf), Vector3.UnitZ);
            // Wind deflector on the cab roof, chassis rails under the gap, mudguards behind the rear wheels.
            body.BevelBox(m.body, new Vector3(0, roof + 0.2f, zf - 0.8f), new Vector3(cw * 1.8f, 0.4f, 1.1f), 0.12f);
            foreach (var sx in new[] { -0.45f, 0.45f }) body.Box(m.trim, new Vector3(sx, 0.85f, 0), new Vector3(0.16f, 0.22f, d.length - 0.8f));
            foreach (var sx in new[] { -1f, 1f })
            {
                // Both axle indices are used here, so a truck needs at least two distinct axle
                // positions, and more than 2.8 between them for the side guard to have a positive
                // length.
                body.Box(m.trim, new Vector3(sx * (hw - 0.2f), 0.7f, axles[0] - info.wheelRadius - 0.1f), new Vector3(0.4f, 0.5f, 0.03f));
                body.Box(m.chrome, new Vector3(sx * (hw - 0.25f), 0.75f, 0.5f), new Vector3(0.5f, 0.45f, 1.0f));
                // Side guard between the axles.
                body.Box(m.trim, new Vector3(sx * (hw - 0.05f), 0.72f, (axles[0] + axles[1]) / 2 - 0.6f), new Vector3(0.04f, 0.08f, axles[1] - axles[0] - 2.8f));
            }
            // Rear doors: a seam and two locking bars.
            body.Box(m.trim, new Vector3(0, (s.tailHeight + d.height) / 2 - 0.12f, zb - 0.005f), new Vector3(0.03f, d.height - s.tailHeight - 0.1f, 0.01f));
            // The bars are 0.2 shorter than the door seam and stand further out.
            foreach (var sx in new[] { -0.3f, 0.3f }) body.Box(m.chrome, new Vector3(sx, (s.tailHeight + d.height) / 2 - 0.12f, zb - 0.015f), new Vector3(0.04f, d.height - s.tailHeight - 0.3f, 0.02f));
        }
        else
        {
            roof = d.height - 0.1f;
            front = zf;
            // a1 is the rearmost axle and a0 the next one forward, the reverse of their numbering.
            float w0 = zb + 0.3f, a0 = axles[1], a1 = axles[0];
            var windows = new List<(float, float)>();
            // Window bays of equal width between the rear end and the driver's window, a pillar between each.
            int bays = 6;
            // A bus 11 long has zf 5.5 and w0 -5.2, so the span is 9.6 and a bay 1.6. Trimming
            // 0.06 from both ends leaves a 1.48 window and 0.12 pillars.
            float span = (zf - 1.1f) - w0, bay = span / bays;
            for (int i = 0; i < bays; i++) windows.Add((w0 + i * bay + 0.06f, w0 + (i + 1) * bay - 0.06f));
            windows.Add((zf - 1.0f, zf - 0.12f));
            Upper(body, glass, m, zb, zf, hw - 0.02f, belt - 0.01f, roof, windows);
            float uw = hw - 0.02f;
            // The windscreen stops 0.3 below the roof; the painted band above it carries the
            // destination sign.
            glass.QuadOut(m.glass, new(-uw, belt - 0.01f, zf), new(uw, belt - 0.01f, zf), new(uw, roof - 0.3f, zf), new(-uw, roof - 0.3f, zf), Vector3.UnitZ);
            body.QuadOut(m.body, new(-uw, roof - 0.3f, zf), new(uw, roof - 0.3f, zf), new(uw, roof, zf), new(-uw, roof, zf), Vector3.UnitZ);
            body.QuadOut(m.body, new(-uw, belt - 0.01f, zb), new(uw, belt - 0.01f, zb), new(uw, roof, zb), new(-uw, roof, zb), -Vector3.UnitZ);
            glass.Box(m.glass, new Vector3(0, (belt + roof) / 2 + 0.1f, zb - 0.01f), new Vector3(hw * 1.3f, 0.8f, 0.02f));
            // Destination sign over the windscreen, roof cooling pod, entry doors on the kerb side.
            var sign = Mat("DestinationSign", new Color(1f, 0.62f, 0.1f), lit: false);
            body.Box(m.trim, new Vector3(0, roof - 0.15f, zf + 0.01f), new Vector3(hw * 1.5f, 0.24f, 0.02f));
            body.Box(sign, new Vector3(0, roof - 0.15f, zf + 0.02f), new Vector3(hw * 1.3f, 0.16f, 0.02f));
            body.BevelBox(m.trim, new Vector3(0, roof + 0.12f, -0.5f), new Vector3(1.6f, 0.24f, 2.6f), 0.08f);
            // Doors go on the +X side only. The first begins 0.2 ahead of the rear wheel's edge,
            // the second is centred 0.3 forward of the middle between the axles.
            foreach (var (dz, len) in new[] { (a1 + info.wheelRadius + 0.75f, 1.1f), ((a0 + a1) / 2 + 0.3f, 1.1f) })
            {
                glass.Box(m.glass, new Vector3(hw + 0.01f, (clr + roof) / 2 - 0.05f, dz), new Vector3(0.02f, roof - clr - 0.3f, len));
                body.Box(m.trim, new Vector3(hw + 0.015f, (clr + roof) / 2 - 0.05f, dz), new Vector3(0.02f, roof - clr - 0.3f, 0.04f));
            }
            // A body-side stripe below the windows.
            foreach (var sx in new[] { -1f, 1f }) body.Box(m.trim, new Vector3(sx * (hw + 0.003f), belt - 0.12f, 0), new Vector3(0.01f, 0.08f, d.length - 0.4f));
        }
        // Front: grille, bumper, lamps; rear: lamps and bumper.
        body.Box(m.trim, new Vector3(0, clr + 0.2f, front + 0.04f), new Vector3(d.width - 0.1f, 0.3f, 0.1f));
        body.Box(m.trim, new Vector3(0, (clr + belt) / 2 + 0.15f, front + 0.01f), new Vector3(hw, (belt - clr) * 0.35f, 0.02f));
        if (s.grille == "bars")
            for (int i = 0; i < 4; i++) body.Box(m.chrome, new Vector3(0, (clr + belt) / 2 + 0.04f + i * 0.07f, front + 0.025f), new Vector3(hw, 0.02f, 0.015f));
        // Lamps take only X and Y from the model data; their depth comes from the flat front or
        // rear plane.
        foreach (var p in info.lights.head)
        {
            body.Box(m.trim, new Vector3(p.X, p.Y, front + 0.01f), new Vector3(0.36f, 0.2f, 0.02f));
            body.Box(m.head, new Vector3(p.X, p.Y, front + 0.02f), new Vector3(0.32f, 0.16f, 0.02f));
        }
        // Only the sign of p.X counts: the lamp is moved to the corner, 0.08 in from the side.
        foreach (var p in info.lights.indicatorsFront) body.Box(m.indicator, new Vector3(MathF.CopySign(hw - 0.08f, p.X), p.Y, front + 0.02f), new Vector3(0.1f, 0.12f, 0.02f));
        foreach (var p in info.lights.brake) body.Box(m.tail, new Vector3(p.X, p.Y, zb - 0.01f), new Vector3(0.22f, 0.14f, 0.02f));
        foreach (var p in info.lights.indicatorsRear) body.Box(m.indicator, new Vector3(p.X, p.Y, zb - 0.01f), new Vector3(0.22f, 0.1f, 0.02f));
        foreach (var p in info.lights.reverse) body.Box(m.reverse, new Vector3(p.X, p.Y, zb - 0.01f), new Vector3(0.22f, 0.08f, 0.02f));
        body.Box(m.trim, new Vector3(0, clr + 0.15f, zb - 0.05f), new Vector3(d.width - 0.1f, 0.25f, 0.1f));
        body.Box(m.plate, new Vector3(0, clr + 0.11f, front + 0.095f), new Vector3(0.5f, 0.11f, 0.01f));
        // With clearance 0.3 and tailHeight 1.3 the plate centre is at 0.72, clear of the bumper,
        // whose top is at 0.575.
        body.Box(m.plate, new Vector3(0, clr + (s.tailHeight - clr) * 0.42f, zb - 0.015f), new Vector3(0.5f, 0.11f, 0.01f));
        // Mirrors on arms ahead of the cab corners.
        foreach (var sx in new[] { -1f, 1f })
        {
            // The arm reaches from the body side to hw + 0.24, where the mirror housing is
            // centred.
            body.Box(m.trim, new Vector3(sx * (hw + 0.12f), belt + 0.35f, front - 0.25f), new Vector3(0.24f, 0.03f, 0.03f));
            body.BevelBox(m.trim, new Vector3(sx * (hw + 0.24f), belt + 0.3f, front - 0.25f), new Vector3(0.06f, 0.36f, 0.16f), 0.02f);
        }
    }
}
