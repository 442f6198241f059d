using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Tessivar.KillTest;

/// <summary>
/// Small X clients of the tests' own, each on a connection of its own to a session's display: a
/// program that holds the clipboard (and answers, or never does) and a file manager that drags a
/// file onto a window over XDND. They speak the protocols as other programs on a desktop do.
/// </summary>
public abstract unsafe class XClient : IDisposable
{
    protected const string X11 = "libX11.so.6";
    protected const int SelectionRequest = 30, SelectionNotify = 31, ClientMessage = 33;
    protected const nuint XA_ATOM = 4, XA_STRING = 31;

    protected readonly IntPtr display;
    protected readonly nuint window;
    private readonly Lock gate = new();
    private readonly Thread? loop;
    private volatile bool stopping;

    protected XClient(string displayName, bool answers)
    {
        display = XOpenDisplay(displayName);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"cannot open the display {displayName}");
        window = XCreateSimpleWindow(display, XDefaultRootWindow(display), 0, 0, 1, 1, 0, 0, 0);
        if (!answers) return;
        loop = new Thread(Loop) { IsBackground = true, Name = GetType().Name };
        loop.Start();
    }

    protected nuint Atom(string name)
    {
        lock (gate) return XInternAtom(display, name, 0);
    }

    /// <summary>Runs <paramref name="call"/> on the connection, which the event thread shares.</summary>
    protected T With<T>(Func<T> call)
    {
        lock (gate) return call();
    }

    // Reads and answers the events as they come, until disposed.
    private void Loop()
    {
        var ev = stackalloc byte[192];
        int fd = XConnectionNumber(display);
        while (!stopping)
        {
            lock (gate)
            {
                while (XPending(display) > 0)
                {
                    XNextEvent(display, ev);
                    OnEvent(ev);
                }
            }
            var pfd = new PollFd { fd = fd, events = 1 };
            poll(&pfd, 1, 20);
        }
    }

    /// <summary>One event, on the event thread, with the connection held.</summary>
    protected abstract void OnEvent(byte* ev);

    // A request for the selection's text: put it on the requestor's property (or refuse), then say so.
    protected void AnswerRequest(byte* ev, Func<nuint, (nuint Type, byte[] Data)?> content)
    {
        nuint requestor = *(nuint*)(ev + 40), selection = *(nuint*)(ev + 48), target = *(nuint*)(ev + 56), property = *(nuint*)(ev + 64);
        ulong time = *(ulong*)(ev + 72);
        var answer = content(target);
        if (answer is { } a)
        {
            fixed (byte* data = a.Data)
                XChangeProperty(display, requestor, property, a.Type, a.Type == XA_ATOM ? 32 : 8, 0, data,
                    a.Type == XA_ATOM ? a.Data.Length / sizeof(nuint) : a.Data.Length);
        }
        var reply = stackalloc byte[192];
        new Span<byte>(reply, 192).Clear();
        *(int*)reply = SelectionNotify;
        *(nuint*)(reply + 32) = requestor;
        *(nuint*)(reply + 40) = selection;
        *(nuint*)(reply + 48) = target;
        *(nuint*)(reply + 56) = answer == null ? 0 : property;
        *(ulong*)(reply + 64) = time;
        XSendEvent(display, requestor, 0, 0, reply);
        XFlush(display);
    }

    public void Dispose()
    {
        stopping = true;
        loop?.Join();
        lock (gate) XCloseDisplay(display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    [DllImport("libc")] private static extern int poll(PollFd* fds, nuint count, int timeoutMs);
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XConnectionNumber(IntPtr display);
    [DllImport(X11)] protected static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(X11)] private static extern nuint XCreateSimpleWindow(IntPtr display, nuint parent, int x, int y, uint w, uint h, uint border, nuint borderColour, nuint background);
    [DllImport(X11)] protected static extern int XSetSelectionOwner(IntPtr display, nuint selection, nuint owner, nuint time);
    [DllImport(X11)] protected static extern nuint XGetSelectionOwner(IntPtr display, nuint selection);
    [DllImport(X11)] private static extern int XChangeProperty(IntPtr display, nuint w, nuint property, nuint type, int format, int mode, byte* data, int count);
    [DllImport(X11)] protected static extern int XSendEvent(IntPtr display, nuint w, int propagate, long mask, byte* ev);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] protected static extern int XFlush(IntPtr display);
    [DllImport(X11)] protected static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)]
    protected static extern int XGetWindowProperty(IntPtr display, nuint w, nuint property, long offset, long length, int delete,
        nuint reqType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);
    [DllImport(X11)] protected static extern int XFree(void* data);
}

/// <summary>
/// A program that copied <see cref="Text"/> to the clipboard: it owns CLIPBOARD and, unless it is
/// silent, answers every request for the text. A silent one takes the selection and never reads
/// another event, as a hung program does: a request for its text is never answered.
/// </summary>
public sealed unsafe class ClipboardOwner : XClient
{
    private readonly byte[] text;

    private ClipboardOwner(string displayName, string text, bool answers) : base(displayName, answers)
    {
        this.text = Encoding.UTF8.GetBytes(text);
        Text = text;
        nuint clipboard = Atom("CLIPBOARD");
        With(() =>
        {
            XSetSelectionOwner(display, clipboard, window, 0);
            XSync(display, 0);
            return XGetSelectionOwner(display, clipboard) == window ? 0 : throw new InvalidOperationException("the clipboard was not taken");
        });
    }

    public string Text { get; }

    /// <summary>Holds the clipboard and answers for <paramref name="text"/>.</summary>
    public static ClipboardOwner Answering(string display, string text) => new(display, text, answers: true);

    /// <summary>Holds the clipboard and never answers.</summary>
    public static ClipboardOwner Silent(string display) => new(display, "", answers: false);

    protected override void OnEvent(byte* ev)
    {
        if (*(int*)ev != SelectionRequest) return;
        nuint utf8 = Atom("UTF8_STRING"), targets = Atom("TARGETS");
        AnswerRequest(ev, target =>
            target == utf8 || target == XA_STRING ? (target, text)
            : target == targets ? (XA_ATOM, MemoryMarshal.AsBytes<nuint>([targets, utf8, XA_STRING]).ToArray())
            : null);
    }
}

/// <summary>
/// A file manager dragging files over XDND (version 5): it offers text/uri-list, enters the target
/// window, moves over it, drops once the target accepts, and hands over the list when asked.
/// </summary>
public sealed unsafe class XdndSource : XClient
{
    private string uris = "";
    private volatile int status = -1; // the target's last answer to a position: 1 accepts
    private volatile bool finished;

    public XdndSource(string display) : base(display, answers: true) { }

    /// <summary>Drags <paramref name="file"/> onto <paramref name="target"/> at the screen point and drops it; false when the target refused or never finished.</summary>
    public bool Drop(ulong target, int x, int y, string file, TimeSpan timeout)
    {
        uris = new Uri(file).AbsoluteUri + "\r\n";
        status = -1;
        finished = false;
        nuint selection = Atom("XdndSelection"), uriList = Atom("text/uri-list");
        With(() => XSetSelectionOwner(display, selection, window, 0));
        Send(target, "XdndEnter", [(long)window, 5L << 24, (long)uriList, 0, 0]);
        Send(target, "XdndPosition", [(long)window, 0, ((long)x << 16) | (uint)y, 0, (long)Atom("XdndActionCopy")]);
        var clock = Stopwatch.StartNew();
        while (status < 0 && clock.Elapsed < timeout) Thread.Sleep(10);
        if (status != 1)
        {
            Send(target, "XdndLeave", [(long)window, 0, 0, 0, 0]);
            return false;
        }
        Send(target, "XdndDrop", [(long)window, 0, 0, 0, 0]);
        while (!finished && clock.Elapsed < timeout) Thread.Sleep(10);
        return finished;
    }

    private void Send(ulong target, string type, long[] data)
    {
        nuint messageType = Atom(type);
        With(() =>
        {
            var ev = stackalloc byte[192];
            new Span<byte>(ev, 192).Clear();
            *(int*)ev = ClientMessage;
            *(nuint*)(ev + 32) = (nuint)target;
            *(nuint*)(ev + 40) = messageType;
            *(int*)(ev + 48) = 32;
            for (int i = 0; i < data.Length; i++) *(long*)(ev + 56 + 8 * i) = data[i];
            XSendEvent(display, (nuint)target, 0, 0, ev);
            return XFlush(display);
        });
    }

    protected override void OnEvent(byte* ev)
    {
        int type = *(int*)ev;
        if (type == SelectionRequest)
        {
            nuint uriList = Atom("text/uri-list");
            AnswerRequest(ev, target => target == uriList ? (uriList, Encoding.UTF8.GetBytes(uris)) : null);
        }
        else if (type == ClientMessage)
        {
            nuint message = *(nuint*)(ev + 40);
            if (message == Atom("XdndStatus")) status = (int)(*(long*)(ev + 64) & 1);
            else if (message == Atom("XdndFinished")) finished = true;
        }
    }
}
