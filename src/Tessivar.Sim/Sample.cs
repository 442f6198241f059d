using System.Globalization;
using System.Text;
using Game;

namespace Tessivar.Sim;

/// <summary>The game's state at one simulated minute: one row of the CSV.</summary>
public readonly record struct Sample(
    int Minute, int Level, int TalentTotal, int TalentPool,
    int Ordinary, int Electric, int Solar, int Magnetic, int Nuclear,
    int Army, int BattlesWon, int BattlesLost, int Restarts)
{
    public const string Header =
        "minute,civilization_level,talent_total,talent_pool,ordinary,electric,solar,magnetic,nuclear,army,battles_won,battles_lost,restarts";

    /// <summary>
    /// The game's own sample of this minute (<see cref="GameStatsSampler"/>, the one its statistics
    /// chart draws): the sampler counts play from the frame the main screen shows, as the run does,
    /// so by minute m it has taken m + 1.
    /// </summary>
    public static Sample Take(int minute)
    {
        var sampler = GameStatsSampler.Instance ?? throw new InvalidOperationException("the scene has no statistics sampler");
        if (sampler.SamplesThisRun != minute + 1 || sampler.Ring.Latest is not { } s)
            throw new InvalidOperationException($"the game took {sampler.SamplesThisRun} samples by minute {minute}");
        return new Sample(minute, s.Level, s.TalentTotal, s.TalentPool, s.Ordinary, s.Electric, s.Solar, s.Magnetic, s.Nuclear,
            s.Army, s.BattlesWon, s.BattlesLost, s.Restarts);
    }

    public void AppendCsv(StringBuilder sb)
    {
        var c = CultureInfo.InvariantCulture;
        sb.Append(c, $"{Minute},{Level},{TalentTotal},{TalentPool},{Ordinary},{Electric},{Solar},{Magnetic},{Nuclear},{Army},{BattlesWon},{BattlesLost},{Restarts}").Append('\n');
    }
}
