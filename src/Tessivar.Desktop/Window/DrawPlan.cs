using System.Numerics;
using Raylib_cs;
using Tessivar.Desktop.Text;
using Tessivar.Engine;
using Image = Tessivar.Engine.Image;

namespace Tessivar.Desktop.Window;

/// <summary>
/// What a frame draws, worked out from the tree before it is drawn, so the software rasteriser
/// blends as few pixels as give the same picture. Whatever lies wholly under an opaque fill drawn
/// after it is left out, whole subtrees at once; the last opaque full-canvas image becomes the clear
/// colour; a translucent layer over the whole canvas, or over exactly one opaque panel, is not drawn
/// but folded into the colours of what it covers (see <see cref="ColorFold"/>).
/// </summary>
internal sealed class DrawPlan(FontAtlases fonts, LabelLines labelLines)
{
    /// <summary>Everything drawn as it stands: nothing left out, nothing folded.</summary>
    public bool Plain { get; set; }

    /// <summary>The draw index of the last opaque full-canvas image; it and everything before it are not drawn.</summary>
    public int CoverIndex { get; private set; } = -1;

    public Rgba CoverColor { get; private set; }

    public Node? CoverNode { get; private set; }

    // Full-canvas translucent images above the cover, in draw order.
    private Dimmer[] dimmers = new Dimmer[4];
    private int dimmerCount;

    // Translucent fills laid exactly over an opaque panel: folded into the panel and what lies on it.
    private Shade[] shades = new Shade[8];
    private int shadeCount;

    // Per shown node, in draw order; per component, by draw index.
    private Span[] spans = new Span[256];
    private bool[] hiddenNode = new bool[256];
    private Box[] inks = new Box[512];
    private bool[] hidden = new bool[512];
    // A component's fill where it has an outline outside it too: the fill may be hidden while the outline shows.
    private RoundedArea[] fills = new RoundedArea[512];
    private bool[] outlined = new bool[512];
    // Opaque outlines, in draw order: one drawn again later, the same ring of pixels, need not be drawn first.
    private Outline[] outlines = new Outline[32];
    private int outlineCount;
    private bool[] outlineHidden = new bool[512];
    // About how many pixels a component draws, and how many of them its fill.
    private float[] costs = new float[512], fillCosts = new float[512];
    private bool[] fillHidden = new bool[512];
    private int spanCount, componentCount;

    // Opaque fills, in draw order: what lies wholly inside one and is drawn before it cannot be seen.
    private Occluder[] occluders = new Occluder[64];
    private int occluderCount;

    // The walk's place, while the plan is made and while it is drawn.
    private int index, visit;

    // Drawing: the next dimmer and shade to come, and the colour maps in force.
    private int nextDimmer, nextShade;
    private ColorFold fold = ColorFold.None, shadeFold = ColorFold.None;
    private bool atPanel;

    private readonly record struct Dimmer(int Index, Rgba Color, Node Node);

    /// <summary>A shade folded into its panel: from the panel's fill (<paramref name="Base"/>) up to the shade's own index.</summary>
    private readonly record struct Shade(int Base, int Index, ColorFold Fold, Node Node);

    /// <summary>A shown node: its components from <paramref name="First"/> (<paramref name="Own"/> its own, <paramref name="Components"/> with its subtree's), the nodes of its subtree, where they draw.</summary>
    private readonly record struct Span(Node Node, int First, int Own, int Components, int Nodes, Box Bounds);

    private readonly record struct Occluder(int Index, RoundedArea Area, bool IsImage, bool Outlined, Rgba Color);

    private readonly record struct Outline(int Index, RoundedArea Area, float Thickness);

    /// <summary>
    /// Walks the shown tree in draw order at the scale it is drawn (the labels' pixel sizes come out
    /// exactly as the renderer's), asks the font for the characters the labels need, and works out
    /// what is left out and what is folded.
    /// </summary>
    public void Make(Scene scene, float viewScale, bool backdrop = true)
    {
        CoverIndex = -1;
        CoverNode = null;
        dimmerCount = shadeCount = occluderCount = outlineCount = tintCount = 0;
        index = visit = 0;
        canvas = scene.CanvasSize * viewScale;
        Walk(scene.Root, new CanvasTransform(Vector2.Zero, new Vector2(viewScale)), canvas, 1);
        spanCount = visit;
        componentCount = index;
        Cull();
        Flatten();
        Price();
        BackdropIndex = -1;
        if (backdrop) ChooseBackdrop();
    }

    /// <summary>What the plan leaves out and folds, for the checks: the cover, the dimmers, the shades, and the nodes left out whole or in part.</summary>
    internal (Node? Cover, List<Node> Dimmers, List<Node> Shades, List<Node> LeftOut, List<Node> PartlyLeftOut) Describe()
    {
        var dimmerNodes = new List<Node>();
        for (int i = 0; i < dimmerCount; i++) dimmerNodes.Add(dimmers[i].Node);
        var shadeNodes = new List<Node>();
        for (int i = 0; i < shadeCount; i++) shadeNodes.Add(shades[i].Node);
        var whole = new List<Node>();
        var part = new List<Node>();
        for (int v = 0; v < spanCount;)
        {
            ref readonly var s = ref spans[v];
            if (hiddenNode[v])
            {
                // Under the cover, or with nothing to draw, is not the culling's doing.
                if (s.First + s.Components - 1 > CoverIndex && !s.Bounds.IsEmpty) whole.Add(s.Node);
                v += s.Nodes;
                continue;
            }
            for (int i = s.First; i < s.First + s.Own; i++)
                if (hidden[i])
                {
                    part.Add(s.Node);
                    break;
                }
            v++;
        }
        return (CoverNode, dimmerNodes, shadeNodes, whole, part);
    }

    /// <summary>
    /// About how many pixels the frame draws by the plan, after the clear: each drawn component's
    /// box, within the part of the frame its walk draws. Text counts its box, so it is an upper bound.
    /// </summary>
    internal double DrawnPixels()
    {
        double total = 0;
        int f = BackdropIndex;
        var whole = new Box(0, 0, MathF.Ceiling(canvas.X), MathF.Ceiling(canvas.Y));
        var c = BackdropCore;
        Span<Box> strips = [new(whole.X0, whole.Y0, whole.X1, c.Y0), new(whole.X0, c.Y1, whole.X1, whole.Y1),
                            new(whole.X0, c.Y0, c.X0, c.Y1), new(c.X1, c.Y0, whole.X1, c.Y1)];
        if (f >= 0)
            for (int s = 0; s < strips.Length; s++)
            {
                strips[s] = strips[s].Intersect(whole);
                total += strips[s].Area;
            }
        for (int i = 0; i < componentCount; i++)
        {
            float cost = drawnCosts[i];
            if (cost <= 0) continue;
            // Up to the backdrop, drawn only in the strips around its core.
            if (i <= f)
            {
                float inside = 0;
                foreach (var strip in strips) inside += inks[i].Intersect(strip).Area;
                cost *= inside / inks[i].Area;
            }
            total += cost;
        }
        return total;
    }

    // Translucent plain fills, the candidates for Flatten; among the opaque fills once flattened.
    private Occluder[] tints = new Occluder[8];
    private int tintCount;
    private bool[] flat = new bool[512];
    private Rgba[] flatColors = new Rgba[512];

    /// <summary>
    /// A translucent plain fill over nothing but the canvas's colour (the cover's, or the
    /// background): nothing drawn since the cover reaches into it. Its pixels are the one colour
    /// the two blend to, so it is drawn opaque in that colour, written rather than blended where it
    /// is large (the battle's grounds), and it may be the backdrop as an opaque fill may.
    /// </summary>
    private void Flatten()
    {
        Grow(ref flat, componentCount);
        Grow(ref flatColors, componentCount);
        Array.Clear(flat, 0, componentCount);
        if (Plain) return;
        var under = CoverIndex >= 0 ? CoverColor : SceneRenderer.CanvasBackground;
        for (int k = 0; k < tintCount; k++)
        {
            ref readonly var t = ref tints[k];
            if (t.Index <= CoverIndex || hidden[t.Index] || InShade(t.Index) || IsFolded(t.Index) || DimmedBelow(t.Index)) continue;
            var box = Box.Of(t.Area.Rect);
            bool alone = true;
            for (int i = CoverIndex + 1; i < t.Index && alone; i++)
                if (!hidden[i] && !IsFolded(i) && inks[i].Intersects(box)) alone = false;
            if (!alone) continue;
            float a = t.Color.A / 255f;
            var c = new Rgba(Mix(under.R, t.Color.R, a), Mix(under.G, t.Color.G, a), Mix(under.B, t.Color.B, a));
            flat[t.Index] = true;
            flatColors[t.Index] = c;
            // An opaque fill now: where it stands among the others, in draw order.
            int at = FirstAfter(t.Index);
            Grow(ref occluders, occluderCount);
            Array.Copy(occluders, at, occluders, at + 1, occluderCount - at);
            occluders[at] = t with { Color = c };
            occluderCount++;
        }
    }

    // A full-canvas dimmer between the cover and the fill changes the colour beneath it.
    private bool DimmedBelow(int i)
    {
        for (int d = 0; d < dimmerCount; d++)
            if (dimmers[d].Index > CoverIndex && dimmers[d].Index < i) return true;
        return false;
    }

    private static byte Mix(byte under, byte over, float a) => (byte)Math.Clamp(MathF.Round(under + (over - under) * a), 0, 255);

    // A dimmer or a shade: folded into what lies beneath, not drawn.
    private bool IsFolded(int i)
    {
        for (int d = 0; d < dimmerCount; d++)
            if (dimmers[d].Index == i) return true;
        for (int d = 0; d < shadeCount; d++)
            if (shades[d].Index == i) return true;
        return false;
    }

    // What each component draws by the plan, about: nothing where it is left out or folded.
    private void Price()
    {
        Grow(ref drawnCosts, componentCount);
        int dimmer = 0, shade = 0;
        for (int i = 0; i < componentCount; i++)
        {
            while (dimmer < dimmerCount && dimmers[dimmer].Index < i) dimmer++;
            while (shade < shadeCount && shades[shade].Index < i) shade++;
            bool folded = (dimmer < dimmerCount && dimmers[dimmer].Index == i) || (shade < shadeCount && shades[shade].Index == i);
            drawnCosts[i] = i <= CoverIndex || hidden[i] || folded || inks[i].Area <= 0 ? 0
                : (fillHidden[i] ? 0 : fillCosts[i]) + (outlineHidden[i] ? 0 : costs[i] - fillCosts[i]);
        }
    }

    private float[] drawnCosts = new float[512];

    /// <summary>The backdrop's node, when an opaque fill other than the cover is one.</summary>
    internal Node? BackdropNode()
    {
        for (int v = 0; v < spanCount && BackdropIndex >= 0; v++)
            if (spans[v].First <= BackdropIndex && BackdropIndex < spans[v].First + spans[v].Own) return spans[v].Node;
        return null;
    }

    // ---- making the plan ----

    // Returns where the node's subtree draws. A node that fades (see SceneRenderer.FadesOut) and all
    // it holds are drawn translucent: nothing there hides, covers or is a panel for a shade.
    private Box Walk(Node node, CanvasTransform parent, Vector2 canvas, float fade)
    {
        if (!node.ActiveSelf) return Box.Empty;
        if (SceneRenderer.FadesOut(node)) fade *= SceneRenderer.DisabledOpacity;
        int v = visit++;
        int first = index;
        var t = parent.Of(node);
        var rect = RectOf(t, node);
        var bounds = Box.Empty;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++, index++)
        {
            var ink = Ink(components[i], node, t, rect);
            Grow(ref inks, index);
            Grow(ref fills, index);
            inks[index] = ink;
            Grow(ref outlined, index);
            (fills[index], outlined[index]) = components[i] switch
            {
                Image { Color.A: > 0 } fill => (new RoundedArea(rect, fill.CornerRadius * MathF.Min(t.Scale.X, t.Scale.Y)), fill.Outline is { A: > 0 }),
                Button button => (new RoundedArea(rect, button.CornerRadius * MathF.Min(t.Scale.X, t.Scale.Y)), SceneRenderer.ShowsHover(button)),
                _ => (default, false),
            };
            Grow(ref costs, index);
            Grow(ref fillCosts, index);
            (costs[index], fillCosts[index]) = Cost(components[i], t, rect, ink);
            bounds = bounds.Union(ink);
            if (!Plain && fade == 1) Note(components[i], node, t, rect, canvas);
        }
        int own = index - first;
        if (!Plain && fade == 1) FindShade(node, t, canvas);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) bounds = bounds.Union(Walk(children[i], t, canvas, fade));
        Grow(ref spans, v);
        spans[v] = new Span(node, first, own, index - first, visit - v, bounds);
        return bounds;
    }

    private static void Grow<T>(ref T[] array, int at)
    {
        if (at >= array.Length) Array.Resize(ref array, Math.Max(at + 1, array.Length * 2));
    }

    // The cover, a dimmer, or an opaque fill that hides what was drawn under it.
    private void Note(Component component, Node node, CanvasTransform t, Rectangle rect, Vector2 canvas)
    {
        if (component is Image { Sprite: null, CornerRadius: < 0.5f } image && image.Outline is not { A: > 0 } &&
            image.Color.A > 0 && Covers(t.Origin, t.SizeOf(node), canvas))
        {
            if (image.Color.A == 255)
            {
                CoverIndex = index;
                CoverColor = image.Color;
                CoverNode = node;
                dimmerCount = shadeCount = 0;
            }
            else
            {
                Grow(ref dimmers, dimmerCount);
                dimmers[dimmerCount++] = new Dimmer(index, image.Color, node);
            }
        }
        if (component is Image { Sprite: null, Color.A: > 0 and < 255 } tint && tint.Outline is not { A: > 0 } && !Covers(t.Origin, t.SizeOf(node), canvas))
        {
            Grow(ref tints, tintCount);
            tints[tintCount++] = new Occluder(index, new RoundedArea(rect, tint.CornerRadius * MathF.Min(t.Scale.X, t.Scale.Y)), true, false, tint.Color);
        }
        if (component is Image { Outline.A: 255 } ringed)
        {
            Grow(ref outlines, outlineCount);
            outlines[outlineCount++] = new Outline(index, new RoundedArea(rect, ringed.CornerRadius * MathF.Min(t.Scale.X, t.Scale.Y)),
                MathF.Max(1, MathF.Round(2 * t.Scale.Y)));
        }
        if (Opaque(component, rect, t, out var area))
        {
            var fill = component as Image;
            Grow(ref occluders, occluderCount);
            occluders[occluderCount++] = new Occluder(index, area, fill != null, fill?.Outline is { A: > 0 }, fill?.Color ?? default);
        }
    }

    // Where a component puts pixels, a little generously; empty when it draws nothing.
    private Box Ink(Component component, Node node, CanvasTransform t, Rectangle rect)
    {
        float lineWidth = MathF.Max(1, MathF.Round(2 * t.Scale.Y));
        switch (component)
        {
            case Image image:
                // A rounded outline is drawn outside the rectangle.
                if (image.Outline is { A: > 0 }) return Box.Of(rect).Grown(lineWidth);
                return image.Color.A > 0 ? Box.Of(rect) : Box.Empty;
            case Button:
                return Box.Of(rect).Grown(lineWidth); // framed outside it while hovered
            case Slider:
                // The knob's circle passes the track.
                return rect.Height <= 0 ? Box.Empty : new Box(rect.X, rect.Y, rect.X + rect.Width, rect.Y + rect.Height).Grown(rect.Height * 0.75f);
            case Label label:
            {
                float em = labelLines.EmFor(label, node.Size, t.Scale.Y);
                if (em < 1 || string.IsNullOrEmpty(label.Text)) return Box.Empty;
                fonts.Require(label.Text, fonts.PixelHeightFor(em));
                if (label.Color.A == 0) return Box.Empty;
                var box = SceneRenderer.TextBox(label, rect, em, labelLines.Of(label, rect.Width, em));
                // A glyph's ink may pass its em box a little.
                return box.Width <= 0 ? Box.Empty : Box.Of(box).Grown(em / 4);
            }
            case LineRenderer line:
            {
                if (line.Points.Length < 2 || (line.Color.A == 0 && line.FillBelow.A == 0)) return Box.Empty;
                var box = Box.Empty;
                foreach (var p in line.Points) box = box.Union(t.Origin + p * t.Scale);
                // The area under it goes down to the node's bottom edge.
                if (line.FillBelow.A > 0) box = box.Union(new Vector2(box.X0, rect.Y + rect.Height));
                return box.Grown(MathF.Max(line.StartWidth, line.EndWidth) * MathF.Min(t.Scale.X, t.Scale.Y) / 2 + 1);
            }
            case VectorImage picture:
                return picture.Opacity <= 0 || rect.Width <= 0 || rect.Height <= 0 ? Box.Empty : PictureBounds(picture, rect);
            default:
                return Box.Empty;
        }
    }

    // About how many pixels the component draws, and how many of them are its fill.
    private static (float All, float Fill) Cost(Component component, CanvasTransform t, Rectangle rect, Box ink)
    {
        if (ink.IsEmpty) return (0, 0);
        float area = rect.Width * rect.Height, ring = 2 * (rect.Width + rect.Height) * MathF.Max(1, MathF.Round(2 * t.Scale.Y));
        switch (component)
        {
            case Image image:
                float fill = image.Color.A > 0 ? area : 0;
                return (fill + (image.Outline is { A: > 0 } ? ring : 0), fill);
            case Button:
                return (area, area);
            case Label:
                return (ink.Area * 0.5f, 0); // glyphs fill about half their lines' box
            case LineRenderer line:
            {
                float length = 0;
                var p = line.Points;
                for (int i = 1; i < p.Length; i++) length += Vector2.Distance(p[i - 1] * t.Scale, p[i] * t.Scale);
                float under = line.FillBelow.A > 0 ? ink.Area / 2 : 0;
                return (length * MathF.Max(line.StartWidth, line.EndWidth) * MathF.Min(t.Scale.X, t.Scale.Y) + under, 0);
            }
            default:
                return (ink.Area * 0.5f, 0);
        }
    }

    // Leaves out what lies wholly under an opaque fill drawn after it: a whole subtree where all of
    // it does, else each component that does.
    private void Cull()
    {
        Grow(ref hiddenNode, spanCount);
        Grow(ref hidden, componentCount);
        Grow(ref fillHidden, componentCount);
        Grow(ref outlineHidden, componentCount);
        Array.Clear(outlineHidden, 0, componentCount);
        for (int k = 0; k < outlineCount && !Plain; k++)
            for (int j = k + 1; j < outlineCount; j++)
                if (outlines[j].Thickness == outlines[k].Thickness && SameArea(outlines[j].Area, outlines[k].Area))
                {
                    outlineHidden[outlines[k].Index] = true;
                    break;
                }
        for (int v = 0; v < spanCount;)
        {
            ref readonly var s = ref spans[v];
            int last = s.First + s.Components - 1;
            if (s.Bounds.IsEmpty || last <= CoverIndex || (!Plain && Hidden(s.Bounds, last)))
            {
                hiddenNode[v] = true;
                Array.Fill(hidden, true, s.First, s.Components);
                v += s.Nodes;
                continue;
            }
            hiddenNode[v] = false;
            for (int i = s.First; i < s.First + s.Own; i++)
            {
                hidden[i] = !Plain && i > CoverIndex && !inks[i].IsEmpty && Hidden(inks[i], i);
                // A fill's own pixels are known exactly: under a fill that draws them all it needs no margin.
                bool fill = !Plain && !hidden[i] && fills[i].Rect.Width > 0 && fills[i].Rect.Height > 0 && Hidden(fills[i], i);
                if (fill && !outlined[i]) hidden[i] = true;
                fillHidden[i] = fill && outlined[i];
            }
            v++;
        }
    }

    // Whether an opaque fill drawn after index holds the box.
    private bool Hidden(Box box, int after)
    {
        // A pixel's worth more: what is drawn on a fractional edge.
        for (int k = FirstAfter(after); k < occluderCount; k++)
            if (occluders[k].Area.Holds(box.X0 - 1, box.Y0 - 1, box.X1 + 1, box.Y1 + 1)) return true;
        return false;
    }

    // Whether an opaque fill drawn after index covers the pixels a fill of that rounded rectangle draws:
    // one of the same rectangle and corners draws the same pixels, one holding its box all of them.
    private bool Hidden(RoundedArea fill, int after)
    {
        var r = fill.Rect;
        for (int k = FirstAfter(after); k < occluderCount; k++)
            if (SameArea(occluders[k].Area, fill) || occluders[k].Area.Holds(r.X, r.Y, r.X + r.Width, r.Y + r.Height)) return true;
        return false;
    }

    private int FirstAfter(int after)
    {
        int lo = 0, hi = occluderCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (occluders[mid].Index <= after) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// The opaque image fill the most of which is seen, when it is large, becomes the backdrop: the
    /// frame is cleared to its colour, and inside its core (the whole pixels well inside its rounded
    /// rectangle) nothing drawn before it is drawn at all. Outside the core the frame is drawn up to
    /// and with the backdrop one strip at a time, through a scissor, so a panel before it that reaches
    /// into the core is drawn only around it; the rest of the frame is drawn after, over everything.
    /// The cover (a full-canvas image) is the backdrop that needs none of this.
    /// </summary>
    private void ChooseBackdrop()
    {
        BackdropIndex = -1;
        if (Plain) return;
        float canvasArea = canvas.X * canvas.Y;
        // Each large enough fill tried, the pixels the frame would draw with it counted; the strips'
        // draw calls count as a share of the canvas.
        // The largest few are enough: a small one would not pay for its strips.
        Span<int> tried = stackalloc int[MaxBackdropsTried];
        int triedCount = 0;
        for (int k = 0; k < occluderCount; k++)
        {
            ref readonly var o = ref occluders[k];
            float area = Core(o.Area).Area;
            if (o.Index <= CoverIndex || !o.IsImage || hidden[o.Index] || InShade(o.Index) || area < MinBackdropShare * canvasArea) continue;
            int at = triedCount < tried.Length ? triedCount++ : tried.Length - 1;
            if (at == tried.Length - 1 && triedCount == tried.Length && Core(occluders[tried[at]].Area).Area >= area) continue;
            tried[at] = k;
            for (; at > 0 && Core(occluders[tried[at - 1]].Area).Area < area; at--) (tried[at - 1], tried[at]) = (tried[at], tried[at - 1]);
        }
        if (triedCount == 0) return;
        double best = DrawnPixels() - StripCost * canvasArea;
        int pick = -1;
        foreach (int k in tried[..triedCount])
        {
            BackdropIndex = occluders[k].Index;
            BackdropCore = Core(occluders[k].Area);
            double drawn = DrawnPixels();
            if (drawn < best)
            {
                best = drawn;
                pick = k;
            }
        }
        BackdropIndex = -1;
        if (pick < 0) return;
        ref readonly var f = ref occluders[pick];
        BackdropIndex = f.Index;
        BackdropCore = Core(f.Area);
        var c = FoldAbove(f.Index).Apply(f.Color);
        BackdropColor = new Color(c.R, c.G, c.B, c.A);
    }

    /// <summary>The four strips' draw calls, as a share of the canvas's pixels.</summary>
    private const float StripCost = 0.05f;

    private const int MaxBackdropsTried = 3;

    /// <summary>A fill tried as the backdrop has a core of at least this share of the canvas.</summary>
    private const float MinBackdropShare = 0.1f;

    /// <summary>The draw index of the backdrop, when an opaque fill other than the cover is one; -1 otherwise.</summary>
    public int BackdropIndex { get; private set; } = -1;

    /// <summary>The backdrop's core, in whole pixels: inside all of its rounded rectangle.</summary>
    public Box BackdropCore { get; private set; }

    /// <summary>The colour the frame is cleared to when there is a backdrop: its own, as it is drawn.</summary>
    public Color BackdropColor { get; private set; }

    private Vector2 canvas;

    // The whole pixels inside the rounded rectangle, a pixel clear of its arcs' chords.
    private static Box Core(RoundedArea area)
    {
        var r = area.Rect;
        float m = area.Corner + 1;
        var core = new Box(MathF.Ceiling(r.X + m), MathF.Ceiling(r.Y + m), MathF.Floor(r.X + r.Width - m), MathF.Floor(r.Y + r.Height - m));
        return core.IsEmpty ? Box.Empty : core;
    }

    // Whether the component is folded into a shade above it.
    private bool InShade(int i)
    {
        for (int d = 0; d < shadeCount; d++)
            if (shades[d].Base <= i && i <= shades[d].Index) return true;
        return false;
    }

    // The colour map of the dimmers drawn after index.
    private ColorFold FoldAbove(int i)
    {
        var f = ColorFold.None;
        for (int d = dimmerCount - 1; d >= 0 && dimmers[d].Index > i; d--) f = f.Under(dimmers[d].Color);
        return f;
    }

    /// <summary>
    /// Among <paramref name="node"/>'s shown children, each one opening with a translucent plain fill
    /// (a shade) over exactly the rounded rectangle of an opaque fill before it (the nearest sibling
    /// opening with one, else the node's own first component), everything drawn between lying inside
    /// it: then the shade is not drawn, and the panel and what lies on it take its colour instead.
    /// The panel's outline, outside the shade, keeps its own. Called with <see cref="index"/> at the
    /// first child's first component.
    /// </summary>
    private void FindShade(Node node, CanvasTransform t, Vector2 canvas)
    {
        var children = node.Children;
        // The shades first: finding none, as for most nodes, costs no walk.
        int s = 0;
        for (; s < children.Count; s++)
            if (children[s].ActiveSelf && ShadeArea(children[s], t.Of(children[s])) != null) break;
        if (s == children.Count) return;

        // The panels a shade may lie over: the node's own first component, then each child opening with an opaque fill.
        panels.Clear();
        var components = node.Components;
        if (components.Count > 0 && OpaquePanel(components[0], RectOf(t, node), t, out var ownArea) && !Covers(t.Origin, t.SizeOf(node), canvas))
            panels.Add((-1, index - components.Count, ownArea));
        int childIndex = index;
        for (int c = 0; c < children.Count; c++)
        {
            var child = children[c];
            if (!child.ActiveSelf) continue;
            var tc = t.Of(child);
            // One drawn faded is neither a shade nor a panel; what it draws may still lie between them.
            bool faded = SceneRenderer.FadesOut(child);
            if (!faded && ShadeArea(child, tc) is { } shade)
            {
                // The nearest panel of the shade's own rounded rectangle, after the last shade folded.
                for (int p = panels.Count - 1; p >= 0; p--)
                {
                    var (panel, panelIndex, area) = panels[p];
                    if (!SameArea(shade.Area, area)) continue;
                    if ((shadeCount == 0 || shades[shadeCount - 1].Index < panelIndex) && Between(node, t, panel, c, shade.Area))
                    {
                        Grow(ref shades, shadeCount);
                        shades[shadeCount++] = new Shade(panelIndex, childIndex, ColorFold.None.Under(shade.Color), child);
                    }
                    break;
                }
            }
            else if (!faded && child.Components.Count > 0 && OpaquePanel(child.Components[0], RectOf(tc, child), tc, out var area) &&
                     !Covers(tc.Origin, tc.SizeOf(child), canvas))
                panels.Add((c, childIndex, area));
            childIndex += Count(child);
        }
    }

    private readonly List<(int Child, int Index, RoundedArea Area)> panels = new();

    // Everything drawn between the panel's fill and the shade (child number shadeChild) lies inside the shade.
    private bool Between(Node node, CanvasTransform t, int panel, int shadeChild, RoundedArea area)
    {
        var children = node.Children;
        if (panel == -1)
        {
            var components = node.Components;
            for (int i = 1; i < components.Count; i++)
                if (!Inside(components[i], node, t, area)) return false;
        }
        for (int c = Math.Max(0, panel); c < shadeChild; c++)
            if (!Inside(children[c], t.Of(children[c]), area, skipFirst: c == panel)) return false;
        return true;
    }

    // The components of the shown subtree.
    private static int Count(Node node)
    {
        if (!node.ActiveSelf) return 0;
        int n = node.Components.Count;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) n += Count(children[i]);
        return n;
    }

    // A translucent plain fill first on the node: its area and colour.
    private static (RoundedArea Area, Rgba Color)? ShadeArea(Node node, CanvasTransform t) =>
        node.Components.Count > 0 && node.Components[0] is Image { Sprite: null } shade && shade.Outline is not { A: > 0 } &&
        shade.Color.A is > 0 and < 255
            ? (new RoundedArea(RectOf(t, node), shade.CornerRadius * MathF.Min(t.Scale.X, t.Scale.Y)), shade.Color)
            : null;

    private static bool SameArea(RoundedArea a, RoundedArea b) =>
        MathF.Abs(a.Rect.X - b.Rect.X) < 0.01f && MathF.Abs(a.Rect.Y - b.Rect.Y) < 0.01f &&
        MathF.Abs(a.Rect.Width - b.Rect.Width) < 0.01f && MathF.Abs(a.Rect.Height - b.Rect.Height) < 0.01f &&
        MathF.Abs(a.Corner - b.Corner) < 0.01f;

    // Every pixel of its rounded rectangle opaque: an image's fill (its outline aside), or a button's where it stands.
    private static bool Opaque(Component component, Rectangle rect, CanvasTransform t, out RoundedArea area)
    {
        float unit = MathF.Min(t.Scale.X, t.Scale.Y);
        area = default;
        if (rect.Width <= 0 || rect.Height <= 0) return false;
        switch (component)
        {
            case Image { Sprite: null } image when image.Color.A == 255:
                area = new RoundedArea(rect, image.CornerRadius * unit);
                return true;
            case Button button when button.Color.A == 255:
                // Pressed, a button sinks inside its rectangle.
                if (button.IsPressed && button.Interactable)
                {
                    float inset = MathF.Max(1, MathF.Round(2 * t.Scale.Y));
                    rect = new Rectangle(rect.X + inset, rect.Y + inset, rect.Width - 2 * inset, rect.Height - 2 * inset);
                }
                area = new RoundedArea(rect, button.CornerRadius * unit);
                return rect.Width > 0 && rect.Height > 0;
            default:
                return false;
        }
    }

    // Drawn exactly over its node's rounded rectangle: an image (its outline, outside, keeps its colour),
    // or a button neither pressed (it sinks) nor hovered (it is framed).
    private static bool OpaquePanel(Component component, Rectangle rect, CanvasTransform t, out RoundedArea area)
    {
        area = default;
        return component switch
        {
            Image => Opaque(component, rect, t, out area),
            Button button => !(button.IsPressed && button.Interactable) && !SceneRenderer.ShowsHover(button) && Opaque(component, rect, t, out area),
            _ => false,
        };
    }

    /// <summary>Whether everything the node and its shown children draw lies inside <paramref name="area"/>.</summary>
    private bool Inside(Node node, CanvasTransform t, RoundedArea area, bool skipFirst)
    {
        if (!node.ActiveSelf) return true;
        var components = node.Components;
        for (int i = skipFirst ? 1 : 0; i < components.Count; i++)
            if (!Inside(components[i], node, t, area)) return false;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (!Inside(children[i], t.Of(children[i]), area, skipFirst: false)) return false;
        return true;
    }

    private bool Inside(Component component, Node node, CanvasTransform t, RoundedArea area)
    {
        var rect = RectOf(t, node);
        switch (component)
        {
            case Image image:
                if (image.Outline is { A: > 0 }) return false;
                return image.Color.A == 0 || area.Holds(rect.X, rect.Y, rect.X + rect.Width, rect.Y + rect.Height);
            case Button button:
                return !SceneRenderer.ShowsHover(button) && area.Holds(rect.X, rect.Y, rect.X + rect.Width, rect.Y + rect.Height);
            case Label label:
            {
                float em = labelLines.EmFor(label, node.Size, t.Scale.Y);
                if (string.IsNullOrEmpty(label.Text) || em < 1 || label.Color.A == 0) return true;
                var box = SceneRenderer.TextBox(label, rect, em, labelLines.Of(label, rect.Width, em));
                if (box.Width <= 0) return true;
                // A glyph's ink may pass its em box a little.
                float m = em / 4;
                return area.Holds(box.X - m, box.Y - m, box.X + box.Width + m, box.Y + box.Height + m);
            }
            case VectorImage picture:
                if (picture.Opacity <= 0 || rect.Width <= 0 || rect.Height <= 0) return true;
                var b = PictureBounds(picture, rect);
                return b.IsEmpty || area.Holds(b.X0, b.Y0, b.X1, b.Y1);
            case Slider or LineRenderer:
                return false;
            default:
                return true;
        }
    }

    // The shapes' bounds, a pixel more all round.
    private static Box PictureBounds(VectorImage picture, Rectangle rect)
    {
        var origin = new Vector2(rect.X, rect.Y);
        var size = new Vector2(rect.Width, rect.Height);
        float unit = MathF.Min(rect.Width, rect.Height);
        var box = Box.Empty;
        foreach (ref readonly var s in picture.Shapes.AsSpan())
        {
            var a = origin + s.A * size;
            switch (s.Kind)
            {
                case ShapeKind.Circle or ShapeKind.Ring:
                    box = box.Union(Box.Around(a, s.Size * unit));
                    break;
                case ShapeKind.RoundRect:
                    box = box.Union(a).Union(a + s.B * size);
                    break;
                case ShapeKind.Line:
                    float half = MathF.Max(1, s.Thickness * unit) / 2;
                    box = box.Union(Box.Around(a, half)).Union(Box.Around(origin + s.B * size, half));
                    break;
                case ShapeKind.Triangle:
                    box = box.Union(a).Union(origin + s.B * size).Union(origin + s.C * size);
                    break;
                default:
                    // A shape this does not know: as if it covered the canvas, so nothing is taken to lie over it.
                    return new Box(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 4, float.MaxValue / 4);
            }
        }
        return box.IsEmpty ? box : box.Grown(1);
    }

    private static Rectangle RectOf(CanvasTransform t, Node node) => new(t.Origin, t.SizeOf(node));

    private static bool Covers(Vector2 origin, Vector2 size, Vector2 canvas) =>
        origin.X <= 0 && origin.Y <= 0 && origin.X + size.X >= canvas.X && origin.Y + size.Y >= canvas.Y;

    // ---- drawing by the plan ----

    /// <summary>
    /// Before a walk that draws: back to the first node, the dimmers all to come. The walk draws the
    /// components from index <paramref name="from"/> to <paramref name="to"/> that reach into
    /// <paramref name="within"/> (the whole canvas when null); the rest it goes past.
    /// </summary>
    public void BeginDraw(int from = 0, int to = int.MaxValue, Box? within = null)
    {
        index = visit = 0;
        nextDimmer = nextShade = 0;
        shadeFold = ColorFold.None;
        atPanel = false;
        drawFrom = from;
        drawTo = to;
        this.within = within ?? Box.Empty;
        SetFold();
    }

    private int drawFrom, drawTo;
    private Box within;

    /// <summary>
    /// At a shown node, in draw order: whether its whole subtree is left out (hidden, or outside
    /// this walk's part of the frame); then the walk goes past it, <see cref="Index"/> with it.
    /// </summary>
    public bool Skips()
    {
        int v = visit++;
        ref readonly var s = ref spans[v];
        if (!hiddenNode[v] && s.First <= drawTo && s.First + s.Components > drawFrom && (within.IsEmpty || s.Bounds.Intersects(within)))
            return false;
        index += s.Components;
        visit = v + s.Nodes;
        return true;
    }

    /// <summary>The draw index of the next component.</summary>
    public int Index => index;

    /// <summary>
    /// Whether the next component is drawn (then <see cref="Paint"/> gives its colours); the walk
    /// moves past it either way.
    /// </summary>
    public bool Draws()
    {
        int i = index++;
        // The dimmers passed, this one among them: the colours beneath the rest.
        bool passed = false, isDimmer = false;
        while (nextDimmer < dimmerCount && dimmers[nextDimmer].Index <= i)
        {
            isDimmer = dimmers[nextDimmer].Index == i;
            nextDimmer++;
            passed = true;
        }
        if (passed) SetFold();
        if (isDimmer) return false;
        while (nextShade < shadeCount && shades[nextShade].Index < i) nextShade++;
        shadeFold = ColorFold.None;
        atPanel = false;
        if (nextShade < shadeCount)
        {
            ref readonly var shade = ref shades[nextShade];
            if (shade.Index == i) return false;
            if (i >= shade.Base)
            {
                shadeFold = shade.Fold;
                atPanel = i == shade.Base;
            }
        }
        FillShown = !fillHidden[i];
        OutlineShown = !outlineHidden[i];
        Flat = flat[i] ? flatColors[i] : null;
        return i > CoverIndex && !hidden[i] && i >= drawFrom && i <= drawTo && (within.IsEmpty || inks[i].Intersects(within));
    }

    /// <summary>Whether the fill of the component <see cref="Draws"/> let through is drawn: not where a later opaque fill hides it and only its outline shows.</summary>
    public bool FillShown { get; private set; }

    /// <summary>Whether its outline is drawn: not where a later opaque outline of the same rounded rectangle draws the same pixels over it.</summary>
    public bool OutlineShown { get; private set; }

    /// <summary>The opaque colour a translucent fill over the canvas's colour alone is drawn in (see <see cref="Flatten"/>); null for the rest.</summary>
    public Rgba? Flat { get; private set; }

    // The colour map of the dimmers still to come.
    private void SetFold()
    {
        fold = ColorFold.None;
        for (int i = dimmerCount - 1; i >= nextDimmer; i--) fold = fold.Under(dimmers[i].Color);
    }

    /// <summary>The full-canvas dimmers drawn above the component being drawn.</summary>
    public int DimmersAbove => dimmerCount - nextDimmer;

    /// <summary>The colour to draw with: the shade and the dimmers above folded in.</summary>
    public Color Paint(Rgba c)
    {
        var f = fold.Apply(shadeFold.Apply(c));
        return new Color(f.R, f.G, f.B, f.A);
    }

    /// <summary>An outline's colour: the panel's own lies outside its shade, and only the dimmers fold into it.</summary>
    public Color PaintOutline(Rgba c)
    {
        if (!atPanel) return Paint(c);
        var f = fold.Apply(c);
        return new Color(f.R, f.G, f.B, f.A);
    }

    /// <summary>The canvas's colour under everything: the cover's, or the background, the dimmers folded in.</summary>
    public Color Canvas(Rgba background)
    {
        var f = fold.Apply(CoverIndex >= 0 ? CoverColor : background);
        return new Color(f.R, f.G, f.B, f.A);
    }

}

/// <summary>A rounded rectangle as the renderer fills it: the radius no more than half the shorter side.</summary>
internal readonly record struct RoundedArea(Rectangle Rect, float Radius)
{
    public float Corner => Radius < 0.5f ? 0 : MathF.Min(Radius, MathF.Min(Rect.Width, Rect.Height) / 2);

    /// <summary>Whether the box lies inside, a pixel and a half clear of each corner's arc (drawn as chords).</summary>
    public bool Holds(float x0, float y0, float x1, float y1)
    {
        const float eps = 0.01f;
        if (x0 < Rect.X - eps || y0 < Rect.Y - eps || x1 > Rect.X + Rect.Width + eps || y1 > Rect.Y + Rect.Height + eps) return false;
        float r = Corner;
        if (r <= 0) return true;
        // The shape is convex: the box is inside when its corners are.
        return Near(x0, y0, r) && Near(x1, y0, r) && Near(x0, y1, r) && Near(x1, y1, r);
    }

    // A point of the rectangle: inside the shape along its straight edges, and near a corner within its arc.
    private bool Near(float x, float y, float r)
    {
        float dx = MathF.Max(0, MathF.Max(Rect.X + r - x, x - (Rect.X + Rect.Width - r)));
        float dy = MathF.Max(0, MathF.Max(Rect.Y + r - y, y - (Rect.Y + Rect.Height - r)));
        if (dx == 0 || dy == 0) return true;
        float reach = MathF.Max(0, r - 1.5f);
        return dx * dx + dy * dy <= reach * reach;
    }
}

/// <summary>An axis-aligned box of pixels; empty when nothing lies in it.</summary>
internal readonly record struct Box(float X0, float Y0, float X1, float Y1)
{
    public float Area => IsEmpty ? 0 : (X1 - X0) * (Y1 - Y0);

    public bool Intersects(Box b) => !IsEmpty && !b.IsEmpty && X0 < b.X1 && b.X0 < X1 && Y0 < b.Y1 && b.Y0 < Y1;

    public bool Contains(Box b) => !IsEmpty && !b.IsEmpty && X0 <= b.X0 && Y0 <= b.Y0 && X1 >= b.X1 && Y1 >= b.Y1;

    public Box Intersect(Box b)
    {
        var r = new Box(MathF.Max(X0, b.X0), MathF.Max(Y0, b.Y0), MathF.Min(X1, b.X1), MathF.Min(Y1, b.Y1));
        return r.X0 >= r.X1 || r.Y0 >= r.Y1 ? Empty : r;
    }

    /// <summary>Out to whole pixels.</summary>
    public Box Snapped() => IsEmpty ? this : new(MathF.Floor(X0), MathF.Floor(Y0), MathF.Ceiling(X1), MathF.Ceiling(Y1));

    public Rectangle ToRectangle() => new(X0, Y0, X1 - X0, Y1 - Y0);

    public static readonly Box Empty = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);

    public bool IsEmpty => X0 > X1 || Y0 > Y1;

    public static Box Of(Rectangle r) => r.Width <= 0 || r.Height <= 0 ? Empty : new(r.X, r.Y, r.X + r.Width, r.Y + r.Height);

    public static Box Around(Vector2 p, float by) => new(p.X - by, p.Y - by, p.X + by, p.Y + by);

    public Box Union(Box b) => b.IsEmpty ? this : IsEmpty ? b : new(MathF.Min(X0, b.X0), MathF.Min(Y0, b.Y0), MathF.Max(X1, b.X1), MathF.Max(Y1, b.Y1));

    public Box Union(Vector2 p) => Union(new Box(p.X, p.Y, p.X, p.Y));

    public Box Grown(float by) => IsEmpty ? this : new(X0 - by, Y0 - by, X1 + by, Y1 + by);
}
