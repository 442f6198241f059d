using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tessivar.KillTest;

/// <summary>
/// A virtual X display of our own (Xvfb) and one Xlib connection to it: starts programs on it,
/// finds their windows, sends real input through the XTEST extension (the server delivers it as it
/// would a mouse's and a keyboard's) and reads back the pixels on screen. No window manager runs
/// unless one is started (<see cref="StartWindowManager"/>, for minimising): windows sit where they
/// ask to be and nothing covers them.
/// </summary>
public sealed unsafe class XSession : IDisposable
{
    /// <summary>Tall enough that the program keeps its 540 × 960 window (it shrinks on a display under 960 / 0.9).</summary>
    public const int ScreenWidth = 640, ScreenHeight = 1080;

    private readonly Process server;
    private readonly IntPtr display;
    private readonly object gate = new();
    private Process? windowManager;

    private XSession(Process server, string name, IntPtr display)
    {
        this.server = server;
        Display = name;
        this.display = display;
    }

    /// <summary>The display's name, for DISPLAY.</summary>
    public string Display { get; }

    /// <summary>Starts Xvfb on a free display number and connects to it; throws when it does not come up.</summary>
    public static XSession Start() => Start(ScreenWidth, ScreenHeight);

    /// <summary>The same with a screen of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static XSession Start(int width, int height)
    {
        InitXlib();
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        var server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Stop(server);
            throw new InvalidOperationException("Xvfb did not report its display");
        }
        string name = ":" + number.Result.Trim();
        IntPtr display = XOpenDisplay(name);
        if (display == IntPtr.Zero)
        {
            Stop(server);
            throw new InvalidOperationException($"cannot open the display {name} Xvfb started");
        }
        int ev = 0, err = 0, major = 0, minor = 0;
        if (XTestQueryExtension(display, ref ev, ref err, ref major, ref minor) == 0)
        {
            XCloseDisplay(display);
            Stop(server);
            throw new InvalidOperationException("the X server has no XTEST extension");
        }
        return new XSession(server, name, display);
    }

    /// <summary>Starts <paramref name="program"/> (a .dll runs under dotnet) on this display, its output collected.</summary>
    public GameProcess Launch(string program, IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        bool dll = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(dll ? "dotnet" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (dll) psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        return new GameProcess(Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start"));
    }

    /// <summary>
    /// Starts openbox on the display, so windows can be minimised as on a desktop; false when it is
    /// not installed (Debian: apt-get install openbox). It frames the windows it manages.
    /// </summary>
    public bool StartWindowManager()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "openbox")).FirstOrDefault(File.Exists);
        if (path == null) return false;
        var psi = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = Display;
        windowManager = Process.Start(psi) ?? throw new InvalidOperationException("openbox did not start");
        windowManager.ErrorDataReceived += (_, _) => { };
        windowManager.OutputDataReceived += (_, _) => { };
        windowManager.BeginErrorReadLine();
        windowManager.BeginOutputReadLine();
        // Managing: it has put its check window on the root (_NET_SUPPORTING_WM_CHECK).
        for (var until = DateTime.UtcNow.AddSeconds(20); DateTime.UtcNow < until; Thread.Sleep(20))
            lock (gate)
                if (RootProperty("_NET_SUPPORTING_WM_CHECK")) return true;
        throw new InvalidOperationException("openbox did not take the display");
    }

    private bool RootProperty(string name)
    {
        ulong atom = XInternAtom(display, name, 1);
        if (atom == 0) return false;
        const ulong AnyPropertyType = 0;
        if (XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 1, 0, AnyPropertyType, out _, out _,
                out ulong items, out _, out byte* data) != 0) return false;
        if (data != null) XFree(data);
        return items > 0;
    }

    /// <summary>
    /// The top-level window that the process <paramref name="pid"/> put up and mapped, or 0; under a
    /// window manager, the program's own window inside the manager's frame.
    /// </summary>
    public ulong FindWindow(int pid)
    {
        lock (gate)
        {
            ulong atom = XInternAtom(display, "_NET_WM_PID", 1);
            return atom == 0 ? 0 : FindWindow(XDefaultRootWindow(display), atom, pid, depth: 0);
        }
    }

    private ulong FindWindow(ulong parent, ulong atom, int pid, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out ulong* children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
                if (PidOf(children[i], atom) == pid && IsViewable(children[i])) return children[i];
            if (depth < 2)
                for (uint i = 0; i < count; i++)
                    if (FindWindow(children[i], atom, pid, depth + 1) is var found and not 0) return found;
            return 0;
        }
        finally
        {
            if (children != null) XFree(children);
        }
    }

    /// <summary>Asks the window manager to minimise the window, as its title bar's button does (WM_CHANGE_STATE).</summary>
    public void Iconify(ulong window)
    {
        lock (gate)
        {
            XIconifyWindow(display, window, XDefaultScreen(display));
            XFlush(display);
        }
    }

    /// <summary>Whether the window is shown on the screen (mapped, its parents too).</summary>
    public bool Viewable(ulong window)
    {
        lock (gate) return IsViewable(window);
    }

    /// <summary>Whether the window asks for the player's attention (the urgency hint of its WM_HINTS).</summary>
    public bool Urgent(ulong window)
    {
        const long XUrgencyHint = 1L << 8;
        lock (gate)
        {
            long* hints = XGetWMHints(display, window); // flags come first
            if (hints == null) return false;
            bool urgent = (*hints & XUrgencyHint) != 0;
            XFree(hints);
            return urgent;
        }
    }

    private long PidOf(ulong window, ulong atom)
    {
        const ulong XA_CARDINAL = 6;
        if (XGetWindowProperty(display, window, atom, 0, 1, 0, XA_CARDINAL, out _, out int format,
                out ulong items, out _, out byte* data) != 0 || data == null) return -1;
        long pid = format == 32 && items == 1 ? *(long*)data : -1; // 32-bit items come as C longs
        XFree(data);
        return pid;
    }

    private bool IsViewable(ulong window)
    {
        const int IsViewableState = 2;
        var attributes = new XWindowAttributes();
        return XGetWindowAttributes(display, window, ref attributes) != 0 && attributes.map_state == IsViewableState;
    }

    /// <summary>
    /// A window property of 32-bit items (CARDINAL, as _NET_WM_ICON is) as it stands on the server, or
    /// null when the window has none.
    /// </summary>
    public long[]? Cardinals(ulong window, string property)
    {
        const ulong XA_CARDINAL = 6;
        lock (gate)
        {
            ulong atom = XInternAtom(display, property, 1);
            if (atom == 0) return null;
            if (XGetWindowProperty(display, window, atom, 0, 1 << 22, 0, XA_CARDINAL, out _, out int format,
                    out ulong items, out _, out byte* data) != 0 || data == null) return null;
            try
            {
                if (format != 32) return null;
                var values = new long[items];
                for (ulong i = 0; i < items; i++) values[i] = ((long*)data)[i]; // 32-bit items come as C longs
                return values;
            }
            finally
            {
                XFree(data);
            }
        }
    }

    /// <summary>The window's title as the task bar shows it (_NET_WM_NAME, UTF-8), or null when it has none.</summary>
    public string? Title(ulong window)
    {
        lock (gate)
        {
            ulong atom = XInternAtom(display, "_NET_WM_NAME", 1), utf8 = XInternAtom(display, "UTF8_STRING", 1);
            if (atom == 0 || utf8 == 0) return null;
            if (XGetWindowProperty(display, window, atom, 0, 1024, 0, utf8, out _, out int format,
                    out ulong items, out _, out byte* data) != 0 || data == null) return null;
            try
            {
                return format == 8 ? System.Text.Encoding.UTF8.GetString(data, (int)items) : null;
            }
            finally
            {
                XFree(data);
            }
        }
    }

    /// <summary>The window's WM_CLASS: its instance and class names, or null when it has none.</summary>
    public (string Instance, string Class)? WindowClass(ulong window)
    {
        const ulong XA_STRING = 31, XA_WM_CLASS = 67;
        lock (gate)
        {
            if (XGetWindowProperty(display, window, XA_WM_CLASS, 0, 256, 0, XA_STRING, out _, out int format,
                    out ulong items, out _, out byte* data) != 0 || data == null) return null;
            try
            {
                var parts = System.Text.Encoding.Latin1.GetString(data, (int)items).Split('\0');
                return format == 8 && parts.Length >= 2 ? (parts[0], parts[1]) : null;
            }
            finally
            {
                XFree(data);
            }
        }
    }

    /// <summary>The window's inside on the screen, or null when it is gone.</summary>
    public (int X, int Y, int Width, int Height)? Geometry(ulong window)
    {
        lock (gate)
        {
            var attributes = new XWindowAttributes();
            if (XGetWindowAttributes(display, window, ref attributes) == 0) return null;
            if (XTranslateCoordinates(display, window, XDefaultRootWindow(display), 0, 0, out int x, out int y, out _) == 0) return null;
            return (x, y, attributes.width, attributes.height);
        }
    }

    /// <summary>
    /// The window's pixels as 0xRRGGBB, row by row, or null when the window is gone. The X server
    /// keeps what the program last drew, so this reads the picture also between its frames.
    /// </summary>
    public uint[]? Grab(ulong window, int width, int height)
    {
        const int ZPixmap = 2;
        lock (gate)
        {
            XImage* image = XGetImage(display, window, 0, 0, (uint)width, (uint)height, ~0UL, ZPixmap);
            if (image == null) return null;
            try
            {
                if (image->bits_per_pixel != 32) throw new InvalidOperationException($"{image->bits_per_pixel} bits per pixel; a 24-bit display was expected");
                var pixels = new uint[width * height];
                for (int y = 0; y < height; y++)
                {
                    uint* row = (uint*)(image->data + (long)y * image->bytes_per_line);
                    for (int x = 0; x < width; x++) pixels[y * width + x] = row[x] & 0xFFFFFF;
                }
                return pixels;
            }
            finally
            {
                XDestroyImage(image);
            }
        }
    }

    /// <summary>
    /// Sets the server's resource database (the root window's RESOURCE_MANAGER, as xrdb does), read
    /// by programs when they connect: "Xft.dpi: 192" makes the display ask for a content scale of 2.
    /// </summary>
    public void SetResources(string resources)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(resources);
        lock (gate)
        {
            ulong property = XInternAtom(display, "RESOURCE_MANAGER", 0);
            const ulong XA_STRING = 31;
            const int PropModeReplace = 0;
            fixed (byte* data = bytes)
                XChangeProperty(display, XDefaultRootWindow(display), property, XA_STRING, 8, PropModeReplace, data, bytes.Length);
            XSync(display, 0);
        }
    }

    /// <summary>Moves the pointer to a point of the screen.</summary>
    public void Move(int x, int y)
    {
        lock (gate)
        {
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XFlush(display);
        }
    }

    /// <summary>
    /// A left click at a point of the screen: the pointer goes there, the button is held for
    /// <paramref name="holdMs"/> and let go, as a finger does. The program reads its input once a
    /// frame, so a press let go within the same frame would not reach it.
    /// </summary>
    public void Click(int x, int y, int holdMs = 80)
    {
        Move(x, y);
        Thread.Sleep(20);
        Button(true);
        Thread.Sleep(holdMs);
        Button(false);
    }

    /// <summary>
    /// Presses and lets go of the left button where the pointer is, both sent at once with no time
    /// between them, as a touchpad's tap or a fast finger gives them.
    /// </summary>
    public void Tap()
    {
        lock (gate)
        {
            XTestFakeButtonEvent(display, 1, 1, 0);
            XTestFakeButtonEvent(display, 1, 0, 0);
            XFlush(display);
        }
    }

    private void Button(bool press)
    {
        lock (gate)
        {
            XTestFakeButtonEvent(display, 1, press ? 1 : 0, 0);
            XFlush(display);
        }
    }

    /// <summary>Presses and lets go of the key named <paramref name="keysym"/> with Shift held, as "?" is typed on most layouts.</summary>
    public void ShiftKey(string keysym)
    {
        uint shift;
        lock (gate) shift = XKeysymToKeycode(display, XStringToKeysym("Shift_L"));
        lock (gate)
        {
            XTestFakeKeyEvent(display, shift, 1, 0);
            XFlush(display);
        }
        Key(keysym);
        lock (gate)
        {
            XTestFakeKeyEvent(display, shift, 0, 0);
            XFlush(display);
        }
    }

    /// <summary>Presses and lets go of the key named <paramref name="keysym"/> ("Escape", "F11", "m").</summary>
    public void Key(string keysym, int holdMs = 80)
    {
        uint code;
        lock (gate)
        {
            ulong sym = XStringToKeysym(keysym);
            code = sym == 0 ? 0u : XKeysymToKeycode(display, sym);
        }
        if (code == 0) throw new ArgumentException($"no key for {keysym}", nameof(keysym));
        lock (gate)
        {
            XTestFakeKeyEvent(display, code, 1, 0);
            XFlush(display);
        }
        Thread.Sleep(holdMs);
        lock (gate)
        {
            XTestFakeKeyEvent(display, code, 0, 0);
            XFlush(display);
        }
    }

    /// <summary>Asks the window to close, as a window manager's close button does (WM_DELETE_WINDOW).</summary>
    public void RequestClose(ulong window)
    {
        // An XClientMessageEvent as on 64-bit Linux: type, serial, send_event, display, window,
        // message_type, format, data.l[5].
        var ev = stackalloc byte[192];
        new Span<byte>(ev, 192).Clear();
        lock (gate)
        {
            *(int*)ev = 33; // ClientMessage
            *(ulong*)(ev + 32) = window;
            *(ulong*)(ev + 40) = XInternAtom(display, "WM_PROTOCOLS", 0);
            *(int*)(ev + 48) = 32;
            *(ulong*)(ev + 56) = XInternAtom(display, "WM_DELETE_WINDOW", 0);
            XSendEvent(display, window, 0, 0, ev);
            XFlush(display);
        }
    }

    public void Dispose()
    {
        if (windowManager != null) Stop(windowManager);
        lock (gate) XCloseDisplay(display);
        Stop(server);
    }

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    // ---- Xlib ----

    private static int initialised;

    // Several sessions may run side by side on their own threads; and an X error (a window that went
    // away under a request) must come back as a failed call, not end this process as Xlib's default does.
    private static void InitXlib()
    {
        if (Interlocked.Exchange(ref initialised, 1) != 0) return;
        XInitThreads();
        XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&IgnoreError);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int x, y, width, height, border_width, depth;
        public IntPtr visual;
        public ulong root;
        public int @class, bit_gravity, win_gravity, backing_store;
        public ulong backing_planes, backing_pixel;
        public int save_under;
        public ulong colormap;
        public int map_installed, map_state;
        public long all_event_masks, your_event_mask, do_not_propagate_mask;
        public int override_redirect;
        public IntPtr screen;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int width, height, xoffset, format;
        public byte* data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
    }

    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    [DllImport(X11)] private static extern int XInitThreads();
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, ulong w, out ulong root, out ulong parent, out ulong* children, out uint count);
    [DllImport(X11)]
    private static extern int XGetWindowProperty(IntPtr display, ulong w, ulong property, long offset, long length, int delete,
        ulong reqType, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out byte* data);
    [DllImport(X11)] private static extern int XGetWindowAttributes(IntPtr display, ulong w, ref XWindowAttributes attributes);
    [DllImport(X11)] private static extern int XTranslateCoordinates(IntPtr display, ulong src, ulong dest, int x, int y, out int destX, out int destY, out ulong child);
    [DllImport(X11)] private static extern XImage* XGetImage(IntPtr display, ulong d, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport(X11)] private static extern int XDestroyImage(XImage* image);
    [DllImport(X11)] private static extern int XFree(void* data);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] private static extern int XChangeProperty(IntPtr display, ulong w, ulong property, ulong type, int format, int mode, byte* data, int count);
    [DllImport(X11)] private static extern ulong XStringToKeysym(string name);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport(X11)] private static extern int XSendEvent(IntPtr display, ulong w, int propagate, long mask, byte* ev);
    [DllImport(X11)] private static extern int XDefaultScreen(IntPtr display);
    [DllImport(X11)] private static extern int XIconifyWindow(IntPtr display, ulong w, int screen);
    [DllImport(X11)] private static extern long* XGetWMHints(IntPtr display, ulong w);
    [DllImport(Xtst)] private static extern int XTestQueryExtension(IntPtr display, ref int eventBase, ref int errorBase, ref int major, ref int minor);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
    [DllImport(Xtst)] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
}

/// <summary>A program started on a session's display: its standard error kept line by line, and a hard kill.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> errorLines = new();

    internal GameProcess(Process process)
    {
        this.process = process;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (errorLines) errorLines.Add(e.Data);
        };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>What the program wrote to standard error so far.</summary>
    public IReadOnlyList<string> ErrorLines
    {
        get { lock (errorLines) return errorLines.ToArray(); }
    }

    /// <summary>SIGTERM: the system asks the program to end; it ends in its own time.</summary>
    public void Terminate()
    {
        if (!process.HasExited) kill(process.Id, 15);
    }

    /// <summary>Sends the program a signal as the system or a terminal would; 0 when it was sent.</summary>
    public int Signal(int signal) => kill(process.Id, signal);

    [DllImport("libc")]
    private static extern int kill(int pid, int signal);

    /// <summary>SIGKILL: the program gets no chance to finish anything. Returns once it is gone.</summary>
    public void Kill()
    {
        try { process.Kill(); } catch (InvalidOperationException) { }
        process.WaitForExit();
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return false;
        process.WaitForExit(); // the output readers have reached the end
        return true;
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
}
