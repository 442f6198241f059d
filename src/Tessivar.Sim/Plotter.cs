/*
 * Draws the simulator's results as PNG charts with ScottPlot. A single run becomes one figure: its
 * minute rows turn into parallel arrays over hours, army and level are drawn against separate
 * vertical axes, and the battle outcomes are then placed on the level line. A sweep becomes two
 * stacked plots over the same hours, filled strategy by strategy while running maxima collect the
 * axis limits that are set at the end. Nothing is kept between calls.
 */
using System.Globalization;
using ScottPlot;

namespace Tessivar.Sim;

/// <summary>The run on one figure: the civilization level (left axis) and the army (right axis) over simulated hours, each battle marked on the level line.</summary>
public static class Plotter
{
    public const int Width = 1400, Height = 700;

    /// <summary>
    /// Needs at least one row: the last hour and the maxima are read without a check, so an empty
    /// run throws.
    /// </summary>
    public static void Write(SimResult r, string path)
    {
        var rows = r.Rows;
        double[] hours = rows.Select(x => x.Minute / 60.0).ToArray();
        double[] level = rows.Select(x => (double)x.Level).ToArray();
        double[] army = rows.Select(x => (double)x.Army).ToArray();

        var plt = new Plot();
        // The army swings within every battle; the minute samples fall anywhere in one, so the
        // half-hour mean over them carries the trend.
        var armyLine = plt.Add.ScatterLine(hours, army);
        // Without its own axis the army would share the level's scale, and the larger of the two
        // would flatten the other.
        armyLine.Axes.YAxis = plt.Axes.Right;
        armyLine.Color = Colors.DarkOrange.WithAlpha(0.35);
        armyLine.LineWidth = 1f;
        armyLine.LegendText = "army at each minute (units, right axis)";
        var armyMean = plt.Add.ScatterLine(hours, Mean(army, 30));
        armyMean.Axes.YAxis = plt.Axes.Right;
        armyMean.Color = Colors.Chocolate;
        armyMean.LineWidth = 2f;
        armyMean.LegendText = "army, mean of the last 30 minutes";

        var levelLine = plt.Add.ScatterLine(hours, level);
        levelLine.Color = Colors.Navy;
        levelLine.LineWidth = 2.5f;
        levelLine.LegendText = "civilization level";

        Mark(plt, r, rows, won: true, MarkerShape.FilledTriangleUp, Colors.ForestGreen);
        Mark(plt, r, rows, won: false, MarkerShape.FilledTriangleDown, Colors.Crimson);

        var inv = CultureInfo.InvariantCulture;
        plt.Title(string.Format(inv, "{0}, seed {1}: {2:0.##} simulated hours, {3} battles won, {4} lost, {5} restarts",
            r.Options.Strategy, r.Options.Seed, r.Simulated.TotalHours, r.Tally.Wins, r.Tally.Losses, r.Tally.Restarts));
        plt.Axes.Bottom.Label.Text = "simulated hours";
        plt.Axes.Left.Label.Text = "civilization level";
        plt.Axes.Right.Label.Text = "army (units)";
        // A run with only the row of minute 0 ends at hour 0; the floor of one minute keeps the
        // axis from having no width.
        plt.Axes.SetLimitsX(0, Math.Max(hours[^1], 1.0 / 60));
        // A tenth of headroom keeps the peak off the frame, so level 20 gives a top of 22; the
        // floor of 2 covers a run that stays at 0 or 1.
        plt.Axes.SetLimitsY(0, Math.Max(2, level.Max() * 1.1), plt.Axes.Left);
        plt.Axes.SetLimitsY(0, Math.Max(2, army.Max() * 1.1), plt.Axes.Right);
        plt.ShowLegend(Alignment.UpperLeft);
        plt.SavePng(path, Width, Height);
    }

    /// <summary>
    /// Trailing mean in one pass: each step adds the new value and drops the one that left the
    /// window. Until the window is full it divides by the values seen so far. With window 3, the
    /// values 3, 6, 9, 12 give 3, 4.5, 6, 9.
    /// </summary>
    private static double[] Mean(double[] values, int window)
    {
        var mean = new double[values.Length];
        double sum = 0;
        for (int i = 0; i < values.Length; i++)
        {
            sum += values[i];
            if (i >= window) sum -= values[i - window];
            mean[i] = sum / Math.Min(i + 1, window);
        }
        return mean;
    }

    // Each outcome on the level line at the minute it showed.
    private static void Mark(Plot plt, SimResult r, List<Sample> rows, bool won, MarkerShape shape, Color color)
    {
        var xs = new List<double>();
        var ys = new List<double>();
        foreach (var (at, w) in r.Tally.Outcomes)
        {
            if (w != won) continue;
            // Uses the minute as the row index, so row m must hold minute m. An outcome at 125.7
            // minutes takes its height from row 125 but keeps its exact time on the x axis; one
            // past the last row takes the last level.
            int m = Math.Clamp((int)at.TotalMinutes, 0, rows.Count - 1);
            xs.Add(at.TotalHours);
            ys.Add(rows[m].Level);
        }
        // Leaves the legend without an entry for an outcome that did not occur.
        if (xs.Count == 0) return;
        var markers = plt.Add.Markers(xs.ToArray(), ys.ToArray(), shape, 7, color.WithAlpha(0.7));
        markers.LegendText = won ? $"battle won ({xs.Count})" : $"battle lost ({xs.Count})";
    }

    /// <summary>
    /// A sweep on one figure: above, for each strategy, the civilization level over simulated hours
    /// as the median seed reaches it, and a band from the tenth to the ninetieth percentile; below,
    /// the band's width in minutes at each level, which a day's scale draws thin.
    /// </summary>
    public static void WriteSweep(IReadOnlyList<SweepResult> sweeps, string path)
    {
        var figure = new Multiplot();
        figure.AddPlots(2);
        var plt = figure.GetPlot(0);
        var spread = figure.GetPlot(1);
        Color[] colors = [Colors.Navy, Colors.DarkGreen, Colors.FireBrick, Colors.DarkOrange];
        double maxHours = 1.0 / 60, maxLevel = 2;
        for (int k = 0; k < sweeps.Count; k++)
        {
            var s = sweeps[k];
            var color = colors[k % colors.Length];
            // A level lacking either percentile has no closed edge, so it is left out of the band;
            // one remaining level would make a polygon without height, hence the test for more
            // than one.
            var band = s.Levels.Where(l => l.P10 != null && l.P90 != null).ToList();
            if (band.Count > 1)
            {
                // Left edge by the fastest tenth going up, right edge by the slowest tenth coming down.
                var xs = band.Select(l => l.P10!.Value / 3600.0).Concat(band.AsEnumerable().Reverse().Select(l => l.P90!.Value / 3600.0)).ToArray();
                // Must follow the same up-then-down order as xs, or the outline crosses itself.
                // Levels 1 and 2 with P10 at 0 and 1 h and P90 at 0.5 and 2 h give the corners
                // (0,1), (1,2), (2,2), (0.5,1).
                var ys = band.Select(l => (double)l.Level).Concat(band.AsEnumerable().Reverse().Select(l => (double)l.Level)).ToArray();
                var poly = plt.Add.Polygon(xs, ys);
                poly.FillColor = color.WithAlpha(0.18);
                poly.LineColor = color.WithAlpha(0.35);
                poly.LineWidth = 1;
                maxHours = Math.Max(maxHours, xs.Max());
            }
            // Filtered apart from the band, so the median line can go on to levels that have a P50
            // but no P90.
            var median = s.Levels.Where(l => l.P50 != null).ToList();
            if (median.Count > 0)
            {
                var line = plt.Add.ScatterLine(median.Select(l => l.P50!.Value / 3600.0).ToArray(), median.Select(l => (double)l.Level).ToArray());
                line.Color = color;
                line.LineWidth = 2.5f;
                line.LegendText = string.Format(CultureInfo.InvariantCulture, "{0}: median of {1} seeds, band 10th to 90th percentile",
                    s.Strategy, s.Seeds - s.Failed.Count);
                // Taking the last entry as the maximum relies on the levels being listed in rising
                // order, with median times that rise along with them.
                maxHours = Math.Max(maxHours, median[^1].P50!.Value / 3600.0);
                maxLevel = Math.Max(maxLevel, median[^1].Level);
            }
            if (band.Count > 0)
            {
                // The band's filter tests only P10 and P90; reading P50 here relies on a median
                // being there whenever both of those are.
                var width = spread.Add.ScatterLine(band.Select(l => l.P50!.Value / 3600.0).ToArray(),
                    band.Select(l => (l.P90!.Value - l.P10!.Value) / 60.0).ToArray());
                width.Color = color;
                width.LineWidth = 1.5f;
                width.LegendText = s.Strategy;
            }
            // Makes room for the highest level listed, even when it has no median to draw.
            if (s.Levels.Count > 0) maxLevel = Math.Max(maxLevel, s.Levels[^1].Level);
        }
        var inv = CultureInfo.InvariantCulture;
        plt.Title(string.Format(inv, "time to reach each civilization level, {0:0.##} simulated hours a seed", sweeps.Count > 0 ? sweeps[0].Hours : 0));
        plt.Axes.Bottom.Label.Text = "simulated hours";
        plt.Axes.Left.Label.Text = "civilization level";
        plt.Axes.SetLimitsX(0, maxHours * 1.02);
        plt.Axes.SetLimitsY(0, maxLevel * 1.05);
        plt.ShowLegend(Alignment.UpperLeft);
        spread.Title("width of the band: minutes between the 10th and the 90th percentile");
        spread.Axes.Bottom.Label.Text = "simulated hours (the median seed)";
        spread.Axes.Left.Label.Text = "minutes";
        // The same limits as the upper plot, so that an hour sits at the same place in both.
        spread.Axes.SetLimitsX(0, maxHours * 1.02);
        spread.ShowLegend(Alignment.UpperLeft);
        figure.SavePng(path, Width, Height + Height / 2);
    }
}
