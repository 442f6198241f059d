using System.Globalization;
using Microsoft.Win32.SafeHandles;

namespace Tessivar.Engine;

/// <summary>What stands at a name in the data folder.</summary>
public enum EntryKind { Missing, Regular, Directory, Link, Fifo, Device, Socket, Other }

/// <summary>A name in the data folder that holds something other than a regular file; it is never opened.</summary>
public sealed class NotRegularFileException(string path, EntryKind kind)
    : IOException($"{path} is {Describe(kind)}, not a regular file")
{
    public string FilePath { get; } = path;

    public EntryKind Kind { get; } = kind;

    public static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Directory => "a folder",
        EntryKind.Link => "a symbolic link",
        EntryKind.Fifo => "a named pipe",
        EntryKind.Device => "a device",
        EntryKind.Socket => "a socket",
        _ => "an entry of unknown type",
    };
}

/// <summary>A file larger than any the game would read there: it is not opened further.</summary>
public sealed class FileTooLargeException(string path, long length, long limit)
    : IOException($"{path} holds {length} bytes, more than the {limit} a file of the game may")
{
    public string FilePath { get; } = path;

    public long Length { get; } = length;
}

/// <summary>
/// Reading and writing the files of the data folder. Only regular files are opened, never through a
/// link and never waiting on a pipe: a file put there by hand or by another program can be refused
/// or set aside, but it cannot stall the game or redirect a write elsewhere. Every write replaces
/// the file whole through a temporary file no other process uses, flushed before and after.
/// </summary>
public static class DataFiles
{
    /// <summary>Larger than any file the game writes by far; a bigger one is not ours.</summary>
    public const int MaxReadBytes = 4 << 20;

    /// <summary>
    /// The file's bytes; null when nothing is there. Throws <see cref="NotRegularFileException"/> for
    /// anything but a regular file and <see cref="FileTooLargeException"/> past <paramref name="maxBytes"/>.
    /// </summary>
    public static byte[]? ReadRegular(string path, int maxBytes = MaxReadBytes)
    {
        using var handle = Open(path, FileAccess.Read, create: false);
        if (handle == null) return null;
        long length = RandomAccess.GetLength(handle);
        if (length > maxBytes) throw new FileTooLargeException(path, length, maxBytes);
        var bytes = new byte[length];
        int done = 0;
        while (done < bytes.Length)
        {
            int n = RandomAccess.Read(handle, bytes.AsSpan(done), done);
            if (n == 0) return bytes[..done];
            done += n;
        }
        return bytes;
    }

    /// <summary>
    /// Opens a regular file: for reading, for appending (<see cref="FileAccess.Write"/>) or for writes
    /// in place (<see cref="FileAccess.ReadWrite"/>); with <paramref name="create"/> it is made when
    /// missing, else a missing file gives null. A link, a folder, a pipe or a device throws
    /// <see cref="NotRegularFileException"/>, decided on the open handle, so nothing can be swapped in between.
    /// </summary>
    public static SafeFileHandle? Open(string path, FileAccess access, bool create)
    {
        if (!UnixFiles.Supported) return OpenElsewhere(path, access, create);
        int flags = access switch
        {
            FileAccess.Read => UnixFiles.O_RDONLY,
            FileAccess.Write => UnixFiles.O_WRONLY | UnixFiles.O_APPEND,
            _ => UnixFiles.O_RDWR,
        };
        if (create) flags |= UnixFiles.O_CREAT;
        int fd = UnixFiles.Open(path, flags, 0b110_110_110, out int errno);
        if (fd < 0)
        {
            if (errno == UnixFiles.ENOENT && !create) return null;
            if (UnixFiles.IsLinkRefusal(errno)) throw new NotRegularFileException(path, EntryKind.Link);
            if (errno == UnixFiles.EISDIR) throw new NotRegularFileException(path, EntryKind.Directory);
            // A pipe nobody reads refuses a writer that will not wait.
            if (errno == UnixFiles.ENXIO) throw new NotRegularFileException(path, UnixFiles.KindAt(path));
            throw Failure(path, errno);
        }
        var kind = UnixFiles.KindOf(fd);
        if (kind != EntryKind.Regular)
        {
            UnixFiles.Close(fd);
            throw new NotRegularFileException(path, kind);
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    private static SafeFileHandle? OpenElsewhere(string path, FileAccess access, bool create)
    {
        var kind = KindAt(path);
        if (kind == EntryKind.Missing && !create) return null;
        if (kind is not (EntryKind.Missing or EntryKind.Regular)) throw new NotRegularFileException(path, kind);
        return access switch
        {
            FileAccess.Read => File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete),
            FileAccess.Write => File.OpenHandle(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete),
            _ => File.OpenHandle(path, create ? FileMode.OpenOrCreate : FileMode.Open, FileAccess.ReadWrite, FileShare.Read),
        };
    }

    /// <summary>What stands at <paramref name="path"/> itself, a link not followed.</summary>
    public static EntryKind KindAt(string path)
    {
        if (UnixFiles.Supported) return UnixFiles.KindAt(path);
        var info = new FileInfo(path);
        if (!info.Exists && !Directory.Exists(path)) return EntryKind.Missing;
        var attributes = info.Attributes;
        if (attributes.HasFlag(FileAttributes.ReparsePoint)) return EntryKind.Link;
        if (attributes.HasFlag(FileAttributes.Directory)) return EntryKind.Directory;
        if (attributes.HasFlag(FileAttributes.Device)) return EntryKind.Device;
        return EntryKind.Regular;
    }

    /// <summary>
    /// A temporary name beside <paramref name="path"/> that no other process and no other writer here
    /// uses: the process id, and 64 random bits for the writers within one process.
    /// </summary>
    public static string TempPath(string path) => string.Create(CultureInfo.InvariantCulture,
        $"{path}.{Environment.ProcessId}-{Random.Shared.NextInt64():x16}.tmp");

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> through <paramref name="temp"/>
    /// (see <see cref="TempPath"/>), durable on return. A link at the name is replaced, never followed.
    /// The temporary file never outlives a failure.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, string temp, bool ownerOnly = false)
    {
        try
        {
            WriteNew(temp, bytes, ownerOnly);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        FlushFolder(Path.GetDirectoryName(path)!);
    }

    /// <inheritdoc cref="Replace(string, ReadOnlySpan{byte}, string, bool)"/>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false) =>
        Replace(path, bytes, TempPath(path), ownerOnly);

    /// <summary>Creates <paramref name="file"/>, which must not exist yet, with <paramref name="bytes"/>, flushed to the disk.</summary>
    public static void WriteNew(string file, ReadOnlySpan<byte> bytes, bool ownerOnly = false)
    {
        if (!UnixFiles.Supported)
        {
            using var fs = new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
            return;
        }
        // Exclusive creation follows no link and opens nothing that was there before.
        int mode = ownerOnly ? 0b110_000_000 : 0b110_110_110;
        int fd = UnixFiles.Open(file, UnixFiles.O_WRONLY | UnixFiles.O_CREAT | UnixFiles.O_EXCL, mode, out int errno);
        if (fd < 0) throw Failure(file, errno);
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        RandomAccess.Write(handle, bytes, 0);
        int failed = UnixFiles.Fsync(handle);
        if (failed != 0) throw Failure(file, failed);
    }

    /// <summary>
    /// Moves whatever stands at <paramref name="path"/> (a file, a link, a folder, a pipe) to a new
    /// name "<paramref name="prefix"/>-time<paramref name="extension"/>" beside it and returns that
    /// name; never replaces anything. A link is moved itself, its target untouched.
    /// </summary>
    public static string SetAside(string path, string prefix, string extension)
    {
        string folder = Path.GetDirectoryName(path)!;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = Path.Combine(folder, $"{prefix}-{stamp}{extension}");
        for (int n = 1; KindAt(aside) != EntryKind.Missing; n++)
            aside = Path.Combine(folder, $"{prefix}-{stamp}-{n}{extension}");
        if (UnixFiles.Supported)
        {
            // The entry itself, whatever it is: .NET's moves look through a link to see what it points at.
            int failed = UnixFiles.Rename(path, aside);
            if (failed != 0) throw Failure(path, failed);
        }
        else if (KindAt(path) == EntryKind.Directory) Directory.Move(path, aside);
        else File.Move(path, aside, overwrite: false);
        FlushFolder(folder);
        return aside;
    }

    /// <summary>Removes the temporary files of <paramref name="path"/> that a write cut short left behind (not a folder).</summary>
    public static void RemoveTemps(string path)
    {
        string folder = Path.GetDirectoryName(path)!;
        string name = Path.GetFileName(path);
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder, name + "*.tmp"))
            {
                string tail = Path.GetFileName(entry)[name.Length..];
                if (tail != ".tmp" && !tail.StartsWith('.')) continue; // another file's name
                if (KindAt(entry) != EntryKind.Directory) TryDelete(entry);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start-up.
        }
    }

    /// <summary>Removes the entry itself (a link, not its target); false when it could not be.</summary>
    public static bool TryDelete(string file)
    {
        try
        {
            if (KindAt(file) is EntryKind.Missing or EntryKind.Directory) return true;
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Flushes the folder's entries, so that a rename survives a power loss. Only where a folder can be
    /// opened and synced (Linux, macOS); elsewhere the file system keeps its own order.
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (!UnixFiles.Supported) return;
        // The rename is done either way; a folder that cannot be synced only loses the power-loss guarantee.
        // The folder itself may be reached through a link the player made; only its entries are held to regular files.
        int fd = UnixFiles.Open(folder, UnixFiles.O_RDONLY, 0, out int errno, followLink: true);
        if (fd < 0)
        {
            Log.Warning($"cannot open the folder {folder} to flush it ({UnixFiles.Message(errno)})");
            return;
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        int failed = UnixFiles.Fsync(handle);
        if (failed != 0) Log.Warning($"cannot flush the folder {folder} ({UnixFiles.Message(failed)})");
    }

    private static IOException Failure(string path, int errno) => new($"{path}: {UnixFiles.Message(errno)}", errno);
}
