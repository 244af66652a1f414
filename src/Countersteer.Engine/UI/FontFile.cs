/*
 * Reads a font's bytes once, in the constructor, and keeps only a code point to glyph map, the
 * advance widths and the vertical metrics; outlines are not read. Parse walks the table directory,
 * takes the metrics from head, hhea and hmtx, then picks one Unicode cmap subtable and hands it to
 * ReadFormat12 or ReadFormat4, which fill the map. Coverage and advance queries then work from
 * memory, in ems, so faces with different unit grids can be compared. BundledFonts names the font
 * files and their fallback order.
 */
using System.Buffers.Binary;

namespace Countersteer.Engine.UI;

/// <summary>
/// What a TrueType/OpenType file covers: the code points of its Unicode cmap (formats 4 and 12) and the
/// vertical metrics the renderer needs to put faces of different fonts on one baseline.
/// </summary>
public sealed class FontFile
{
    /// <summary>
    /// Glyph 0 means a missing character and is not stored, so having a key is the same as being
    /// covered.
    /// </summary>
    readonly Dictionary<int, int> glyphs = new();
    /// <summary>
    /// Indexed by glyph and may be shorter than the font's glyph count; it stays empty when hhea or
    /// hmtx is absent.
    /// </summary>
    ushort[] advances = [];

    public string path { get; }
    public int unitsPerEm { get; private set; } = 1000;
    public int ascender { get; private set; }
    public int descender { get; private set; }
    public int lineGap { get; private set; }

    public FontFile(string path) : this(path, File.ReadAllBytes(path)) { }

    public FontFile(string path, byte[] data)
    {
        // Set before Parse, whose exception messages quote the path.
        this.path = path;
        Parse(data);
    }

    /// <summary>Number of code points mapped to a glyph.</summary>
    public int glyphCount => glyphs.Count;

    public bool Covers(int codepoint) => glyphs.ContainsKey(codepoint);

    public IEnumerable<int> Codepoints => glyphs.Keys;

    /// <summary>Horizontal advance of a code point in ems (0 when the font lacks it).</summary>
    public float AdvanceEm(int codepoint)
    {
        // Glyphs past the end of the table share its last advance: with 3 entries, glyph 10 reads
        // index 2.
        if (!glyphs.TryGetValue(codepoint, out int g) || advances.Length == 0) return 0f;
        return advances[Math.Min(g, advances.Length - 1)] / (float)unitsPerEm;
    }

    /// <summary>Ascender and the full ascender-to-descender height, in ems.</summary>
    public float ascentEm => ascender / (float)unitsPerEm;
    /// <summary>
    /// The descender is signed and normally negative, so subtracting it adds the depth: 1900 and
    /// -480 at 2048 units per em give 2380 / 2048, about 1.16.
    /// </summary>
    public float heightEm => (ascender - descender) / (float)unitsPerEm;

    /// <summary>
    /// A bad header, a cut-off directory or a missing Unicode cmap throws, while missing metric
    /// tables only leave the defaults in place.
    /// </summary>
    void Parse(byte[] d)
    {
        if (d.Length < 12) throw new InvalidDataException($"{path}: too short for a font");
        uint tag = U32(d, 0);
        if (tag == 0x74746366) throw new InvalidDataException($"{path}: font collections are not supported");
        int numTables = U16(d, 4);
        int cmap = -1, head = -1, hhea = -1, hmtx = -1;
        for (int i = 0; i < numTables; i++)
        {
            // Directory records are 16 bytes and follow the 12-byte header, with the name at 0 and
            // the table offset at 8; record 2 starts at 44.
            int rec = 12 + i * 16;
            if (rec + 16 > d.Length) throw new InvalidDataException($"{path}: table directory is cut off");
            string name = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            int offset = (int)U32(d, rec + 8);
            if (name == "cmap") cmap = offset;
            else if (name == "head") head = offset;
            else if (name == "hhea") hhea = offset;
            else if (name == "hmtx") hmtx = offset;
        }
        // The floor of 1 keeps the em divisions defined when the stored value is 0.
        if (head >= 0 && head + 20 <= d.Length) unitsPerEm = Math.Max(1, (int)U16(d, head + 18));
        if (hhea >= 0 && hhea + 10 <= d.Length)
        {
            ascender = (short)U16(d, hhea + 4);
            descender = (short)U16(d, hhea + 6);
            lineGap = (short)U16(d, hhea + 8);
            int count = hhea + 36 <= d.Length ? U16(d, hhea + 34) : 0;
            if (hmtx >= 0 && count > 0)
            {
                advances = new ushort[count];
                // An hmtx entry is 4 bytes, the advance followed by a side bearing that is skipped
                // here.
                for (int i = 0; i < count; i++) advances[i] = U16(d, hmtx + i * 4);
            }
        }
        if (cmap < 0) throw new InvalidDataException($"{path}: no cmap table");
        int n = U16(d, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)U32(d, rec + 4);
            if (sub + 2 > d.Length) continue;
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = U16(d, sub);
            // Format 12 wins wherever it stands in the list because it reaches code points above
            // 0xFFFF, which format 4 cannot hold. Among subtables of the same format the first one
            // is kept.
            if (format == 12 && bestFormat != 12) { best = sub; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = sub; bestFormat = 4; }
        }
        if (best < 0) throw new InvalidDataException($"{path}: no Unicode cmap of format 4 or 12");
        if (bestFormat == 12) ReadFormat12(d, best);
        else ReadFormat4(d, best);
    }

    void ReadFormat4(byte[] d, int s)
    {
        int segX2 = U16(d, s + 6);
        // Four parallel arrays with one 16-bit entry per segment; the extra 2 skips a padding word
        // between the end codes and the start codes.
        int ends = s + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        for (int i = 0; i < segX2 / 2; i++)
        {
            int end = U16(d, ends + i * 2), start = U16(d, starts + i * 2);
            short delta = (short)U16(d, deltas + i * 2);
            int roPos = rangeOffsets + i * 2;
            int ro = U16(d, roPos);
            // 0xFFFF is the closing segment's marker and not a character, so the loop stops before
            // it.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // With no range offset the glyph is the code plus delta, modulo 65536: code 65
                // with delta -29 gives glyph 36.
                if (ro == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from the position of its own entry in the file,
                    // hence roPos as the base.
                    int at = roPos + ro + (c - start) * 2;
                    if (at + 2 > d.Length) continue;
                    glyph = U16(d, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) glyphs[c] = glyph;
            }
        }
    }

    void ReadFormat12(byte[] d, int s)
    {
        uint groups = U32(d, s + 12);
        for (uint g = 0; g < groups; g++)
        {
            int rec = s + 16 + (int)g * 12;
            if (rec + 12 > d.Length) break;
            uint start = U32(d, rec), end = U32(d, rec + 4), glyph = U32(d, rec + 8);
            // Capping the end at the last Unicode code point bounds the loop below and keeps the
            // cast to int lossless. Glyphs run on from the group's first: start 0x4E00 with glyph
            // 100 maps 0x4E02 to 102.
            if (end > 0x10FFFF || end < start) continue;
            for (uint c = start; c <= end; c++)
                if (glyph + (c - start) != 0) glyphs[(int)c] = (int)(glyph + (c - start));
        }
    }

    /// <summary>
    /// Big-endian reads that give 0 outside the data, so a truncated table reads as zeros instead
    /// of throwing.
    /// </summary>
    static ushort U16(byte[] d, int at) => at + 2 <= d.Length && at >= 0 ? BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at)) : (ushort)0;
    static uint U32(byte[] d, int at) => at + 4 <= d.Length && at >= 0 ? BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at)) : 0u;
}

/// <summary>The bundled faces in fallback order: Latin (also Arabic script) first, then CJK.</summary>
public static class BundledFonts
{
    public const string Regular = "DejaVuSans.ttf";
    /// <summary>
    /// Not part of Chain, so a walk along the fallback chain does not reach this face.
    /// </summary>
    public const string Bold = "DejaVuSans-Bold.ttf";
    public const string Cjk = "DroidSansFallbackFull.ttf";

    /// <summary>The fallback chain for regular text; a glyph comes from the first face that has it.</summary>
    public static readonly string[] Chain = [Regular, Cjk];
}
