using System.Text.RegularExpressions;
using Tessivar.Tests.Desktop;

namespace Tessivar.Tests.Hosting;

/// <summary>
/// Test classes run beside one another unless their collection says otherwise. A test that
/// counts the bytes a thread allocates or measures the heap sees the work of whatever runs beside
/// it (the runtime's own compiling included), so it must run in the whole-process collection.
/// </summary>
public sealed partial class CollectionRulesTests
{
    [GeneratedRegex(@"GetAllocatedBytesForCurrentThread|GC\.GetTotalMemory|GC\.GetTotalAllocatedBytes")]
    private static partial Regex Measures();

    [GeneratedRegex(@"\[Collection\((\w+)\.Name\)\]")]
    private static partial Regex CollectionOf();

    [Fact]
    public void Every_test_file_that_measures_allocations_runs_alone()
    {
        var root = Path.Combine(BuildPaths.RepositoryRoot, "tests", "Tessivar.Tests");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*Tests.cs", SearchOption.AllDirectories))
        {
            if (file.EndsWith(nameof(CollectionRulesTests) + ".cs", StringComparison.Ordinal)) continue;
            string text = File.ReadAllText(file);
            if (!Measures().IsMatch(text)) continue;
            var collections = CollectionOf().Matches(text).Select(m => m.Groups[1].Value).ToList();
            if (collections.Count == 0 || collections.Any(c => c != nameof(WholeProcess)))
                wrong.Add($"{Path.GetRelativePath(root, file)}: [Collection({string.Join(", ", collections.DefaultIfEmpty("none"))})]");
        }
        Assert.True(wrong.Count == 0, "measures allocations but does not run in [Collection(WholeProcess.Name)]:\n" + string.Join("\n", wrong));
    }
}
