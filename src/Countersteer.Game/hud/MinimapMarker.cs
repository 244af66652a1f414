using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.AI;
using Countersteer.Game.Race;

namespace Countersteer.Game.Hud;

/// <summary>
/// A minimap marker: shown while its object is active, placed over its target's ground position. On the
/// HUD's map it is an icon the map moves; without a map it follows the target in the world, keeping its
/// own height, for a top camera to see.
/// </summary>
public sealed class MinimapMarker : Behaviour
{
    public Transform? Target;
    /// <summary>Turn with the target's heading (yaw only).</summary>
    public bool rotate;
    public HudMinimap? map;

    public override void LateUpdate()
    {
        if (Target == null) return;
        if (map != null)
        {
            map.Place(this);
            return;
        }
        var p = Target.position;
        transform.position = new Vector3(p.X, transform.position.Y, p.Z);
        if (rotate) transform.rotation = Quaternion.Euler(0f, Target.eulerAngles.Y, 0f);
    }
}

/// <summary>
/// The HUD's map: the racer path drawn once into a small texture, north up, with the markers placed over
/// it. Free roam has no racer path: the map shows the whole road network, so far targets stay on it.
/// Without either it shows the area around the player's car.
/// </summary>
public sealed class HudMinimap : Behaviour
{
    public const int Size = 128;
    public RawImage? image;
    public MinimapMarker? playerMarker;
    /// <summary>World rectangle shown: minimum x and z and the side length.</summary>
    public Vector2 origin;
    public float span = 400f;
    [NonCloned] bool followPlayer = true;

    public override void Start()
    {
        // A track's map is its racing line; the town's is its roads (its autopilot round is only a part of them).
        var nodes = LevelInfo.Current is { freeRoam: true } ? null : LevelInfo.Current?.aiPath?.Nodes;
        var lines = new List<Vector3[]>();
        if (nodes is { Count: > 1 })
        {
            var loop = nodes.Select(n => n.transform.position).ToList();
            loop.Add(loop[0]);
            lines.Add(loop.ToArray());
        }
        else if (LevelInfo.Current is { freeRoam: true }) lines.AddRange(RoadLines());
        if (lines.Count > 0)
        {
            var pts = lines.SelectMany(l => l).ToArray();
            float minX = pts.Min(p => p.X), maxX = pts.Max(p => p.X), minZ = pts.Min(p => p.Z), maxZ = pts.Max(p => p.Z);
            span = MathF.Max(maxX - minX, maxZ - minZ) * 1.12f + 20f;
            origin = new Vector2((minX + maxX - span) * 0.5f, (minZ + maxZ - span) * 0.5f);
            followPlayer = false;
        }
        if (image != null) image.texture = Draw(lines);
        if (playerMarker != null && AIControl.CurrentVehicle is { } car)
        {
            playerMarker.Target = car.transform;
            playerMarker.gameObject.SetActive(true);
        }
    }

    /// <summary>Every traffic road as a line from junction to junction (parking bays have a single node and are left out).</summary>
    static IEnumerable<Vector3[]> RoadLines()
    {
        foreach (var path in FindObjectsOfType<TVehiclePath>())
        {
            var n = path.Nodes;
            if (n.Count < 2) continue;
            var line = new List<Vector3>();
            if (n[0].previousNode is { } from) line.Add(from.position);
            line.AddRange(n.Select(x => x.transform.position));
            if (n[^1].nextNode is { } to) line.Add(to.position);
            yield return line.ToArray();
        }
    }

    Texture2D Draw(List<Vector3[]> lines)
    {
        var tex = new Texture2D(Size, Size, "Minimap") { repeat = false };
        var clear = new Color(0.05f, 0.06f, 0.09f, 0.55f);
        var road = new Color(0.85f, 0.87f, 0.9f, 0.95f);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++) tex.SetPixel(x, y, clear);
        foreach (var pts in lines)
            for (int i = 0; i + 1 < pts.Length; i++)
            {
                var a = ToUnit(pts[i]);
                var b = ToUnit(pts[i + 1]);
                int steps = (int)(Vector2.Distance(a, b) * Size) + 1;
                for (int s = 0; s <= steps; s++)
                {
                    var p = Vector2.Lerp(a, b, s / (float)steps) * (Size - 1);
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                            tex.SetPixel(Math.Clamp((int)p.X + dx, 0, Size - 1), Math.Clamp((int)p.Y + dy, 0, Size - 1), road);
                }
            }
        tex.Apply();
        return tex;
    }

    /// <summary>A world position as 0..1 across the map, x to the right and z up.</summary>
    public Vector2 ToUnit(Vector3 world)
    {
        if (followPlayer && AIControl.CurrentVehicle is { } car)
            origin = new Vector2(car.transform.position.X - span * 0.5f, car.transform.position.Z - span * 0.5f);
        return new Vector2((world.X - origin.X) / span, (world.Z - origin.Y) / span);
    }

    public void Place(MinimapMarker marker)
    {
        if (image == null || marker.Target == null) return;
        var size = image.rectTransform.sizeDelta;
        var u = ToUnit(marker.Target.position);
        var rt = (RectTransform)marker.transform;
        rt.anchoredPosition = new Vector2((Math.Clamp(u.X, 0f, 1f) - 0.5f) * size.X, (Math.Clamp(u.Y, 0f, 1f) - 0.5f) * size.Y);
    }
}
