using Raylib_cs;
using Tessivar.Engine;

namespace Tessivar.Desktop.Window;

/// <summary>The mouse, in canvas coordinates; presses reach widgets only through the engine's router.</summary>
public sealed class MouseInput : IInputSource
{
    private bool pressSeen;

    public Viewport View { get; set; }

    /// <summary>Notes a press seen between frames, so one released before the frame still counts.</summary>
    public void Latch()
    {
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) pressSeen = true;
    }

    public PointerState ReadPointer()
    {
        // The press reaches the engine in this frame and the release in the next: a click.
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left) || pressSeen;
        pressSeen = false;
        if (!Raylib.IsCursorOnScreen()) return PointerState.Absent;
        return new PointerState(View.ToCanvas(Raylib.GetMousePosition()), down);
    }
}
