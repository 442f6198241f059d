using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Tessivar.Desktop;

/// <summary>How long ago the process started, for the first-frame figure.</summary>
internal static partial class ProcessAge
{
    /// <summary>Milliseconds since the process started; null when the system would not say.</summary>
    public static double? Milliseconds() =>
        // On Linux from the kernel's own figures, as Process.StartTime reads them: that API would
        // bring the process machinery and the local time zone into the native program.
        OperatingSystem.IsLinux() ? SinceStartOnLinux() : (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>Boot-clock time now less the start time in /proc/self/stat (clock ticks since boot); null if either cannot be read.</summary>
    private static double? SinceStartOnLinux()
    {
        const int ClockBootTime = 7, ClockTicksPerSecond = 2;
        if (clock_gettime(ClockBootTime, out var now) != 0) return null;
        long ticksPerSecond = sysconf(ClockTicksPerSecond);
        if (ticksPerSecond <= 0) return null;
        string stat;
        try { stat = File.ReadAllText("/proc/self/stat"); }
        catch (IOException) { return null; }
        // The command name in parentheses may hold spaces; the start time is the 20th field after it.
        var rest = stat.AsSpan(stat.LastIndexOf(')') + 1).Trim();
        for (int field = 0; field < 19; field++)
        {
            int space = rest.IndexOf(' ');
            if (space < 0) return null;
            rest = rest[(space + 1)..];
        }
        int end = rest.IndexOf(' ');
        if (!long.TryParse(end < 0 ? rest : rest[..end], NumberStyles.None, CultureInfo.InvariantCulture, out long startTicks)) return null;
        return now.Seconds * 1000.0 + now.Nanoseconds / 1e6 - startTicks * 1000.0 / ticksPerSecond;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clock, out TimeSpec time);

    [LibraryImport("libc", EntryPoint = "sysconf")]
    private static partial long sysconf(int name);
}
