using System.Runtime.InteropServices;

namespace Tessivar.Desktop;

/// <summary>
/// The Windows program is windowed, so it gets no console of its own: started from a command
/// prompt, it writes its output (--help, --version, the log) to that prompt's console instead.
/// Output already sent to a file or a pipe stays there.
/// </summary>
internal static partial class WindowsConsole
{
    private const uint ATTACH_PARENT_PROCESS = uint.MaxValue;
    private const int STD_OUTPUT_HANDLE = -11, STD_ERROR_HANDLE = -12;
    private const uint GENERIC_READ = 0x80000000, GENERIC_WRITE = 0x40000000, FILE_SHARE_WRITE = 2, OPEN_EXISTING = 3;

    /// <summary>Call first, before anything writes: .NET opens the standard handles when they are first used.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        bool output = Missing(STD_OUTPUT_HANDLE), error = Missing(STD_ERROR_HANDLE);
        if (!output && !error) return;
        // Started from Explorer there is no console to attach to, and nothing is written anywhere.
        if (!AttachConsole(ATTACH_PARENT_PROCESS)) return;
        if (output && Missing(STD_OUTPUT_HANDLE)) SetStdHandle(STD_OUTPUT_HANDLE, OpenConsoleOutput());
        if (error && Missing(STD_ERROR_HANDLE)) SetStdHandle(STD_ERROR_HANDLE, OpenConsoleOutput());
    }

    private static bool Missing(int which)
    {
        IntPtr h = GetStdHandle(which);
        return h == IntPtr.Zero || h == new IntPtr(-1);
    }

    private static IntPtr OpenConsoleOutput() =>
        CreateFileW("CONOUT$", GENERIC_READ | GENERIC_WRITE, FILE_SHARE_WRITE, IntPtr.Zero, OPEN_EXISTING, 0, IntPtr.Zero);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")] private static partial IntPtr GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, IntPtr handle);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    private static partial IntPtr CreateFileW(string name, uint access, uint share, IntPtr security, uint disposition, uint flags, IntPtr template);
}
