using core.gameutil;

namespace Tessivar.Headless;

/// <summary>Figures of the game's process-wide services that a player never sees, for checks over long runs.</summary>
public static class GameProbes
{
    /// <summary>Timers pending in the timer service (next-frame calls not counted).</summary>
    public static int PendingTimers => TimerManager.PendingCount;
}
