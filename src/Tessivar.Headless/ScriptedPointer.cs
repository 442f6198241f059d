using System.Numerics;
using Tessivar.Engine;

namespace Tessivar.Headless;

/// <summary>
/// A pointer a test moves and presses, and keys it presses: read once per frame like the mouse and
/// keyboard. <see cref="State"/> is what a frame sees of the pointer; the events queued meanwhile
/// (a tap, a key) come first, stamped with the fake clock's time when they were queued.
/// </summary>
public sealed class ScriptedPointer : IInputSource
{
    private readonly List<InputEvent> pending = new();

    public PointerState State { get; set; } = PointerState.Absent;

    public PointerState ReadPointer() => State;

    public bool IsQuiet => pending.Count == 0 && !State.IsPresent;

    public void ReadEvents(List<InputEvent> events)
    {
        events.AddRange(pending);
        pending.Clear();
    }

    /// <summary>Presses and lets go of a key; the next frame reads both.</summary>
    public void Press(Key key, bool shift = false)
    {
        KeyDown(key, shift);
        KeyUp(key);
    }

    public void KeyDown(Key key, bool shift = false) => pending.Add(InputEvent.KeyEvent(key, true, Clock.Timestamp, shift));

    public void KeyUp(Key key) => pending.Add(InputEvent.KeyEvent(key, false, Clock.Timestamp));

    /// <summary>A press and a release at <paramref name="p"/> that both come before the next frame, as a quick tap does.</summary>
    public void Tap(Vector2 p)
    {
        pending.Add(InputEvent.Pointer(true, p, Clock.Timestamp));
        pending.Add(InputEvent.Pointer(false, p, Clock.Timestamp));
        State = new PointerState(p, false);
    }

    /// <summary>The pointer's button goes down or up at <paramref name="p"/>, as an event, before the next frame.</summary>
    public void Button(Vector2 p, bool down)
    {
        pending.Add(InputEvent.Pointer(down, p, Clock.Timestamp));
        State = new PointerState(p, down);
    }

    /// <summary>An event as a window would queue it, with its own time (one made before the last frame was on screen, say).</summary>
    public void Queue(InputEvent e) => pending.Add(e);

    public void MoveTo(Vector2 p, bool down) => State = new PointerState(p, down);
}
