using System.Globalization;

namespace Game;

/// <summary>
/// The values a save can hold when play made it: checked before a save is loaded, so a file edited
/// by hand or spoilt on the disk is set aside like a broken one instead of leaving a game that cannot
/// be played (a level of 0 shows no city, a negative pool no buttons).
/// </summary>
public static class GameSaveRules
{
    /// <summary>
    /// A level takes at least 70 development ticks of half a second; this many is more than a year of
    /// play without a pause, beyond what any save of real play holds.
    /// </summary>
    public const int MaxWenMingLevel = 1_000_000;

    // Every facility's level, in the order of the facilities.
    private static readonly (string Key, JunShiJiDiBianHao Facility)[] Levels = FacilityLevels();

    private static (string, JunShiJiDiBianHao)[] FacilityLevels()
    {
        var levels = new (string, JunShiJiDiBianHao)[GameFacilities.All.Count];
        for (int i = 0; i < levels.Length; i++) levels[i] = (GameFacilities.All[i].saveKey, GameFacilities.All[i].bianhao);
        return levels;
    }

    private static readonly string[] Allocations =
        [GameConst.shuxueZiYuanKey, GameConst.wuliZiYuanKey, GameConst.shengwuZiYuanKey, GameConst.nengliangKey];

    /// <summary>Null when every value could come from play; else the first that could not, and why.</summary>
    public static string? Check(IReadOnlyDictionary<string, int> save)
    {
        int level = Get(save, GameConst.wenmingLevelKey, 1);
        if (level < 1 || level > MaxWenMingLevel)
            return Wrong(GameConst.wenmingLevelKey, level, $"from 1 to {MaxWenMingLevel}");

        // A facility is built at its unlock level with level 1 and grows by one at each level-up after;
        // the city grows at every level-up, built or not. A research facility also raises its own level
        // with every cycle it runs, without a bound.
        foreach (var (key, facility) in Levels)
        {
            int lv = Get(save, key, 0);
            int unlock = GameUtils.UnlockLevel(facility);
            int max = facility == JunShiJiDiBianHao.ChengZhen ? level
                : GameFacilities.Of(facility).isResearch ? (level >= unlock ? int.MaxValue : 0)
                : Math.Max(0, level - unlock + 1);
            if (lv < 0 || lv > max) return Wrong(key, lv, $"from 0 to {max} at civilization level {level}");
        }

        long talent = 0;
        foreach (var key in Allocations)
        {
            int points = Get(save, key, 0);
            if (points < 0) return Wrong(key, points, "0 or more");
            talent += points;
        }
        int pool = Get(save, GameConst.lastTotalZiYuanKey, 6);
        if (pool < 0) return Wrong(GameConst.lastTotalZiYuanKey, pool, "0 or more");
        talent += pool;
        // The experts of a science divide by this sum as a whole number.
        if (talent > int.MaxValue) return $"the talent points add up to {talent}, more than a count can hold";

        // Drawn as level x 100000 + 10000..89999 at a level reached (held at the largest count past it), or 0 after a restart.
        int total = Get(save, GameConst.totalPeopleKey, 0);
        bool heldAtLargest = total == int.MaxValue && (long)level * 100000 + 10000 > int.MaxValue;
        if (total != 0 && !heldAtLargest)
        {
            int drawnAt = total / 100000, rest = total % 100000;
            if (total < 0 || drawnAt < 1 || drawnAt > level || rest < 10000 || rest >= 90000)
                return Wrong(GameConst.totalPeopleKey, total, $"0 or a level up to {level} times 100000 plus 10000 to 89999");
        }
        return null;
    }

    /// <summary>Every saved key, in the order a save code lists them.</summary>
    public static readonly string[] Keys =
    [
        GameConst.wenmingLevelKey, GameConst.totalPeopleKey, GameConst.lastTotalZiYuanKey,
        GameConst.shuxueZiYuanKey, GameConst.wuliZiYuanKey, GameConst.shengwuZiYuanKey, GameConst.nengliangKey,
        GameConst.chengzhenLvKey, GameConst.junshiLvKey, GameConst.tansuoLvKey, GameConst.diannengLvKey,
        GameConst.guangLvKey, GameConst.cinengLvKey, GameConst.chaozhinengLvKey, GameConst.henengLvKey, GameConst.jiyinLvKey,
    ];

    /// <summary>The value a key holds before the game ever wrote it.</summary>
    public static int DefaultOf(string key) => key switch
    {
        GameConst.wenmingLevelKey => 1,
        GameConst.lastTotalZiYuanKey => 6,
        _ => 0,
    };

    private static int Get(IReadOnlyDictionary<string, int> save, string key, int defaultValue) =>
        save.TryGetValue(key, out int v) ? v : defaultValue;

    private static string Wrong(string key, int value, string expected) =>
        string.Create(CultureInfo.InvariantCulture, $"{key} is {value}, where play gives {expected}");
}
