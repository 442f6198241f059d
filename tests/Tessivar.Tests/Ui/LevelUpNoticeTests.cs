using Game;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ui;

/// <summary>The level-up notice through the real city panel: development raises the level and the notice tells it.</summary>
public sealed class LevelUpNoticeTests : IDisposable
{
    private const string City = "GameChengZhenPanel/card/";
    private const string Notice = "GameWenMingUpNotice";

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static int Level => GamePlayerDataModel.Instance.GetPlayerWenMingLevel();

    // Founds the city and puts all six points into the sciences: development then gains 1 a tick, 70 ticks a level.
    private void DevelopFromTheCity()
    {
        host.Open(JunShiJiDiBianHao.ChengZhen);
        host.Env.Random.Then(11111, 45678);
        Assert.NotNull(host.Click(City + "btnCreate"));
        for (int i = 0; i < 3; i++) Assert.NotNull(host.Click(City + "shuxue/btnFenPei"));
        for (int i = 0; i < 3; i++) Assert.NotNull(host.Click(City + "wuli/btnFenPei"));
        Assert.NotNull(host.Click(City + "btnFaZhan"));
    }

    [Fact]
    public void A_level_up_shows_the_new_name_and_level_above_the_open_panel_for_a_moment()
    {
        host.BootWithCountdown(59);
        Assert.False(host.Shown(Notice)); // the level a game starts with is no level-up
        DevelopFromTheCity();
        for (int i = 0; i < 2000 && Level == 1; i++) host.Frame();
        Assert.Equal(2, Level);
        host.Frame();

        Assert.True(host.Shown(Notice));
        Assert.Equal(("文明升级", GamePlayerDataModel.Instance.GetWenMingName(), "文明等级 2"),
            (host.Text(Notice + "/txt"), host.Text(Notice + "/nameTxt"), host.Text(Notice + "/levelTxt")));
        Assert.Equal("地球2级文明", host.Text(Notice + "/nameTxt"));
        var root = host.Scene.Root.Children.ToList();
        Assert.True(root.IndexOf(host.Find(Notice)) > root.IndexOf(host.Find("GameChengZhenPanel")), "the notice is under the panel");
        // Presses go through it to the panel beneath.
        var notice = host.Find(Notice);
        var hit = host.Scene.HitTest(notice.WorldCenter());
        Assert.NotNull(hit);
        Assert.StartsWith("Canvas/GameChengZhenPanel/", hit!.ToString());

        host.RunFor(2500);
        Assert.True(host.Shown(Notice));
        host.RunFor(600);
        Assert.False(host.Shown(Notice));
    }

    [Fact]
    public void A_restart_to_the_first_level_is_no_level_up()
    {
        host.BootWithCountdown(59);
        GamePlayerDataModel.Instance.SetNextWenMingLevel();
        host.Frame();
        Assert.True(host.Shown(Notice));
        Assert.Equal("文明等级 2", host.Text(Notice + "/levelTxt"));
        host.RunFor(3100);
        Assert.False(host.Shown(Notice));

        // A level set from a save (or by a test's set-up) is no level-up either.
        GamePlayerDataModel.Instance.playerWenMingLevel = 12;
        GameMainUiPanel.Instance!.UpdateAll();
        host.RunFor(500);
        Assert.False(host.Shown(Notice));

        GamePlayerDataModel.Instance.RestartAll();
        host.RunFor(500);
        Assert.Equal(1, Level);
        Assert.False(host.Shown(Notice));
    }
}
