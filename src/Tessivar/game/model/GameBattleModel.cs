using core.gameutil;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// The coming enemy: the approach countdown with its warning phase, the enemy force drawn from the
/// player's own army when the battle begins, the per-battle tallies and the acceleration counter.
/// While the countdown stands at 0 every other timed process of the game skips its ticks.
/// </summary>
public class GameBattleModel : Singleton<GameBattleModel>
{
    public int jiasuNum;
    public int minBingCount;
    public uint battleTimer;
    public int warningTime;
    public int timeNum;
    public Action? warningFunc;
    public int enemyTotalBingCount;
    public int selfTotalBingCount;
    public int tongxinCount;
    public int jinzhanCount;
    public int yuanchengCount;
    public int feijiCount;
    public int dianjipaoCount;
    public int jiguangpaoCount;
    public int yuanzipaoCount;
    public int diancipaoCount;
    public int chaonengyuanzipaoCount;
    public int hejubianpaoCount;

    public GameBattleModel()
    {
        minBingCount = 1;
        warningTime = 5;
    }

    // ---- acceleration counter (the city panel's) ----

    public int GetJiaSuNum() => jiasuNum;

    public void ResetJiaSuNum() => jiasuNum = 6;

    public void MinusJiaSuNum() => jiasuNum = Math.Max(0, jiasuNum - 1);

    // ---- countdown ----

    /// <summary>A new countdown of 40 to 59 one-second days.</summary>
    public void StartCheckEnemy()
    {
        timeNum = RandomService.Range(GameConst.checkEnemyMinTime, GameConst.checkEnemyMaxTime);
        warningTime = 5;
        // Callers start a countdown only after the previous one has stopped, so the old id is not deleted here.
        battleTimer = TimerManager.AddTimer(1000, 1000, TimeFunc);
    }

    private void TimeFunc()
    {
        timeNum -= 1;
        if (warningTime > 0) warningTime -= 1;
        if (timeNum < 0) return;
        if (warningTime <= 0)
        {
            GameUtils.SetGameWarning();
            warningFunc?.Invoke();
        }
        if (timeNum > 0) return;

        // The enemy has arrived.
        if (GameConst.gameStatus != GameStatus.IsBattle) GameLogicManager.Instance?.ShowBattleUi();
        timeNum = 0;
        StopEnemyCheck();
    }

    private void StopEnemyCheck()
    {
        if (battleTimer != 0) TimerManager.DelTimer(battleTimer);
        battleTimer = 0;
    }

    public int GetWarningTime() => warningTime;

    public int GetLastTime() => timeNum;

    /// <summary>True while the countdown stands at 0: before the first one, and from the enemy's arrival on.</summary>
    public bool IsStartBattle() => timeNum <= 0;

    public void SetWarningFunc(Action? func) => warningFunc = func;

    public void ClearWarningFunc() => warningFunc = null;

    // ---- the battle ----

    /// <summary>The counter-attack: the countdown stops and both forces are counted.</summary>
    public void SetInBattle()
    {
        GameUtils.SetGameBattle();
        StopEnemyCheck();
        SetSelfTotalBingCount();
        RevertEnemyCount();
        SetEnemyTotalBingCount();
    }

    private void SetSelfTotalBingCount() =>
        selfTotalBingCount = GameBasicKeXueDataModel.Instance.GetTotalBingCount();

    public void SetMinusSelfBing()
    {
        if (selfTotalBingCount > 0) selfTotalBingCount -= 1;
    }

    public int GetSelfLastBingCount() => selfTotalBingCount;

    // The enemy mirrors the player's army kind by kind, within ±2, and fields only the kinds the
    // civilization level has unlocked; a kind the player lacks counts as one.
    private void SetEnemyTotalBingCount()
    {
        int level = GamePlayerDataModel.Instance.GetPlayerWenMingLevel();
        var own = GameBasicKeXueDataModel.Instance;
        if (level >= GameConst.activeTongXin) tongxinCount = Mirror(own.tongxinCount);
        if (level >= GameConst.activeJinZhan) jinzhanCount = Mirror(own.jinzhanCount);
        if (level >= GameConst.activeYuanChen) yuanchengCount = Mirror(own.yuanchengCount);
        if (level >= GameConst.activeFetXing) feijiCount = Mirror(own.feijiCount);
        if (level >= GameConst.activeDianJiPao) dianjipaoCount = Mirror(own.dianjipaoCount);
        if (level >= GameConst.activeJiGuangPao) jiguangpaoCount = Mirror(own.jiguangpaoCount);
        if (level >= GameConst.activeYuanZiPao) yuanzipaoCount = Mirror(own.yuanzipaoCount);
        if (level >= GameConst.activeDianCiPao) diancipaoCount = Mirror(own.diancipaoCount);
        if (level >= GameConst.activeChaoNengYuanZiPao) chaonengyuanzipaoCount = Mirror(own.chaonengyuanzipaoCount);
        if (level >= GameConst.activeHeJuBianPao) hejubianpaoCount = Mirror(own.hejubianpaoCount);

        enemyTotalBingCount = tongxinCount + jinzhanCount + yuanchengCount + feijiCount + dianjipaoCount
            + jiguangpaoCount + yuanzipaoCount + diancipaoCount + chaonengyuanzipaoCount + hejubianpaoCount;
        GameConst.hasSeeAd = false;
    }

    private int Mirror(int own)
    {
        int b = Math.Max(own, minBingCount);
        return RandomService.Range(Math.Max(0, b - 2), b + 2);
    }

    public void SetMinusEnemyBing()
    {
        if (enemyTotalBingCount > 0) enemyTotalBingCount -= 1;
    }

    public int GetEnemyLastBingCount() => enemyTotalBingCount;

    private void RevertEnemyCount()
    {
        tongxinCount = 0;
        jinzhanCount = 0;
        yuanchengCount = 0;
        feijiCount = 0;
        dianjipaoCount = 0;
        jiguangpaoCount = 0;
        yuanzipaoCount = 0;
        diancipaoCount = 0;
        chaonengyuanzipaoCount = 0;
        hejubianpaoCount = 0;
    }

    /// <summary>Takes the weakest enemy left out of the reserve; an empty reserve gives ("", 0).</summary>
    public (string name, int strength) GetEnemyData()
    {
        if (tongxinCount >= 1) { tongxinCount--; return (GetEnemyTongXinName(), 3); }
        if (jinzhanCount >= 1) { jinzhanCount--; return (GetEnemyJinZhanBingName(), 4); }
        if (yuanchengCount >= 1) { yuanchengCount--; return (GetEnemyYuanChengBingName(), 5); }
        if (feijiCount >= 1) { feijiCount--; return (GetEnemyFeiXingBingName(), 6); }
        if (dianjipaoCount >= 1) { dianjipaoCount--; return ("敌电极炮", 7); }
        if (jiguangpaoCount >= 1) { jiguangpaoCount--; return ("敌激光炮", 8); }
        if (diancipaoCount >= 1) { diancipaoCount--; return ("敌电磁炮", 9); }
        if (yuanzipaoCount >= 1) { yuanzipaoCount--; return ("敌原子炮", 10); }
        if (chaonengyuanzipaoCount >= 1) { chaonengyuanzipaoCount--; return ("敌超原子炮", 11); }
        if (hejubianpaoCount >= 1) { hejubianpaoCount--; return ("敌核脉冲", 12); }
        return ("", 0);
    }

    private static int Level() => GamePlayerDataModel.Instance.GetPlayerWenMingLevel();

    public string GetEnemyTongXinName()
    {
        int l = Level();
        if (l <= TongXinBingLevelData.ShaoBing) return "原始野兽";
        if (l <= TongXinBingLevelData.TongXinBing) return "敌侦察兵";
        if (l <= TongXinBingLevelData.TongXinJiQiRen) return "敌机器兵";
        if (l <= TongXinBingLevelData.TongXinNaMiJiQi) return "敌微型机器人";
        return "敌星际侦察兵";
    }

    public string GetEnemyJinZhanBingName()
    {
        int l = Level();
        if (l <= JinZhanBingLevelData.PuTongShiBing) return "敌普通兵";
        if (l <= JinZhanBingLevelData.TeZhongBing) return "敌精英兵";
        if (l <= JinZhanBingLevelData.QiangHuaShiBing) return "敌特种兵";
        if (l <= JinZhanBingLevelData.ChaoJingHuaShiBing) return "敌超能兵";
        return "敌星际远征军";
    }

    public string GetEnemyYuanChengBingName()
    {
        int l = Level();
        if (l <= YuanChengBingLevelData.GongJianShouShiBing) return "敌弓箭兵";
        if (l <= YuanChengBingLevelData.JuJiShouShiBing) return "敌枪兵";
        if (l <= YuanChengBingLevelData.HuoJianBing) return "敌远程炮兵";
        if (l <= YuanChengBingLevelData.JiGuangPaoBing) return "敌激光炮兵";
        return "敌磁炮兵";
    }

    public string GetEnemyFeiXingBingName()
    {
        int l = Level();
        if (l <= FeiJiBingLevelData.ZhanCheBing) return "敌战车兵";
        if (l <= FeiJiBingLevelData.FeiXingBing) return "敌飞行兵";
        if (l <= FeiJiBingLevelData.XingJiZhanJi) return "敌星际战机";
        if (l <= FeiJiBingLevelData.XingJiZhanJian) return "敌星际战舰";
        return "敌宇宙战舰";
    }

    public void OnDispose() => StopEnemyCheck();

    internal static void ResetForTests()
    {
        var m = Instance;
        m.jiasuNum = 0;
        m.minBingCount = 1;
        m.battleTimer = 0;
        m.warningTime = 5;
        m.timeNum = 0;
        m.warningFunc = null;
        m.enemyTotalBingCount = 0;
        m.selfTotalBingCount = 0;
        m.RevertEnemyCount();
    }
}
