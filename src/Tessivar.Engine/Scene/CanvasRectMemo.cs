using System.Numerics;

namespace Tessivar.Engine;

/// <summary>
/// A node's rectangle on the canvas (<see cref="Node.WorldRect"/>), worked out again only once
/// something in its scene has moved (<see cref="Scene.GeometryChangeCount"/>): for a component that
/// asks at every frame or every hit, while its nodes stand still. Keyed on the node it was asked
/// for, so a copy made by a clone works its own out.
/// </summary>
public struct CanvasRectMemo
{
    private Node? node;
    private Scene? scene;
    private long at;
    private Vector2 min;
    private Vector2 size;

    public (Vector2 Min, Vector2 Size) Of(Node n)
    {
        var s = n.Scene;
        if (s == null) return n.WorldRect();
        if (!ReferenceEquals(n, node) || !ReferenceEquals(s, scene) || at != s.GeometryChangeCount)
        {
            (min, size) = n.WorldRect();
            node = n;
            scene = s;
            at = s.GeometryChangeCount;
        }
        return (min, size);
    }

    /// <summary>The centre of the node's rectangle, as <see cref="Node.WorldCenter"/> works it out.</summary>
    public Vector2 CenterOf(Node n)
    {
        var (m, s) = Of(n);
        return m + s / 2;
    }
}
