using System.Numerics;

namespace Countersteer.Engine.UI;

/// <summary>
/// Something drawn on a canvas. Its colour is multiplied by the tint of the selectable that uses it as target
/// graphic and by the alpha of the canvas groups above it. Raycast targets catch the pointer.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    public bool raycastTarget = true;
    internal Selectable? tintSource;
    float fadeAlpha = 1f;

    public RectTransform rectTransform => UiUtil.EnsureRect(this);

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>What multiplies the own colour when drawn: the selectable's state tint and the cross-fade alpha.</summary>
    public Color modulation
    {
        get
        {
            var c = tintSource is { } s && s ? s.CurrentTint() : Color.White;
            c.a *= fadeAlpha;
            return c;
        }
    }

    /// <summary>The colour drawn before canvas-group alpha (rich-text runs replace the own colour, see <see cref="Text"/>).</summary>
    public Color drawColor => color * modulation;

    public override void Awake() => UiUtil.EnsureRect(this);

    /// <summary>Sets the extra alpha at once; the fade durations of the classic API are not animated.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => fadeAlpha = Math.Clamp(alpha, 0f, 1f);

    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha) =>
        color = useAlpha ? target : new Color(target.r, target.g, target.b, color.a);

    public void SetAllDirty() { }
}

/// <summary>A rectangle: plain colour, a texture, or part of one when filled.</summary>
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
    public enum Origin180 { Bottom, Left, Top, Right }
    public enum Origin360 { Bottom, Right, Top, Left }

    /// <summary>The picture; null draws a plain rectangle of <see cref="Graphic.color"/>.</summary>
    public Texture2D? sprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    float fill = 1f;
    /// <summary>Where filling starts; the value is one of the origin enums for the fill method.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;

    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public Texture2D? mainTexture => sprite;

    /// <summary>The rectangle actually covered after <see cref="preserveAspect"/>, in local units.</summary>
    public Rect DrawRect(Rect r)
    {
        if (!preserveAspect || sprite is null || sprite.width == 0 || sprite.height == 0 || r.width <= 0 || r.height <= 0) return r;
        float aspect = (float)sprite.width / sprite.height;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }

    /// <summary>
    /// The covered area of a linear fill as a rectangle and its texture part (u, v from the bottom left), or,
    /// for radial fills, null: use <see cref="RadialPolygon"/>.
    /// </summary>
    public (Rect area, Rect uv)? LinearFill(Rect r)
    {
        if (type != Type.Filled) return (r, new Rect(0, 0, 1, 1));
        float f = fill;
        if (fillMethod == FillMethod.Horizontal)
            return fillOrigin == (int)OriginHorizontal.Right
                ? (new Rect(r.xMax - r.width * f, r.y, r.width * f, r.height), new Rect(1 - f, 0, f, 1))
                : (new Rect(r.x, r.y, r.width * f, r.height), new Rect(0, 0, f, 1));
        if (fillMethod == FillMethod.Vertical)
            return fillOrigin == (int)OriginVertical.Top
                ? (new Rect(r.x, r.yMax - r.height * f, r.width, r.height * f), new Rect(0, 1 - f, 1, f))
                : (new Rect(r.x, r.y, r.width, r.height * f), new Rect(0, 0, 1, f));
        return null;
    }

    /// <summary>
    /// The covered area of a radial fill as a fan: the first point is the centre, the rest run along the edge.
    /// Empty when nothing is filled. Written into <paramref name="pts"/> (cleared first): a gauge redraws it every frame.
    /// </summary>
    public void RadialPolygon(Rect r, List<Vector2> pts)
    {
        pts.Clear();
        if (fill <= 0f) return;
        Vector2 centre;
        float start, sweep;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
                (centre, start) = (Origin90)(fillOrigin & 3) switch
                {
                    Origin90.BottomLeft => (new Vector2(r.xMin, r.yMin), 90f),
                    Origin90.TopLeft => (new Vector2(r.xMin, r.yMax), 0f),
                    Origin90.TopRight => (new Vector2(r.xMax, r.yMax), 270f),
                    _ => (new Vector2(r.xMax, r.yMin), 180f),
                };
                sweep = 90f;
                if (!fillClockwise) start -= 90f;
                break;
            case FillMethod.Radial180:
                (centre, start) = (Origin180)(fillOrigin & 3) switch
                {
                    Origin180.Bottom => (new Vector2(r.center.X, r.yMin), 180f),
                    Origin180.Left => (new Vector2(r.xMin, r.center.Y), 90f),
                    Origin180.Top => (new Vector2(r.center.X, r.yMax), 0f),
                    _ => (new Vector2(r.xMax, r.center.Y), 270f),
                };
                sweep = 180f;
                if (!fillClockwise) start -= 180f;
                break;
            default:
                centre = r.center;
                start = (Origin360)(fillOrigin & 3) switch
                {
                    Origin360.Bottom => 270f,
                    Origin360.Right => 0f,
                    Origin360.Top => 90f,
                    _ => 180f,
                };
                sweep = 360f;
                break;
        }
        float dir = fillClockwise ? -1f : 1f;
        float amount = sweep * fill;
        pts.Add(centre);
        const int steps = 64;
        int n = Math.Max(2, (int)MathF.Ceiling(steps * fill) + 1);
        for (int k = 0; k < n; k++)
        {
            float a = (start + dir * amount * k / (n - 1)) * MathF.PI / 180f;
            pts.Add(EdgePoint(r, centre, new Vector2(MathF.Cos(a), MathF.Sin(a))));
        }
    }

    /// <summary>Where a ray from <paramref name="c"/> leaves the rectangle.</summary>
    static Vector2 EdgePoint(Rect r, Vector2 c, Vector2 d)
    {
        float t = float.PositiveInfinity;
        if (d.X > 1e-6f) t = MathF.Min(t, (r.xMax - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.xMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.yMax - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.yMin - c.Y) / d.Y);
        if (!float.IsFinite(t)) t = 0f;
        return c + d * MathF.Max(0f, t);
    }
}

/// <summary>A texture drawn as is, e.g. the minimap's render texture.</summary>
public class RawImage : Graphic
{
    object? tex;

    /// <summary>A <see cref="Texture2D"/> or a <see cref="RenderTexture"/>.</summary>
    public object? texture
    {
        get => tex;
        set => tex = value is null or Texture2D or RenderTexture ? value : throw new ArgumentException("a raw image shows a Texture2D or a RenderTexture", nameof(value));
    }

    /// <summary>Part of the texture shown, u and v from the bottom left.</summary>
    public Rect uvRect = new(0, 0, 1, 1);
}

/// <summary>Clips the children to this object's rectangle; the graphic itself shows only with <see cref="showMaskGraphic"/>.</summary>
public sealed class Mask : Behaviour
{
    public bool showMaskGraphic = true;
}

/// <summary>Clips the children to this object's rectangle without needing a graphic.</summary>
public sealed class RectMask2D : Behaviour
{
}
