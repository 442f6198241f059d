using Game;
using Tessivar.Engine;
using Tessivar.Headless;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ui;

/// <summary>The statistics: counted through the real scene, sampled once a minute of play on the fake clock, kept in their own file, drawn in the chart.</summary>
// Counts allocations: alone, so no other test's work shifts the runtime's own.
[Collection(WholeProcess.Name)]
public sealed class StatsPanelTests : IDisposable
{
    private const string Panel = "GameStatsPanel";
    private const string Card = Panel + "/card";
    private const string Battle = "GameBattleUiPanel";
    private const string Result = "GameBattleResultPanel";
    // In memory where the system offers it: the history tests write a day of records, each flushed.
    private readonly string folder = Directory.CreateDirectory(Path.Combine(
        Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "tessivar-stats-" + Path.GetRandomFileName())).FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private HeadlessHost Host() => new(options: new HeadlessOptions { DataDir = folder });

    private static GameStatsSampler Sampler => GameStatsSampler.Instance!;

    private string RingPath => Path.Combine(folder, GameStatsRing.FileName);

    [Fact]
    public void A_sample_is_taken_when_the_main_screen_opens_then_one_each_minute_of_play_each_one_small_write()
    {
        using var host = Host();
        for (int i = 0; i < 20; i++) host.Frame(); // loading: not play yet
        Assert.Equal(0, Sampler.Ring.Count);
        host.Boot();
        Assert.Equal(1, Sampler.Ring.Count);
        host.RunFor(59_900, frameMs: 100);
        Assert.Equal(1, Sampler.Ring.Count);
        host.RunFor(5 * 60_000, frameMs: 100);
        Assert.Equal(6, Sampler.Ring.Count);
        Assert.Equal(new[] { 0, 60, 120, 180, 240, 300 }, Enumerable.Range(0, 6).Select(i => Sampler.Ring[i].PlayedSeconds));
        Assert.Equal(6, Sampler.Ring.Writes);
        Assert.Equal(6 * GameStatsSample.RecordBytes, new FileInfo(RingPath).Length);
        Assert.Equal(5, (int)Sampler.SessionSeconds / 60);
    }

    // The enemy arrives; the counter-attack is won with one scout against an empty force (then continue),
    // or lost without an army (then restart).
    private static void Fight(HeadlessHost host, bool win)
    {
        // A win against nobody leaves the scout in the roster: a defeat needs it gone.
        GameBasicKeXueDataModel.Instance.tongxinCount = win ? 1 : 0;
        for (int i = 0; i < 700 && !GameBattleModel.Instance.IsStartBattle(); i++) host.Frame(100);
        host.RunFor(100);
        // No enemy of any kind the level allows (scouts and melee, ranged from level 2), then the talent of a win.
        host.Env.Random.Then(0, 0);
        if (GamePlayerDataModel.Instance.GetPlayerWenMingLevel() >= GameConst.activeYuanChen) host.Env.Random.Then(0);
        if (win) host.Env.Random.Then(6);
        Assert.NotNull(host.Click($"{Battle}/btnFanJi"));
        host.RunFor(300);
        Assert.True(host.Shown(Result));
        Assert.NotNull(host.Click(win ? $"{Result}/card/btnJiXu" : $"{Result}/card/btnRestart"));
    }

    private static void BuildCity(HeadlessHost host)
    {
        GameMainUiPanel.Instance!.ShowLogicPanel(JunShiJiDiBianHao.ChengZhen);
        Assert.NotNull(host.Click("GameChengZhenPanel/card/btnCreate"));
        Assert.NotNull(host.Press(Key.Escape));
    }

    [Fact]
    public void Battles_runs_of_wins_restarts_talent_facilities_and_units_are_counted_shown_and_kept_for_the_next_start()
    {
        using (var host = Host())
        {
            host.BootWithCountdown(40);
            var kx = GameBasicKeXueDataModel.Instance;
            // The city, built on its panel, is a facility; the talent of a founding is not earned.
            BuildCity(host);
            Fight(host, win: true);
            Fight(host, win: true);
            Fight(host, win: false); // and restart
            BuildCity(host); // built again after the restart
            Fight(host, win: true);
            // The base and its scout workshop make one scout.
            GamePlayerDataModel.Instance.playerWenMingLevel = 2;
            GameMainUiPanel.Instance!.ShowLogicPanel(JunShiJiDiBianHao.JunShiJiDi);
            Assert.NotNull(host.Click("GameJunShiJiDiPanel/card/btnCreate"));
            const string shop = "GameJunShiJiDiPanel/card/root/tongxunPanel";
            for (int i = 0; i < GameConst.tongxinNeed; i++) kx.AddNormalZiYuanNum();
            Assert.NotNull(host.Click($"{shop}/btnCreate"));
            int scouts = kx.GetTongXinBingCount();
            Assert.NotNull(host.Click($"{shop}/btnxunlian"));
            host.RunFor(5000, frameMs: 100);
            Assert.Equal(scouts + 1, kx.GetTongXinBingCount());
            host.RunFor(1000);

            Assert.Equal((3, 1, 1, 2, 1, 2), (Sampler.BattlesWon, Sampler.BattlesLost, Sampler.CurrentWinRun, Sampler.LongestWinRun, Sampler.Restarts, Sampler.HighestLevel));
            Assert.Equal((18, 3, 1), (Sampler.TalentEarned, Sampler.FacilitiesBuilt, Sampler.UnitsBuilt)); // three wins of 6; the city twice and the base
            Assert.NotNull(host.Press(Key.Escape));
            host.RunFor(600);
            Assert.NotNull(host.Press(Key.S));
            Assert.NotNull(host.Click("GameSettingsPanel/card/tabs/tab3")); // the game's page
            Assert.NotNull(host.Click("GameSettingsPanel/card/game/btnStats"));
            Assert.Equal(("胜 3 / 负 1", "2 场", "1 次", "2", "18", "3", "1"),
                (host.Text($"{Card}/battles/val"), host.Text($"{Card}/longestRun/val"), host.Text($"{Card}/restarts/val"),
                 host.Text($"{Card}/highestLevel/val"), host.Text($"{Card}/talentEarned/val"), host.Text($"{Card}/facilitiesBuilt/val"),
                 host.Text($"{Card}/unitsBuilt/val")));
            Assert.Equal(GameStatsPanel.Duration((int)Sampler.PlayedSeconds / 60), host.Text($"{Card}/playedAll/val"));
            Sampler.Flush(); // as the window does when it closes
        }
        using (var host = Host())
        {
            host.Boot();
            Assert.Equal((3, 1, 2, 1, 2, 18, 3, 1), (Sampler.BattlesWon, Sampler.BattlesLost, Sampler.LongestWinRun, Sampler.Restarts,
                Sampler.HighestLevel, Sampler.TalentEarned, Sampler.FacilitiesBuilt, Sampler.UnitsBuilt));
            Assert.True(Sampler.PlayedSeconds > 60, $"{Sampler.PlayedSeconds} s");
            Assert.Equal(0, Sampler.SessionSeconds);
        }
    }

    [Fact]
    public void The_sample_written_at_exit_holds_a_level_reached_since_the_last_frame()
    {
        using (var host = Host())
        {
            host.Boot();
            GamePlayerDataModel.Instance.playerWenMingLevel = 4; // a level-up in the frame the window closed
            Sampler.Flush();
        }
        using (var host = Host())
        {
            host.Boot();
            Assert.Equal(4, Sampler.HighestLevel);
            Assert.Equal(3, Sampler.Ring.Count); // the first start's sample, its sample at exit, this start's
        }
    }

    private static GameStatsSample At(int seconds, int level = 1, int army = 0) =>
        new(seconds, level, 0, 6, 0, 0, 0, 0, 0, army, 0, 0, 0, 0, 0, level, 0, 0, 0);

    [Fact]
    public void The_history_keeps_the_last_day_and_a_torn_or_damaged_record_is_left_out_when_read_back()
    {
        var ring = new GameStatsRing(folder);
        for (int i = 0; i < GameStatsRing.Capacity + 60; i++) ring.Add(At(i * 60, level: 1 + i / 100));
        Assert.Equal(GameStatsRing.Capacity, ring.Count);
        Assert.Equal(60 * 60, ring[0].PlayedSeconds);
        Assert.Equal(GameStatsRing.Capacity * GameStatsSample.RecordBytes, new FileInfo(RingPath).Length); // the file does not grow past a day

        var back = new GameStatsRing(folder);
        Assert.Equal(Enumerable.Range(0, ring.Count).Select(i => ring[i]), Enumerable.Range(0, back.Count).Select(i => back[i]));

        // One byte of one record changed: that record is skipped, the others stay in order.
        var bytes = File.ReadAllBytes(RingPath);
        bytes[10 * GameStatsSample.RecordBytes + 9] ^= 0x40;
        File.WriteAllBytes(RingPath, bytes);
        back = new GameStatsRing(folder);
        Assert.Equal(GameStatsRing.Capacity - 1, back.Count);
        Assert.Equal(ring[^1], back[^1]);
        for (int i = 1; i < back.Count; i++) Assert.True(back[i].PlayedSeconds > back[i - 1].PlayedSeconds);

        // The file cut in the middle of a record (a write torn by a crash): the whole records before it are kept.
        File.WriteAllBytes(RingPath, bytes.AsSpan(0, 5 * GameStatsSample.RecordBytes + 30).ToArray());
        back = new GameStatsRing(folder);
        Assert.Equal(5, back.Count);
    }

    [Fact]
    public void A_record_with_the_last_sequence_number_there_is_does_not_wedge_the_history()
    {
        // Two records numbered up to the largest number (a damaged file, or one made by hand), each in its slot.
        var bytes = new byte[GameStatsRing.MaxFileBytes];
        foreach (var (sequence, seconds) in new[] { (uint.MaxValue - 1, 60), (uint.MaxValue, 120) })
            At(seconds).Write(sequence, bytes.AsSpan((int)((sequence - 1) % GameStatsRing.Capacity) * GameStatsSample.RecordBytes, GameStatsSample.RecordBytes));
        File.WriteAllBytes(RingPath, bytes);

        var ring = new GameStatsRing(folder);
        Assert.Equal(120, ring.Latest!.Value.PlayedSeconds);
        ring.Add(At(180));
        ring.Add(At(240));
        var back = new GameStatsRing(folder);
        Assert.Equal([60, 120, 180, 240], Enumerable.Range(0, back.Count).Select(i => back[i].PlayedSeconds));
        back.Add(At(300));
        Assert.Equal(300, new GameStatsRing(folder).Latest!.Value.PlayedSeconds);
        Assert.Equal(5, new GameStatsRing(folder).Count);
    }

    [Fact]
    public void A_history_that_is_not_a_file_is_told_to_the_player_once_and_the_new_one_kept()
    {
        Directory.CreateDirectory(RingPath);
        using var host = Host();
        host.ExpectError("play history not read");
        host.Boot();
        Assert.Equal(GameStatsSampler.HistorySetAsideText + "\n" + folder, host.Text("GameInfoPanel/txt"));
        Assert.NotNull(host.Click("GameInfoPanel/btnClose"));
        host.RunFor(GameStatsSampler.SampleSeconds * 1000 + 500);
        Assert.False(host.Shown("GameInfoPanel"));
        Assert.Equal(2, new GameStatsRing(folder).Count); // the first sample and the minute's
        Assert.Single(Directory.GetDirectories(folder, "stats-history.corrupt-*"));
    }

    [Fact]
    public void The_chart_draws_the_last_24_hours_of_samples_on_the_level_and_army_scales_and_a_steady_frame_allocates_nothing()
    {
        using var host = Host();
        host.Boot();
        var ring = Sampler.Ring;
        // 30 hours of history: 6 fall outside the chart.
        for (int m = 1; m <= 30 * 60; m++) ring.Add(At(m * 60, level: 1 + m / 60, army: m % 600));
        host.Click("GameMainUiPanel/btnSettings");
        Assert.NotNull(host.Click("GameSettingsPanel/card/tabs/tab3")); // the game's page
        Assert.NotNull(host.Click("GameSettingsPanel/card/game/btnStats"));
        var level = host.Find($"{Card}/chart/plot/levelLine").GetComponent<LineRenderer>()!;
        var army = host.Find($"{Card}/chart/plot/armyLine").GetComponent<LineRenderer>()!;
        var size = host.Find($"{Card}/chart/plot").Size;

        // The last day's samples, as many as the history holds, 23 h 59 min of play across the whole width.
        Assert.Equal(GameStatsRing.Capacity, level.PositionCount);
        Assert.Equal(level.PositionCount, army.PositionCount);
        Assert.Equal(0, level.Points[0].X, 3);
        Assert.Equal(size.X, level.Points[^1].X, 3);
        for (int i = 1; i < level.PositionCount; i++) Assert.True(level.Points[i].X > level.Points[i - 1].X);
        // Level 31 at the end on four lines of 10; the army's peak of 599 on the same four lines, of 200.
        Assert.Equal(new[] { "10", "20", "30", "40" }, Ticks(host, "level"));
        Assert.Equal(new[] { "200", "400", "600", "800" }, Ticks(host, "army"));
        Assert.Equal(new[] { "现在", "12小时前" }, Ticks(host, "time", from: 0));
        Assert.Equal(size.Y - 31 / 40f * size.Y, level.Points[^1].Y, 3);
        Assert.Equal(size.Y - ring[^1].Army / 800f * size.Y, army.Points[^1].Y, 3);
        Assert.False(host.Shown($"{Card}/chart/plot/emptyTxt"));

        host.RunFor(2000); // warm up
        long allocated = 0;
        for (int i = 0; i < 300; i++)
        {
            host.Env.Advance(HeadlessHost.FrameMs);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Loop.RunFrame();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(host.Shown(Panel));
        Assert.Equal(0, allocated);
    }

    // The shown labels of a scale (level, army: 1 to 5; time: 0, now, to 3), in order.
    private static string[] Ticks(HeadlessHost host, string name, int from = 1) =>
        Enumerable.Range(from, GameStatsPanel.MaxGridLines + 1 - from).Select(k => $"{Card}/chart/{name}{k}")
            .Where(p => host.Scene.Root.Find(p) is { } n && n.ActiveInHierarchy).Select(host.Text).ToArray();

    // Minutes played, the level climbing to its top at the end, the army to its top in the middle.
    [Theory]
    [InlineData(40, 5, 0, new[] { "1", "2", "3", "4", "5" }, new[] { "2", "4", "6", "8", "10" }, new[] { "现在", "15分钟前", "30分钟前" })]
    [InlineData(3, 2, 37, new[] { "1", "2", "3", "4", "5" }, new[] { "5", "10", "15", "20", "25" }, new[] { "现在", "1分钟前", "2分钟前" })] // 3 minutes would run into 2 at the axis
    [InlineData(150, 12, 23_456, new[] { "5", "10", "15" }, new[] { "10000", "20000", "30000" }, new[] { "现在", "1小时前", "2小时前" })]
    [InlineData(600, 46, 8_000, new[] { "10", "20", "30", "40", "50" }, new[] { "2000", "4000", "6000", "8000", "10000" }, new[] { "现在", "4小时前", "8小时前" })]
    public void The_chart_spans_what_was_played_and_every_tick_and_grid_line_is_labelled_with_its_exact_value(
        int minutes, int topLevel, int topArmy, string[] levels, string[] armies, string[] times)
    {
        using var host = Host();
        host.Boot();
        var ring = Sampler.Ring;
        int start = ring[^1].PlayedSeconds;
        for (int m = 1; m <= minutes; m++)
            ring.Add(At(start + m * 60, level: Math.Max(1, topLevel * m / minutes), army: topArmy * Math.Min(m, minutes - m) * 2 / minutes));
        host.Click("GameMainUiPanel/btnSettings");
        Assert.NotNull(host.Click("GameSettingsPanel/card/tabs/tab3")); // the game's page
        Assert.NotNull(host.Click("GameSettingsPanel/card/game/btnStats"));
        var plot = host.Find($"{Card}/chart/plot");
        var level = plot.Find("levelLine")!.GetComponent<LineRenderer>()!;

        // Across the whole width, however little was played.
        Assert.Equal((0f, plot.Size.X), (level.Points[0].X, level.Points[^1].X));
        Assert.Equal(armies.Select(a => a.Length == 5 && a.EndsWith("0000") ? $"{a[0]}万" : a), Ticks(host, "army"));
        Assert.Equal(levels, Ticks(host, "level"));
        Assert.Equal(times, Ticks(host, "time", from: 0));

        // Each label beside its own line: the value it reads is the height it stands at.
        float scale = int.Parse(levels[^1]);
        for (int k = 1; k <= levels.Length; k++)
        {
            var line = host.Find($"{Card}/chart/plot/grid{k}");
            var label = host.Find($"{Card}/chart/level{k}");
            Assert.Equal(plot.Size.Y - int.Parse(levels[k - 1]) / scale * plot.Size.Y, line.Position.Y, 3);
            Assert.Equal(plot.Position.Y + line.Position.Y, label.Position.Y + label.Size.Y / 2, 3);
        }
        // Each time label under its mark, the mark at its time before the newest sample.
        for (int k = 1; k < times.Length; k++)
        {
            var mark = host.Find($"{Card}/chart/plot/mark{k}");
            int ago = int.Parse(times[k][..^3]) * (times[k].EndsWith("小时前") ? 3600 : 60);
            Assert.Equal(plot.Size.X - ago / (float)(minutes * 60) * plot.Size.X, mark.Position.X, 2);
        }
        // The army an area under its line; the level a thicker line on a dark edge, drawn above both.
        var order = plot.Children.Select(n => n.Name).ToList();
        Assert.True(order.IndexOf("armyLine") < order.IndexOf("levelCase") && order.IndexOf("levelCase") < order.IndexOf("levelLine"));
        var army = plot.Find("armyLine")!.GetComponent<LineRenderer>()!;
        Assert.True(army.FillBelow.A > 0 && level.StartWidth > army.StartWidth);
    }

    // A count as the player reads it: 1.2万 (1.2萬) is 12 000, 12.5K is 12 500, 1.5M 1 500 000.
    private static double ReadBack(string shown)
    {
        double unit = shown[^1] switch { '万' or '萬' => 1e4, 'K' => 1e3, 'M' => 1e6, 'B' => 1e9, _ => 1 };
        string digits = unit == 1 ? shown : shown[..^1];
        return Math.Round(double.Parse(digits, System.Globalization.CultureInfo.InvariantCulture) * unit);
    }

    [Theory]
    [InlineData(60, 1)]
    [InlineData(181, 2)]
    [InlineData(40 * 60, 15)]
    [InlineData(90 * 60, 30)]
    [InlineData(91 * 60, 60)]
    [InlineData(86_340, 720)]
    public void A_time_tick_stands_at_a_round_step_at_most_three_to_the_span(int span, int step) =>
        Assert.Equal(step, GameStatsPanel.TimeStepMinutes(span));

    [Theory]
    [InlineData(0, 5, 0, 5)]
    [InlineData(5, 5, 0, 5)]
    [InlineData(6, 5, 10, 3)]
    [InlineData(31, 5, 1000, 4)]
    [InlineData(46, 5, 20_000, 5)]
    public void The_level_sets_the_grid_lines_and_the_army_steps_along_them(int topLevel, int least, int topArmy, int lines)
    {
        var (step, count) = GameStatsPanel.LevelGrid(topLevel);
        Assert.Equal(lines, count);
        Assert.True(step * count >= Math.Max(topLevel, least) && step * (count - 1) < Math.Max(topLevel, least));
        int army = GameStatsPanel.ArmyStep(topArmy, count);
        Assert.True(army * count >= Math.Max(topArmy, 10));
        // Every multiple reads exactly, in the game's number format in each language: never "1.50万" for 15 000 and more.
        foreach (var language in Enum.GetValues<GameLanguage>())
            Assert.All(Enumerable.Range(1, count), k => Assert.Equal(k * army, ReadBack(GameUtils.GetNumFormat(k * army, language))));
    }

    [Theory]
    [InlineData(0, 5, 5)]
    [InlineData(6, 5, 10)]
    [InlineData(11, 5, 20)]
    [InlineData(37, 5, 50)]
    [InlineData(1234, 10, 2000)]
    [InlineData(200000, 10, 200000)]
    public void A_scale_is_the_next_1_2_or_5_times_a_power_of_ten(int peak, int least, int scale) =>
        Assert.Equal(scale, GameStatsPanel.NiceCeiling(peak, least));
}
