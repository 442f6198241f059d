using Game;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Desktop;

/// <summary>Escape presses the close button of the topmost panel or dialog, the way a click does.</summary>
[Collection(GlobalState.Name)]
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
        host.Frame();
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
        Assert.NotNull(host.Press(Key.Escape)); // pressed like its close button ...
        Assert.True(battle.ActiveInHierarchy);  // ... which does nothing now
    }
}
