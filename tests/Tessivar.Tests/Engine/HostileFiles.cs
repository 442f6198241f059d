using System.Diagnostics;
using System.Runtime.InteropServices;
using Tessivar.Tests.Desktop;

namespace Tessivar.Tests.Engine;

/// <summary>What a player's folder may hold at a file's name instead of the file: made for real, on this machine.</summary>
internal static class HostileFiles
{
    public const string Folder = "folder", Link = "link", Fifo = "fifo";

    public static TheoryData<string> Kinds => new() { Folder, Link, Fifo };

    /// <summary>
    /// Puts a <paramref name="kind"/> at <paramref name="path"/>. A link points at a file outside the folder
    /// holding <paramref name="outsideText"/>, which is returned so the test can check it was not touched.
    /// </summary>
    public static string? Make(string kind, string path, string outsideText = "{\"game_wenming_level\": 9}")
    {
        switch (kind)
        {
            case Folder:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "keep.txt"), "the player's");
                return null;
            case Link:
                string target = Path.Combine(Path.GetTempPath(), "tessivar-outside-" + Path.GetRandomFileName());
                File.WriteAllText(target, outsideText);
                File.CreateSymbolicLink(path, target);
                return target;
            case Fifo:
                if (mkfifo(path, 0b110_110_110) != 0) throw new IOException($"mkfifo {path}: errno {Marshal.GetLastPInvokeError()}");
                return null;
            default:
                throw new ArgumentException(kind);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}

/// <summary>
/// A small tmpfs mounted for one test, which the test can fill to the last byte and empty again: the
/// disk-full case for real. Needs root on Linux.
/// </summary>
internal sealed class FullDisk : IDisposable
{
    private readonly string filler;

    public string Folder { get; }

    private FullDisk(string folder)
    {
        Folder = folder;
        filler = Path.Combine(folder, "filler");
    }

    public static string? Unsupported { get; } = Probe();

    public static FullDisk Mount()
    {
        string dir = Directory.CreateTempSubdirectory("tessivar-full-").FullName;
        if (!Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", dir))
        {
            Directory.Delete(dir);
            throw new InvalidOperationException($"mount -t tmpfs on {dir} failed");
        }
        return new FullDisk(dir);
    }

    /// <summary>Takes every byte left, so the next write fails with "No space left on device".</summary>
    public void Fill()
    {
        using var fs = new FileStream(filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true) fs.Write(block);
        }
        catch (IOException)
        {
        }
        // Also the bytes short of a block.
        try { fs.Write(block, 0, 1); } catch (IOException) { }
    }

    public void Free() => File.Delete(filler);

    /// <summary>Makes the disk refuse every write (a read-only remount), or take them again.</summary>
    public void ReadOnly(bool on)
    {
        if (!Run("mount", "-o", on ? "remount,ro" : "remount,rw", Folder)) throw new InvalidOperationException($"remount of {Folder} failed");
    }

    public void Dispose()
    {
        Run("umount", "-l", Folder);
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "a full disk is made with tmpfs, on Linux only";
        if (!Environment.IsPrivilegedProcess) return "mounting a small tmpfs to fill needs root";
        try
        {
            using var disk = Mount();
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return e.Message;
        }
    }

    private static bool Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}

/// <summary>A test on a really full disk; skipped with the reason where none can be made, and failed then under CI when root could.</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute() => Skip = SkipReason();

    internal static string? SkipReason()
    {
        if (FullDisk.Unsupported is not { } reason) return null;
        // As root on Linux the mount should work: under CI that is a failure to see, not a skip.
        bool shouldWork = OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess;
        return Xvfb.OnCi && shouldWork ? null : reason;
    }
}

/// <summary>A real-window test on a disk the test can make refuse writes: needs what both <see cref="XvfbFactAttribute"/> and <see cref="FullDiskFactAttribute"/> need.</summary>
public sealed class FullDiskWindowFactAttribute : FactAttribute
{
    public FullDiskWindowFactAttribute() => Skip = new XvfbFactAttribute().Skip ?? FullDiskFactAttribute.SkipReason();
}
