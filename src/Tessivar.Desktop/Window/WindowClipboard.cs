using Raylib_cs;
using Tessivar.Engine;

namespace Tessivar.Desktop.Window;

/// <summary>
/// The system clipboard, through the window. On X11 the text belongs to whichever program copied it,
/// which must answer a request for it; the window library waits for that answer without end, so the
/// text is asked for here instead, on a thread of its own over a connection of its own, and given up
/// after <see cref="ClipboardRead.DeadlineMs"/>: the frame loop never waits on another program.
/// </summary>
internal sealed class WindowClipboard : IClipboard
{
    public ClipboardRead Read()
    {
        var read = new ClipboardRead();
        if (!X11Selection.Available)
        {
            // Elsewhere the system keeps the copied text itself and hands it over at once.
            read.Answer(Raylib.GetClipboardText_());
            return read;
        }
        var thread = new Thread(() => X11Selection.ReadClipboard(read, ClipboardRead.DeadlineMs))
        {
            IsBackground = true,
            Name = "clipboard read",
        };
        thread.Start();
        return read;
    }

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
