using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tessivar.Engine;

/// <summary>
/// The few libc calls .NET does not offer: opening without following a link and without waiting
/// on a pipe, the type of what was opened, and an advisory lock. Linux and macOS only.
/// </summary>
internal static class UnixFiles
{
    public static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    private static readonly bool Mac = OperatingSystem.IsMacOS();
    // x86 keeps its own numbers for two flags; arm64 and the other Linux ports share the generic ones.
    private static readonly bool LinuxX86 = OperatingSystem.IsLinux() &&
        RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.X86;

    public static readonly int O_RDONLY = 0;
    public static readonly int O_WRONLY = 1;
    public static readonly int O_RDWR = 2;
    public static readonly int O_NONBLOCK = Mac ? 0x4 : 0x800;
    public static readonly int O_APPEND = Mac ? 0x8 : 0x400;
    public static readonly int O_CREAT = Mac ? 0x200 : 0x40;
    public static readonly int O_EXCL = Mac ? 0x800 : 0x80;
    public static readonly int O_NOFOLLOW = Mac ? 0x100 : LinuxX86 ? 0x20000 : 0x8000;
    public static readonly int O_CLOEXEC = Mac ? 0x1000000 : 0x80000;

    public const int EPERM = 1, ENOENT = 2, ENXIO = 6, EACCES = 13, EEXIST = 17, EISDIR = 21, EROFS = 30;
    private static readonly int ELOOP = Mac ? 62 : 40;
    private static readonly int EWOULDBLOCK = Mac ? 35 : 11;

    private const int LOCK_EX = 2, LOCK_NB = 4;

    // glibc before 2.33 exports the stat calls only as __fxstat and __lxstat, with a layout version first.
    private static readonly bool StatExported = !OperatingSystem.IsLinux() ||
        (NativeLibrary.TryLoad("libc.so.6", out IntPtr libc) && NativeLibrary.TryGetExport(libc, "fstat", out _));
    private static readonly int StatVersion = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 1 : 0;

    /// <summary>Opens <paramref name="path"/> never through a final link and never blocking on a pipe; the fd, or -1 with the errno.</summary>
    public static int Open(string path, int flags, int mode, out int errno, bool followLink = false)
    {
        int fd = open(path, flags | (followLink ? 0 : O_NOFOLLOW) | O_NONBLOCK | O_CLOEXEC, mode);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd;
    }

    /// <summary>Whether an open failed because writing is refused: the file's mode, its owner, an immutable flag, a read-only mount.</summary>
    public static bool IsWriteRefusal(int errno) => errno is EACCES or EPERM or EROFS;

    /// <summary>Whether an open failed because the name is a link (the flag refuses it).</summary>
    public static bool IsLinkRefusal(int errno) => errno == ELOOP || (!Mac && errno == 31 /* EMLINK on some kernels */);

    /// <summary>The type of an open file, from its handle: no second look by name, nothing to race.</summary>
    public static EntryKind KindOf(int fd)
    {
        var buf = new byte[256];
        if ((StatExported ? fstat(fd, buf) : __fxstat(StatVersion, fd, buf)) != 0) return EntryKind.Other;
        return FromMode(Mode(buf));
    }

    /// <summary>The type of the entry at <paramref name="path"/> itself (a link is a link).</summary>
    public static EntryKind KindAt(string path) => KindAt(path, legacyStat: !StatExported);

    internal static EntryKind KindAt(string path, bool legacyStat)
    {
        var buf = new byte[256];
        if ((legacyStat ? __lxstat(StatVersion, path, buf) : lstat(path, buf)) != 0) return Marshal.GetLastPInvokeError() == ENOENT ? EntryKind.Missing : EntryKind.Other;
        return FromMode(Mode(buf));
    }

    // Where struct stat keeps st_mode: after a 4-byte st_dev on macOS; after st_dev, st_ino and
    // st_nlink (8 bytes each) on x86-64 Linux; after st_dev and st_ino on the generic Linux layout.
    private static int Mode(byte[] stat) =>
        Mac ? BitConverter.ToUInt16(stat, 4)
        : (int)BitConverter.ToUInt32(stat, RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16);

    private static EntryKind FromMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => EntryKind.Regular,
        0x4000 => EntryKind.Directory,
        0xA000 => EntryKind.Link,
        0x1000 => EntryKind.Fifo,
        0x2000 or 0x6000 => EntryKind.Device,
        0xC000 => EntryKind.Socket,
        _ => EntryKind.Other,
    };

    /// <summary>Takes an exclusive advisory lock without waiting: 0, or the errno (<see cref="IsHeldElsewhere"/> when another holds it).</summary>
    public static int TryLock(int fd) => flock(fd, LOCK_EX | LOCK_NB) == 0 ? 0 : Marshal.GetLastPInvokeError();

    public static bool IsHeldElsewhere(int errno) => errno == EWOULDBLOCK;

    public static int Fsync(SafeFileHandle handle) =>
        fsync((int)handle.DangerousGetHandle()) == 0 ? 0 : Marshal.GetLastPInvokeError();

    public static int Close(int fd) => close(fd);

    /// <summary>Renames the entry itself (a link is moved, not what it points at); 0, or the errno.</summary>
    public static int Rename(string from, string to) => rename(from, to) == 0 ? 0 : Marshal.GetLastPInvokeError();

    /// <summary>Writes all of <paramref name="data"/> at the descriptor's own offset (shared with whoever else writes there); 0, or the errno.</summary>
    public static int WriteAll(int fd, ReadOnlySpan<byte> data)
    {
        const int EINTR = 4;
        while (!data.IsEmpty)
        {
            nint n = write(fd, ref MemoryMarshal.GetReference(data), data.Length);
            if (n < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == EINTR) continue;
                return errno;
            }
            data = data[(int)n..];
        }
        return 0;
    }

    public static string Message(int errno) => Marshal.GetPInvokeErrorMessage(errno);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int fstat(int fd, byte[] buf);

    [DllImport("libc", SetLastError = true)]
    private static extern int lstat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buf);

    [DllImport("libc", SetLastError = true)]
    private static extern int __fxstat(int version, int fd, byte[] buf);

    [DllImport("libc", SetLastError = true)]
    private static extern int __lxstat(int version, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buf);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int fd, ref byte buf, nint count);
}
