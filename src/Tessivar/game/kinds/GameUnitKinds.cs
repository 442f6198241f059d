using Game.Art;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// One kind of the military base's output: what its workshop needs and takes, when it opens,
/// how strong the unit is in battle and what each side calls it. Workshops, the army roster,
/// the enemy force and the battle's combatants all read this table.
/// </summary>
public sealed class GameUnitKind
{
    public JunShiSheBeiBianHao kind;

    /// <summary>Hit points on the battle field; 0 for kinds that never fight (collector, shield).</summary>
    public int strength;

    /// <summary>Civilization level from which the workshop can be built and the enemy fields the kind; 0 = never locked.</summary>
    public int activeLevel;

    /// <summary>Input stock a workshop must hold before it starts a unit (<see cref="GameJunShiData"/>).</summary>
    public int perVal;

    /// <summary>Input taken per unit (the <c>…Need</c> constants of <see cref="GameConst"/>).</summary>
    public int need;

    /// <summary>The stock the workshop takes from; <see cref="ZiYuanBianHao.None"/> for the collector.</summary>
    public ZiYuanBianHao input;

    /// <summary>Upper levels (inclusive) of the first four name bands; null when the name never changes.</summary>
    public int[]? bandLimits;

    /// <summary>The player's names, one per band (five), or one fixed name.</summary>
    public GameText[] ownNames = Array.Empty<GameText>();

    /// <summary>The enemy's names, one per band (five), or one fixed name; empty for kinds the enemy never fields.</summary>
    public GameText[] enemyNames = Array.Empty<GameText>();

    /// <summary>The player's melee name follows the gene level; every other name the civilization level.</summary>
    public bool ownNameByGeneLevel;

    /// <summary>Whether the player counts units of this kind; not the collector, which makes resource.</summary>
    public bool IsUnit => kind != JunShiSheBeiBianHao.NormalZiYuan;

    /// <summary>Whether the enemy fields the kind: every kind that fights.</summary>
    public bool EnemyFields => enemyNames.Length > 0;

    /// <summary>The workshop's and the battle card's picture.</summary>
    public Shape[] icon = Array.Empty<Shape>();

    public bool Fights => strength > 0;

    /// <summary>The name of the band <paramref name="level"/> falls in.</summary>
    public static GameText Band(GameText[] names, int[]? limits, int level)
    {
        if (limits == null || names.Length == 1) return names[0];
        for (int i = 0; i < limits.Length; i++)
            if (level <= limits[i]) return names[i];
        return names[^1];
    }

    /// <summary>The player's name of this kind at the current levels.</summary>
    public string OwnName() => GameTexts.Get(Band(ownNames, bandLimits, ownNameByGeneLevel
        ? GameBasicKeXueDataModel.Instance.GetJiYinLv()
        : GamePlayerDataModel.Instance.GetPlayerWenMingLevel()));

    /// <summary>The enemy's name of this kind at the current civilization level.</summary>
    public string EnemyName() => GameTexts.Get(Band(enemyNames, bandLimits, GamePlayerDataModel.Instance.GetPlayerWenMingLevel()));
}

public static class GameUnitKinds
{
    private static readonly int[] tongXinBands =
    {
        TongXinBingLevelData.ShaoBing, TongXinBingLevelData.TongXinBing,
        TongXinBingLevelData.TongXinJiQiRen, TongXinBingLevelData.TongXinNaMiJiQi,
    };

    private static readonly int[] jinZhanBands =
    {
        JinZhanBingLevelData.PuTongShiBing, JinZhanBingLevelData.TeZhongBing,
        JinZhanBingLevelData.QiangHuaShiBing, JinZhanBingLevelData.ChaoJingHuaShiBing,
    };

    private static readonly int[] yuanChengBands =
    {
        YuanChengBingLevelData.GongJianShouShiBing, YuanChengBingLevelData.JuJiShouShiBing,
        YuanChengBingLevelData.HuoJianBing, YuanChengBingLevelData.JiGuangPaoBing,
    };

    private static readonly int[] feiJiBands =
    {
        FeiJiBingLevelData.ZhanCheBing, FeiJiBingLevelData.FeiXingBing,
        FeiJiBingLevelData.XingJiZhanJi, FeiJiBingLevelData.XingJiZhanJian,
    };

    private static readonly GameUnitKind[] byKind =
    {
        new()
        {
            kind = JunShiSheBeiBianHao.NormalZiYuan, perVal = GameJunShiData.ziyuanPerVal,
            icon = GameIcons.Collector,
            input = ZiYuanBianHao.None, ownNames = [GameText.UnitCollector],
        },
        new()
        {
            kind = JunShiSheBeiBianHao.TongXinBing, strength = 3, activeLevel = GameConst.activeTongXin,
            icon = GameIcons.Scout,
            perVal = GameJunShiData.shaobingVal, need = GameConst.tongxinNeed, input = ZiYuanBianHao.NormalZiYuan,
            bandLimits = tongXinBands,
            ownNames = [GameText.UnitScout1, GameText.UnitScout2, GameText.UnitScout3, GameText.UnitScout4, GameText.UnitScout5],
            enemyNames = [GameText.EnemyScout1, GameText.EnemyScout2, GameText.EnemyScout3, GameText.EnemyScout4, GameText.EnemyScout5],
        },
        new()
        {
            kind = JunShiSheBeiBianHao.JinZhanBing, strength = 4, activeLevel = GameConst.activeJinZhan,
            icon = GameIcons.Melee,
            perVal = GameJunShiData.jinzhanBingVal, need = GameConst.jinzhanNeed, input = ZiYuanBianHao.NormalZiYuan,
            bandLimits = jinZhanBands, ownNameByGeneLevel = true,
            ownNames = [GameText.UnitMelee1, GameText.UnitMelee2, GameText.UnitMelee3, GameText.UnitMelee4, GameText.UnitMelee5],
            enemyNames = [GameText.EnemyMelee1, GameText.EnemyMelee2, GameText.EnemyMelee3, GameText.EnemyMelee4, GameText.EnemyMelee5],
        },
        new()
        {
            kind = JunShiSheBeiBianHao.YuanChenBing, strength = 5, activeLevel = GameConst.activeYuanChen,
            icon = GameIcons.Ranged,
            perVal = GameJunShiData.yuanchengBingVal, need = GameConst.yuanchengNeed, input = ZiYuanBianHao.NormalZiYuan,
            bandLimits = yuanChengBands,
            ownNames = [GameText.UnitRanged1, GameText.UnitRanged2, GameText.UnitRanged3, GameText.UnitRanged4, GameText.UnitRanged5],
            enemyNames = [GameText.EnemyRanged1, GameText.EnemyRanged2, GameText.EnemyRanged3, GameText.EnemyRanged4, GameText.EnemyRanged5],
        },
        new()
        {
            kind = JunShiSheBeiBianHao.FeiXingBing, strength = 6, activeLevel = GameConst.activeFetXing,
            icon = GameIcons.Air,
            perVal = GameJunShiData.feijiBingVal, need = GameConst.feijiNeed, input = ZiYuanBianHao.NormalZiYuan,
            bandLimits = feiJiBands,
            ownNames = [GameText.UnitAir1, GameText.UnitAir2, GameText.UnitAir3, GameText.UnitAir4, GameText.UnitAir5],
            enemyNames = [GameText.EnemyAir1, GameText.EnemyAir2, GameText.EnemyAir3, GameText.EnemyAir4, GameText.EnemyAir5],
        },
        new()
        {
            kind = JunShiSheBeiBianHao.DianJiPao, strength = 7, activeLevel = GameConst.activeDianJiPao,
            icon = GameIcons.Electrode,
            perVal = GameJunShiData.dianjipaoVal, need = GameConst.dianjipaoNeed, input = ZiYuanBianHao.DianNengZiYuan,
            ownNames = [GameText.UnitElectrode], enemyNames = [GameText.EnemyElectrode],
        },
        new()
        {
            kind = JunShiSheBeiBianHao.JiGuangPao, strength = 8, activeLevel = GameConst.activeJiGuangPao,
            icon = GameIcons.Laser,
            perVal = GameJunShiData.jiguangpaoVal, need = GameConst.jiguangpaoNeed, input = ZiYuanBianHao.GuangNengZiYuan,
            ownNames = [GameText.UnitLaser], enemyNames = [GameText.EnemyLaser],
        },
        new()
        {
            kind = JunShiSheBeiBianHao.DianCiPao, strength = 9, activeLevel = GameConst.activeDianCiPao,
            icon = GameIcons.Railgun,
            perVal = GameJunShiData.diancipaoVal, need = GameConst.diancipaoNeed, input = ZiYuanBianHao.CiNengZiYuan,
            ownNames = [GameText.UnitRailgun], enemyNames = [GameText.EnemyRailgun],
        },
        new()
        {
            kind = JunShiSheBeiBianHao.YuanZiPao, strength = 10, activeLevel = GameConst.activeYuanZiPao,
            icon = GameIcons.Atomic,
            perVal = GameJunShiData.yuanzipaoVal, need = GameConst.yuanzipaoNeed, input = ZiYuanBianHao.HeNengZiYuan,
            ownNames = [GameText.UnitAtomic], enemyNames = [GameText.EnemyAtomic],
        },
        new()
        {
            kind = JunShiSheBeiBianHao.ChaoNengYuanZiPao, strength = 11, activeLevel = GameConst.activeChaoNengYuanZiPao,
            icon = GameIcons.SuperAtomic,
            perVal = GameJunShiData.chaonengyuanzipaoVal, need = GameConst.chaonengyuanzipaoNeed, input = ZiYuanBianHao.HeNengZiYuan,
            ownNames = [GameText.UnitSuperAtomic], enemyNames = [GameText.EnemySuperAtomic],
        },
        new()
        {
            kind = JunShiSheBeiBianHao.DianCiNengHuDun, activeLevel = GameConst.activeDianCiNengHuDun,
            icon = GameIcons.Shield,
            perVal = GameJunShiData.diancinenghudunVal, need = GameConst.diancihudunNeed, input = ZiYuanBianHao.CiNengZiYuan,
            ownNames = [GameText.UnitShield],
        },
        new()
        {
            kind = JunShiSheBeiBianHao.HeJuBianPao, strength = 12, activeLevel = GameConst.activeHeJuBianPao,
            icon = GameIcons.Fusion,
            perVal = GameJunShiData.hejubianpaoVal, need = GameConst.hejubianpaoNeed, input = ZiYuanBianHao.HeNengZiYuan,
            ownNames = [GameText.UnitPulse], enemyNames = [GameText.EnemyPulse],
        },
    };

    /// <summary>The kinds that fight, strongest first: the order the player's units enter a battle.</summary>
    public static readonly JunShiSheBeiBianHao[] OwnBattleOrder = StrongestFirst();

    private static JunShiSheBeiBianHao[] StrongestFirst()
    {
        var order = new List<GameUnitKind>();
        foreach (var row in byKind)
        {
            if (!row.Fights) continue;
            // Insertion keeps two kinds of one strength in the table's order.
            int at = order.Count;
            while (at > 0 && order[at - 1].strength < row.strength) at--;
            order.Insert(at, row);
        }
        var kinds = new JunShiSheBeiBianHao[order.Count];
        for (int i = 0; i < kinds.Length; i++) kinds[i] = order[i].kind;
        return kinds;
    }

    /// <summary>Weakest first: the order enemy units leave the reserve.</summary>
    public static readonly JunShiSheBeiBianHao[] EnemyBattleOrder = Reversed(OwnBattleOrder);

    private static JunShiSheBeiBianHao[] Reversed(JunShiSheBeiBianHao[] order)
    {
        var reversed = (JunShiSheBeiBianHao[])order.Clone();
        Array.Reverse(reversed);
        return reversed;
    }

    /// <summary>
    /// The order the enemy force is drawn in, kind by kind (the order of the counters, not of
    /// strength: atomic cannons come before railguns). Only matters for reproducing a random sequence.
    /// </summary>
    public static readonly JunShiSheBeiBianHao[] EnemySizingOrder =
    {
        JunShiSheBeiBianHao.TongXinBing, JunShiSheBeiBianHao.JinZhanBing, JunShiSheBeiBianHao.YuanChenBing,
        JunShiSheBeiBianHao.FeiXingBing, JunShiSheBeiBianHao.DianJiPao, JunShiSheBeiBianHao.JiGuangPao,
        JunShiSheBeiBianHao.YuanZiPao, JunShiSheBeiBianHao.DianCiPao, JunShiSheBeiBianHao.ChaoNengYuanZiPao,
        JunShiSheBeiBianHao.HeJuBianPao,
    };

    public static int Count => byKind.Length;

    /// <summary>Every kind, in the order of <see cref="JunShiSheBeiBianHao"/>.</summary>
    public static IReadOnlyList<GameUnitKind> All => byKind;

    /// <summary>The row of a kind from 1 to 12; null for any other value.</summary>
    public static GameUnitKind? Get(JunShiSheBeiBianHao kind)
    {
        int i = (int)kind;
        return i >= 1 && i <= byKind.Length ? byKind[i - 1] : null;
    }

    public static GameUnitKind Of(JunShiSheBeiBianHao kind) =>
        Get(kind) ?? throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a unit kind");
}
