namespace Tessivar.Engine;

/// <summary>A drawable component. <see cref="BlocksInput"/> decides whether a press stops here.</summary>
public abstract class Widget : Component
{
    /// <summary>Whether a press over this widget is caught by it (and so by nothing beneath).</summary>
    public bool BlocksInput { get; set; } = true;
}

/// <summary>A filled rectangle, optionally with a named picture drawn into it. A visible panel blocks what lies beneath.</summary>
public sealed class Image : Widget
{
    public Rgba Color { get; set => VisibleChanges.Set(ref field, value, AttachedNode); } = Rgba.White;

    /// <summary>Name of a picture the renderer knows; null draws a plain rectangle.</summary>
    public string? Sprite
    {
        get;
        set
        {
            if (string.Equals(field, value)) return;
            field = value;
            VisibleChanges.Note(AttachedNode);
        }
    }

    /// <summary>Rounded corners, in canvas units.</summary>
    public float CornerRadius { get; set => VisibleChanges.Set(ref field, value, AttachedNode); }

    public Rgba? Outline { get; set => VisibleChanges.Set(ref field, value, AttachedNode); }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text label. Labels let presses through to what lies beneath.</summary>
public sealed class Label : Widget
{
    public Label() => BlocksInput = false;

    public string Text { get; set => VisibleChanges.Set(ref field, value, AttachedNode); } = "";

    public float FontSize { get; set => VisibleChanges.Set(ref field, value, AttachedNode); } = 24;

    public Rgba Color { get; set => VisibleChanges.Set(ref field, value, AttachedNode); } = Rgba.White;

    public TextAlign Align { get; set => VisibleChanges.Set(ref field, value, AttachedNode); } = TextAlign.Center;

    /// <summary>Vertical placement inside the node's rectangle: 0 top, 0.5 middle, 1 bottom.</summary>
    public float VerticalAlign { get; set => VisibleChanges.Set(ref field, value, AttachedNode); } = 0.5f;

    /// <summary>Break lines at the rectangle's width.</summary>
    public bool Wrap { get; set => VisibleChanges.Set(ref field, value, AttachedNode); }
}
