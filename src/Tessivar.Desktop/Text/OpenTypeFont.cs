using System.Buffers.Binary;

namespace Tessivar.Desktop.Text;

/// <summary>
/// The little of an OpenType file the window needs before raylib sees it: which characters
/// have glyphs (the cmap) and the vertical metrics that turn a font size into pixels.
/// </summary>
public sealed class OpenTypeFont
{
    private readonly Dictionary<int, int> glyphOf = new(); // codepoint -> glyph id
    private ushort[] advances = [];

    private OpenTypeFont() { }

    public int UnitsPerEm { get; private set; }

    /// <summary>hhea ascender and descender (descender negative), the box raylib sizes glyphs by.</summary>
    public int Ascender { get; private set; }
    public int Descender { get; private set; }

    /// <summary>OS/2 typographic ascender: the top of the ideographic em box above the baseline.</summary>
    public int TypoAscender { get; private set; }

    public int GlyphCharacterCount => glyphOf.Count;

    public bool HasGlyph(int codepoint) => glyphOf.ContainsKey(codepoint);

    /// <summary>The character's advance in font units (hmtx); 0 for a character the font lacks.</summary>
    public int AdvanceUnits(int codepoint)
    {
        if (!glyphOf.TryGetValue(codepoint, out int glyph) || advances.Length == 0) return 0;
        return advances[Math.Min(glyph, advances.Length - 1)]; // glyphs past the last metric share its advance
    }

    public static OpenTypeFont Read(ReadOnlySpan<byte> file)
    {
        uint tag = U32(file, 0);
        if (tag != 0x00010000 && tag != 0x4F54544F) // TrueType or 'OTTO'
            throw new InvalidDataException("not an OpenType font");
        var font = new OpenTypeFont();
        int tables = U16(file, 4);
        int cmap = -1, head = -1, hhea = -1, os2 = -1, hmtx = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            int offset = (int)U32(file, rec + 8);
            switch (U32(file, rec))
            {
                case 0x636D6170: cmap = offset; break; // cmap
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x4F532F32: os2 = offset; break;  // OS/2
                case 0x686D7478: hmtx = offset; break; // hmtx
            }
        }
        if (cmap < 0 || head < 0 || hhea < 0) throw new InvalidDataException("font lacks cmap, head or hhea");
        font.UnitsPerEm = U16(file, head + 18);
        font.Ascender = S16(file, hhea + 4);
        font.Descender = S16(file, hhea + 6);
        font.TypoAscender = os2 >= 0 ? S16(file, os2 + 68) : font.Ascender;
        font.ReadCmap(file, cmap);
        if (hmtx >= 0)
        {
            int metrics = U16(file, hhea + 34);
            font.advances = new ushort[metrics];
            for (int i = 0; i < metrics; i++) font.advances[i] = (ushort)U16(file, hmtx + 4 * i);
        }
        return font;
    }

    private void ReadCmap(ReadOnlySpan<byte> file, int cmap)
    {
        // Prefer the full-repertoire Unicode subtable (format 12), else the BMP one (format 4).
        int best = -1, bestFormat = 0;
        int count = U16(file, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(file, rec), encoding = U16(file, rec + 2);
            int sub = cmap + (int)U32(file, rec + 4);
            int format = U16(file, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12)) continue;
            if (format > bestFormat) { best = sub; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode cmap");
        if (bestFormat == 12) ReadFormat12(file, best); else ReadFormat4(file, best);
    }

    private void ReadFormat4(ReadOnlySpan<byte> file, int sub)
    {
        int segments = U16(file, sub + 6) / 2;
        int ends = sub + 14, starts = ends + 2 * segments + 2;
        int deltas = starts + 2 * segments, rangeOffsets = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(file, ends + 2 * s), start = U16(file, starts + 2 * s);
            int delta = S16(file, deltas + 2 * s);
            int rangeAt = rangeOffsets + 2 * s, range = U16(file, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    glyph = U16(file, rangeAt + range + 2 * (c - start));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) glyphOf[c] = glyph;
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> file, int sub)
    {
        uint groups = U32(file, sub + 12);
        for (uint g = 0; g < groups; g++)
        {
            int rec = sub + 16 + (int)(12 * g);
            uint start = U32(file, rec), end = U32(file, rec + 4), glyph = U32(file, rec + 8);
            for (uint c = start; c <= end; c++)
                if (glyph + (c - start) != 0) glyphOf[(int)c] = (int)(glyph + (c - start));
        }
    }

    private static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);
    private static int S16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadInt16BigEndian(b[at..]);
    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
}
