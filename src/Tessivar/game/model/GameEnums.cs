namespace Game;

/// <summary>Where the game stands with respect to the coming enemy.</summary>
public enum GameStatus
{
    IsWork = 0,
    IsWarning = 1,
    IsBattle = 2,
    IsEnd = 3,
}

/// <summary>The nine facilities listed on the main screen.</summary>
public enum JunShiJiDiBianHao
{
    None = 0,
    ChengZhen = 1,
    JunShiJiDi = 2,
    TanXian = 3,
    DianNeng = 4,
    GuangNeng = 5,
    ShengWu = 6,
    CiNeng = 7,
    ChaoZhiNeng = 8,
    HeNeng = 9,
}

/// <summary>The twelve equipment workshops of the military base: the collector and eleven kinds of unit.</summary>
public enum JunShiSheBeiBianHao
{
    None = 0,
    NormalZiYuan = 1,
    TongXinBing = 2,
    JinZhanBing = 3,
    YuanChenBing = 4,
    FeiXingBing = 5,
    DianJiPao = 6,
    JiGuangPao = 7,
    DianCiPao = 8,
    YuanZiPao = 9,
    ChaoNengYuanZiPao = 10,
    DianCiNengHuDun = 11,
    HeJuBianPao = 12,
}

/// <summary>The five resources with a gauge on the main screen.</summary>
public enum ZiYuanBianHao
{
    None = 0,
    NormalZiYuan = 1,
    DianNengZiYuan = 2,
    GuangNengZiYuan = 3,
    CiNengZiYuan = 4,
    HeNengZiYuan = 5,
}
