/*
 * Drives the military base through a headless copy of the game: each test boots a host, founds the
 * city, presses buttons by scene path and lets frames pass, then compares data model counts with
 * what the cards show. OpenBase, Build and Work must come in that order, because each presses a
 * button the step before makes reachable. FirstTick and Ticks then move time on by whole workshop
 * ticks, so most checks rest on tick arithmetic: progress grows by 0.07 a tick, 14 ticks give
 * 0.98, and the 15th finishes a unit. Model singletons such as Kx are shared with the game code,
 * so tests set stocks directly and the next tick sees them.
 */
using Game;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ui;

/// <summary>
/// The military base through the real scene. Frames are 20 ms, one fixed step each, so a
/// workshop started by a click ticks first 120 ms later and then once in every 260 ms.
/// </summary>
// Counts allocations: alone, so no other test's work shifts the runtime's own.
[Collection(WholeProcess.Name)]
public sealed class MilitaryBaseTests : IDisposable
{
    /// <summary>
    /// Both tick times must stay multiples of this: 120 ms is 6 frames and 260 ms is 13, so a tick
    /// falls exactly on a frame and RunFor can stop right on it.
    /// </summary>
    private const int FrameMs = 20;
    private const int FirstTickMs = 120;
    private const int TickMs = 260;
    private const string Card = "GameJunShiJiDiPanel/card";

    /// <summary>
    /// Field initializers run before the constructor body, so the host exists when Boot is called.
    /// xUnit creates the class anew for each test case, which gives each case its own host.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly GameMainUiPanel main;

    public MilitaryBaseTests()
    {
        main = host.Boot();
        Kx.SetChengZhenLv(); // the base's panel opens once the city stands
        // Settle into one fixed step per frame, so the timer service's clock is the frames' clock.
        host.RunFor(100, FrameMs);
    }

    /// <summary>
    /// xUnit calls this after each test case, including one that failed.
    /// </summary>
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looked up at each use instead of being kept in a field, so the helpers follow whatever
    /// Instance returns at that moment.
    /// </summary>
    private static GameBasicKeXueDataModel Kx => GameBasicKeXueDataModel.Instance;

    private static string W(string workshop, string child) => $"{Card}/root/{workshop}/{child}";

    /// <summary>
    /// The card is found by path on each call. The null-forgiving mark only silences the compiler:
    /// a card without the component fails at the caller's first use of the result.
    /// </summary>
    private GameJunShiSheBeiBase Shop(string workshop) =>
        host.Find($"{Card}/root/{workshop}").GetComponent<GameJunShiSheBeiBase>()!;

    private float Progress(string workshop) => host.Find(W(workshop, "Slider")).GetComponent<Slider>()!.Value;

    /// <summary>
    /// Setting the field alone does not redraw anything here, so UpdateAll follows. Callers check
    /// locks right after this call with no frame between, as when a level rises from 5 to 6 and the
    /// "cant" overlay must already be gone.
    /// </summary>
    private void SetLevel(int level)
    {
        GamePlayerDataModel.Instance.playerWenMingLevel = level;
        main.UpdateAll();
    }

    /// <summary>
    /// Works once per game: btnCreate disappears when the base is built, and a second press would
    /// return null and fail the assertion. After RestartAll it can be used again, once the city has
    /// been founded anew.
    /// </summary>
    private void OpenBase(int level)
    {
        SetLevel(level);
        main.ShowLogicPanel(JunShiJiDiBianHao.JunShiJiDi);
        Assert.NotNull(host.Click($"{Card}/btnCreate"));
    }

    /// <summary>
    /// Needs the open panel and a high enough level. Click returns null for a button that is hidden
    /// or covered, so the assertion stops a test at the failed press and not at some later count.
    /// </summary>
    private void Build(params string[] workshops)
    {
        foreach (var w in workshops) Assert.NotNull(host.Click(W(w, "btnCreate")));
    }

    // Clicks land in the same frame, so workshops started together tick together.
    private void Work(params string[] workshops)
    {
        foreach (var w in workshops) Assert.NotNull(host.Click(W(w, "btnxunlian")));
    }

    /// <summary>
    /// Assumes the workshop was started at the current moment. FirstTick followed by Ticks(n) has
    /// therefore seen n + 1 ticks: with n = 14 that is 120 + 14 * 260 = 3760 ms and the 15th tick.
    /// </summary>
    private void FirstTick() => host.RunFor(FirstTickMs, FrameMs);

    /// <summary>
    /// Any span of 260 ms holds exactly one tick of each running workshop, whatever its offset, so
    /// this also counts correctly for workshops started at different times.
    /// </summary>
    private void Ticks(int n) => host.RunFor(n * TickMs, FrameMs);

    /// <summary>
    /// Returns a reference into the model, so a test can assign through it, as in Stock(r) = 100,
    /// and loop over resources without naming each field.
    /// </summary>
    private static ref int Stock(ZiYuanBianHao resource) => ref Kx.Stock(resource);

    /// <summary>
    /// Building the whole list needs level 60, the highest unlock level among these cards.
    /// </summary>
    private static readonly string[] AllWorkshops =
    {
        "caijiPanel", "tongxunPanel", "putongBingPanel", "yaunchengBingPanel", "feixingBingPanel", "dianjipaoBingPanel",
        "jiguangpaoBingPanel", "diancipaoBingPanel", "yuanzipaoBingPanel", "chaonengyuanzipaoBingPanel",
        "diancihudunPanel", "hejubianpaoBingPanel",
    };

    /// <summary>
    /// Follows one scout workshop across closing and reopening the panel. With 10 in stock and a
    /// price of 3, the first tick leaves 7, the 15th delivers the unit without charging, and the
    /// 16th pays for the next and leaves 4.
    /// </summary>
    [Fact]
    public void The_base_is_built_once_and_its_workshops_produce_while_the_panel_is_closed()
    {
        main.ShowLogicPanel(JunShiJiDiBianHao.JunShiJiDi);
        var panel = host.Find("GameJunShiJiDiPanel").GetComponent<GameJunShiJiDiPanel>()!;
        Assert.Same(panel, GameJunShiJiDiPanel.Instance);
        Assert.True(host.Shown($"{Card}/noCreate"));
        Assert.Null(host.Click(W("tongxunPanel", "btnCreate"))); // the overlay keeps the workshops out of reach
        Assert.False(Kx.GetJunShiJianZhuCreate(JunShiSheBeiBianHao.TongXinBing));

        Assert.NotNull(host.Click($"{Card}/btnCreate"));
        Assert.Equal(1, Kx.GetJunShiJiDiLv());
        Assert.False(host.Shown($"{Card}/noCreate"));
        Assert.False(host.Shown($"{Card}/btnCreate"));
        // The workshops must be listed in the order of their numbers, 1 to 12, with no gap or
        // repeat.
        Assert.Equal(Enumerable.Range(1, 12), panel.allJunShiSheBei.Select(s => (int)s.wuqibianhao));

        Kx.normalNum = 10;
        Build("tongxunPanel");
        Work("tongxunPanel");
        // Closing only hides the panel. The ticks that follow must still count, so production
        // cannot depend on the panel being shown.
        Assert.NotNull(host.Click($"{Card}/btnClose"));
        Assert.False(host.Shown("GameJunShiJiDiPanel"));
        FirstTick();
        Ticks(14);
        Assert.Equal(1, Kx.GetTongXinBingCount());
        Assert.Equal(7, Kx.GetNormalZiYuanNum()); // the second unit is paid on the 16th tick
        Ticks(1);
        Assert.Equal(4, Kx.GetNormalZiYuanNum());

        main.ShowLogicPanel(JunShiJiDiBianHao.JunShiJiDi);
        Assert.False(host.Shown($"{Card}/noCreate"));
        Assert.Equal("1", host.Text(W("tongxunPanel", "valTxt")));
        Assert.True(host.Shown(W("tongxunPanel", "btnstop")));
    }

    /// <summary>
    /// Checks the level limit from both sides: one level short the card is locked, at the level it
    /// opens. Rows with level 0 or 1 have no locked side, as the base is opened at level 1 at the
    /// least.
    /// </summary>
    [Theory]
    [InlineData("caijiPanel", 0, "采集", "资源采集")]
    [InlineData("tongxunPanel", 1, "训练", "哨兵")]
    [InlineData("putongBingPanel", 1, "训练", "普通士兵")]
    [InlineData("yaunchengBingPanel", 2, "训练", "狙击手士兵")]
    [InlineData("feixingBingPanel", 4, "制造", "飞行兵")]
    [InlineData("dianjipaoBingPanel", 6, "制造", "电极炮")]
    [InlineData("jiguangpaoBingPanel", 11, "制造", "激光炮")]
    [InlineData("diancipaoBingPanel", 19, "制造", "电磁炮")]
    [InlineData("yuanzipaoBingPanel", 29, "制造", "原子炮")]
    [InlineData("chaonengyuanzipaoBingPanel", 35, "制造", "超原子炮")]
    [InlineData("diancihudunPanel", 45, "制造", "电磁能护盾")]
    [InlineData("hejubianpaoBingPanel", 60, "制造", "核脉冲炮")]
    public void A_workshop_stays_locked_until_its_civilization_level(string workshop, int level, string caption, string title)
    {
        OpenBase(Math.Max(level - 1, 1));
        var shop = Shop(workshop);
        if (level > 1)
        {
            Assert.True(host.Shown(W(workshop, "cant")));
            Assert.Equal($"{level}级解锁", host.Text(W(workshop, "cant/txt")));
            Assert.False(host.Shown(W(workshop, "btnCreate")));
            Assert.Null(host.Click(W(workshop, "btnCreate"))); // the dimmed card takes the press

            // Calling the handler directly passes by the covered button, which shows that the
            // handler checks the level itself and leaves the workshop unbuilt.
            shop.OnBtnCreate(); // only reachable if the lock and the button disagreed
            Assert.Equal("科技未达到", host.Text("GameInfoPanel/txt"));
            Assert.False(Kx.GetJunShiJianZhuCreate(shop.wuqibianhao));
            Assert.NotNull(host.Click("GameInfoPanel/btnClose"));
            SetLevel(level);
        }

        Assert.False(host.Shown(W(workshop, "cant")));
        Assert.True(host.Shown(W(workshop, "nocreate")));
        Assert.False(host.Shown(W(workshop, "btnxunlian")));
        Build(workshop);
        Assert.True(Kx.GetJunShiJianZhuCreate(shop.wuqibianhao));
        Assert.False(host.Shown(W(workshop, "nocreate")));
        Assert.True(host.Shown(W(workshop, "btnxunlian")));
        Assert.Equal(caption, host.Text(W(workshop, "btnxunlian/txt")));
        Assert.Equal(title, host.Text(W(workshop, "title")));
        Assert.Equal("0", host.Text(W(workshop, "valTxt")));
    }

    // Every other stock is full, so a workshop that read or took the wrong one would show it.
    [Theory]
    [InlineData("tongxunPanel", ZiYuanBianHao.NormalZiYuan, 3, 0)]
    [InlineData("tongxunPanel", ZiYuanBianHao.NormalZiYuan, 2, 2)]
    [InlineData("putongBingPanel", ZiYuanBianHao.NormalZiYuan, 3, 0)] // needs 3, takes 4
    [InlineData("yaunchengBingPanel", ZiYuanBianHao.NormalZiYuan, 3, 3)]
    [InlineData("yaunchengBingPanel", ZiYuanBianHao.NormalZiYuan, 10, 6)]
    [InlineData("feixingBingPanel", ZiYuanBianHao.NormalZiYuan, 9, 4)]
    [InlineData("dianjipaoBingPanel", ZiYuanBianHao.DianNengZiYuan, 5, 0)] // needs 5, takes 15
    [InlineData("dianjipaoBingPanel", ZiYuanBianHao.DianNengZiYuan, 4, 4)]
    [InlineData("jiguangpaoBingPanel", ZiYuanBianHao.GuangNengZiYuan, 20, 4)]
    [InlineData("diancipaoBingPanel", ZiYuanBianHao.CiNengZiYuan, 6, 0)]
    [InlineData("yuanzipaoBingPanel", ZiYuanBianHao.HeNengZiYuan, 16, 6)]
    [InlineData("chaonengyuanzipaoBingPanel", ZiYuanBianHao.HeNengZiYuan, 20, 8)]
    [InlineData("diancihudunPanel", ZiYuanBianHao.CiNengZiYuan, 9, 9)]
    [InlineData("diancihudunPanel", ZiYuanBianHao.CiNengZiYuan, 25, 10)]
    [InlineData("hejubianpaoBingPanel", ZiYuanBianHao.HeNengZiYuan, 7, 0)]
    public void A_unit_starts_at_its_stock_level_pays_once_and_comes_out_on_the_15th_tick(
        string workshop, ZiYuanBianHao input, int stock, int left)
    {
        OpenBase(60);
        Build(workshop);
        var shop = Shop(workshop);
        for (var r = ZiYuanBianHao.NormalZiYuan; r <= ZiYuanBianHao.HeNengZiYuan; r++) Stock(r) = 100;
        Stock(input) = stock;
        // The level that lets a unit start is separate from its price. The ordinary soldier starts
        // at 3 but costs 4, so a stock of 3 starts it and ends at 0, not at -1. A stock of 2 for
        // the scout is below its level of 3, so nothing is taken.
        bool starts = stock >= GameUtils.GetPerVal(shop.wuqibianhao);

        Work(workshop);
        FirstTick();
        for (var r = ZiYuanBianHao.NormalZiYuan; r <= ZiYuanBianHao.HeNengZiYuan; r++)
            Assert.Equal(r == input ? left : 100, Stock(r));
        // Exact comparison works after a single step from 0. Checks after several steps allow a
        // tolerance, since repeated float additions need not give the rounded product.
        Assert.Equal(starts ? 0.07f : 0f, Progress(workshop));
        Assert.Equal(!starts, shop.IsWaiting);
        Assert.Equal(starts ? "生产中" : "等待资源", host.Text(W(workshop, "state")));

        Ticks(13);
        Assert.Equal("0", host.Text(W(workshop, "valTxt")));
        // This is the 15th tick since the start. A waiting workshop has ticked just as often, yet
        // shows neither progress nor a unit.
        Ticks(1);
        Assert.Equal(starts ? 1 : 0, Kx.UnitCount(shop.wuqibianhao));
        Assert.Equal(starts ? "1" : "0", host.Text(W(workshop, "valTxt")));
        Assert.Equal(0f, Progress(workshop));
        Assert.Equal(left, Stock(input)); // nothing more is taken until the next unit starts
    }

    /// <summary>
    /// The 40 ms offset fixes who acts first. The scout's 15th tick comes at 3760 ms and still
    /// finds 2; the collector's comes at 3800 ms and makes it 12; the scout's 16th, at 4020 ms,
    /// takes 3 and leaves 9.
    /// </summary>
    [Fact]
    public void A_short_stock_holds_the_scout_until_the_collector_fills_it()
    {
        OpenBase(1);
        Build("caijiPanel", "tongxunPanel");
        Kx.normalNum = 2;
        // Scout ticks at 120 + 260k ms, the collector's 40 ms later.
        Work("tongxunPanel");
        host.RunFor(40, FrameMs);
        Work("caijiPanel");
        host.RunFor(FirstTickMs - 40 + 13 * TickMs, FrameMs); // the scout's 14th tick, the collector's 13th

        Assert.Equal(2, Kx.GetNormalZiYuanNum());
        Assert.Equal(0f, Progress("tongxunPanel"));
        Assert.True(Shop("tongxunPanel").IsWaiting);
        Assert.Equal("等待资源", host.Text(W("tongxunPanel", "state")));

        host.RunFor(TickMs + 40, FrameMs); // the scout's 15th tick waits; the collector's 15th adds 10
        Assert.Equal(12, Kx.GetNormalZiYuanNum());
        Assert.Equal("12", host.Text(W("caijiPanel", "valTxt")));
        Assert.Equal(0f, Progress("tongxunPanel"));

        host.RunFor(TickMs - 40, FrameMs); // the scout's next tick takes 3 and makes the first step
        Assert.Equal(9, Kx.GetNormalZiYuanNum());
        Assert.Equal(0.07f, Progress("tongxunPanel"));
        Assert.False(Shop("tongxunPanel").IsWaiting);
        Assert.Equal("生产中", host.Text(W("tongxunPanel", "state")));
        host.RunFor(40, FrameMs);
        Assert.Equal("9", host.Text(W("caijiPanel", "valTxt"))); // the collector's count follows what others take

        // Ends at 7400 ms, the 14th step since payment, so the unit is at 0.98 and not yet
        // counted.
        host.RunFor(13 * TickMs - 40, FrameMs);
        Assert.Equal(0, Kx.GetTongXinBingCount());
        Ticks(1); // the 15th tick counting the one that paid
        Assert.Equal(1, Kx.GetTongXinBingCount());
        Assert.Equal("1", host.Text(W("tongxunPanel", "valTxt")));
        // Checked at 7660 ms. The collector's second batch is due on its 30th tick at 7700 ms, so
        // running 40 ms longer would change this number.
        Assert.Equal(9, Kx.GetNormalZiYuanNum());
    }

    /// <summary>
    /// OnBtnWork is called directly because the work button gives way to the stop button once a
    /// workshop runs. A second timer would double the steps and, with only one id kept, outlive the
    /// stop.
    /// </summary>
    [Fact]
    public void A_second_start_of_a_working_workshop_keeps_its_one_timer()
    {
        OpenBase(1);
        Build("caijiPanel");
        var shop = Shop("caijiPanel");
        Work("caijiPanel");
        uint id = shop.timerId;
        shop.OnBtnWork();
        Assert.Equal(id, shop.timerId);

        FirstTick();
        Ticks(2);
        Assert.Equal(0.21f, Progress("caijiPanel"), 0.0001f); // three steps of 0.07, not six

        Assert.NotNull(host.Click(W("caijiPanel", "btnstop")));
        Ticks(3);
        Assert.Equal(0.21f, Progress("caijiPanel"), 0.0001f); // nothing runs on after the stop
    }

    [Fact]
    public void Stopping_keeps_progress_and_the_paid_input_so_work_again_finishes_without_paying_twice()
    {
        OpenBase(1);
        Build("tongxunPanel");
        var shop = Shop("tongxunPanel");
        Kx.normalNum = 3;
        Work("tongxunPanel");
        FirstTick();
        Ticks(6);
        Assert.Equal(0, Kx.GetNormalZiYuanNum());
        float seven = Progress("tongxunPanel");
        Assert.Equal(0.49f, seven, 0.0001f);

        Assert.NotNull(host.Click(W("tongxunPanel", "btnstop")));
        // An id of 0 means the workshop has no timer.
        Assert.Equal(0u, shop.timerId);
        Assert.True(host.Shown(W("tongxunPanel", "btnxunlian")));
        Assert.False(host.Shown(W("tongxunPanel", "btnstop")));
        Assert.Equal("", host.Text(W("tongxunPanel", "state")));
        Ticks(10);
        Assert.Equal(seven, Progress("tongxunPanel"));

        // Refilled so that a second payment would show: paying again would leave 7, while the unit
        // already paid for leaves 10. The 7 steps done plus 8 more make the 15 a unit needs.
        Kx.normalNum = 10;
        Work("tongxunPanel");
        FirstTick();
        Ticks(6);
        Assert.Equal(0, Kx.GetTongXinBingCount());
        Ticks(1); // the 8th tick after work resumed
        Assert.Equal(1, Kx.GetTongXinBingCount());
        Assert.Equal(10, Kx.GetNormalZiYuanNum());
        Ticks(1);
        Assert.Equal(7, Kx.GetNormalZiYuanNum()); // the next unit pays as usual
    }

    /// <summary>
    /// Covers three states at once when the battle starts: a paid scout in progress, a soldier
    /// workshop waiting on an empty stock, and a collector in the middle of its cycle.
    /// </summary>
    [Fact]
    public void Nothing_moves_and_nothing_is_taken_while_the_enemy_is_here_and_work_resumes_with_the_next_countdown()
    {
        OpenBase(1);
        Build("caijiPanel", "tongxunPanel", "putongBingPanel");
        Kx.normalNum = 3;
        Work("tongxunPanel");
        FirstTick(); // the scout takes the 3
        Work("putongBingPanel", "caijiPanel");
        FirstTick();
        Ticks(3);
        Assert.True(Shop("putongBingPanel").IsWaiting);

        // One count left on the countdown, so the battle begins within the next 1000 ms. Workshops
        // still tick until then, which is why progress is read afterwards and only bounded from
        // below.
        GameBattleModel.Instance.timeNum = 1;
        host.RunFor(1000, FrameMs);
        Assert.True(GameBattleModel.Instance.IsStartBattle());
        Assert.True(host.Shown("GameBattleUiPanel"));
        float scout = Progress("tongxunPanel"), collector = Progress("caijiPanel");
        Assert.True(scout > 0.3f && collector > 0.2f);
        // Enough for the waiting soldier to start, so its standing still is due to the battle and
        // not to a short stock. The collector's label stays at 0 because it is refreshed by ticks
        // that do work.
        Kx.normalNum = 50;
        Ticks(20);
        Assert.Equal(scout, Progress("tongxunPanel"));
        Assert.Equal(collector, Progress("caijiPanel"));
        Assert.Equal(0f, Progress("putongBingPanel"));
        Assert.Equal(50, Kx.GetNormalZiYuanNum());
        Assert.Equal("0", host.Text(W("caijiPanel", "valTxt")));
        // The battle holds work back without removing timers, so no new press on the work button
        // is needed afterwards.
        Assert.All(new[] { "caijiPanel", "tongxunPanel", "putongBingPanel" }, w => Assert.NotEqual(0u, Shop(w).timerId));
        main.ShowLogicPanel(JunShiJiDiBianHao.JunShiJiDi);
        host.Frame(0);
        Assert.Equal("敌军来袭", host.Text(W("tongxunPanel", "state")));

        GameBattleModel.Instance.StartCheckEnemy();
        Ticks(1);
        Assert.Equal(scout + 0.07f, Progress("tongxunPanel"));
        Assert.Equal(collector + 0.07f, Progress("caijiPanel"));
        Assert.Equal(0.07f, Progress("putongBingPanel"));
        // Only the soldier pays on this tick, 50 - 4 = 46. The scout's unit was paid for before
        // the battle, and the collector is not at the end of its cycle.
        Assert.Equal(46, Kx.GetNormalZiYuanNum());
    }

    /// <summary>
    /// The label copies the stock at each collector tick, so a change made between ticks shows only
    /// at the next one. The batch is added to the stock of that moment: 3 + 10 = 13, with no trace
    /// of the earlier 57.
    /// </summary>
    [Fact]
    public void The_collector_shows_its_gauge_and_counts_the_ordinary_stock_as_of_its_last_tick()
    {
        OpenBase(1);
        Assert.False(host.Shown("GameMainUiPanel/gauges/normalView"));
        Build("caijiPanel");
        Assert.True(host.Shown("GameMainUiPanel/gauges/normalView"));

        Kx.normalNum = 57;
        Assert.Equal("0", host.Text(W("caijiPanel", "valTxt"))); // never run yet
        Work("caijiPanel");
        FirstTick();
        Assert.Equal("57", host.Text(W("caijiPanel", "valTxt")));
        Kx.normalNum = 3;
        Ticks(1);
        Assert.Equal("3", host.Text(W("caijiPanel", "valTxt")));
        Ticks(12);
        Assert.Equal(3, Kx.GetNormalZiYuanNum());
        Assert.Equal(0.98f, Progress("caijiPanel"), 0.0001f);
        Ticks(1); // the 15th tick
        Assert.Equal(13, Kx.GetNormalZiYuanNum());
        Assert.Equal("13", host.Text(W("caijiPanel", "valTxt")));
        Assert.Equal("13", host.Text("GameMainUiPanel/gauges/normalView/kejijindu/val"));
        Assert.Equal(0f, Progress("caijiPanel"));

        Assert.NotNull(host.Click(W("caijiPanel", "btnstop")));
        // With the timer stopped, nothing refreshes the label, so it must keep 13 although the
        // stock is now 40.
        Kx.normalNum = 40;
        Ticks(3);
        Assert.Equal("13", host.Text(W("caijiPanel", "valTxt")));
    }

    /// <summary>
    /// The cannon runs beside the collector as the control. The collector finishes after 8 ticks
    /// and again after 16, while the cannon still needs 15.
    /// </summary>
    [Fact]
    public void Acceleration_speeds_up_the_collector_only()
    {
        OpenBase(6);
        Build("caijiPanel", "dianjipaoBingPanel");
        // Just enough to start one cannon. It is used up by the first payment, so no second cannon
        // is begun on the 16th tick.
        Kx.diannengNum = 5;
        GameConst.ziyuanjiasu = true;
        Work("caijiPanel", "dianjipaoBingPanel");
        FirstTick();
        Ticks(6);
        Assert.Equal(0, Kx.GetNormalZiYuanNum());
        Ticks(1); // the 8th tick
        Assert.Equal(10, Kx.GetNormalZiYuanNum());
        Ticks(6);
        Assert.Equal(0, Kx.GetDianJiPaoCount()); // 14 ticks
        Ticks(1);
        Assert.Equal(1, Kx.GetDianJiPaoCount());
        Assert.Equal(10, Kx.GetNormalZiYuanNum());
        Ticks(1);
        Assert.Equal(20, Kx.GetNormalZiYuanNum()); // the collector's second cycle: 16 ticks
    }

    /// <summary>
    /// A restart clears progress, counts and timers but not the fact that a unit was paid for. The
    /// new game's first scout therefore needs all 15 ticks yet costs nothing.
    /// </summary>
    [Fact]
    public void The_restart_stops_every_workshop_and_a_paid_unit_then_finishes_for_free()
    {
        OpenBase(6);
        Build("caijiPanel", "tongxunPanel", "dianjipaoBingPanel");
        Kx.normalNum = 3;
        Kx.diannengNum = 40;
        Work("caijiPanel", "tongxunPanel", "dianjipaoBingPanel");
        FirstTick();
        // This makes 17 ticks. Two cannons are paid for, 40 - 15 - 15 = 10. The scout's second
        // payment is possible only because the collector adds 10 on the 15th tick, the first
        // having emptied the stock.
        Ticks(16); // a scout and an electrode cannon made, the next ones paid for
        Assert.Equal("1", host.Text(W("tongxunPanel", "valTxt")));
        Assert.Equal(10, Kx.GetDianNengNum());
        // Leaves one workshop stopped by hand and two running, so the restart is checked on both
        // kinds.
        Assert.NotNull(host.Click(W("tongxunPanel", "btnstop")));

        GamePlayerDataModel.Instance.RestartAll();
        foreach (var w in AllWorkshops)
        {
            var shop = Shop(w);
            Assert.Equal("0", host.Text(W(w, "valTxt")));
            Assert.Equal(0f, Progress(w));
            Assert.Equal(0u, shop.timerId);
            Assert.False(shop.isWork);
            Assert.False(Kx.GetJunShiJianZhuCreate(shop.wuqibianhao));
        }
        Assert.True(host.Shown(W("tongxunPanel", "btnCreate")));
        Assert.True(host.Shown(W("dianjipaoBingPanel", "cant"))); // back at level 1
        Kx.normalNum = 10;
        Ticks(20);
        Assert.Equal(10, Kx.GetNormalZiYuanNum()); // the collector's timer is gone
        Assert.All(AllWorkshops, w => Assert.Equal(0f, Progress(w)));

        // A new game: found the city again and build the base anew.
        Assert.NotNull(host.Click($"{Card}/btnClose"));
        Kx.SetChengZhenLv();
        OpenBase(1);
        Build("tongxunPanel");
        Work("tongxunPanel");
        FirstTick();
        Ticks(13);
        Assert.Equal(0, Kx.GetTongXinBingCount());
        Ticks(1);
        Assert.Equal(1, Kx.GetTongXinBingCount());
        Assert.Equal(10, Kx.GetNormalZiYuanNum()); // paid for before the restart
    }

    /// <summary>
    /// Twelve running workshops must not create garbage in a frame, including the frames where
    /// units finish, the next ones are paid for and the labels change.
    /// </summary>
    [Fact]
    public void A_steady_frame_with_all_twelve_workshops_running_allocates_nothing()
    {
        OpenBase(60);
        // Must outlast the whole run, because a workshop that falls to waiting would skip the work
        // being measured.
        for (var r = ZiYuanBianHao.NormalZiYuan; r <= ZiYuanBianHao.HeNengZiYuan; r++) Stock(r) = 200;
        Build(AllWorkshops);
        Work(AllWorkshops);
        host.RunFor(2000, FrameMs); // warm up
        // The runtime keeps the texts of small numbers once made; make them now, as a long game does.
        for (int n = 0; n < 300; n++) GameUtils.GetNumFormat(n);
        int before = 0;
        for (var k = JunShiSheBeiBianHao.TongXinBing; k <= JunShiSheBeiBianHao.HeJuBianPao; k++) before += Kx.UnitCount(k);

        long allocated = 0;
        const int frames = 300;
        for (int i = 0; i < frames; i++)
        {
            // The clock is moved outside the measured span, so only what RunFrame allocates on
            // this thread is added up.
            host.Env.Advance(FrameMs);
            long start = GC.GetAllocatedBytesForCurrentThread();
            host.Loop.RunFrame();
            allocated += GC.GetAllocatedBytesForCurrentThread() - start;
        }

        int after = 0;
        for (var k = JunShiSheBeiBianHao.TongXinBing; k <= JunShiSheBeiBianHao.HeJuBianPao; k++) after += Kx.UnitCount(k);
        // Guards against measuring idle frames. Warm-up ends after 8 ticks and the 300 frames
        // reach the 31st, so the 15th and 30th ticks, where units come out, both fall inside the
        // measurement. The limit of 11 asks for one unit from each workshop except the collector,
        // which yields stock.
        Assert.True(after - before >= 11, $"units made while measuring: {after - before}");
        Assert.All(AllWorkshops, w => Assert.True(Shop(w).isWork && !Shop(w).IsWaiting, w));
        // Compared only at the end, as the assertions and their lambdas allocate themselves.
        Assert.Equal(0, allocated);
    }
}
