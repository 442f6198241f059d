using Tessivar.Sim;

namespace Tessivar.Tests.Sim;

/// <summary>
/// Two simulated hours of each strategy and seed give, byte for byte, the rows kept in Fixtures/:
/// whatever moves in the code, play stays the same game.
/// </summary>
[Collection(GlobalState.Name)]
public sealed class PlayIsExactTests : IDisposable
{
    private readonly string outDir = Directory.CreateTempSubdirectory("tessivar-exact-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(outDir, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string, int> Runs()
    {
        var runs = new TheoryData<string, int>();
        foreach (string strategy in new[] { "balanced", "energy", "army", "monkey" })
            for (int seed = 1; seed <= 3; seed++) runs.Add(strategy, seed);
        return runs;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void Two_hours_of_play_give_the_kept_rows(string strategy, int seed)
    {
        string name = $"{strategy}-{seed}.csv";
        var stderr = new StringWriter();
        int code = Program.Run(["--hours", "2", "--strategy", strategy, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--out", outDir, "--no-plot"], new StringWriter(), stderr, plainProgress: true);
        Assert.True(code == 0, stderr.ToString());
        string kept = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Sim", "Fixtures", name));
        string now = File.ReadAllText(Path.Combine(outDir, name));
        if (now == kept) return;
        // The first row that differs says where play went another way.
        var a = kept.Split('\n');
        var b = now.Split('\n');
        int i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
        Assert.Fail($"{name} differs from line {i + 1}:\n kept: {(i < a.Length ? a[i] : "(end)")}\n  now: {(i < b.Length ? b[i] : "(end)")}");
    }
}
