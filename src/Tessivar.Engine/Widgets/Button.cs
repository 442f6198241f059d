namespace Tessivar.Engine;

/// <summary>
/// A pressable area. <see cref="Bind"/> replaces every handler set before, the way the screens
/// bind their handlers once when created. Hover and press are tracked for the renderer.
/// </summary>
public sealed class Button : Widget
{
    private readonly List<Action> handlers = new();

    public bool Interactable { get; set => VisibleChanges.Set(ref field, value, AttachedNode); } = true;

    public Rgba Color { get; set => VisibleChanges.Set(ref field, value, AttachedNode); } = Rgba.Hex(0x3A6EA5);

    public float CornerRadius { get; set => VisibleChanges.Set(ref field, value, AttachedNode); } = 8;

    public bool IsHovered { get; internal set => VisibleChanges.Set(ref field, value, AttachedNode); }

    public bool IsPressed { get; internal set => VisibleChanges.Set(ref field, value, AttachedNode); }

    /// <summary>Whether the pointer over it lightens it and draws the hover frame; off for a card that ignores presses while locked.</summary>
    public bool ShowsHover { get; set => VisibleChanges.Set(ref field, value, AttachedNode); } = true;

    /// <summary>The close button of its panel or dialog: the Escape key presses the topmost one shown.</summary>
    public bool IsCancel { get; set; }

    /// <summary>Held down, it presses again and again (a button a player presses many times, such as one that adds a point).</summary>
    public bool Repeats { get; set; }

    /// <summary>The button Enter or Space presses when the keyboard focus is on nothing the player can reach (a dialog's 确定).</summary>
    public bool IsDefault { get; set; }

    /// <summary>
    /// A press that costs the player what a slip should not (a video, a restart): a key presses it
    /// only after the keyboard has rested (<see cref="KeyboardRouter.RestSeconds"/>), never as part of a run of keys.
    /// </summary>
    public bool Deliberate { get; set; }

    /// <summary>A key that presses this button while a press at its centre would reach it.</summary>
    public Key? Shortcut { get; set; }

    public int HandlerCount => handlers.Count;

    /// <summary>Removes all handlers, then binds <paramref name="handler"/>.</summary>
    public void Bind(Action handler)
    {
        handlers.Clear();
        handlers.Add(handler);
    }

    public void AddListener(Action handler) => handlers.Add(handler);

    /// <summary>Runs the handlers as a press does; nothing when not interactable or hidden.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        // A handler may rebind; run the ones bound when the press came.
        int n = handlers.Count;
        if (n == 1) { handlers[0](); return; }
        var snapshot = handlers.ToArray();
        foreach (var h in snapshot) h();
    }

    protected override void OnCloned(Component original)
    {
        // The handlers were left out by the clone (they belong to the original's owner); the pointer's state goes too.
        IsHovered = false;
        IsPressed = false;
    }

    protected override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
    }
}
