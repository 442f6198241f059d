using Raylib_cs;
using Tessivar.Engine;

namespace Tessivar.Desktop.Window;

/// <summary>The mouse, in canvas coordinates; presses reach widgets only through the engine's router.</summary>
public sealed class MouseInput : IInputSource
{
    public Viewport View { get; set; }

    public PointerState ReadPointer()
    {
        if (!Raylib.IsCursorOnScreen()) return PointerState.Absent;
        var canvas = View.ToCanvas(Raylib.GetMousePosition());
        return new PointerState(canvas, Raylib.IsMouseButtonDown(MouseButton.Left));
    }
}
