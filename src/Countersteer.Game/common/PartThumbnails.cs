using Countersteer.Engine;

namespace Countersteer.Game.Common;

/// <summary>Draws a part model (a rim, spoiler, exhaust …) to a small square picture for a chooser button.</summary>
public interface IThumbnailRenderer
{
    /// <summary>
    /// A picture of <paramref name="model"/>, <paramref name="size"/> pixels square. A renderer that draws on the
    /// graphics device may hand back a plain picture now and paint it before it is first shown.
    /// </summary>
    Texture2D Render(GameObject model, int size);
}

/// <summary>The chooser thumbnails: each part model is drawn once and kept for the session.</summary>
public static class PartThumbnails
{
    public const int Size = 96;

    static IThumbnailRenderer? renderer;
    static readonly Dictionary<GameObject, Texture2D> cache = new(ReferenceEqualityComparer.Instance);

    /// <summary>The window's renderer; without one (headless) the plain pictures.</summary>
    public static IThumbnailRenderer Renderer
    {
        get => renderer ??= new PlainThumbnails();
        set
        {
            renderer = value;
            cache.Clear();
        }
    }

    public static Texture2D For(GameObject model)
    {
        // A texture of an earlier engine run reads as destroyed and is drawn again.
        if (!cache.TryGetValue(model, out var tex) || tex == null) cache[model] = tex = Renderer.Render(model, Size);
        return tex;
    }
}

/// <summary>Without a graphics device: a grey tile with a disc in the part's main colour.</summary>
public sealed class PlainThumbnails : IThumbnailRenderer
{
    /// <summary>Light enough for black parts (ducts, tips) to stand out.</summary>
    public static readonly Color Background = new(0.42f, 0.44f, 0.5f, 1f);

    public Texture2D Render(GameObject model, int size)
    {
        var tex = new Texture2D(size, size, "Thumbnail " + model.name) { repeat = false };
        var colour = model.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.sharedMaterial).FirstOrDefault(m => m != null)?.color ?? UiKit.Light;
        float r = size * 0.32f, c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                tex.SetPixel(x, y, (x - c) * (x - c) + (y - c) * (y - c) <= r * r ? colour with { a = 1f } : Background);
        tex.Apply();
        return tex;
    }
}
