using System.Numerics;
using Raylib_cs;
using Tessivar.Desktop.Text;
using Tessivar.Desktop.Window;
using Tessivar.Engine;
using Image = Tessivar.Engine.Image;

namespace Tessivar.Tests.Ui;

/// <summary>
/// Where every shown label's text lands at a window scale, laid out by the renderer's own code in
/// the font's own advances at the window's exact em size, and what is wrong with it: text leaving
/// its label's box, text on text, text cut by a widget drawn over it, text on a progress bar, a
/// wrap that leaves one character alone; at the player's text size (the scene's), as the renderer
/// grows the text. Only what lies above the last full-canvas layer (a
/// screen, a panel's dimmer) is compared: what is under a dimmer is dimmed out of the way.
/// </summary>
internal sealed class TextFit(OpenTypeFont font, float scale)
{
    private const float Slack = 1; // a pixel of rounding

    private readonly record struct Text(string Path, Rectangle Box, Rectangle LabelRect, int Index, string Content);
    private readonly record struct Solid(string Path, Rectangle Rect, int Index, bool Bar, bool Icon = false);

    private readonly List<Text> texts = new();
    private readonly List<Solid> solids = new();
    private readonly List<TextLine> lines = new();
    private readonly List<string> orphans = new();
    private int index;
    private float textScale = 1;

    public List<string> Faults(Scene scene)
    {
        texts.Clear();
        solids.Clear();
        orphans.Clear();
        index = 0;
        textScale = scene.TextScale;
        Walk(scene.Root, new CanvasTransform(Vector2.Zero, Vector2.One * scale), "", scene.CanvasSize * scale);

        var faults = new List<string>(orphans);
        // What a later opaque widget covers whole is hidden, not cut.
        var shown = texts.Where(t => !Hidden(t.Box, t.Index)).ToList();
        var bars = solids.Where(s => s.Bar && !Hidden(s.Rect, s.Index)).ToList();
        foreach (var t in shown)
        {
            var (b, r) = (t.Box, t.LabelRect);
            if (b.X < r.X - Slack || b.Y < r.Y - Slack || b.X + b.Width > r.X + r.Width + Slack || b.Y + b.Height > r.Y + r.Height + Slack)
                faults.Add($"'{t.Content}' ({t.Path}) leaves its box: text {Describe(b)} in {Describe(r)}");
            foreach (var s in solids)
                if (!s.Bar && s.Index > t.Index && Overlap(s.Rect, b))
                    faults.Add($"'{t.Content}' ({t.Path}) lies under {s.Path}");
            foreach (var s in bars)
                if (Overlap(s.Rect, b))
                    faults.Add($"'{t.Content}' ({t.Path}) lies on the bar {s.Path}");
        }
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
                if (Overlap(shown[i].Box, shown[j].Box))
                    faults.Add($"'{shown[i].Content}' ({shown[i].Path}) overlaps '{shown[j].Content}' ({shown[j].Path})");
        return faults;
    }

    private bool Hidden(Rectangle r, int index) => solids.Any(s => !s.Bar && !s.Icon && s.Index > index && Contains(s.Rect, r));

    // In draw order, as the renderer walks the tree.
    private void Walk(Node node, CanvasTransform parent, string parentPath, Vector2 canvas)
    {
        if (!node.ActiveSelf) return;
        var t = parent.Of(node);
        var (origin, s) = (t.Origin, t.Scale);
        var rect = new Rectangle(origin, t.SizeOf(node));
        string path = parentPath == "" ? node.Name : $"{parentPath}/{node.Name}";
        foreach (var c in node.Components)
        {
            index++;
            switch (c)
            {
                case Image img when img.Color.A > 0 && origin.X <= 0 && origin.Y <= 0 &&
                                    rect.X + rect.Width >= canvas.X && rect.Y + rect.Height >= canvas.Y:
                    // A new layer: what lies beneath is not compared with what lies above.
                    texts.Clear();
                    solids.Clear();
                    break;
                case Image img when img.Color.A == 255:
                    solids.Add(new Solid(path, rect, index, Bar: false));
                    break;
                case Button b when b.Color.A == 255:
                    solids.Add(new Solid(path, rect, index, Bar: false));
                    break;
                case Slider:
                    solids.Add(new Solid(path, rect, index, Bar: true));
                    break;
                // A mark or icon drawn after a text, over it (its square, as small icons fill theirs);
                // the large pictures (the radar, the emblem) are scenes of their own, laid apart by design.
                case VectorImage { Opacity: > 0 } when rect.Width > 0 && node.Size.X <= 80 && node.Size.Y <= 80:
                    solids.Add(new Solid(path, rect, index, Bar: false, Icon: true));
                    break;
                case Label l when !string.IsNullOrWhiteSpace(l.Text) && l.Color.A > 0 && l.FontSize * s.Y >= 1:
                    // At the em the renderer draws it: grown by the player's text size as far as it fits.
                    float em = SceneRenderer.EmOf(l, node.Size, s.Y, textScale, font, lines);
                    var box = SceneRenderer.TextBox(l, rect, new ExactMetrics(font, em), lines);
                    if (box.Width > 0) texts.Add(new Text(path, box, rect, index, l.Text));
                    // A wrap that leaves one character alone on its line reads as a broken word.
                    if (lines.Count > 1 + l.Text.Count(ch => ch == '\n') && lines.Any(line => line.Length == 1))
                        orphans.Add($"'{l.Text}' ({path}) wraps with one character alone on a line");
                    break;
            }
        }
        foreach (var child in node.Children) Walk(child, t, path, canvas);
    }

    private static bool Overlap(Rectangle a, Rectangle b) =>
        MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X) > Slack &&
        MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y) > Slack;

    private static bool Contains(Rectangle outer, Rectangle inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    private static string Describe(Rectangle r) => $"({r.X:F0},{r.Y:F0} {r.Width:F0}x{r.Height:F0})";
}
