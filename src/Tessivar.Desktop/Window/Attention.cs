using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tessivar.Desktop.Window;

/// <summary>Asks the desktop to draw the player's attention to the window, each platform its own way, and stops asking.</summary>
internal interface IAttention
{
    void Ask();

    void Stop();
}

internal static unsafe class Attention
{
    /// <summary>The way this platform has, for the window raylib opened; null where there is none (then the setting is not shown).</summary>
    public static IAttention? For(X11Window? x11)
    {
        if (OperatingSystem.IsWindows()) return (IntPtr)Raylib.GetWindowHandle() is var hwnd && hwnd != IntPtr.Zero ? new WindowsAttention(hwnd) : null;
        if (OperatingSystem.IsMacOS()) return MacAttention.TryOpen();
        return x11 == null ? null : new X11Attention(x11);
    }
}

/// <summary>X11: the urgency hint, which most task bars show by blinking the window's entry.</summary>
internal sealed class X11Attention(X11Window x11) : IAttention
{
    public void Ask() => x11.SetUrgent(true);

    public void Stop() => x11.SetUrgent(false);
}

/// <summary>Windows: the task bar button flashes until the window comes to the front (FlashWindowEx).</summary>
internal sealed partial class WindowsAttention(IntPtr hwnd) : IAttention
{
    private const uint FLASHW_STOP = 0, FLASHW_TRAY = 2, FLASHW_TIMERNOFG = 12;

    public void Ask() => Flash(FLASHW_TRAY | FLASHW_TIMERNOFG);

    public void Stop() => Flash(FLASHW_STOP);

    private void Flash(uint flags)
    {
        var info = new FLASHWINFO { cbSize = (uint)Marshal.SizeOf<FLASHWINFO>(), hwnd = hwnd, dwFlags = flags };
        FlashWindowEx(ref info);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct FLASHWINFO
    {
        public uint cbSize;
        public IntPtr hwnd;
        public uint dwFlags;
        public uint uCount;
        public uint dwTimeout;
    }

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool FlashWindowEx(ref FLASHWINFO info);
}

/// <summary>macOS: the Dock's icon bounces until the program is brought to the front ([NSApp requestUserAttention:]).</summary>
internal sealed partial class MacAttention : IAttention
{
    private const string ObjC = "/usr/lib/libobjc.A.dylib";
    private const long NSCriticalRequest = 0;

    private readonly IntPtr app, request, cancel;
    private long pending = -1;

    private MacAttention(IntPtr app)
    {
        this.app = app;
        request = sel_registerName("requestUserAttention:");
        cancel = sel_registerName("cancelUserAttentionRequest:");
    }

    public static MacAttention? TryOpen()
    {
        IntPtr type = objc_getClass("NSApplication");
        IntPtr app = type == IntPtr.Zero ? IntPtr.Zero : objc_msgSend(type, sel_registerName("sharedApplication"));
        return app == IntPtr.Zero ? null : new MacAttention(app);
    }

    public void Ask() => pending = objc_msgSend_long(app, request, NSCriticalRequest);

    public void Stop()
    {
        if (pending < 0) return;
        objc_msgSend_void(app, cancel, pending);
        pending = -1;
    }

    [LibraryImport(ObjC, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr objc_getClass(string name);
    [LibraryImport(ObjC, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr sel_registerName(string name);
    [LibraryImport(ObjC)] private static partial IntPtr objc_msgSend(IntPtr receiver, IntPtr selector);
    // objc_msgSend takes the method's own arguments: one declaration for each shape called.
    [LibraryImport(ObjC, EntryPoint = "objc_msgSend")] private static partial long objc_msgSend_long(IntPtr receiver, IntPtr selector, long argument);
    [LibraryImport(ObjC, EntryPoint = "objc_msgSend")] private static partial void objc_msgSend_void(IntPtr receiver, IntPtr selector, long argument);
}
