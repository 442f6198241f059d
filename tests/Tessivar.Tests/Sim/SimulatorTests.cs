using System.Globalization;
using core.gameutil;
using Tessivar.Sim;

namespace Tessivar.Tests.Sim;

public sealed class SimulatorTests : IDisposable
{
    private readonly string outDir = Directory.CreateTempSubdirectory("tessivar-sim-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(outDir, recursive: true); } catch (IOException) { }
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr, plainProgress: true);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    [InlineData("--hours", "0")]
    [InlineData("--hours", "-1")]
    [InlineData("--hours", "abc")]
    [InlineData("--hours")]
    [InlineData("--seed", "1.5")]
    [InlineData("--strategy", "turtle")]
    [InlineData("--saves", "cloud")]
    [InlineData("--replay", "3", "--seed", "4")]
    [InlineData("--seed", "1", "--seed", "2")]
    [InlineData("--no-plot=yes")]
    [InlineData("--speed", "9")]
    [InlineData("stray")]
    [InlineData("--seed", "--hours", "3")]
    [InlineData("--out=")]
    [InlineData("-hh")]
    public void A_bad_option_exits_with_2_and_the_usage(params string[] args)
    {
        var (code, output, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("Usage: Tessivar.Sim", err);
        Assert.Equal("", output);
        Assert.Empty(Directory.GetFiles(outDir));
    }

    [Fact]
    public void Help_prints_the_usage_and_the_options_are_read_as_given()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--strategy NAME", output);

        var (o, error) = SimCommandLine.Parse(["--hours", "0.5", "--seed", "42", "--strategy", "army", "--out", outDir, "--saves", "disk"]);
        Assert.Null(error);
        Assert.Equal((0.5, 42, "army", outDir, true), (o!.Hours, o.Seed, o.Strategy, o.OutDir, o.WritesSaves));
        var (replay, _) = SimCommandLine.Parse(["--replay", "9"]);
        Assert.Equal((9, Strategies.Monkey, true, true), (replay!.Seed, replay.Strategy, replay.Trace, replay.WritesSaves));
    }

    [Fact]
    public void The_same_seed_and_strategy_give_the_same_csv_byte_for_byte_and_another_seed_another()
    {
        byte[] Csv(string seed, string folder)
        {
            var (code, _, err) = Run("--hours", "0.1", "--seed", seed, "--strategy", "balanced", "--out", folder, "--no-plot");
            Assert.True(code == 0, err);
            return File.ReadAllBytes(Path.Combine(folder, $"balanced-{seed}.csv"));
        }
        var first = Csv("5", Path.Combine(outDir, "a"));
        var second = Csv("5", Path.Combine(outDir, "b"));
        var other = Csv("6", Path.Combine(outDir, "c"));
        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void A_row_holds_the_minute_the_level_the_talent_the_stocks_the_army_and_the_battles()
    {
        var (code, _, err) = Run("--hours", "0.1", "--seed", "2", "--out", outDir, "--no-plot");
        Assert.True(code == 0, err);
        var lines = File.ReadAllLines(Path.Combine(outDir, "balanced-2.csv"));
        Assert.Equal("minute,civilization_level,talent_total,talent_pool,ordinary,electric,solar,magnetic,nuclear,army,battles_won,battles_lost,restarts",
            lines[0]);
        Assert.Equal(1 + 7, lines.Length); // minutes 0 to 6
        // A fresh installation: level 1, no talent drawn yet, a pool of 6, nothing built.
        Assert.Equal("0,1,0,6,0,0,0,0,0,0,0,0,0", lines[1]);

        int[] last = lines[^1].Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(6, last[0]);
        int level = last[1];
        Assert.True(level > 1, lines[^1]);
        // The talent total is drawn anew at each level: level * 100000 plus 10000 to 89999.
        Assert.InRange(last[2] - level * 100000, 10000, 89999);
        // The enemy comes within a minute of each new countdown: six minutes see battles.
        Assert.True(last[10] + last[11] >= 3, lines[^1]);
        Assert.Equal(0, last[12]);
    }

    [Fact]
    public void A_timer_left_behind_stops_the_run_with_the_last_clicks_to_replay_it()
    {
        var o = new SimOptions { Hours = 0.5, Seed = 4, Strategy = Strategies.Monkey };
        var result = SimRun.Play(o, atMinute: (_, row) =>
        {
            // As a panel would that forgets to delete its timer, opened four times a minute.
            for (int i = 0; i < 4; i++) TimerManager.AddTimer(1000, 1000, () => { });
        });
        Assert.NotNull(result.Violation);
        Assert.Contains("timers pending", result.Violation);
        Assert.Equal(Simulation.ClickHistory, result.LastClicks.Count);
        // 31 timers at most, 4 more each minute: caught within 8 minutes, not at the end.
        Assert.True(result.Simulated <= TimeSpan.FromMinutes(9), $"stopped at {result.Simulated}");
    }

    [Fact]
    public void A_battle_begun_without_a_press_on_the_counter_attack_stops_the_run()
    {
        var o = new SimOptions { Hours = 0.5, Seed = 4, Strategy = Strategies.Monkey };
        bool begun = false;
        var result = SimRun.Play(o, atMinute: (_, row) =>
        {
            // As a stray call of the rules would, in the middle of a countdown.
            if (begun || row.Minute < 3 || Game.GameBattleModel.Instance.GetLastTime() <= 0) return;
            begun = true;
            Game.GameBattleModel.Instance.SetInBattle();
        });
        Assert.True(begun);
        Assert.NotNull(result.Violation);
        Assert.Contains("with no press on 立即反击", result.Violation);
    }
}

/// <summary>
/// SOAK, short form: one simulated hour of the monkey clicking whatever a press can reach, with
/// every check of the 24-hour soak at each minute (no caught failure or error line, pending timers
/// bounded, no negative stock or counter, no battle begun without a press on 立即反击, managed
/// memory flat after the warm-up).
/// </summary>
[Collection(WholeProcess.Name)]
[Trait("Category", "Soak")]
public sealed class ShortSoakTests
{
    [Fact]
    public void Soak_one_simulated_hour_of_random_clicks_holds_every_check()
    {
        var o = new SimOptions { Hours = 1, Seed = 1, Strategy = Strategies.Monkey };
        var result = SimRun.Play(o);
        Assert.True(result.Violation == null,
            result.Violation + "\n" + string.Join("\n", result.LastClicks.Select(c => c.ToString())));
        Assert.Equal(61, result.Rows.Count);
        Assert.True(result.ButtonClicks > 2000, $"{result.ButtonClicks} clicks reached a button");
        Assert.True(result.Tally.Battles > 10 && result.Tally.Restarts > 0,
            $"{result.Tally.Battles} battles, {result.Tally.Restarts} restarts");
        // Runs of keys met the enemy's arrival, and none of their keys began a battle (every minute checks that).
        Assert.True(result.Tally.KeysHeldAtArrival > 0, "no run of keys met the enemy's arrival");
        // The rows are the game's own statistics: they count what the dialog showed the player. An
        // outcome shown in the run's last frame may come after that frame's sample, within the frame.
        var last = result.Rows[^1];
        (int Won, int Lost) Of(IEnumerable<(TimeSpan At, bool Won)> outcomes) => (outcomes.Count(o => o.Won), outcomes.Count(o => !o.Won));
        var rows = (last.BattlesWon, last.BattlesLost);
        Assert.True(rows == Of(result.Tally.Outcomes) || rows == Of(result.Tally.Outcomes.Where(o => o.At < result.Simulated)),
            $"the rows count {rows}, the dialogs showed {Of(result.Tally.Outcomes)}");
        Assert.Equal(result.Tally.Restarts, last.Restarts);
        Assert.Equal(60, result.Checks.MemorySamples.Count);
    }
}
