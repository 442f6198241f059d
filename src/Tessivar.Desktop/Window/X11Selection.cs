using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Tessivar.Engine;

namespace Tessivar.Desktop.Window;

/// <summary>
/// Reads the CLIPBOARD selection the way any X client does (ConvertSelection, then the owner puts
/// the text on a property of ours and says so), but with a deadline: one connection and one unmapped
/// window per read, both gone when it ends, so a late answer finds nobody to answer to.
/// </summary>
internal static unsafe partial class X11Selection
{
    private const string Lib = "libX11.so.6";
    private const int SelectionNotify = 31;
    private const nuint XA_STRING = 31;
    private const nuint AnyPropertyType = 0;
    private const short POLLIN = 1;
    private const int EINTR = 4;

    /// <summary>A save code is at most a few thousand characters; the clipboard is read up to this much.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>Whether the clipboard is X11's (Linux with a display named).</summary>
    public static bool Available =>
        OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Answers <paramref name="read"/> with the clipboard's text, or with why there is none; on the calling thread, waiting at most <paramref name="deadlineMs"/>.</summary>
    public static void ReadClipboard(ClipboardRead read, int deadlineMs)
    {
        var clock = Stopwatch.StartNew();
        IntPtr display = XOpenDisplay(null);
        if (display == IntPtr.Zero)
        {
            read.Fail($"cannot open the X display '{Environment.GetEnvironmentVariable("DISPLAY")}' to read the clipboard");
            return;
        }
        nuint window = 0;
        var ev = stackalloc byte[192]; // an XEvent
        try
        {
            nuint clipboard = XInternAtom(display, "CLIPBOARD", 0);
            nuint property = XInternAtom(display, "TESSIVAR_CLIPBOARD", 0);
            nuint incr = XInternAtom(display, "INCR", 0);
            if (XGetSelectionOwner(display, clipboard) == 0)
            {
                read.Answer(null); // nobody copied anything
                return;
            }
            window = XCreateSimpleWindow(display, XDefaultRootWindow(display), 0, 0, 1, 1, 0, 0, 0);
            // Text as UTF-8 first; an old program may offer Latin-1 only.
            foreach (var target in new[] { XInternAtom(display, "UTF8_STRING", 0), XA_STRING })
            {
                XConvertSelection(display, clipboard, target, property, window, 0);
                XFlush(display);
                if (!WaitForNotify(display, window, ev, deadlineMs - (int)clock.ElapsedMilliseconds))
                {
                    read.Fail($"the program holding the clipboard did not answer within {deadlineMs} ms", silent: true);
                    return;
                }
                if (*(nuint*)(ev + 56) == 0) continue; // refused this target
                read.Answer(Take(display, window, property, incr, target == XA_STRING));
                return;
            }
            read.Answer(null); // something, but no text
        }
        catch (Exception e)
        {
            read.Fail($"the clipboard could not be read: {e}");
        }
        finally
        {
            if (window != 0) XDestroyWindow(display, window);
            XCloseDisplay(display);
        }
    }

    // Until the owner says it answered (or refused), or the time is up.
    private static bool WaitForNotify(IntPtr display, nuint window, byte* ev, int leftMs)
    {
        var clock = Stopwatch.StartNew();
        int fd = XConnectionNumber(display);
        while (true)
        {
            while (XPending(display) > 0)
            {
                XNextEvent(display, ev);
                if (*(int*)ev == SelectionNotify && *(nuint*)(ev + 32) == window) return true;
            }
            int wait = leftMs - (int)clock.ElapsedMilliseconds;
            if (wait <= 0) return false;
            var pfd = new PollFd { fd = fd, events = POLLIN };
            if (poll(&pfd, 1, wait) < 0 && Marshal.GetLastPInvokeError() != EINTR) return false;
        }
    }

    // The text the owner put on our property; null when it is none, or more than any save code.
    private static string? Take(IntPtr display, nuint window, nuint property, nuint incr, bool latin1)
    {
        if (XGetWindowProperty(display, window, property, 0, MaxBytes / 4, 1, AnyPropertyType,
                out nuint type, out int format, out nuint items, out nuint after, out byte* data) != 0) return null;
        try
        {
            // Sent in parts (INCR) only when larger than a request can carry: far more than a code.
            if (data == null || type == incr || format != 8 || after > 0) return null;
            var bytes = new ReadOnlySpan<byte>(data, checked((int)items));
            return latin1 ? Encoding.Latin1.GetString(bytes) : Encoding.UTF8.GetString(bytes);
        }
        finally
        {
            if (data != null) XFree(data);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    [LibraryImport("libc", SetLastError = true)] private static partial int poll(PollFd* fds, nuint count, int timeoutMs);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string? name);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(Lib)] private static partial int XConnectionNumber(IntPtr display);
    [LibraryImport(Lib)] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport(Lib)] private static partial nuint XGetSelectionOwner(IntPtr display, nuint selection);
    [LibraryImport(Lib)]
    private static partial nuint XCreateSimpleWindow(IntPtr display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderColour, nuint background);
    [LibraryImport(Lib)] private static partial int XDestroyWindow(IntPtr display, nuint window);
    [LibraryImport(Lib)] private static partial int XConvertSelection(IntPtr display, nuint selection, nuint target, nuint property, nuint requestor, nuint time);
    [LibraryImport(Lib)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, long offset, long length, int delete,
        nuint reqType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);
    [LibraryImport(Lib)] private static partial int XPending(IntPtr display);
    [LibraryImport(Lib)] private static partial int XNextEvent(IntPtr display, byte* ev);
    [LibraryImport(Lib)] private static partial int XFlush(IntPtr display);
    [LibraryImport(Lib)] private static partial int XFree(void* data);
}
