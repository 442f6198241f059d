/*
 * Tests the sweep, which plays a range of seeds on several threads and tells for each civilization
 * level when the runs reached it, as the 10th, 50th and 90th percentiles in seconds. The parallel
 * result is compared with runs played one after another, the ranking is checked on made-up times,
 * and the command line is run in-process for its files and its refusals.
 */
using System.Globalization;
using Tessivar.Sim;

namespace Tessivar.Tests.Sim;

public sealed class SweepTests : IDisposable
{
    private readonly string outDir = Directory.CreateTempSubdirectory("tessivar-sweep-").FullName;

    public void Dispose()
    {
        // A folder that can't be deleted must not fail a test that passed.
        try { Directory.Delete(outDir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Seeds_played_side_by_side_reach_each_level_when_they_do_alone()
    {
        var o = new SimOptions { Hours = 0.25, MemoryCheck = false };
        // Range(4, 4) gives seeds 4 to 7, the inclusive range passed to Sweep.Play. These runs
        // take the default strategy of SimOptions, which has to be Balanced for the two to agree.
        // Times are cut to whole seconds, as the sweep's are.
        var alone = Enumerable.Range(4, 4)
            .Select(seed => SimRun.Play(o with { Seed = seed }).LevelReached.Select(t => (int)t.TotalSeconds).ToArray())
            .ToList();
        var sweep = Sweep.Play(o, Strategies.Balanced, 4, 7, threads: 4);

        Assert.Empty(sweep.Failed);
        Assert.Equal(4, sweep.Seeds);
        Assert.Equal(Sweep.Percentiles(alone), sweep.Levels);
        // Different seeds play different games: the levels do not all come at the same second.
        Assert.Contains(sweep.Levels, l => l.P10 != l.P90);
        Assert.True(sweep.Levels.Count > 5, $"only {sweep.Levels.Count} levels in a quarter hour");
    }

    [Fact]
    public void Percentiles_rank_the_seeds_that_never_reached_a_level_last()
    {
        // Ten runs: level 2 by all at seconds 10..100, level 3 by seven of them, level 4 by one.
        var runs = new List<int[]>();
        // An array holds the second at which level 1, 2 and so on was reached, and ends at the
        // run's last level. Level 3 comes at 50, 102, 103, 104, 105, 106 and 107, then three runs
        // without it: the first is p10, the fifth, 105, is p50.
        for (int k = 1; k <= 10; k++)
            runs.Add(k <= 1 ? [0, 10 * k, 50, 70] : k <= 7 ? [0, 10 * k, 100 + k] : [0, 10 * k]);
        var levels = Sweep.Percentiles(runs);

        Assert.Equal(new LevelTimes(1, 10, 0, 0, 0), levels[0]);
        Assert.Equal(new LevelTimes(2, 10, 10, 50, 90), levels[1]);
        // p90 is the ninth run: three never came, so it is not reached.
        Assert.Equal(new LevelTimes(3, 7, 50, 105, null), levels[2]);
        // One run is enough for p10, but the fifth and ninth places are runs that never came.
        Assert.Equal(new LevelTimes(4, 1, 70, null, null), levels[3]);
        Assert.Equal(4, levels.Count);
    }

    [Fact]
    public void A_sweep_from_the_command_line_writes_the_percentiles_of_each_strategy_and_their_plot()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(["--seeds", "1-3", "--hours", "0.1", "--strategy", "balanced,energy", "--out", outDir], stdout, stderr, plainProgress: true);

        Assert.True(code == 0, stderr.ToString());
        var lines = File.ReadAllLines(Path.Combine(outDir, "sweep-1-3.csv"));
        Assert.Equal(Sweep.Header, lines[0]);
        foreach (string strategy in new[] { "balanced", "energy" })
        {
            var rows = lines.Skip(1).Where(l => l.StartsWith(strategy + ",", StringComparison.Ordinal)).Select(l => l.Split(',')).ToList();
            Assert.True(rows.Count > 3, $"{strategy}: {rows.Count} levels");
            // Levels run from 1 without a gap.
            Assert.Equal(Enumerable.Range(1, rows.Count).Select(n => n.ToString(CultureInfo.InvariantCulture)), rows.Select(r => r[1]));
            Assert.All(rows, r => Assert.Equal("3", r[2]));
            // The median of each level comes no earlier than that of the level below.
            var medians = rows.Where(r => r[5] != "").Select(r => int.Parse(r[5], CultureInfo.InvariantCulture)).ToList();
            // Equal medians pass, since sorting leaves them in place.
            Assert.Equal(medians.OrderBy(m => m), medians);
        }
        Assert.True(new FileInfo(Path.Combine(outDir, "sweep-1-3.png")).Length > 10_000);
        Assert.Contains("balanced: 3 seeds of 0.1 simulated hours", stdout.ToString());
        Assert.Contains("of 3 runs", stdout.ToString());
    }

    /// <summary>
    /// Besides malformed ranges, this refuses --seeds together with --seed or --replay, and a list
    /// of strategies without --seeds; the test above shows such a list accepted with it. One
    /// unknown name spoils the whole list.
    /// </summary>
    [Theory]
    [InlineData("--seeds", "5")]
    [InlineData("--seeds", "9-3")]
    [InlineData("--seeds", "1-x")]
    [InlineData("--seeds", "0-100000")]
    [InlineData("--seeds", "1-3", "--seed", "2")]
    [InlineData("--seeds", "1-3", "--replay", "2")]
    [InlineData("--strategy", "balanced,army")]
    [InlineData("--seeds", "1-3", "--strategy", "balanced,turtle")]
    public void A_bad_sweep_option_exits_with_2_and_the_usage(params string[] args)
    {
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run(args, new StringWriter(), stderr, plainProgress: true));
        Assert.Contains("Usage: Tessivar.Sim", stderr.ToString());
        Assert.Empty(Directory.GetFiles(outDir));
    }
}
