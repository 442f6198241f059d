namespace Game;

// The twelve workshops: each only fixes its kind, and with it the row of the table of unit kinds
// that says its unlock level, what a unit takes from which stock and what a finished cycle adds.

/// <summary>The resource collector: takes nothing and adds ordinary resource; its unlock level stays as the layout configures it.</summary>
public class GameZiYuanCaiJiPanel : GameJunShiSheBeiBase
{
    // The unlock level stays as the layout configures it.
    public override void InitData() => wuqibianhao = JunShiSheBeiBianHao.NormalZiYuan;
}

public class GameTongXunPanel : GameJunShiSheBeiBase
{
    public override void InitData() => SetKind(JunShiSheBeiBianHao.TongXinBing);
}

public class GamePuTongShiBingPanel : GameJunShiSheBeiBase
{
    public override void InitData() => SetKind(JunShiSheBeiBianHao.JinZhanBing);
}

public class GameYuanChengShiBingPanel : GameJunShiSheBeiBase
{
    public override void InitData() => SetKind(JunShiSheBeiBianHao.YuanChenBing);
}

public class GameFeiXingBingPanel : GameJunShiSheBeiBase
{
    public override void InitData() => SetKind(JunShiSheBeiBianHao.FeiXingBing);
}

public class GameDianJiPaoPanel : GameJunShiSheBeiBase
{
    public override void InitData() => SetKind(JunShiSheBeiBianHao.DianJiPao);
}

public class GameJiGuangPaoPanel : GameJunShiSheBeiBase
{
    public override void InitData() => SetKind(JunShiSheBeiBianHao.JiGuangPao);
}

public class GameDianCiPaoPanel : GameJunShiSheBeiBase
{
    public override void InitData() => SetKind(JunShiSheBeiBianHao.DianCiPao);
}

public class GameYuanZiPaoPanel : GameJunShiSheBeiBase
{
    public override void InitData() => SetKind(JunShiSheBeiBianHao.YuanZiPao);
}

public class GameChaoNengYuanZiPaoPanel : GameJunShiSheBeiBase
{
    public override void InitData() => SetKind(JunShiSheBeiBianHao.ChaoNengYuanZiPao);
}

public class GameDianCiNengHuDunPanel : GameJunShiSheBeiBase
{
    public override void InitData() => SetKind(JunShiSheBeiBianHao.DianCiNengHuDun);
}

public class GameHeJuBianPaoPanel : GameJunShiSheBeiBase
{
    public override void InitData() => SetKind(JunShiSheBeiBianHao.HeJuBianPao);
}
