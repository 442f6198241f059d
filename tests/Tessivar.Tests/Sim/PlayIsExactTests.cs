using Tessivar.Sim;

namespace Tessivar.Tests.Sim;

/// <summary>
/// Two simulated hours of each strategy and seed give, byte for byte, the rows kept in Fixtures/:
/// whatever moves in the code, play stays the same game. The heap is not watched here (other tests
/// share the process); the soak does that.
/// <para>
/// The monkey taps whatever buttons are on screen, so a new button (a settings row, say) changes
/// its rows: its files are then made anew by the code as it was before the change, and the change
/// must give the same.
/// </para>
/// </summary>
public abstract class PlayIsExactTests(string strategy)
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Two_hours_of_play_give_the_kept_rows(int seed)
    {
        string name = $"{strategy}-{seed}.csv";
        var result = SimRun.Play(new SimOptions { Hours = 2, Strategy = strategy, Seed = seed, MemoryCheck = false });
        Assert.True(result.Violation == null, result.Violation);
        string kept = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Sim", "Fixtures", name));
        string now = result.Csv();
        if (now == kept) return;
        // The first row that differs says where play went another way.
        var a = kept.Split('\n');
        var b = now.Split('\n');
        int i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
        Assert.Fail($"{name} differs from line {i + 1}:\n kept: {(i < a.Length ? a[i] : "(end)")}\n  now: {(i < b.Length ? b[i] : "(end)")}");
    }
}

// One class a strategy, so the four run side by side.
public sealed class BalancedPlayIsExactTests() : PlayIsExactTests("balanced");

public sealed class EnergyPlayIsExactTests() : PlayIsExactTests("energy");

public sealed class ArmyPlayIsExactTests() : PlayIsExactTests("army");

public sealed class MonkeyPlayIsExactTests() : PlayIsExactTests("monkey");
