namespace Game;

/// <summary>
/// The sixteen saved values and the ranges the rules can produce for them: what a save code must
/// hold to be loaded. Levels only grow with the civilization, the city comes first, a science
/// opens with its city level and the talent total is drawn for the current level.
/// </summary>
public static class GameSaveRules
{
    /// <summary>Far beyond any played game; a larger level is not one the rules produced.</summary>
    public const int MaxLevel = 1_000_000;

    /// <summary>Every saved key, in the order a save code lists them.</summary>
    public static readonly string[] Keys =
    {
        GameConst.wenmingLevelKey, GameConst.totalPeopleKey, GameConst.lastTotalZiYuanKey,
        GameConst.shuxueZiYuanKey, GameConst.wuliZiYuanKey, GameConst.shengwuZiYuanKey, GameConst.nengliangKey,
        GameConst.chengzhenLvKey, GameConst.junshiLvKey, GameConst.tansuoLvKey, GameConst.diannengLvKey,
        GameConst.guangLvKey, GameConst.cinengLvKey, GameConst.chaozhinengLvKey, GameConst.henengLvKey, GameConst.jiyinLvKey,
    };

    /// <summary>The value a key holds before the game ever wrote it.</summary>
    public static int DefaultOf(string key) => key switch
    {
        GameConst.wenmingLevelKey => 1,
        GameConst.lastTotalZiYuanKey => 6,
        _ => 0,
    };

    // Each facility but the city: whether it raises its own level (the research facilities) and
    // whether its panel opens only once the electric facility stands.
    private static readonly (string Key, JunShiJiDiBianHao Facility, bool GrowsItself, bool NeedsElectric)[] Facilities =
    {
        (GameConst.junshiLvKey, JunShiJiDiBianHao.JunShiJiDi, false, false),
        (GameConst.tansuoLvKey, JunShiJiDiBianHao.TanXian, false, false),
        (GameConst.diannengLvKey, JunShiJiDiBianHao.DianNeng, false, false),
        (GameConst.guangLvKey, JunShiJiDiBianHao.GuangNeng, false, true),
        (GameConst.cinengLvKey, JunShiJiDiBianHao.CiNeng, false, true),
        (GameConst.henengLvKey, JunShiJiDiBianHao.HeNeng, false, true),
        (GameConst.jiyinLvKey, JunShiJiDiBianHao.ShengWu, true, true),
        (GameConst.chaozhinengLvKey, JunShiJiDiBianHao.ChaoZhiNeng, true, true),
    };

    /// <summary>Null when <paramref name="values"/> is a save the rules can produce; otherwise what is wrong (for the log).</summary>
    public static string? Check(IReadOnlyDictionary<string, int> values)
    {
        foreach (string key in Keys)
            if (!values.ContainsKey(key)) return $"{key} is missing";
        foreach (string key in values.Keys)
            if (Array.IndexOf(Keys, key) < 0) return $"{key} is not a saved value";

        int level = values[GameConst.wenmingLevelKey];
        if (level < 1 || level > MaxLevel) return $"level {level} is outside 1 to {MaxLevel}";
        foreach (string key in Keys)
            if (values[key] < 0) return $"{key} is {values[key]}, below 0";

        int city = values[GameConst.chengzhenLvKey];
        if (city > level) return $"city level {city} is above the civilization level {level}";

        int total = values[GameConst.totalPeopleKey];
        if (city == 0 && total != 0) return $"talent total {total} without a city";
        if (city > 0)
        {
            long low = (long)level * 100000 + 10000, high = (long)level * 100000 + 90000;
            bool capped = total == int.MaxValue && high - 1 >= int.MaxValue;
            if (!capped && (total < low || total >= high)) return $"talent total {total} is not one drawn at level {level}";
        }

        if (city == 0 && (values[GameConst.shuxueZiYuanKey] > 0 || values[GameConst.wuliZiYuanKey] > 0))
            return "talent allocated without a city";
        if (values[GameConst.nengliangKey] > 0 && city < GameConst.activeNengLiangLv)
            return $"energy talent at city level {city}";
        if (values[GameConst.shengwuZiYuanKey] > 0 && city < GameConst.activeJiYin)
            return $"biology talent at city level {city}";

        bool electric = values[GameConst.diannengLvKey] > 0;
        foreach (var (key, facility, growsItself, needsElectric) in Facilities)
        {
            int lv = values[key];
            if (lv == 0) continue;
            int unlock = GameUtils.UnlockLevel(facility);
            if (city == 0) return $"{key} {lv} without a city";
            if (level < unlock) return $"{key} {lv} before its unlock level {unlock}";
            if (!growsItself && lv > level - unlock + 1) return $"{key} {lv} is above what level {level} can reach";
            if (needsElectric && !electric) return $"{key} {lv} without the electric facility";
        }
        return null;
    }
}
