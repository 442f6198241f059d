/*
 * Supplies the kind-specific steps of the production cycle that the base class drives. Awake calls
 * InitData, so the kind is settled before the buttons are bound. While the cycle runs, WorkFunc
 * compares the stock with the cost, calls MinusZiYuan once as a unit starts, adds progress tick by
 * tick and calls DoFunc when it reaches 1. Stocks and counters live in the shared model behind Kx,
 * so a workshop keeps only its progress and what its label shows.
 */
namespace Game;

// The twelve workshops: each fixes its kind (and with it the unlock level and the cost from the
// table of unit kinds), the stock it takes from and the counter a finished cycle raises.

/// <summary>The resource collector: takes nothing and adds ordinary resource; its count is the ordinary stock.</summary>
public class GameZiYuanCaiJiPanel : GameJunShiSheBeiBase
{
    // The unlock level stays as the layout configures it.
    public override void InitData() => wuqibianhao = JunShiSheBeiBianHao.NormalZiYuan;

    /// <summary>
    /// The collector's branch in WorkFunc goes straight to the progress step, so production never
    /// calls this.
    /// </summary>
    public override void MinusZiYuan() { }

    public override void DoFunc()
    {
        // Has no effect on the collector's pace: WorkFunc tests the kind before it looks at the
        // paid flag.
        base.DoFunc();
        Kx.AddNormalZiYuanNum();
        ShowVal();
    }

    /// <summary>
    /// WorkFunc calls this on every tick; SetVal returns early when the number is unchanged.
    /// </summary>
    public override void ShowVal() => SetVal(Kx.GetNormalZiYuanNum());
}

public class GameTongXunPanel : GameJunShiSheBeiBase
{
    public override void InitData() => SetKind(JunShiSheBeiBianHao.TongXinBing);

    /// <summary>
    /// Runs only after WorkFunc has found the cost in stock. With a cost of 10 and a stock of 25,
    /// two units are paid for and the third waits at 5.
    /// </summary>
    public override void MinusZiYuan() => Kx.MinusNormalZiYuan(Need);

    public override void DoFunc()
    {
        // Clears the paid flag, so the next tick checks the stock and pays again; without it one
        // payment would produce units without end.
        base.DoFunc();
        Kx.AddTongXinBing();
        SetVal(Kx.GetTongXinBingCount());
    }
}

public class GamePuTongShiBingPanel : GameJunShiSheBeiBase
{
    public override void InitData() => SetKind(JunShiSheBeiBianHao.JinZhanBing);

    public override void MinusZiYuan() => Kx.MinusNormalZiYuan(Need);

    public override void DoFunc()
    {
        base.DoFunc();
        Kx.AddJinZhanBingCount();
        SetVal(Kx.GetJinZhanBingCount());
    }
}

public class GameYuanChengShiBingPanel : GameJunShiSheBeiBase
{
    public override void InitData() => SetKind(JunShiSheBeiBianHao.YuanChenBing);

    public override void MinusZiYuan() => Kx.MinusNormalZiYuan(Need);

    public override void DoFunc()
    {
        base.DoFunc();
        Kx.AddYuanChenBingCount();
        SetVal(Kx.GetYuanChenBingCount());
    }
}

public class GameFeiXingBingPanel : GameJunShiSheBeiBase
{
    public override void InitData() => SetKind(JunShiSheBeiBianHao.FeiXingBing);

    public override void MinusZiYuan() => Kx.MinusNormalZiYuan(Need);

    public override void DoFunc()
    {
        base.DoFunc();
        Kx.AddFeiJiCount();
        SetVal(Kx.GetFetJiCount());
    }
}

public class GameDianJiPaoPanel : GameJunShiSheBeiBase
{
    public override void InitData() => SetKind(JunShiSheBeiBianHao.DianJiPao);

    /// <summary>
    /// The stock named here must match this kind's input in the table of unit kinds, because
    /// WorkFunc checks that one before this takes from it.
    /// </summary>
    public override void MinusZiYuan() => Kx.MinusDianNeng(Need);

    public override void DoFunc()
    {
        base.DoFunc();
        Kx.AddDianJiPaoCount();
        SetVal(Kx.GetDianJiPaoCount());
    }
}

public class GameJiGuangPaoPanel : GameJunShiSheBeiBase
{
    public override void InitData() => SetKind(JunShiSheBeiBianHao.JiGuangPao);

    public override void MinusZiYuan() => Kx.MinusGuangNeng(Need);

    public override void DoFunc()
    {
        base.DoFunc();
        Kx.AddJiGuangPaoCount();
        SetVal(Kx.GetJiGuangPaoCount());
    }
}

public class GameDianCiPaoPanel : GameJunShiSheBeiBase
{
    public override void InitData() => SetKind(JunShiSheBeiBianHao.DianCiPao);

    public override void MinusZiYuan() => Kx.MinusCiNeng(Need);

    public override void DoFunc()
    {
        base.DoFunc();
        Kx.AddDianCiPaoCount();
        SetVal(Kx.GetDianCiPaoCount());
    }
}

public class GameYuanZiPaoPanel : GameJunShiSheBeiBase
{
    public override void InitData() => SetKind(JunShiSheBeiBianHao.YuanZiPao);

    public override void MinusZiYuan() => Kx.MinusHeNeng(Need);

    public override void DoFunc()
    {
        base.DoFunc();
        Kx.AddYuanZiPaoCount();
        SetVal(Kx.GetYuanZiPaoCount());
    }
}

public class GameChaoNengYuanZiPaoPanel : GameJunShiSheBeiBase
{
    public override void InitData() => SetKind(JunShiSheBeiBianHao.ChaoNengYuanZiPao);

    /// <summary>
    /// Draws on the same stock as GameYuanZiPaoPanel and GameHeJuBianPaoPanel, so a unit paid for
    /// in one can leave the others waiting.
    /// </summary>
    public override void MinusZiYuan() => Kx.MinusHeNeng(Need);

    public override void DoFunc()
    {
        base.DoFunc();
        Kx.AddChaoNengYuanZiPaoCount();
        SetVal(Kx.GetChaoNengYuanZiPaoCount());
    }
}

public class GameDianCiNengHuDunPanel : GameJunShiSheBeiBase
{
    public override void InitData() => SetKind(JunShiSheBeiBianHao.DianCiNengHuDun);

    public override void MinusZiYuan() => Kx.MinusCiNeng(Need);

    public override void DoFunc()
    {
        base.DoFunc();
        Kx.AddDianCiHuDunCount();
        SetVal(Kx.GetDianCiHuDunCount());
    }
}

public class GameHeJuBianPaoPanel : GameJunShiSheBeiBase
{
    public override void InitData() => SetKind(JunShiSheBeiBianHao.HeJuBianPao);

    public override void MinusZiYuan() => Kx.MinusHeNeng(Need);

    public override void DoFunc()
    {
        base.DoFunc();
        Kx.AddHeJuBianPaoCount();
        SetVal(Kx.GetHeJuBianPaoCount());
    }
}
