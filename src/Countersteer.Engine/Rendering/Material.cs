namespace Countersteer.Engine;

/// <summary>A 2D image held as 8-bit RGBA pixels, row 0 at the bottom.</summary>
public sealed class Texture2D : EngineObject
{
    public int width { get; }
    public int height { get; }
    public byte[] pixels;
    public int version { get; private set; }
    public bool repeat = true;

    public Texture2D(int width, int height, string name = "Texture")
    {
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        int i = (y * width + x) * 4;
        pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Marks the pixels changed so renderers re-upload them.</summary>
    public void Apply() => version++;
}

/// <summary>
/// Surface description by named properties: colours ("_DiffuseColor", "_Color"), floats ("_ReflectionStrength"),
/// textures ("_DiffuseMap", "_ShadowTex"). <see cref="color"/> is "_DiffuseColor".
/// </summary>
public sealed class Material : EngineObject
{
    readonly Dictionary<string, Color> colours = new();
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, Texture2D?> textures = new();

    public string shader;
    /// <summary>Drawn after opaque surfaces with alpha blending (glass, smoke, decals).</summary>
    public bool transparent;
    /// <summary>Lit by sun and lights; unlit materials show their colour as is (sky, light cones, UI-like signs).</summary>
    public bool lit = true;
    public int version { get; private set; }

    public Material(string name = "Material", string shader = "Standard")
    {
        this.name = name;
        this.shader = shader;
        colours["_DiffuseColor"] = Color.White;
    }

    public Material(Material source) : this(source.name, source.shader)
    {
        foreach (var (k, v) in source.colours) colours[k] = v;
        foreach (var (k, v) in source.floats) floats[k] = v;
        foreach (var (k, v) in source.textures) textures[k] = v;
        transparent = source.transparent;
        lit = source.lit;
    }

    public Color color
    {
        get => GetColor("_DiffuseColor");
        set => SetColor("_DiffuseColor", value);
    }

    public Texture2D? mainTexture
    {
        get => GetTexture("_DiffuseMap");
        set => SetTexture("_DiffuseMap", value);
    }

    public bool HasProperty(string name) => colours.ContainsKey(name) || floats.ContainsKey(name) || textures.ContainsKey(name);

    public Color GetColor(string name) => colours.TryGetValue(name, out var c) ? c : Color.White;
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;
    public Texture2D? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;

    public void SetColor(string name, Color c)
    {
        if (colours.TryGetValue(name, out var old) && old == c) return;
        colours[name] = c;
        version++;
    }

    public void SetFloat(string name, float f)
    {
        if (floats.TryGetValue(name, out var old) && old == f) return;
        floats[name] = f;
        version++;
    }

    public void SetTexture(string name, Texture2D? t)
    {
        textures[name] = t;
        version++;
    }
}
