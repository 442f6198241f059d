using System.Numerics;

namespace Tessivar.Engine;

/// <summary>
/// Where a node's local space lies on the canvas (or on the screen, for a renderer that starts
/// from its view): the origin of its top-left corner and the scale of its units. The one place
/// that says how a child's rectangle follows from its parent's; walks carry it down the tree.
/// </summary>
public readonly record struct CanvasTransform(Vector2 Origin, Vector2 Scale)
{
    public static readonly CanvasTransform Identity = new(Vector2.Zero, Vector2.One);

    /// <summary>The transform of <paramref name="node"/>, a child of the node this one belongs to.</summary>
    public CanvasTransform Of(Node node) => new(Origin + node.Position * Scale, Scale * node.Scale);

    /// <summary>The node's own size in these units.</summary>
    public Vector2 SizeOf(Node node) => node.Size * Scale;
}
