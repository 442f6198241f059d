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

    /// <summary>Reads the models (the level, talent, the five stocks and the army) and the tally.</summary>
    public static Sample Take(int minute, Tally tally)
    {
        var kx = GameBasicKeXueDataModel.Instance;
        return new Sample(minute, GamePlayerDataModel.Instance.GetPlayerWenMingLevel(),
            kx.GetTotalPeople(), kx.GetLastZiYuan(),
            kx.GetNormalZiYuanNum(), kx.GetDianNengNum(), kx.GetGuangNengNum(), kx.GetCiNengNum(), kx.GetHeNengNum(),
            kx.GetTotalBingCount(), tally.Wins, tally.Losses, tally.Restarts);
    }

    public void AppendCsv(StringBuilder sb)
    {
        var c = CultureInfo.InvariantCulture;
        sb.Append(c, $"{Minute},{Level},{TalentTotal},{TalentPool},{Ordinary},{Electric},{Solar},{Magnetic},{Nuclear},{Army},{BattlesWon},{BattlesLost},{Restarts}").Append('\n');
    }
}
