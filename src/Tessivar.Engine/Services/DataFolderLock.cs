using Microsoft.Win32.SafeHandles;

namespace Tessivar.Engine;

/// <summary>
/// One copy of the program per data folder: an exclusive advisory lock on <see cref="FileName"/> in
/// the folder, held for the life of the process. The system drops it when the process ends, however
/// it ends, so a killed game never leaves its folder locked. The lock needs the file open, not
/// writable: one the program may not write (read-only, another user's, immutable) is opened for reading.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tessivar.lock";

    private SafeFileHandle? handle;
    private FileStream? windowsStream;

    private DataFolderLock(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>
    /// Takes the folder (created when missing). Null with <paramref name="heldElsewhere"/> set when
    /// another copy has it; throws <see cref="IOException"/> when the lock cannot be made at all.
    /// Something other than a regular file at the lock's name is set aside first.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out bool heldElsewhere)
    {
        heldElsewhere = false;
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName);
        var taken = new DataFolderLock(folder);
        if (!UnixFiles.Supported)
        {
            try
            {
                taken.windowsStream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return taken;
            }
            catch (IOException) when (File.Exists(path))
            {
                heldElsewhere = true;
                return null;
            }
        }
        for (int attempt = 0; ; attempt++)
        {
            int fd = UnixFiles.Open(path, UnixFiles.O_RDWR | UnixFiles.O_CREAT, 0b110_000_000, out int errno);
            if (fd < 0 && UnixFiles.IsWriteRefusal(errno))
            {
                fd = UnixFiles.Open(path, UnixFiles.O_RDONLY, 0, out int readErrno);
                // Not there, and the folder takes no new file: the first refusal says why.
                if (fd >= 0 || readErrno != UnixFiles.ENOENT) errno = readErrno;
            }
            var kind = fd >= 0 ? UnixFiles.KindOf(fd) : UnixFiles.IsLinkRefusal(errno) || errno is UnixFiles.EISDIR or UnixFiles.ENXIO
                ? UnixFiles.KindAt(path) : EntryKind.Missing;
            if (fd >= 0 && kind == EntryKind.Regular)
            {
                var h = new SafeFileHandle(fd, ownsHandle: true);
                int failed = UnixFiles.TryLock(fd);
                if (failed == 0)
                {
                    taken.handle = h;
                    return taken;
                }
                h.Dispose();
                if (UnixFiles.IsHeldElsewhere(failed))
                {
                    heldElsewhere = true;
                    return null;
                }
                throw new IOException($"cannot lock {path}: {UnixFiles.Message(failed)}");
            }
            if (fd >= 0) UnixFiles.Close(fd);
            if (kind is EntryKind.Missing or EntryKind.Regular || attempt > 0)
                throw new IOException($"cannot open {path}: {(fd >= 0 ? NotRegularFileException.Describe(kind) : UnixFiles.Message(errno))}");
            // Not ours: a link, a folder or a pipe at the lock's name is moved out of the way once.
            string aside = DataFiles.SetAside(path, "tessivar.lock.aside", "");
            Log.Always(LogLevel.Warning, $"{path} was {NotRegularFileException.Describe(kind)}, not a lock file; it was moved to {aside}");
            ErrorLog.Record($"taking the data folder {folder}", new NotRegularFileException(path, kind));
        }
    }

    public void Dispose()
    {
        handle?.Dispose();
        handle = null;
        windowsStream?.Dispose();
        windowsStream = null;
    }
}
