using Game;
using Game.Layout;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;
using Tessivar.Tests.Ui;

namespace Tessivar.Tests.Desktop;

/// <summary>Escape presses the close button of the topmost panel or dialog, the way a click does.</summary>
public sealed class EscapeKeyTests
{
    [Fact]
    public void Escape_closes_the_topmost_first_and_does_nothing_with_nothing_to_close()
    {
        using var host = new HeadlessHost();
        var main = host.Boot();
        Assert.Null(host.Press(Key.Escape));
        Assert.True(host.Shown("GameMainUiPanel"));

        main.ShowLogicPanel(JunShiJiDiBianHao.ChengZhen);
        GameLogicManager.Instance!.ShowInfo("先修建城镇");
        host.RestKeys(); // opened by the test, not by a key: a key reaches them once the keyboard has rested
        Assert.True(host.Shown("GameChengZhenPanel") && host.Shown("GameInfoPanel"));
        int sounds = host.Env.AudioDevice.Events.Count;

        Assert.Same(host.Find("GameInfoPanel/btnClose").GetComponent<Button>(), host.Press(Key.Escape));
        Assert.False(host.Shown("GameInfoPanel"));
        Assert.True(host.Shown("GameChengZhenPanel"));
        Assert.Contains(host.Env.AudioDevice.Events.Skip(sounds), e => e.EndsWith(" click")); // the dialog's own handler ran

        Assert.NotNull(host.Press(Key.Escape));
        Assert.False(host.Shown("GameChengZhenPanel"));
        Assert.Null(host.Press(Key.Escape));
        Assert.True(host.Shown("GameMainUiPanel"));
    }

    [Fact]
    public void Escape_follows_the_screens_own_rule_the_battle_screen_stays_once_the_enemy_is_here()
    {
        using var host = new HeadlessHost();
        host.Boot();
        var battle = host.Find("GameBattleUiPanel");
        battle.SetActive(true); // opened from the warning sign while the enemy is on its way
        host.Frame();
        Assert.NotNull(host.Press(Key.Escape));
        Assert.False(battle.ActiveSelf);

        host.RunFor((GameBattleModel.Instance.GetLastTime() + 1) * 1000, frameMs: 100);
        Assert.True(battle.ActiveInHierarchy); // the enemy arrived and the screen opened
        host.RestKeys();
        Assert.Null(host.Press(Key.Escape)); // its close button cannot close it now: out of Escape's reach
        Assert.True(battle.ActiveInHierarchy);
    }

    // The layers a player closes with Escape: what is on top, what lies beneath it, a button on top that does not close it.
    private static (string Top, string Beneath, string? Inside) Layer(HeadlessHost host, string layer)
    {
        // The boot and the unlocking must come before Open, since the facilities depend on them.
        // The names returned are paths for host.Find; Inside is null where the layer offers no
        // other button to try.
        host.BootWithCountdown();
        PanelSteps.Unlock(JunShiJiDiBianHao.TanXian);
        GameBasicKeXueDataModel.Instance.chengzhenLv = 1; // the other facilities open once the city stands
        switch (layer)
        {
            case "city":
                host.Open(JunShiJiDiBianHao.ChengZhen);
                return ("GameChengZhenPanel", "GameMainUiPanel", "GameChengZhenPanel/card/btnCreate");
            case "base":
                host.Open(JunShiJiDiBianHao.JunShiJiDi);
                return ("GameJunShiJiDiPanel", "GameMainUiPanel", "GameJunShiJiDiPanel/card/btnCreate");
            case "exploration":
                host.Open(JunShiJiDiBianHao.TanXian);
                return ("GameTanXianPanel", "GameMainUiPanel", "GameTanXianPanel/card/btnCreate");
            // The layer beneath is the city panel here, not the main screen, so the test also
            // shows that Escape stops after one layer.
            case "message over the city":
                host.Open(JunShiJiDiBianHao.ChengZhen);
                GameLogicManager.Instance!.ShowInfo("先修建城镇");
                return ("GameInfoPanel", "GameChengZhenPanel", null);
            case "video over the base":
                host.Open(JunShiJiDiBianHao.JunShiJiDi);
                AdSdkManager.Instance!.PlayRewardAd(() => { });
                // The video takes some frames to appear. The wait ends as soon as it shows, or
                // after 30 frames, in which case the caller's Shown check fails.
                for (int i = 0; i < 30 && !host.RewardedVideoShown; i++) host.Frame();
                return ($"{AdLayout.OverlayName}/rewardVideoGo", "GameJunShiJiDiPanel", $"{AdLayout.OverlayName}/rewardVideoGo/card/video");
            // Catches "keys over the base", and would catch a mistyped layer name too.
            default: // the key panel over the base
                host.Open(JunShiJiDiBianHao.JunShiJiDi);
                host.Press(Key.F1);
                return ($"{KeysPanelLayout.Name}/panel", "GameJunShiJiDiPanel", null);
        }
    }

    public static TheoryData<string, string> Layers_and_last_inputs()
    {
        // Six layers times five inputs give 30 cases, each with its own host.
        var data = new TheoryData<string, string>();
        foreach (var layer in new[] { "city", "base", "exploration", "message over the city", "video over the base", "keys over the base" })
            foreach (var last in new[] { "nothing", "a click on top", "a press held on top", "the focus on top", "a press held on the close button" })
                data.Add(layer, last);
        return data;
    }

    [Theory]
    [MemberData(nameof(Layers_and_last_inputs))]
    public void Escape_closes_the_topmost_layer_whatever_took_the_last_input(string layer, string last)
    {
        using var host = new HeadlessHost();
        var (top, beneath, inside) = Layer(host, layer);
        host.RunFor(600);
        Assert.True(host.Shown(top) && host.Shown(beneath), $"{top} over {beneath}");
        // Single also demands that the layer has exactly one button marked as cancel; none or two
        // would throw.
        var close = host.Find(top).GetComponentsInChildren<Button>().Single(b => b.IsCancel);
        // The node's text is its path from the root, while Find takes paths without it, so the
        // root's name and the separator are cut off. A layer without an inner button is held by
        // its close button instead.
        string held = inside ?? close.Node.ToString()[(host.Scene.Root.Name.Length + 1)..];
        // "nothing" matches no case, and neither does "a click on top" where there is no inner
        // button: both go on without input.
        switch (last)
        {
            case "a click on top" when inside != null:
                host.Click(inside);
                break;
            case "a press held on top":
                // The button stays down from here through the Escape press, and is let go only
                // after the layer has closed.
                host.Pointer.MoveTo(host.Find(held).WorldCenter(), down: true);
                host.Frame();
                break;
            case "the focus on top":
                for (int i = 0; i < 3; i++) host.Press(Key.Tab);
                break;
            case "a press held on the close button":
                host.Pointer.MoveTo(close.Node.WorldCenter(), down: true);
                host.Frame();
                break;
        }
        // Taken after the last input, so that a click made there is not counted.
        long clicks = host.Loop.Pointer.ClickCount;
        Assert.Same(close, host.Press(Key.Escape));
        Assert.False(host.Shown(top));
        Assert.True(host.Shown(beneath));
        // A press held through it is let go over what lies beneath now: it began on what is gone, so it clicks nothing.
        host.Pointer.State = host.Pointer.State with { IsDown = false };
        host.Frame();
        // The one click added is Escape's own press of the close button; the release that followed
        // must add none. With 1 click before, the count ends at 2.
        Assert.Equal(clicks + 1, host.Loop.Pointer.ClickCount);
        Assert.True(host.Shown(beneath));
    }
}
