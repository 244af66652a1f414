namespace Countersteer.Desktop.Ui;

/// <summary>
/// Places glyph bitmaps on a power-of-two atlas in shelves, growing the atlas until every glyph fits. Each glyph
/// keeps a blank border of <c>padding</c> pixels that no other glyph touches, since drawing samples that border too.
/// </summary>
public static class GlyphPacker
{
    /// <summary>
    /// Positions (top-left of each bitmap, border excluded) on the smallest atlas found, or false when the glyphs
    /// do not fit within <paramref name="maxSide"/> pixels a side.
    /// </summary>
    public static bool TryPack(IReadOnlyList<(int width, int height)> sizes, int padding, int maxSide,
        out int atlasWidth, out int atlasHeight, out (int x, int y)[] positions)
    {
        positions = new (int x, int y)[sizes.Count];
        // Tallest first keeps shelves even, so little height is lost per row.
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].height).ThenByDescending(i => sizes[i].width).ToArray();
        long area = 0;
        foreach (var (w, h) in sizes) area += (long)(w + 2 * padding) * (h + 2 * padding);
        int side = 64;
        while (side < maxSide && (long)side * side < area) side *= 2;
        for (; side <= maxSide; side *= 2)
        {
            // A half-height atlas first: it often suffices and halves the memory.
            if (TryShelves(sizes, order, padding, side, side / 2, positions)) { (atlasWidth, atlasHeight) = (side, side / 2); return true; }
            if (TryShelves(sizes, order, padding, side, side, positions)) { (atlasWidth, atlasHeight) = (side, side); return true; }
        }
        atlasWidth = atlasHeight = 0;
        return false;
    }

    static bool TryShelves(IReadOnlyList<(int width, int height)> sizes, int[] order, int padding, int width, int height, (int x, int y)[] positions)
    {
        int x = 0, y = 0, rowHeight = 0;
        foreach (int i in order)
        {
            int cw = Math.Max(0, sizes[i].width) + 2 * padding, ch = Math.Max(0, sizes[i].height) + 2 * padding;
            if (cw > width) return false;
            if (x + cw > width)
            {
                y += rowHeight;
                x = 0;
                rowHeight = 0;
            }
            if (y + ch > height) return false;
            positions[i] = (x + padding, y + padding);
            x += cw;
            rowHeight = Math.Max(rowHeight, ch);
        }
        return true;
    }
}
