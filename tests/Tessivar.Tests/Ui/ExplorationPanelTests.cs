using core.gameutil;
using Game;
using Game.Layout;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;
using Tessivar.Tests.Model;

namespace Tessivar.Tests.Ui;

public sealed class ExplorationPanelTests : IDisposable
{
    private const string P = "GameTanXianPanel/card/";
    private readonly HeadlessHost host = new();
    private readonly GameBasicKeXueDataModel kx = GameBasicKeXueDataModel.Instance;

    public void Dispose() => host.Dispose();

    private GameTanXianPanel Panel => host.Find("GameTanXianPanel").GetComponent<GameTanXianPanel>()!;

    private Slider Bar => Panel.sliderGo!;

    // The expeditions' bar as the model keeps it: it moves with each tick, the panel open or not.
    private static Func<float> Ticking => () => GameSession.Current.Play.Expedition.Bar;

    // The city stands with a pool of 6, the city panel has been shown once (so it is registered),
    // and the exploration panel is open.
    private void OpenWithCity(int countdown = 59)
    {
        host.BootWithCountdown(countdown);
        // Unlocking and the city level come before any panel is opened; the pool of 6 is the base
        // to which later assertions add the talent won.
        PanelSteps.Unlock(JunShiJiDiBianHao.TanXian);
        kx.chengzhenLv = 1;
        kx.lastZyYuanVal = 6;
        host.Open(JunShiJiDiBianHao.ChengZhen);
        Assert.NotNull(host.Click("GameChengZhenPanel/card/btnClose"));
        host.Open(JunShiJiDiBianHao.TanXian);
    }

    private void BuildAndStart()
    {
        Assert.NotNull(host.Click(P + "btnCreate"));
        Assert.NotNull(host.Click(P + "btnTanXian"));
    }

    /// <summary>
    /// The first draw decides whether anything is found: in these rows 1 and 7 end the matter,
    /// while 8, 9 and 10 lead to two more draws. The second is the talent won and the third picks
    /// the find, so 8, 4, 2 gives 4 talent and the strange writing, and the pool goes from 6 to 10.
    /// </summary>
    public static TheoryData<int[], string, int> Outcomes => new()
    {
        { new[] { 7 }, "探索之路充满未知机遇", 0 },
        { new[] { 1 }, "探索之路充满未知机遇", 0 },
        { new[] { 8, 4, 2 }, "获得奇怪文字，可以研究提升科技，获得4人才资源。", 4 },
        { new[] { 10, 3, 1 }, "获得未知生物遗骨，可以研究提升科技，获得3人才资源。", 3 },
        { new[] { 9, 4, 3 }, "获得奇怪符号，可以研究提升科技，获得4人才资源。", 4 },
        { new[] { 8, 3, 4 }, "获得未知物品，可以研究提升科技，获得3人才资源。", 3 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void An_expedition_takes_90_ticks_and_its_draws_decide_the_message_and_the_talent(int[] draws, string message, int talent)
    {
        OpenWithCity();
        Assert.True(host.Shown(P + "noCreate"));
        Assert.True(host.Shown(P + "btnCreate"));
        Assert.False(host.Shown(P + "btnTanXian"));
        Assert.False(host.Shown(P + "btnStop"));
        Assert.Equal("未开始探险", host.Text(P + "stateBox/tanxianTxt"));

        BuildAndStart();
        Assert.Equal(1, ModelState.SavedOnDisk(host.Env)["game_tansuo_lv"]);
        Assert.Equal("正在探索未知区域", host.Text(P + "stateBox/tanxianTxt"));
        Assert.False(host.Shown(P + "btnTanXian"));
        Assert.True(host.Shown(P + "btnStop"));

        // The outcome shows also while the panel is closed.
        Assert.NotNull(host.Click(P + "btnClose"));
        host.Env.Random.Then(draws);
        int before = host.Env.Random.Draws.Count;
        var (ticks, ms) = host.TicksUntil(Ticking, () => host.Shown(PanelSteps.Info));
        Assert.Equal(90, ticks);
        Assert.InRange(ms, 9000 - 33, 9000 + 66);
        Assert.Equal(message, host.Text(PanelSteps.Info + "/txt"));

        var expected = new List<(int, int, int)> { (1, 11, draws[0]) };
        if (draws.Length > 1) expected.AddRange(new[] { (3, 5, draws[1]), (1, 5, draws[2]) });
        Assert.Equal(expected, host.Env.Random.Draws.Skip(before));
        Assert.Equal(6 + talent, kx.GetLastZiYuan());
        Assert.Equal(6 + talent, ModelState.SavedOnDisk(host.Env).GetValueOrDefault("game_last_zy", 6));
        // The registered city panel shows the new pool at once, hidden as it is.
        Assert.Equal($"剩余未分配资源：{6 + talent}", host.Text("GameChengZhenPanel/card/lastNoPenPeiTxt"));

        // The next expedition starts on the following tick.
        host.CloseInfo();
        host.Env.Random.Then(7);
        Assert.Equal(90, host.TicksUntil(Ticking, () => host.Shown(PanelSteps.Info)).Ticks);
    }

    // The setting 探险结果, chosen on the settings panel: its button, the draws, whether the dialog or the notice tells it.
    [Theory]
    [InlineData(0, new[] { 7 }, true, false)]
    [InlineData(0, new[] { 9, 4, 3 }, true, false)]
    [InlineData(1, new[] { 7 }, false, true)]
    [InlineData(1, new[] { 8, 3, 1 }, false, true)]
    [InlineData(2, new[] { 7 }, false, false)]
    [InlineData(2, new[] { 10, 4, 2 }, false, true)]
    public void The_result_is_told_as_the_setting_says_and_the_talent_comes_in_the_same_whichever(
        int choice, int[] draws, bool dialog, bool notice)
    {
        OpenWithCity();
        BuildAndStart();
        Assert.NotNull(host.Click(P + "btnClose"));
        Assert.Equal(ExpeditionResultShown.Dialog, GameSettingsManager.Instance!.Settings.ExpeditionResult); // the rules' own by default
        host.Click("GameMainUiPanel/btnSettings");
        Assert.NotNull(host.Click("GameSettingsPanel/card/tabs/tab2")); // 提醒
        Assert.NotNull(host.Click($"GameSettingsPanel/card/notices/expeditionResult/btn{choice}"));
        Assert.Equal(GameTexts.Get(GameSettingsPanel.ExpeditionResultNames[choice]), host.Text($"GameSettingsPanel/card/notices/expeditionResult/btn{choice}/txt"));
        Assert.NotNull(host.Press(Key.Escape));
        GameSettingsManager.Instance.Flush();
        Assert.Equal((ExpeditionResultShown)choice, GameSettingsManager.Instance.Settings.ExpeditionResult);
        // The default chosen again changes nothing, and writes nothing.
        if (choice > 0) Assert.Contains($"\"expeditionResult\": \"{new[] { "dialog", "notice", "findsOnly" }[choice]}\"",
            File.ReadAllText(Path.Combine(Preferences.Store.Folder, GameSettings.FileName)));

        host.Env.Random.Then(draws);
        int talent = draws.Length > 1 ? draws[1] : 0;
        host.RunFor(9200);
        Assert.Equal(6 + talent, kx.GetLastZiYuan());
        Assert.Equal(6 + talent, ModelState.SavedOnDisk(host.Env).GetValueOrDefault("game_last_zy", 6));
        string band = ExpeditionNoticeLayout.Name + "/band";
        Assert.Equal((dialog, notice), (host.Shown(PanelSteps.Info), host.Shown(band)));
        string told = talent == 0 ? GameExpedition.NothingFound : $"获得{talent}人才资源。";
        if (dialog) Assert.EndsWith(told, host.Text(PanelSteps.Info + "/txt"));
        if (!notice) return;
        // The same text as the dialog's, and it takes no click: the reconnaissance line beneath gets the press.
        Assert.EndsWith(told, host.Text(band + "/txt"));
        Assert.Equal(GameSession.Current.Play.Expedition.LastResult, host.Text(band + "/txt"));
        var warning = GameMainUiPanel.Instance!.btnWarning!;
        Assert.Same(warning, host.Click(warning.Node));
        Assert.True(host.Shown("GameBattleUiPanel"));
        // And it goes by itself.
        host.RunFor(4100);
        Assert.False(host.Shown(band));
    }

    // A player holding Enter on 分配 as an expedition comes back: the dialog takes the key's button away, the notice does not.
    [Theory]
    [InlineData(ExpeditionResultShown.Dialog, false)]
    [InlineData(ExpeditionResultShown.Notice, true)]
    public void A_held_allocate_goes_on_through_a_result_told_in_passing(ExpeditionResultShown shown, bool goesOn)
    {
        OpenWithCity();
        kx.lastZyYuanVal = 200;
        GameSettingsManager.Instance!.Change(GameSettingsManager.Instance.Settings with { ExpeditionResult = shown });
        BuildAndStart();
        Assert.NotNull(host.Click(P + "btnClose"));
        host.Env.Random.Then(7);
        host.Open(JunShiJiDiBianHao.ChengZhen);
        host.RestKeys();
        host.Press(Key.Tab);
        host.Press(Key.Tab); // 数学's 分配
        Panel.currProgress = GameConst.tanxianMaxMax - 10; // back in a second
        host.Pointer.KeyDown(Key.Enter);
        host.RunFor(3000, 20);
        host.Pointer.KeyUp(Key.Enter);
        host.Frame();
        Assert.Equal(!goesOn, host.Shown(PanelSteps.Info));
        // Held 3 s; cut at the result after about a second.
        if (goesOn) Assert.Equal(1 + 1 + (3000 - 400) / 80, kx.shuxueZy); // as the pointer: 1, the delay, then every 80 ms
        else Assert.InRange(kx.shuxueZy, 1, 1 + (1000 - 400) / 80 + 1);
    }

    [Fact]
    public void Stopping_discards_the_expedition_and_a_second_press_never_adds_a_timer()
    {
        OpenWithCity();
        int idle = TimerManager.PendingCount;
        BuildAndStart();
        Assert.Equal(idle + 1, TimerManager.PendingCount);

        host.RunTicks(Ticking, 89);
        Assert.Equal(89f, Panel.currProgress);
        // Start and stop share one place: the second press stops.
        Assert.Same(Panel.btnStop, host.Click(P + "btnTanXian"));
        Assert.Equal(idle, TimerManager.PendingCount);
        Assert.Equal((0f, 0.001f, 0u), (Panel.currProgress, Bar.Value, Panel.tanxianTimer));
        Assert.Equal("未开始探险", host.Text(P + "stateBox/tanxianTxt"));
        host.RunFor(2000);
        Assert.False(host.Shown(PanelSteps.Info));

        Assert.NotNull(host.Click(P + "btnTanXian"));
        Assert.Equal(idle + 1, TimerManager.PendingCount);
        host.Env.Random.Then(7);
        Assert.Equal(90, host.TicksUntil(Ticking, () => host.Shown(PanelSteps.Info)).Ticks);

        // Opening the panel mid-expedition shows it under way, with an empty bar until the next tick.
        host.CloseInfo();
        host.RunTicks(Ticking, 30);
        Assert.NotNull(host.Click(P + "btnClose"));
        host.Open(JunShiJiDiBianHao.TanXian);
        Assert.Equal("正在探索未知区域", host.Text(P + "stateBox/tanxianTxt"));
        Assert.True(host.Shown(P + "btnStop"));
        Assert.InRange(Bar.Value, 0f, 31f / 90f);

        GameMainUiPanel.Instance!.OnDisposeZiYuanLogic();
        Assert.Equal(idle, TimerManager.PendingCount);
        Assert.False(Panel.Node.ActiveSelf);
    }

    [Fact]
    public void An_expedition_waits_while_the_enemy_is_at_the_door()
    {
        OpenWithCity(countdown: 40);
        host.RunFor(34_000);
        BuildAndStart();
        host.RunFor(6_000 + 100);
        Assert.True(GameBattleModel.Instance.IsStartBattle());
        float progress = Panel.currProgress;
        Assert.InRange(progress, 40f, 60f);

        host.RunFor(10_000);
        Assert.Equal(progress, Panel.currProgress);
        Assert.False(host.Shown(PanelSteps.Info));

        GameBattleModel.Instance.StartCheckEnemy();
        host.Env.Random.Then(7);
        int rest = host.TicksUntil(Ticking, () => host.Shown(PanelSteps.Info)).Ticks;
        Assert.Equal(90 - (int)progress, rest);
    }
}
