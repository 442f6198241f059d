using System.Runtime.InteropServices;
using System.Text.Json;

namespace Tessivar.Engine;

/// <summary>The file operations of the preferences store, each one durable before it returns.</summary>
internal static class SaveFiles
{
    /// <summary>A save file as read: its values, or the reason it could not be read; both null when there is none.</summary>
    public readonly record struct ReadResult(Dictionary<string, int>? Values, byte[]? Bytes, Exception? Error);

    public static ReadResult Read(string file)
    {
        if (!File.Exists(file) && !Directory.Exists(file)) return default;
        try
        {
            byte[] bytes = File.ReadAllBytes(file);
            // Editors that save with a byte-order mark still leave a readable save.
            ReadOnlySpan<byte> json = bytes.AsSpan();
            if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
            var parsed = JsonSerializer.Deserialize(json, EngineJson.Default.DictionaryStringInt32)
                         ?? throw new JsonException("the file holds null");
            return new ReadResult(parsed, bytes, null);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return new ReadResult(null, null, e);
        }
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="file"/> and flushes it to the disk.</summary>
    public static void WriteFlushed(string file, byte[] bytes)
    {
        using var fs = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Replaces <paramref name="file"/> with <paramref name="bytes"/> through <paramref name="temp"/>; durable on return.</summary>
    public static void Replace(string temp, string file, byte[] bytes)
    {
        try
        {
            WriteFlushed(temp, bytes);
            File.Move(temp, file, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        FlushFolder(Path.GetDirectoryName(file)!);
    }

    public static void TryDelete(string file)
    {
        try
        {
            if (File.Exists(file)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start-up to remove.
        }
    }

    /// <summary>
    /// Flushes the folder's entries, so that a rename survives a power loss. Only where a folder can be
    /// opened and synced (Linux, macOS); elsewhere the file system keeps its own order.
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return;
        int fd;
        try
        {
            fd = Native.open(folder, Native.O_RDONLY);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return;
        }
        // The rename is done either way; a folder that cannot be synced only loses the power-loss guarantee.
        if (fd < 0)
        {
            Log.Warning($"cannot open the folder {folder} to flush it (errno {Marshal.GetLastPInvokeError()})");
            return;
        }
        if (Native.fsync(fd) != 0)
            Log.Warning($"cannot flush the folder {folder} (errno {Marshal.GetLastPInvokeError()})");
        Native.close(fd);
    }

    private static class Native
    {
        public const int O_RDONLY = 0;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc")]
        public static extern int close(int fd);
    }
}
