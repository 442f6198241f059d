using System.Globalization;
using System.Text;

namespace Tessivar.Engine;

/// <summary>
/// Every exception the engine catches, with its stack, appended to a file in the data folder
/// whatever the game's log switch says, so a player's bug report has something in it. Each record
/// begins with a line "time where: exception". The file is capped: past <see cref="MaxBytes"/>
/// its oldest records are dropped, whole.
/// </summary>
public static class ErrorLog
{
    public const string FileName = "errors.log";
    public const long MaxBytes = 256 * 1024;

    // The first bytes of every record: the UTC time and 'Z', then a space ('d' is a digit).
    private const string RecordStart = "dddd-dd-dd dd:dd:dd.dddZ ";

    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
    private static readonly Lock gate = new();
    private static readonly List<string> pending = new();
    private static long pendingBytes;
    private static string? path;

    /// <summary>The file, once a data folder is known; null before.</summary>
    public static string? FilePath => path;

    /// <summary>Failures recorded since start-up (or the last reset).</summary>
    public static int Count { get; private set; }

    /// <summary>Whether this run appended to the file.</summary>
    public static bool WroteThisRun { get; private set; }

    /// <summary>Called with each record after it is written; test hosts use it to fail on the unexpected.</summary>
    public static Action<string>? Recorded { get; set; }

    /// <summary>
    /// Puts the file in <paramref name="folder"/>. Records made before are held in memory (the
    /// newest, up to the cap) and written now.
    /// </summary>
    public static void Open(string folder)
    {
        lock (gate)
        {
            path = Path.Combine(folder, FileName);
            if (pending.Count == 0) return;
            string held = string.Concat(pending);
            pending.Clear();
            pendingBytes = 0;
            Append(path, held);
        }
    }

    /// <summary>Records a caught failure: where it was caught and the exception with its stack.</summary>
    public static void Record(string where, Exception e)
    {
        string entry = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff}Z {where}: {e}{Environment.NewLine}");
        lock (gate)
        {
            Count++;
            if (path != null) Append(path, entry);
            else Hold(entry);
        }
        Recorded?.Invoke(entry);
    }

    /// <summary>What the engine's catch-alls do: the log line (which obeys the switch) and the record.</summary>
    internal static void Caught(string where, Exception e)
    {
        Log.Error($"{where} failed: {e}");
        Record(where, e);
    }

    private static void Hold(string entry)
    {
        pending.Add(entry);
        pendingBytes += Utf8.GetByteCount(entry);
        while (pendingBytes > MaxBytes && pending.Count > 1)
        {
            pendingBytes -= Utf8.GetByteCount(pending[0]);
            pending.RemoveAt(0);
        }
    }

    private static void Append(string file, string text)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.AppendAllText(file, text, Utf8);
            WroteThisRun = true;
            if (new FileInfo(file).Length > MaxBytes)
            {
                byte[] bytes = File.ReadAllBytes(file);
                File.WriteAllBytes(file, bytes.AsSpan(CutPoint(bytes)).ToArray());
            }
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            // Nowhere to write: the failure is still counted and reaches the sink.
        }
    }

    // Where an oversized file is cut so that about its newer half stays: at the first record that
    // begins there. When the newest record alone is longer than that, it stays whole if it fits
    // under the cap; failing that its end stays, from a line start or else a character start.
    private static int CutPoint(ReadOnlySpan<byte> bytes)
    {
        int from = bytes.Length - (int)(MaxBytes / 2);
        for (int i = from; i < bytes.Length; i++)
            if (IsRecordStart(bytes, i)) return i;
        for (int i = from - 1; i >= 0; i--)
        {
            if (!IsRecordStart(bytes, i)) continue;
            if (bytes.Length - i <= MaxBytes) return i;
            break;
        }
        for (int i = from; i < bytes.Length; i++)
            if (bytes[i - 1] == (byte)'\n') return i;
        int cut = from;
        while (cut < bytes.Length && (bytes[cut] & 0xC0) == 0x80) cut++; // not inside a UTF-8 sequence
        return cut;
    }

    private static bool IsRecordStart(ReadOnlySpan<byte> bytes, int at)
    {
        if (at > 0 && bytes[at - 1] != (byte)'\n') return false;
        if (bytes.Length - at < RecordStart.Length) return false;
        for (int k = 0; k < RecordStart.Length; k++)
        {
            byte b = bytes[at + k];
            bool ok = RecordStart[k] == 'd' ? b is >= (byte)'0' and <= (byte)'9' : b == RecordStart[k];
            if (!ok) return false;
        }
        return true;
    }

    internal static void ResetForTests()
    {
        lock (gate)
        {
            path = null;
            pending.Clear();
            pendingBytes = 0;
            Count = 0;
            WroteThisRun = false;
        }
        Recorded = null;
    }
}
