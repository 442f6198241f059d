using System.Text;
using Game.Layout;
using Raylib_cs;
using Tessivar.Desktop;
using Tessivar.Desktop.Text;
using Tessivar.Engine;

namespace Tessivar.Tests.Desktop;

// Building an atlas logs through the process-wide log.
public sealed class FontAtlasTests : IDisposable
{
    // A context of this test's own: the scene reads the clock, the atlas the log switch.
    private readonly EngineContext.Scope context = EngineContext.Enter();

    public void Dispose() => context.Dispose();

    private static readonly byte[] FontFile = BundledFont.Load();

    // Every character a text of the game can hold, from its sources.
    private static readonly Lazy<string> GameCharacters = new(() =>
    {
        var set = new SortedSet<int>();
        var root = Path.Combine(BuildPaths.RepositoryRoot, "src/Tessivar");
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
            foreach (var literal in StringLiterals.Of(File.ReadAllText(file)))
                foreach (var r in literal.EnumerateRunes())
                    if (!Rune.IsControl(r)) set.Add(r.Value);
        var sb = new StringBuilder();
        foreach (int cp in set) sb.Append(char.ConvertFromUtf32(cp));
        return sb.ToString();
    });

    // The canvas scales a window can draw at: a quarter (the smallest window) to four times, and
    // full screen on a 3840 x 2160 monitor (2160 / 960).
    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(518f / 540)]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(2.25f)]
    [InlineData(4f)]
    public void Every_glyph_of_every_size_gets_its_own_place_in_the_texture(float scale)
    {
        using var fonts = new FontAtlases(FontFile);
        float[] sizes = [UiTheme.TextSmall, UiTheme.TextBody, UiTheme.TextTitle, UiTheme.TextHeadline, UiTheme.TextHeadline * 1.4f];
        // The smaller sizes carry every text; the largest ones the few that use them.
        foreach (float size in sizes)
            fonts.Require(size <= UiTheme.TextTitle ? GameCharacters.Value : "0123456789万文明原始部落加载中…", fonts.PixelHeightFor(size * scale));
        fonts.Rasterise();
        var layout = fonts.Pack();
        Assert.InRange(layout.Width, 1, 16384); // what OpenGL drivers take
        Assert.InRange(layout.Height, 1, 16384);

        var boxes = new List<(string What, Rectangle Padded)>();
        int pad = FontAtlases.Atlas.Padding;
        foreach (var atlas in fonts.All)
            foreach (var (cp, rect, inked) in atlas.Glyphs())
            {
                if (!inked) continue;
                string what = $"U+{cp:X4} at {atlas.PixelHeight} px";
                Assert.True(rect.Width > 0 && rect.Height > 0, $"{what} has no place");
                var padded = new Rectangle(rect.X - pad, rect.Y - pad, rect.Width + 2 * pad, rect.Height + 2 * pad);
                Assert.True(padded.X >= 0 && padded.Y >= 0 && padded.X + padded.Width <= layout.Width &&
                            padded.Y + padded.Height <= layout.Height, $"{what} lies outside the texture");
                boxes.Add((what, padded));
            }
        var white = new Rectangle(layout.White.X, layout.White.Y, 4, 4);
        Assert.True(white.X + white.Width <= layout.Width && white.Y + white.Height <= layout.Height);
        boxes.Add(("the white block", white));
        Assert.True(boxes.Count > 300, $"only {boxes.Count} glyphs were rasterised");

        // No two padded boxes share a pixel: a glyph drawn with its padding never shows a neighbour.
        boxes.Sort((a, b) => a.Padded.Y.CompareTo(b.Padded.Y));
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count && boxes[j].Padded.Y < boxes[i].Padded.Y + boxes[i].Padded.Height; j++)
                Assert.False(Overlap(boxes[i].Padded, boxes[j].Padded), $"{boxes[i].What} overlaps {boxes[j].What}");
    }

    [Theory]
    [InlineData(new[] { 10, 10, 10, 10, 10, 10 })] // all alike
    [InlineData(new[] { 400, 3, 1, 1, 0, 0, 7, 300 })] // one far wider than the rest, and empty boxes
    [InlineData(new[] { 1, 1 })]
    public void The_shelf_packer_places_every_box_inside_without_overlap(int[] sides)
    {
        var rng = new Random(sides.Length);
        var boxes = sides.Select(s => (W: s, H: s == 0 ? 0 : 1 + rng.Next(Math.Max(1, s)))).ToArray();
        var places = new (int X, int Y)[boxes.Length];
        var (width, height) = new ShelfPacker().Pack(boxes, places);
        for (int i = 0; i < boxes.Length; i++)
        {
            if (boxes[i].W == 0 || boxes[i].H == 0) continue;
            Assert.True(places[i].X + boxes[i].W <= width && places[i].Y + boxes[i].H <= height, $"box {i} lies outside");
            for (int j = 0; j < i; j++)
                if (boxes[j].W > 0 && boxes[j].H > 0)
                    Assert.False(Overlap(new Rectangle(places[i].X, places[i].Y, boxes[i].W, boxes[i].H),
                        new Rectangle(places[j].X, places[j].Y, boxes[j].W, boxes[j].H)), $"boxes {i} and {j} overlap");
        }
        long area = boxes.Sum(b => (long)b.W * b.H);
        Assert.True((long)width * height <= Math.Max(area * 3, 16), $"{width} x {height} wastes too much for {area}");
    }

    private static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(24f)]
    [InlineData(11.5f)]
    [InlineData(54f)]
    public void The_fonts_own_advances_agree_with_what_raylib_rasterised(float em)
    {
        // Layout uses the font's advances at the exact em; raylib's are the same, cut to whole pixels at its size.
        using var fonts = new FontAtlases(FontFile);
        const string sample = "人类文明毁在你的手里，ABCgjy 0123456789万%：";
        int px = fonts.PixelHeightFor(em);
        fonts.Require(sample, px);
        fonts.Rasterise();
        var atlas = fonts.Get(px);
        var exact = new ExactMetrics(fonts.Info, atlas.Em);
        foreach (var r in sample.EnumerateRunes())
        {
            float a = exact.Advance(r.Value), b = atlas.Advance(r.Value);
            Assert.True(b > 0 && a - b >= 0 && a - b < 1, $"U+{r.Value:X4} at {px} px: {a} against raylib's {b}");
        }
    }
}
