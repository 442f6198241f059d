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
    // The glyphs of a count in every language, so a changing count does not rebuild the atlas.
    private const string Preloaded = " 0123456789.%万萬KMB";

    private ReadOnlyMemory<byte> fontFile;
    private readonly HashSet<int> lacking = new();
    private readonly Dictionary<int, Atlas> atlases = new();
    private long uses;
    private Texture2D texture;
    private bool textureLoaded, textureStale;

    /// <summary>The side of the white block at the bottom left of the texture; shapes sample its middle.</summary>
    private const int WhiteBlock = 4;

    /// <param name="fontFile">The font file's bytes; kept, and read again for each new size.</param>
    public FontAtlases(ReadOnlyMemory<byte> fontFile)
    {
        this.fontFile = fontFile;
        Info = OpenTypeFont.Read(fontFile);
    }

    public OpenTypeFont Info { get; private set; }

    /// <summary>
    /// Draws from <paramref name="file"/> from now on (another language's font): every size keeps the
    /// characters it holds and is rasterised anew from the new file before the next frame draws.
    /// </summary>
    public void Use(ReadOnlyMemory<byte> file)
    {
        fontFile = file;
        Info = OpenTypeFont.Read(file);
        lacking.Clear();
        foreach (var atlas in atlases.Values) atlas.MakeStale();
    }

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
        Rasterise();
        if (textureStale) Combine();
    }

    /// <summary>Rasterises the sizes that lack a required character (no window needed); the texture is made by <see cref="Prepare"/>.</summary>
    internal void Rasterise()
    {
        foreach (var atlas in atlases.Values)
        {
            if (!atlas.Stale) continue;
            atlas.Rasterise(fontFile);
            textureStale = true;
            if (Log.Enabled) Log.Info($"font atlas of {atlas.PixelHeight} px built with {atlas.CharacterCount} characters");
        }
    }

    /// <summary>The atlas at a pixel height; its characters were required and prepared before the frame.</summary>
    public Atlas Get(int pixelHeight)
    {
        var atlas = Entry(pixelHeight);
        atlas.LastUse = ++uses;
        return atlas;
    }

    // Packs the glyphs of every size into one texture, the white block beside them, and uploads it.
    private void Combine()
    {
        textureStale = false;
        var layout = Pack();
        const int bytesPerPixel = 2; // grey and alpha, as raylib makes font atlases
        var pixels = (byte*)NativeMemory.AllocZeroed((nuint)(layout.Width * layout.Height * bytesPerPixel));
        try
        {
            foreach (var a in atlases.Values) a.CopyGlyphs(pixels, layout.Width);
            for (int y = layout.White.Y; y < layout.White.Y + WhiteBlock; y++)
                for (int x = layout.White.X; x < layout.White.X + WhiteBlock; x++)
                {
                    pixels[(y * layout.Width + x) * bytesPerPixel] = 255;
                    pixels[(y * layout.Width + x) * bytesPerPixel + 1] = 255;
                }
            // Draws batched so far still refer to the old texture: let them go out first.
            Rlgl.DrawRenderBatchActive();
            if (textureLoaded) Raylib.UnloadTexture(texture);
            texture = Raylib.LoadTextureFromImage(new Raylib_cs.Image
            {
                Data = pixels, Width = layout.Width, Height = layout.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha,
            });
            textureLoaded = texture.Id != 0;
            if (!textureLoaded) Log.Always(LogLevel.Error, $"font texture of {layout.Width} x {layout.Height} could not be loaded");
            // Glyphs are drawn at the size they were rasterised, on whole pixels: the nearest texel is exact and cheaper.
            Raylib.SetTextureFilter(texture, TextureFilter.Point);
            Raylib.SetShapesTexture(texture, new Rectangle(layout.White.X + 1, layout.White.Y + 1, WhiteBlock - 2, WhiteBlock - 2));
        }
        finally
        {
            NativeMemory.Free(pixels);
        }
    }

    /// <summary>The packed texture: its size and where the white block sits.</summary>
    internal readonly record struct TextureLayout(int Width, int Height, (int X, int Y) White);

    /// <summary>
    /// Places every glyph of every size (padded on all sides, so a drawn glyph's padding never
    /// reaches its neighbour) and the white block. The shelf packer grows the texture downwards
    /// as far as it needs, so no glyph is ever left without a place, whatever the pixel size.
    /// </summary>
    internal TextureLayout Pack()
    {
        // The buffers stay from one packing to the next: a new character in a running game costs no garbage.
        boxes.Clear();
        foreach (var a in atlases.Values) a.CollectBoxes(boxes);
        boxes.Add((WhiteBlock, WhiteBlock));
        if (places.Length < boxes.Count) places = new (int X, int Y)[boxes.Count * 2];
        var (width, height) = packer.Pack(CollectionsMarshal.AsSpan(boxes), places);
        int next = 0;
        foreach (var a in atlases.Values) next = a.Place(places, next);
        return new TextureLayout(width, height, places[next]);
    }

    private readonly List<(int W, int H)> boxes = new();
    private (int X, int Y)[] places = [];
    private readonly ShelfPacker packer = new();

    /// <summary>Every size's atlas, for checks.</summary>
    internal IEnumerable<Atlas> All => atlases.Values;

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
        internal const int Padding = 4; // around each glyph in the texture, so neighbours never touch
        private GlyphInfo* glyphs;
        private Rectangle[] recs = [];
        private int[] codepoints = [];
        private int glyphCount;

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

        internal void MakeStale() => Stale = true;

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

        internal void Rasterise(ReadOnlyMemory<byte> file)
        {
            Free();
            int count = characters.Count;
            if (codepoints.Length < count) codepoints = new int[count * 2];
            characters.CopyTo(codepoints);
            Array.Sort(codepoints, 0, count);
            fixed (byte* data = file.Span)
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(data, file.Length, PixelHeight, cps, count, FontType.Default);
            Stale = false;
            glyphIndex.Clear();
            if (glyphs == null)
            {
                Log.Always(LogLevel.Error, $"font could not be rasterised at {PixelHeight} px");
                return;
            }
            glyphCount = count;
            if (recs.Length < glyphCount) recs = new Rectangle[glyphCount * 2];
            for (int i = 0; i < glyphCount; i++) glyphIndex[glyphs[i].Value] = i;
        }

        /// <summary>Each glyph's padded box, in glyph order.</summary>
        internal void CollectBoxes(List<(int W, int H)> boxes)
        {
            for (int i = 0; i < glyphCount; i++)
            {
                var image = glyphs[i].Image;
                boxes.Add(image.Data == null || image.Width <= 0 || image.Height <= 0
                    ? (0, 0)
                    : (image.Width + 2 * Padding, image.Height + 2 * Padding));
            }
        }

        /// <summary>Takes the glyphs' places from <paramref name="first"/> on; returns the index after them.</summary>
        internal int Place((int X, int Y)[] places, int first)
        {
            for (int i = 0; i < glyphCount; i++)
            {
                var image = glyphs[i].Image;
                var (x, y) = places[first + i];
                recs[i] = image.Data == null || image.Width <= 0 || image.Height <= 0
                    ? default
                    : new Rectangle(x + Padding, y + Padding, image.Width, image.Height);
            }
            return first + glyphCount;
        }

        /// <summary>Where each character sits in the texture (a glyph with no pixels has an empty one).</summary>
        internal List<(int Codepoint, Rectangle Rect, bool Inked)> Glyphs()
        {
            var list = new List<(int, Rectangle, bool)>(glyphCount);
            for (int i = 0; i < glyphCount; i++)
                list.Add((glyphs[i].Value, recs[i], glyphs[i].Image.Data != null && glyphs[i].Image.Width > 0 && glyphs[i].Image.Height > 0));
            return list;
        }

        /// <summary>A glyph's width, height and grey pixels as rasterised, for checks; empty when it has none.</summary>
        internal byte[] Pixels(int codepoint)
        {
            if (!glyphIndex.TryGetValue(codepoint, out int i) || glyphs[i].Image.Data == null) return [];
            var image = glyphs[i].Image;
            var pixels = new byte[2 + image.Width * image.Height];
            (pixels[0], pixels[1]) = ((byte)image.Width, (byte)image.Height);
            new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).CopyTo(pixels.AsSpan(2));
            return pixels;
        }

        // Copies the glyphs' grey pixels into the shared texture as white with that alpha, as raylib's atlases are.
        internal void CopyGlyphs(byte* pixels, int width)
        {
            for (int i = 0; i < glyphCount; i++)
            {
                var rec = recs[i];
                if (rec.Width <= 0) continue;
                var image = glyphs[i].Image;
                byte* from = (byte*)image.Data;
                int x0 = (int)rec.X, y0 = (int)rec.Y;
                for (int y = 0; y < image.Height; y++)
                {
                    byte* to = pixels + ((y0 + y) * width + x0) * 2;
                    for (int x = 0; x < image.Width; x++)
                    {
                        to[2 * x] = 255;
                        to[2 * x + 1] = from[y * image.Width + x];
                    }
                }
            }
        }

        public float Advance(int codepoint)
        {
            if (!glyphIndex.TryGetValue(codepoint, out int i)) return codepoint == ' ' ? Em * 0.25f : 0;
            var g = glyphs[i];
            return g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
        }

        /// <summary>Draws one character with its line box's top-left at <paramref name="at"/>; returns the advance.</summary>
        public float Draw(int codepoint, Vector2 at, Color tint)
        {
            if (!glyphIndex.TryGetValue(codepoint, out int i)) return 0;
            var g = glyphs[i];
            var rec = recs[i];
            if (codepoint != ' ' && rec.Width > 0 && owner.textureLoaded)
            {
                // Texel for pixel at a whole-pixel place, so the glyph's own box is all there is to draw:
                // its transparent padding would only add pixels for the rasteriser to blend (about half
                // of a small glyph's quad).
                var dst = new Rectangle(MathF.Round(at.X) + g.OffsetX, MathF.Round(at.Y) + g.OffsetY, rec.Width, rec.Height);
                Raylib.DrawTexturePro(owner.texture, rec, dst, Vector2.Zero, 0, tint);
            }
            return g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
        }

        private void Free()
        {
            if (glyphs == null) return;
            Raylib.UnloadFontData(glyphs, glyphCount);
            glyphs = null;
            glyphCount = 0;
        }

        public void Dispose() => Free();
    }
}

/// <summary>
/// Packs boxes on shelves in a strip of fixed width, tallest first: the strip is as wide as the
/// square their area makes (and the widest box), and as tall as it needs, so every box finds a place.
/// Its sorting buffers are kept for the next packing.
/// </summary>
public sealed class ShelfPacker
{
    private long[] keys = [];
    private int[] order = [];

    /// <summary>Fills <paramref name="places"/> with each box's top-left; returns the strip's size. Empty boxes get (0, 0).</summary>
    public (int Width, int Height) Pack(ReadOnlySpan<(int W, int H)> boxes, Span<(int X, int Y)> places)
    {
        int n = boxes.Length;
        if (keys.Length < n)
        {
            keys = new long[n * 2];
            order = new int[n * 2];
        }
        long area = 0;
        int widest = 1;
        for (int i = 0; i < n; i++)
        {
            area += (long)boxes[i].W * boxes[i].H;
            widest = Math.Max(widest, boxes[i].W);
            // Taller first, then in the order given: one key each, so the sort needs no comparer.
            keys[i] = ((long)(int.MaxValue - boxes[i].H) << 32) | (uint)i;
            order[i] = i;
        }
        Array.Sort(keys, order, 0, n);
        // A little over the square: shelves waste some of each row.
        int width = Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area * 1.15)));
        width = (width + 3) & ~3;
        int x = 0, y = 0, shelf = 0;
        for (int k = 0; k < n; k++)
        {
            int i = order[k];
            var (w, h) = boxes[i];
            if (w <= 0 || h <= 0) { places[i] = (0, 0); continue; }
            if (x + w > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            places[i] = (x, y);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        return (width, Math.Max(1, y + shelf));
    }
}
