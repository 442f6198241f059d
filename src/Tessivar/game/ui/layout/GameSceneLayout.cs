/*
 * Creates the scene's root, hangs the managers and screens under it, and joins them by plain field
 * assignment. Order matters twice: later children are drawn over earlier ones, and a reference can
 * be copied only after the panel behind it has been built. Managers come first because some
 * layouts take them as arguments, then the main screen and facility panels, the battle screen, the
 * dialogs, and last the ad overlay and tooltip.
 */
using Tessivar.Engine;

namespace Game.Layout;

/// <summary>
/// Builds the whole scene, the same for the window and the headless tests. Each screen's layout
/// lives in its own file; this one only composes them, in drawing order, and wires the
/// references between screens.
/// </summary>
public static class GameSceneLayout
{
    /// <summary>The scene with the game's log off.</summary>
    public static Scene Build() => Build(isDebug: false);

    /// <summary>The scene at start: the loading screen up, the main screen hidden; <paramref name="isDebug"/> switches the game's log.</summary>
    public static Scene Build(bool isDebug)
    {
        var scene = new Scene(UiTheme.Canvas);
        var root = scene.Root;
        root.AddComponent<Image>().Color = UiTheme.Background;

        var logic = root.AddChild("GameLogicManager").AddComponent<GameLogicManager>();
        var audio = AudioLayout.Build(root);
        var settings = root.AddChild("GameSettingsManager").AddComponent<GameSettingsManager>();
        settings.audioManager = audio;
        var ads = AdLayout.BuildSdk(root);

        // The log switch goes no further here than the loading screen, which carries it in its
        // GameLoading component.
        var loading = LoadingLayout.Build(root, isDebug);
        var main = MainUiLayout.Build(root);
        var sampler = root.AddChild("GameStatsSampler").AddComponent<GameStatsSampler>();
        sampler.mainScreen = main.Node;

        // These panels hang from the root, not from the main screen's node, so they are drawn over
        // that screen and are shown or hidden on their own.
        main.chengzhengPanel = ChengZhenLayout.Build(root);
        main.junshijidiPanel = JunShiJiDiLayout.Build(root);
        main.tanxianPanel = TanXianLayout.Build(root);
        main.diannengPanel = CaiJiPanelLayout.Build<GameDianNengPanel>(root, JunShiJiDiBianHao.DianNeng);
        main.guannengPanel = CaiJiPanelLayout.Build<GameGuangNengPanel>(root, JunShiJiDiBianHao.GuangNeng);
        main.shengwuPanel = CaiJiPanelLayout.Build<GameShengWuPanel>(root, JunShiJiDiBianHao.ShengWu);
        main.cinengPanel = CaiJiPanelLayout.Build<GameCiNengPanel>(root, JunShiJiDiBianHao.CiNeng);
        main.chaozhinengPanel = CaiJiPanelLayout.Build<GameChaoZhiNengPanel>(root, JunShiJiDiBianHao.ChaoZhiNeng);
        main.henengPanel = CaiJiPanelLayout.Build<GameHeNengPanel>(root, JunShiJiDiBianHao.HeNeng);

        var battle = BattleLayout.Build(root);
        main.battlePanel = battle;
        // Battle gets the same panel instances as the main screen, not copies of its own. These
        // lines must follow the ones that fill main, or nulls would be copied. Some field names
        // differ between the two: chengzhengPanel goes to chengzhenPanel, guannengPanel to
        // guangnengPanel.
        battle.chengzhenPanel = main.chengzhengPanel;
        battle.junshijidiPanel = main.junshijidiPanel;
        battle.tanxianPanel = main.tanxianPanel;
        battle.diannengPanel = main.diannengPanel;
        battle.guangnengPanel = main.guannengPanel;
        battle.cinengPanel = main.cinengPanel;
        battle.henengPanel = main.henengPanel;
        battle.shengwuPanel = main.shengwuPanel;
        battle.chaozhinengPanel = main.chaozhinengPanel;

        logic.battleUiPanel = battle;
        logic.battleResultPanel = BattleResultLayout.Build(root);
        var settingsPanel = SettingsLayout.Build(root, settings);
        // The gear goes under the main screen's node, so it shows only along with that screen.
        SettingsLayout.BuildGear(main.Node, settingsPanel.Node);
        settingsPanel.statsPanel = StatsLayout.Build(root, sampler).Node;
        // Stored on the settings manager first; the next line reads it back to give the settings
        // panel the same node.
        settings.saveCodePanel = SaveCodeLayout.Build(root);
        settingsPanel.savesPanel = settings.saveCodePanel.Node;

        logic.gameInfoPanel = InfoPanelLayout.Build(root);
        logic.gameQuitPanel = QuitPanelLayout.Build(root);
        settings.closeReminder = CloseReminderLayout.Build(root, settings);
        logic.gameAwayPanel = AwayLayout.Build(root);
        battle.infoPanel = logic.gameInfoPanel;
        WenMingUpLayout.Build(root, main);
        logic.expeditionNotice = ExpeditionNoticeLayout.Build(root);

        settingsPanel.keysPanel = KeysPanelLayout.Build(root);

        loading.mainuiPanel = main;
        ads.gameLoading = loading;
        // The overlay needs the network held by the AdManager on the same node as ads, so BuildSdk
        // must have run. Without that component this line throws.
        AdLayout.BuildOverlay(root, ads.GetComponent<AdManager>()!.network);
        TooltipLayout.Build(scene);
        return scene;
    }
}
