using System.Globalization;
using System.Text;

namespace Tessivar.Engine;

/// <summary>
/// Every exception the engine catches, with its stack, appended to a file in the data folder
/// whatever the game's log switch says, so a player's bug report has something in it. Each record
/// begins with a line "time where: exception". The file is capped: past <see cref="MaxBytes"/>
/// its oldest records are dropped, whole, whatever size it had grown to (only its end is read). A
/// record the disk does not take (a full disk) is held in memory and written with the next one, or
/// once the save can be written again; a record in the file is never written twice.
/// <para>Only a regular file is appended to, never through a link; anything else at the name is set aside.</para>
/// </summary>
public static class ErrorLog
{
    public const string FileName = "errors.log";
    public const long MaxBytes = 256 * 1024;

    // The first bytes of every record: the UTC time and 'Z', then a space ('d' is a digit).
    private const string RecordStart = "dddd-dd-dd dd:dd:dd.dddZ ";

    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
    /// <summary>What the error log holds for one context (see <see cref="EngineContext"/>).</summary>
    internal sealed class State
    {
        internal readonly Lock gate = new();
        internal readonly List<string> pending = new();
        internal long pendingBytes;
        internal string? path;
        internal int count;
        internal bool wroteThisRun;
        internal Action<string>? recorded;
    }

    private static State S => EngineContext.Current.errors;
    private static Lock gate => S.gate;
    private static List<string> pending => S.pending;

    private static long pendingBytes
    {
        get => S.pendingBytes;
        set => S.pendingBytes = value;
    }

    private static string? path
    {
        get => S.path;
        set => S.path = value;
    }

    /// <summary>The file, once a data folder is known; null before.</summary>
    public static string? FilePath => path;

    /// <summary>Failures recorded since start-up (or the last reset).</summary>
    public static int Count
    {
        get => S.count;
        private set => S.count = value;
    }

    /// <summary>Whether this run appended to the file.</summary>
    public static bool WroteThisRun
    {
        get => S.wroteThisRun;
        private set => S.wroteThisRun = value;
    }

    /// <summary>Called with each record after it is written; test hosts use it to fail on the unexpected.</summary>
    public static Action<string>? Recorded
    {
        get => S.recorded;
        set => S.recorded = value;
    }

    /// <summary>
    /// Puts the file in <paramref name="folder"/>. Records made before are held in memory (the
    /// newest, up to the cap) and written now.
    /// </summary>
    public static void Open(string folder)
    {
        lock (gate)
        {
            path = Path.Combine(folder, FileName);
            WriteHeldLocked();
        }
    }

    /// <summary>Records a caught failure: where it was caught and the exception with its stack.</summary>
    public static void Record(string where, Exception e) => Add(where, e.ToString());

    /// <summary>Records a problem the player was told of that no exception carries: where, and what it is.</summary>
    public static void Record(string where, string what) => Add(where, what);

    private static void Add(string where, string what)
    {
        string entry = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff}Z {where}: {what}{Environment.NewLine}");
        lock (gate)
        {
            Count++;
            Hold(entry);
            if (path != null) WriteHeldLocked();
        }
        Recorded?.Invoke(entry);
    }

    /// <summary>Writes the records the disk refused before, if it takes them now.</summary>
    public static void WriteHeld()
    {
        lock (gate)
        {
            if (path != null) WriteHeldLocked();
        }
    }

    private static void WriteHeldLocked()
    {
        if (pending.Count == 0) return;
        if (!Append(path!, string.Concat(pending))) return;
        pending.Clear();
        pendingBytes = 0;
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

    // True when the text is in the file whole; a write cut short is taken back, so it can be tried again.
    private static bool Append(string file, string text)
    {
        byte[] bytes = Utf8.GetBytes(text);
        long length;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using (var handle = OpenForAppend(file))
            {
                length = RandomAccess.GetLength(handle);
                try
                {
                    RandomAccess.Write(handle, bytes, length);
                }
                catch (IOException)
                {
                    try { RandomAccess.SetLength(handle, length); } catch (IOException) { }
                    throw;
                }
            }
            WroteThisRun = true;
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            // Nowhere to write: the failure is still counted and reaches the sink, and the record waits.
            return false;
        }
        // The record is in the file: a cut that fails now must not have it written again.
        if (length + bytes.Length > MaxBytes) CutBack(file);
        return true;
    }

    // Keeps about the newer half of the cap, whatever size the file has grown to: only its end is read.
    private static void CutBack(string file)
    {
        try
        {
            // The cap's worth and one byte before it, which says whether a record may begin right after.
            var tail = new byte[MaxBytes + 1];
            using (var handle = DataFiles.Open(file, FileAccess.Read, create: false))
            {
                if (handle == null) return;
                long length = RandomAccess.GetLength(handle);
                if (length <= MaxBytes) return;
                long from = length - tail.Length;
                for (int done = 0, n; done < tail.Length; done += n)
                    if ((n = RandomAccess.Read(handle, tail.AsSpan(done), from + done)) == 0) return; // cut short meanwhile
            }
            DataFiles.Replace(file, tail.AsSpan(CutPoint(tail)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried again after the next record.
            Log.Warning($"the error log {file} was not cut back: {e.Message}");
        }
    }

    // Something else at the log's name (a pipe, a link, a folder) is moved out of the way, once, and a new log begun.
    private static Microsoft.Win32.SafeHandles.SafeFileHandle OpenForAppend(string file)
    {
        try
        {
            return DataFiles.Open(file, FileAccess.Write, create: true)!;
        }
        catch (NotRegularFileException e)
        {
            string aside = DataFiles.SetAside(file, "errors.aside", ".log");
            Log.Always(LogLevel.Warning, $"{e.Message}; it was moved to {aside} and a new error log begun");
            return DataFiles.Open(file, FileAccess.Write, create: true)!;
        }
    }

    // Where the end of an oversized file (the byte before it first) is cut so that about its newer
    // half stays: at the first record that begins there. When the newest record alone is longer than
    // that, it stays whole if it fits under the cap; failing that its end stays, from a line start or
    // else a character start.
    private static int CutPoint(ReadOnlySpan<byte> bytes)
    {
        int from = bytes.Length - (int)(MaxBytes / 2);
        for (int i = from; i < bytes.Length; i++)
            if (IsRecordStart(bytes, i)) return i;
        for (int i = from - 1; i >= 1; i--)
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
        if (bytes[at - 1] != (byte)'\n') return false;
        if (bytes.Length - at < RecordStart.Length) return false;
        for (int k = 0; k < RecordStart.Length; k++)
        {
            byte b = bytes[at + k];
            bool ok = RecordStart[k] == 'd' ? b is >= (byte)'0' and <= (byte)'9' : b == RecordStart[k];
            if (!ok) return false;
        }
        return true;
    }
}
