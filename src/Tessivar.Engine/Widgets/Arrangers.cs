using System.Numerics;

namespace Tessivar.Engine;

// Components that arrange or animate the widgets of a subtree, for any screen.

/// <summary>
/// Places the shown children of its node in rows of equal cells, in child order, the way a list
/// reads; hidden children take no cell. <see cref="empty"/> shows while no child is shown.
/// </summary>
public sealed class GridArranger : Component
{
    public int columns = 1;
    public Vector2 cell;
    public Vector2 gap;
    public Node? empty;

    /// <summary>Where the <paramref name="index"/>-th shown child goes, relative to the grid's node.</summary>
    public Vector2 CellOrigin(int index)
    {
        int col = index % columns, row = index / columns;
        return new Vector2(col * (cell.X + gap.X), row * (cell.Y + gap.Y));
    }

    protected internal override UpdateReach UpdateReach => UpdateReach.Follows;

    protected override void Update() => Arrange();

    /// <summary>Places the children now; for a screen that has just added some, so the frame drawn next shows them in place.</summary>
    public void Arrange()
    {
        var children = Node.Children;
        int shown = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            child.Position = CellOrigin(shown);
            shown++;
        }
        empty?.SetActive(shown == 0);
    }
}

/// <summary>Swings an image's colour back and forth, so a sign catches the eye. Only the colour changes.</summary>
public sealed class ColorPulse : Component
{
    public Image? target;
    public Rgba from;
    public Rgba to;
    public float period = 1f;

    protected internal override UpdateReach UpdateReach => UpdateReach.Picture;

    protected override void Update()
    {
        if (target == null || period <= 0) return;
        float phase = Clock.RealtimeSinceStartup * (2 * MathF.PI / period);
        target.Color = from.Lerp(to, 0.5f - 0.5f * MathF.Cos(phase));
    }
}

/// <summary>
/// Sets its shown children side by side from its left edge, as a row of clones arrives at the
/// row's origin. It only moves a child whose place changed.
/// </summary>
public sealed class SlotRow : Component
{
    public float Gap;

    protected override void OnEnable() => Arrange();

    protected internal override UpdateReach UpdateReach => UpdateReach.Follows;

    protected override void Update() => Arrange();

    private void Arrange()
    {
        float x = 0;
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            var place = new Vector2(x, 0);
            if (child.Position != place) child.Position = place;
            x += child.Size.X + Gap;
        }
    }
}

/// <summary>
/// Keeps its node's origin on the canvas origin wherever its parent stands, so a line renderer on
/// the node takes canvas positions as they are. Our screens never scale a node.
/// </summary>
public sealed class CanvasOrigin : Component
{
    // The parent's place, asked every frame the node is shown; it moves seldom.
    private CanvasRectMemo parentRect;

    protected override void OnEnable() => Pin();

    protected internal override UpdateReach UpdateReach => UpdateReach.Follows;

    protected override void Update() => Pin();

    private void Pin()
    {
        var parent = Node.Parent;
        if (parent == null) return;
        var place = -parentRect.Of(parent).Min;
        if (Node.Position != place) Node.Position = place;
    }
}
