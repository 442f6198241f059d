/*
 * Decodes a PNG from memory into one flat pixel array that tests query by point or by counting
 * colours in a rectangle. Read is the only way to get an instance, and it throws
 * InvalidDataException for anything that is not a fully decodable PNG.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Tessivar.Tests.Desktop;

/// <summary>A screenshot, decoded by SkiaSharp: its pixels as straight (not premultiplied) RGBA.</summary>
internal sealed class PngImage
{
    /// <summary>
    /// Four bytes a pixel in rows without padding: at a width of 540, pixel (10, 2) starts at byte
    /// 4 * (2 * 540 + 10) = 4360.
    /// </summary>
    private readonly byte[] rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel as 0xRRGGBBAA.</summary>
    public uint this[int x, int y] => BinaryPrimitives.ReadUInt32BigEndian(rgba.AsSpan(4 * (y * Width + x), 4));

    public static PngImage Read(byte[] file)
    {
        using var codec = SKCodec.Create(new SKMemoryStream(file)) ?? throw new InvalidDataException("not an image");
        if (codec.EncodedFormat != SKEncodedImageFormat.Png) throw new InvalidDataException($"not a PNG but {codec.EncodedFormat}");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        // The decoder writes through a raw address, so the array must not move until it is done.
        var pinned = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var result = codec.GetPixels(info, pinned.AddrOfPinnedObject());
            if (result != SKCodecResult.Success) throw new InvalidDataException($"the PNG does not decode: {result}");
        }
        finally
        {
            pinned.Free();
        }
        return new PngImage(info.Width, info.Height, pixels);
    }

    /// <summary>Distinct colours in a rectangle.</summary>
    public int ColoursIn(int x0, int y0, int w, int h)
    {
        // The rectangle is clipped to the picture; one wholly outside gives 0.
        var seen = new HashSet<uint>();
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
                seen.Add(this[x, y]);
        return seen.Count;
    }
}
