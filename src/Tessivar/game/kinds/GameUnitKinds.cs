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
    public string[] ownNames = Array.Empty<string>();

    /// <summary>The enemy's names, one per band (five), or one fixed name; empty for kinds the enemy never fields.</summary>
    public string[] enemyNames = Array.Empty<string>();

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
    public static string Band(string[] names, int[]? limits, int level)
    {
        if (limits == null || names.Length == 1) return names[0];
        for (int i = 0; i < limits.Length; i++)
            if (level <= limits[i]) return names[i];
        return names[^1];
    }

    /// <summary>The player's name of this kind at the current levels.</summary>
    public string OwnName() => Band(ownNames, bandLimits, ownNameByGeneLevel
        ? GameBasicKeXueDataModel.Instance.GetJiYinLv()
        : GamePlayerDataModel.Instance.GetPlayerWenMingLevel());

    /// <summary>The enemy's name of this kind at the current civilization level.</summary>
    public string EnemyName() => Band(enemyNames, bandLimits, GamePlayerDataModel.Instance.GetPlayerWenMingLevel());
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
            input = ZiYuanBianHao.None, ownNames = new[] { "资源采集" },
        },
        new()
        {
            kind = JunShiSheBeiBianHao.TongXinBing, strength = 3, activeLevel = GameConst.activeTongXin,
            icon = GameIcons.Scout,
            perVal = GameJunShiData.shaobingVal, need = GameConst.tongxinNeed, input = ZiYuanBianHao.NormalZiYuan,
            bandLimits = tongXinBands,
            ownNames = new[] { "哨兵", "侦察兵", "侦察机器兵", "微型机器人", "星际侦察兵" },
            enemyNames = new[] { "原始野兽", "敌侦察兵", "敌机器兵", "敌微型机器人", "敌星际侦察兵" },
        },
        new()
        {
            kind = JunShiSheBeiBianHao.JinZhanBing, strength = 4, activeLevel = GameConst.activeJinZhan,
            icon = GameIcons.Melee,
            perVal = GameJunShiData.jinzhanBingVal, need = GameConst.jinzhanNeed, input = ZiYuanBianHao.NormalZiYuan,
            bandLimits = jinZhanBands, ownNameByGeneLevel = true,
            ownNames = new[] { "普通士兵", "特种士兵", "强化特种兵", "超进化士兵", "星际远征军" },
            enemyNames = new[] { "敌普通兵", "敌精英兵", "敌特种兵", "敌超能兵", "敌星际远征军" },
        },
        new()
        {
            kind = JunShiSheBeiBianHao.YuanChenBing, strength = 5, activeLevel = GameConst.activeYuanChen,
            icon = GameIcons.Ranged,
            perVal = GameJunShiData.yuanchengBingVal, need = GameConst.yuanchengNeed, input = ZiYuanBianHao.NormalZiYuan,
            bandLimits = yuanChengBands,
            ownNames = new[] { "弓箭士兵", "狙击手士兵", "火箭炮兵", "激光炮士兵", "磁能炮士兵" },
            enemyNames = new[] { "敌弓箭兵", "敌枪兵", "敌远程炮兵", "敌激光炮兵", "敌磁炮兵" },
        },
        new()
        {
            kind = JunShiSheBeiBianHao.FeiXingBing, strength = 6, activeLevel = GameConst.activeFetXing,
            icon = GameIcons.Air,
            perVal = GameJunShiData.feijiBingVal, need = GameConst.feijiNeed, input = ZiYuanBianHao.NormalZiYuan,
            bandLimits = feiJiBands,
            ownNames = new[] { "战车兵", "飞行兵", "星际战机", "星际战舰", "宇宙远征战舰" },
            enemyNames = new[] { "敌战车兵", "敌飞行兵", "敌星际战机", "敌星际战舰", "敌宇宙战舰" },
        },
        new()
        {
            kind = JunShiSheBeiBianHao.DianJiPao, strength = 7, activeLevel = GameConst.activeDianJiPao,
            icon = GameIcons.Electrode,
            perVal = GameJunShiData.dianjipaoVal, need = GameConst.dianjipaoNeed, input = ZiYuanBianHao.DianNengZiYuan,
            ownNames = new[] { "电极炮" }, enemyNames = new[] { "敌电极炮" },
        },
        new()
        {
            kind = JunShiSheBeiBianHao.JiGuangPao, strength = 8, activeLevel = GameConst.activeJiGuangPao,
            icon = GameIcons.Laser,
            perVal = GameJunShiData.jiguangpaoVal, need = GameConst.jiguangpaoNeed, input = ZiYuanBianHao.GuangNengZiYuan,
            ownNames = new[] { "激光炮" }, enemyNames = new[] { "敌激光炮" },
        },
        new()
        {
            kind = JunShiSheBeiBianHao.DianCiPao, strength = 9, activeLevel = GameConst.activeDianCiPao,
            icon = GameIcons.Railgun,
            perVal = GameJunShiData.diancipaoVal, need = GameConst.diancipaoNeed, input = ZiYuanBianHao.CiNengZiYuan,
            ownNames = new[] { "电磁炮" }, enemyNames = new[] { "敌电磁炮" },
        },
        new()
        {
            kind = JunShiSheBeiBianHao.YuanZiPao, strength = 10, activeLevel = GameConst.activeYuanZiPao,
            icon = GameIcons.Atomic,
            perVal = GameJunShiData.yuanzipaoVal, need = GameConst.yuanzipaoNeed, input = ZiYuanBianHao.HeNengZiYuan,
            ownNames = new[] { "原子炮" }, enemyNames = new[] { "敌原子炮" },
        },
        new()
        {
            kind = JunShiSheBeiBianHao.ChaoNengYuanZiPao, strength = 11, activeLevel = GameConst.activeChaoNengYuanZiPao,
            icon = GameIcons.SuperAtomic,
            perVal = GameJunShiData.chaonengyuanzipaoVal, need = GameConst.chaonengyuanzipaoNeed, input = ZiYuanBianHao.HeNengZiYuan,
            ownNames = new[] { "超原子炮" }, enemyNames = new[] { "敌超原子炮" },
        },
        new()
        {
            kind = JunShiSheBeiBianHao.DianCiNengHuDun, activeLevel = GameConst.activeDianCiNengHuDun,
            icon = GameIcons.Shield,
            perVal = GameJunShiData.diancinenghudunVal, need = GameConst.diancihudunNeed, input = ZiYuanBianHao.CiNengZiYuan,
            ownNames = new[] { "电磁能护盾" },
        },
        new()
        {
            kind = JunShiSheBeiBianHao.HeJuBianPao, strength = 12, activeLevel = GameConst.activeHeJuBianPao,
            icon = GameIcons.Fusion,
            perVal = GameJunShiData.hejubianpaoVal, need = GameConst.hejubianpaoNeed, input = ZiYuanBianHao.HeNengZiYuan,
            ownNames = new[] { "核脉冲炮" }, enemyNames = new[] { "敌核脉冲" },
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
