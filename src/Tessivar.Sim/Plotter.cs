/*
 * Draws a finished run as one PNG. Write turns the per-minute rows into series over hours, puts
 * the army on the right axis twice, raw and smoothed by Mean, and the level on the left, then has
 * Mark add the won and lost battles. The rows must hold at least one sample, because the last hour
 * and the maxima are read without a check. Mark also relies on a row's index being its minute.
 */
using System.Globalization;
using ScottPlot;

namespace Tessivar.Sim;

/// <summary>The run on one figure: the civilization level (left axis) and the army (right axis) over simulated hours, each battle marked on the level line.</summary>
public static class Plotter
{
    public const int Width = 1400, Height = 700;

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
        // A run under a minute has only the row of minute 0, so the floor of one minute keeps the
        // axis from having zero width.
        plt.Axes.SetLimitsX(0, Math.Max(hours[^1], 1.0 / 60));
        // Ten percent of headroom, so a top level of 10 gives an axis to 11; the floor of 2 keeps
        // a range when the values are all 0.
        plt.Axes.SetLimitsY(0, Math.Max(2, level.Max() * 1.1), plt.Axes.Left);
        plt.Axes.SetLimitsY(0, Math.Max(2, army.Max() * 1.1), plt.Axes.Right);
        plt.ShowLegend(Alignment.UpperLeft);
        plt.SavePng(path, Width, Height);
    }

    /// <summary>
    /// Trailing mean in one pass: each step adds the new value and drops the one that leaves the
    /// window. Until the window fills it divides by the values seen so far: 3, 6, 9, 12 with window
    /// 3 gives 3, 4.5, 6, 9.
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
            // Truncating gives the row of the last full minute, so a battle at 90.7 minutes takes
            // the level of row 90; the clamp keeps the index inside the rows.
            int m = Math.Clamp((int)at.TotalMinutes, 0, rows.Count - 1);
            xs.Add(at.TotalHours);
            ys.Add(rows[m].Level);
        }
        // Without this, an outcome that did not occur would still get a legend entry.
        if (xs.Count == 0) return;
        var markers = plt.Add.Markers(xs.ToArray(), ys.ToArray(), shape, 7, color.WithAlpha(0.7));
        markers.LegendText = won ? $"battle won ({xs.Count})" : $"battle lost ({xs.Count})";
    }
}
