using System.Numerics;

namespace Tessivar.Engine;

/// <summary>A polyline in the node's coordinates, its width going from start to end.</summary>
public sealed class LineRenderer : Widget
{
    private Vector2[] points = Array.Empty<Vector2>();

    public LineRenderer() => BlocksInput = false;

    public float StartWidth { get; set; } = 2;

    public float EndWidth { get; set; } = 2;

    public Rgba Color { get; set; } = Rgba.White;

    public int PositionCount
    {
        get => points.Length;
        set
        {
            if (value < 0) value = 0;
            if (value != points.Length) Array.Resize(ref points, value);
        }
    }

    public void SetPosition(int index, Vector2 point)
    {
        if ((uint)index >= (uint)points.Length)
        {
            Log.Error($"line point {index} outside 0..{points.Length - 1}");
            return;
        }
        points[index] = point;
    }

    public Vector2 GetPosition(int index) => points[index];

    public ReadOnlySpan<Vector2> Points => points;
}
