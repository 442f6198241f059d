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

    /// <summary>Handlers the timer service ran: timers firing and next-frame calls.</summary>
    public long TimerFirings { get; init; }

    /// <summary>Frames run unseen (see <see cref="Tessivar.Engine.GameLoop.RunUnseenFrame"/>).</summary>
    public long UnseenFrames { get; init; }
    public long Clicks { get; init; }
    public long ButtonClicks { get; init; }
    public long KeyPresses { get; init; }
    public required IReadOnlyList<ClickRecord> LastClicks { get; init; }

    /// <summary>When each civilization level was first reached, simulated time from the main screen: level 1 first, at 0.</summary>
    public required IReadOnlyList<TimeSpan> LevelReached { get; init; }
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
    /// <param name="atLook">Called before each look of the strategy at the screen, with the number of looks before it.</param>
    public static SimResult Play(SimOptions o, Action<RunProgress>? progress = null, Action<ClickRecord>? trace = null,
        Action<Simulation, Sample>? atMinute = null, Action<Simulation, long>? atLook = null)
    {
        var wall = Stopwatch.StartNew();
        long allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        int collectionsAtStart = GC.CollectionCount(0);
        var pausedAtStart = GC.GetTotalPauseDuration();
        var strategy = Strategies.Create(o.Strategy, o.Seed);
        var rows = new List<Sample>((int)(o.Hours * 60) + 2);
        var total = TimeSpan.FromHours(o.Hours);
        long strategyTicks = 0, checkTicks = 0, bootTicks;
        string? violation = null;

        var sim = new Simulation(o.Seed, o.WritesSaves, o.EveryFrame) { ProfileFrames = o.Profile };
        // After the simulation: it checks the models of the run's own session.
        var checks = new Checks(o.Hours, memory: o.MemoryCheck ?? strategy is MonkeyStrategy);
        try
        {
            if (trace != null) sim.Traced += trace;
            // Every level-up, as the rules raise it, timed by the frame it came in.
            var levelReached = new List<TimeSpan> { TimeSpan.Zero };
            Game.GameSession.Current.Changed += (what, _) =>
            {
                if ((what & Game.GameChange.LevelUp) == 0) return;
                int level = Game.GamePlayerDataModel.Instance.GetPlayerWenMingLevel();
                while (levelReached.Count < level) levelReached.Add(sim.Elapsed);
            };
            sim.Boot();
            bootTicks = wall.ElapsedTicks;
            sim.ResetFrameTime();
            rows.Add(Sample.Take(0));

            int minute = 0;
            var nextMinute = TimeSpan.FromMinutes(1);
            sim.NextCheck = nextMinute;
            long nextThink = 0, looks = 0;
            while (sim.Elapsed < total && violation == null)
            {
                if (sim.Frames >= nextThink)
                {
                    atLook?.Invoke(sim, looks++);
                    long t0 = Stopwatch.GetTimestamp(), f0 = sim.FrameTime;
                    sim.Looking = true;
                    strategy.Act(sim);
                    sim.Looking = false;
                    strategyTicks += Stopwatch.GetTimestamp() - t0 - (sim.FrameTime - f0);
                    nextThink = sim.Frames + strategy.ThinkFrames;
                    sim.NextLook = nextThink;
                }
                sim.Frame();
                while (sim.Elapsed >= nextMinute && violation == null)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    minute++;
                    nextMinute += TimeSpan.FromMinutes(1);
                    sim.NextCheck = nextMinute;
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
                ($"frames run (input, fixed steps with the timers, updates, routines; {sim.Host.Loop.UnseenFrames:N0} of {sim.Frames:N0} unseen, {sim.Host.Loop.KeptFrames:N0} of them only keeping time)", TimeSpan.FromSeconds(sim.FrameTime * tick)),
                ($"  of which the {sim.WholeFrames:N0} frames run whole", TimeSpan.FromSeconds(sim.WholeFrameTime * tick)),
                ($"    of which the {sim.ActingFrames:N0} frames of the strategy's clicks", TimeSpan.FromSeconds(sim.ActingFrameTime * tick)),
                ("strategy (looking at the screen, without its frames)", TimeSpan.FromSeconds(strategyTicks * tick)),
                ("samples and checks" + (checks.ChecksMemory ? " (a full collection each minute)" : ""), TimeSpan.FromSeconds(checkTicks * tick)),
                (string.Format(System.Globalization.CultureInfo.InvariantCulture, "collecting garbage ({0:N0} MB allocated on this thread, {1:N0} collections of the youngest generation)",
                    (GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart) / 1e6, GC.CollectionCount(0) - collectionsAtStart), GC.GetTotalPauseDuration() - pausedAtStart),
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
                TimerFirings = Game.GameSession.Current.Timers.Fired,
                UnseenFrames = sim.Host.Loop.UnseenFrames,
                Clicks = sim.ClickCount,
                ButtonClicks = sim.ButtonClicks,
                KeyPresses = sim.KeyPresses,
                LastClicks = sim.LastClicks.ToList(),
                LevelReached = levelReached,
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
