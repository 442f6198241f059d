namespace Tessivar.Engine;

/// <summary>
/// The one source of real time. Everything that measures time (the stopwatch of the timer
/// service, routine waits, the frame loop) reads <see cref="Provider"/>, so a test swaps in a fake.
/// </summary>
public static class Clock
{
    public static TimeProvider Provider => EngineContext.Current.clockProvider;

    /// <summary>Replaces the time source; the run time restarts at 0.</summary>
    public static void Use(TimeProvider timeProvider)
    {
        var c = EngineContext.Current;
        c.clockProvider = timeProvider;
        c.clockStart = timeProvider.GetTimestamp();
    }

    /// <summary>Unscaled seconds since start-up (or since the last <see cref="Use"/>).</summary>
    public static float RealtimeSinceStartup
    {
        get
        {
            var c = EngineContext.Current;
            return (float)c.clockProvider.GetElapsedTime(c.clockStart).TotalSeconds;
        }
    }

    /// <summary>
    /// The earliest <see cref="Timestamp"/> at which <see cref="RealtimeSinceStartup"/> may read
    /// <paramref name="seconds"/> or more: a little early rather than late, as the reading is rounded
    /// to a float. For a hook's due time (<see cref="Component.UpdateDueAt"/>).
    /// </summary>
    public static long TimestampAtRealtime(float seconds)
    {
        if (float.IsNaN(seconds) || seconds == float.NegativeInfinity) return long.MinValue;
        if (seconds == float.PositiveInfinity) return long.MaxValue;
        var c = EngineContext.Current;
        float magnitude = Math.Abs(seconds);
        double early = seconds - 2.0 * (MathF.BitIncrement(magnitude) - magnitude) - 0.001;
        return c.clockStart + (long)Math.Floor(early * c.clockProvider.TimestampFrequency);
    }

    /// <summary>High-resolution timestamp of the current provider.</summary>
    public static long Timestamp => Provider.GetTimestamp();

    public static double ElapsedSeconds(long fromTimestamp, long toTimestamp) =>
        (double)(toTimestamp - fromTimestamp) / Provider.TimestampFrequency;
}

/// <summary>A stopwatch over <see cref="Clock.Provider"/> with a whole-millisecond reading.</summary>
public sealed class MonotonicStopwatch
{
    private long startedAt;
    private long accumulatedTicks;

    public bool IsRunning { get; private set; }

    public void Start()
    {
        if (IsRunning) return;
        startedAt = Clock.Timestamp;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        accumulatedTicks += Clock.Timestamp - startedAt;
        IsRunning = false;
    }

    public void Reset()
    {
        accumulatedTicks = 0;
        IsRunning = false;
    }

    public void Restart() => RestartAt(Clock.Timestamp);

    /// <summary>As <see cref="Restart"/> when the clock reads <paramref name="timestamp"/>.</summary>
    public void RestartAt(long timestamp)
    {
        accumulatedTicks = 0;
        startedAt = timestamp;
        IsRunning = true;
    }

    /// <summary>Whole milliseconds measured so far; the fraction is dropped.</summary>
    public long ElapsedMilliseconds => ElapsedMillisecondsAt(Clock.Timestamp);

    /// <summary>What <see cref="ElapsedMilliseconds"/> reads when the clock reads <paramref name="timestamp"/>.</summary>
    public long ElapsedMillisecondsAt(long timestamp) => ElapsedMillisecondsAt(timestamp, Clock.Provider.TimestampFrequency);

    /// <summary>As <see cref="ElapsedMillisecondsAt(long)"/>, for a caller that holds the clock's <paramref name="frequency"/>.</summary>
    public long ElapsedMillisecondsAt(long timestamp, long frequency)
    {
        long ticks = accumulatedTicks + (IsRunning ? timestamp - startedAt : 0);
        return (long)(ticks * 1000.0 / frequency);
    }
}
