using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tessivar.Engine;

namespace Tessivar.Desktop.Window;

/// <summary>
/// raylib's own lines go through the game's log, marked "raylib: ". Its information follows the
/// game's log switch; its warnings and errors are written whatever the switch says, as they were
/// when raylib printed them itself, so a test reading the log sees every one.
/// </summary>
public static unsafe class RaylibLog
{
    public const string Prefix = "raylib: ";

    public static void Route() => Raylib.SetTraceLogCallback(&Line);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Line(int level, sbyte* text, sbyte* args)
    {
        // An exception must not unwind into raylib's C frames.
        try
        {
            string message = Prefix + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            switch ((TraceLogLevel)level)
            {
                case >= TraceLogLevel.Error: Log.Always(LogLevel.Error, message); break;
                case TraceLogLevel.Warning: Log.Always(LogLevel.Warning, message); break;
                default: Log.Info(message); break;
            }
        }
        catch (Exception e)
        {
            StandardStreams.Error.WriteLine($"[error] raylib's log line could not be written: {e.Message}");
        }
    }

    /// <summary>
    /// The raylib warnings and errors in a program's standard error, leaving out the one a machine
    /// without a sound device gives (the game tells that itself).
    /// </summary>
    public static IEnumerable<string> Problems(IEnumerable<string> lines) =>
        lines.Where(l => (l.StartsWith("[warn] " + Prefix, StringComparison.Ordinal) ||
                          l.StartsWith("[error] " + Prefix, StringComparison.Ordinal)) &&
                         !l.Contains("AUDIO: Failed to initialize playback device", StringComparison.Ordinal));
}
