using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Tessivar.Engine;

/// <summary>
/// Draws a picture of the game's primitives (<see cref="Shape"/>) the way the window's renderer
/// places them — coordinates across the square, sizes in its side — into straight-alpha RGBA,
/// each pixel sampled on a grid so the edges are smooth.
/// </summary>
public static class IconRaster
{
    private const int Grid = 4; // samples per pixel along each side

    /// <summary>Pixels of <paramref name="size"/> × <paramref name="size"/>, row by row, four bytes each (R, G, B, A).</summary>
    public static byte[] Draw(IReadOnlyList<Shape> shapes, int size)
    {
        if (size < 1) throw new ArgumentOutOfRangeException(nameof(size));
        var pixels = new byte[size * size * 4];
        Span<float> cover = stackalloc float[1];
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                // Premultiplied sums over the samples, composited shape over shape at each sample.
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Grid; sy++)
                    for (int sx = 0; sx < Grid; sx++)
                    {
                        var p = new Vector2((px + (sx + 0.5f) / Grid) / size, (py + (sy + 0.5f) / Grid) / size);
                        float cr = 0, cg = 0, cb = 0, ca = 0;
                        // By index: an enumerator of the list for every sample was some 11 MB of
                        // garbage at start-up, which the program's peak memory kept.
                        for (int i = 0; i < shapes.Count; i++)
                        {
                            var s = shapes[i];
                            if (!Inside(s, p, 1f / size)) continue;
                            float sa = s.Color.A / 255f;
                            cr = s.Color.R / 255f * sa + cr * (1 - sa);
                            cg = s.Color.G / 255f * sa + cg * (1 - sa);
                            cb = s.Color.B / 255f * sa + cb * (1 - sa);
                            ca = sa + ca * (1 - sa);
                        }
                        r += cr; g += cg; b += cb; a += ca;
                    }
                const float n = Grid * Grid;
                int o = 4 * (py * size + px);
                pixels[o + 3] = Byte(a / n);
                if (a > 0)
                {
                    pixels[o] = Byte(r / a);
                    pixels[o + 1] = Byte(g / a);
                    pixels[o + 2] = Byte(b / a);
                }
            }
        return pixels;
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    // Whether a point of the unit square is covered; pixel is one pixel's size, the renderer's least line width.
    private static bool Inside(in Shape s, Vector2 p, float pixel)
    {
        switch (s.Kind)
        {
            case ShapeKind.Circle:
                return Vector2.Distance(p, s.A) <= s.Size;
            case ShapeKind.Ring:
                float d = Vector2.Distance(p, s.A);
                return d <= s.Size && d >= MathF.Max(0, s.Size - s.Thickness);
            case ShapeKind.RoundRect:
                float radius = MathF.Min(s.Size, MathF.Min(s.B.X, s.B.Y) / 2);
                var half = s.B / 2;
                var q = Vector2.Abs(p - (s.A + half)) - (half - new Vector2(radius));
                return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) <= radius;
            case ShapeKind.Line:
                float t = MathF.Max(pixel, s.Thickness);
                var ab = s.B - s.A;
                float along = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vector2.Dot(p - s.A, ab) / ab.LengthSquared(), 0, 1);
                return Vector2.Distance(p, s.A + along * ab) <= t / 2;
            case ShapeKind.Triangle:
                float e1 = Cross(s.B - s.A, p - s.A), e2 = Cross(s.C - s.B, p - s.B), e3 = Cross(s.A - s.C, p - s.C);
                return (e1 >= 0 && e2 >= 0 && e3 >= 0) || (e1 <= 0 && e2 <= 0 && e3 <= 0);
            default:
                return false;
        }
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>An 8-bit RGBA PNG of the pixels; the same bytes for the same pixels.</summary>
    public static byte[] Png(byte[] rgba, int width, int height)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba, y * width * 4, width * 4);
            }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// A Windows icon file of the pictures, each <paramref name="sizes"/>[i] square: 256 and more as
    /// PNG, smaller ones as 32-bit bitmaps with their mask, as the resource compiler and every
    /// version of Windows read them.
    /// </summary>
    public static byte[] Ico(IReadOnlyList<Shape> shapes, params int[] sizes)
    {
        var images = new List<byte[]>();
        foreach (int size in sizes)
        {
            if (size > 256) throw new ArgumentOutOfRangeException(nameof(sizes), "an icon is at most 256 pixels a side");
            byte[] rgba = Draw(shapes, size);
            images.Add(size == 256 ? Png(rgba, size, size) : Bitmap(rgba, size));
        }
        using var file = new MemoryStream();
        var word = new byte[4];
        void U16(int v) { BinaryPrimitives.WriteUInt16LittleEndian(word, (ushort)v); file.Write(word, 0, 2); }
        void U32(int v) { BinaryPrimitives.WriteInt32LittleEndian(word, v); file.Write(word, 0, 4); }
        U16(0);
        U16(1); // an icon, not a cursor
        U16(sizes.Length);
        int offset = 6 + 16 * sizes.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            file.WriteByte((byte)(sizes[i] % 256)); // 0 stands for 256
            file.WriteByte((byte)(sizes[i] % 256));
            file.WriteByte(0); // no palette
            file.WriteByte(0);
            U16(1); // planes
            U16(32); // bits a pixel
            U32(images[i].Length);
            U32(offset);
            offset += images[i].Length;
        }
        foreach (var image in images) file.Write(image);
        return file.ToArray();
    }

    // A device-independent bitmap as an icon holds it: the header with twice the height (the colours,
    // then the mask), blue-green-red-alpha rows from the bottom up, a mask of the transparent pixels.
    private static byte[] Bitmap(byte[] rgba, int size)
    {
        int maskRow = (size + 31) / 32 * 4;
        var bmp = new byte[40 + size * size * 4 + maskRow * size];
        BinaryPrimitives.WriteInt32LittleEndian(bmp, 40);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(4), size);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(8), 2 * size);
        BinaryPrimitives.WriteUInt16LittleEndian(bmp.AsSpan(12), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(bmp.AsSpan(14), 32);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(20), size * size * 4 + maskRow * size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int from = 4 * (y * size + x), to = 40 + 4 * ((size - 1 - y) * size + x);
                bmp[to] = rgba[from + 2];
                bmp[to + 1] = rgba[from + 1];
                bmp[to + 2] = rgba[from];
                bmp[to + 3] = rgba[from + 3];
                if (rgba[from + 3] == 0)
                    bmp[40 + size * size * 4 + (size - 1 - y) * maskRow + x / 8] |= (byte)(0x80 >> (x % 8));
            }
        return bmp;
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        file.Write(word);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
