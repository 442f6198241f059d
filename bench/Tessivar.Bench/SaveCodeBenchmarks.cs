using System.Text;
using BenchmarkDotNet.Attributes;
using Game;
using Tessivar.Engine;

namespace Tessivar.Bench;

/// <summary>
/// A save code of a mid-game save written and read back with every check, as export and import do:
/// without their files, and with them on the disk under the system's temporary folder, flushes
/// included (the export's file; the import's dated backup and the save's one replace of every key).
/// </summary>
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
    private string folder = "";
    private PreferencesStore store = null!;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        code = GameSaveCode.Encode(values);
        Log.Enabled = false;
        folder = Directory.CreateTempSubdirectory("tessivar-bench-code-").FullName;
        store = new PreferencesStore(Path.Combine(folder, "save"));
        foreach (var (k, v) in values) store.SetInt(k, v);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public string Export() => GameSaveCode.Encode(values);

    [Benchmark]
    public int Import() => GameSaveCode.Decode(code, out _, out _)!.Count;

    // The file goes again at once, so every export writes a name of its own second afresh (its unlink is counted too).
    [Benchmark]
    public string ExportWithFile()
    {
        string path = GameSaveTransfer.WriteExport(folder, GameSaveCode.Encode(values));
        File.Delete(path);
        return path;
    }

    [Benchmark]
    public int ImportWithFiles()
    {
        var decoded = GameSaveCode.Decode(code, out _, out _)!;
        DataFiles.Replace(Path.Combine(folder, $"backup-{++n}.json"), Encoding.UTF8.GetBytes(code));
        using (store.Batch())
            foreach (var (k, v) in decoded) store.SetInt(k, v);
        return decoded.Count;
    }
}
