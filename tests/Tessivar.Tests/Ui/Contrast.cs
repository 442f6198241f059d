using System.Numerics;
using Raylib_cs;
using Tessivar.Desktop.Window;
using Tessivar.Engine;

namespace Tessivar.Tests.Ui;

/// <summary>
/// How well each shown text stands out from what is drawn behind it: the renderer's own record of a
/// draw (<see cref="SceneRenderer.Record"/>, every fill in the colour it is drawn in, shades and
/// dimmers folded in) composited at points across the text's box, and the contrast ratio of the
/// text's colour over that against the colour itself, as the common accessibility guideline
/// measures it (relative luminance of sRGB). The least over the box counts.
/// </summary>
internal static class Contrast
{
    /// <summary>What a text of <see cref="LargeText"/> px and more needs; what smaller text needs.</summary>
    public const double LargeMinimum = 3, Minimum = 4.5;

    public const float LargeText = 24;

    public readonly record struct Measured(Label Label, string Path, Rgba Text, Rgba Behind, double Ratio)
    {
        public double Needed => Label.FontSize >= LargeText ? LargeMinimum : Minimum;
    }

    /// <summary>
    /// Every text the draw puts down in the layer the player works in (above every full-canvas
    /// dimmer: what lies under a dialog's dimmer is dimmed out of the way on purpose), at the points
    /// of it nothing opaque is drawn over.
    /// </summary>
    public static List<Measured> Measure(List<SceneRenderer.Drawn> drawn)
    {
        var result = new List<Measured>();
        for (int k = 0; k < drawn.Count; k++)
        {
            if (drawn[k].Text is not { } label || drawn[k].Under > 0) continue;
            var box = drawn[k].Rect;
            Measured? worst = null;
            // A grid over the box, a little inside it, where the strokes of the glyphs lie.
            for (int gy = 0; gy < 3; gy++)
                for (int gx = 0; gx < 5; gx++)
                {
                    var p = new Vector2(box.X + box.Width * (0.1f + 0.2f * gx), box.Y + box.Height * (0.2f + 0.3f * gy));
                    var behind = Under(drawn, k, p);
                    var text = Blend(behind, drawn[k].Color);
                    bool hidden = false;
                    for (int j = k + 1; j < drawn.Count && !hidden; j++)
                    {
                        if (drawn[j].Text != null || !Covers(drawn[j], p)) continue;
                        if (drawn[j].Color.A == 255) hidden = true;
                        behind = Blend(behind, drawn[j].Color);
                        text = Blend(text, drawn[j].Color);
                    }
                    if (hidden) continue;
                    double ratio = Ratio(text, behind);
                    if (worst == null || ratio < worst.Value.Ratio)
                        worst = new Measured(label, PathOf(drawn[k].Node), text, behind, ratio);
                }
            if (worst != null) result.Add(worst.Value);
        }
        return result;
    }

    /// <summary>The colour the whole draw leaves at <paramref name="p"/>, texts aside.</summary>
    public static Rgba At(List<SceneRenderer.Drawn> drawn, Vector2 p) => Under(drawn, drawn.Count, p);

    // The colour the fills before the k-th put down at p, from an opaque black.
    private static Rgba Under(List<SceneRenderer.Drawn> drawn, int k, Vector2 p)
    {
        var c = Rgba.Black;
        for (int j = 0; j < k; j++)
            if (drawn[j].Text == null && Covers(drawn[j], p)) c = Blend(c, drawn[j].Color);
        return c;
    }

    private static bool Covers(SceneRenderer.Drawn d, Vector2 p)
    {
        var r = d.Rect;
        if (p.X < r.X || p.Y < r.Y || p.X > r.X + r.Width || p.Y > r.Y + r.Height) return false;
        float rad = d.Radius;
        if (rad < 0.5f) return true;
        float dx = MathF.Max(0, MathF.Max(r.X + rad - p.X, p.X - (r.X + r.Width - rad)));
        float dy = MathF.Max(0, MathF.Max(r.Y + rad - p.Y, p.Y - (r.Y + r.Height - rad)));
        return dx * dx + dy * dy <= rad * rad;
    }

    public static Rgba Blend(Rgba under, Rgba over)
    {
        float a = over.A / 255f;
        return new Rgba((byte)MathF.Round(under.R + (over.R - under.R) * a), (byte)MathF.Round(under.G + (over.G - under.G) * a),
            (byte)MathF.Round(under.B + (over.B - under.B) * a));
    }

    /// <summary>(L1 + 0.05) / (L2 + 0.05), the lighter over the darker: from 1 (the same) to 21 (black and white).</summary>
    public static double Ratio(Rgba a, Rgba b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    public static double Luminance(Rgba c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(byte v)
    {
        double s = v / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }

    private static string PathOf(Node node)
    {
        var parts = new List<string>();
        for (Node? n = node; n != null; n = n.Parent) parts.Add(n.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
