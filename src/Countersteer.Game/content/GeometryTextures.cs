/*
 * Hands out scene materials and small generated textures by name, keeping each in one of two
 * process-wide dictionaries. A material property calls Get, and its texture argument comes from a
 * pattern method such as Noise or Stripes, which passes a per-pixel function to Cached. C#
 * evaluates arguments first, so the texture lookup runs even when the material is already stored;
 * the texture cache keeps that cheap. The dictionaries take no lock, so calls must not overlap on
 * several threads.
 */
using Countersteer.Engine;

namespace Countersteer.Game.Content;

/// <summary>Small procedural textures and the shared materials of tracks and town, made once per process.</summary>
public static class ScenePalette
{
    static readonly Dictionary<string, Material> materials = new();
    static readonly Dictionary<string, Texture2D> textures = new();

    /// <summary>A lit material with a diffuse colour and optional texture, shared by name.</summary>
    public static Material Get(string name, Color color, Texture2D? texture = null, float reflection = 0f, bool lit = true)
    {
        // The name alone is the key. A later call with the same name but another colour, texture
        // or reflection gets the first material unchanged, so a different look needs a different
        // name.
        if (materials.TryGetValue(name, out var m)) return m;
        m = new Material(name) { lit = lit };
        m.SetColor("_DiffuseColor", color);
        if (texture is not null) m.SetTexture("_DiffuseMap", texture);
        if (reflection > 0) m.SetFloat("_ReflectionStrength", reflection);
        materials[name] = m;
        return m;
    }

    public static Material Asphalt => Get("Asphalt", Color.White, Noise("asphalt", 64, new Color(0.27f, 0.27f, 0.29f), 0.06f));
    /// <summary>
    /// Uses the same texture key as Asphalt, so both share one noise texture. The separate material
    /// name is what keeps the reflection of 0.25 off the dry road.
    /// </summary>
    public static Material AsphaltNight => Get("AsphaltWet", Color.White, Noise("asphalt", 64, new Color(0.27f, 0.27f, 0.29f), 0.06f), 0.25f);
    public static Material Grass => Get("Grass", Color.White, Noise("grass", 64, new Color(0.30f, 0.50f, 0.20f), 0.08f));
    public static Material Meadow => Get("Meadow", Color.White, Noise("meadow", 64, new Color(0.36f, 0.55f, 0.24f), 0.1f));
    public static Material Sand => Get("Sand", Color.White, Noise("sand", 64, new Color(0.80f, 0.70f, 0.48f), 0.07f));
    public static Material Rock => Get("Rock", Color.White, Noise("rock", 64, new Color(0.48f, 0.45f, 0.42f), 0.12f));
    public static Material Snow => Get("Snow", new Color(0.93f, 0.95f, 0.98f));
    public static Material Kerb => Get("Kerb", Color.White, Stripes("kerb", new Color(0.85f, 0.1f, 0.1f), Color.White));
    public static Material Barrier => Get("Barrier", Color.White, Stripes("barrier", new Color(0.9f, 0.9f, 0.9f), new Color(0.15f, 0.35f, 0.8f)));
    public static Material Concrete => Get("Concrete", new Color(0.68f, 0.68f, 0.66f));
    public static Material Pavement => Get("Pavement", Color.White, Tiles("pavement", new Color(0.62f, 0.61f, 0.58f), new Color(0.5f, 0.5f, 0.48f)));
    public static Material LineWhite => Get("LineWhite", new Color(0.95f, 0.95f, 0.92f));
    public static Material LineYellow => Get("LineYellow", new Color(0.95f, 0.78f, 0.15f));
    public static Material Chequer => Get("Chequer", Color.White, Checker("chequer", Color.Black, Color.White));
    public static Material Trunk => Get("Trunk", new Color(0.40f, 0.27f, 0.15f));
    public static Material Leaves => Get("Leaves", new Color(0.18f, 0.42f, 0.17f));
    public static Material Pine => Get("Pine", new Color(0.12f, 0.32f, 0.18f));
    public static Material Metal => Get("Metal", new Color(0.55f, 0.57f, 0.6f), reflection: 0.4f);
    public static Material DarkMetal => Get("DarkMetal", new Color(0.2f, 0.21f, 0.23f), reflection: 0.2f);
    public static Material Seats => Get("Seats", Color.White, Stripes("seats", new Color(0.85f, 0.15f, 0.15f), new Color(0.95f, 0.85f, 0.2f)));
    public static Material Roof => Get("RoofTile", new Color(0.55f, 0.25f, 0.2f));
    public static Material LampGlow => Get("LampGlow", new Color(1f, 0.9f, 0.6f), lit: false);
    public static Material Water => Get("Water", new Color(0.2f, 0.4f, 0.55f), reflection: 0.6f);
    public static Material ZoneDrift => Get("ZoneDrift", new Color(1f, 0.55f, 0.1f), lit: false);
    public static Material Zone360 => Get("Zone360", new Color(0.2f, 0.8f, 1f), lit: false);
    public static Material ZoneDance => Get("ZoneDance", new Color(1f, 0.3f, 0.85f), lit: false);
    public static Material Cone => Get("Cone", new Color(1f, 0.45f, 0.05f));
    public static Material SignalRed => Get("SignalRed", new Color(1f, 0.1f, 0.1f), lit: false);
    public static Material SignalAmber => Get("SignalAmber", new Color(1f, 0.7f, 0.1f), lit: false);
    public static Material SignalGreen => Get("SignalGreen", new Color(0.1f, 1f, 0.3f), lit: false);

    /// <summary>Facade material: a wall colour with a window grid; lit windows at night.</summary>
    public static Material Facade(int variant, bool night)
    {
        Color[] walls =
        [
            new(0.75f, 0.70f, 0.62f), new(0.55f, 0.58f, 0.62f), new(0.70f, 0.50f, 0.42f),
            new(0.82f, 0.80f, 0.74f), new(0.45f, 0.48f, 0.52f), new(0.62f, 0.66f, 0.58f),
        ];
        // The remainder keeps the sign of the variant in C#, so six is added and the remainder
        // taken again. Variant -1 gives -1, then 5, then 5, and variant 7 gives 1.
        int v = ((variant % walls.Length) + walls.Length) % walls.Length;
        // Day and night need separate keys, because this string names both the material and its
        // texture in the caches.
        string key = $"Facade{v}{(night ? "N" : "D")}";
        return Get(key, Color.White, Windows(key, walls[v], night), 0.1f);
    }

    /// <summary>
    /// Runs the pixel function once per pixel, and only on a miss. On a hit the size and the
    /// function are ignored, so the key has to stand for everything that shapes the picture.
    /// </summary>
    static Texture2D Cached(string key, int w, int h, Func<int, int, Color> pixel)
    {
        if (textures.TryGetValue(key, out var t)) return t;
        t = new Texture2D(w, h, key);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, pixel(x, y));
        t.Apply();
        // Stored only after the whole fill, so a pixel function that throws leaves no half-drawn
        // texture behind.
        textures[key] = t;
        return t;
    }

    /// <summary>
    /// Mixes two grid coordinates and a seed into a repeatable value from 0 to 1, both ends
    /// included: the low 16 bits are divided by 65535.
    /// </summary>
    static float Hash(int x, int y, int seed)
    {
        // The products overflow an int for quite small coordinates; the wrap-around is part of the
        // mixing and must not throw.
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
    }

    static Color Shade(Color c, float f) => new(Math.Clamp(c.r * f, 0, 1), Math.Clamp(c.g * f, 0, 1), Math.Clamp(c.b * f, 0, 1), c.a);

    /// <summary>
    /// Blends per-pixel grain (60 %) with 4 by 4 pixel blotches (40 %). The brightness factor spans
    /// 1 plus or minus three times the amount, so 0.06 gives 0.82 to 1.18. The seed is the key's
    /// length, so keys of equal length, such as "sand" and "rock", get the same pattern in
    /// different colours.
    /// </summary>
    public static Texture2D Noise(string key, int size, Color baseColor, float amount) =>
        Cached(key, size, size, (x, y) =>
        {
            float n = Hash(x, y, key.Length) * 0.6f + Hash(x / 4, y / 4, key.Length + 7) * 0.4f;
            return Shade(baseColor, 1f + (n - 0.5f) * 2f * amount * 3f);
        });

    /// <summary>Two colour bands along v (the run of a ribbon), one repeat per texture.</summary>
    public static Texture2D Stripes(string key, Color a, Color b) =>
        Cached(key, 4, 16, (x, y) => y < 8 ? a : b);

    /// <summary>
    /// Squares are two pixels wide, four to a side. The even count lets the pattern continue
    /// without a seam when the texture repeats.
    /// </summary>
    public static Texture2D Checker(string key, Color a, Color b) =>
        Cached(key, 8, 8, (x, y) => ((x / 2 + y / 2) % 2 == 0) ? a : b);

    /// <summary>
    /// Joints lie on rows and columns 0 and 8, leaving four tiles of 7 by 7 pixels. Dividing by 8
    /// gives all pixels of a tile the same hash, so each tile has one shade between 0.95 and 1.05.
    /// </summary>
    public static Texture2D Tiles(string key, Color a, Color joint) =>
        Cached(key, 16, 16, (x, y) => (x % 8 == 0 || y % 8 == 0) ? joint : Shade(a, 0.95f + Hash(x / 8, y / 8, 3) * 0.1f));

    /// <summary>One storey and one window bay per texture repeat (4 m by 3 m), so buildings map it per metre / 4.</summary>
    public static Texture2D Windows(string key, Color wall, bool night) =>
        Cached(key, 16, 16, (x, y) =>
        {
            // The pane covers 10 by 9 of the 16 by 16 pixels. The wall left on all four sides
            // separates it from its neighbours when the texture repeats.
            bool window = x is >= 3 and <= 12 && y is >= 4 and <= 12;
            if (!window) return Shade(wall, 0.95f + Hash(x, y, 11) * 0.08f);
            if (night) return Hash(x / 16, y / 16, key.Length) > 0.35f ? new Color(1f, 0.85f, 0.5f) : new Color(0.08f, 0.09f, 0.12f);
            return new Color(0.35f, 0.45f, 0.55f);
        });
}
