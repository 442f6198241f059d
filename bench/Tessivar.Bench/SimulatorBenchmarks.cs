using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tessivar.Sim;

namespace Tessivar.Bench;

/// <summary>
/// A whole simulated day of play through the real scene, one strategy per case: start-up, 2,592,000
/// frames at 30 per second, 4,320,000 fixed steps with the timer service, every click. The mean is
/// the wall-clock time of 24 simulated hours; 86,400 s divided by it is the speed over real time
/// (the goal: 10,000, under 8.64 s).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3)]
public class SimulatorBenchmarks
{
    [Params(Strategies.Balanced, Strategies.Energy, Strategies.Army)]
    public string Strategy { get; set; } = Strategies.Balanced;

    [Benchmark]
    public int DayOfPlay()
    {
        var result = SimRun.Play(new SimOptions { Hours = 24, Seed = 1, Strategy = Strategy });
        if (result.Violation != null) throw new InvalidOperationException(result.Violation);
        return result.Rows.Count;
    }
}
