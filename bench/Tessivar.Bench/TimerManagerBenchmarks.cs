using BenchmarkDotNet.Attributes;
using core.gameutil;
using Tessivar.Engine;

namespace Tessivar.Bench;

/// <summary>A clock that moves only when told to, one tick of the timestamp per microsecond.</summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private long now;

    public override long TimestampFrequency => 1_000_000;

    public override long GetTimestamp() => now;

    public void AdvanceMilliseconds(int ms) => now += ms * 1000L;
}

/// <summary>
/// One Tick with 10,000 repeating timers pending: intervals of 1 s, due times spread over the
/// second and the clock moved 10 ms per tick, so about 100 fire in each tick.
/// </summary>
[MemoryDiagnoser]
public class TimerManagerBenchmarks
{
    private const int Timers = 10_000;
    private readonly ManualTimeProvider time = new();
    private static long fired;

    private static void OnTimer() => fired++;

    [GlobalSetup]
    public void Setup()
    {
        Clock.Use(time);
        TimerManager.ResetForTests();
        TimerManager.Tick();
        Action handler = OnTimer;
        for (int i = 0; i < Timers; i++) TimerManager.AddTimer((uint)(i % 1000), 1000, handler);
        // Run through one whole period so every timer has fired and been rescheduled once.
        for (int t = 0; t < 100; t++) Tick();
        if (fired != Timers)
            throw new InvalidOperationException($"expected {Timers} firings in the first second, saw {fired}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TimerManager.ResetForTests();
        Clock.Use(TimeProvider.System);
    }

    [Benchmark]
    public void Tick()
    {
        time.AdvanceMilliseconds(10);
        TimerManager.Tick();
    }
}
