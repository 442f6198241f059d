using System.Numerics;

namespace Tessivar.Engine;

/// <summary>A polyline in the node's coordinates, its width going from start to end.</summary>
public sealed class LineRenderer : Widget
{
    // The array only grows: a line that comes and goes every frame (an attack) keeps its room.
    private Vector2[] points = Array.Empty<Vector2>();
    private int count;

    public LineRenderer() => BlocksInput = false;

    public float StartWidth { get; set => VisibleChanges.Set(ref field, value, AttachedNode); } = 2;

    public float EndWidth { get; set => VisibleChanges.Set(ref field, value, AttachedNode); } = 2;

    public Rgba Color { get; set => VisibleChanges.Set(ref field, value, AttachedNode); } = Rgba.White;

    /// <summary>The area between the line and its node's bottom edge, filled in this colour (a chart's area); none when transparent.</summary>
    public Rgba FillBelow { get; set => VisibleChanges.Set(ref field, value, AttachedNode); } = Rgba.Transparent;

    public int PositionCount
    {
        get => count;
        set
        {
            if (value < 0) value = 0;
            if (value == count) return;
            if (value > points.Length) Array.Resize(ref points, value);
            // Points dropped and taken back read as new ones, as after a resize.
            if (value > count) Array.Clear(points, count, value - count);
            count = value;
            VisibleChanges.Note(AttachedNode);
        }
    }

    public void SetPosition(int index, Vector2 point)
    {
        if ((uint)index >= (uint)count)
        {
            Log.Error($"line point {index} outside 0..{count - 1}");
            return;
        }
        if (points[index] == point) return;
        points[index] = point;
        VisibleChanges.Note(AttachedNode);
    }

    public Vector2 GetPosition(int index) => (uint)index < (uint)count ? points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public ReadOnlySpan<Vector2> Points => points.AsSpan(0, count);
}
