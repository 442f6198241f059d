using Raylib_cs;
using Tessivar.Engine;

namespace Tessivar.Desktop.Window;

/// <summary>
/// The mouse, in canvas coordinates, and the keys the engine knows; presses reach widgets only
/// through the engine's router.
/// </summary>
public sealed class WindowInput : IInputSource
{
    private readonly List<Key> keys = new();
    private bool pressSeen;

    public Viewport View { get; set; }

    /// <summary>
    /// Notes what raylib saw in its last poll: a press, so one released before the frame still counts,
    /// and the keys pressed, which raylib forgets at its next poll. Called after every poll.
    /// </summary>
    public void Latch()
    {
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) pressSeen = true;
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (k)
            {
                case KeyboardKey.Escape: keys.Add(Key.Escape); break;
                case KeyboardKey.F11: keys.Add(Key.F11); break;
                case KeyboardKey.M: keys.Add(Key.M); break;
                case KeyboardKey.S: keys.Add(Key.S); break;
            }
        }
    }

    public PointerState ReadPointer()
    {
        // The press reaches the engine in this frame and the release in the next: a click.
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left) || pressSeen;
        pressSeen = false;
        if (!Raylib.IsCursorOnScreen()) return PointerState.Absent;
        return new PointerState(View.ToCanvas(Raylib.GetMousePosition()), down);
    }

    public void ReadKeys(List<Key> pressed)
    {
        pressed.AddRange(keys);
        keys.Clear();
    }
}
