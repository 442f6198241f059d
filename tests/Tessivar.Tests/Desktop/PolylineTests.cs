using System.Numerics;
using Tessivar.Desktop.Window;

namespace Tessivar.Tests.Desktop;

/// <summary>A line is drawn through the points the rasteriser can tell apart, no farther than a quarter of a pixel from every point it was given.</summary>
public sealed class PolylineTests
{
    private static (Vector2[] Kept, float[] Alongs) Simplify(Vector2[] points, float scale = 1)
    {
        var kept = new Vector2[points.Length];
        var alongs = new float[points.Length];
        int n = Polyline.Simplify(points, new Vector2(100, 50), new Vector2(scale), kept, alongs);
        return (kept[..n], alongs[..n]);
    }

    private static float DistanceToLine(Vector2 p, Vector2[] line)
    {
        float best = float.MaxValue;
        for (int i = 1; i < line.Length; i++)
        {
            var d = line[i] - line[i - 1];
            float t = d.LengthSquared() < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(p - line[i - 1], d) / d.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, line[i - 1] + t * d));
        }
        return best;
    }

    [Fact]
    public void A_days_chart_of_minutes_keeps_a_fraction_of_its_points_and_stays_within_a_quarter_pixel_of_each()
    {
        // The statistics' two lines: 1440 minutes across 332 pixels, the level in steps, the army in waves.
        var level = new Vector2[1440];
        var army = new Vector2[1440];
        for (int m = 0; m < 1440; m++)
        {
            float x = 332f * m / 1439;
            level[m] = new Vector2(x, 280 - (1 + 45 * m / 1440) * 5.6f);
            army[m] = new Vector2(x, 140 - 120 * MathF.Sin(m / 50f));
        }
        foreach (var points in new[] { level, army })
        {
            var (kept, alongs) = Simplify(points);
            Assert.InRange(kept.Length, 2, points.Length / 3);
            Assert.Equal(new Vector2(100, 50) + points[0], kept[0]);
            Assert.Equal(new Vector2(100, 50) + points[^1], kept[^1]);
            foreach (var p in points) Assert.InRange(DistanceToLine(new Vector2(100, 50) + p, kept), 0, Polyline.Tolerance + 1e-3f);
            // How far along each kept point lies is measured on the line as given, for its width.
            float total = 0;
            for (int i = 1; i < points.Length; i++) total += Vector2.Distance(points[i - 1], points[i]);
            Assert.Equal(total, alongs[^1], 2);
        }
        // Every step of the level (5.6 px) keeps its corners.
        var (steps, _) = Simplify(level);
        Assert.True(steps.Length >= 2 * 45, $"{steps.Length} points for 45 steps");
    }

    [Theory]
    [InlineData("a straight line", 100, 0f, 5)]       // one segment for each run of 32 points at most
    [InlineData("a zigzag of a pixel", 100, 1f, 100)] // every point tells
    [InlineData("a zigzag of a tenth", 100, 0.1f, 5)]
    [InlineData("two points", 2, 0f, 2)]
    public void A_point_stays_when_the_line_without_it_would_pass_it_by_more_than_the_tolerance(string what, int count, float zigzag, int expected)
    {
        var points = new Vector2[count];
        for (int i = 0; i < count; i++) points[i] = new Vector2(i * 3, i % 2 == 0 ? 0 : zigzag);
        Assert.True(Simplify(points).Kept.Length == expected, what);
    }

    [Fact]
    public void The_tolerance_is_in_screen_pixels_at_the_scale_drawn()
    {
        // A wobble of 0.2 units is 0.1 px at half size, 0.4 px at double size.
        var points = Enumerable.Range(0, 20).Select(i => new Vector2(i * 4, i % 2 == 0 ? 0 : 0.2f)).ToArray();
        Assert.Equal(2, Simplify(points, scale: 0.5f).Kept.Length);
        Assert.Equal(20, Simplify(points, scale: 2f).Kept.Length);
    }
}
