using System.Globalization;
using System.Text;

namespace Tessivar.Engine;

/// <summary>
/// Every exception the engine catches, with its stack, appended to a file in the data folder
/// whatever the game's log switch says, so a player's bug report has something in it. The file
/// is capped: past <see cref="MaxBytes"/> its oldest lines are dropped.
/// </summary>
public static class ErrorLog
{
    public const string FileName = "errors.log";
    public const long MaxBytes = 256 * 1024;

    private static readonly Lock gate = new();
    private static string? path;

    /// <summary>The file, once a data folder is known; null before.</summary>
    public static string? FilePath => path;

    /// <summary>Failures recorded since start-up (or the last reset).</summary>
    public static int Count { get; private set; }

    /// <summary>Whether this run appended to the file.</summary>
    public static bool WroteThisRun { get; private set; }

    /// <summary>Called with each record after it is written; test hosts use it to fail on the unexpected.</summary>
    public static Action<string>? Recorded { get; set; }

    /// <summary>Puts the file in <paramref name="folder"/>; records made before stay in memory only.</summary>
    public static void Open(string folder)
    {
        lock (gate) path = Path.Combine(folder, FileName);
    }

    /// <summary>Records a caught failure: where it was caught and the exception with its stack.</summary>
    public static void Record(string where, Exception e)
    {
        string entry = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff}Z {where}: {e}{Environment.NewLine}");
        lock (gate)
        {
            Count++;
            if (path != null)
            {
                try
                {
                    File.AppendAllText(path, entry, Encoding.UTF8);
                    WroteThisRun = true;
                    Trim(path);
                }
                catch (Exception io) when (io is IOException or UnauthorizedAccessException)
                {
                    // Nowhere to write: the failure is still counted and reaches the sink below.
                }
            }
        }
        Recorded?.Invoke(entry);
    }

    // Keeps the newer half of an oversized file, cut at a line start.
    private static void Trim(string file)
    {
        var info = new FileInfo(file);
        if (info.Length <= MaxBytes) return;
        byte[] bytes = File.ReadAllBytes(file);
        int from = bytes.Length - (int)(MaxBytes / 2);
        while (from < bytes.Length && bytes[from - 1] != (byte)'\n') from++;
        File.WriteAllBytes(file, bytes.AsSpan(from).ToArray());
    }

    internal static void ResetForTests()
    {
        lock (gate)
        {
            path = null;
            Count = 0;
            WroteThisRun = false;
        }
        Recorded = null;
    }
}
