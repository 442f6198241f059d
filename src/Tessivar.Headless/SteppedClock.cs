namespace Tessivar.Headless;

/// <summary>
/// A clock for one thread that moves only when told to: the timestamps and the time of day of
/// <see cref="Microsoft.Extensions.Time.Testing.FakeTimeProvider"/>, without its locks, for runs of
/// millions of frames that read the clock several times each. It makes no timers; nothing in the
/// engine or the game asks one of the clock.
/// </summary>
public sealed class SteppedClock(DateTimeOffset start) : TimeProvider
{
    private long elapsedTicks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => start.UtcTicks + elapsedTicks;

    public override DateTimeOffset GetUtcNow() => start.AddTicks(elapsedTicks);

    public void Advance(TimeSpan delta)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(delta, TimeSpan.Zero);
        elapsedTicks += delta.Ticks;
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        throw new NotSupportedException("a stepped clock makes no timers");
}
