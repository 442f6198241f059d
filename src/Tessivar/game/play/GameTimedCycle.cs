namespace Game;

/// <summary>
/// The repeating timer behind a cycle (a facility's collecting, the expeditions, a workshop's
/// production). It keeps the timer id (0 = none), refuses a second start while running, so no timer
/// runs on with its id lost, and skips its ticks while the enemy is at the door; the timer keeps
/// running then, so the cycle resumes by itself.
/// </summary>
public sealed class GameTimedCycle
{
    private readonly GameSession session;
    private readonly uint firstMs;
    private readonly int intervalMs;
    private readonly Action onTick;
    // Made once, so a start allocates no delegate.
    private readonly Action tick;

    public GameTimedCycle(GameSession session, uint firstMs, int intervalMs, Action onTick)
    {
        this.session = session;
        this.firstMs = firstMs;
        this.intervalMs = intervalMs;
        this.onTick = onTick;
        tick = Tick;
    }

    /// <summary>The running timer's id; 0 when stopped.</summary>
    public uint Id { get; private set; }

    public bool IsRunning => Id != 0;

    /// <summary>Starts the timer; false, and nothing changes, when it already runs.</summary>
    public bool Start()
    {
        if (Id != 0) return false;
        Id = session.Timers.AddTimer(firstMs, intervalMs, tick);
        return true;
    }

    public void Stop()
    {
        if (Id != 0) session.Timers.DelTimer(Id);
        Id = 0;
    }

    private void Tick()
    {
        if (session.Battle.IsStartBattle()) return;
        onTick();
    }
}
