using System.Buffers.Binary;
using Game.Layout;
using Tessivar.Engine;

namespace Tessivar.Tests.Desktop;

/// <summary>The release's icons: the emblem drawn where the window draws it, in a PNG others can read.</summary>
public sealed class IconRasterTests
{
    private const int Size = 256;
    private static readonly Lazy<PngImage> Emblem = new(() =>
        PngImage.Read(IconRaster.Png(IconRaster.Draw(LoadingLayout.Emblem, Size), Size, Size)));

    // Points of the emblem in its unit square and the colour each must show (0xRRGGBB), or none.
    [Theory]
    [InlineData(0.5f, 0.70f, 0x2F6FA8u)] // the ocean
    [InlineData(0.60f, 0.60f, 0x5DBB63u)] // a continent
    [InlineData(0.80f, 0.29f, 0xF2C94Cu)] // the rising star
    [InlineData(0.5f, 0.139f, 0x4FB3BFu)] // on the orbit
    [InlineData(0.5f, 0.06f, 0x1B2636u)] // the halo, outside the orbit
    [InlineData(0.02f, 0.02f, null)] // outside the halo: transparent
    public void The_emblem_is_drawn_with_its_colours_where_its_shapes_lie(float x, float y, uint? rgb)
    {
        uint pixel = Emblem.Value[(int)(x * Size), (int)(y * Size)];
        if (rgb is uint expected) Assert.Equal((expected << 8) | 0xFF, pixel);
        else Assert.Equal(0u, pixel & 0xFF);
    }

    [Fact]
    public void Edges_are_smoothed_and_the_file_is_a_valid_PNG()
    {
        const int size = 64;
        byte[] rgba = IconRaster.Draw([Shape.Circle(0.5f, 0.5f, 0.3f, Rgba.White)], size);
        var alphas = Enumerable.Range(0, size * size).Select(i => rgba[4 * i + 3]).ToHashSet();
        Assert.Contains((byte)0, alphas);
        Assert.Contains((byte)255, alphas);
        Assert.True(alphas.Count > 5, "an edge of partly covered pixels");

        byte[] file = IconRaster.Png(rgba, size, size);
        var png = PngImage.Read(file);
        for (int i = 0; i < size * size; i++)
            Assert.Equal(BitConverter.ToUInt32([rgba[4 * i + 3], rgba[4 * i + 2], rgba[4 * i + 1], rgba[4 * i]]), png[i % size, i / size]);
        // Every PNG ends with the same IEND chunk, its checksum included: the checksums are right.
        Assert.Equal(new byte[] { 0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82 }, file[^12..]);
        Assert.Equal(file, IconRaster.Png(IconRaster.Draw([Shape.Circle(0.5f, 0.5f, 0.3f, Rgba.White)], size), size, size));
    }

    [Fact]
    public void The_windows_icon_file_holds_each_size_as_the_rasteriser_draws_it()
    {
        int[] sizes = [16, 32, 256];
        byte[] ico = IconRaster.Ico(LoadingLayout.Emblem, sizes);
        Assert.Equal(new byte[] { 0, 0, 1, 0, 3, 0 }, ico[..6]);
        for (int e = 0; e < sizes.Length; e++)
        {
            int size = sizes[e], entry = 6 + 16 * e;
            Assert.Equal(size % 256, ico[entry]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(entry + 6)));
            int length = BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(entry + 8));
            int offset = BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(entry + 12));
            var image = ico.AsSpan(offset, length);
            byte[] rgba = IconRaster.Draw(LoadingLayout.Emblem, size);
            if (size == 256)
            {
                Assert.Equal(IconRaster.Png(rgba, size, size), image.ToArray());
                continue;
            }
            // A bitmap: its header (twice the height, for the mask), BGRA rows from the bottom, then the mask.
            Assert.Equal((40, size, 2 * size), (BinaryPrimitives.ReadInt32LittleEndian(image), BinaryPrimitives.ReadInt32LittleEndian(image[4..]),
                BinaryPrimitives.ReadInt32LittleEndian(image[8..])));
            int maskRow = (size + 31) / 32 * 4;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    int p = 4 * (y * size + x), b = 40 + 4 * ((size - 1 - y) * size + x);
                    Assert.Equal((rgba[p], rgba[p + 1], rgba[p + 2], rgba[p + 3]), (image[b + 2], image[b + 1], image[b], image[b + 3]));
                    bool masked = (image[40 + 4 * size * size + (size - 1 - y) * maskRow + x / 8] & (0x80 >> (x % 8))) != 0;
                    Assert.Equal(rgba[p + 3] == 0, masked);
                }
        }
    }
}
