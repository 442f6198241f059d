using System.Runtime.InteropServices;

namespace Tessivar.Desktop.Window;

/// <summary>
/// Checks that an X display can be opened before raylib tries: its X11 build crashes instead
/// of failing when the display is missing or refuses the connection.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>
    /// A connection to the X display, or zero when there is none. The caller keeps it open until
    /// the window is up: an X server left without clients resets itself (Xvfb does, recompiling its
    /// keymap), which would make the window's own connection wait.
    /// </summary>
    public static IntPtr OpenX11Display()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return IntPtr.Zero;
        try
        {
            return XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    public static void Close(IntPtr display)
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
