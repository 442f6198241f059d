using Game;

namespace Tessivar.Sim;

/// <summary>
/// Talent spread evenly over the sciences the city offers; every facility built and kept running;
/// the resource collector and the soldiers, and the cannons once their energy is collected.
/// </summary>
public sealed class BalancedStrategy : PlayerStrategy
{
    public override string Name => Strategies.Balanced;

    protected override Science NextScience(IReadOnlyList<Science> offered) => Fewest(offered);

    protected override IReadOnlyList<JunShiJiDiBianHao> Facilities { get; } =
    [
        JunShiJiDiBianHao.TanXian, JunShiJiDiBianHao.DianNeng, JunShiJiDiBianHao.GuangNeng,
        JunShiJiDiBianHao.ShengWu, JunShiJiDiBianHao.CiNeng, JunShiJiDiBianHao.ChaoZhiNeng, JunShiJiDiBianHao.HeNeng,
    ];

    protected override bool WantsWorkshop(JunShiSheBeiBianHao kind) => kind switch
    {
        JunShiSheBeiBianHao.NormalZiYuan or JunShiSheBeiBianHao.TongXinBing or JunShiSheBeiBianHao.JinZhanBing
            or JunShiSheBeiBianHao.YuanChenBing or JunShiSheBeiBianHao.FeiXingBing => true,
        // A cannon only once its input is being collected.
        _ => InputCollected(kind),
    };

    private static bool InputCollected(JunShiSheBeiBianHao kind) => GameUnitKinds.Of(kind).input switch
    {
        ZiYuanBianHao.DianNengZiYuan => Kx.GetDianNengLv() > 0,
        ZiYuanBianHao.GuangNengZiYuan => Kx.GetGuanNengLv() > 0,
        ZiYuanBianHao.CiNengZiYuan => Kx.GetCiNengLv() > 0,
        ZiYuanBianHao.HeNengZiYuan => Kx.GetHeNengLv() > 0,
        _ => true,
    };
}

/// <summary>
/// Energy first: talent to energy (and physics until energy opens), a point in each science an
/// energy facility needs; the four energy facilities and exploration; only the collector and the
/// scouts in the base, so the stocks grow.
/// </summary>
public sealed class EnergyStrategy : PlayerStrategy
{
    public override string Name => Strategies.Energy;

    protected override Science NextScience(IReadOnlyList<Science> offered) =>
        // Nuclear needs mathematics, the others physics, solar energy too.
        FirstEmpty(offered, WuLi, NengLiang, ShuXue)
        ?? (offered.Contains(NengLiang) ? NengLiang : WuLi);

    protected override IReadOnlyList<JunShiJiDiBianHao> Facilities { get; } =
    [
        JunShiJiDiBianHao.DianNeng, JunShiJiDiBianHao.GuangNeng, JunShiJiDiBianHao.CiNeng,
        JunShiJiDiBianHao.HeNeng, JunShiJiDiBianHao.TanXian,
    ];

    protected override bool WantsWorkshop(JunShiSheBeiBianHao kind) =>
        kind is JunShiSheBeiBianHao.NormalZiYuan or JunShiSheBeiBianHao.TongXinBing;
}

/// <summary>
/// Army first: whatever workshop the level allows is built and kept running; the energy
/// facilities feed the cannons; talent spread so every facility can be built.
/// </summary>
public sealed class ArmyStrategy : PlayerStrategy
{
    public override string Name => Strategies.Army;

    protected override Science NextScience(IReadOnlyList<Science> offered) => Fewest(offered);

    protected override IReadOnlyList<JunShiJiDiBianHao> Facilities { get; } =
    [
        JunShiJiDiBianHao.DianNeng, JunShiJiDiBianHao.GuangNeng, JunShiJiDiBianHao.CiNeng,
        JunShiJiDiBianHao.HeNeng, JunShiJiDiBianHao.TanXian,
    ];

    protected override bool WantsWorkshop(JunShiSheBeiBianHao kind) => true;
}
