using System.Numerics;

namespace Tessivar.Engine;

/// <summary>The pointer as one frame sees it, in canvas coordinates.</summary>
public readonly record struct PointerState(Vector2 Position, bool IsDown, bool IsPresent = true)
{
    public static readonly PointerState Absent = new(new Vector2(-1, -1), false, false);
}

/// <summary>The keys the engine knows; a window maps its own onto these.</summary>
public enum Key { Escape, F11, M, S }

/// <summary>Reads the pointer and the keys once per frame (the window's mouse and keyboard, or a test's script).</summary>
public interface IInputSource
{
    PointerState ReadPointer();

    /// <summary>Adds the keys pressed since the last frame to <paramref name="pressed"/>, in the order pressed.</summary>
    void ReadKeys(List<Key> pressed) { }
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

    /// <summary>
    /// The Escape key: clicks the topmost shown, interactable close button (the one drawn last), the
    /// same way a click reaches it, so the screen's own rules for closing apply. Returns it, or null.
    /// </summary>
    public Button? PressCancel()
    {
        Button? top = null;
        FindCancel(scene.Root, ref top);
        if (top != null) Deliver(top);
        return top;
    }

    /// <summary>
    /// A key that is some button's shortcut (<see cref="Button.Shortcut"/>): clicks the topmost shown,
    /// interactable one, as a click does. Returns it, or null.
    /// </summary>
    public Button? PressShortcut(Key key)
    {
        Button? top = null;
        FindShortcut(scene.Root, key, ref top);
        if (top != null) Deliver(top);
        return top;
    }

    private static void FindShortcut(Node node, Key key, ref Button? top)
    {
        if (!node.ActiveSelf) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button { Interactable: true } b && b.Shortcut == key) top = b;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) FindShortcut(children[i], key, ref top);
    }

    private static void FindCancel(Node node, ref Button? top)
    {
        if (!node.ActiveSelf) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button { IsCancel: true, Interactable: true } b) top = b;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) FindCancel(children[i], ref top);
    }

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
            if (target == over) Deliver(target);
        }
        wasDown = down;
    }

    private void Deliver(Button target)
    {
        LastClicked = target;
        ClickCount++;
        try { target.Click(); }
        catch (Exception e) { ErrorLog.Caught($"button {target.Node.Name}", e); }
    }
}
