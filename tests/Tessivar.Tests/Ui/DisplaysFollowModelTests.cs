using Game;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ui;

/// <summary>
/// What a shown screen reads follows the model even when nothing on that screen caused the
/// change: the base's counts after a battle, the main screen's entries while a facility levels
/// up on its own, the gauges while stock is spent.
/// </summary>
public sealed class DisplaysFollowModelTests : IDisposable
{
    private const int FrameMs = 20;
    private const string Card = "GameJunShiJiDiPanel/card";
    private const string Scouts = Card + "/root/tongxunPanel";

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static GameBasicKeXueDataModel Kx => GameBasicKeXueDataModel.Instance;

    [Fact]
    public void After_a_lost_battle_the_base_shows_the_scouts_that_are_left()
    {
        host.Env.Random.Then(40);
        var main = host.Boot();
        Kx.SetChengZhenLv();
        host.RunFor(100, FrameMs);
        main.ShowLogicPanel(JunShiJiDiBianHao.JunShiJiDi);
        Assert.NotNull(host.Click($"{Card}/btnCreate"));
        Assert.NotNull(host.Click($"{Scouts}/btnCreate"));
        // Twelve scouts, and the workshop makes the thirteenth while the player watches.
        Kx.tongxinCount = 12;
        Kx.normalNum = 3;
        Assert.NotNull(host.Click($"{Scouts}/btnxunlian"));
        for (int i = 0; i < 400 && host.Text($"{Scouts}/valTxt") != "13"; i++) host.Frame(FrameMs);
        Assert.Equal("13", host.Text($"{Scouts}/valTxt"));

        // The enemy comes, in force; the scouts fight and fall.
        GameBattleModel.Instance.timeNum = 1;
        GameBattleModel.Instance.warningTime = 0;
        for (int i = 0; i < 100 && !host.Shown("GameBattleUiPanel/btnFanJi"); i++) host.Frame(FrameMs);
        host.Env.Random.Then(14, 2);
        Assert.NotNull(host.Click("GameBattleUiPanel/btnFanJi"));
        for (int i = 0; i < 3000 && !host.Shown("GameBattleResultPanel"); i++) host.Frame(FrameMs);
        Assert.True(host.Shown("GameBattleResultPanel"), "the battle did not end");
        Assert.Equal("人类文明毁在你的手里，作为领袖，必须德才兼备。", host.Text("GameBattleResultPanel/card/msg"));
        int left = Kx.GetTongXinBingCount();
        Assert.True(left < 13, $"the battle cost no scout ({left} left)");

        // The player watches the video to go on, and opens the base: it reads what is left.
        Assert.NotNull(host.Click("GameBattleResultPanel/card/btnAd"));
        host.WatchRewardedVideo();
        host.Env.Random.Then(40); // the next countdown
        Assert.NotNull(host.Click("GameBattleResultPanel/card/btnJiXu"));
        Assert.False(host.Shown("GameBattleResultPanel"));
        main.ShowLogicPanel(JunShiJiDiBianHao.JunShiJiDi);
        host.Frame(FrameMs);
        Assert.Equal(Kx.GetTongXinBingCount().ToString(), host.Text($"{Scouts}/valTxt"));
    }

    [Fact]
    public void The_main_screen_entry_of_a_research_facility_reads_the_level_its_panel_reads()
    {
        host.Env.Random.Then(59);
        var main = host.Boot();
        GamePlayerDataModel.Instance.playerWenMingLevel = GameUtils.UnlockLevel(JunShiJiDiBianHao.ShengWu);
        Kx.SetChengZhenLv();
        GameFacilities.Of(JunShiJiDiBianHao.DianNeng).setLv(Kx); // it stands on electric power
        Kx.shengwuZy = 3;
        main.UpdateAll();
        main.ShowLogicPanel(JunShiJiDiBianHao.ShengWu);
        Assert.NotNull(host.Click("GameShengWuPanel/card/btnCreate"));
        Assert.NotNull(host.Click("GameShengWuPanel/card/btnCaiJi"));
        var entry = main.basicUiItems!.Single(e => e.jianzhubianhao == JunShiJiDiBianHao.ShengWu);
        Assert.Equal("1级", entry.lv!.Text);

        // The facility gains levels by itself; the entry beneath the panel follows each one.
        for (int i = 0; i < 1000 && Kx.GetJiYinLv() < 2; i++) host.Frame(FrameMs);
        Assert.True(Kx.GetJiYinLv() >= 2, "the facility never levelled up");
        host.Frame(FrameMs);
        Assert.Equal($"{Kx.GetJiYinLv()}级", entry.lv.Text);
        Assert.Equal(Kx.GetJiYinLv().ToString(), host.Text("GameShengWuPanel/card/figureBox/nengliangVal"));
    }

    [Fact]
    public void Only_an_entry_that_can_be_opened_answers_the_pointer_and_a_locked_one_answers_once_unlocked()
    {
        host.Env.Random.Then(59);
        var main = host.Boot();
        var city = main.basicUiItems!.Single(e => e.jianzhubianhao == JunShiJiDiBianHao.ChengZhen);
        var locked = main.basicUiItems!.Single(e => e.jianzhubianhao == JunShiJiDiBianHao.HeNeng);
        Assert.False(locked.kejiActive);

        bool Lit(GameMainBasicUiItem entry)
        {
            host.Pointer.MoveTo(entry.Node.WorldCenter(), down: false);
            host.Frame(FrameMs);
            return Tessivar.Desktop.Window.SceneRenderer.ShowsHover(entry.btnClick!);
        }

        Assert.True(Lit(city));
        Assert.False(Lit(locked));
        // Reaching its level unlocks it: the same pointer over it lights it now.
        GamePlayerDataModel.Instance.playerWenMingLevel = GameUtils.UnlockLevel(JunShiJiDiBianHao.HeNeng);
        host.Frame(FrameMs);
        Assert.True(Lit(locked));
    }
}
