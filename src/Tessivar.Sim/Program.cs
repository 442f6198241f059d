/*
 * Runs the simulator from the command line and turns the outcome into files, printed text and an
 * exit code. Arguments are parsed first; a range of seeds goes to the sweep, anything else plays
 * one run. Both paths report progress either as plain lines or as a live bar, then write the CSV
 * and, unless told not to, the plot, then print a summary. Failed checks are reported last, on the
 * error stream, so the files exist even when the exit code is 1.
 */
using System.Globalization;
using System.Text;
using Spectre.Console;

namespace Tessivar.Sim;

public static class Program
{
    /// <summary>
    /// Redirected output gets plain lines, since a live bar needs a terminal. The bar is drawn
    /// through AnsiConsole and not through the writers handed to Run, so a caller that captures the
    /// output should ask for plain progress.
    /// </summary>
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error, Console.IsOutputRedirected);

    /// <summary>The whole program: 0 done, 1 a check failed, 2 bad options.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, bool plainProgress)
    {
        var (o, error) = SimCommandLine.Parse(args);
        if (o == null)
        {
            stderr.WriteLine($"Tessivar.Sim: {error}");
            stderr.WriteLine();
            stderr.WriteLine(SimCommandLine.Usage);
            return 2;
        }
        if (o.Help)
        {
            stdout.WriteLine(SimCommandLine.Usage);
            return 0;
        }

        // Past this line the strategy is a single name: the parser accepts a comma-separated list
        // only together with a range of seeds.
        if (o.Seeds is { } range) return RunSweep(o, range.First, range.Last, stdout, stderr, plainProgress);

        var inv = CultureInfo.InvariantCulture;
        Action<ClickRecord>? trace = o.Trace ? c => stderr.WriteLine("click " + c) : null;
        SimResult result;
        // Tracing forces plain lines too, because click lines printed during the run would tear a
        // live bar apart.
        if (plainProgress || o.Trace)
        {
            // A line every simulated hour, or every tenth of a shorter run.
            var every = TimeSpan.FromHours(Math.Min(1, o.Hours / 10));
            // The next simulated time worth a line: 24 hours report each hour, 5 hours each 30
            // minutes. It moves one step per printed line, so a progress call that jumps several
            // steps still prints once.
            var next = every;
            result = SimRun.Play(o, p =>
            {
                if (p.Simulated < next) return;
                next += every;
                stdout.WriteLine(string.Format(inv, "{0}: {1:0.##} of {2:0.##} simulated hours, {3:0.0} s, x{4:N0}",
                    o.Strategy, p.Simulated.TotalHours, p.Total.TotalHours, p.Wall.TotalSeconds, p.Speed));
            }, trace);
        }
        else
        {
            // Assigned inside the lambda below, which the compiler cannot follow; Start returns
            // only after the lambda has ended, so the value is set before it is read.
            result = null!;
            AnsiConsole.Progress()
                .AutoClear(false)
                .Columns(new TaskDescriptionColumn { Alignment = Justify.Left }, new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
                .Start(ctx =>
                {
                    // The maximum is in minutes to match the TotalMinutes stored as progress.
                    var task = ctx.AddTask($"{o.Strategy} seed {o.Seed}", maxValue: o.Hours * 60);
                    result = SimRun.Play(o, p =>
                    {
                        task.Value = p.Simulated.TotalMinutes;
                        task.Description = string.Format(inv, "{0} seed {1}  {2} of {3} simulated  x{4:N0}",
                            o.Strategy, o.Seed, HoursMinutes(p.Simulated), HoursMinutes(p.Total), p.Speed);
                    }, trace);
                    // Fills the bar whatever time the last progress call reported.
                    task.Value = task.MaxValue;
                });
        }

        Directory.CreateDirectory(o.OutDir);
        // The length of the run is not part of the name, so playing the same strategy and seed
        // again replaces the earlier files.
        string stem = Path.Combine(o.OutDir, $"{o.Strategy}-{o.Seed.ToString(inv)}");
        // No byte order mark, which some CSV readers would take as part of the first column's
        // name.
        File.WriteAllText(stem + ".csv", result.Csv(), new UTF8Encoding(false));
        if (!o.NoPlot) Plotter.Write(result, stem + ".png");
        Summary(result, stem, stdout);

        if (result.Violation == null) return 0;
        stderr.WriteLine();
        stderr.WriteLine($"CHECK FAILED at {result.Simulated:d\\.hh\\:mm\\:ss} simulated: {result.Violation}");
        // The monkey is replayed through --replay, which sets seed and strategy itself and also
        // prints the clicks. The hours are rounded up to a whole minute so that the replay reaches
        // the failure: one at 90.2 minutes gives 91 / 60, printed as 1.5167.
        stderr.WriteLine($"seed {o.Seed}, strategy {o.Strategy}; replay: dotnet run --project src/Tessivar.Sim -c Release -- " +
                         (o.Strategy == Strategies.Monkey ? $"--replay {o.Seed}" : $"--strategy {o.Strategy} --seed {o.Seed}") +
                         string.Format(inv, " --hours {0:0.####}", Math.Ceiling(result.Simulated.TotalMinutes) / 60));
        stderr.WriteLine($"the last {result.LastClicks.Count} clicks (time, point, aimed at -> got):");
        foreach (var c in result.LastClicks) stderr.WriteLine("  " + c);
        return 1;
    }

    // The levels whose medians the summary prints.
    private const int SummaryLevels = 10;

    private static int RunSweep(SimOptions o, int first, int last, TextWriter stdout, TextWriter stderr, bool plainProgress)
    {
        var inv = CultureInfo.InvariantCulture;
        // Both ends count, so 1-1000 is 1000 runs. The parser refuses a reversed range and one
        // above its limit, which keeps n at least 1 and the tenfold product below far from
        // overflow.
        int n = last - first + 1;
        var strategies = o.SweepStrategies;
        var sweeps = new List<SweepResult>();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        string Label(string strategy, int done) => string.Format(inv, "{0} seeds {1}-{2}: {3:N0} of {4:N0} runs of {5:0.##} h",
            strategy, first, last, done, n, o.Hours);
        if (plainProgress)
        {
            foreach (var strategy in strategies)
            {
                // Fresh for each strategy and shared by its progress callbacks, which may come
                // from several threads: done is counted atomically, told is touched only under the
                // lock.
                int done = 0, told = 0;
                var sweep = Sweep.Play(o, strategy, first, last, () =>
                {
                    int d = Interlocked.Increment(ref done);
                    // A line at every tenth of the runs.
                    int tenth = d * 10 / n;
                    lock (stdout)
                    {
                        // Test, update and print form one step under the lock, so a thread
                        // arriving late with a lower tenth prints nothing. With 1000 runs the
                        // first line comes at run 100; with 4 runs each one can print, as the
                        // tenths go 2, 5, 7, 10.
                        if (tenth <= told) return;
                        told = tenth;
                        stdout.WriteLine(string.Format(inv, "{0}, {1:0.0} s", Label(strategy, d), wall.Elapsed.TotalSeconds));
                    }
                });
                sweeps.Add(sweep);
            }
        }
        else
        {
            AnsiConsole.Progress()
                .AutoClear(false)
                .Columns(new TaskDescriptionColumn { Alignment = Justify.Left }, new ProgressBarColumn(), new PercentageColumn(),
                    new ElapsedTimeColumn(), new RemainingTimeColumn())
                .Start(ctx =>
                {
                    // All bars are added up front so that waiting strategies are visible, but not
                    // started, so their elapsed time begins only when their turn comes.
                    var tasks = strategies.Select(s => ctx.AddTask(Label(s, 0), autoStart: false, maxValue: n)).ToList();
                    for (int k = 0; k < strategies.Count; k++)
                    {
                        var task = tasks[k];
                        task.StartTask();
                        int done = 0;
                        string strategy = strategies[k];
                        sweeps.Add(Sweep.Play(o, strategy, first, last, () =>
                        {
                            int d = Interlocked.Increment(ref done);
                            task.Value = d;
                            task.Description = Label(strategy, d);
                        }));
                        // Callbacks can store their counts out of order, so the last one stored
                        // need not be n.
                        task.Value = n;
                    }
                });
        }

        Directory.CreateDirectory(o.OutDir);
        // Strategies are not part of the name: another sweep over the same seeds replaces these
        // files.
        string stem = Path.Combine(o.OutDir, string.Format(inv, "sweep-{0}-{1}", first, last));
        File.WriteAllText(stem + ".csv", Sweep.Csv(sweeps), new UTF8Encoding(false));
        if (!o.NoPlot) Plotter.WriteSweep(sweeps, stem + ".png");

        foreach (var s in sweeps)
        {
            // The rate is seeds times hours over wall time: 1000 seeds of 24 hours in 60 s make
            // 400 a second. The tiny floor avoids dividing by zero.
            stdout.WriteLine(string.Format(inv, "{0}: {1:N0} seeds of {2:0.##} simulated hours in {3:0.0} s on {4} threads ({5:N0} simulated hours a second); {6} failed a check",
                s.Strategy, s.Seeds, s.Hours, s.Wall.TotalSeconds, Environment.ProcessorCount, s.Seeds * s.Hours / Math.Max(1e-9, s.Wall.TotalSeconds), s.Failed.Count));
            stdout.WriteLine("  level   reached   p10        p50        p90   (h:mm:ss of play)");
            // Leaves out the first listed level and prints up to ten after it; the CSV is built
            // from the whole sweeps.
            foreach (var l in s.Levels.Skip(1).Take(SummaryLevels))
                stdout.WriteLine(string.Format(inv, "  {0,5} {1,9:N0}   {2,-10} {3,-10} {4}", l.Level, l.Reached, Clock(l.P10), Clock(l.P50), Clock(l.P90)));
        }
        stdout.WriteLine($"wrote {stem}.csv" + (o.NoPlot ? "" : $" and {stem}.png"));

        var failures = sweeps.SelectMany(s => s.Failed.Select(f => (s.Strategy, f.Seed, f.Violation))).ToList();
        if (failures.Count == 0) return 0;
        stderr.WriteLine();
        stderr.WriteLine($"CHECKS FAILED in {failures.Count} runs; they count in no percentile:");
        // Prints at most ten failures, while the count above covers them all. The replay asks for
        // the sweep's full hours, as no failure time is at hand here.
        foreach (var (strategy, seed, violation) in failures.Take(10))
            stderr.WriteLine(string.Format(inv, "  {0} seed {1}: {2}; replay: dotnet run --project src/Tessivar.Sim -c Release -- --strategy {0} --seed {1} --hours {3:0.####}",
                strategy, seed, violation, o.Hours));
        return 1;
    }

    /// <summary>
    /// Hours are not wrapped at a day: 3725 gives 1:02:05 and 90000 gives 25:00:00. A missing
    /// percentile prints as never.
    /// </summary>
    private static string Clock(int? seconds) => seconds is { } t
        ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", t / 3600, t / 60 % 60, t % 60)
        : "never";

    /// <summary>
    /// Takes the whole hours from the total, since the Hours property restarts at each day: 30
    /// hours print as 30:00, not 06:00. Seconds are dropped.
    /// </summary>
    private static string HoursMinutes(TimeSpan t) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", (int)t.TotalHours, t.Minutes);

    private static void Summary(SimResult r, string stem, TextWriter stdout)
    {
        var inv = CultureInfo.InvariantCulture;
        // Needs at least one row. The level at the end is that of the last minute sampled.
        var last = r.Rows[^1];
        stdout.WriteLine(string.Format(inv,
            "{0}, seed {1}: {2:0.##} simulated hours in {3:0.00} s of real time, x{4:N0}; {5:N0} frames ({6:N0} unseen), {7:N0} fixed steps, {8:N0} timer firings; saves {9}",
            r.Options.Strategy, r.Options.Seed, r.Simulated.TotalHours, r.Wall.TotalSeconds, r.Speed, r.Frames, r.UnseenFrames, r.FixedSteps,
            r.TimerFirings, r.Options.WritesSaves ? "written to files" : "kept in memory"));
        stdout.WriteLine(string.Format(inv,
            "level {0} at the end; battles {1} won, {2} lost; {3} restarts; {4:N0} clicks and {5:N0} key presses ({6:N0} reached a button); peak pending timers {7} (bound {8})",
            last.Level, r.Tally.Wins, r.Tally.Losses, r.Tally.Restarts, r.Clicks, r.KeyPresses, r.ButtonClicks, r.Checks.PeakPendingTimers, Checks.MaxPendingTimers));
        if (r.Tally.KeysHeldAtArrival > 0)
            stdout.WriteLine(string.Format(inv, "{0:N0} keys of runs begun before the enemy's arrival held back by the battle screen; every battle began by a press on 立即反击",
                r.Tally.KeysHeldAtArrival));
        // Both conditions matter: the first and last samples are read by index below, and without
        // the check there is nothing to report.
        if (r.Checks.ChecksMemory && r.Checks.MemorySamples.Count > 0)
        {
            var m = r.Checks.MemorySamples;
            string windows = r.Checks.MemoryWindows is { } w
                ? $"; median {Checks.Kib(w.First)} in the first {r.Checks.WindowMinutes} minutes after the warm-up, {Checks.Kib(w.Last)} in the last"
                : "";
            stdout.WriteLine($"managed memory {Checks.Kib(m[0])} at minute 1, {Checks.Kib(m[^1])} at the end{windows}");
        }
        // Prints whatever phases the result holds without asking for the profile option; an empty
        // list prints nothing.
        foreach (var (phase, time) in r.Phases)
            stdout.WriteLine(string.Format(inv, "  {0,8:0.000} s  {1}", time.TotalSeconds, phase));
        stdout.WriteLine($"wrote {stem}.csv" + (r.Options.NoPlot ? "" : $" and {stem}.png"));
    }
}
