using System.Numerics;

namespace Tessivar.Engine;

/// <summary>The pointer as one frame sees it, in canvas coordinates.</summary>
public readonly record struct PointerState(Vector2 Position, bool IsDown, bool IsPresent = true)
{
    public static readonly PointerState Absent = new(new Vector2(-1, -1), false, false);
}

/// <summary>The keys the engine knows; a window maps its own onto these.</summary>
public enum Key
{
    Escape, F11, M,
    Tab, Enter, Space, Left, Right, Up, Down,
    D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1,
    /// <summary>The character '?', whatever key types it.</summary>
    Question,
    /// <summary>The settings (设置).</summary>
    S,
}

public enum InputKind : byte { PointerDown, PointerUp, KeyDown, KeyUp }

/// <summary>
/// One press or release, of the pointer's button or of a key, as it arrived: where (canvas
/// coordinates) and when (<see cref="Clock.Timestamp"/>). A key held down arrives again with
/// <see cref="IsRepeat"/> at the system's key-repeat rate.
/// </summary>
public readonly record struct InputEvent(InputKind Kind, long Timestamp, Vector2 Position = default, Key Key = default,
                                         bool Shift = false, bool IsRepeat = false)
{
    public static InputEvent Pointer(bool down, Vector2 position, long timestamp) =>
        new(down ? InputKind.PointerDown : InputKind.PointerUp, timestamp, position);

    public static InputEvent KeyEvent(Key key, bool down, long timestamp, bool shift = false, bool repeat = false) =>
        new(down ? InputKind.KeyDown : InputKind.KeyUp, timestamp, Key: key, Shift: shift, IsRepeat: repeat);
}

/// <summary>The window's mouse and keyboard, or a test's script, read once per frame.</summary>
public interface IInputSource
{
    /// <summary>Where the pointer is now and whether its button is held.</summary>
    PointerState ReadPointer();

    /// <summary>
    /// Adds every press and release since the last frame to <paramref name="events"/>, oldest first,
    /// so a press and release that both came between two frames still make a click.
    /// </summary>
    void ReadEvents(List<InputEvent> events) { }

    /// <summary>
    /// True only when nothing waits to be read and the pointer is away, so a frame may be left out
    /// without reading (<see cref="GameLoop.RunUnseenFrame"/>); a source that cannot tell says false.
    /// </summary>
    bool IsQuiet => false;
}

/// <summary>
/// Turns pointer presses and releases into clicks, hover, hold-to-repeat and drag. A click belongs
/// to the button under the press: the press must land on a button that was on screen when it was
/// pressed (what appeared later takes no press that began before it, and lets none through), and
/// the release must come over the same button. What receives a press is decided by
/// <see cref="Scene.HitTest"/> only.
/// </summary>
public sealed class PointerRouter(Scene scene)
{
    /// <summary>A held button that repeats presses again after this long ...</summary>
    public const double RepeatDelaySeconds = 0.4;

    /// <summary>... and then at this interval while it is held.</summary>
    public const double RepeatIntervalSeconds = 0.08;

    // After a stall a held button catches up at most this many presses in one frame, then keeps its rate.
    private const int MaxRepeatsPerFrame = 4;

    private bool wasDown;
    private Vector2 lastPosition;
    private Button? hovered;
    private Button? pressed;
    private Slider? dragging;
    private long nextRepeatAt;
    private int repeats;

    /// <summary>The button that received the last click, for tests and logs.</summary>
    public Button? LastClicked { get; private set; }

    /// <summary>How many clicks reached a button so far (a repeat of a held button is one).</summary>
    public long ClickCount { get; private set; }

    /// <summary>Whether the pointer's button is held down over a button (or a slider) it pressed.</summary>
    public bool IsHolding => pressed != null || dragging != null;

    /// <summary>Nothing held, hovered or half-pressed: with the pointer away a frame changes nothing here.</summary>
    internal bool IsIdle => !wasDown && hovered == null && pressed == null && dragging == null;

    /// <summary>The pointer as it is now, read once a frame; a change of its button not seen as an event counts as one, now.</summary>
    public void Process(PointerState pointer) => Process(pointer, Clock.Timestamp);

    public void Process(PointerState pointer, long now)
    {
        bool down = pointer.IsDown && pointer.IsPresent;
        if (down != wasDown)
        {
            if (down) Press(pointer.Position, now);
            else Release(pointer.IsPresent ? pointer.Position : lastPosition, now);
        }
        if (pointer.IsPresent) lastPosition = pointer.Position;

        Button? over = pointer.IsPresent ? scene.ButtonAt(pointer.Position) : null;
        if (over != hovered)
        {
            if (hovered != null) hovered.IsHovered = false;
            hovered = over;
        }
        if (over != null) over.IsHovered = over.Interactable;

        if (dragging != null && pointer.IsPresent && dragging.IsActiveAndEnabled) dragging.DragTo(pointer.Position.X);
        if (pressed != null) Repeat(pointer, now);
    }

    /// <summary>A press or release that arrived as an event, in its order.</summary>
    public void Event(in InputEvent e)
    {
        if (e.Kind == InputKind.PointerDown) Press(e.Position, e.Timestamp);
        else if (e.Kind == InputKind.PointerUp) Release(e.Position, e.Timestamp);
    }

    private void Press(Vector2 position, long timestamp)
    {
        if (wasDown) Cancel(); // a release that never came (the window lost the pointer): no click
        wasDown = true;
        lastPosition = position;
        scene.FocusVisible = false;
        var hit = scene.HitTest(position);
        // What came on screen after the press began takes it from nobody: the player was aiming at
        // what lay there before, which is gone or covered now.
        if (hit == null || !hit.SeenIn(scene.Pictures.OnScreenAt(timestamp))) return;
        var slider = hit.GetComponent<Slider>();
        if (slider is { Interactable: true })
        {
            dragging = slider;
            slider.DragTo(position.X);
            return;
        }
        var button = Scene.ButtonOf(hit);
        if (button is not { Interactable: true }) return;
        pressed = button;
        button.IsPressed = true;
        repeats = 0;
        nextRepeatAt = timestamp + Ticks(RepeatDelaySeconds);
    }

    private void Release(Vector2 position, long timestamp)
    {
        wasDown = false;
        lastPosition = position;
        if (dragging != null)
        {
            if (dragging.IsActiveAndEnabled) dragging.DragTo(position.X);
            dragging = null;
        }
        if (pressed == null) return;
        var target = pressed;
        pressed = null;
        target.IsPressed = false;
        // Released over the button it pressed, even if something came on top meanwhile: the click
        // began on it. A held button that repeated has had its presses already.
        if (repeats == 0 && target.IsActiveAndEnabled && target.Node.Contains(position)) Deliver(target);
    }

    private void Cancel()
    {
        dragging = null;
        if (pressed != null) pressed.IsPressed = false;
        pressed = null;
    }

    private void Repeat(PointerState pointer, long now)
    {
        var target = pressed!;
        if (!target.Repeats) return;
        if (!target.IsActiveAndEnabled || !target.Interactable)
        {
            pressed = null;
            target.IsPressed = false;
            return;
        }
        // Off the button the presses pause, and start again at the steady rate when the pointer is back.
        if (!pointer.IsPresent || !target.Node.Contains(pointer.Position))
        {
            nextRepeatAt = Math.Max(nextRepeatAt, now + Ticks(RepeatIntervalSeconds));
            return;
        }
        long interval = Ticks(RepeatIntervalSeconds);
        for (int i = 0; i < MaxRepeatsPerFrame && now >= nextRepeatAt && pressed == target; i++)
        {
            repeats++;
            nextRepeatAt += interval;
            Deliver(target);
        }
        if (now >= nextRepeatAt) nextRepeatAt = now + interval;
    }

    internal static long Ticks(double seconds) => (long)(seconds * Clock.Provider.TimestampFrequency);

    internal void Deliver(Button target)
    {
        LastClicked = target;
        ClickCount++;
        scene.BeginAnswer();
        try { target.Click(); }
        catch (Exception e) { ErrorLog.Caught($"button {target.Node.Name}", e); }
        finally { scene.EndAnswer(); }
    }
}
