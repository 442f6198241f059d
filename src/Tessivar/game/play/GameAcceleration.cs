namespace Game;

/// <summary>
/// The city's acceleration: one use doubles what the energy facilities and the collector bring for
/// 20 seconds, counted down once a second (also while the enemy is at the door). One at a time.
/// </summary>
public sealed class GameAcceleration
{
    public const int Seconds = 20;

    private readonly GameSession session;
    private readonly Action tick;

    public GameAcceleration(GameSession session)
    {
        this.session = session;
        tick = OnJiaSuTime;
    }

    /// <summary>The countdown timer's id; 0 = none.</summary>
    public uint caijiTimer;

    /// <summary>Seconds left; 0 when none runs.</summary>
    public int jiasuTime;

    public bool IsRunning => jiasuTime > 0;

    /// <summary>Uses one acceleration; false, and nothing changes, while one runs.</summary>
    public bool Use()
    {
        // One at a time: a second countdown would run beside the first with its id lost.
        if (jiasuTime > 0 || caijiTimer != 0) return false;
        session.Battle.MinusJiaSuNum();
        session.ziyuanjiasu = true;
        jiasuTime = Seconds;
        caijiTimer = session.Timers.AddTimer(1000, 1000, tick);
        session.Notify(GameChange.Acceleration);
        return true;
    }

    /// <summary>
    /// Back to a kept run's state: <paramref name="seconds"/> left (none: no acceleration), and whether
    /// it still doubles production (a level-up ends the effect while the countdown runs on).
    /// </summary>
    public void Restore(int seconds, bool active)
    {
        Stop();
        if (seconds > 0)
        {
            jiasuTime = seconds;
            session.ziyuanjiasu = active;
            caijiTimer = session.Timers.AddTimer(1000, 1000, tick);
        }
        session.Notify(GameChange.Acceleration);
    }

    private void OnJiaSuTime()
    {
        jiasuTime -= 1;
        if (jiasuTime <= 0)
        {
            jiasuTime = 0;
            Stop();
        }
        session.Notify(GameChange.Acceleration);
    }

    /// <summary>Ends a running acceleration: timer gone, no time left, production back to normal speed.</summary>
    public void Stop()
    {
        if (caijiTimer != 0) session.Timers.DelTimer(caijiTimer);
        caijiTimer = 0;
        jiasuTime = 0;
        session.ziyuanjiasu = false;
    }
}
