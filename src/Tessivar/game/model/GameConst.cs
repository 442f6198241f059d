/*
 * Gathers the game's fixed numbers and save keys, and gives static access to a few values that
 * change during play. The constants are compiled in. The properties at the end store nothing: each
 * reads and writes `GameSession.Current`, so switching the session switches them all at once.
 * GameBattleModel draws its countdown from the enemy times, while GamePlayerDataModel and
 * GameSaveRules use the keys to store, load and check progress.
 */
namespace Game;

/// <summary>Tuning numbers, unlock levels, save keys and the few process-wide run-time switches.</summary>
public static class GameConst
{
    // Enemy countdown in seconds, [min, max).
    public const int checkEnemyMinTime = 40;
    /// <summary>
    /// Exclusive, so the longest draw is 59 ticks of 1000 ms. StartCheckEnemy also sets 5 ticks
    /// before the warning: a draw of 40 starts warning with 35 left. A draw below 5 would bring the
    /// enemy with no warning phase.
    /// </summary>
    public const int checkEnemyMaxTime = 60;

    public const float kejiUpgradeMax = 70.0f;
    public const float choazhinengMax = 30.0f;
    public const float shengwuMax = 30.0f;
    public const int tanxianMaxMax = 90;
    public const int ziyuancaijiMax = 10;
    public const float ziyuancaijiOneVal = 0.07f;
    public const float nengyuanOneVal = 0.35f;
    public const float zhuanjiaPeople = 0.0015f;

    // Yield of one completed cycle.
    public const int normanNum = 10;
    public const int diannengOneNum = 12;
    public const int guangnengOneNum = 15;
    public const int cinengOneNum = 17;
    public const int henengOneNum = 22;

    // Civilization level from which a facility (or a science) opens.
    public const int activeChengZhen = 1;
    public const int activeJunShiJiDi = 1;
    public const int activeTanXian = 3;
    public const int activeDianNeng = 5;
    public const int activeGuangNeng = 10;
    public const int activeNengLiangLv = 10;
    public const int activeJiYin = 13;
    public const int activeCiNeng = 18;
    public const int activeZhiNeng = 20;
    public const int activeHeNeng = 28;

    // Civilization level from which a workshop opens; the enemy force is gated the same way.
    public const int activeTongXin = 1;
    public const int activeJinZhan = 1;
    public const int activeYuanChen = 2;
    public const int activeFetXing = 4;
    public const int activeDianJiPao = 6;
    public const int activeJiGuangPao = 11;
    public const int activeDianCiPao = 19;
    public const int activeYuanZiPao = 29;
    public const int activeChaoNengYuanZiPao = 35;
    public const int activeDianCiNengHuDun = 45;
    public const int activeHeJuBianPao = 60;

    // Resource taken for one unit.
    public const int tongxinNeed = 3;
    public const int jinzhanNeed = 4;
    public const int yuanchengNeed = 4;
    public const int feijiNeed = 5;
    public const int dianjipaoNeed = 15;
    public const int jiguangpaoNeed = 16;
    public const int diancipaoNeed = 10;
    public const int yuanzipaoNeed = 10;
    public const int chaonengyuanzipaoNeed = 12;
    public const int diancihudunNeed = 15;
    public const int hejubianpaoNeed = 12;

    // Preferences keys.
    public const string totalPeopleKey = "game_totalPeople_num";
    /// <summary>
    /// GameSaveRules reads a missing entry as 6, not 0, and adds it to the four allocations below;
    /// the sum must fit an int.
    /// </summary>
    public const string lastTotalZiYuanKey = "game_last_zy";
    /// <summary>
    /// Missing means level 1. GameSaveRules checks this value first, because the limits on facility
    /// levels and population depend on it.
    /// </summary>
    public const string wenmingLevelKey = "game_wenming_level";
    public const string shuxueZiYuanKey = "game_shuxue_zy";
    public const string wuliZiYuanKey = "game_wuli_zy";
    public const string shengwuZiYuanKey = "game_shengwu_zy";
    public const string nengliangKey = "game_nengliang_zy";
    /// <summary>
    /// A renamed key reads as absent, so the level stored under the old name falls back to 0. The
    /// city may reach the civilization level itself, with no unlock offset.
    /// </summary>
    public const string chengzhenLvKey = "game_chengzhenLv_lv";
    public const string junshiLvKey = "game_junshi_lv";
    public const string tansuoLvKey = "game_tansuo_lv";
    public const string diannengLvKey = "game_dianneng_lv";
    public const string jiyinLvKey = "game_jiyin_lv";
    public const string chaozhinengLvKey = "game_chaozhineng_lv";
    public const string guangLvKey = "game_guang_lv";
    public const string henengLvKey = "game_heneng_lv";
    public const string cinengLvKey = "game_cineng_lv";

    public const bool isShenHe = false;
    public const bool hasAd = true;

    // Run-time values of the current session (GameSession); none of them is saved.

    public static bool ziyuanjiasu
    {
        get => GameSession.Current.ziyuanjiasu;
        set => GameSession.Current.ziyuanjiasu = value;
    }

    public static float ziyuanjiasuVal
    {
        get => GameSession.Current.ziyuanjiasuVal;
        set => GameSession.Current.ziyuanjiasuVal = value;
    }

    public static float nengyuanjiasuVal
    {
        get => GameSession.Current.nengyuanjiasuVal;
        set => GameSession.Current.nengyuanjiasuVal = value;
    }

    public static bool IsStartKeJi
    {
        get => GameSession.Current.isStartKeJi;
        set => GameSession.Current.isStartKeJi = value;
    }

    /// <summary>
    /// TimeFunc sets IsWarning again on every tick once the warning has begun, and SetInBattle sets
    /// IsBattle before it counts the forces.
    /// </summary>
    public static GameStatus gameStatus
    {
        get => GameSession.Current.gameStatus;
        set => GameSession.Current.gameStatus = value;
    }

    /// <summary>
    /// Cleared by GameBattleModel each time it has sized the enemy force, so a true value does not
    /// outlast the start of the next battle.
    /// </summary>
    public static bool hasSeeAd
    {
        get => GameSession.Current.hasSeeAd;
        set => GameSession.Current.hasSeeAd = value;
    }
}
