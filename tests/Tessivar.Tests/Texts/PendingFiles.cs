/*
 * Holds a fixed list of source paths as plain data, with no logic of its own; each path is written
 * from the repository root with forward slashes, the form in which LiteralTests names the files it
 * reads.
 */
namespace Tessivar.Tests.Texts;

/// <summary>The files whose texts are still to move to the tables (see <see cref="LiteralTests"/>).</summary>
internal static class PendingFiles
{
    public static readonly string[] All =
    [
        "src/Tessivar.Desktop/ThreatTitle.cs",
        "src/Tessivar/game/ads/LocalAdOverlay.cs",
        "src/Tessivar/game/battle/GameBattleResultPanel.cs",
        "src/Tessivar/game/battle/GameBattleUiPanel.cs",
        "src/Tessivar/game/kinds/GameFacilities.cs",
        "src/Tessivar/game/kinds/GameUnitKinds.cs",
        "src/Tessivar/game/kinds/GameZiYuanKinds.cs",
        "src/Tessivar/game/model/GamePlayerDataModel.cs",
        "src/Tessivar/game/play/GameExpedition.cs",
        "src/Tessivar/game/play/GameWorkshop.cs",
        "src/Tessivar/game/saves/GameSaveCode.cs",
        "src/Tessivar/game/stats/GameStatsSampler.cs",
        "src/Tessivar/game/ui/GameChengZhenPanel.cs",
        "src/Tessivar/game/ui/GameLogicManager.Saves.cs",
        "src/Tessivar/game/ui/GameMainBasicUiItem.cs",
        "src/Tessivar/game/ui/GameMainUiPanel.cs",
        "src/Tessivar/game/ui/GameSaveCodePanel.cs",
        "src/Tessivar/game/ui/GameStatsPanel.cs",
        "src/Tessivar/game/ui/GameTanXianPanel.cs",
        "src/Tessivar/game/ui/GameWenMingUpView.cs",
        "src/Tessivar/game/ui/caiji/GameCaiJiPanelBase.cs",
        "src/Tessivar/game/ui/junshi/GameJunShiSheBeiBase.cs",
        "src/Tessivar/game/ui/junshi/GameJunShiSheBeiStateView.cs",
        "src/Tessivar/game/ui/layout/AdLayout.cs",
        "src/Tessivar/game/ui/layout/BattleLayout.cs",
        "src/Tessivar/game/ui/layout/BattleResultLayout.cs",
        "src/Tessivar/game/ui/layout/CaiJiPanelLayout.cs",
        "src/Tessivar/game/ui/layout/ChengZhenLayout.cs",
        "src/Tessivar/game/ui/layout/JunShiJiDiLayout.cs",
        "src/Tessivar/game/ui/layout/MainUiLayout.cs",
        "src/Tessivar/game/ui/layout/SaveCodeLayout.cs",
        "src/Tessivar/game/ui/layout/StatsLayout.cs",
        "src/Tessivar/game/ui/layout/TanXianLayout.cs",
        "src/Tessivar/game/ui/layout/Ui.cs",
        "src/Tessivar/game/ui/layout/WenMingUpLayout.cs",
        "src/Tessivar/game/ui/tooltips/GameTips.cs",
    ];
}
