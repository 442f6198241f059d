/*
 * Runs the reset hook of the timers, configuration, models, panels and managers, then clears the
 * debug flag, which is set directly. Static game state that outlives a test needs its reset
 * reached from here, or ProcessStateTests can report it.
 */
using core.gameutil;
using Game;
using Game.Config;

namespace Tessivar.Tests.Hosting;

/// <summary>Puts every process-wide piece of the game back to its start-up state.</summary>
public static class GameStateReset
{
    public static void All()
    {
        TimerManager.ResetForTests();
        GameConst.ResetForTests();
        GameBasicDataConfigs.ResetForTests();
        GameBasicKeXueDataModel.ResetForTests();
        GamePlayerDataModel.ResetForTests();
        GameBattleModel.ResetForTests();
        GameChengZhenPanel.ResetForTests();
        GameMainUiPanel.ResetForTests();
        GameJunShiJiDiPanel.ResetForTests();
        GameBattleUiPanel.ResetForTests();
        GameLogicManager.ResetForTests();
        GameAudioManager.ResetForTests();
        GameUtils.IsDebug = false;
    }
}
