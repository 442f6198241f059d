using System.Numerics;

namespace Tessivar.Desktop.Window;

/// <summary>A line's points as the rasteriser can tell them apart.</summary>
internal static class Polyline
{
    /// <summary>How far, in pixels, a point may lie from the line drawn without it.</summary>
    public const float Tolerance = 0.25f;

    /// <summary>The longest run of points one segment stands for.</summary>
    public const int MaxRun = 32;

    /// <summary>
    /// Puts on screen (at <paramref name="origin"/> + point × <paramref name="scale"/>) into
    /// <paramref name="kept"/> the points that change the drawn line, with how far along the line
    /// each lies (in the line's own units) in <paramref name="alongs"/>, and returns how many. A point
    /// within a quarter of a pixel of the straight segment past it adds only triangles: a chart of a
    /// day's minutes has four points to a pixel. The first and the last point always stay.
    /// </summary>
    public static int Simplify(ReadOnlySpan<Vector2> points, Vector2 origin, Vector2 scale, Span<Vector2> kept, Span<float> alongs)
    {
        kept[0] = origin + points[0] * scale;
        alongs[0] = 0;
        int count = 1, from = 0;
        float along = 0;
        for (int i = 1; i < points.Length; i++)
        {
            along += Vector2.Distance(points[i - 1], points[i]);
            if (i == points.Length - 1 || !Straight(points, origin, scale, from, i + 1))
            {
                kept[count] = origin + points[i] * scale;
                alongs[count++] = along;
                from = i;
            }
        }
        return count;
    }

    // Whether every point strictly between two lies near the segment joining them, on screen; a long run is cut short.
    private static bool Straight(ReadOnlySpan<Vector2> points, Vector2 origin, Vector2 scale, int from, int to)
    {
        if (to - from > MaxRun) return false;
        var a = origin + points[from] * scale;
        var d = origin + points[to] * scale - a;
        float length = d.Length();
        if (length < 1e-4f) return false;
        for (int i = from + 1; i < to; i++)
        {
            var p = origin + points[i] * scale - a;
            // Off the segment's ends is not near it.
            float t = Vector2.Dot(p, d) / (length * length);
            if (t < 0 || t > 1 || MathF.Abs(p.X * d.Y - p.Y * d.X) / length > Tolerance) return false;
        }
        return true;
    }
}
