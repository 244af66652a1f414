/*
 * Draws the frame's UI in two passes over one item list. Draw first sends every visible text's
 * code points to the fonts, so that glyph atlases are rebuilt before anything uses them, then
 * hands each item to the method for its graphic type, which turns local corners into window pixels
 * and issues the vertices. Load has to finish before texts appear: while the shared fonts field is
 * null, both text steps are skipped and images still draw. Rendering state changed for the UI is
 * put back at the end of Draw, ready for the next 3D view.
 */
using System.Numerics;
using Countersteer.Desktop.Rendering;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Rl = Raylib_cs;

namespace Countersteer.Desktop.Ui;

/// <summary>
/// Draws the screen canvases over the 3D view: images (plain, textured, linear and radial fills), raw images
/// (textures and camera render targets), and texts with their rich-text runs, all in the order of
/// <see cref="UiDrawList"/>, clipped by masks and faded by canvas groups. Reads the UI model, never changes it.
/// </summary>
public static class UiRenderer
{
    const int RlTriangles = 0x0004, RlQuads = 0x0007;
    /// <summary>
    /// Stays null until Load has found at least one usable face.
    /// </summary>
    static UiFonts? fonts;
    /// <summary>
    /// Scratch list shared by the radial images, so its points hold only until the next one is
    /// drawn.
    /// </summary>
    static readonly List<Vector2> radial = new();

    /// <summary>
    /// Kept so that repeated BeginLoad calls share one read; its result is null when there is no
    /// content root.
    /// </summary>
    static Task<UiFonts?>? reading;

    /// <summary>Starts reading the bundled faces on a worker, which needs no window: launch does it while the window opens.</summary>
    public static void BeginLoad() => reading ??= Task.Run(() => ContentPaths.TryGetRoot(out var root) ? new UiFonts(Path.Combine(root, "fonts")) : null);

    /// <summary>Once, after the window opened: takes the bundled fonts and makes them the layout's metrics.</summary>
    public static void Load()
    {
        BeginLoad();
        // Blocks until the worker is done, and rethrows an exception from it here.
        fonts = reading!.GetAwaiter().GetResult();
        if (fonts is null)
        {
            Log.Error("UI: the content folder was not found; texts will not be drawn");
            return;
        }
        if (!fonts.HasFaces) { fonts = null; return; }
        TextLayout.Metrics = fonts;
    }

    /// <summary>Atlas rebuilds so far (a rebuild every frame would mean the glyph cache is not working).</summary>
    public static int FontAtlasRebuilds => fonts?.Rebuilds ?? 0;

    /// <summary>Every frame, after the 3D view, in window pixels.</summary>
    public static void Draw()
    {
        var items = UiDrawList.BuildDrawn();
        if (items.Count == 0) return;
        int screenH = Rl.Raylib.GetScreenHeight();
        // Must come before any drawing: a rebuild unloads the old atlas texture, which glyphs
        // already batched would still refer to.
        if (fonts is not null) PrepareGlyphs(items);

        // Pending 3D vertices go out first, since the state changes below would otherwise apply to
        // them too. Depth testing is off because list order alone decides what covers what.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DisableDepthTest();
        // The clip of the last visible item, even an empty one; scissorOn says whether scissor
        // mode is really open. Neighbours with equal clips share one scissor, which saves batch
        // flushes.
        Rect? scissor = null;
        bool scissorOn = false;
        try
        {
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                if (!it.visible) continue;
                if (it.clip != scissor)
                {
                    if (scissorOn) Rl.Raylib.EndScissorMode();
                    scissorOn = false;
                    scissor = it.clip;
                    if (it.clip is Rect c)
                    {
                        // An empty clip opens no scissor. Later items with the same clip skip this
                        // block, so the test after it has to drop them as well.
                        if (c.width <= 0 || c.height <= 0) continue;
                        // Clips have y up and the scissor has y down, so its top is measured from
                        // yMax: on a 720-pixel-high screen, yMax 700 gives top 20.
                        Rl.Raylib.BeginScissorMode((int)MathF.Floor(c.xMin), (int)MathF.Floor(screenH - c.yMax), (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
                        scissorOn = true;
                    }
                }
                if (it.clip is Rect cc && (cc.width <= 0 || cc.height <= 0)) continue;
                var colour = it.graphic.drawColor;
                colour.a *= it.alpha;
                // Texts go on even when their own colour is transparent, because runs have
                // separate colours; DrawText tests each run's alpha.
                if (colour.a <= 0.001f && it.graphic is not Text) continue;
                switch (it.graphic)
                {
                    case Image img: DrawImage(img, colour, screenH); break;
                    case RawImage raw: DrawRaw(raw, colour, screenH); break;
                    case Text txt: DrawText(txt, it.alpha, screenH); break;
                }
            }
        }
        finally
        {
            // Runs even if a draw call throws. The batch is flushed before culling and depth
            // testing return, so the last UI vertices are still drawn without them.
            if (scissorOn) Rl.Raylib.EndScissorMode();
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.EnableBackfaceCulling();
            Rl.Rlgl.EnableDepthTest();
        }
    }

    static Rl.Color ToRl(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Rl.Color(r, g, b, a);
    }

    /// <summary>Local point of a rectangle to window pixels (y down).</summary>
    static Vector2 ToWindow(in Matrix4x4 m, Vector2 local, int screenH)
    {
        var w = Vector3.Transform(new Vector3(local, 0f), m);
        return new Vector2(w.X, screenH - w.Y);
    }

    static void DrawImage(Image img, Engine.Color colour, int screenH)
    {
        var rt = img.rectTransform;
        rt.Layout();
        var m = rt.localToWorldMatrix;
        var r = img.DrawRect(rt.rect);
        // Without a live sprite the default white texel is used, which leaves a flat fill in the
        // tint colour.
        uint tex = img.sprite is { } s && s ? GpuCache.Texture(s).Id : Rl.Rlgl.GetTextureIdDefault();
        var c = ToRl(colour);
        // No linear result means a radial fill, drawn below as a polygon.
        if (img.LinearFill(r) is var (area, uv))
        {
            if (area.width <= 0 || area.height <= 0) return;
            Quad(m, area, uv, tex, c, screenH);
            return;
        }
        var poly = radial;
        img.RadialPolygon(r, poly);
        if (poly.Count < 3) return;
        // Begin before SetTexture: a change of draw mode resets the batch's texture to the default one.
        Rl.Rlgl.Begin(RlTriangles);
        Rl.Rlgl.SetTexture(tex);
        Rl.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // A fan around the first point: five points give triangles 0-1-2, 0-2-3 and 0-3-4.
        for (int i = 1; i + 1 < poly.Count; i++)
        {
            Vertex(m, r, poly[0], screenH);
            Vertex(m, r, poly[i], screenH);
            Vertex(m, r, poly[i + 1], screenH);
        }
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
    }

    static void Vertex(in Matrix4x4 m, Rect r, Vector2 p, int screenH)
    {
        // Coordinates come from the place within the whole rectangle, so a partial fill uncovers
        // the texture instead of squeezing it. With xMin 10 and width 100, x 35 gives u 0.25.
        float u = r.width > 0 ? (p.X - r.xMin) / r.width : 0f;
        float v = r.height > 0 ? (p.Y - r.yMin) / r.height : 0f;
        var w = ToWindow(m, p, screenH);
        Rl.Rlgl.TexCoord2f(u, v);
        Rl.Rlgl.Vertex2f(w.X, w.Y);
    }

    /// <summary>A textured rectangle; <paramref name="uv"/> has v from the bottom, as textures store their rows.</summary>
    static void Quad(in Matrix4x4 m, Rect area, Rect uv, uint tex, Rl.Color c, int screenH)
    {
        var bl = ToWindow(m, new Vector2(area.xMin, area.yMin), screenH);
        var tl = ToWindow(m, new Vector2(area.xMin, area.yMax), screenH);
        var tr = ToWindow(m, new Vector2(area.xMax, area.yMax), screenH);
        var br = ToWindow(m, new Vector2(area.xMax, area.yMin), screenH);
        Rl.Rlgl.Begin(RlQuads);
        Rl.Rlgl.SetTexture(tex);
        Rl.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rl.Rlgl.TexCoord2f(uv.xMin, uv.yMax); Rl.Rlgl.Vertex2f(tl.X, tl.Y);
        Rl.Rlgl.TexCoord2f(uv.xMin, uv.yMin); Rl.Rlgl.Vertex2f(bl.X, bl.Y);
        Rl.Rlgl.TexCoord2f(uv.xMax, uv.yMin); Rl.Rlgl.Vertex2f(br.X, br.Y);
        Rl.Rlgl.TexCoord2f(uv.xMax, uv.yMax); Rl.Rlgl.Vertex2f(tr.X, tr.Y);
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
    }

    static void DrawRaw(RawImage raw, Engine.Color colour, int screenH)
    {
        uint tex;
        // Null draws a plain tinted rectangle, while a dead texture or a render target with no GPU
        // texture draws nothing.
        switch (raw.texture)
        {
            case Engine.Texture2D t when t: tex = GpuCache.Texture(t).Id; break;
            case RenderTexture rtx when rtx && SceneRenderer.TryGetTexture(rtx, out var gpu): tex = gpu.Id; break;
            case null: tex = Rl.Rlgl.GetTextureIdDefault(); break;
            default: return;
        }
        var rt = raw.rectTransform;
        rt.Layout();
        Quad(rt.localToWorldMatrix, rt.rect, raw.uvRect, tex, ToRl(colour), screenH);
    }

    /// <summary>
    /// Window pixels per local unit, from the on-screen length of the transformed x axis, so
    /// rotation in the screen plane doesn't alter it: (3, 4) gives 5. Zero or non-finite lengths
    /// fall back to 1.
    /// </summary>
    static float PixelScale(RectTransform rt)
    {
        var v = rt.TransformVector(Vector3.UnitX);
        float s = new Vector2(v.X, v.Y).Length();
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }

    static void PrepareGlyphs(IReadOnlyList<UiDrawItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.graphic is not Text t || !it.visible) continue;
            float scale = PixelScale(t.rectTransform);
            var layout = t.GetLayout(fonts);
            // Size, scale and weight must match what DrawText passes to Draw, or the glyph is
            // looked up in a different atlas from the one prepared here.
            foreach (var run in layout.runs)
                foreach (var r in run.text.EnumerateRunes())
                    if (r.Value > ' ') fonts!.Need(r.Value, run.size * scale, run.bold);
        }
        // Needed even when no glyph is new, as it also clears the per-frame record of used code
        // points.
        using (StartupTrace.Phase("glyph atlases"))
            fonts!.Flush();
    }

    static void DrawText(Text t, float groupAlpha, int screenH)
    {
        if (fonts is null) return;
        var rt = t.rectTransform;
        rt.Layout();
        var m = rt.localToWorldMatrix;
        var r = rt.rect;
        float scale = PixelScale(rt);
        var layout = t.GetLayout(fonts);
        // Rich-text runs carry their own colour; the tint, cross-fade and group fade still apply to all of them.
        var mod = t.modulation;
        foreach (var run in layout.runs)
        {
            var c = run.color * mod;
            c.a *= groupAlpha;
            if (c.a <= 0.001f) continue;
            var rc = ToRl(c);
            float pen = run.x;
            foreach (var rune in run.text.EnumerateRunes())
            {
                int cp = rune.Value;
                // The baseline is measured down from the rectangle's top, hence the subtraction
                // from yMax.
                var origin = ToWindow(m, new Vector2(r.xMin + pen, r.yMax - run.baseline), screenH);
                if (cp > ' ') fonts.Draw(cp, origin.X, origin.Y, run.size * scale, run.bold, rc);
                // The pen moves in unscaled local units, as the matrix applies the scale: at scale
                // 2, an advance of 10 becomes 20 pixels. Spaces advance it too, though they aren't
                // drawn.
                pen += fonts.Advance(cp, run.size, run.bold);
            }
        }
        // A negative index means no caret.
        if (t.caretIndex >= 0)
        {
            var (x, baseline, size) = layout.CaretAt(t.caretIndex);
            var top = ToWindow(m, new Vector2(r.xMin + x, r.yMax - baseline + size * TextLayout.Ascent), screenH);
            var bottom = ToWindow(m, new Vector2(r.xMin + x, r.yMax - baseline - size * (TextLayout.LineHeight - TextLayout.Ascent)), screenH);
            var cc = t.color;
            cc.a *= groupAlpha;
            // Thickness grows with the text: 2 pixels at size 24 and scale 1, 4 at size 48, and at
            // least 1.
            Rl.Raylib.DrawLineEx(top, bottom, MathF.Max(1f, 2f * scale * size / 24f), ToRl(cc));
        }
    }
}
