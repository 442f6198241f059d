using System.Buffers.Binary;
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
        uint range = (uint)(max - min);
        // Draws above the last whole multiple of the range would favour the low values: drawn again.
        uint limit = uint.MaxValue - uint.MaxValue % range;
        Span<byte> b = stackalloc byte[4];
        while (true)
        {
            Fill(b);
            uint v = BinaryPrimitives.ReadUInt32LittleEndian(b);
            if (v < limit) return (int)(min + v % range);
        }
    }

    /// <summary><paramref name="length"/> characters, each drawn from <paramref name="chars"/>.</summary>
    public static string Chars(string chars, int length) => string.Create(length, chars, (span, from) =>
    {
        for (int i = 0; i < span.Length; i++) span[i] = from[Int(0, from.Length)];
    });
}
