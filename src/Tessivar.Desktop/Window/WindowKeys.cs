using Tessivar.Engine;

namespace Tessivar.Desktop.Window;

/// <summary>The window's own keys: F11 switches full screen on and off, M the sound.</summary>
public static class WindowKeys
{
    /// <summary>Full screen and mute after this frame's keys, pressed in order.</summary>
    public static (bool Fullscreen, bool Muted) Apply(IReadOnlyList<Key> pressed, bool fullscreen, bool muted)
    {
        for (int i = 0; i < pressed.Count; i++)
        {
            if (pressed[i] == Key.F11) fullscreen = !fullscreen;
            else if (pressed[i] == Key.M) muted = !muted;
        }
        return (fullscreen, muted);
    }
}
