using core.gameutil;
using Game;
using Game.Layout;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ui;

/// <summary>The whole game by keyboard, through the real scene: the focus, its keys, the shortcuts, the key panel.</summary>
public sealed class KeyboardTests : IDisposable
{
    private const string City = "GameChengZhenPanel/card/";
    private const string Battle = "GameBattleUiPanel";
    private const string Keys = KeysPanelLayout.Name + "/panel";
    private static readonly int ArmMs = (int)(KeyboardRouter.ArmSeconds * 1000) + 50;

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static GameBasicKeXueDataModel Kx => GameBasicKeXueDataModel.Instance;

    private Button ButtonAt(string path) => host.Find(path).GetComponent<Button>()!;

    private Button? Focused => host.Scene.FocusRing;

    private void OpenCity(int pool)
    {
        host.BootWithCountdown();
        (Kx.chengzhenLv, Kx.totalPeople, Kx.lastZyYuanVal) = (1, 150_000, pool);
        host.Open(JunShiJiDiBianHao.ChengZhen);
        host.RunFor(ArmMs);
    }

    [Fact]
    public void Tab_goes_round_the_open_panels_buttons_in_reading_order_and_Enter_or_Space_presses_the_focused_one()
    {
        OpenCity(pool: 10);
        Assert.Null(Focused); // no ring until the keyboard is used
        var expected = new[] { "btnClose", "shuxue/btnFenPei", "wuli/btnFenPei", "btnFaZhan" }.Select(p => ButtonAt(City + p)).ToList();
        var seen = new List<Button?>();
        for (int i = 0; i < expected.Count + 1; i++)
        {
            host.Press(Key.Tab);
            seen.Add(Focused);
        }
        Assert.Equal([.. expected, expected[0]], seen); // nothing of the main screen beneath, and round again
        host.Pointer.Press(Key.Tab, shift: true);
        host.Frame(0);
        Assert.Same(expected[^1], Focused);

        host.Press(Key.Up); // 发展科技 → the row above it, 物理's 分配
        Assert.Same(expected[2], Focused);
        Assert.Same(expected[2], host.Press(Key.Enter));
        Assert.Same(expected[2], host.Press(Key.Space));
        Assert.Equal((2, 8), (Kx.wuliZy, Kx.lastZyYuanVal));
        host.Press(Key.Up);
        Assert.Same(expected[1], Focused);
        host.Press(Key.Down);
        Assert.Same(expected[2], Focused);

        // A message over the focused button: the ring goes, and Enter, once the keyboard has rested, is the message's 确定.
        GameLogicManager.Instance!.ShowInfo("探险归来，获得3点资源");
        host.RestKeys();
        Assert.Null(Focused);
        Assert.Same(ButtonAt(PanelSteps.Info + "/btnClose"), host.Press(Key.Enter));
        Assert.Equal(2, Kx.wuliZy);

        // A click hides the ring; Enter then presses nothing unseen, it shows the ring first.
        host.Click(City + "shuxue/btnFenPei");
        Assert.Null(Focused);
        Assert.Null(host.Press(Key.Enter));
        Assert.NotNull(Focused);
    }

    [Fact]
    public void Holding_Enter_on_allocate_repeats_as_holding_the_pointer_does()
    {
        OpenCity(pool: 50);
        host.Press(Key.Tab);
        host.Press(Key.Tab); // 数学's 分配
        host.Pointer.KeyDown(Key.Enter);
        host.Frame(0);
        Assert.Equal(1, Kx.shuxueZy); // a key presses on its way down
        host.RunFor(1_000, 20);
        host.Pointer.KeyUp(Key.Enter);
        host.Frame();
        host.RunFor(500, 20);
        Assert.Equal(1 + 1 + (1_000 - 400) / 80, Kx.shuxueZy); // as the pointer: 1, then the delay, then every 80 ms
        Assert.Equal(50 - Kx.shuxueZy, Kx.lastZyYuanVal);
    }

    [Fact]
    public void The_digits_do_what_a_press_on_the_nine_entries_does()
    {
        var main = host.BootWithCountdown();
        GamePlayerDataModel.Instance.playerWenMingLevel = 10; // some entries open, some still locked
        main.UpdateAll();
        host.RunFor(ArmMs);
        var entries = main.basicUiItems!.OrderBy(e => e.jianzhubianhao).ToList();
        Assert.Equal(9, entries.Count);
        int opened = 0;
        for (int i = 0; i < 9; i++)
        {
            string byDigit = Outcome(() => host.Press(Key.D1 + i));
            string byClick = Outcome(() => host.Click(entries[i].Node));
            Assert.Equal(byClick, byDigit);
            if (byDigit != "") opened++;
        }
        Assert.Equal(entries.Count(e => e.kejiActive), opened); // each open entry opened its panel; a locked one nothing
        Assert.Equal("GameChengZhenPanel", Outcome(() => host.Press(Key.D1)));

        // Over a panel the digits are the panel's business: nothing opens beneath it.
        host.Open(JunShiJiDiBianHao.ChengZhen);
        host.RunFor(ArmMs);
        Assert.Null(host.Press(Key.D2));
        Assert.False(host.Shown("GameJunShiJiDiPanel"));
    }

    // What is on screen after the action (the panels and the message shown), everything then closed again.
    private string Outcome(Action act)
    {
        act();
        host.Frame();
        var shown = host.Scene.Root.Children.Where(n => n.ActiveSelf && n.Name.EndsWith("Panel") &&
                                                     n.Name is not ("GameMainUiPanel" or KeysPanelLayout.Name))
            .Select(n => n.Name == PanelSteps.Info ? "info: " + host.Text(PanelSteps.Info + "/txt") : n.Name).ToList();
        while (host.Press(Key.Escape) != null) host.Frame();
        host.RunFor(ArmMs);
        return string.Join(", ", shown);
    }

    [Fact]
    public void At_the_enemys_arrival_Enter_counter_attacks_only_once_the_button_has_been_seen_for_a_moment()
    {
        host.BootWithCountdown(days: 40);
        for (int i = 0; i < 1000 && GameBattleModel.Instance.GetLastTime() > 1; i++) host.Frame(100);
        GameLogicManager.Instance!.ShowInfo("先修建城镇");
        host.RunFor(ArmMs);
        Assert.Same(ButtonAt(PanelSteps.Info + "/btnClose"), host.Press(Key.Enter)); // the message's 确定, its default
        GameLogicManager.Instance!.ShowInfo("先修建城镇");
        host.Frame();

        for (int i = 0; i < 200 && !host.Shown(Battle); i++) host.Frame();
        Assert.True(host.Shown($"{Battle}/btnFanJi"));
        // Enter meant for the message comes just after the screen replaced it: nothing starts; nor
        // does a key of the same run once the button has been on screen for a while.
        Assert.Null(host.Press(Key.Enter));
        host.RunFor(200);
        Assert.Null(host.Press(Key.Space));
        host.RunFor(ArmMs);
        Assert.Null(host.Press(Key.Enter));
        Assert.Equal(GameStatus.IsWarning, GameConst.gameStatus);

        host.RestKeys();
        Assert.Same(ButtonAt($"{Battle}/btnFanJi"), host.Press(Key.Enter));
        Assert.NotEqual(GameStatus.IsWarning, GameConst.gameStatus);
    }

    [Theory]
    [InlineData("message", PanelSteps.Info + "/btnClose", Key.Enter)]
    [InlineData("won", "GameBattleResultPanel/card/btnJiXu", Key.Space)]
    [InlineData("lost", "GameBattleResultPanel/card/btnAd", Key.Enter)]
    [InlineData("close-reminder", "GameCloseReminderPanel/card/btnStay", Key.Space)]
    [InlineData("quit", "GameQuitPanel/btnRetry", Key.Enter)]
    [InlineData("save-code", "GameSaveCodePanel/card/preview/btnCancel", Key.Space)]
    [InlineData("city-unbuilt", City + "btnCreate", Key.Enter)]
    [InlineData("JunShiJiDi-unbuilt", "GameJunShiJiDiPanel/card/btnCreate", Key.Space)]
    [InlineData("TanXian-unbuilt", "GameTanXianPanel/card/btnCreate", Key.Enter)]
    [InlineData("HeNeng-unbuilt", "GameHeNengPanel/card/btnCreate", Key.Space)]
    public void With_nothing_focused_Enter_and_Space_press_the_marked_default_the_safe_way_on(string state, string expected, Key key)
    {
        host.Boot();
        foreach (int ms in ScreenStates.Steps(state)) host.RunFor(ms);
        host.RestKeys();
        Assert.Null(Focused);
        var button = ButtonAt(expected);
        Assert.True(host.Shown(expected + "/enterMark"), "the default is not marked");
        Assert.Same(button, host.Press(key));
        // One default a screen, and never the restart.
        var defaults = host.Scene.Root.GetComponentsInChildren<Button>(includeHidden: true).Where(b => b.IsDefault).ToList();
        Assert.DoesNotContain(defaults, b => b.Node.Find("txt")?.GetComponent<Label>()?.Text == "重新开始");
        Assert.All(defaults, b => Assert.NotNull(b.Node.Find("enterMark")));
    }

    [Fact]
    public void F1_or_question_mark_shows_the_key_panel_above_what_is_open_and_Escape_or_its_close_hides_it()
    {
        OpenCity(pool: 3);
        Assert.False(host.Shown(Keys));
        host.Press(Key.F1);
        Assert.True(host.Shown(Keys));
        var order = host.Scene.Root.Children.ToList();
        Assert.True(order.IndexOf(host.Find(KeysPanelLayout.Name)) > order.IndexOf(host.Find("GameChengZhenPanel"))); // drawn above it
        Assert.Equal("按键", host.Text(Keys + "/card/title"));
        var rows = GameKeys.All.Select((k, i) => (host.Text($"{Keys}/card/row{i}/cap/keys"), host.Text($"{Keys}/card/row{i}/does"))).ToList();
        Assert.Equal(GameKeys.All.Select(k => (GameTexts.Get(k.Keys), GameTexts.Get(k.Does))), rows);
        Assert.Contains(("Esc", "关闭最上层的面板"), rows);

        // Only its close button is in reach: the city's buttons beneath take neither Tab nor a press.
        host.Press(Key.Tab);
        Assert.Same(ButtonAt(Keys + "/card/btnClose"), Focused);
        Assert.Null(host.Click(City + "shuxue/btnFenPei"));
        Assert.Equal(3, Kx.lastZyYuanVal);

        Assert.Same(ButtonAt(Keys + "/card/btnClose"), host.Press(Key.Escape));
        Assert.False(host.Shown(Keys));
        Assert.True(host.Shown("GameChengZhenPanel"));
        host.Press(Key.Question);
        Assert.True(host.Shown(Keys));
        host.Press(Key.F1);
        Assert.False(host.Shown(Keys));
        host.Press(Key.F1);
        Assert.NotNull(host.Click(Keys + "/card/btnClose"));
        Assert.False(host.Shown(Keys));
        Assert.True(host.Shown("GameChengZhenPanel"));
    }
}
