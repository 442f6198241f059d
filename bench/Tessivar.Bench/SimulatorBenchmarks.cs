using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Tessivar.Sim;

namespace Tessivar.Bench;

/// <summary>
/// A whole simulated day of play through the real scene, one strategy per case: start-up, 2,592,000
/// frames at 30 per second, 4,320,087 fixed steps with the timer service, every click. The mean is
/// the wall-clock time of 24 simulated hours; 86,400 s divided by it is the speed over real time
/// (the goal: 100,000, under 0.864 s). <see cref="EveryFrame"/> runs every frame whole, as the
/// window does, instead of leaving the frames nobody looks at unseen: the same play, for comparison.
/// </summary>
[Config(typeof(LikeTheSimulator))]
public class SimulatorBenchmarks
{
    [Params(Strategies.Balanced, Strategies.Energy, Strategies.Army)]
    public string Strategy { get; set; } = Strategies.Balanced;

    [Params(false, true)]
    public bool EveryFrame { get; set; }

    [Benchmark]
    public int DayOfPlay()
    {
        var result = SimRun.Play(new SimOptions { Hours = 24, Seed = 1, Strategy = Strategy, EveryFrame = EveryFrame });
        if (result.Violation != null) throw new InvalidOperationException(result.Violation);
        return result.Rows.Count;
    }

    // A day is long enough to measure in one go, three times; the runtime tiers up hot code as the
    // simulator's own settings have it (Tessivar.Sim.csproj).
    private sealed class LikeTheSimulator : ManualConfig
    {
        public LikeTheSimulator() => AddJob(Job.Default
            .WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(0).WithIterationCount(3)
            .WithEnvironmentVariable("DOTNET_TC_CallCountingDelayMs", "0")
            .WithEnvironmentVariable("DOTNET_TC_CallCountThreshold", "500"));
    }
}
