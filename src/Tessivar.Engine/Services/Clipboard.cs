namespace Tessivar.Engine;

/// <summary>What a clipboard does for the game: text in, text out.</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard; null when there is none.</summary>
    string? GetText();

    void SetText(string text);
}

/// <summary>The system clipboard once the window installs it; until then (and in tests) one kept in memory.</summary>
public static class Clipboard
{
    public static IClipboard Current
    {
        get => EngineContext.Current.clipboard;
        set => EngineContext.Current.clipboard = value;
    }

    public static string? GetText() => Current.GetText();

    public static void SetText(string text) => Current.SetText(text);
}

/// <summary>A clipboard of this process alone.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? text;

    public string? GetText() => text;

    public void SetText(string value) => text = value;
}
