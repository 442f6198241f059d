using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Game.Ads;

/// <summary>
/// Unpredictable values for the ad settings' secrets, from the kernel's generator where there is
/// one (/dev/urandom). <see cref="RandomNumberGenerator"/> loads OpenSSL for this on Linux and
/// macOS, which costs the process some 3 MiB for a few dozen characters; Windows keeps it.
/// </summary>
internal static class SecretRandom
{
    private const string Device = "/dev/urandom";

    public static void Fill(Span<byte> bytes)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(Device))
        {
            try
            {
                using var f = new FileStream(Device, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
                f.ReadExactly(bytes);
                return;
            }
            catch (IOException)
            {
                // A device that cannot be read: the library's generator below.
            }
        }
        RandomNumberGenerator.Fill(bytes);
    }

    /// <summary>A whole number in [<paramref name="min"/>, <paramref name="max"/>), every one as likely.</summary>
    public static int Int(int min, int max)
    {
        if (max <= min) throw new ArgumentOutOfRangeException(nameof(max));
        return min + (int)Below((uint)(max - min), Draw());
    }

    /// <summary><paramref name="length"/> characters, each drawn from <paramref name="chars"/>.</summary>
    public static string Chars(string chars, int length)
    {
        // The draws in one read: each read opens the device, with a stream and a handle of its own.
        var draws = new uint[length];
        Fill(MemoryMarshal.AsBytes(draws.AsSpan()));
        return string.Create(length, (chars, draws), static (span, s) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = s.chars[(int)Below((uint)s.chars.Length, s.draws[i])];
        });
    }

    private static uint Draw()
    {
        Span<byte> b = stackalloc byte[4];
        Fill(b);
        return BinaryPrimitives.ReadUInt32LittleEndian(b);
    }

    // A draw reduced to [0, range): one above the last whole multiple of the range would favour the
    // low values, so it is drawn again.
    private static uint Below(uint range, uint draw)
    {
        uint limit = uint.MaxValue - uint.MaxValue % range;
        while (draw >= limit) draw = Draw();
        return draw % range;
    }
}
