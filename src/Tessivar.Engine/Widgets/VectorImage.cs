using System.Numerics;

namespace Tessivar.Engine;

public enum ShapeKind { Circle, Ring, RoundRect, Line, Triangle }

/// <summary>
/// One primitive of a drawn picture, in coordinates from 0 to 1 across the node's rectangle
/// (lengths such as a radius or a thickness are fractions of its shorter side).
/// </summary>
public readonly record struct Shape(ShapeKind Kind, Vector2 A, Vector2 B, Vector2 C, float Size, float Thickness, Rgba Color)
{
    public static Shape Circle(float cx, float cy, float radius, Rgba color) =>
        new(ShapeKind.Circle, new(cx, cy), default, default, radius, 0, color);

    public static Shape Ring(float cx, float cy, float radius, float thickness, Rgba color) =>
        new(ShapeKind.Ring, new(cx, cy), default, default, radius, thickness, color);

    /// <summary>A rectangle from (x, y) of size (w, h) with corners of the given radius.</summary>
    public static Shape Rect(float x, float y, float w, float h, Rgba color, float radius = 0) =>
        new(ShapeKind.RoundRect, new(x, y), new(w, h), default, radius, 0, color);

    public static Shape Line(float x1, float y1, float x2, float y2, float thickness, Rgba color) =>
        new(ShapeKind.Line, new(x1, y1), new(x2, y2), default, 0, thickness, color);

    public static Shape Triangle(float x1, float y1, float x2, float y2, float x3, float y3, Rgba color) =>
        new(ShapeKind.Triangle, new(x1, y1), new(x2, y2), new(x3, y3), 0, 0, color);
}

/// <summary>A picture drawn from a few primitives, so the game needs no image files. It lets presses through.</summary>
public sealed class VectorImage : Widget
{
    public VectorImage() => BlocksInput = false;

    public Shape[] Shapes { get; set => VisibleChanges.Set(ref field, value, AttachedNode); } = Array.Empty<Shape>();

    /// <summary>From 0 (invisible) to 1; a locked state draws its icon faded.</summary>
    public float Opacity { get; set => VisibleChanges.Set(ref field, value, AttachedNode); } = 1;
}
