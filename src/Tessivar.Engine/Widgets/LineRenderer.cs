using System.Numerics;

namespace Tessivar.Engine;

/// <summary>A polyline in the node's coordinates, its width going from start to end.</summary>
public sealed class LineRenderer : Widget
{
    private Vector2[] points = Array.Empty<Vector2>();

    public LineRenderer() => BlocksInput = false;

    public float StartWidth { get; set => VisibleChanges.Set(ref field, value); } = 2;

    public float EndWidth { get; set => VisibleChanges.Set(ref field, value); } = 2;

    public Rgba Color { get; set => VisibleChanges.Set(ref field, value); } = Rgba.White;

    public int PositionCount
    {
        get => points.Length;
        set
        {
            if (value < 0) value = 0;
            if (value == points.Length) return;
            Array.Resize(ref points, value);
            VisibleChanges.Note();
        }
    }

    public void SetPosition(int index, Vector2 point)
    {
        if ((uint)index >= (uint)points.Length)
        {
            Log.Error($"line point {index} outside 0..{points.Length - 1}");
            return;
        }
        if (points[index] == point) return;
        points[index] = point;
        VisibleChanges.Note();
    }

    public Vector2 GetPosition(int index) => points[index];

    public ReadOnlySpan<Vector2> Points => points;
}
