/*
 * Plays the collecting facilities' panels on a headless host, by clicks and simulated time, and
 * checks building, collecting, the wait during a battle and the shutdown. A test boots the host,
 * writes levels and talent straight into the model, then opens a panel and clicks. Results are
 * read back from the panel, the main screen's gauges, the save on disk and the model. The model,
 * the timers and the acceleration flag are static, so the steps inside a test depend on their
 * order.
 */
using core.gameutil;
using Game;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;
using Tessivar.Tests.Model;

namespace Tessivar.Tests.Ui;

public sealed class FacilityPanelTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the host is constructed before the next line
    /// fetches the model's Instance. xUnit makes a new test object, and so a new host, for each
    /// case.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly GameBasicKeXueDataModel kx = GameBasicKeXueDataModel.Instance;

    public void Dispose() => host.Dispose();

    private static string PathOf(JunShiJiDiBianHao facility) => GameFacilities.Of(facility).panel;

    private GameCaiJiPanelBase Panel(JunShiJiDiBianHao facility) => host.Find(PathOf(facility)).GetComponent<GameCaiJiPanelBase>()!;

    // What the panel shows; with the panel closed, what it would show (the model's figure).
    private string Figure(JunShiJiDiBianHao facility) => host.Shown(PathOf(facility))
        ? host.Text(PathOf(facility) + "/card/figureBox/nengliangVal")
        : GameUtils.GetNumFormat(GameFacilities.Of(facility).figure(GameBasicKeXueDataModel.Instance));

    // The city and the electric facility stand (the others open only then), talent in the given sciences.
    private void Prepare(JunShiJiDiBianHao facility, int shuxue = 1, int wuli = 1, int shengwu = 1, int nengliang = 1)
    {
        PanelSteps.Unlock(facility);
        kx.chengzhenLv = 1;
        // The electric facility's own level is not touched, because its tests must find it unbuilt
        // and build it by a click.
        if (facility != JunShiJiDiBianHao.DianNeng) kx.diannengLv = 1;
        (kx.shuxueZy, kx.wuliZy, kx.shengwuZy, kx.nengliangZy) = (shuxue, wuli, shengwu, nengliang);
    }

    /// <summary>
    /// One talent in each of the four sciences meets the build rule of every facility used here, so
    /// the click takes it to level 1. The panel is left open and idle, ready for btnCaiJi.
    /// </summary>
    private GameCaiJiPanelBase OpenBuilt(JunShiJiDiBianHao facility)
    {
        Prepare(facility);
        host.Open(facility);
        Assert.NotNull(host.Click(PathOf(facility) + "/card/btnCreate"));
        return Panel(facility);
    }

    /// <summary>
    /// Allocations are in Prepare's order: shuxue, wuli, shengwu, nengliang. Each row leaves one
    /// needed science at 0, so a facility that needs two has two rows with the same message:
    /// GuangNeng lacks nengliang in "1,1,1,0" and wuli in "1,0,1,1". The last column is the save
    /// key that must stay absent until the build succeeds.
    /// </summary>
    public static TheoryData<JunShiJiDiBianHao, string, string, string> BuildRefusals => new()
    {
        { JunShiJiDiBianHao.DianNeng, "1,0,1,1", "需要物理专家", "game_dianneng_lv" },
        { JunShiJiDiBianHao.GuangNeng, "1,1,1,0", "需要物理专家和能源专家", "game_guang_lv" },
        { JunShiJiDiBianHao.GuangNeng, "1,0,1,1", "需要物理专家和能源专家", "game_guang_lv" },
        { JunShiJiDiBianHao.CiNeng, "1,0,1,1", "需要物理专家", "game_cineng_lv" },
        { JunShiJiDiBianHao.HeNeng, "0,1,1,1", "需要物理专家和数学专家", "game_heneng_lv" },
        { JunShiJiDiBianHao.HeNeng, "1,0,1,1", "需要物理专家和数学专家", "game_heneng_lv" },
        { JunShiJiDiBianHao.ShengWu, "1,1,0,1", "需要生物专家", "game_jiyin_lv" },
        { JunShiJiDiBianHao.ChaoZhiNeng, "0,1,1,1", "需要数学专家", "game_chaozhineng_lv" },
    };

    [Theory]
    [MemberData(nameof(BuildRefusals))]
    public void Building_needs_talent_in_its_sciences_and_stores_the_level(JunShiJiDiBianHao facility, string allocation, string message, string key)
    {
        host.BootWithCountdown();
        int[] a = allocation.Split(',').Select(int.Parse).ToArray();
        Prepare(facility, a[0], a[1], a[2], a[3]);
        host.Open(facility);
        string p = PathOf(facility) + "/card/";

        // Not built: the overlay, the build button and the figure; no collecting.
        Assert.True(host.Shown(p + "noCreate"));
        Assert.True(host.Shown(p + "btnCreate"));
        Assert.False(host.Shown(p + "btnCaiJi"));
        Assert.False(host.Shown(p + "btnStop"));
        Assert.Equal("0", Figure(facility));

        host.Env.AudioDevice.Events.Clear();
        Assert.NotNull(host.Click(p + "btnCreate"));
        Assert.Equal(new[] { "oneshot comSource click" }, host.Env.AudioDevice.Events);
        Assert.True(host.Shown(PanelSteps.Info));
        Assert.Equal(message, host.Text(PanelSteps.Info + "/txt"));
        Assert.Equal(0, Panel(facility).data.getLv(kx));
        Assert.False(ModelState.SavedOnDisk(host.Env).ContainsKey(key));
        host.CloseInfo();

        (kx.shuxueZy, kx.wuliZy, kx.shengwuZy, kx.nengliangZy) = (1, 1, 1, 1);
        // The talent changed in the model while the panel stayed open, so this passes only if the
        // click reads the allocation afresh.
        Assert.NotNull(host.Click(p + "btnCreate"));
        Assert.False(host.Shown(PanelSteps.Info));
        Assert.Equal(1, Panel(facility).data.getLv(kx));
        Assert.Equal(1, ModelState.SavedOnDisk(host.Env)[key]);
        Assert.False(host.Shown(p + "noCreate"));
        Assert.False(host.Shown(p + "btnCreate"));
        Assert.True(host.Shown(p + "btnCaiJi"));
        Assert.False(host.Shown(p + "btnStop"));
    }

    // Ticks of a cycle: at 0.35, at 0.70 (energy only), and the rest of a cycle when the
    // acceleration starts after 10 ticks; the figure after the first cycle; the gauge; the saved level.
    public static TheoryData<JunShiJiDiBianHao, int, int, int, string, string?, string?> Cycles => new()
    {
        { JunShiJiDiBianHao.DianNeng, 29, 15, 10, "12", "diannengView", null },
        { JunShiJiDiBianHao.GuangNeng, 29, 15, 10, "15", "guangnengView", null },
        { JunShiJiDiBianHao.CiNeng, 29, 15, 10, "17", "cinengView", null },
        { JunShiJiDiBianHao.HeNeng, 29, 15, 10, "22", "henengView", null },
        { JunShiJiDiBianHao.ShengWu, 30, 30, 20, "2", null, "game_jiyin_lv" },
        { JunShiJiDiBianHao.ChaoZhiNeng, 30, 30, 20, "2", null, "game_chaozhineng_lv" },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void A_cycle_takes_its_ticks_and_yields_its_batch(JunShiJiDiBianHao facility, int ticks, int fastTicks, int restAfterTen,
        string afterOne, string? gauge, string? levelKey)
    {
        host.BootWithCountdown();
        var panel = OpenBuilt(facility);
        var slider = panel.sliderGo!;
        // Ticks are counted on the cycle's own bar, so the counts made with the panel closed do
        // not rest on what a hidden slider shows.
        Func<float> ticking = () => panel.Cycle.Bar;
        string p = PathOf(facility) + "/card/";
        string g = "GameMainUiPanel/gauges/" + gauge;

        Assert.NotNull(host.Click(p + "btnCaiJi"));
        Assert.False(host.Shown(p + "btnCaiJi"));
        Assert.True(host.Shown(p + "btnStop"));
        Assert.True(host.Shown(p + "workGo"));
        string before = Figure(facility);
        // The figure changes when a cycle completes, so waiting for a change counts one whole
        // cycle. For energy, 28 × 0.35 = 9.8 falls short of 10 and 29 × 0.35 = 10.15 passes it.
        var (n, ms) = host.TicksUntil(ticking, () => Figure(facility) != before);
        Assert.Equal(ticks, n);
        Assert.InRange(ms, ticks * 100 - 33, ticks * 100 + 66);
        Assert.Equal(afterOne, Figure(facility));
        // A research facility yields its own level: built at 1, it is at 2 after one cycle, and
        // already saved.
        if (levelKey != null) Assert.Equal(2, ModelState.SavedOnDisk(host.Env)[levelKey]);
        if (gauge != null)
        {
            // The gauge shows the new stock and an empty bar in the same tick.
            Assert.Equal(afterOne, host.Text(g + "/kejijindu/val"));
            Assert.Equal(0f, host.Find(g + "/kejijindu/Slider").GetComponent<Slider>()!.Value);
        }

        // The excess over a full cycle is dropped, so every cycle takes as long; closing changes nothing.
        Assert.NotNull(host.Click(p + "btnClose"));
        // Several cycles are needed to notice a carried excess. If the 0.15 left over from 10.15
        // were kept, it would be 0.30 after the first pass, and the second would end after 28
        // ticks (0.30 + 9.80 = 10.10) instead of 29.
        for (int i = 0; i < 3; i++)
        {
            before = Figure(facility);
            Assert.Equal(ticks, host.TicksUntil(ticking, () => Figure(facility) != before).Ticks);
        }
        host.Open(facility);
        Assert.True(host.Shown(p + "btnStop"));

        host.RunTicks(ticking, 10);
        if (gauge != null)
        {
            float bar = host.Find(g + "/kejijindu/Slider").GetComponent<Slider>()!.Value;
            Assert.Equal(slider.Value, bar);
            Assert.InRange(bar, 0.34f, 0.36f);
        }

        // Stopping mid-cycle yields nothing; collecting again starts from 0.
        before = Figure(facility);
        Assert.NotNull(host.Click(p + "btnStop"));
        Assert.Equal(0.001f, slider.Value);
        host.RunFor(1000);
        Assert.Equal(before, Figure(facility));
        Assert.NotNull(host.Click(p + "btnCaiJi"));
        // The figure compared with is still the one from before the stop. Had the ten ticks been
        // kept, a 29-tick cycle would end after 19.
        Assert.Equal(ticks, host.TicksUntil(ticking, () => Figure(facility) != before).Ticks);

        // The acceleration flag is read on every tick.
        GameConst.ziyuanjiasu = true;
        before = Figure(facility);
        Assert.Equal(fastTicks, host.TicksUntil(ticking, () => Figure(facility) != before).Ticks);
        // A cycle has just ended, so the next ten ticks run at the normal step from 0 and the flag
        // then changes in mid-cycle.
        GameConst.ziyuanjiasu = false;
        host.RunTicks(ticking, 10);
        GameConst.ziyuanjiasu = true;
        before = Figure(facility);
        // For energy, ten ticks at 0.35 make 3.5, and the remaining 6.5 at 0.70 takes 10 more.
        // Research ignores the flag: 30 - 10 = 20.
        Assert.Equal(restAfterTen, host.TicksUntil(ticking, () => Figure(facility) != before).Ticks);
    }

    public static TheoryData<JunShiJiDiBianHao, string?> Gauges => new()
    {
        { JunShiJiDiBianHao.DianNeng, "diannengView" },
        { JunShiJiDiBianHao.GuangNeng, "guangnengView" },
        { JunShiJiDiBianHao.CiNeng, "cinengView" },
        { JunShiJiDiBianHao.HeNeng, "henengView" },
        { JunShiJiDiBianHao.ShengWu, null },
        { JunShiJiDiBianHao.ChaoZhiNeng, null },
    };

    [Theory]
    [MemberData(nameof(Gauges))]
    public void Cycles_wait_while_the_enemy_is_at_the_door_and_go_on_from_where_they_stood(JunShiJiDiBianHao facility, string? gauge)
    {
        host.BootWithCountdown(40);
        var panel = OpenBuilt(facility);
        var slider = panel.sliderGo!;
        Func<float> ticking = () => panel.Cycle.Bar;
        // Collecting starts 4 s before the 40 s countdown ends. The first cycle takes about 3 s,
        // so the battle catches the second one roughly ten ticks in, well short of its end.
        host.RunFor(36_000);
        Assert.NotNull(host.Click(PathOf(facility) + "/card/btnCaiJi"));
        host.RunFor(4_000 + 100);
        Assert.True(GameBattleModel.Instance.IsStartBattle());
        Assert.True(host.Shown("GameBattleUiPanel"));

        float progress = panel.currProgress, bar = slider.Value;
        string figure = Figure(facility);
        string? stock = gauge == null ? null : host.Text("GameMainUiPanel/gauges/" + gauge + "/kejijindu/val");
        Assert.InRange(progress, 0.5f, panel.data.maxVal);
        host.RunFor(5_000);
        // Five seconds would be 50 ticks, more than a whole cycle, so a cycle that kept running
        // would show here.
        Assert.Equal((progress, bar, figure), (panel.currProgress, slider.Value, Figure(facility)));
        if (gauge != null) Assert.Equal(stock, host.Text("GameMainUiPanel/gauges/" + gauge + "/kejijindu/val"));

        // A new countdown (continue after the battle): the cycle goes on from the same progress.
        GameBattleModel.Instance.StartCheckEnemy();
        host.RunTicks(ticking, 1);
        // Exactly one step further; this holds because the tick does not complete the cycle, which
        // would start it again from 0.
        Assert.Equal(progress + panel.oneVal, panel.currProgress);
    }

    [Fact]
    public void Each_panel_owns_one_timer_a_second_press_stops_it_and_the_restart_stops_them_all()
    {
        var main = host.BootWithCountdown();
        // Timers already pending after the boot are not the panels', so later counts are taken
        // relative to this one.
        int idle = TimerManager.PendingCount;
        var all = new[]
        {
            JunShiJiDiBianHao.DianNeng, JunShiJiDiBianHao.GuangNeng, JunShiJiDiBianHao.CiNeng,
            JunShiJiDiBianHao.HeNeng, JunShiJiDiBianHao.ShengWu, JunShiJiDiBianHao.ChaoZhiNeng,
        };
        var ids = new HashSet<uint>();
        foreach (var facility in all)
        {
            var panel = OpenBuilt(facility);
            string p = PathOf(facility) + "/card/";
            Assert.NotNull(host.Click(p + "btnCaiJi"));
            // Start and stop share one place: a second press on it stops, it never adds a timer.
            Assert.Same(panel.btnStop, host.Click(p + "btnCaiJi"));
            Assert.Equal(0u, panel.caijiTimer);
            Assert.NotNull(host.Click(p + "btnCaiJi"));
            // Add returns false for an id already in the set. The earlier panels' timers still run
            // behind their closed panels, so the ids must differ.
            Assert.True(ids.Add(panel.caijiTimer));
            Assert.NotNull(host.Click(p + "btnClose"));
        }
        Assert.Equal(idle + 6, TimerManager.PendingCount);
        // About 15 ticks, half a cycle: progress stands above 0, so the zeros checked below come
        // from the shutdown.
        host.RunFor(1_500);

        main.OnDisposeZiYuanLogic();
        Assert.Equal(idle, TimerManager.PendingCount);
        foreach (var facility in all)
        {
            var panel = Panel(facility);
            Assert.False(panel.Node.ActiveSelf);
            // The same idle state as after a press on stop, reached here without a click.
            Assert.Equal((false, 0u, 0f, 0.001f), (panel.isCaiJi, panel.caijiTimer, panel.currProgress, panel.sliderGo!.Value));
        }
    }
}
