/*
 * Compares the saves left by killed child processes with a list of states taken from one
 * uninterrupted run. The child prints a line per step, its number and the whole state as JSON, and
 * the list is indexed by that number. Each kill gets its own folder and child, then the save and
 * the backup are looked up in the list. This rests on the script playing the same way in each run
 * and on a step being saved before it is printed. The results are judged together at the end,
 * including whether enough kills hit a moment inside an operation.
 */
using System.Diagnostics;
using System.Text.Json;
using Tessivar.Engine;
using Tessivar.Tests.Desktop;
using Xunit.Abstractions;

namespace Tessivar.Tests.Engine;

/// <summary>
/// Kills a child process that plays real model operations (founding the city, allocations, level-ups,
/// restarts) at random moments, and reopens the save it leaves behind each time. The store reports
/// what it finds through the process-wide log, so this runs with the tests that share it.
/// </summary>
public sealed class SaveCrashTests(ITestOutputHelper output)
{
    private const int Rounds = 40;

    [Fact]
    public void A_kill_at_any_moment_leaves_the_save_of_a_whole_step_no_older_than_the_last_one_reported()
    {
        Assert.True(File.Exists(BuildPaths.SaveChild), $"not built: {BuildPaths.SaveChild}");
        var clock = Stopwatch.StartNew();

        // An uninterrupted run gives the save after every step; the script is the same every time.
        var reference = new List<Dictionary<string, int>>();
        using (var folder = new TempFolder())
        {
            using var child = Start(folder.Path);
            while (child.StandardOutput.ReadLine() is { } line) reference.Add(ParseStep(line, reference.Count));
            // The output has been read to its end by now; waiting first could hang on a child
            // blocked by a full pipe.
            child.WaitForExit();
            Assert.True(child.ExitCode == 0, $"the child failed: {child.StandardError.ReadToEnd()}");
            Assert.Equal(reference[^1], new PreferencesStore(folder.Path).Snapshot());
        }
        // The list starts with step 0, so the last step's number is one less than the count.
        int steps = reference.Count - 1;
        Assert.True(steps > 50, $"the script has {steps} steps");

        var random = new Random(4711);
        // Drawn before the parallel part because Random is not safe to share between threads.
        // After stays below the last step, so there is still work left to interrupt, and the spin
        // lasts less than 2 ms.
        var kills = Enumerable.Range(0, Rounds)
            .Select(_ => (After: random.Next(0, steps), SpinTicks: random.NextInt64(0, Stopwatch.Frequency / 500)))
            .ToArray();
        var results = new (string? Fault, bool MidWrite, bool AheadOfReport)[Rounds];
        // Each run writes only to its own slot in results, so no lock is needed.
        Parallel.For(0, Rounds, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) },
            i => results[i] = KillAndReopen(reference, kills[i].After, kills[i].SpinTicks));
        clock.Stop();

        var faults = results.Where(r => r.Fault != null).Select(r => r.Fault!).ToList();
        output.WriteLine($"{Rounds} kills in {clock.ElapsedMilliseconds} ms: {faults.Count} inconsistent saves, " +
                         $"{results.Count(r => r.MidWrite)} killed in the middle of a write, " +
                         $"{results.Count(r => r.AheadOfReport)} with a step on disk that was never reported");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // The kills must land inside operations, or the test shows nothing.
        Assert.True(results.Count(r => r.MidWrite || r.AheadOfReport) >= Rounds / 4,
            "too few kills landed inside an operation");
    }

    // Kills the child once it has reported step `after` (and a short random spin later), then checks the save.
    private static (string? Fault, bool MidWrite, bool AheadOfReport) KillAndReopen(
        List<Dictionary<string, int>> reference, int after, long spinTicks)
    {
        using var folder = new TempFolder();
        using var child = Start(folder.Path);
        int reported = -1;
        while (child.StandardOutput.ReadLine() is { } line)
        {
            var state = ParseStep(line, reported + 1);
            // A run that differs from the list would make the comparison after the kill
            // meaningless, so it is reported as a fault of its own.
            if (!Same(state, reference[reported + 1]))
                return ($"step {reported + 1} played differently from the reference run", false, false);
            reported++;
            if (reported < after) continue;
            // Spins instead of sleeping, since a sleep is too coarse to place a kill within a
            // couple of milliseconds.
            long until = Stopwatch.GetTimestamp() + spinTicks;
            while (Stopwatch.GetTimestamp() < until) { }
            break;
        }
        child.Kill();
        child.WaitForExit();

        // Looked for before the store is opened, because opening clears leftover temporary files
        // and with them the sign of an interrupted write.
        bool midWrite = Directory.EnumerateFiles(folder.Path, "*.tmp").Any();
        var store = new PreferencesStore(folder.Path);
        if (store.Problems.Count > 0)
            return ($"killed after step {reported}: reopening found {store.Problems[0]}", midWrite, false);
        var saved = store.Snapshot();
        // The search starts at the reported step, so an older save is not accepted. With step 12
        // reported, a save equal to step 13 gives k = 13: written, but killed before it was
        // printed.
        int k = reference.FindIndex(reported, s => Same(s, saved));
        if (k < 0)
        {
            // Only for the message: it tells lost progress from a state that belongs to no step.
            int older = reference.FindIndex(s => Same(s, saved));
            return (older >= 0
                ? $"killed after step {reported}: the save went back to step {older}"
                : $"killed after step {reported}: the save is no step's ({JsonSerializer.Serialize(saved)})", midWrite, false);
        }
        // The last good copy is a whole earlier step too.
        if (File.Exists(store.BackupPath))
        {
            var backup = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(store.BackupPath))!;
            // Takes steps 0 to k, so a backup newer than the save is a fault as well.
            if (!reference.Take(k + 1).Any(s => Same(s, backup)))
                return ($"killed after step {reported}: the backup is no step up to {k}", midWrite, k > reported);
        }
        return (null, midWrite, k > reported);
    }

    private static Process Start(string folder)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(BuildPaths.SaveChild);
        psi.ArgumentList.Add(folder);
        return Process.Start(psi)!;
    }

    private static Dictionary<string, int> ParseStep(string line, int expectedStep)
    {
        int space = line.IndexOf(' ');
        // The number before the first space must be the next one due, which catches a line that
        // was skipped or repeated.
        Assert.True(space > 0 && int.Parse(line[..space]) == expectedStep, $"unexpected line: {line}");
        return JsonSerializer.Deserialize<Dictionary<string, int>>(line[(space + 1)..])!;
    }

    /// <summary>
    /// With equal counts, finding each pair of one in the other is enough to make them equal,
    /// whatever their order.
    /// </summary>
    private static bool Same(Dictionary<string, int> a, IReadOnlyDictionary<string, int> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out int v) && v == kv.Value);

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("tessivar-crash-").FullName;

        public void Dispose()
        {
            // A folder that cannot be removed must not turn a finished check into a failure.
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        }
    }
}
