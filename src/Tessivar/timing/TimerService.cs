using Tessivar.Engine;

namespace core.gameutil;

/// <summary>
/// One run's timer service (see <see cref="TimerManager"/>, through which the game reaches the
/// current session's). It keeps its own millisecond clock, which advances by the real time measured
/// between calls of <see cref="Tick"/>; handlers run synchronously inside Tick.
/// </summary>
/// <remarks>
/// For the game thread only: every timer is added, deleted and fired there, so nothing is locked.
/// </remarks>
public sealed class TimerService
{
    private uint m_nNextTimerId;
    private readonly KeyedPriorityQueue<uint, AbsTimerData, ulong> m_queue = new();
    private readonly List<AbsTimerData> m_nextCall = new();
    private readonly List<AbsTimerData> m_nextCallFree = new();
    private readonly MonotonicStopwatch m_stopWatch = new();
    private uint m_unTick;

    /// <summary>Unscaled run time, in seconds, at the last <see cref="Reset"/>.</summary>
    public float unscaleBeginTime;

    /// <summary>Calls <paramref name="handler"/> after <paramref name="start"/> ms, then every <paramref name="interval"/> ms (once if below 1).</summary>
    public uint AddTimer(uint start, int interval, Action handler)
    {
        var p = GetTimerData(new TimerData(), start, interval);
        p.Action = handler;
        return AddTimer(p);
    }

    /// <summary>As <see cref="AddTimer(uint, int, Action)"/>, with one argument; a failing handler is not caught.</summary>
    public uint AddTimer<T>(uint start, int interval, Action<T> handler, T arg1)
    {
        var p = GetTimerData(new TimerData<T>(), start, interval);
        p.Action = handler;
        p.Arg1 = arg1;
        return AddTimer(p);
    }

    /// <summary>As <see cref="AddTimer(uint, int, Action)"/>, with two arguments; a failing handler is not caught.</summary>
    public uint AddTimer<T, U>(uint start, int interval, Action<T, U> handler, T arg1, U arg2)
    {
        var p = GetTimerData(new TimerData<T, U>(), start, interval);
        p.Action = handler;
        p.Arg1 = arg1;
        p.Arg2 = arg2;
        return AddTimer(p);
    }

    /// <summary>As <see cref="AddTimer(uint, int, Action)"/>, with three arguments; a failing handler is not caught.</summary>
    public uint AddTimer<T, U, V>(uint start, int interval, Action<T, U, V> handler, T arg1, U arg2, V arg3)
    {
        var p = GetTimerData(new TimerData<T, U, V>(), start, interval);
        p.Action = handler;
        p.Arg1 = arg1;
        p.Arg2 = arg2;
        p.Arg3 = arg3;
        return AddTimer(p);
    }

    /// <summary>Stops a pending timer; an id that is not pending (0, fired one-shot, deleted) is ignored.</summary>
    public void DelTimer(uint timerId) => m_queue.Remove(timerId);

    /// <summary>Calls <paramref name="handler"/> at the end of the next <see cref="Tick"/>, once even if requested again.</summary>
    public void CallNextFrame(Action handler)
    {
        if (IsQueuedForNextFrame(handler)) return;
        var p = TakeNextFrameRecord<TimerData>();
        p.Action = handler;
        m_nextCall.Add(p);
    }

    /// <summary>As <see cref="CallNextFrame(Action)"/>; a repeated request keeps the first request's argument.</summary>
    public void CallNextFrame<T>(Action<T> handler, T arg1)
    {
        if (IsQueuedForNextFrame(handler)) return;
        var p = TakeNextFrameRecord<TimerData<T>>();
        p.Action = handler;
        p.Arg1 = arg1;
        m_nextCall.Add(p);
    }

    /// <summary>As <see cref="CallNextFrame(Action)"/>; a repeated request keeps the first request's arguments.</summary>
    public void CallNextFrame<T, U>(Action<T, U> handler, T arg1, U arg2)
    {
        if (IsQueuedForNextFrame(handler)) return;
        var p = TakeNextFrameRecord<TimerData<T, U>>();
        p.Action = handler;
        p.Arg1 = arg1;
        p.Arg2 = arg2;
        m_nextCall.Add(p);
    }

    /// <summary>As <see cref="CallNextFrame(Action)"/>; a repeated request keeps the first request's arguments.</summary>
    public void CallNextFrame<T, U, V>(Action<T, U, V> handler, T arg1, U arg2, V arg3)
    {
        if (IsQueuedForNextFrame(handler)) return;
        var p = TakeNextFrameRecord<TimerData<T, U, V>>();
        p.Action = handler;
        p.Arg1 = arg1;
        p.Arg2 = arg2;
        p.Arg3 = arg3;
        m_nextCall.Add(p);
    }

    /// <summary>Drops every pending timer and restarts ids and the tick clock at 0.</summary>
    /// <remarks>The next-frame list and the stopwatch are kept: the next Tick still counts the time since the last one.</remarks>
    public void Reset()
    {
        m_unTick = 0;
        m_nNextTimerId = 0;
        while (m_queue.Count > 0) m_queue.Dequeue();
        ResetCurrentTime();
    }

    /// <summary>Handlers run so far (by <see cref="Tick"/> and <see cref="RunAhead"/>), timers and next-frame calls alike.</summary>
    public long Fired { get; private set; }

    /// <summary>
    /// Advances the tick clock by the real time since the last call, fires the due timers, then the
    /// next-frame list. Returns how many handlers it ran.
    /// </summary>
    public int Tick()
    {
        // The clock is read through the provider held here: a tick reads it once per timer it fires.
        var clock = Clock.Provider;
        long now = clock.GetTimestamp();
        // Again at the moment of the last tick (a frame's second fixed step) with nothing waiting:
        // no time has passed on the tick clock and nothing is due.
        if (now == m_tickedAt && m_nextCall.Count == 0 && !HeadDue(m_unTick)) return 0;
        long frequency = clock.TimestampFrequency;
        unchecked
        {
            m_unTick += (uint)m_stopWatch.ElapsedMillisecondsAt(now, frequency);
        }
        // From here the stopwatch measures this tick's work and then the time until the next tick.
        m_stopWatch.RestartAt(now);
        m_tickedAt = now;
        return FireDue(clock, now, Budget(frequency)) + RunNextFrameCalls();
    }

    // When the stopwatch was last restarted by a tick (or a tick skipped at that moment).
    private long m_tickedAt = long.MinValue;

    private bool HeadDue(uint tick) => m_queue.Count != 0 && m_queue.Peek() is { } head && head.UnNextTick <= tick;

    private long m_budgetFrequency;
    private long m_budget;

    // The stopwatch reads below MAX_TICK_TIME whole milliseconds exactly while fewer timestamp ticks
    // than this have passed since the tick began; worked out once for the clock's frequency.
    private long Budget(long frequency)
    {
        if (frequency != m_budgetFrequency)
        {
            m_budgetFrequency = frequency;
            m_budget = (long)Math.Ceiling(TimerManager.MAX_TICK_TIME * frequency / 1000.0);
        }
        return m_budget;
    }

    /// <summary>
    /// Runs the timers over <paramref name="ms"/> more of the tick clock at once, as ticks of
    /// <paramref name="stepMs"/> each would have run them, with no budget of handler time; stops
    /// early, between two steps, once <paramref name="settled"/> says nothing more would change.
    /// Returns the milliseconds run. For time that passed while the game was not running.
    /// </summary>
    public long RunAhead(long ms, uint stepMs, Func<bool>? settled = null)
    {
        ArgumentOutOfRangeException.ThrowIfZero(stepMs);
        long run = 0;
        while (run < ms && settled?.Invoke() != true)
        {
            uint step = (uint)Math.Min(stepMs, ms - run);
            unchecked
            {
                m_unTick += step;
            }
            FireDue(null, 0, budget: long.MaxValue);
            RunNextFrameCalls();
            run += step;
        }
        return run;
    }

    // The timers due by the tick clock, in the order they fall due; within a real tick, only as many
    // as MAX_TICK_TIME of handler work allows (the rest wait for the next tick): the clock may read
    // less than budget timestamp ticks past start on clock (none needed without a budget). Returns how many ran.
    private int FireDue(TimeProvider? clock, long start, long budget)
    {
        int fired = 0;
        while (m_queue.Count != 0 && (budget == long.MaxValue || clock!.GetTimestamp() - start < budget))
        {
            var p = m_queue.Peek();
            if (p is null || p.UnNextTick > m_unTick) break;
            // Reschedule before the call, so a handler can delete its own timer for good.
            if (p.NInterval >= 1)
            {
                p.UnNextTick += (ulong)p.NInterval;
                // Late by more than one interval: skip the missed firings and restart the phase.
                if (p.UnNextTick < m_unTick) p.UnNextTick = m_unTick + (ulong)p.NInterval;
                m_queue.RequeueHead(p.UnNextTick);
            }
            else m_queue.Dequeue();
            fired++;
            Fired++;
            p.DoAction();
        }
        return fired;
    }

    private int RunNextFrameCalls()
    {
        int fired = 0;
        // The length is read anew on every step: requests added by these calls run in this pass.
        for (int i = 0; i < m_nextCall.Count; i++)
        {
            fired++;
            Fired++;
            m_nextCall[i].DoAction();
        }
        // The records that ran serve the next requests, so a request made every frame allocates nothing.
        for (int i = 0; i < m_nextCall.Count; i++)
        {
            m_nextCall[i].Release();
            m_nextCallFree.Add(m_nextCall[i]);
        }
        m_nextCall.Clear();
        return fired;
    }

    /// <summary>
    /// Whether a <see cref="Tick"/> at <paramref name="timestamp"/> (of <see cref="Clock"/>, no earlier
    /// than the last tick) would run a handler; when it would not, the tick clock is advanced just as
    /// that tick would have advanced it, and true is returned. A loop that skips the frames where
    /// nothing is due keeps the same clock as one that ticks through them.
    /// </summary>
    public bool SkipTickAt(long timestamp)
    {
        if (m_nextCall.Count != 0) return false;
        uint now;
        unchecked
        {
            now = m_unTick + (uint)m_stopWatch.ElapsedMillisecondsAt(timestamp, Clock.Provider.TimestampFrequency);
        }
        if (HeadDue(now)) return false;
        m_unTick = now;
        m_stopWatch.RestartAt(timestamp);
        m_tickedAt = timestamp;
        return true;
    }

    /// <inheritdoc cref="TimerManager.TimeToNextTimer"/>
    public TimeSpan TimeToNextTimer()
    {
        if (m_nextCall.Count > 0) return TimeSpan.Zero;
        if (m_queue.Count == 0) return TimeSpan.MaxValue;
        ulong due = m_queue.Peek().UnNextTick, now = m_unTick + (ulong)m_stopWatch.ElapsedMilliseconds;
        // A millisecond more: the tick clock counts whole milliseconds, the fraction dropped.
        return due <= now ? TimeSpan.Zero : TimeSpan.FromMilliseconds(due - now + 1);
    }

    /// <summary>Milliseconds of unscaled run time since the last <see cref="Reset"/>.</summary>
    public int getCurrentTime() => (int)((Clock.RealtimeSinceStartup - unscaleBeginTime) * 1000f);

    /// <summary>Starts <see cref="getCurrentTime"/> again from 0.</summary>
    public void ResetCurrentTime() => unscaleBeginTime = Clock.RealtimeSinceStartup;

    private T GetTimerData<T>(T p, uint start, int interval) where T : AbsTimerData
    {
        p.NInterval = interval;
        unchecked
        {
            m_nNextTimerId += 1;
            p.NTimerId = m_nNextTimerId;
            p.UnNextTick = start + m_unTick + 1;
        }
        return p;
    }

    private uint AddTimer(AbsTimerData p)
    {
        m_queue.Enqueue(p.NTimerId, p, p.UnNextTick);
        return p.NTimerId;
    }

    // A repeated request draws its id as a new one does, then is dropped:
    // the earlier request and its arguments stay.
    private bool IsQueuedForNextFrame(Delegate handler)
    {
        for (int i = 0; i < m_nextCall.Count; i++)
        {
            if (Equals(m_nextCall[i].Action, handler))
            {
                unchecked { m_nNextTimerId += 1; }
                return true;
            }
        }
        return false;
    }

    // A record of that shape that ran in an earlier tick, or a new one.
    private T TakeNextFrameRecord<T>() where T : AbsTimerData, new()
    {
        T? p = null;
        for (int i = m_nextCallFree.Count - 1; i >= 0; i--)
        {
            if (m_nextCallFree[i].GetType() != typeof(T)) continue;
            p = (T)m_nextCallFree[i];
            m_nextCallFree[i] = m_nextCallFree[^1];
            m_nextCallFree.RemoveAt(m_nextCallFree.Count - 1);
            break;
        }
        return GetTimerData(p ?? new T(), 0, 0);
    }

    /// <summary>How many timers are pending; for tests.</summary>
    internal int PendingCount => m_queue.Count;
}
