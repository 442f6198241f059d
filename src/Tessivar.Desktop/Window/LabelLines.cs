using System.Numerics;
using System.Runtime.CompilerServices;
using Tessivar.Desktop.Text;
using Tessivar.Engine;

namespace Tessivar.Desktop.Window;

/// <summary>
/// What each label's text is drawn at, kept from one frame to the next: its em (grown by the
/// scene's text scale, stepped back to fit its box: <see cref="SceneRenderer.EmOf"/>) and its lines
/// at the width and em it is drawn at. The plan and the drawing of a frame both need them, and most
/// labels do not change. A label gone from the scene takes what was kept for it with it.
/// </summary>
internal sealed class LabelLines(FontAtlases fonts)
{
    private sealed class Entry
    {
        // What the em was found for.
        public string? FitText;
        public Vector2 Size;
        public float FontSize = float.NaN, TextScale, Em;
        public bool FitWrap;
        public OpenTypeFont? FitFont;

        // What the lines were laid out for.
        public string? Text;
        public float Width = float.NaN, LineEm;
        public bool Wrap;
        public OpenTypeFont? Font;
        public readonly List<TextLine> Lines = new();
    }

    private readonly ConditionalWeakTable<Label, Entry> entries = new();
    private readonly List<TextLine> scratch = new();

    /// <summary>The scene's text scale, which the ems grow by.</summary>
    public float TextScale { get; set; } = 1;

    /// <summary>The label's em in window pixels, its box (<paramref name="size"/>, in its own units) at <paramref name="scaleY"/> pixels a unit.</summary>
    public float EmFor(Label label, Vector2 size, float scaleY)
    {
        var e = EntryOf(label);
        var font = fonts.Info;
        if (!ReferenceEquals(e.FitText, label.Text) || e.Size != size || e.FontSize != label.FontSize || e.FitWrap != label.Wrap ||
            e.TextScale != TextScale || e.FitFont != font)
        {
            e.Em = SceneRenderer.EmOf(label, size, 1, TextScale, font, scratch);
            e.FitText = label.Text;
            e.Size = size;
            e.FontSize = label.FontSize;
            e.FitWrap = label.Wrap;
            e.TextScale = TextScale;
            e.FitFont = font;
        }
        return e.Em * scaleY;
    }

    /// <summary>The label's lines at <paramref name="width"/> and <paramref name="em"/> pixels; laid out again only when something changed.</summary>
    public List<TextLine> Of(Label label, float width, float em)
    {
        var e = EntryOf(label);
        var font = fonts.Info;
        if (e.LineEm != em || e.Width != width || e.Wrap != label.Wrap || e.Font != font || !string.Equals(e.Text, label.Text, StringComparison.Ordinal))
        {
            TextLayout.Layout(label.Text, width, label.Wrap, new ExactMetrics(font, em), e.Lines);
            e.Text = label.Text;
            e.Width = width;
            e.LineEm = em;
            e.Wrap = label.Wrap;
            e.Font = font;
        }
        return e.Lines;
    }

    private Entry EntryOf(Label label)
    {
        if (!entries.TryGetValue(label, out var e))
        {
            e = new Entry();
            entries.Add(label, e);
        }
        return e;
    }
}
