using System.Numerics;

namespace Countersteer.Engine;

/// <summary>
/// A transform laid out inside its parent's rectangle. The anchors are fractions of the parent's rectangle,
/// <see cref="anchoredPosition"/> moves the pivot away from the anchor point and <see cref="sizeDelta"/> is
/// the size beyond the anchors' span. Units are the canvas's reference units; under a screen-overlay canvas
/// world positions are window pixels with the origin at the bottom left, y up.
/// The layout is applied lazily: the local position is recomputed from the anchors whenever the rectangle is
/// read, and a position written through the plain transform API is taken over into the anchored position.
/// </summary>
public class RectTransform : Transform
{
    Vector2 anchorMinV = new(0.5f, 0.5f);
    Vector2 anchorMaxV = new(0.5f, 0.5f);
    Vector2 pivotV = new(0.5f, 0.5f);
    Vector2 anchoredPos;
    Vector2 sizeDeltaV = new(100f, 100f);
    Vector3 lastWritten;
    bool synced;

    public Vector2 anchorMin { get => anchorMinV; set => anchorMinV = value; }
    public Vector2 anchorMax { get => anchorMaxV; set => anchorMaxV = value; }

    /// <summary>Point of the rectangle that sits at the anchored position, as fractions of its size (0,0 bottom left).</summary>
    public Vector2 pivot { get => pivotV; set => pivotV = value; }

    public Vector2 anchoredPosition
    {
        get { TakeOverExternalMove(); return anchoredPos; }
        set { TakeOverExternalMove(); anchoredPos = value; }
    }

    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a.X, a.Y, localPosition.Z); }
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y);
            var lp = localPosition;
            if (lp.Z != value.Z) { localPosition = new Vector3(lp.X, lp.Y, value.Z); lastWritten = localPosition; }
        }
    }

    public Vector2 sizeDelta
    {
        get { ApplyRootCanvas(); return sizeDeltaV; }
        set => sizeDeltaV = value;
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDeltaV * pivotV;
        set
        {
            var change = value - offsetMin;
            sizeDeltaV -= change;
            anchoredPosition += change * (Vector2.One - pivotV);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDeltaV * (Vector2.One - pivotV);
        set
        {
            var change = value - offsetMax;
            sizeDeltaV += change;
            anchoredPosition += change * pivotV;
        }
    }

    /// <summary>The rectangle in this transform's own units, relative to its pivot.</summary>
    public Rect rect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(-pivotV * size, size);
        }
    }

    public enum Axis { Horizontal, Vertical }

    /// <summary>Makes the rectangle <paramref name="size"/> long on one axis while keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentSize();
        float span = (i == 0 ? anchorMaxV.X - anchorMinV.X : anchorMaxV.Y - anchorMinV.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) sizeDeltaV.X = size - span;
        else sizeDeltaV.Y = size - span;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        Layout();
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The screen rectangle (bounds of the world corners); window pixels, origin bottom left, under an overlay canvas.</summary>
    static readonly Vector3[] scratchCorners = new Vector3[4];

    public Rect GetWorldRect()
    {
        // Scratch corners: masks ask for this every frame while the UI is drawn (one thread).
        var c = scratchCorners;
        GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>A world (screen) point in this rectangle's local units, relative to the pivot.</summary>
    public Vector2 WorldToLocal(Vector2 world)
    {
        Layout();
        var p = InverseTransformPoint(new Vector3(world, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Brings the local position (and, for a canvas root, scale and size) up to date with the layout.</summary>
    public void Layout()
    {
        if (ApplyRootCanvas()) return;
        if (parent is RectTransform prt) prt.Layout();
        TakeOverExternalMove();
        var refPoint = AnchorReference();
        var lp = localPosition;
        var want = new Vector3(refPoint.X + anchoredPos.X, refPoint.Y + anchoredPos.Y, lp.Z);
        if (want != lp) localPosition = want;
        lastWritten = want;
        synced = true;
    }

    /// <summary>A local position written from outside (position, localPosition, SetParent keeping world pose) becomes the anchored position.</summary>
    void TakeOverExternalMove()
    {
        var lp = localPosition;
        if (synced ? lp == lastWritten : lp.X == 0f && lp.Y == 0f) return;
        if (IsCanvasRoot(out _)) return;
        var refPoint = AnchorReference();
        anchoredPos = new Vector2(lp.X - refPoint.X, lp.Y - refPoint.Y);
        lastWritten = lp;
        synced = true;
    }

    Vector2 AnchorReference()
    {
        if (parent is not RectTransform prt) return Vector2.Zero;
        var pr = prt.rect;
        var a = anchorMinV + (anchorMaxV - anchorMinV) * pivotV;
        return pr.min + pr.size * a;
    }

    Vector2 ParentSize() => parent is RectTransform prt ? prt.ComputeSize() : Vector2.Zero;

    Vector2 ComputeSize()
    {
        if (ApplyRootCanvas()) return sizeDeltaV;
        return ParentSize() * (anchorMaxV - anchorMinV) + sizeDeltaV;
    }

    bool IsCanvasRoot(out Canvas canvas)
    {
        canvas = null!;
        if (parent is RectTransform) return false;
        var c = gameObject.GetComponent<Canvas>();
        if (c is null || c.renderMode == RenderMode.WorldSpace) return false;
        canvas = c;
        return true;
    }

    /// <summary>A screen canvas at the root covers the window: its size is the window in reference units.</summary>
    bool ApplyRootCanvas()
    {
        if (!IsCanvasRoot(out var canvas)) return false;
        float s = canvas.scaleFactor;
        float w = Screen.width, h = Screen.height;
        sizeDeltaV = new Vector2(w / s, h / s);
        anchorMinV = Vector2.Zero;
        anchorMaxV = Vector2.Zero;
        pivotV = new Vector2(0.5f, 0.5f);
        anchoredPos = new Vector2(w * 0.5f, h * 0.5f);
        var pos = new Vector3(w * 0.5f, h * 0.5f, 0f);
        if (localPosition != pos) localPosition = pos;
        var scl = new Vector3(s, s, s);
        if (localScale != scl) localScale = scl;
        if (localRotation != Quaternion.Identity) localRotation = Quaternion.Identity;
        lastWritten = pos;
        synced = true;
        return true;
    }
}

/// <summary>Screen-point helpers for rectangles; screen points are window pixels, origin bottom left.</summary>
public static class RectTransformUtility
{
    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screenPoint) =>
        rt.rect.Contains(rt.WorldToLocal(screenPoint));

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = rt.WorldToLocal(screenPoint);
        return true;
    }
}
