using Game;
using Game.Layout;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ui;

public sealed class LoadingTests
{
    [Fact]
    public void The_bar_fills_by_two_hundredths_a_frame_and_the_main_screen_opens_the_frame_after_its_last_value()
    {
        using var host = new HeadlessHost();
        host.Env.Random.Then(45); // the first enemy countdown
        var loading = host.Find("GameLoading").GetComponent<GameLoading>()!;
        var bar = loading.sliderGo!;
        var main = loading.mainuiPanel!;
        int sets = 0;
        bar.Changed += _ => sets++;
        Assert.True(loading.IsActiveAndEnabled);
        Assert.False(main.IsActiveAndEnabled);
        Assert.Equal(Application.DefaultTargetFrameRate, Application.TargetFrameRate);

        // The first frame: the ad network completes its initialisation and StartGame runs; the bar is still empty.
        host.Frame();
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.True(Application.RunInBackground);
        Assert.Equal(0f, bar.Value);

        float val = 0;
        for (int step = 1; step <= 51; step++)
        {
            host.Frame();
            val += 0.02f;
            Assert.Equal(Math.Min(val, 1f), bar.Value);
            Assert.True(loading.IsActiveAndEnabled, $"loading hidden at step {step}");
            Assert.False(main.IsActiveAndEnabled, $"main screen open at step {step}");
        }
        Assert.Equal(51, sets);
        Assert.Equal("100%", host.Text("GameLoading/sliderTxt"));

        host.Frame();
        Assert.True(main.IsActiveAndEnabled);
        Assert.False(loading.Node.ActiveSelf);
        Assert.Equal(GameStatus.IsWork, GameConst.gameStatus);
        Assert.Equal("地球原始部落", main.currWenMingTxt!.Text);
        Assert.Equal(45, GameBattleModel.Instance.GetLastTime());
        host.RunFor(1100);
        Assert.Equal(44, GameBattleModel.Instance.GetLastTime()); // the first countdown runs

        // Boot runs the same chain in a fresh host and stops one frame after the main screen opened.
        using var again = new HeadlessHost();
        long before = again.Loop.FrameCount;
        again.Boot();
        Assert.Equal(54, again.Loop.FrameCount - before);
    }

    [Theory]
    [InlineData("{ not json", true)]
    [InlineData("null", true)]
    [InlineData("[{\"id\": \"one\"}]", false)]
    public void A_facility_table_that_cannot_be_read_leaves_the_loading_screen_up_and_the_save_unread(string table, bool isDebug)
    {
        using var host = new HeadlessHost(() =>
        {
            var scene = GameSceneLayout.Build(isDebug);
            scene.Root.Find("GameLoading")!.GetComponent<GameLoading>()!.basicJianZhuCfg = table;
            return scene;
        });
        host.ExpectError("JsonException");
        Preferences.SetInt(GameConst.wenmingLevelKey, 7);
        Preferences.SetInt(GameConst.chengzhenLvKey, 3);

        host.RunFor(3000);

        Assert.True(host.Shown("GameLoading"));
        Assert.False(host.Shown("GameMainUiPanel"));
        Assert.Equal(0f, host.Find("GameLoading/Slider").GetComponent<Slider>()!.Value);
        // The models are loaded after the table: neither read the save.
        Assert.NotEqual(7, GamePlayerDataModel.Instance.GetPlayerWenMingLevel());
        Assert.Equal(0, GameBasicKeXueDataModel.Instance.GetChengZhenLv());
        Assert.Equal(0, GameBattleModel.Instance.GetLastTime());

        var errors = host.Env.Errors.ToList();
        if (isDebug)
        {
            var line = Assert.Single(errors);
            Assert.StartsWith("e=System.Text.Json.JsonException", line);
        }
        else Assert.Empty(errors); // the log is off from StartGame on, errors included
        // Either way the reason is kept for a bug report.
        Assert.Contains("JsonException", File.ReadAllText(Path.Combine(host.Env.DataDir, ErrorLog.FileName)));
    }
}
