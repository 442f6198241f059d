using core.gameutil;
using Game.Config;

namespace Game;

/// <summary>
/// Every process-wide value of the game back to its start-up state: the timer service, the
/// run-time switches, the four models and every screen's registration. For test hosts only;
/// a screen that adds a static registration resets it here.
/// </summary>
internal static class GameState
{
    internal static void ResetForTests()
    {
        TimerManager.ResetForTests();
        GameConst.ResetForTests();
        GameUtils.IsDebug = false;
        GameBasicDataConfigs.RenewForTests();
        GameBasicKeXueDataModel.RenewForTests();
        GamePlayerDataModel.RenewForTests();
        GameBattleModel.RenewForTests();

        GameLogicManager.Instance = null;
        GameAudioManager.Instance = null;
        GameMainUiPanel.Instance = null;
        GameChengZhenPanel.Instance = null;
        GameJunShiJiDiPanel.Instance = null;
        GameBattleUiPanel.Instance = null;
        AdSdkManager.Instance = null;
        GameSettingsManager.Instance = null;
        GameStatsSampler.Instance = null;
        GameNormalZiYuanCaiJiView.Instance = null;
        GameDianNengZiYuanCaiJiView.Instance = null;
        GameGuangNengZiYuanView.Instance = null;
        GameCiNengZiYuanView.Instance = null;
        GameHeNengZiYuanView.Instance = null;
    }
}
