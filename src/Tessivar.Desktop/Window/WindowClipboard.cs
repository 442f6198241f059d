/*
 * Hands the engine's clipboard reads and writes straight to raylib, keeping no copy.
 */
using Raylib_cs;
using Tessivar.Engine;

namespace Tessivar.Desktop.Window;

/// <summary>The system clipboard, through the window.</summary>
internal sealed class WindowClipboard : IClipboard
{
    public string? GetText()
    {
        string text = Raylib.GetClipboardText_();
        // Callers get null for no text, never an empty string.
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
