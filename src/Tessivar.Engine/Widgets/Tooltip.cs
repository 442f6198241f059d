using System.Numerics;

namespace Tessivar.Engine;

/// <summary>
/// What a node's tooltip says. Put it on the node whose rectangle is the target: a pointer over
/// any of its widgets finds it, and the tooltip stands beside that rectangle. The game writes the
/// lines; the tooltip asks again only when <see cref="Stamp"/> changes, so a tooltip that stays
/// up builds no text.
/// </summary>
public abstract class TooltipSource : Component
{
    /// <summary>A number that changes whenever the lines would: cheap, allocation-free, called every frame it shows.</summary>
    public abstract int Stamp();

    /// <summary>Writes the lines; false when the target has nothing to say in its present state.</summary>
    public abstract bool Describe(TooltipText text);
}

/// <summary>The lines of one tooltip: a title, then up to <see cref="Tooltip.MaxLines"/> − 1 more.</summary>
public sealed class TooltipText
{
    private readonly string[] lines;
    private readonly Rgba?[] colors;

    internal TooltipText(int max)
    {
        lines = new string[max];
        colors = new Rgba?[max];
    }

    public int Count { get; private set; }

    public string this[int i] => i < Count ? lines[i] : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>The colour a line asked for; null for the tooltip's own.</summary>
    public Rgba? ColorOf(int i) => i < Count ? colors[i] : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>Adds a line; the first is the title. Lines beyond the room are dropped.</summary>
    public void Add(string line, Rgba? color = null)
    {
        if (Count == lines.Length) return;
        lines[Count] = line;
        colors[Count] = color;
        Count++;
    }

    internal void Clear()
    {
        Array.Clear(lines);
        Array.Clear(colors);
        Count = 0;
    }
}

/// <summary>
/// One tooltip for the whole scene. It shows for the <see cref="TooltipSource"/> under the pointer
/// after <see cref="Delay"/> seconds of rest, and at once for <see cref="Focus"/> (the keyboard's
/// target). It stands beside its target, inside the canvas and never under the pointer; it goes
/// when the pointer leaves, presses, or something opens over the target. A target counts once the
/// pointer has moved onto or over it: a pointer resting where a window or a panel opens raises
/// nothing until it moves, as on the desktop. Its widgets let presses
/// through, so it never takes a click. The loop calls <see cref="Track"/> once a frame, after the
/// updates, so it sees what the frame opened.
/// </summary>
public sealed class Tooltip : Component
{
    public const int MaxLines = 8;

    /// <summary>Seconds the pointer rests on a target before its tooltip shows.</summary>
    public float Delay = 0.45f;

    /// <summary>Gap between the target and the tooltip, and the least distance from the canvas edge.</summary>
    public float Gap = 8;

    public float Padding = 12;
    public float TitleSize = 20;
    public float LineSize = 18;
    public float LineSpacing = 1.4f;
    public Rgba TitleColor = Rgba.White;
    public Rgba LineColor = Rgba.White;

    /// <summary>The background; its node is the tooltip's own. It must let presses through.</summary>
    public Image? background;

    /// <summary>One label per line, children of the tooltip's node; the first is the title.</summary>
    public Label[] labels = Array.Empty<Label>();

    /// <summary>Width of a text in canvas units at a font size; the window's font may be narrower, never wider.</summary>
    public Func<string, float, float> measure = TextWidth.Estimate;

    private readonly TooltipText text = new(MaxLines);
    private TooltipSource? target;
    // The source under the pointer, and whether the pointer has moved since it came there.
    private TooltipSource? under;
    private bool armed;
    private Vector2 lastPosition;
    private bool pointerSeen;
    private float restingSince;
    private bool shown;
    private int shownStamp;
    private Vector2 size;

    /// <summary>
    /// A target shown at once while no pointer rests on another; when null, the scene's keyboard
    /// focus (while its ring shows) is the target, through the nearest source at or above it.
    /// </summary>
    public Node? Focus { get; set; }

    /// <summary>The target whose tooltip is up, or null.</summary>
    public TooltipSource? Showing => shown ? target : null;

    /// <summary>The tooltip's rectangle on the canvas while it shows.</summary>
    public (Vector2 Min, Vector2 Size) Rect => (Node.Position, size);

    /// <summary>Once a frame: finds the target, shows, refreshes, places or hides the tooltip.</summary>
    /// <summary>Nothing shown or waiting to show, and nothing for the keyboard or the pointer to follow: tracking changes nothing.</summary>
    internal bool IsIdle(Scene scene) =>
        target == null && !shown && under == null && !pointerSeen && Focus == null && !(scene.FocusVisible && scene.Focused != null);

    public void Track(Scene scene, PointerState pointer)
    {
        bool fromPointer = true;
        var found = Hovered(scene, pointer);
        var focus = Focus ?? (scene.FocusVisible ? scene.Focused?.Node : null);
        if (found == null && focus != null && Uncovered(scene, focus))
        {
            found = SourceAbove(focus);
            fromPointer = false;
        }
        float now = Clock.RealtimeSinceStartup;
        if (found != target || (fromPointer && pointer.IsDown))
        {
            target = found;
            restingSince = now;
            Hide();
        }
        if (target == null || !target.IsActiveAndEnabled) { Hide(); return; }
        if (fromPointer && (pointer.IsDown || now - restingSince < Delay)) return;

        int stamp = target.Stamp();
        if (!shown || stamp != shownStamp)
        {
            text.Clear();
            if (!target.Describe(text) || text.Count == 0) { Hide(); return; }
            shownStamp = stamp;
            Fill();
            if (!shown)
            {
                shown = true;
                Node.SetActive(true);
                Node.SetAsLastSibling();
            }
        }
        Place(scene.CanvasSize, target.Node.WorldRect(), pointer);
    }

    private void Hide()
    {
        shown = false;
        Node.SetActive(false);
    }

    // The source under the pointer once the pointer has moved onto or over it.
    private TooltipSource? Hovered(Scene scene, PointerState pointer)
    {
        if (!pointer.IsPresent)
        {
            pointerSeen = false;
            under = null;
            return null;
        }
        bool moved = pointerSeen && pointer.Position != lastPosition;
        pointerSeen = true;
        lastPosition = pointer.Position;
        var source = SourceAt(scene, pointer.Position);
        if (source != under)
        {
            under = source;
            armed = moved;
        }
        else if (moved) armed = true;
        return armed ? under : null;
    }

    // The nearest source at or above the widget a press at the point would reach.
    private static TooltipSource? SourceAt(Scene scene, Vector2 point) => SourceAbove(scene.HitTest(point));

    private static TooltipSource? SourceAbove(Node? node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var source = n.GetComponent<TooltipSource>();
            if (source != null) return source;
        }
        return null;
    }

    // Shown, and what a press at its centre would reach lies inside it: nothing has opened over it.
    private static bool Uncovered(Scene scene, Node node)
    {
        if (!node.ActiveInHierarchy) return false;
        for (var n = scene.HitTest(node.WorldCenter()); n != null; n = n.Parent)
            if (n == node) return true;
        return false;
    }

    // Writes the lines into the labels and sizes the box around them.
    private void Fill()
    {
        // Room for the text as the player's text size grows it, so it grows the whole way.
        float grow = Node.Scene?.TextScale ?? 1;
        // No wider than the canvas holds beside its margins: a longer line takes more lines.
        float widest = (Node.Scene?.CanvasSize.X ?? float.PositiveInfinity) - 2 * Gap - 2 * Padding;
        float y = Padding, width = 0;
        for (int i = 0; i < labels.Length; i++)
        {
            var label = labels[i];
            bool used = i < text.Count;
            label.Node.SetActive(used);
            if (!used) continue;
            float fontSize = i == 0 ? TitleSize : LineSize;
            label.Text = text[i];
            label.FontSize = fontSize;
            label.Color = text.ColorOf(i) ?? (i == 0 ? TitleColor : LineColor);
            label.Align = TextAlign.Left;
            float w = MathF.Ceiling(measure(text[i], fontSize * grow));
            int rows = w > widest ? (int)MathF.Ceiling(w / widest) : 1;
            label.Wrap = rows > 1;
            float h = MathF.Ceiling(fontSize * grow * LineSpacing) * rows;
            label.Node.Position = new Vector2(Padding, y);
            label.Node.Size = new Vector2(0, h); // the width follows below, once the widest line is known
            width = MathF.Max(width, MathF.Min(w, widest));
            y += h;
        }
        for (int i = 0; i < text.Count && i < labels.Length; i++)
            labels[i].Node.Size = new Vector2(width, labels[i].Node.Size.Y);
        size = new Vector2(width + 2 * Padding, y + Padding);
        Node.Size = size;
    }

    /// <summary>
    /// Right of the target, else left, below, above: the first that fits the canvas and keeps clear of
    /// the target; else the first that, pushed inside the canvas, still keeps clear of it (a wide tip
    /// below a card at the canvas' edge); else the first, pushed inside, that keeps clear of the pointer.
    /// </summary>
    private void Place(Vector2 canvas, (Vector2 Min, Vector2 Size) rect, PointerState pointer)
    {
        var (min, tsize) = rect;
        var max = min + tsize;
        float midY = min.Y + tsize.Y / 2 - size.Y / 2, midX = min.X + tsize.X / 2 - size.X / 2;
        Span<Vector2> tries = stackalloc Vector2[]
        {
            new(max.X + Gap, midY),
            new(min.X - Gap - size.X, midY),
            new(midX, max.Y + Gap),
            new(midX, min.Y - Gap - size.Y),
        };
        Vector2 chosen = Clamp(tries[0], canvas);
        bool found = false;
        for (int i = 0; i < tries.Length && !found; i++)
        {
            var p = Clamp(tries[i], canvas);
            if (p == tries[i] && !Overlaps(p, size, min, max)) { chosen = p; found = true; }
        }
        for (int i = 0; i < tries.Length && !found; i++)
        {
            var p = Clamp(tries[i], canvas);
            if (!Overlaps(p, size, min, max)) { chosen = p; found = true; }
        }
        for (int i = 0; i < tries.Length && !found; i++)
        {
            var p = Clamp(tries[i], canvas);
            if (!pointer.IsPresent || !Inside(pointer.Position, p, size)) { chosen = p; found = true; }
        }
        Node.Position = chosen;
    }

    private Vector2 Clamp(Vector2 p, Vector2 canvas) => new(
        Math.Clamp(p.X, Gap, MathF.Max(Gap, canvas.X - Gap - size.X)),
        Math.Clamp(p.Y, Gap, MathF.Max(Gap, canvas.Y - Gap - size.Y)));

    private static bool Overlaps(Vector2 p, Vector2 s, Vector2 min, Vector2 max) =>
        p.X < max.X && p.X + s.X > min.X && p.Y < max.Y && p.Y + s.Y > min.Y;

    private static bool Inside(Vector2 q, Vector2 p, Vector2 s) =>
        q.X >= p.X && q.Y >= p.Y && q.X < p.X + s.X && q.Y < p.Y + s.Y;
}

/// <summary>Text width without a font at hand, for sizing boxes around text.</summary>
public static class TextWidth
{
    /// <summary>
    /// Ideographs and full-width signs take a whole em, digits 0.58, a space 0.3 and everything else
    /// 0.6 em: at least what the bundled font needs, with its pixel rounding at any window scale, so
    /// a box sized by it never clips a line.
    /// </summary>
    public static float Estimate(string text, float fontSize)
    {
        float ems = 0;
        foreach (char c in text)
        {
            if (char.IsLowSurrogate(c)) continue;
            ems += c >= 0x2E80 || char.IsHighSurrogate(c) ? 1f : c == ' ' ? 0.3f : char.IsAsciiDigit(c) ? 0.58f : 0.6f;
        }
        return ems * fontSize;
    }
}
