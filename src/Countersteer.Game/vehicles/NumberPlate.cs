using System.Numerics;
using Countersteer.Engine;
using Color = Countersteer.Engine.Color;

namespace Countersteer.Game.Vehicles;

/// <summary>
/// A car's number plates: a flat panel on the front and on the rear plate mounts with the plate text painted into a
/// texture of its own (dark letters on a pale plate, a 5×7 block font, letters the font lacks left blank).
/// </summary>
public sealed class NumberPlate : Component
{
    public const int MaxLength = 10;
    const int Scale = 3, Cell = 6 * Scale, Pad = 6, Height = 7 * Scale + 2 * Pad;
    /// <summary>Plate panel size in metres.</summary>
    public static readonly Vector2 Size = new(0.46f, 0.1f);

    public Material? material;
    [NonCloned] string shown = "\0";

    /// <summary>The text on the plates now.</summary>
    public string text => shown;

    /// <summary>Paints <paramref name="plate"/> (upper-cased, at most <see cref="MaxLength"/> letters) on both plates.</summary>
    public void Show(string plate)
    {
        plate = (plate ?? "").ToUpperInvariant();
        if (plate.Length > MaxLength) plate = plate[..MaxLength];
        if (plate == shown || material is null) return;
        shown = plate;
        material.mainTexture = Paint(plate);
    }

    /// <summary>The plate image: the text centred on a pale plate with a dark rim.</summary>
    public static Texture2D Paint(string plate)
    {
        int w = MaxLength * Cell + 2 * Pad;
        var t = new Texture2D(w, Height, "Plate") { repeat = false };
        var paper = new Color(0.96f, 0.95f, 0.88f, 1f);
        var ink = new Color(0.06f, 0.07f, 0.12f, 1f);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, x < 2 || y < 2 || x >= w - 2 || y >= Height - 2 ? ink : paper);
        int x0 = (w - plate.Length * Cell + Scale) / 2;
        for (int i = 0; i < plate.Length; i++)
        {
            if (!Glyphs.TryGetValue(plate[i], out var rows)) continue;
            for (int r = 0; r < 7; r++)
                for (int c = 0; c < 5; c++)
                {
                    if ((rows[r] >> (4 - c) & 1) == 0) continue;
                    for (int dy = 0; dy < Scale; dy++)
                        for (int dx = 0; dx < Scale; dx++)
                            t.SetPixel(x0 + i * Cell + c * Scale + dx, Height - Pad - 1 - (r * Scale + dy), ink);
                }
        }
        t.Apply();
        return t;
    }

    /// <summary>Adds plate panels on the given mounts (either may be absent) sharing one plate material.</summary>
    public static NumberPlate? AddTo(GameObject owner, params Transform?[] mounts)
    {
        if (mounts.All(m => m == null)) return null;
        var material = new Material("PlateText") { color = Color.White };
        material.SetFloat("_ReflectionStrength", 0.1f);
        foreach (var mount in mounts)
        {
            if (mount == null) continue;
            var go = new GameObject("PlateText");
            go.transform.SetParent(mount, false);
            go.AddComponent<MeshFilter>().sharedMesh = Panel;
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
        }
        return owner.AddComponent<NumberPlate>(p => p.material = material);
    }

    static Mesh? panel;

    /// <summary>A flat panel facing the mount's +Z, readable from in front of it; both sides are closed.</summary>
    static Mesh Panel
    {
        get
        {
            if (panel != null) return panel;
            float hx = Size.X / 2, hy = Size.Y / 2;
            // Seen from the front (looking along −Z) the viewer's right is −X, so the text runs that way.
            var m = new Mesh("PlatePanel")
            {
                vertices = [new(hx, -hy, 0), new(-hx, -hy, 0), new(-hx, hy, 0), new(hx, hy, 0)],
                uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
                normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
                triangles = [0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2],
            };
            m.RecalculateBounds();
            return panel = m;
        }
    }

    static readonly Dictionary<char, byte[]> Glyphs = new()
    {
        ['0'] = [0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E], ['1'] = [0x04, 0x0C, 0x04, 0x04, 0x04, 0x04, 0x0E],
        ['2'] = [0x0E, 0x11, 0x01, 0x02, 0x04, 0x08, 0x1F], ['3'] = [0x1F, 0x02, 0x04, 0x02, 0x01, 0x11, 0x0E],
        ['4'] = [0x02, 0x06, 0x0A, 0x12, 0x1F, 0x02, 0x02], ['5'] = [0x1F, 0x10, 0x1E, 0x01, 0x01, 0x11, 0x0E],
        ['6'] = [0x06, 0x08, 0x10, 0x1E, 0x11, 0x11, 0x0E], ['7'] = [0x1F, 0x01, 0x02, 0x04, 0x08, 0x08, 0x08],
        ['8'] = [0x0E, 0x11, 0x11, 0x0E, 0x11, 0x11, 0x0E], ['9'] = [0x0E, 0x11, 0x11, 0x0F, 0x01, 0x02, 0x0C],
        ['A'] = [0x0E, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11], ['B'] = [0x1E, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E],
        ['C'] = [0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E], ['D'] = [0x1C, 0x12, 0x11, 0x11, 0x11, 0x12, 0x1C],
        ['E'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F], ['F'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10],
        ['G'] = [0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F], ['H'] = [0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11],
        ['I'] = [0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E], ['J'] = [0x07, 0x02, 0x02, 0x02, 0x02, 0x12, 0x0C],
        ['K'] = [0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11], ['L'] = [0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F],
        ['M'] = [0x11, 0x1B, 0x15, 0x15, 0x11, 0x11, 0x11], ['N'] = [0x11, 0x11, 0x19, 0x15, 0x13, 0x11, 0x11],
        ['O'] = [0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E], ['P'] = [0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10],
        ['Q'] = [0x0E, 0x11, 0x11, 0x11, 0x15, 0x12, 0x0D], ['R'] = [0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11],
        ['S'] = [0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E], ['T'] = [0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04],
        ['U'] = [0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E], ['V'] = [0x11, 0x11, 0x11, 0x11, 0x11, 0x0A, 0x04],
        ['W'] = [0x11, 0x11, 0x11, 0x15, 0x15, 0x15, 0x0A], ['X'] = [0x11, 0x11, 0x0A, 0x04, 0x0A, 0x11, 0x11],
        ['Y'] = [0x11, 0x11, 0x11, 0x0A, 0x04, 0x04, 0x04], ['Z'] = [0x1F, 0x01, 0x02, 0x04, 0x08, 0x10, 0x1F],
        ['-'] = [0x00, 0x00, 0x00, 0x1F, 0x00, 0x00, 0x00], ['.'] = [0x00, 0x00, 0x00, 0x00, 0x00, 0x0C, 0x0C],
    };
}
