using Game;
using Tessivar.Engine;

namespace Tessivar.Headless;

/// <summary>The one reset of process-wide state: the game's, then the engine's. Every test and host uses it.</summary>
public static class ProcessState
{
    public static void Reset()
    {
        GameState.ResetForTests();
        EngineState.ResetForTests();
    }
}
