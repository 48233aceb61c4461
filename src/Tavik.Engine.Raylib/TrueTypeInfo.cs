/*
 * Reads a font's tables into a codepoint-to-glyph map, a list of advances and the line metrics.
 * TryParse is the way in: it calls Parse, which locates the tables, reads the metrics, picks one
 * cmap subtable, fills the map and hands everything to the private constructor. An instance is not
 * changed after that, so the lookups only read. Widths, ascent and descent are divided by the
 * units per em, so they scale with any font size.
 */
using System.Buffers.Binary;

namespace Tavik.Engine.RaylibBackend;

/// <summary>The few facts of a TrueType file that text layout needs, read without the GPU: which
/// codepoints have a glyph (cmap formats 4 and 12), each glyph's advance, and the line metrics.
/// Measuring stays exact and independent of the size an atlas was rasterised at.</summary>
internal sealed class TrueTypeInfo
{
    private readonly Dictionary<int, ushort> m_glyphOf = new();
    /// <summary>
    /// Indexed by glyph id. It can be shorter than the glyph count, in which case its last entry
    /// stands for the remaining glyphs.
    /// </summary>
    private readonly ushort[] m_advances;

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative: below the baseline.</summary>
    public int Descender { get; }
    public int LineGap { get; }

    private TrueTypeInfo(Dictionary<int, ushort> glyphOf, ushort[] advances, int upm, int asc, int desc, int gap)
    {
        m_glyphOf = glyphOf;
        m_advances = advances;
        // Every em conversion divides by this value, so a zero in the head table is replaced
        // before it can produce infinite widths.
        UnitsPerEm = upm <= 0 ? 1000 : upm;
        Ascender = asc;
        Descender = desc;
        LineGap = gap;
    }

    public IEnumerable<int> Codepoints => m_glyphOf.Keys;

    public bool Has(int codepoint) => m_glyphOf.TryGetValue(codepoint, out var g) && g != 0;

    /// <summary>Advance in em.</summary>
    public float Advance(int codepoint)
    {
        // An unmapped codepoint still takes up room: half an em.
        if (!m_glyphOf.TryGetValue(codepoint, out var g) || m_advances.Length == 0) return 0.5f;
        // Fonts leave out trailing advances that repeat. With 3 advances stored, glyph 7 uses the
        // third; if that is 512 at 2048 units per em, the result is 0.25.
        var a = g < m_advances.Length ? m_advances[g] : m_advances[^1];
        return a / (float)UnitsPerEm;
    }

    public float AscentEm => Ascender / (float)UnitsPerEm;
    public float DescentEm => Descender / (float)UnitsPerEm;

    /// <summary>Parses a single-face TTF/OTF; null (with the reason) when the data is not one.</summary>
    public static TrueTypeInfo? TryParse(ReadOnlySpan<byte> data, out string error)
    {
        error = "";
        // Parse does few length checks of its own and relies on Slice throwing when an offset runs
        // past the data. Those exceptions become a null result here.
        try { return Parse(data, out error); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            error = "truncated or malformed table";
            return null;
        }
    }

    private static TrueTypeInfo? Parse(ReadOnlySpan<byte> d, out string error)
    {
        error = "";
        if (d.Length < 12) { error = "file too short"; return null; }
        uint tag0 = U32(d, 0);
        if (tag0 == 0x74746366) { error = "font collections (.ttc) are not supported"; return null; }
        if (tag0 != 0x00010000 && tag0 != 0x4F54544F && tag0 != 0x74727565) { error = "not a TrueType/OpenType file"; return null; }
        int numTables = U16(d, 4);
        int cmap = -1, hmtx = -1, hhea = -1, head = -1, maxp = -1;
        for (int i = 0; i < numTables; i++)
        {
            // Directory records are 16 bytes each and follow a 12-byte header, with the tag at 0
            // and the table offset at 8.
            int rec = 12 + 16 * i;
            uint tag = U32(d, rec);
            int off = (int)U32(d, rec + 8);
            switch (tag)
            {
                case 0x636D6170: cmap = off; break; // cmap
                case 0x686D7478: hmtx = off; break; // hmtx
                case 0x68686561: hhea = off; break; // hhea
                case 0x68656164: head = off; break; // head
                case 0x6D617870: maxp = off; break; // maxp
            }
        }
        // maxp is not required, because the glyph count can fall back to the number of advances.
        if (cmap < 0 || hhea < 0 || head < 0 || hmtx < 0) { error = "missing cmap, head, hhea or hmtx table"; return null; }

        int upm = U16(d, head + 18);
        int asc = S16(d, hhea + 4), desc = S16(d, hhea + 6), gap = S16(d, hhea + 8);
        int numHMetrics = U16(d, hhea + 34);
        int numGlyphs = maxp >= 0 ? U16(d, maxp + 4) : numHMetrics;
        var advances = new ushort[System.Math.Max(numHMetrics, 0)];
        for (int i = 0; i < advances.Length; i++) advances[i] = (ushort)U16(d, hmtx + 4 * i);

        var map = new Dictionary<int, ushort>();
        int n = U16(d, cmap + 2);
        int best = -1, bestScore = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)U32(d, rec + 4);
            int format = U16(d, sub);
            // Prefer a full-repertoire Unicode table (format 12), then the BMP one.
            int score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (0, _, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            // The strict comparison keeps the first of equally scored subtables. Unknown
            // combinations score -1 and so can never replace the starting value.
            if (score > bestScore) { bestScore = score; best = sub; }
        }
        if (best < 0) { error = "no Unicode cmap subtable"; return null; }

        if (U16(d, best) == 12)
        {
            uint groups = U32(d, best + 12);
            for (uint g = 0; g < groups; g++)
            {
                int rec = best + 16 + (int)(12 * g);
                uint start = U32(d, rec), end = U32(d, rec + 4), glyph = U32(d, rec + 8);
                // Besides rejecting reversed ranges, the upper limit keeps the loop below finite:
                // with an end of 0xFFFFFFFF, c would wrap to 0 and never pass it.
                if (end < start || end > 0x10FFFF) continue;
                for (uint c = start; c <= end; c++)
                {
                    // Glyph ids run in step with the codepoints: a group starting at 65 with glyph
                    // 36 gives codepoint 67 glyph 38.
                    uint gid = glyph + (c - start);
                    if (gid != 0 && gid < numGlyphs) map[(int)c] = (ushort)gid;
                }
            }
        }
        else
        {
            int segX2 = U16(d, best + 6);
            // Four parallel arrays follow the header, with two padding bytes after the first. For
            // segX2 = 4 they start at 14, 20, 24 and 28 from the subtable.
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
                int delta = S16(d, deltas + 2 * s);
                int roOff = offsets + 2 * s;
                int ro = U16(d, roOff);
                if (start > end) continue;
                // 0xFFFF marks the closing segment and is not a character, so it is never mapped.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int gid;
                    // The sum wraps at 16 bits: codepoint 65 with delta -29 gives glyph 36.
                    if (ro == 0) gid = (c + delta) & 0xFFFF;
                    else
                    {
                        // The range offset counts from the position of its own entry, not from the
                        // subtable start, so roOff is part of the address. A zero read there means
                        // no glyph and must not have the delta added.
                        int at = roOff + ro + 2 * (c - start);
                        gid = U16(d, at);
                        if (gid != 0) gid = (gid + delta) & 0xFFFF;
                    }
                    if (gid != 0 && gid < numGlyphs) map[c] = (ushort)gid;
                }
            }
        }
        return new TrueTypeInfo(map, advances, upm, asc, desc, gap);
    }

    /// <summary>
    /// Font data is big-endian whatever the machine. Slice checks the bounds, and TryParse depends
    /// on the exception it throws.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static int S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
