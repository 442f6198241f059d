using Raylib_cs;
using Tessivar.Engine;

namespace Tessivar.Desktop.Window;

/// <summary>
/// The mouse, in canvas coordinates, and the keys the engine knows, as events: every press and
/// release GLFW reports is queued with where and when it came (<see cref="GlfwCallbacks"/>), so a
/// tap whose press and release fall between two frames, or within one poll, is a click. Where the
/// callbacks cannot be put in place the input falls back to what raylib keeps: the state at each
/// poll and its queue of pressed keys. Presses reach widgets only through the engine's routers.
/// </summary>
public sealed class WindowInput : IInputSource, GlfwCallbacks.ISink
{
    // Far more than a frame ever brings; beyond it the oldest presses of a stalled game are dropped, not kept without bound.
    private const int MaxQueued = 1024;

    // Room for what a frame brings, as the loop's own list has; it grows (to the bound) only for a flood.
    private readonly List<InputEvent> queue = new(64);
    private bool pressSeen;

    public Viewport View { get; set; }

    /// <summary>Whether every press and release is queued as it comes (the callbacks are in place).</summary>
    public bool Queued { get; private set; }

    /// <summary>Once the window is open: the callbacks, or a warning and the fallback.</summary>
    public void Start()
    {
        Queued = GlfwCallbacks.TryInstall(this, out string? why);
        if (!Queued) Log.Always(LogLevel.Warning, $"input read once a poll ({why}): a very quick click may be missed");
    }

    /// <summary>The window is closing.</summary>
    public void Stop()
    {
        if (Queued) GlfwCallbacks.Detach();
        Queued = false;
    }

    /// <summary>
    /// Without the callbacks: notes what raylib saw in its last poll (a press, so one released before
    /// the frame still counts, and the keys pressed, which raylib forgets at its next poll). Called after every poll.
    /// </summary>
    public void Latch()
    {
        if (Queued) return;
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) pressSeen = true;
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (KeyOf((int)k) is not { } key) continue;
            bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
            Add(InputEvent.KeyEvent(key, true, Clock.Timestamp, shift));
            Add(InputEvent.KeyEvent(key, false, Clock.Timestamp));
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c == '?') AddQuestion();
    }

    public PointerState ReadPointer()
    {
        // Without the callbacks the press reaches the engine in this frame and the release in the next: a click.
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left) || pressSeen;
        pressSeen = false;
        if (!Raylib.IsCursorOnScreen()) return PointerState.Absent;
        return new PointerState(View.ToCanvas(Raylib.GetMousePosition()), down);
    }

    public void ReadEvents(List<InputEvent> events)
    {
        events.AddRange(queue);
        queue.Clear();
    }

    void GlfwCallbacks.ISink.MouseButton(int button, int action)
    {
        if (button != (int)MouseButton.Left || action == GlfwCallbacks.Repeat) return;
        // raylib's own callbacks have run by now: the position is where the pointer was at this press.
        Add(InputEvent.Pointer(action == GlfwCallbacks.Press, View.ToCanvas(Raylib.GetMousePosition()), Clock.Timestamp));
    }

    void GlfwCallbacks.ISink.Key(int key, int action, int mods)
    {
        if (KeyOf(key) is not { } k) return;
        bool down = action != GlfwCallbacks.Release;
        Add(InputEvent.KeyEvent(k, down, Clock.Timestamp, (mods & GlfwCallbacks.ShiftMod) != 0, action == GlfwCallbacks.Repeat));
    }

    void GlfwCallbacks.ISink.Char(uint codepoint)
    {
        if (codepoint == '?') AddQuestion();
    }

    private void AddQuestion()
    {
        Add(InputEvent.KeyEvent(Key.Question, true, Clock.Timestamp));
        Add(InputEvent.KeyEvent(Key.Question, false, Clock.Timestamp));
    }

    private void Add(InputEvent e)
    {
        if (queue.Count == MaxQueued) queue.RemoveAt(0);
        queue.Add(e);
    }

    /// <summary>GLFW's key codes, which are raylib's, onto the engine's keys; null for a key the game does not use.</summary>
    internal static Key? KeyOf(int code) => (KeyboardKey)code switch
    {
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.F11 => Key.F11,
        KeyboardKey.M => Key.M,
        KeyboardKey.S => Key.S,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.F1 => Key.F1,
        >= KeyboardKey.One and <= KeyboardKey.Nine => Key.D1 + (code - (int)KeyboardKey.One),
        >= KeyboardKey.Kp1 and <= KeyboardKey.Kp9 => Key.D1 + (code - (int)KeyboardKey.Kp1),
        _ => null,
    };
}
