using System.Globalization;
using Tessivar.Engine;

namespace Game;

public static partial class GameUtils
{
    /// <summary>
    /// A count as shown on screen: plain below 10000, otherwise in units of ten thousand ("万", in
    /// Traditional "萬"); in English in thousands, millions and billions (<see cref="GameTexts.EnglishCount"/>).
    /// </summary>
    public static string GetNumFormat(int num) => GetNumFormat(num, GameTexts.Language);

    /// <inheritdoc cref="GetNumFormat(int)"/>
    public static string GetNumFormat(int num, GameLanguage language)
    {
        if (num < 10000) return num.ToString(CultureInfo.InvariantCulture);
        string units = GameTexts.Get(GameText.CountUnits, language);
        if (language == GameLanguage.English) return GameTexts.EnglishCount(num, units);
        if (num % 10000 == 0) return string.Format(CultureInfo.InvariantCulture, units, num / 10000);
        float f = (float)num / 10000f;
        string text = f.ToString(f < 10f ? "0.00" : "0.0", CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, units, text);
    }

    /// <summary>The stock of a resource kind; 0 for any other value.</summary>
    public static int GetZiYuanNum(ZiYuanBianHao bianhao) => GameBasicKeXueDataModel.Instance.GetStock(bianhao);

    /// <summary>A resource's name as the player reads it; empty for any other value.</summary>
    public static string GetZiYuanName(ZiYuanBianHao bianhao) => GameZiYuanKinds.Get(bianhao)?.name ?? "";

    public static void SetGameWork() => GameConst.gameStatus = GameStatus.IsWork;

    public static void SetGameWarning() => GameConst.gameStatus = GameStatus.IsWarning;

    public static void SetGameBattle() => GameConst.gameStatus = GameStatus.IsBattle;

    public static void SetGameEnd() => GameConst.gameStatus = GameStatus.IsEnd;

    /// <summary>Reports a missing facility table; parsing still goes on and fails on its own.</summary>
    public static void CheckCfgs(string? msg)
    {
        if (string.IsNullOrEmpty(msg)) Log.Error("msg is error");
    }

    /// <summary>The civilization level that unlocks a facility; an unknown facility is unlocked from level 1.</summary>
    public static int UnlockLevel(JunShiJiDiBianHao bianhao) => GameFacilities.Get(bianhao)?.unlockLevel ?? 1;

    /// <summary>
    /// Whether the civilization has reached the facility's unlock level, whether it is built, and its level.
    /// An unknown facility reads as unlocked and built at level 1.
    /// </summary>
    public static (bool reached, bool built, int level) JunShiJiDiActiveLevel(JunShiJiDiBianHao bianhao)
    {
        int wenming = GamePlayerDataModel.Instance.GetPlayerWenMingLevel();
        int level = GameFacilities.Get(bianhao)?.getLv(GameBasicKeXueDataModel.Instance) ?? 1;
        return (wenming >= UnlockLevel(bianhao), level > 0, level);
    }

    /// <summary>Which facilities must stand before this one's panel opens; the message is returned either way.</summary>
    public static (bool ok, string message) CheckJianZhu(JunShiJiDiBianHao bianhao)
    {
        var row = GameFacilities.Get(bianhao);
        if (row == null) return (false, "");
        var kx = GameBasicKeXueDataModel.Instance;
        bool ok = true;
        foreach (var first in row.prerequisites) ok &= GameFacilities.Of(first).getLv(kx) >= 1;
        return (ok, row.prerequisiteMsg);
    }

    /// <summary>Input stock a workshop of this kind needs before it starts a cycle; 0 for an unknown kind.</summary>
    public static int GetPerVal(JunShiSheBeiBianHao id)
    {
        var row = GameUnitKinds.Get(id);
        if (row == null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "id is error {0}", id));
            return 0;
        }
        return row.perVal;
    }
}
