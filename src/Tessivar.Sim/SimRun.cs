using System.Diagnostics;
using System.Text;

namespace Tessivar.Sim;

/// <summary>Where a run is: simulated time so far, the run's length, and the wall-clock time spent.</summary>
public readonly record struct RunProgress(TimeSpan Simulated, TimeSpan Total, TimeSpan Wall)
{
    /// <summary>Simulated time over real time.</summary>
    public double Speed => Wall.TotalSeconds > 0 ? Simulated.TotalSeconds / Wall.TotalSeconds : 0;
}

/// <summary>What a run played and saw.</summary>
public sealed class SimResult
{
    public required SimOptions Options { get; init; }
    public required List<Sample> Rows { get; init; }
    public required Tally Tally { get; init; }
    public required Checks Checks { get; init; }
    public string? Violation { get; init; }
    public TimeSpan Simulated { get; init; }
    public TimeSpan Wall { get; init; }
    public long Frames { get; init; }
    public long FixedSteps { get; init; }
    public long Clicks { get; init; }
    public long ButtonClicks { get; init; }
    public long KeyPresses { get; init; }
    public required IReadOnlyList<ClickRecord> LastClicks { get; init; }
    public required IReadOnlyList<(string Phase, TimeSpan Time)> Phases { get; init; }

    public double Speed => Wall.TotalSeconds > 0 ? Simulated.TotalSeconds / Wall.TotalSeconds : 0;

    /// <summary>The CSV: a header and one row per simulated minute, from minute 0.</summary>
    public string Csv()
    {
        var sb = new StringBuilder(Sample.Header.Length + 80 * Rows.Count);
        sb.Append(Sample.Header).Append('\n');
        foreach (var row in Rows) row.AppendCsv(sb);
        return sb.ToString();
    }
}

/// <summary>
/// One run: boots the real scene in the headless host, lets the strategy look at the screen every
/// few frames, samples the game's state once per simulated minute and checks it there; the first
/// failed check ends the run.
/// </summary>
public static class SimRun
{
    /// <param name="atMinute">Called at every simulated minute after the row is taken and before the checks (tests look, or break something).</param>
    public static SimResult Play(SimOptions o, Action<RunProgress>? progress = null, Action<ClickRecord>? trace = null,
        Action<Simulation, Sample>? atMinute = null)
    {
        var wall = Stopwatch.StartNew();
        var strategy = Strategies.Create(o.Strategy, o.Seed);
        var checks = new Checks(o.Hours, memory: o.MemoryCheck ?? strategy is MonkeyStrategy);
        var rows = new List<Sample>((int)(o.Hours * 60) + 2);
        var total = TimeSpan.FromHours(o.Hours);
        long strategyTicks = 0, checkTicks = 0, bootTicks;
        string? violation = null;

        var sim = new Simulation(o.Seed, o.WritesSaves) { ProfileFrames = o.Profile };
        try
        {
            if (trace != null) sim.Traced += trace;
            sim.Boot();
            bootTicks = wall.ElapsedTicks;
            sim.ResetFrameTime();
            rows.Add(Sample.Take(0));

            int minute = 0;
            var nextMinute = TimeSpan.FromMinutes(1);
            long nextThink = 0;
            while (sim.Elapsed < total && violation == null)
            {
                if (sim.Frames >= nextThink)
                {
                    long t0 = Stopwatch.GetTimestamp(), f0 = sim.FrameTime;
                    strategy.Act(sim);
                    strategyTicks += Stopwatch.GetTimestamp() - t0 - (sim.FrameTime - f0);
                    nextThink = sim.Frames + strategy.ThinkFrames;
                }
                sim.Frame();
                while (sim.Elapsed >= nextMinute && violation == null)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    minute++;
                    nextMinute += TimeSpan.FromMinutes(1);
                    sim.Tally.Observe(sim);
                    rows.Add(Sample.Take(minute));
                    atMinute?.Invoke(sim, rows[^1]);
                    violation = checks.AtMinute(sim, minute);
                    checkTicks += Stopwatch.GetTimestamp() - t0;
                    progress?.Invoke(new RunProgress(sim.Elapsed, total, wall.Elapsed));
                }
            }
            violation ??= checks.Errors(sim) ?? checks.AtEnd();
            wall.Stop();
            double tick = 1.0 / Stopwatch.Frequency;
            var phases = new List<(string, TimeSpan)>
            {
                ("start-up to the main screen", TimeSpan.FromSeconds(bootTicks * tick)),
                ("frames (input, fixed steps with the timers, updates, routines)", TimeSpan.FromSeconds(sim.FrameTime * tick)),
                ("strategy (looking at the screen, without its frames)", TimeSpan.FromSeconds(strategyTicks * tick)),
                ("samples and checks" + (checks.ChecksMemory ? " (a full collection each minute)" : ""), TimeSpan.FromSeconds(checkTicks * tick)),
            };
            return new SimResult
            {
                Options = o,
                Rows = rows,
                Tally = sim.Tally,
                Checks = checks,
                Violation = violation,
                Simulated = sim.Elapsed,
                Wall = wall.Elapsed,
                Frames = sim.Frames,
                FixedSteps = sim.Host.Loop.FixedStepCount,
                Clicks = sim.ClickCount,
                ButtonClicks = sim.ButtonClicks,
                KeyPresses = sim.KeyPresses,
                LastClicks = sim.LastClicks.ToList(),
                Phases = o.Profile ? phases : Array.Empty<(string, TimeSpan)>(),
            };
        }
        finally
        {
            // Whatever went wrong is the run's violation by now; the host need not say it again.
            sim.Host.Env.Lines.Clear();
            sim.Host.Env.Caught.Clear();
            sim.Dispose();
        }
    }
}
