/*
 * Boots the game headless and checks the main screen: the nine facility entries, the
 * reconnaissance line with its warning sign, and the energy gauges. Most tests write levels,
 * scouts or stocks straight into the shared model singletons, then call UpdateAll or let frames
 * run, and read the result back from the scene's nodes. Time moves only when a test runs frames,
 * so the waits are exact amounts of game time. The last test measures the memory allocated by
 * frames in which all these parts are at work.
 */
using core.gameutil;
using Game;
using Game.Config;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ui;

// Counts allocations: alone, so no other test's work shifts the runtime's own.
[Collection(WholeProcess.Name)]
public sealed class MainScreenTests : IDisposable
{
    private const string Main = "GameMainUiPanel";
    private const string Dialog = "GameInfoPanel";

    // The nine facility panels, by facility number.
    private static readonly string[] Panels = GameFacilities.All.Select(f => f.panel).ToArray();

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static GameBasicKeXueDataModel Kx => GameBasicKeXueDataModel.Instance;

    // Facility levels in facility order: city, base, exploration, electric, solar, biology, magnetic, intelligence, nuclear.
    private static void SetLevels(int wenming, params int[] lv)
    {
        // Only the models change here; the entries show the new levels after the caller's
        // UpdateAll. Nine levels are needed, as a shorter list fails with an index out of range.
        GamePlayerDataModel.Instance.playerWenMingLevel = wenming;
        var kx = Kx;
        (kx.chengzhenLv, kx.junshiLv, kx.tansuoLv, kx.diannengLv, kx.guangLv) = (lv[0], lv[1], lv[2], lv[3], lv[4]);
        (kx.jiyinLv, kx.cinengLv, kx.chaozhinengLv, kx.henengLv) = (lv[5], lv[6], lv[7], lv[8]);
    }

    /// <summary>
    /// Finds the entry by facility, not by position, so it holds when the rows are reordered. It
    /// throws if no entry or more than one has that facility.
    /// </summary>
    private static GameMainBasicUiItem Entry(GameMainUiPanel main, JunShiJiDiBianHao facility) =>
        main.basicUiItems!.Single(e => e.jianzhubianhao == facility);

    /// <summary>
    /// Looks at the nine facility panels alone; the message dialog and the battle screen do not
    /// appear in the result.
    /// </summary>
    private string[] ShownPanels() => Panels.Where(host.Shown).ToArray();

    // ---- entries ----

    [Fact]
    public void The_frame_that_opens_the_main_screen_shows_every_entry_in_its_own_cell()
    {
        // The search takes in hidden nodes because the main screen is still inactive while the
        // loading screen is up.
        var main = host.Scene.Root.GetComponentsInChildren<GameMainUiPanel>(includeHidden: true).Single();
        // Boot would run one frame past the opening and could hide a late layout, so the frames
        // are stepped here. The limit turns a start that never finishes into a failed assertion,
        // not an endless loop.
        for (int i = 0; i < HeadlessHost.MaxBootFrames && !main.IsActiveAndEnabled; i++) host.Frame();
        Assert.True(main.IsActiveAndEnabled);

        // No frame more: what this frame draws is what the player sees first.
        var grid = main.basicObj!.Parent!.GetComponent<Tessivar.Engine.GridArranger>()!;
        Assert.Equal(9, main.basicUiItems!.Count);
        // The list also holds the hidden template, which takes up no cell: entry 0 stands in cell
        // 0.
        for (int i = 0; i < main.basicUiItems.Count; i++)
            Assert.Equal(grid.CellOrigin(i), main.basicUiItems[i].Node.Position);
    }

    [Fact]
    public void Entries_are_made_once_in_catalogue_order_and_a_second_start_refills_them()
    {
        var main = host.Boot();
        var list = main.basicObj!.Parent!;
        var rows = GameBasicDataConfigs.Instance.GetAllData();
        Assert.Equal(9, rows.Length);
        Assert.Equal(9, main.basicUiItems!.Count);
        // Nine entries and the template they are made from, which stays in the list, inactive.
        Assert.Equal(10, list.Children.Count);
        Assert.False(main.basicObj.ActiveSelf);
        Assert.Equal(rows.Select(r => r.jianzhuName), main.basicUiItems.Select(e => e.txt!.Text));
        Assert.Equal(rows.Select(r => (JunShiJiDiBianHao)r.jianzhuId), main.basicUiItems.Select(e => e.jianzhubianhao));
        Assert.All(main.basicUiItems, e => Assert.True(e.Node.ActiveSelf));

        // A restart runs StartGame again: the same entries take the rows again, none is added.
        var before = main.basicUiItems.ToArray();
        // The reversed rows are a new array, so rows keeps the first order for the comparisons
        // below.
        GameBasicDataConfigs.Instance.basicJianZhuDatas = rows.Reverse().ToArray();
        main.StartGame();
        Assert.Equal(before, main.basicUiItems);
        Assert.Equal(10, list.Children.Count);
        Assert.Equal(rows.Reverse().Select(r => r.jianzhuName), main.basicUiItems.Select(e => e.txt!.Text));
        // The first entry now carries the ninth facility, which civilization level 1 keeps locked,
        // and the last carries the city, open but not built. Text, facility and mask must all have
        // followed the row.
        Assert.Equal((JunShiJiDiBianHao.HeNeng, "科技未达到", true), (before[0].jianzhubianhao, before[0].lv!.Text, before[0].maskGo!.ActiveSelf));
        Assert.Equal((JunShiJiDiBianHao.ChengZhen, "未修建", false), (before[8].jianzhubianhao, before[8].lv!.Text, before[8].maskGo!.ActiveSelf));
    }

    /// <summary>
    /// Each case gives the civilization level, the nine facility levels in SetLevels order, the
    /// civilization's name and the nine entry texts. The first and third cases differ only in the
    /// city, 0 against 1: that alone changes the name and makes the base ready to build.
    /// </summary>
    public static TheoryData<int, int[], string, string[]> States => new()
    {
        {
            // The base waits for the city: not offered to be built, no amber outline.
            1, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "地球原始部落",
            new[] { "未修建", "需先修建城镇", "科技未达到", "科技未达到", "科技未达到", "科技未达到", "科技未达到", "科技未达到", "科技未达到" }
        },
        {
            // Solar power waits for electric power as well.
            10, new[] { 1, 0, 0, 0, 0, 0, 0, 0, 0 }, "地球极限文明",
            new[] { "1级", "未修建", "未修建", "未修建", "需先建城镇和电能", "科技未达到", "科技未达到", "科技未达到", "科技未达到" }
        },
        {
            1, new[] { 1, 0, 0, 0, 0, 0, 0, 0, 0 }, "地球初级文明",
            new[] { "1级", "未修建", "科技未达到", "科技未达到", "科技未达到", "科技未达到", "科技未达到", "科技未达到", "科技未达到" }
        },
        {
            // Nuclear built but above the civilization: locked all the same.
            20, new[] { 20, 3, 0, 2, 1, 0, 4, 0, 5 }, "太阳系10级文明",
            new[] { "20级", "3级", "未修建", "2级", "1级", "未修建", "4级", "未修建", "科技未达到" }
        },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_entry_shows_its_level_or_why_it_cannot_be_used(int wenming, int[] levels, string name, string[] texts)
    {
        var main = host.Boot();
        SetLevels(wenming, levels);
        main.UpdateAll();

        Assert.Equal(name, host.Text(Main + "/currWenMingTxt"));
        var items = main.basicUiItems!;
        Assert.Equal(texts, items.Select(e => e.lv!.Text));
        foreach (var e in items)
        {
            // The text, already checked against the table, decides what the other signs must say.
            // The outline goes with 未修建 alone, so an entry that waits for another building has
            // neither mask nor outline.
            bool locked = e.lv!.Text == "科技未达到";
            Assert.Equal(locked, e.maskGo!.ActiveSelf);
            Assert.Equal(!locked, e.kejiActive);
            Assert.Equal(e.lv.Text == "未修建", e.weiXiuJianGo!.ActiveSelf);
        }
        // The mask's text is filled in whether or not the mask shows: at civilization level 10
        // exploration is open and still holds 3级解锁.
        Assert.Equal("28级解锁", Entry(main, JunShiJiDiBianHao.HeNeng).maskTxt!.Text);
        Assert.Equal("3级解锁", Entry(main, JunShiJiDiBianHao.TanXian).maskTxt!.Text);
    }

    /// <summary>
    /// Each case gives the civilization, city and electric levels, the facility pressed, then the
    /// message and the panel expected. Both are null for a locked entry: nuclear power opens at
    /// level 28, so 27 is the last level at which its press does nothing.
    /// </summary>
    public static TheoryData<int, int, int, JunShiJiDiBianHao, string?, string?> Presses => new()
    {
        { 1, 0, 0, JunShiJiDiBianHao.ChengZhen, null, "GameChengZhenPanel" },
        { 1, 0, 0, JunShiJiDiBianHao.JunShiJiDi, "需要修建城镇", null },
        { 1, 1, 0, JunShiJiDiBianHao.JunShiJiDi, null, "GameJunShiJiDiPanel" },
        { 5, 0, 0, JunShiJiDiBianHao.DianNeng, "需要修建城镇", null },
        { 10, 1, 0, JunShiJiDiBianHao.GuangNeng, "需要修建城镇和电能科技", null },
        { 10, 1, 1, JunShiJiDiBianHao.GuangNeng, null, "GameGuangNengPanel" },
        { 28, 1, 1, JunShiJiDiBianHao.HeNeng, null, "GameHeNengPanel" },
        // Locked entries take the press and do nothing with it.
        { 1, 1, 0, JunShiJiDiBianHao.TanXian, null, null },
        { 27, 1, 1, JunShiJiDiBianHao.HeNeng, null, null },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Pressing_an_entry_opens_its_panel_or_says_what_must_be_built(
        int wenming, int city, int electric, JunShiJiDiBianHao facility, string? message, string? panel)
    {
        var main = host.Boot();
        // The city is the first of the nine levels and electric power the fourth; the other seven
        // stay 0.
        SetLevels(wenming, city, 0, 0, electric, 0, 0, 0, 0, 0);
        main.UpdateAll();
        var entry = Entry(main, facility);

        // The entry's own button answers even under the mask, so a locked entry lets no press
        // through to anything else.
        Assert.Same(entry.btnClick, host.Click(entry.Node));
        Assert.Equal(message != null, host.Shown(Dialog));
        if (message != null) Assert.Equal(message, host.Text(Dialog + "/txt"));
        // Comparing the whole list also catches a second panel opened by the same press.
        Assert.Equal(panel == null ? Array.Empty<string>() : new[] { panel }, ShownPanels());
    }

    [Fact]
    public void A_row_with_an_unknown_facility_reads_built_and_opens_nothing()
    {
        var main = host.Boot();
        var rows = GameBasicDataConfigs.Instance.GetAllData();
        // Facility 42 is none of the nine, and an active level of 1 keeps the row from being
        // locked, so the press gets past the lock check.
        rows[8] = new GameBasicDataConfigItem { id = 9, jianzhuId = 42, activeLevel = 1, jianzhuName = "未知设施" };
        main.StartGame();
        var entry = main.basicUiItems![8];

        Assert.Equal(("未知设施", "1级", false), (entry.txt!.Text, entry.lv!.Text, entry.maskGo!.ActiveSelf));
        Assert.Same(entry.btnClick, host.Click(entry.Node));
        // The press still brings up the dialog, with an empty text; it is the facility panels that
        // stay closed.
        Assert.True(host.Shown(Dialog));
        Assert.Equal("", host.Text(Dialog + "/txt"));
        Assert.Empty(ShownPanels());
    }

    [Fact]
    public void The_warning_button_opens_the_battle_screen_before_the_enemy_has_arrived()
    {
        host.Boot();
        // Drops the sounds of the start, so the exact comparison below sees only what the press
        // caused.
        host.Env.AudioDevice.Events.Clear();
        Assert.NotNull(host.Click(Main + "/zhencha/btnWarning"));
        Assert.True(host.Shown("GameBattleUiPanel"));
        Assert.True(GameBattleModel.Instance.GetLastTime() > 0);
        Assert.Equal(new[] { "oneshot comSource click" }, host.Env.AudioDevice.Events);
    }

    // ---- reconnaissance and warning ----

    // The line's texts frame by frame, consecutive repeats folded into (text, frames).
    private List<(string Text, int Frames)> Watch(int ms, Action<int>? eachFrame = null)
    {
        // Each run counts the frames its text stayed unchanged. The first and last runs may be cut
        // short by the edges of the watched time, so their counts say nothing about the pace. The
        // callback gets the frame's index from 0, before that frame runs.
        var runs = new List<(string Text, int Frames)>();
        for (int t = 0, f = 0; t < ms; t += HeadlessHost.FrameMs, f++)
        {
            eachFrame?.Invoke(f);
            host.Frame();
            string text = host.Text(Main + "/zhencha/shaoBingTxt");
            // The pair is a value, so the longer count has to be written back into the list.
            if (runs.Count > 0 && runs[^1].Text == text) runs[^1] = (text, runs[^1].Frames + 1);
            else runs.Add((text, 1));
        }
        return runs;
    }

    [Fact]
    public void Reconnaissance_cycles_once_a_second_with_scouts_and_stops_after_a_battle_until_the_next_refresh()
    {
        var main = host.Boot();
        Assert.Equal(new[] { "未开始侦察" }, Watch(3000).Select(r => r.Text));

        // Refreshing every 20 frames is every 660 ms, less than one step of the line. A refresh
        // that restarted the routine, or added another, would therefore show in the frame counts.
        Kx.tongxinCount = 2;
        // Refreshing while it runs starts no second routine: the pace stays one step a second.
        var runs = Watch(5000, f => { if (f % 20 == 0) main.UpdateAll(); });
        Assert.Equal(new[] { "未开始侦察", "正在侦察。", "正在侦察。。", "正在侦察。。。", "正在侦察。", "正在侦察。。" },
            runs.Select(r => r.Text));
        // 1,000 / 33 is about 30.3, so a full step lasts 30 or 31 frames. The cut runs at both
        // ends are skipped.
        Assert.All(runs.Skip(1).SkipLast(1), r => Assert.InRange(r.Frames, 30, 31)); // 1 s of 33 ms frames

        // A battle: the countdown stops when it begins, and its end sets the status.
        GameBattleModel.Instance.SetInBattle();
        GameUtils.SetGameEnd();
        // Longer than one step, so the routine has woken once and seen that the battle is over.
        host.RunFor(1100);
        Assert.False(main.isZhenChaing);
        string last = host.Text(Main + "/zhencha/shaoBingTxt");
        // A routine still running would answer the loss of the scouts with 未开始侦察; an unchanged
        // line shows that it has stopped.
        Kx.tongxinCount = 0;
        Assert.Equal(new[] { last }, Watch(4000).Select(r => r.Text));

        // Continue: the status is work again and the refresh starts the line over.
        GameUtils.SetGameWork();
        Kx.tongxinCount = 1;
        main.UpdateAll();
        Assert.True(main.isZhenChaing);
        // The line begins again at one dot in the first frame watched, without passing through
        // 未开始侦察.
        Assert.Equal(new[] { "正在侦察。", "正在侦察。。" }, Watch(1500).Select(r => r.Text));
    }

    [Fact]
    public void The_warning_sign_needs_the_warning_phase_a_scout_and_the_warning_time_run_out()
    {
        const string sign = Main + "/warningGo";
        // Fixes the first enemy countdown at 45 seconds, on which the waits below are reckoned.
        host.Env.Random.Then(45);
        var main = host.Boot();
        var enemy = GameBattleModel.Instance;
        Kx.tongxinCount = 1;

        host.RunFor(2500);
        GameUtils.SetGameWarning(); // the status alone, with warning time left
        host.RunFor(1100);
        Assert.True(enemy.GetWarningTime() > 0);
        Assert.False(host.Shown(sign));

        // The waits are sums from the end of Boot: 2,500 + 1,100 = 3,600 ms have passed, and this
        // brings the clock to 8,000. Two more waits of 1,100 make the 10,200 subtracted further
        // down.
        host.RunFor(8000 - 3600);
        Assert.Equal((GameStatus.IsWarning, 0), (GameConst.gameStatus, enemy.GetWarningTime()));
        Assert.True(host.Shown(sign));

        // One condition is taken away and given back while the others hold. Each wait is a little
        // over the one-second beat, so the sign has had time to follow.
        Kx.tongxinCount = 0;
        host.RunFor(1100);
        Assert.False(host.Shown(sign));
        Kx.tongxinCount = 1;
        host.RunFor(1100);
        Assert.True(host.Shown(sign));

        // The enemy arrives at 45 s; the sign stays until the battle begins.
        host.RunFor(46_000 - 10_200);
        Assert.True(host.Shown("GameBattleUiPanel"));
        Assert.Equal(0, enemy.GetLastTime());
        Assert.True(host.Shown(sign));
        enemy.SetInBattle();
        host.RunFor(1100);
        Assert.False(host.Shown(sign));
    }

    [Fact]
    public void Without_scouts_no_warning_shows_for_the_whole_approach()
    {
        host.Env.Random.Then(40);
        host.Boot();
        // Both flags are gathered over all frames, so even a one-frame flash of the sign is
        // caught. The second proves that the warning phase did come; without it the test could
        // pass for want of a warning.
        bool everShown = false, everWarning = false;
        for (int t = 0; t < 41_000; t += HeadlessHost.FrameMs)
        {
            host.Frame();
            everShown |= host.Shown(Main + "/warningGo");
            everWarning |= GameConst.gameStatus == GameStatus.IsWarning;
        }
        Assert.True(everWarning);
        Assert.False(everShown);
        Assert.True(host.Shown("GameBattleUiPanel"));
        Assert.Equal("未开始侦察", host.Text(Main + "/zhencha/shaoBingTxt"));
    }

    // ---- gauges ----

    private static readonly (ZiYuanBianHao Kind, string Node)[] Gauges =
    {
        (ZiYuanBianHao.NormalZiYuan, "normalView"), (ZiYuanBianHao.DianNengZiYuan, "diannengView"),
        (ZiYuanBianHao.GuangNengZiYuan, "guangnengView"), (ZiYuanBianHao.CiNengZiYuan, "cinengView"),
        (ZiYuanBianHao.HeNengZiYuan, "henengView"),
    };

    /// <summary>
    /// Lists the gauges in the order of the table above, whatever order they take on screen.
    /// </summary>
    private string[] ShownGauges() =>
        Gauges.Where(g => host.Shown(Main + "/gauges/" + g.Node)).Select(g => g.Node).ToArray();

    [Fact]
    public void Gauges_start_hidden_a_built_energy_facility_shows_its_own_and_a_restart_hides_them()
    {
        var main = host.Boot();
        Assert.Empty(ShownGauges());
        Assert.True(host.Shown(Main + "/gaugesEmpty"));

        // City and electric power at level 1. Only the second has a gauge to show, and the normal
        // one stays hidden.
        SetLevels(5, 1, 0, 0, 1, 0, 0, 0, 0, 0);
        main.UpdateAll();
        host.Frame();
        Assert.Equal(new[] { "diannengView" }, ShownGauges());
        Assert.False(host.Shown(Main + "/gaugesEmpty"));
        // Shown gauges take the row's first places.
        Assert.Equal(0, host.Find(Main + "/gauges/diannengView").Position.X);

        // Neither None nor 9 names a gauge. These two calls need only return without an exception,
        // since HideAllView then hides whatever is showing.
        main.ShowZiYuanView(ZiYuanBianHao.None, true);
        main.RefreshZiYuanViewUi((ZiYuanBianHao)9, 0.5f);
        main.HideAllView();
        Assert.Empty(ShownGauges());
        main.UpdateAll(); // the first refresh brings back the gauge of a built facility
        Assert.Equal(new[] { "diannengView" }, ShownGauges());
    }

    [Fact]
    public void The_first_slider_refresh_of_an_unused_gauge_finds_its_widgets()
    {
        var main = host.Boot();
        var gauge = main.cinengView!;
        // Nothing has shown or refreshed this gauge yet, so RefreshSlider itself has to look up
        // the widgets before it can set the bar.
        Assert.False(gauge.isInit);
        gauge.RefreshSlider(0.5f);
        Assert.True(gauge.isInit);
        Assert.Equal(0.5f, host.Find(Main + "/gauges/cinengView/kejijindu/Slider").GetComponent<Slider>()!.Value);
    }

    [Theory]
    [InlineData(ZiYuanBianHao.NormalZiYuan, 12345, "1.23万")]
    [InlineData(ZiYuanBianHao.DianNengZiYuan, 12345, "1.23万")]
    [InlineData(ZiYuanBianHao.GuangNengZiYuan, 9999, "9999")]
    [InlineData(ZiYuanBianHao.CiNengZiYuan, 20000, "2万")]
    [InlineData(ZiYuanBianHao.HeNengZiYuan, 12345, "1.23万")]
    public void A_gauge_shows_its_own_stock_in_the_number_format_and_the_cycle_progress(ZiYuanBianHao kind, int stock, string text)
    {
        var main = host.Boot();
        // The five stocks start out different, so a gauge that reads its neighbour's stock shows a
        // wrong number. 万 is ten thousand: 12,345 becomes 1.2345 and shows as 1.23万, 20,000 shows
        // without decimals as 2万, and 9,999 is still written out.
        var kx = Kx;
        (kx.normalNum, kx.diannengNum, kx.guangnengNum, kx.cinengNum, kx.henengNum) = (1, 2, 3, 4, 5);
        switch (kind)
        {
            case ZiYuanBianHao.NormalZiYuan: kx.normalNum = stock; break;
            case ZiYuanBianHao.DianNengZiYuan: kx.diannengNum = stock; break;
            case ZiYuanBianHao.GuangNengZiYuan: kx.guangnengNum = stock; break;
            case ZiYuanBianHao.CiNengZiYuan: kx.cinengNum = stock; break;
            case ZiYuanBianHao.HeNengZiYuan: kx.henengNum = stock; break;
        }
        string path = Main + "/gauges/" + Gauges.Single(g => g.Kind == kind).Node;

        main.RefreshZiYuanViewUi(kind, 0.25f);
        Assert.Equal(text, host.Text(path + "/kejijindu/val"));
        Assert.Equal(0.25f, host.Find(path + "/kejijindu/Slider").GetComponent<Slider>()!.Value);
        // A later stock shows at the next refresh, with the bar back at 0 after a cycle.
        kx.normalNum = kx.diannengNum = kx.guangnengNum = kx.cinengNum = kx.henengNum = 12;
        main.RefreshZiYuanViewUi(kind, 0f);
        Assert.Equal(("12", 0f), (host.Text(path + "/kejijindu/val"), host.Find(path + "/kejijindu/Slider").GetComponent<Slider>()!.Value));
    }

    // ---- steady frames ----

    [Fact]
    public void A_steady_frame_of_the_main_screen_with_reconnaissance_and_warning_allocates_nothing()
    {
        // With 59 seconds to go, the 7 seconds of warm-up and about 10 of measuring end well
        // before the enemy arrives.
        host.Env.Random.Then(59);
        var main = host.Boot();
        SetLevels(5, 5, 1, 1, 1, 0, 0, 0, 0, 0);
        Kx.tongxinCount = 3;
        Kx.diannengNum = 1234;
        main.UpdateAll();
        // A producer's ticks: the electric gauge refreshed ten times a second at a steady stock.
        float progress = 0;
        // The callback runs inside the measured frames, so it must not allocate either; its
        // captured variables are created once, here. Progress climbs by 0.035, passes 1 at the
        // 29th step with 1.015, and starts again from 0.
        TimerManager.AddTimer(100, 100, () =>
        {
            progress = progress >= 1 ? 0 : progress + 0.035f;
            main.RefreshZiYuanViewUi(ZiYuanBianHao.DianNengZiYuan, progress);
        });
        var entry = Entry(main, JunShiJiDiBianHao.TanXian);
        // Hovers over an entry without pressing, so the frames measured include a hovered button.
        host.Pointer.MoveTo(entry.Node.WorldCenter(), down: false);
        host.RunFor(7000); // into the warning phase: the sign shows and pulses

        var texts = new HashSet<string>();
        long allocated = 0;
        for (int i = 0; i < 300; i++)
        {
            // The clock is moved before the first reading and the text is collected after the
            // second, so only RunFrame is measured, and only on this thread. 300 frames of 33 ms
            // make 9.9 seconds, enough for several rounds of the reconnaissance line.
            host.Env.Advance(HeadlessHost.FrameMs);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Loop.RunFrame();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            texts.Add(main.shaoBingTxt!.Text);
        }
        // These checks show that the sign, the line's three texts, the hover and the gauge were
        // really at work; an idle screen would make a count of zero worthless.
        Assert.True(host.Shown(Main + "/warningGo"));
        Assert.Equal(3, texts.Count);
        Assert.True(entry.btnClick!.IsHovered);
        Assert.True(host.Shown(Main + "/gauges/diannengView"));
        // The sum over all 300 frames must be exactly 0, so a single string built in one step of
        // the line is enough to fail.
        Assert.Equal(0, allocated);
    }
}
