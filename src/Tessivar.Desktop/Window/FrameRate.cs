namespace Tessivar.Desktop.Window;

/// <summary>How much of the window the player can see.</summary>
public enum WindowPresence { Focused, Unfocused, Unseen }

/// <summary>Frames per second by the window's presence: an idle game left aside costs little.</summary>
public static class FrameRate
{
    /// <summary>Enough for the timers' labels to read as live in a window the player glances at.</summary>
    public const int Unfocused = 10;

    /// <summary>Frames per second to pace to; 0 for as fast as possible. An unseen window draws nothing at all.</summary>
    public static int For(WindowPresence presence, int target) => presence switch
    {
        WindowPresence.Focused => target,
        WindowPresence.Unfocused => target <= 0 ? Unfocused : Math.Min(target, Unfocused),
        _ => 0,
    };
}
