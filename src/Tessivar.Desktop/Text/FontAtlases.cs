using System.Numerics;
using System.Text;
using Raylib_cs;
using Tessivar.Engine;

namespace Tessivar.Desktop.Text;

/// <summary>
/// The bundled font rasterised at the exact pixel sizes on screen, so text stays sharp at any
/// window scale. Each size holds the characters its labels have shown so far (and the digits, so
/// a changing count does not rebuild it); a label bringing a new one rebuilds that size only, the
/// next time it is used. Few glyphs per size keep the first frame quick.
/// </summary>
public sealed unsafe class FontAtlases : IDisposable
{
    private const int MaxAtlases = 24;
    private const string Preloaded = " 0123456789.%万";

    private readonly byte[] fontFile;
    private readonly HashSet<int> lacking = new();
    private readonly Dictionary<int, Atlas> atlases = new();
    private long uses;

    public FontAtlases(byte[] fontFile)
    {
        this.fontFile = fontFile;
        Info = OpenTypeFont.Read(fontFile);
    }

    public OpenTypeFont Info { get; }

    /// <summary>Pixel height raylib rasterises at for a font size of <paramref name="emPixels"/> (the em box).</summary>
    public int PixelHeightFor(float emPixels) =>
        Math.Max(1, (int)MathF.Round(emPixels * (Info.Ascender - Info.Descender) / Info.UnitsPerEm));

    /// <summary>Makes sure every character of the text the font has will be in the next atlas of that size.</summary>
    public void Require(ReadOnlySpan<char> text, int pixelHeight)
    {
        var atlas = Entry(pixelHeight);
        foreach (Rune r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (atlas.Has(cp) || lacking.Contains(cp)) continue;
            if (Info.HasGlyph(cp)) atlas.Add(cp);
            else
            {
                lacking.Add(cp);
                if (cp > 0x20 && !Rune.IsWhiteSpace(r) && !Rune.IsControl(r)) Log.Warning($"font has no glyph for U+{cp:X4}");
            }
        }
    }

    /// <summary>The atlas at a pixel height, built or rebuilt when it lacks a required character.</summary>
    public Atlas Get(int pixelHeight)
    {
        var atlas = Entry(pixelHeight);
        if (atlas.Stale)
        {
            atlas.Load(fontFile);
            Log.Info($"font atlas of {pixelHeight} px built with {atlas.CharacterCount} characters");
        }
        atlas.LastUse = ++uses;
        return atlas;
    }

    private Atlas Entry(int pixelHeight)
    {
        if (atlases.TryGetValue(pixelHeight, out var atlas)) return atlas;
        if (atlases.Count >= MaxAtlases) EvictOldest();
        atlas = new Atlas(pixelHeight, this);
        foreach (char c in Preloaded) if (Info.HasGlyph(c)) atlas.Add(c);
        atlas.LastUse = ++uses;
        atlases[pixelHeight] = atlas;
        return atlas;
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
        private readonly HashSet<int> characters = new();
        private readonly bool[] ascii = new bool[128]; // characters below 128, looked up without hashing
        private Font font;
        private bool loaded;

        internal Atlas(int pixelHeight, FontAtlases owner)
        {
            PixelHeight = pixelHeight;
            this.owner = owner;
        }

        public int PixelHeight { get; }
        internal long LastUse { get; set; }

        /// <summary>A character was required since the last build.</summary>
        internal bool Stale { get; private set; } = true;

        internal int CharacterCount => characters.Count;

        internal bool Has(int codepoint) => codepoint < 128 ? ascii[codepoint] : characters.Contains(codepoint);

        internal void Add(int codepoint)
        {
            if (!characters.Add(codepoint)) return;
            if (codepoint < 128) ascii[codepoint] = true;
            Stale = true;
        }

        /// <summary>Pixels from the top of a line box (raylib's) to the baseline.</summary>
        public float Ascent => PixelHeight * (float)owner.Info.Ascender / (owner.Info.Ascender - owner.Info.Descender);

        /// <summary>The em size this atlas was built for.</summary>
        public float Em => PixelHeight * (float)owner.Info.UnitsPerEm / (owner.Info.Ascender - owner.Info.Descender);

        internal void Load(byte[] file)
        {
            var codepoints = new int[characters.Count];
            characters.CopyTo(codepoints);
            Array.Sort(codepoints);
            if (loaded) Raylib.UnloadFont(font);
            font = Raylib.LoadFontFromMemory(".otf", file, PixelHeight, codepoints, codepoints.Length);
            loaded = true;
            // Glyphs are drawn at the size they were rasterised, on whole pixels: the nearest texel is exact and cheaper.
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Point);
            glyphIndex.Clear();
            for (int i = 0; i < font.GlyphCount; i++) glyphIndex[font.Glyphs[i].Value] = i;
            Stale = false;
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
