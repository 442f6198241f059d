using System.Numerics;
using Tessivar.Engine;

namespace Tessivar.Headless;

/// <summary>A pointer a test moves and presses, and keys it presses; read once per frame like the mouse and keyboard.</summary>
public sealed class ScriptedPointer : IInputSource
{
    private readonly List<Key> pending = new();

    public PointerState State { get; set; } = PointerState.Absent;

    public PointerState ReadPointer() => State;

    public void ReadKeys(List<Key> pressed)
    {
        pressed.AddRange(pending);
        pending.Clear();
    }

    /// <summary>Presses a key; the next frame reads it.</summary>
    public void Press(Key key) => pending.Add(key);

    public void MoveTo(Vector2 p, bool down) => State = new PointerState(p, down);
}
