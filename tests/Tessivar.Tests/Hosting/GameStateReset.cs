using Game;

namespace Tessivar.Tests.Hosting;

/// <summary>Puts every process-wide piece of the game back to its start-up state.</summary>
public static class GameStateReset
{
    public static void All()
    {
        core.gameutil.TimerManager.ResetForTests();
        GameLogicManager.ResetForTests();
        GameAudioManager.ResetForTests();
        GameUtils.IsDebug = false;
    }
}
