using System.Buffers.Binary;

namespace Tessivar.Desktop.Text;

/// <summary>
/// The little of an OpenType file the window needs before raylib sees it: which characters
/// have glyphs (the cmap) and the vertical metrics that turn a font size into pixels. The tables
/// are read where they lie in the file, which the font keeps: copied out, the character map of
/// some 7000 characters would take 300 KB of the heap at start.
/// </summary>
public sealed class OpenTypeFont
{
    private readonly ReadOnlyMemory<byte> file;
    private int cmapFormat, cmapAt, hmtxAt = -1, metricCount;

    // What was last found for the code points that hash to each slot (see Lookup): the game's texts
    // use a few hundred characters, each looked up as it is laid out and again as it is drawn, and the
    // search through the map is a few times slower than this.
    private const int RecentBits = 10;
    private readonly long[] recent = new long[1 << RecentBits];

    private OpenTypeFont(ReadOnlyMemory<byte> file) => this.file = file;

    public int UnitsPerEm { get; private set; }

    /// <summary>hhea ascender and descender (descender negative), the box raylib sizes glyphs by.</summary>
    public int Ascender { get; private set; }
    public int Descender { get; private set; }

    /// <summary>OS/2 typographic ascender: the top of the ideographic em box above the baseline.</summary>
    public int TypoAscender { get; private set; }

    /// <summary>The characters that have a glyph; counted through the whole map.</summary>
    public int GlyphCharacterCount
    {
        get
        {
            int count = 0;
            ForEachMapped(file.Span, (_, _) => count++);
            return count;
        }
    }

    public bool HasGlyph(int codepoint) => (Lookup(codepoint) & HasGlyphBit) != 0;

    /// <summary>The character's advance in font units (hmtx); 0 for a character the font lacks.</summary>
    public int AdvanceUnits(int codepoint) => (int)(Lookup(codepoint) & 0xFFFF);

    private const long HasGlyphBit = 1L << 31;

    // The character's entry in the recent ones: (code point + 1) << 32, whether it has a glyph, its advance.
    private long Lookup(int codepoint)
    {
        if (codepoint < 0) return 0;
        ref long slot = ref recent[(int)(((uint)codepoint * 0x9E3779B1u) >> (32 - RecentBits))];
        long entry = slot;
        if (entry >>> 32 == codepoint + 1L) return entry;
        int glyph = GlyphOf(codepoint);
        entry = (codepoint + 1L) << 32;
        if (glyph != 0)
        {
            entry |= HasGlyphBit;
            // Glyphs past the last metric share its advance.
            if (metricCount > 0) entry |= (uint)U16(file.Span, hmtxAt + 4 * Math.Min(glyph, metricCount - 1));
        }
        slot = entry;
        return entry;
    }

    /// <param name="file">The font file; kept, as the font's tables are read from it.</param>
    public static OpenTypeFont Read(ReadOnlyMemory<byte> file)
    {
        var span = file.Span;
        uint tag = U32(span, 0);
        if (tag != 0x00010000 && tag != 0x4F54544F) // TrueType or 'OTTO'
            throw new InvalidDataException("not an OpenType font");
        var font = new OpenTypeFont(file);
        int tables = U16(span, 4);
        int cmap = -1, head = -1, hhea = -1, os2 = -1, hmtx = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            int offset = (int)U32(span, rec + 8);
            switch (U32(span, rec))
            {
                case 0x636D6170: cmap = offset; break; // cmap
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x4F532F32: os2 = offset; break;  // OS/2
                case 0x686D7478: hmtx = offset; break; // hmtx
            }
        }
        if (cmap < 0 || head < 0 || hhea < 0) throw new InvalidDataException("font lacks cmap, head or hhea");
        font.UnitsPerEm = U16(span, head + 18);
        font.Ascender = S16(span, hhea + 4);
        font.Descender = S16(span, hhea + 6);
        font.TypoAscender = os2 >= 0 ? S16(span, os2 + 68) : font.Ascender;
        font.FindCmap(span, cmap);
        if (hmtx >= 0)
        {
            int metrics = U16(span, hhea + 34);
            if (hmtx + 4 * metrics > span.Length) throw new InvalidDataException("font's hmtx runs past its end");
            font.hmtxAt = hmtx;
            font.metricCount = metrics;
        }
        return font;
    }

    private void FindCmap(ReadOnlySpan<byte> span, int cmap)
    {
        // Prefer the full-repertoire Unicode subtable (format 12), else the BMP one (format 4).
        int best = -1, bestFormat = 0;
        int count = U16(span, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(span, rec), encoding = U16(span, rec + 2);
            int sub = cmap + (int)U32(span, rec + 4);
            int format = U16(span, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12)) continue;
            if (format > bestFormat) { best = sub; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode cmap");
        cmapAt = best;
        cmapFormat = bestFormat;
        // Walked once here, so a damaged map fails at start rather than in the middle of a frame.
        ForEachMapped(span, static (_, _) => { });
    }

    /// <summary>The glyph the map gives the character; 0 when it has none.</summary>
    private int GlyphOf(int codepoint)
    {
        var span = file.Span;
        return cmapFormat == 12 ? Format12Glyph(span, codepoint) : Format4Glyph(span, codepoint);
    }

    // Groups sorted by their first character: the last one starting at or before it.
    private int Format12Glyph(ReadOnlySpan<byte> span, int codepoint)
    {
        int lo = 0, hi = (int)U32(span, cmapAt + 12) - 1;
        uint c = (uint)codepoint;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int rec = cmapAt + 16 + 12 * mid;
            uint start = U32(span, rec);
            if (c < start) { hi = mid - 1; continue; }
            if (c > U32(span, rec + 4)) { lo = mid + 1; continue; }
            return (int)(U32(span, rec + 8) + (c - start));
        }
        return 0;
    }

    // Segments sorted by their last character: the first one ending at or after it.
    private int Format4Glyph(ReadOnlySpan<byte> span, int codepoint)
    {
        if (codepoint >= 0xFFFF) return 0;
        int segments = U16(span, cmapAt + 6) / 2;
        int ends = cmapAt + 14;
        int lo = 0, hi = segments - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (U16(span, ends + 2 * mid) >= codepoint) { found = mid; hi = mid - 1; }
            else lo = mid + 1;
        }
        if (found < 0) return 0;
        return Format4Glyph(span, segments, found, codepoint);
    }

    private int Format4Glyph(ReadOnlySpan<byte> span, int segments, int s, int c)
    {
        int ends = cmapAt + 14, starts = ends + 2 * segments + 2;
        int deltas = starts + 2 * segments, rangeOffsets = deltas + 2 * segments;
        int start = U16(span, starts + 2 * s);
        if (c < start) return 0;
        int delta = S16(span, deltas + 2 * s);
        int rangeAt = rangeOffsets + 2 * s, range = U16(span, rangeAt);
        if (range == 0) return (c + delta) & 0xFFFF;
        int glyph = U16(span, rangeAt + range + 2 * (c - start));
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    // Every character the map gives a glyph, with it.
    private void ForEachMapped(ReadOnlySpan<byte> span, Action<int, int> each)
    {
        if (cmapFormat == 12)
        {
            uint groups = U32(span, cmapAt + 12);
            for (uint g = 0; g < groups; g++)
            {
                int rec = cmapAt + 16 + (int)(12 * g);
                uint start = U32(span, rec), end = U32(span, rec + 4), glyph = U32(span, rec + 8);
                if (end < start || end > 0x10FFFF) throw new InvalidDataException("font's cmap has a broken group");
                for (uint c = start; c <= end; c++)
                    if (glyph + (c - start) != 0) each((int)c, (int)(glyph + (c - start)));
            }
            return;
        }
        int segments = U16(span, cmapAt + 6) / 2;
        int ends = cmapAt + 14;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(span, ends + 2 * s), start = U16(span, ends + 2 * segments + 2 + 2 * s);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph = Format4Glyph(span, segments, s, c);
                if (glyph != 0) each(c, glyph);
            }
        }
    }

    private static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);
    private static int S16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadInt16BigEndian(b[at..]);
    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
}
