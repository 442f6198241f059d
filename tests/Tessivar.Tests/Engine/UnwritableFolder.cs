using System.Diagnostics;

namespace Tessivar.Tests.Engine;

/// <summary>
/// Makes a folder refuse new files and renames, or a file refuse writing: by its permissions for an
/// ordinary user, by the immutable flag (chattr) for root, whom permissions do not stop.
/// </summary>
internal sealed class UnwritableFolder : IDisposable
{
    private readonly string folder;
    private readonly bool immutable;
    private bool undone;

    private UnwritableFolder(string folder, bool immutable)
    {
        this.folder = folder;
        this.immutable = immutable;
    }

    /// <summary>Whether this machine can make a folder unwritable; null when it can, else why not.</summary>
    public static string? Unsupported { get; } = Probe();

    public static UnwritableFolder Make(string folder)
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException();
        if (!Environment.IsPrivilegedProcess)
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return new UnwritableFolder(folder, immutable: false);
        }
        if (!Chattr("+i", folder)) throw new InvalidOperationException($"chattr +i {folder} failed");
        return new UnwritableFolder(folder, immutable: true);
    }

    public void Dispose()
    {
        if (undone) return;
        undone = true;
        if (immutable) Chattr("-i", folder);
        else if (OperatingSystem.IsLinux()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "only on Linux";
        string dir = Directory.CreateTempSubdirectory("tessivar-probe-").FullName;
        try
        {
            using (Make(dir))
            {
                try
                {
                    File.WriteAllText(Path.Combine(dir, "probe"), "");
                    return "a folder could not be made unwritable here";
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return null;
                }
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            return $"a folder could not be made unwritable here: {e.Message}";
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static bool Chattr(string flag, string folder)
    {
        var psi = new ProcessStartInfo("chattr") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(flag);
        psi.ArgumentList.Add(folder);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}

/// <summary>A test that needs a folder the process cannot write; skipped with the reason where there is no way to make one.</summary>
public sealed class UnwritableFolderFactAttribute : FactAttribute
{
    public UnwritableFolderFactAttribute()
    {
        if (UnwritableFolder.Unsupported is { } reason) Skip = reason;
    }
}
