/*
 * Drives the city panel through a headless host: it clicks nodes by path, then checks labels,
 * button visibility, the model, the saved values and the pending timers. A test boots the host,
 * opens the panel and usually founds the city through Found, which queues the random draws that
 * the founding click uses; Allocate then spends the points founding put in the pool. The level
 * test skips founding and writes the model directly, before the panel opens. Timed behaviour is
 * reached by stepping the host with RunFor or Frame.
 */
using core.gameutil;
using Game;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;
using Tessivar.Tests.Model;

namespace Tessivar.Tests.Ui;

public sealed class CityPanelTests : IDisposable
{
    private const string P = "GameChengZhenPanel/card/";
    /// <summary>
    /// The exact entry expected in the audio device's event list for a button click; the sound test
    /// compares whole arrays, so an extra or missing sound fails too.
    /// </summary>
    private const string Click = "oneshot comSource click";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own host
    /// and Dispose ends it.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly GameBasicKeXueDataModel kx = GameBasicKeXueDataModel.Instance;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looked up afresh at each use rather than kept, so it can be read only once a host has been
    /// booted and the panel node exists.
    /// </summary>
    private GameChengZhenPanel Panel => host.Find("GameChengZhenPanel").GetComponent<GameChengZhenPanel>()!;

    private string Text(string name) => host.Text(P + name);

    private bool Shown(string name) => host.Shown(P + name);

    /// <summary>
    /// The order fixes the positions in the arrays AllocateShown returns: mathematics, physics,
    /// biology, energy.
    /// </summary>
    private static readonly string[] Sciences = { "shuxue", "wuli", "shengwu", "nengliang" };

    private bool[] AllocateShown() => Sciences.Select(s => Shown(s + "/btnFenPei")).ToArray();

    // Founds the city with two talent draws of 100000 + r for civilization level 1.
    private void Found(int firstDraw = 11111, int secondDraw = 50000)
    {
        // The draws must be queued before the click that consumes them. The saved talent total
        // follows the second one: 45678 gives 145678, and 50000 gives 150000.
        host.Env.Random.Then(firstDraw, secondDraw);
        Assert.NotNull(host.Click(P + "btnCreate"));
    }

    private void Allocate(string science, int times)
    {
        // Click returns null for a hidden button, so asking for more points than the pool holds
        // fails here instead of passing silently.
        for (int i = 0; i < times; i++) Assert.NotNull(host.Click(P + science + "/btnFenPei"));
    }

    [Fact]
    public void Founding_the_city_turns_the_zeroes_into_talent_and_offers_two_sciences()
    {
        host.BootWithCountdown();
        host.Open(JunShiJiDiBianHao.ChengZhen);
        Assert.Same(Panel, GameChengZhenPanel.Instance);

        Assert.True(Shown("noCreateMask"));
        Assert.True(Shown("btnCreate"));
        Assert.Equal(new[] { false, false, false, false }, AllocateShown());
        Assert.False(Shown("btnFaZhan"));
        Assert.False(Shown("btnAd"));
        Assert.False(Shown("btnFast"));
        // Paired by position with the node names below: seven zeroes, two labels of sciences not
        // yet open, and an empty pool text.
        Assert.Equal(new[] { "0", "0", "0", "0", "0", "0", "0", "无科技", "无科技", "" },
            new[] { "totalTxt", "shuxue/shuxueTxt", "shuxue/shuxueVal", "wuli/wuliTxt", "wuli/wuliVal", "shengwu/shengwuVal",
                    "nengliang/nengliangVal", "shengwu/shengwuTxt", "nengliang/nengliangTxt", "lastNoPenPeiTxt" }.Select(Text));
        Assert.Null(host.Click(P + "btnFaZhan")); // hidden under the mask

        int replaces = 0;
        // Hooked in just before the founding click, so that only store replacements caused by that
        // click are counted.
        Preferences.Store.BeforeReplace = () => replaces++;
        Found(11111, 45678);
        Assert.Equal(1, replaces); // level, pool and talent total in one write
        var saved = ModelState.SavedOnDisk(host.Env);
        Assert.Equal((1, 6, 145678), (saved["game_chengzhenLv_lv"], saved["game_last_zy"], saved["game_totalPeople_num"]));
        // 145678 / 10000 = 14.5678, shown with one decimal.
        Assert.Equal("14.6万", Text("totalTxt"));
        Assert.Equal("剩余未分配资源：6", Text("lastNoPenPeiTxt"));
        Assert.Equal(("0", "0", "无科技", "无科技"), (Text("shuxue/shuxueTxt"), Text("wuli/wuliTxt"), Text("shengwu/shengwuTxt"), Text("nengliang/nengliangTxt")));
        Assert.False(Shown("noCreateMask"));
        Assert.False(Shown("btnCreate"));
        Assert.Equal(new[] { true, true, false, false }, AllocateShown());
        Assert.True(Shown("btnFaZhan"));
        Assert.Equal("科技未开始发展", Text("kejifazhanTxt"));
    }

    [Fact]
    public void Allocating_moves_points_from_the_pool_and_experts_follow_their_share()
    {
        host.BootWithCountdown();
        host.Open(JunShiJiDiBianHao.ChengZhen);
        Found(50000, 50000); // a talent total of 150000

        Allocate("shuxue", 3);
        Allocate("wuli", 2);
        // Experts are total × 0.0015 × the science's share of all points, with the unspent pool
        // counted in: 150000 × 0.0015 = 225, of which 3/6 is 112.5, shown as 112, and 2/6 is 75.
        Assert.Equal(("112", "3", "75", "2"), (Text("shuxue/shuxueTxt"), Text("shuxue/shuxueVal"), Text("wuli/wuliTxt"), Text("wuli/wuliVal")));
        Assert.Equal("剩余未分配资源：1", Text("lastNoPenPeiTxt"));
        var saved = ModelState.SavedOnDisk(host.Env);
        // 3 + 2 + 1 is still the 6 points founding gave: allocating moves points and never creates
        // them.
        Assert.Equal((3, 2, 1), (saved["game_shuxue_zy"], saved["game_wuli_zy"], saved["game_last_zy"]));

        Allocate("wuli", 1);
        Assert.Equal("剩余未分配资源：0", Text("lastNoPenPeiTxt"));
        Assert.Equal(("112", "112"), (Text("shuxue/shuxueTxt"), Text("wuli/wuliTxt"))); // 3 of 6 each
        // With the pool at 0 the two open sciences lose their buttons as well.
        Assert.Equal(new[] { false, false, false, false }, AllocateShown());
    }

    // The expert labels open by civilization level, the allocation buttons by city level.
    [Theory]
    [InlineData(9, 9, "无科技", "无科技", false, false)]
    [InlineData(10, 9, "无科技", "648", false, false)]
    [InlineData(9, 10, "无科技", "无科技", false, true)]
    [InlineData(10, 10, "无科技", "648", false, true)]
    [InlineData(13, 12, "648", "648", false, true)]
    [InlineData(12, 13, "无科技", "648", true, true)]
    [InlineData(13, 13, "648", "648", true, true)]
    public void Biology_and_energy_open_with_the_levels(int wenming, int city, string shengwuTxt, string nengliangTxt, bool shengwuBtn, bool nengliangBtn)
    {
        host.BootWithCountdown();
        // Levels, talent and points are set before the panel opens, so that opening alone has to
        // show them. The points add up to 10 with the one in the pool: 1 + 2 + 3 + 3 + 1.
        GamePlayerDataModel.Instance.playerWenMingLevel = wenming;
        (kx.chengzhenLv, kx.totalPeople, kx.lastZyYuanVal) = (city, 1_440_000, 1);
        (kx.shuxueZy, kx.wuliZy, kx.shengwuZy, kx.nengliangZy) = (1, 2, 3, 3);
        host.Open(JunShiJiDiBianHao.ChengZhen);

        // 3 of 10 points of 1440000 × 0.0015 experts.
        Assert.Equal((shengwuTxt, nengliangTxt), (Text("shengwu/shengwuTxt"), Text("nengliang/nengliangTxt")));
        // The single pool point keeps the first two buttons visible in all rows, so the other two
        // depend on the city level alone: energy shows from 10, biology from 13.
        Assert.Equal(new[] { true, true, shengwuBtn, nengliangBtn }, AllocateShown());
        if (nengliangBtn)
        {
            // Spends the last pool point, which takes energy from 3 to 4 and hides the whole row
            // of buttons.
            Allocate("nengliang", 1);
            Assert.Equal(("4", 4), (Text("nengliang/nengliangVal"), ModelState.SavedOnDisk(host.Env)["game_nengliang_zy"]));
            Assert.Equal(new[] { false, false, false, false }, AllocateShown());
        }
    }

    [Fact]
    public void Development_needs_mathematics_or_physics_and_the_slider_follows_it()
    {
        host.BootWithCountdown();
        host.Open(JunShiJiDiBianHao.ChengZhen);
        Found();
        // Written straight to the model without taking from the pool, so the city now holds 7
        // points instead of 6. The rate checked further down relies on that.
        kx.shengwuZy = 1; // biology alone does not count

        Assert.NotNull(host.Click(P + "btnFaZhan"));
        Assert.Equal("先分配人才", host.Text(PanelSteps.Info + "/txt"));
        Assert.False(GameConst.IsStartKeJi);
        // A refused start must leave no timer behind: the handle stays 0 and the started flag
        // stays false.
        Assert.Equal(0u, kx.kejifazhanTimer);
        host.CloseInfo();

        Allocate("wuli", 1);
        Allocate("shuxue", 4);
        // Other timers may be pending already, so the count is compared with this baseline;
        // starting development must add exactly one.
        int idle = TimerManager.PendingCount;
        Assert.NotNull(host.Click(P + "btnFaZhan"));
        Assert.True(GameConst.IsStartKeJi);
        Assert.Equal(idle + 1, TimerManager.PendingCount);
        Assert.Equal("科技在迅速发展", Text("kejifazhanTxt"));
        Assert.False(Shown("btnFaZhan"));
        // Read before any time has run: the slider starts at a small value above zero, not at 0.
        Assert.Equal(0.001f, Panel.sliderGo!.Value);

        // Pool 1 of 7 points: 6/7 per 500 ms tick; the slider shows the progress of the level.
        host.RunFor(10_000 + 100);
        // 10 seconds hold 20 ticks of 500 ms, and 20 × 6/7 is about 17.14; the extra 100 ms above
        // keeps the last tick clear of the boundary. Progress is then divided by 70 for the
        // slider.
        Assert.Equal(20 * (6f / 7f), kx.currKeji, 3);
        Assert.Equal(kx.currKeji / 70f, Panel.sliderGo.Value);
        // Closing and opening again keeps development and shows where it stands.
        Assert.NotNull(host.Click(P + "btnClose"));
        host.RunFor(5_000);
        host.Open(JunShiJiDiBianHao.ChengZhen);
        Assert.Equal(kx.currKeji / 70f, Panel.sliderGo.Value);
        // Ten more ticks ran while the panel was closed: 30 × 6/7 is about 25.7.
        Assert.InRange(kx.currKeji, 25f, 26f);
        Assert.Equal("科技在迅速发展", Text("kejifazhanTxt"));
    }

    [Fact]
    public void An_acceleration_counts_20_seconds_down_then_the_buttons_return()
    {
        host.BootWithCountdown();
        host.Open(JunShiJiDiBianHao.ChengZhen);
        Found();
        Allocate("shuxue", 6);
        Assert.NotNull(host.Click(P + "btnFaZhan"));
        Assert.True(Shown("btnAd"));
        Assert.False(Shown("btnFast"));
        Assert.Equal("剩余加速次数：0", Text("lastJiaSuNum"));

        // A skipped video grants nothing; one watched to its end grants six.
        Assert.NotNull(host.Click(P + "btnAd"));
        host.SkipRewardedVideo();
        Assert.Equal(0, GameBattleModel.Instance.GetJiaSuNum());
        Assert.Equal("剩余加速次数：0", Text("lastJiaSuNum"));
        Assert.True(Shown("btnAd"));
        Assert.NotNull(host.Click(P + "btnAd"));
        host.WatchRewardedVideo();
        Assert.Equal("剩余加速次数：6", Text("lastJiaSuNum"));
        Assert.False(Shown("btnAd"));
        Assert.True(Shown("btnFast"));

        // Taken while development is running, so its timer is part of the baseline and only the
        // acceleration's own timer adds to it.
        int idle = TimerManager.PendingCount;
        Assert.NotNull(host.Click(P + "btnFast"));
        Assert.Null(host.Click(P + "btnFast")); // both buttons hide while it runs
        Assert.Equal(idle + 1, TimerManager.PendingCount);
        Assert.True(GameConst.ziyuanjiasu);
        Assert.Equal("正在加速开采制造 20秒", Text("jiasuTxt"));
        Assert.Equal("剩余加速次数：5", Text("lastJiaSuNum"));
        Assert.False(Shown("btnAd"));
        Assert.False(Shown("btnFast"));

        // Collects the label only when it changes, starting from the 20 already shown, so a
        // skipped, repeated or late second would alter the list.
        var seen = new List<string> { Text("jiasuTxt") };
        Assert.NotNull(host.Click(P + "btnClose")); // closing does not stop it
        // 750 frames have to cover the whole countdown; if they fell short, the closing empty text
        // would be missing from the list. The label can be read although the panel is closed.
        for (int i = 0; i < 25 * 30; i++)
        {
            host.Frame();
            if (Text("jiasuTxt") != seen[^1]) seen.Add(Text("jiasuTxt"));
        }
        // 20, then 19 down to 1, then the empty text: 0 is never displayed.
        var expected = Enumerable.Range(1, 19).Reverse().Select(s => $"正在加速开采制造 {s}秒").Prepend("正在加速开采制造 20秒").Append("");
        Assert.Equal(expected, seen);
        Assert.False(GameConst.ziyuanjiasu);
        // Both the remaining time and the timer handle go back to 0, and the pending count returns
        // to the baseline, so the countdown leaves no timer running.
        Assert.Equal((0, 0u), (Panel.jiasuTime, Panel.caijiTimer));
        Assert.Equal(idle, TimerManager.PendingCount);
        host.Open(JunShiJiDiBianHao.ChengZhen);
        Assert.True(Shown("btnFast"));
        Assert.Equal("剩余加速次数：5", Text("lastJiaSuNum"));
    }

    [Fact]
    public void Every_button_but_the_video_and_close_plays_the_click()
    {
        host.BootWithCountdown();
        host.Open(JunShiJiDiBianHao.ChengZhen);
        var events = host.Env.AudioDevice.Events;
        // Clears the device's event list first, so the result holds only what this click played.
        // The null check matters for the silent buttons: without it, a click that never landed
        // would also give an empty result.
        string[] Press(string path)
        {
            events.Clear();
            Assert.NotNull(host.Click(P + path));
            return events.ToArray();
        }

        // Queued here rather than through Found, because the founding click itself has to go
        // through Press.
        host.Env.Random.Then(11111, 22222);
        Assert.Equal(new[] { Click }, Press("btnCreate"));
        Assert.Equal(new[] { Click }, Press("shuxue/btnFenPei"));
        Assert.Equal(new[] { Click }, Press("wuli/btnFenPei"));
        Assert.Equal(new[] { Click }, Press("btnFaZhan"));
        Assert.Empty(Press("btnAd"));
        // Watching to the end grants the accelerations that make btnFast clickable in the next
        // step.
        host.WatchRewardedVideo();
        Assert.Equal(new[] { Click }, Press("btnFast"));
        Assert.Empty(Press("btnClose"));
        (GamePlayerDataModel.Instance.playerWenMingLevel, kx.chengzhenLv) = (13, 13);
        // Reopened after both levels were raised to 13, so biology and energy now offer their
        // buttons; 4 of the 6 pool points are still left to spend.
        host.Open(JunShiJiDiBianHao.ChengZhen);
        Assert.Equal(new[] { Click }, Press("shengwu/btnFenPei"));
        Assert.Equal(new[] { Click }, Press("nengliang/btnFenPei"));
    }
}
