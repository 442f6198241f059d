using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Tessivar.Engine;

namespace Tessivar.Bench;

/// <summary>
/// One write-through save, fsync included, on the disk under the system's temporary folder: the store
/// as it is against the write it did before files were opened only as regular files under names of
/// their own (kept here as the baseline, with the same backup, flushes and renames).
/// <code>dotnet run -c Release --project bench/Tessivar.Bench -- --filter '*SaveWrite*'</code>
/// or, alternating the two and printing medians: <c>-- --saves-side-by-side [rounds]</c>.
/// </summary>
[MemoryDiagnoser]
public class SaveWriteBenchmarks
{
    private string folder = "";
    private PreferencesStore store = null!;
    private EarlierWrite earlier = null!;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("tessivar-bench-save-").FullName;
        Log.Enabled = false;
        store = new PreferencesStore(Path.Combine(folder, "now"));
        earlier = new EarlierWrite(Path.Combine(folder, "before"));
        for (int k = 0; k < 16; k++)
        {
            store.SetInt("game_key_" + k, k);
            earlier.Values["game_key_" + k] = k;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public void Before() => earlier.Set("game_key_3", ++n);

    [Benchmark]
    public void Now() => store.SetInt("game_key_3", ++n);

    /// <summary>Both writes in turn, <paramref name="rounds"/> times each; medians and their ratio.</summary>
    public static void SideBySide(int rounds)
    {
        var b = new SaveWriteBenchmarks();
        b.Setup();
        try
        {
            var before = new double[rounds];
            var now = new double[rounds];
            for (int i = 0; i < rounds + 50; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                if (i % 2 == 0) b.Before(); else b.Now();
                long t1 = Stopwatch.GetTimestamp();
                if (i % 2 == 0) b.Now(); else b.Before();
                long t2 = Stopwatch.GetTimestamp();
                if (i < 50) continue; // warm-up
                double first = Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds, second = Stopwatch.GetElapsedTime(t1, t2).TotalMicroseconds;
                before[i - 50] = i % 2 == 0 ? first : second;
                now[i - 50] = i % 2 == 0 ? second : first;
            }
            Array.Sort(before);
            Array.Sort(now);
            double mb = before[rounds / 2], mn = now[rounds / 2];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"write-through save, {rounds} rounds each, alternating: before {mb:F0} µs, now {mn:F0} µs (median), ratio {mn / mb:F2}; " +
                $"p90 before {before[rounds * 9 / 10]:F0} µs, now {now[rounds * 9 / 10]:F0} µs"));
        }
        finally
        {
            b.Cleanup();
        }
    }

    /// <summary>The store's write as it was: fixed temporary names, files opened by name, the backup first.</summary>
    private sealed class EarlierWrite(string folder)
    {
        public readonly Dictionary<string, int> Values = new(StringComparer.Ordinal);
        private readonly string path = Path.Combine(Directory.CreateDirectory(folder).FullName, "prefs.json");
        private byte[]? lastSaved;

        public void Set(string key, int value)
        {
            Values[key] = value;
            byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(Values, EngineJson.Default.DictionaryStringInt32);
            if (lastSaved != null)
            {
                string backup = Path.Combine(folder, "prefs.bak.json");
                WriteFlushed(backup + ".tmp", lastSaved);
                File.Move(backup + ".tmp", backup, overwrite: true);
                FlushFolder(folder);
            }
            WriteFlushed(path + ".tmp", bytes);
            File.Move(path + ".tmp", path, overwrite: true);
            FlushFolder(folder);
            lastSaved = bytes;
        }

        private static void WriteFlushed(string file, byte[] bytes)
        {
            using var fs = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None);
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }

        private static void FlushFolder(string dir)
        {
            int fd = open(dir, 0);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int fsync(int fd);

        [DllImport("libc")]
        private static extern int close(int fd);
    }
}
