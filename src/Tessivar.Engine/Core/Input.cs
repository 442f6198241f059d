using System.Numerics;

namespace Tessivar.Engine;

/// <summary>The pointer as one frame sees it, in canvas coordinates.</summary>
public readonly record struct PointerState(Vector2 Position, bool IsDown, bool IsPresent = true)
{
    public static readonly PointerState Absent = new(new Vector2(-1, -1), false, false);
}

/// <summary>Reads the pointer once per frame (the window's mouse, or a test's script).</summary>
public interface IInputSource
{
    PointerState ReadPointer();
}

/// <summary>
/// Turns pointer states into hover, press, click and drag. A click is a press and a release over
/// the same button; what receives it is decided by <see cref="Scene.HitTest"/> only.
/// </summary>
public sealed class PointerRouter(Scene scene)
{
    private bool wasDown;
    private Button? hovered;
    private Button? pressed;
    private Slider? dragging;

    /// <summary>The button that received the last click, for tests and logs.</summary>
    public Button? LastClicked { get; private set; }

    /// <summary>How many clicks reached a button so far.</summary>
    public long ClickCount { get; private set; }

    public void Process(PointerState pointer)
    {
        Button? over = pointer.IsPresent ? scene.ButtonAt(pointer.Position) : null;
        if (over != hovered)
        {
            if (hovered != null) hovered.IsHovered = false;
            hovered = over;
        }
        if (over != null) over.IsHovered = over.Interactable;

        bool down = pointer.IsDown && pointer.IsPresent;
        if (down && !wasDown)
        {
            var hit = scene.HitTest(pointer.Position);
            var slider = hit?.GetComponent<Slider>();
            if (slider is { Interactable: true })
            {
                dragging = slider;
            }
            else if (over is { Interactable: true })
            {
                pressed = over;
                over.IsPressed = true;
            }
        }
        if (dragging != null)
        {
            if (dragging.IsActiveAndEnabled) dragging.DragTo(pointer.Position.X);
            if (!down) dragging = null;
        }
        if (!down && wasDown && pressed != null)
        {
            var target = pressed;
            pressed = null;
            target.IsPressed = false;
            if (target == over)
            {
                LastClicked = target;
                ClickCount++;
                try { target.Click(); }
                catch (Exception e) { ErrorLog.Caught($"button {target.Node.Name}", e); }
            }
        }
        wasDown = down;
    }
}
