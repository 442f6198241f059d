using System.Numerics;
using Tessivar.Engine;

namespace Tessivar.Headless;

/// <summary>A pointer a test moves and presses; read once per frame like the mouse.</summary>
public sealed class ScriptedPointer : IInputSource
{
    public PointerState State { get; set; } = PointerState.Absent;

    public PointerState ReadPointer() => State;

    public void MoveTo(Vector2 p, bool down) => State = new PointerState(p, down);
}
