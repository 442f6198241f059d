using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tessivar.Sim;

/// <summary>When the seeds of a sweep first reached one civilization level: percentiles over all seeds, in simulated seconds.</summary>
/// <param name="Reached">Seeds that reached the level within the run.</param>
/// <param name="P10">The second by which a tenth of the seeds had reached it; null when fewer than that many did.</param>
public readonly record struct LevelTimes(int Level, int Reached, int? P10, int? P50, int? P90);

/// <summary>What a sweep of one strategy over many seeds found.</summary>
public sealed class SweepResult
{
    public required string Strategy { get; init; }
    public required int Seeds { get; init; }
    public required double Hours { get; init; }
    public required IReadOnlyList<LevelTimes> Levels { get; init; }

    /// <summary>Seeds whose run failed a check, with what failed; they count in no percentile.</summary>
    public required IReadOnlyList<(int Seed, string Violation)> Failed { get; init; }

    public TimeSpan Wall { get; init; }
}

/// <summary>
/// Plays one strategy over a range of seeds, each seed a whole run (<see cref="SimRun.Play"/>) in an
/// engine context of its own, so runs share nothing and go side by side on every core; and keeps of
/// each run the second of play it first reached each civilization level.
/// </summary>
public static class Sweep
{
    public const string Header = "strategy,level,seeds,reached,p10_seconds,p50_seconds,p90_seconds";

    /// <param name="done">Called as each seed's run ends, from the thread that ran it.</param>
    public static SweepResult Play(SimOptions o, string strategy, int firstSeed, int lastSeed, Action? done = null, int? threads = null)
    {
        var wall = Stopwatch.StartNew();
        int n = lastSeed - firstSeed + 1;
        var firstReached = new int[n][];
        var failed = new string?[n];
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = threads ?? Environment.ProcessorCount };
        Parallel.For(0, n, parallel, i =>
        {
            // Each run enters a fresh engine context of its own (its host does), so seeds share no state.
            var result = SimRun.Play(o with { Strategy = strategy, Seed = firstSeed + i, MemoryCheck = false });
            firstReached[i] = result.LevelReached.Select(t => (int)t.TotalSeconds).ToArray();
            failed[i] = result.Violation;
            done?.Invoke();
        });
        var fails = new List<(int, string)>();
        var counted = new List<int[]>();
        for (int i = 0; i < n; i++)
        {
            if (failed[i] is { } v) fails.Add((firstSeed + i, v));
            else counted.Add(firstReached[i]);
        }
        return new SweepResult
        {
            Strategy = strategy,
            Seeds = n,
            Hours = o.Hours,
            Levels = Percentiles(counted),
            Failed = fails,
            Wall = wall.Elapsed,
        };
    }

    /// <summary>
    /// For every level some run reached, the nearest-rank percentiles of the second it was first
    /// reached (runs[k][level - 1]), a run that never reached it counting as later than any that did.
    /// </summary>
    public static IReadOnlyList<LevelTimes> Percentiles(IReadOnlyList<int[]> runs)
    {
        int top = 0;
        foreach (var r in runs) top = Math.Max(top, r.Length);
        var levels = new List<LevelTimes>(top);
        var seconds = new List<int>(runs.Count);
        for (int level = 1; level <= top; level++)
        {
            seconds.Clear();
            foreach (var r in runs)
                if (r.Length >= level) seconds.Add(r[level - 1]);
            seconds.Sort();
            levels.Add(new LevelTimes(level, seconds.Count, Rank(seconds, runs.Count, 0.1), Rank(seconds, runs.Count, 0.5), Rank(seconds, runs.Count, 0.9)));
        }
        return levels;
    }

    // The value at rank ceil(p·total) among all runs, those that never got there ranked last.
    private static int? Rank(List<int> reached, int total, double p)
    {
        int rank = Math.Max(1, (int)Math.Ceiling(p * total - 1e-9));
        return rank <= reached.Count ? reached[rank - 1] : null;
    }

    /// <summary>The CSV of one or more sweeps: a header and a row per strategy and level.</summary>
    public static string Csv(IEnumerable<SweepResult> sweeps)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(Header).Append('\n');
        foreach (var s in sweeps)
            foreach (var l in s.Levels)
                sb.Append(inv, $"{s.Strategy},{l.Level},{s.Seeds - s.Failed.Count},{l.Reached},{l.P10},{l.P50},{l.P90}").Append('\n');
        return sb.ToString();
    }
}
