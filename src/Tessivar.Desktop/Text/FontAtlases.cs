using System.Numerics;
using System.Text;
using Raylib_cs;
using Tessivar.Engine;

namespace Tessivar.Desktop.Text;

/// <summary>
/// The bundled font rasterised at the exact pixel sizes on screen, so text stays sharp at any
/// window scale. Each atlas holds the characters seen so far; a label bringing a new one makes
/// the atlases of its size rebuild the next time they are used.
/// </summary>
public sealed unsafe class FontAtlases : IDisposable
{
    private const int MaxAtlases = 24;

    private readonly byte[] fontFile;
    private readonly HashSet<int> known = new();
    private readonly HashSet<int> lacking = new();
    private readonly Dictionary<int, Atlas> atlases = new();
    private int[] knownSorted = Array.Empty<int>();
    private int generation;
    private long uses;

    public FontAtlases(byte[] fontFile)
    {
        this.fontFile = fontFile;
        Info = OpenTypeFont.Read(fontFile);
        // Digits, Latin and the usual punctuation come in the first atlas of every size.
        for (int c = 0x20; c <= 0x7E; c++) known.Add(c);
        foreach (char c in "，。：；！？、（）“”《》…—×") if (Info.HasGlyph(c)) known.Add(c);
        generation = 1;
    }

    public OpenTypeFont Info { get; }

    /// <summary>Pixel height raylib rasterises at for a font size of <paramref name="emPixels"/> (the em box).</summary>
    public int PixelHeightFor(float emPixels) =>
        Math.Max(1, (int)MathF.Round(emPixels * (Info.Ascender - Info.Descender) / Info.UnitsPerEm));

    /// <summary>Makes sure every character of the text the font has will be in the next atlas.</summary>
    public void Require(ReadOnlySpan<char> text)
    {
        foreach (Rune r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp < 0x7F || known.Contains(cp) || lacking.Contains(cp)) continue;
            if (Info.HasGlyph(cp))
            {
                known.Add(cp);
                generation++;
            }
            else if (cp > 0x20 && !Rune.IsWhiteSpace(r) && !Rune.IsControl(r))
            {
                lacking.Add(cp);
                Log.Warning($"font has no glyph for U+{cp:X4}");
            }
        }
    }

    /// <summary>The atlas at a pixel height, built or rebuilt when it lacks a required character.</summary>
    public Atlas Get(int pixelHeight)
    {
        uses++;
        if (atlases.TryGetValue(pixelHeight, out var atlas))
        {
            if (atlas.Generation != generation) Rebuild(atlas);
            atlas.LastUse = uses;
            return atlas;
        }
        if (atlases.Count >= MaxAtlases) EvictOldest();
        atlas = new Atlas(pixelHeight, this);
        Rebuild(atlas);
        atlas.LastUse = uses;
        atlases[pixelHeight] = atlas;
        return atlas;
    }

    private void Rebuild(Atlas atlas)
    {
        if (knownSorted.Length != known.Count)
        {
            knownSorted = known.ToArray();
            Array.Sort(knownSorted);
        }
        atlas.Load(fontFile, knownSorted, generation);
        Log.Info($"font atlas of {atlas.PixelHeight} px built with {knownSorted.Length} characters");
    }

    private void EvictOldest()
    {
        Atlas? oldest = null;
        foreach (var a in atlases.Values)
            if (oldest == null || a.LastUse < oldest.LastUse) oldest = a;
        if (oldest == null) return;
        atlases.Remove(oldest.PixelHeight);
        oldest.Dispose();
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values) a.Dispose();
        atlases.Clear();
    }

    /// <summary>One rasterisation of the font at one pixel height.</summary>
    public sealed class Atlas : IGlyphMetrics, IDisposable
    {
        private readonly FontAtlases owner;
        private readonly Dictionary<int, int> glyphIndex = new();
        private Font font;
        private bool loaded;

        internal Atlas(int pixelHeight, FontAtlases owner)
        {
            PixelHeight = pixelHeight;
            this.owner = owner;
        }

        public int PixelHeight { get; }
        internal int Generation { get; private set; }
        internal long LastUse { get; set; }

        /// <summary>Pixels from the top of a line box (raylib's) to the baseline.</summary>
        public float Ascent => PixelHeight * (float)owner.Info.Ascender / (owner.Info.Ascender - owner.Info.Descender);

        /// <summary>The em size this atlas was built for.</summary>
        public float Em => PixelHeight * (float)owner.Info.UnitsPerEm / (owner.Info.Ascender - owner.Info.Descender);

        internal void Load(byte[] file, int[] codepoints, int generation)
        {
            if (loaded) Raylib.UnloadFont(font);
            font = Raylib.LoadFontFromMemory(".otf", file, PixelHeight, codepoints, codepoints.Length);
            loaded = true;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            glyphIndex.Clear();
            for (int i = 0; i < font.GlyphCount; i++) glyphIndex[font.Glyphs[i].Value] = i;
            Generation = generation;
        }

        public float Advance(int codepoint)
        {
            if (!glyphIndex.TryGetValue(codepoint, out int i)) return codepoint == ' ' ? Em * 0.25f : 0;
            var g = font.Glyphs[i];
            return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        }

        /// <summary>Draws one character with its line box's top-left at <paramref name="at"/>; returns the advance.</summary>
        public float Draw(int codepoint, Vector2 at, Color tint)
        {
            if (!glyphIndex.TryGetValue(codepoint, out int i)) return 0;
            var g = font.Glyphs[i];
            var rec = font.Recs[i];
            if (codepoint != ' ' && rec.Width > 0)
            {
                float pad = font.GlyphPadding;
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(MathF.Round(at.X) + g.OffsetX - pad, MathF.Round(at.Y) + g.OffsetY - pad,
                    rec.Width + 2 * pad, rec.Height + 2 * pad);
                Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, tint);
            }
            return g.AdvanceX != 0 ? g.AdvanceX : rec.Width;
        }

        public void Dispose()
        {
            if (loaded) Raylib.UnloadFont(font);
            loaded = false;
        }
    }
}
