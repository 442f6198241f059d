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

    /// <summary>The last battle was won (its reward given); it counts from its result until the next battle.</summary>
    public bool wonLastBattle;
    public Action? warningFunc;
    public int enemyTotalBingCount;
    public int selfTotalBingCount;

    // The enemy's reserve by unit kind, indexed by kind (0 unused).
    private readonly int[] reserve = new int[GameUnitKinds.Count + 1];

    public int tongxinCount { get => ReserveCount(JunShiSheBeiBianHao.TongXinBing); set => ReserveCount(JunShiSheBeiBianHao.TongXinBing) = value; }
    public int jinzhanCount { get => ReserveCount(JunShiSheBeiBianHao.JinZhanBing); set => ReserveCount(JunShiSheBeiBianHao.JinZhanBing) = value; }
    public int yuanchengCount { get => ReserveCount(JunShiSheBeiBianHao.YuanChenBing); set => ReserveCount(JunShiSheBeiBianHao.YuanChenBing) = value; }
    public int feijiCount { get => ReserveCount(JunShiSheBeiBianHao.FeiXingBing); set => ReserveCount(JunShiSheBeiBianHao.FeiXingBing) = value; }
    public int dianjipaoCount { get => ReserveCount(JunShiSheBeiBianHao.DianJiPao); set => ReserveCount(JunShiSheBeiBianHao.DianJiPao) = value; }
    public int jiguangpaoCount { get => ReserveCount(JunShiSheBeiBianHao.JiGuangPao); set => ReserveCount(JunShiSheBeiBianHao.JiGuangPao) = value; }
    public int yuanzipaoCount { get => ReserveCount(JunShiSheBeiBianHao.YuanZiPao); set => ReserveCount(JunShiSheBeiBianHao.YuanZiPao) = value; }
    public int diancipaoCount { get => ReserveCount(JunShiSheBeiBianHao.DianCiPao); set => ReserveCount(JunShiSheBeiBianHao.DianCiPao) = value; }
    public int chaonengyuanzipaoCount { get => ReserveCount(JunShiSheBeiBianHao.ChaoNengYuanZiPao); set => ReserveCount(JunShiSheBeiBianHao.ChaoNengYuanZiPao) = value; }
    public int hejubianpaoCount { get => ReserveCount(JunShiSheBeiBianHao.HeJuBianPao); set => ReserveCount(JunShiSheBeiBianHao.HeJuBianPao) = value; }

    public GameBattleModel()
    {
        minBingCount = 1;
        warningTime = 5;
    }

    // ---- acceleration counter (the city panel's) ----

    public int GetJiaSuNum() => jiasuNum;

    /// <summary>The accelerations a rewarded video gives.</summary>
    public const int JiaSuUses = 6;

    public void ResetJiaSuNum() => jiasuNum = JiaSuUses;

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
        if (GameConst.gameStatus != GameStatus.IsBattle) GameSession.Current.Notify(GameChange.EnemyArrived);
        timeNum = 0;
        StopEnemyCheck();
    }

    private void StopEnemyCheck()
    {
        if (battleTimer != 0) TimerManager.DelTimer(battleTimer);
        battleTimer = 0;
    }

    /// <summary>
    /// Back to a kept run's enemy: a countdown with <paramref name="days"/> left and its warning phase,
    /// or, with none left, the enemy at the door (a battle under way comes back so: the counter-attack waits).
    /// </summary>
    public void Resume(int days, int warning)
    {
        StopEnemyCheck();
        if (days > 0)
        {
            timeNum = days;
            warningTime = warning;
            GameConst.gameStatus = warning > 0 ? GameStatus.IsWork : GameStatus.IsWarning;
            battleTimer = TimerManager.AddTimer(1000, 1000, TimeFunc);
            return;
        }
        // As the countdown leaves it on arrival: the warning phase, nothing left.
        timeNum = 0;
        warningTime = 0;
        GameConst.gameStatus = GameStatus.IsWarning;
        GameSession.Current.Notify(GameChange.EnemyArrived);
    }

    /// <summary>The battle is decided; a win's reward is given with its result.</summary>
    public void SetBattleResult(bool isWin) => wonLastBattle = isWin;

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
        wonLastBattle = false;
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
        enemyTotalBingCount = 0;
        foreach (var kind in GameUnitKinds.EnemySizingOrder)
        {
            ref int reserve = ref ReserveCount(kind);
            if (level >= GameUnitKinds.Of(kind).activeLevel) reserve = Mirror(own.UnitCount(kind));
            enemyTotalBingCount += reserve;
        }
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

    /// <summary>The enemy reserve of a fighting kind.</summary>
    public ref int ReserveCount(JunShiSheBeiBianHao kind)
    {
        if (GameUnitKinds.Get(kind) is not { EnemyFields: true })
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "the enemy has no such unit");
        return ref reserve[(int)kind];
    }

    private void RevertEnemyCount()
    {
        foreach (var kind in GameUnitKinds.EnemySizingOrder) ReserveCount(kind) = 0;
    }

    /// <summary>Takes the weakest enemy left out of the reserve; an empty reserve gives ("", 0).</summary>
    public (string name, int strength) GetEnemyData()
    {
        foreach (var kind in GameUnitKinds.EnemyBattleOrder)
        {
            ref int count = ref ReserveCount(kind);
            if (count < 1) continue;
            count--;
            var row = GameUnitKinds.Of(kind);
            return (row.EnemyName(), row.strength);
        }
        return ("", 0);
    }

    public string GetEnemyTongXinName() => GameUnitKinds.Of(JunShiSheBeiBianHao.TongXinBing).EnemyName();

    public string GetEnemyJinZhanBingName() => GameUnitKinds.Of(JunShiSheBeiBianHao.JinZhanBing).EnemyName();

    public string GetEnemyYuanChengBingName() => GameUnitKinds.Of(JunShiSheBeiBianHao.YuanChenBing).EnemyName();

    public string GetEnemyFeiXingBingName() => GameUnitKinds.Of(JunShiSheBeiBianHao.FeiXingBing).EnemyName();

    public void OnDispose() => StopEnemyCheck();

}
