using System.Runtime.InteropServices;

namespace Tessivar.Desktop.Window;

/// <summary>
/// What raylib does not tell about its X11 window, through a connection of our own: whether the
/// window is unmapped or wholly covered by others (then nothing drawn can be seen), and the
/// urgency hint that asks the desktop to draw the player's attention.
/// </summary>
internal sealed unsafe partial class X11Window : IDisposable
{
    private const string Lib = "libX11.so.6";
    private const long ExposureMask = 1L << 15, VisibilityChangeMask = 1L << 16, StructureNotifyMask = 1L << 17;
    private const int Expose = 12, VisibilityNotify = 15, UnmapNotify = 18, MapNotify = 19;
    private const int VisibilityFullyObscured = 2;
    private const long XUrgencyHint = 1L << 8;

    private readonly IntPtr display;
    private readonly nuint window;
    private readonly byte* ev = (byte*)NativeMemory.AllocZeroed(192); // an XEvent
    private bool obscured, unmapped, exposed;

    private X11Window(IntPtr display, nuint window)
    {
        this.display = display;
        this.window = window;
        XSelectInput(display, window, ExposureMask | VisibilityChangeMask | StructureNotifyMask);
        XFlush(display);
    }

    /// <summary>
    /// Watches the window raylib opened, over <paramref name="display"/> (a connection of our own,
    /// which it then owns), found by the process id GLFW puts on it: raylib's own window handle is
    /// GLFW's, not X11's. Null, the connection closed, when the window cannot be found.
    /// </summary>
    public static X11Window? TryOpen(IntPtr display)
    {
        if (display == IntPtr.Zero) return null;
        nuint pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        nuint window = pidAtom == 0 ? 0 : FindByPid(display, XDefaultRootWindow(display), pidAtom, Environment.ProcessId, depth: 0);
        if (window != 0) return new X11Window(display, window);
        XCloseDisplay(display);
        return null;
    }

    // Top-level windows sit under the root, or one or two levels down inside a window manager's frames.
    private static nuint FindByPid(IntPtr display, nuint parent, nuint pidAtom, int pid, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out nuint* children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
                if (PidOf(display, children[i], pidAtom) == pid) return children[i];
            if (depth < 2)
                for (uint i = 0; i < count; i++)
                {
                    nuint found = FindByPid(display, children[i], pidAtom, pid, depth + 1);
                    if (found != 0) return found;
                }
            return 0;
        }
        finally
        {
            if (children != null) XFree(children);
        }
    }

    private static long PidOf(IntPtr display, nuint window, nuint pidAtom)
    {
        const nuint XA_CARDINAL = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XA_CARDINAL, out _, out int format,
                out nuint items, out _, out byte* data) != 0 || data == null) return -1;
        long pid = format == 32 && items == 1 ? *(long*)data : -1; // 32-bit items come as C longs
        XFree(data);
        return pid;
    }

    /// <summary>
    /// The desktop's work area (_NET_WORKAREA of the first desktop: the screen less the panels a
    /// window manager keeps), or null when no window manager says.
    /// </summary>
    public static ScreenRect? WorkArea(IntPtr display)
    {
        if (display == IntPtr.Zero) return null;
        const nuint XA_CARDINAL = 6;
        nuint atom = XInternAtom(display, "_NET_WORKAREA", 1);
        if (atom == 0) return null;
        if (XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, 0, XA_CARDINAL, out _, out int format,
                out nuint items, out _, out byte* data) != 0 || data == null) return null;
        try
        {
            if (format != 32 || items < 4) return null;
            var v = (long*)data; // 32-bit items come as C longs
            return v[2] > 0 && v[3] > 0 ? new ScreenRect((int)v[0], (int)v[1], (int)v[2], (int)v[3]) : null;
        }
        finally
        {
            XFree(data);
        }
    }

    /// <summary>Unmapped or wholly covered, as of the last <see cref="Poll"/>.</summary>
    public bool Unseen => obscured || unmapped;

    /// <summary>Whether part of the window's picture was lost since the last call (uncovered, mapped again).</summary>
    public bool TakeExposed()
    {
        bool was = exposed;
        exposed = false;
        return was;
    }

    /// <summary>Reads the events that came since the last call; never waits.</summary>
    public void Poll()
    {
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            int type = *(int*)ev;
            // The event's window field sits at the same place in every kind of event.
            if (*(nuint*)(ev + 32) != window) continue;
            switch (type)
            {
                case Expose: exposed = true; break;
                case VisibilityNotify: obscured = *(int*)(ev + 40) == VisibilityFullyObscured; break;
                case UnmapNotify: unmapped = true; break;
                case MapNotify: unmapped = false; break;
            }
        }
    }

    /// <summary>Sets or clears the urgency hint (a blinking task bar entry on most desktops).</summary>
    public void SetUrgent(bool urgent)
    {
        XWMHints* hints = XGetWMHints(display, window);
        bool own = hints == null;
        if (own) hints = XAllocWMHints();
        if (hints == null) return;
        hints->flags = urgent ? hints->flags | XUrgencyHint : hints->flags & ~XUrgencyHint;
        XSetWMHints(display, window, hints);
        XFree(hints);
        XFlush(display);
    }

    public void Dispose()
    {
        XCloseDisplay(display);
        NativeMemory.Free(ev);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XWMHints
    {
        public long flags;
        public int input;
        public int initial_state;
        public nuint icon_pixmap;
        public nuint icon_window;
        public int icon_x, icon_y;
        public nuint icon_mask;
        public nuint window_group;
    }

    [LibraryImport(Lib)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(Lib)] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport(Lib)] private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);
    [LibraryImport(Lib)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, long offset, long length, int delete,
        nuint reqType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);
    [LibraryImport(Lib)] private static partial int XSelectInput(IntPtr display, nuint window, long mask);
    [LibraryImport(Lib)] private static partial int XPending(IntPtr display);
    [LibraryImport(Lib)] private static partial int XNextEvent(IntPtr display, byte* ev);
    [LibraryImport(Lib)] private static partial int XFlush(IntPtr display);
    [LibraryImport(Lib)] private static partial XWMHints* XGetWMHints(IntPtr display, nuint window);
    [LibraryImport(Lib)] private static partial XWMHints* XAllocWMHints();
    [LibraryImport(Lib)] private static partial int XSetWMHints(IntPtr display, nuint window, XWMHints* hints);
    [LibraryImport(Lib)] private static partial int XFree(void* data);
}
