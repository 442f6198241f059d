using System.Runtime.InteropServices;

namespace Tessivar.Desktop.Window;

/// <summary>
/// Checks that an X display can be opened before raylib tries: its X11 build crashes instead
/// of failing when the display is missing or refuses the connection.
/// </summary>
internal static partial class DisplayProbe
{
    public static bool CanOpenX11Display()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
