using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Tessivar.Engine;

namespace Tessivar.Desktop.Text;

/// <summary>
/// The bundled font rasterised at the exact pixel sizes on screen, so text stays sharp at any
/// window scale. Each size holds the characters its labels have shown so far (and the digits, so
/// a changing count does not rebuild it); a label bringing a new one rebuilds that size only, the
/// next time it is used. Few glyphs per size keep the first frame quick. All sizes sit in one
/// texture, with a white block the shapes are drawn from too, so raylib draws a frame of text and
/// shapes without switching textures (each switch is one more draw call).
/// </summary>
public sealed unsafe class FontAtlases : IDisposable
{
    private const int MaxAtlases = 24;
    private const string Preloaded = " 0123456789.%万";

    private readonly byte[] fontFile;
    private readonly HashSet<int> lacking = new();
    private readonly Dictionary<int, Atlas> atlases = new();
    private long uses;
    private Texture2D texture;
    private bool textureLoaded, textureStale;

    /// <summary>The side of the white block at the bottom left of the texture; shapes sample its middle.</summary>
    private const int WhiteBlock = 4;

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

    /// <summary>
    /// Rasterises the sizes that lack a required character and puts every size in one texture again.
    /// Called before a frame draws, so no text drawn this frame refers to a texture being replaced.
    /// </summary>
    public void Prepare()
    {
        foreach (var atlas in atlases.Values)
        {
            if (!atlas.Stale) continue;
            atlas.Rasterise(fontFile);
            textureStale = true;
            Log.Info($"font atlas of {atlas.PixelHeight} px built with {atlas.CharacterCount} characters");
        }
        if (textureStale) Combine();
    }

    /// <summary>The atlas at a pixel height; its characters were required and prepared before the frame.</summary>
    public Atlas Get(int pixelHeight)
    {
        var atlas = Entry(pixelHeight);
        atlas.LastUse = ++uses;
        return atlas;
    }

    // Stacks the sizes' pictures in one texture, the white block under them.
    private void Combine()
    {
        textureStale = false;
        int width = WhiteBlock, height = WhiteBlock;
        foreach (var a in atlases.Values)
        {
            if (!a.HasPicture) continue;
            width = Math.Max(width, a.PictureWidth);
            height += a.PictureHeight;
        }
        const int bytesPerPixel = 2; // grey and alpha, as raylib makes font atlases
        var pixels = (byte*)NativeMemory.AllocZeroed((nuint)(width * height * bytesPerPixel));
        try
        {
            int top = 0;
            foreach (var a in atlases.Values)
            {
                if (!a.HasPicture) continue;
                a.CopyPicture(pixels, width, top);
                top += a.PictureHeight;
            }
            for (int y = top; y < top + WhiteBlock; y++)
                for (int x = 0; x < WhiteBlock; x++)
                {
                    pixels[(y * width + x) * bytesPerPixel] = 255;
                    pixels[(y * width + x) * bytesPerPixel + 1] = 255;
                }
            // Draws batched so far still refer to the old texture: let them go out first.
            Rlgl.DrawRenderBatchActive();
            if (textureLoaded) Raylib.UnloadTexture(texture);
            texture = Raylib.LoadTextureFromImage(new Raylib_cs.Image
            {
                Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha,
            });
            textureLoaded = true;
            // Glyphs are drawn at the size they were rasterised, on whole pixels: the nearest texel is exact and cheaper.
            Raylib.SetTextureFilter(texture, TextureFilter.Point);
            Raylib.SetShapesTexture(texture, new Rectangle(1, top + 1, WhiteBlock - 2, WhiteBlock - 2));
        }
        finally
        {
            NativeMemory.Free(pixels);
        }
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
        textureStale = true;
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values) a.Dispose();
        atlases.Clear();
        if (textureLoaded) Raylib.UnloadTexture(texture);
        textureLoaded = false;
    }

    /// <summary>One rasterisation of the font at one pixel height.</summary>
    public sealed class Atlas : IGlyphMetrics, IDisposable
    {
        private readonly FontAtlases owner;
        private readonly Dictionary<int, int> glyphIndex = new();
        private readonly HashSet<int> characters = new();
        private readonly bool[] ascii = new bool[128]; // characters below 128, looked up without hashing
        private const int Padding = 4; // around each glyph, as raylib pads its atlases
        private GlyphInfo* glyphs;
        private Rectangle* recs;
        private int glyphCount;
        private Raylib_cs.Image picture;
        private int top; // where the picture sits in the shared texture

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

        internal bool HasPicture => glyphs != null;
        internal int PictureWidth => picture.Width;
        internal int PictureHeight => picture.Height;

        internal void Rasterise(byte[] file)
        {
            Free();
            var codepoints = new int[characters.Count];
            characters.CopyTo(codepoints);
            Array.Sort(codepoints);
            fixed (byte* data = file)
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(data, file.Length, PixelHeight, cps, codepoints.Length, FontType.Default);
            Stale = false;
            glyphIndex.Clear();
            if (glyphs == null) return;
            glyphCount = codepoints.Length;
            Rectangle* r = null;
            picture = Raylib.GenImageFontAtlas(glyphs, &r, glyphCount, PixelHeight, Padding, 0);
            recs = r;
            for (int i = 0; i < glyphCount; i++) glyphIndex[glyphs[i].Value] = i;
        }

        // Copies the picture's rows into the shared texture's pixels at row <paramref name="at"/>.
        internal void CopyPicture(byte* pixels, int width, int at)
        {
            top = at;
            byte* from = (byte*)picture.Data;
            int row = picture.Width * 2;
            for (int y = 0; y < picture.Height; y++)
                Buffer.MemoryCopy(from + y * row, pixels + ((at + y) * width) * 2, row, row);
        }

        public float Advance(int codepoint)
        {
            if (!glyphIndex.TryGetValue(codepoint, out int i)) return codepoint == ' ' ? Em * 0.25f : 0;
            var g = glyphs[i];
            return g.AdvanceX != 0 ? g.AdvanceX : recs[i].Width;
        }

        /// <summary>Draws one character with its line box's top-left at <paramref name="at"/>; returns the advance.</summary>
        public float Draw(int codepoint, Vector2 at, Color tint)
        {
            if (!glyphIndex.TryGetValue(codepoint, out int i)) return 0;
            var g = glyphs[i];
            var rec = recs[i];
            if (codepoint != ' ' && rec.Width > 0 && owner.textureLoaded)
            {
                const float pad = Padding;
                var src = new Rectangle(rec.X - pad, rec.Y + top - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(MathF.Round(at.X) + g.OffsetX - pad, MathF.Round(at.Y) + g.OffsetY - pad,
                    rec.Width + 2 * pad, rec.Height + 2 * pad);
                Raylib.DrawTexturePro(owner.texture, src, dst, Vector2.Zero, 0, tint);
            }
            return g.AdvanceX != 0 ? g.AdvanceX : rec.Width;
        }

        private void Free()
        {
            if (glyphs == null) return;
            Raylib.UnloadFontData(glyphs, glyphCount);
            Raylib.MemFree(recs);
            Raylib.UnloadImage(picture);
            glyphs = null;
            recs = null;
            glyphCount = 0;
        }

        public void Dispose() => Free();
    }
}
