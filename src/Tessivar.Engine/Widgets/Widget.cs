namespace Tessivar.Engine;

/// <summary>A drawable component. <see cref="BlocksInput"/> decides whether a press stops here.</summary>
public abstract class Widget : Component
{
    /// <summary>Whether a press over this widget is caught by it (and so by nothing beneath).</summary>
    public bool BlocksInput
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            AttachedNode?.SceneOf()?.NoteHitChange();
        }
    } = true;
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

    /// <summary>The text shown. Setting it clears <see cref="TextKey"/>: the text is then the code's own.</summary>
    public string Text
    {
        get;
        set
        {
            TextKey = 0;
            VisibleChanges.Set(ref field, value, AttachedNode);
        }
    } = "";

    /// <summary>
    /// Where the text came from in the game's table of texts, or 0 when the code composed it: a
    /// change of language shows each keyed label's text anew from the table, and leaves the others
    /// to the code that wrote them.
    /// </summary>
    public int TextKey { get; private set; }

    /// <summary>Shows <paramref name="text"/>, the table's text under <paramref name="key"/>.</summary>
    public void SetText(string text, int key)
    {
        Text = text;
        TextKey = key;
    }

    public float FontSize { get; set => VisibleChanges.Set(ref field, value, AttachedNode); } = 24;

    public Rgba Color { get; set => VisibleChanges.Set(ref field, value, AttachedNode); } = Rgba.White;

    public TextAlign Align { get; set => VisibleChanges.Set(ref field, value, AttachedNode); } = TextAlign.Center;

    /// <summary>Vertical placement inside the node's rectangle: 0 top, 0.5 middle, 1 bottom.</summary>
    public float VerticalAlign { get; set => VisibleChanges.Set(ref field, value, AttachedNode); } = 0.5f;

    /// <summary>Break lines at the rectangle's width.</summary>
    public bool Wrap { get; set => VisibleChanges.Set(ref field, value, AttachedNode); }
}
