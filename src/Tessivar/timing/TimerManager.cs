using System.Globalization;
using Tessivar.Engine;

namespace core.gameutil;

/// <summary>
/// The process-wide timer service. It keeps its own millisecond clock, which advances by the real
/// time measured between calls of <see cref="Tick"/>; handlers run synchronously inside Tick.
/// </summary>
/// <remarks>
/// Meant for one thread. The lock only makes each single schedule operation indivisible; it is
/// never held while a handler runs.
/// </remarks>
public static class TimerManager
{
    /// <summary>Milliseconds of handler work allowed per <see cref="Tick"/>.</summary>
    public const long MAX_TICK_TIME = 20;

    private static uint m_nNextTimerId;
    private static readonly KeyedPriorityQueue<uint, AbsTimerData, ulong> m_queue = new();
    private static readonly List<AbsTimerData> m_nextCall = new();
    private static readonly List<AbsTimerData> m_nextCallFree = new();
    private static readonly Lock m_queueLock = new();
    private static MonotonicStopwatch m_stopWatch = new();
    private static uint m_unTick;

    /// <summary>Unscaled run time, in seconds, at the last <see cref="Reset"/>.</summary>
    public static float unscaleBeginTime;

    /// <summary>Calls <paramref name="handler"/> after <paramref name="start"/> ms, then every <paramref name="interval"/> ms (once if below 1).</summary>
    public static uint AddTimer(uint start, int interval, Action handler)
    {
        var p = GetTimerData(new TimerData(), start, interval);
        p.Action = handler;
        return AddTimer(p);
    }

    /// <summary>As <see cref="AddTimer(uint, int, Action)"/>, with one argument; a failing handler is not caught.</summary>
    public static uint AddTimer<T>(uint start, int interval, Action<T> handler, T arg1)
    {
        var p = GetTimerData(new TimerData<T>(), start, interval);
        p.Action = handler;
        p.Arg1 = arg1;
        return AddTimer(p);
    }

    /// <summary>As <see cref="AddTimer(uint, int, Action)"/>, with two arguments; a failing handler is not caught.</summary>
    public static uint AddTimer<T, U>(uint start, int interval, Action<T, U> handler, T arg1, U arg2)
    {
        var p = GetTimerData(new TimerData<T, U>(), start, interval);
        p.Action = handler;
        p.Arg1 = arg1;
        p.Arg2 = arg2;
        return AddTimer(p);
    }

    /// <summary>As <see cref="AddTimer(uint, int, Action)"/>, with three arguments; a failing handler is not caught.</summary>
    public static uint AddTimer<T, U, V>(uint start, int interval, Action<T, U, V> handler, T arg1, U arg2, V arg3)
    {
        var p = GetTimerData(new TimerData<T, U, V>(), start, interval);
        p.Action = handler;
        p.Arg1 = arg1;
        p.Arg2 = arg2;
        p.Arg3 = arg3;
        return AddTimer(p);
    }

    /// <summary>Stops a pending timer; an id that is not pending (0, fired one-shot, deleted) is ignored.</summary>
    public static void DelTimer(uint timerId)
    {
        lock (m_queueLock)
        {
            m_queue.Remove(timerId);
        }
    }

    /// <summary>Calls <paramref name="handler"/> at the end of the next <see cref="Tick"/>, once even if requested again.</summary>
    public static void CallNextFrame(Action handler)
    {
        lock (m_queueLock)
        {
            if (IsQueuedForNextFrame(handler)) return;
            var p = TakeNextFrameRecord<TimerData>();
            p.Action = handler;
            m_nextCall.Add(p);
        }
    }

    /// <summary>As <see cref="CallNextFrame(Action)"/>; a repeated request keeps the first request's argument.</summary>
    public static void CallNextFrame<T>(Action<T> handler, T arg1)
    {
        lock (m_queueLock)
        {
            if (IsQueuedForNextFrame(handler)) return;
            var p = TakeNextFrameRecord<TimerData<T>>();
            p.Action = handler;
            p.Arg1 = arg1;
            m_nextCall.Add(p);
        }
    }

    /// <summary>As <see cref="CallNextFrame(Action)"/>; a repeated request keeps the first request's arguments.</summary>
    public static void CallNextFrame<T, U>(Action<T, U> handler, T arg1, U arg2)
    {
        lock (m_queueLock)
        {
            if (IsQueuedForNextFrame(handler)) return;
            var p = TakeNextFrameRecord<TimerData<T, U>>();
            p.Action = handler;
            p.Arg1 = arg1;
            p.Arg2 = arg2;
            m_nextCall.Add(p);
        }
    }

    /// <summary>As <see cref="CallNextFrame(Action)"/>; a repeated request keeps the first request's arguments.</summary>
    public static void CallNextFrame<T, U, V>(Action<T, U, V> handler, T arg1, U arg2, V arg3)
    {
        lock (m_queueLock)
        {
            if (IsQueuedForNextFrame(handler)) return;
            var p = TakeNextFrameRecord<TimerData<T, U, V>>();
            p.Action = handler;
            p.Arg1 = arg1;
            p.Arg2 = arg2;
            p.Arg3 = arg3;
            m_nextCall.Add(p);
        }
    }

    /// <summary>Drops every pending timer and restarts ids and the tick clock at 0.</summary>
    /// <remarks>The next-frame list and the stopwatch are kept: the next Tick still counts the time since the last one.</remarks>
    public static void Reset()
    {
        m_unTick = 0;
        m_nNextTimerId = 0;
        lock (m_queueLock)
        {
            while (m_queue.Count > 0) m_queue.Dequeue();
        }
        ResetCurrentTime();
    }

    /// <summary>Advances the tick clock by the real time since the last call, fires the due timers, then the next-frame list.</summary>
    public static void Tick()
    {
        unchecked
        {
            m_unTick += (uint)m_stopWatch.ElapsedMilliseconds;
        }
        // From here the stopwatch measures this tick's work and then the time until the next tick.
        m_stopWatch.Restart();

        while (m_queue.Count != 0 && m_stopWatch.ElapsedMilliseconds < MAX_TICK_TIME)
        {
            AbsTimerData? p;
            lock (m_queueLock)
            {
                p = m_queue.Peek();
            }
            if (p is null || p.UnNextTick > m_unTick) break;

            lock (m_queueLock)
            {
                m_queue.Dequeue();
            }
            // Reschedule before the call, so a handler can delete its own timer for good.
            if (p.NInterval >= 1)
            {
                p.UnNextTick += (ulong)p.NInterval;
                // Late by more than one interval: skip the missed firings and restart the phase.
                if (p.UnNextTick < m_unTick) p.UnNextTick = m_unTick + (ulong)p.NInterval;
                lock (m_queueLock)
                {
                    m_queue.Enqueue(p.NTimerId, p, p.UnNextTick);
                }
            }
            p.DoAction();
        }

        // The length is read anew on every step: requests added by these calls run in this pass.
        for (int i = 0; i < m_nextCall.Count; i++)
        {
            m_nextCall[i].DoAction();
        }
        lock (m_queueLock)
        {
            // The records that ran serve the next requests, so a request made every frame allocates nothing.
            for (int i = 0; i < m_nextCall.Count; i++)
            {
                m_nextCall[i].Release();
                m_nextCallFree.Add(m_nextCall[i]);
            }
            m_nextCall.Clear();
        }
    }

    /// <summary>
    /// Real time from now until a <see cref="Tick"/> would fire the next timer: zero when one is due
    /// or a next-frame call waits, <see cref="TimeSpan.MaxValue"/> when nothing is pending. A window
    /// nobody sees sleeps until then.
    /// </summary>
    public static TimeSpan TimeToNextTimer()
    {
        lock (m_queueLock)
        {
            if (m_nextCall.Count > 0) return TimeSpan.Zero;
            if (m_queue.Count == 0) return TimeSpan.MaxValue;
            ulong due = m_queue.Peek().UnNextTick, now = m_unTick + (ulong)m_stopWatch.ElapsedMilliseconds;
            // A millisecond more: the tick clock counts whole milliseconds, the fraction dropped.
            return due <= now ? TimeSpan.Zero : TimeSpan.FromMilliseconds(due - now + 1);
        }
    }

    /// <summary>Milliseconds of unscaled run time since the last <see cref="Reset"/>.</summary>
    public static int getCurrentTime() => (int)((Clock.RealtimeSinceStartup - unscaleBeginTime) * 1000f);

    /// <summary>Starts <see cref="getCurrentTime"/> again from 0.</summary>
    public static void ResetCurrentTime() => unscaleBeginTime = Clock.RealtimeSinceStartup;

    /// <summary>Seconds as hours:minutes:seconds, each part at least two digits (3725 → 01:02:05).</summary>
    public static string getTimeFmt(uint second)
    {
        uint hours = second / 3600;
        uint minutes = second % 3600 / 60;
        uint seconds = second % 60;
        return TwoDigits(hours) + ":" + TwoDigits(minutes) + ":" + TwoDigits(seconds);
    }

    private static string TwoDigits(uint n) =>
        n < 10 ? "0" + n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The local date and time of a Unix timestamp given as decimal seconds.</summary>
    /// <exception cref="FormatException">The text is not a decimal integer.</exception>
    /// <exception cref="OverflowException">The timestamp is beyond the range of <see cref="DateTime"/> ticks.</exception>
    public static DateTime UnixConvertDate(string timeStamp) => UnixConvertDate(timeStamp, TimeZoneInfo.Local);

    internal static DateTime UnixConvertDate(string timeStamp, TimeZoneInfo zone)
    {
        // Empty text or a lone sign is not a timestamp, so it must not read as the epoch.
        long seconds = long.Parse(timeStamp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        long lTime = checked(seconds * TimeSpan.TicksPerSecond);
        // Convert the instant itself, so the offset in force on that date applies (summer time
        // included), not the offset the zone had at the epoch.
        return TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddTicks(lTime), zone);
    }

    private static T GetTimerData<T>(T p, uint start, int interval) where T : AbsTimerData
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

    private static uint AddTimer(AbsTimerData p)
    {
        lock (m_queueLock)
        {
            m_queue.Enqueue(p.NTimerId, p, p.UnNextTick);
        }
        return p.NTimerId;
    }

    // Inside the lock. A repeated request draws its id as a new one does, then is dropped:
    // the earlier request and its arguments stay.
    private static bool IsQueuedForNextFrame(Delegate handler)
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

    // Inside the lock: a record of that shape that ran in an earlier tick, or a new one.
    private static T TakeNextFrameRecord<T>() where T : AbsTimerData, new()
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
    internal static int PendingCount => m_queue.Count;

    /// <summary>Back to the state at start-up, stopwatch included.</summary>
    internal static void ResetForTests()
    {
        lock (m_queueLock)
        {
            m_queue.Clear();
            m_nextCall.Clear();
            m_nextCallFree.Clear();
        }
        m_nNextTimerId = 0;
        m_unTick = 0;
        m_stopWatch = new MonotonicStopwatch();
        unscaleBeginTime = 0;
    }
}
