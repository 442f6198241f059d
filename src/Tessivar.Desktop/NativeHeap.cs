using System.Runtime.InteropServices;

namespace Tessivar.Desktop;

/// <summary>
/// The C library's heap kept rather than handed back to the system between frames. Mesa's software
/// rasteriser takes and frees buffers of a megabyte and more in a frame; glibc gives each such buffer
/// a mapping of its own, or trims the heap's top after it, and the next frame faults every page back
/// in: some 700 page faults a frame on the base's screen, a sixth of its processor time. Below these
/// thresholds a freed buffer stays in the heap for the next frame.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1, MmapThreshold = -3; // glibc's M_TRIM_THRESHOLD, M_MMAP_THRESHOLD

    /// <summary>From now on. Elsewhere than on glibc, nothing.</summary>
    public static void Keep()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // 32 MiB is the most glibc allows for the mapping threshold.
            mallopt(MmapThreshold, 32 << 20);
            mallopt(TrimThreshold, 128 << 20);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library: its own ways.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
