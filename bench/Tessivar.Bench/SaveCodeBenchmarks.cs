using BenchmarkDotNet.Attributes;
using Game;

namespace Tessivar.Bench;

/// <summary>A save code of a mid-game save written and read back with every check, as export and import do without their files.</summary>
[MemoryDiagnoser]
public class SaveCodeBenchmarks
{
    private readonly Dictionary<string, int> values = new()
    {
        [GameConst.wenmingLevelKey] = 12, [GameConst.totalPeopleKey] = 1_234_567, [GameConst.lastTotalZiYuanKey] = 20,
        [GameConst.shuxueZiYuanKey] = 5, [GameConst.wuliZiYuanKey] = 4, [GameConst.shengwuZiYuanKey] = 0, [GameConst.nengliangKey] = 2,
        [GameConst.chengzhenLvKey] = 12, [GameConst.junshiLvKey] = 12, [GameConst.tansuoLvKey] = 10, [GameConst.diannengLvKey] = 8,
        [GameConst.guangLvKey] = 3, [GameConst.cinengLvKey] = 0, [GameConst.chaozhinengLvKey] = 0, [GameConst.henengLvKey] = 0,
        [GameConst.jiyinLvKey] = 0,
    };

    private string code = "";

    [GlobalSetup]
    public void Setup() => code = GameSaveCode.Encode(values);

    [Benchmark]
    public string Export() => GameSaveCode.Encode(values);

    [Benchmark]
    public int Import() => GameSaveCode.Decode(code, out _, out _)!.Count;
}
