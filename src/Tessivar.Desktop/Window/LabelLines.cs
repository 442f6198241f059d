using System.Runtime.CompilerServices;
using Tessivar.Desktop.Text;
using Tessivar.Engine;

namespace Tessivar.Desktop.Window;

/// <summary>
/// Each label's text broken into lines at the width and em size it is drawn at, kept from one frame
/// to the next: the plan and the drawing of a frame both need them, and most labels do not change.
/// A label gone from the scene takes its lines with it.
/// </summary>
internal sealed class LabelLines(OpenTypeFont font)
{
    private sealed class Entry
    {
        public string? Text;
        public float Width = float.NaN, Em;
        public bool Wrap;
        public readonly List<TextLine> Lines = new();
    }

    private readonly ConditionalWeakTable<Label, Entry> entries = new();

    /// <summary>The label's lines at <paramref name="width"/> and <paramref name="em"/> pixels; laid out again only when something changed.</summary>
    public List<TextLine> Of(Label label, float width, float em)
    {
        if (!entries.TryGetValue(label, out var e))
        {
            e = new Entry();
            entries.Add(label, e);
        }
        if (e.Em != em || e.Width != width || e.Wrap != label.Wrap || !string.Equals(e.Text, label.Text, StringComparison.Ordinal))
        {
            TextLayout.Layout(label.Text, width, label.Wrap, new ExactMetrics(font, em), e.Lines);
            e.Text = label.Text;
            e.Width = width;
            e.Em = em;
            e.Wrap = label.Wrap;
        }
        return e.Lines;
    }
}
