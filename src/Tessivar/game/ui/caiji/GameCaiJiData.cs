namespace Game;

/// <summary>The sciences a facility needs talent allocated to before it can be built.</summary>
[Flags]
public enum GameKeXueNeed
{
    None = 0,
    ShuXue = 1,
    WuLi = 2,
    ShengWu = 4,
    NengLiang = 8,
}

/// <summary>
/// What sets one of the six facility panels apart: its level, what building it needs, the figure it
/// shows and what a cycle costs and yields. Energy facilities collect a stock in cycles of 10 that
/// the acceleration speeds up and report to their gauge; research facilities raise their own level
/// in cycles of 30.
/// </summary>
public sealed class GameCaiJiData
{
    public JunShiJiDiBianHao facility;

    public Func<GameBasicKeXueDataModel, int> getLv = _ => 0;

    /// <summary>Adds 1 to the level and stores it.</summary>
    public Action<GameBasicKeXueDataModel> setLv = _ => { };

    public GameKeXueNeed need;

    /// <summary>Shown when a needed science has no talent allocated.</summary>
    public string needMsg = "";

    /// <summary>The stock or the level the panel shows.</summary>
    public Func<GameBasicKeXueDataModel, int> figure = _ => 0;

    /// <summary>A research facility raises its own level; an energy facility collects a stock.</summary>
    public bool isResearch;

    /// <summary>Progress that makes one full cycle.</summary>
    public float maxVal;

    /// <summary>Progress per tick, before the acceleration.</summary>
    public float oneVal;

    /// <summary>What a full cycle brings.</summary>
    public Action<GameBasicKeXueDataModel> get = _ => { };

    /// <summary>The stock a full energy cycle adds (the constant its <see cref="get"/> adds); 0 for research.</summary>
    public int yield;

    /// <summary>The main screen's gauge that follows the cycle; <see cref="ZiYuanBianHao.None"/> for research.</summary>
    public ZiYuanBianHao ziyuan;

    /// <summary>Whether every needed science has talent allocated (the experts derived from it are not consulted).</summary>
    public bool HasZhuanJia(GameBasicKeXueDataModel kx) =>
        Has(GameKeXueNeed.ShuXue, kx.GetShuXueVal())
        && Has(GameKeXueNeed.WuLi, kx.GetWuLiVal())
        && Has(GameKeXueNeed.ShengWu, kx.GetShengWuVal())
        && Has(GameKeXueNeed.NengLiang, kx.GetNengLiangVal());

    private bool Has(GameKeXueNeed science, int allocated) => (need & science) == 0 || allocated > 0;
}

/// <summary>The six facility panels' rows.</summary>
public static class GameCaiJiDatas
{
    /// <summary>The row of a facility that has one of these panels; null for the others.</summary>
    public static GameCaiJiData? Of(JunShiJiDiBianHao facility) => facility switch
    {
        JunShiJiDiBianHao.DianNeng => DianNeng,
        JunShiJiDiBianHao.GuangNeng => GuangNeng,
        JunShiJiDiBianHao.CiNeng => CiNeng,
        JunShiJiDiBianHao.HeNeng => HeNeng,
        JunShiJiDiBianHao.ShengWu => ShengWu,
        JunShiJiDiBianHao.ChaoZhiNeng => ChaoZhiNeng,
        _ => null,
    };

    public static readonly GameCaiJiData DianNeng = new()
    {
        facility = JunShiJiDiBianHao.DianNeng,
        getLv = kx => kx.GetDianNengLv(),
        setLv = kx => kx.SetDianNengLv(),
        need = GameKeXueNeed.WuLi,
        needMsg = "需要物理专家",
        figure = kx => kx.GetDianNengNum(),
        maxVal = GameConst.ziyuancaijiMax,
        oneVal = GameConst.nengyuanOneVal,
        get = kx => kx.AddDianNengNum(),
        yield = GameConst.diannengOneNum,
        ziyuan = ZiYuanBianHao.DianNengZiYuan,
    };

    public static readonly GameCaiJiData GuangNeng = new()
    {
        facility = JunShiJiDiBianHao.GuangNeng,
        getLv = kx => kx.GetGuanNengLv(),
        setLv = kx => kx.SetGuangNengLv(),
        need = GameKeXueNeed.WuLi | GameKeXueNeed.NengLiang,
        needMsg = "需要物理专家和能源专家",
        figure = kx => kx.GetGuangNengNum(),
        maxVal = GameConst.ziyuancaijiMax,
        oneVal = GameConst.nengyuanOneVal,
        get = kx => kx.AddGuangNengNum(),
        yield = GameConst.guangnengOneNum,
        ziyuan = ZiYuanBianHao.GuangNengZiYuan,
    };

    public static readonly GameCaiJiData CiNeng = new()
    {
        facility = JunShiJiDiBianHao.CiNeng,
        getLv = kx => kx.GetCiNengLv(),
        setLv = kx => kx.SetCiNengLv(),
        need = GameKeXueNeed.WuLi,
        needMsg = "需要物理专家",
        figure = kx => kx.GetCiNengNum(),
        maxVal = GameConst.ziyuancaijiMax,
        oneVal = GameConst.nengyuanOneVal,
        get = kx => kx.AddCiNengNum(),
        yield = GameConst.cinengOneNum,
        ziyuan = ZiYuanBianHao.CiNengZiYuan,
    };

    public static readonly GameCaiJiData HeNeng = new()
    {
        facility = JunShiJiDiBianHao.HeNeng,
        getLv = kx => kx.GetHeNengLv(),
        setLv = kx => kx.SetHeNengLv(),
        need = GameKeXueNeed.WuLi | GameKeXueNeed.ShuXue,
        needMsg = "需要物理专家和数学专家",
        figure = kx => kx.GetHeNengNum(),
        maxVal = GameConst.ziyuancaijiMax,
        oneVal = GameConst.nengyuanOneVal,
        get = kx => kx.AddHeNengNum(),
        yield = GameConst.henengOneNum,
        ziyuan = ZiYuanBianHao.HeNengZiYuan,
    };

    public static readonly GameCaiJiData ShengWu = new()
    {
        facility = JunShiJiDiBianHao.ShengWu,
        getLv = kx => kx.GetJiYinLv(),
        setLv = kx => kx.SetJiYinLv(),
        need = GameKeXueNeed.ShengWu,
        needMsg = "需要生物专家",
        figure = kx => kx.GetJiYinLv(),
        isResearch = true,
        maxVal = GameConst.shengwuMax,
        oneVal = 1f,
        get = kx => kx.SetJiYinLv(),
        ziyuan = ZiYuanBianHao.None,
    };

    public static readonly GameCaiJiData ChaoZhiNeng = new()
    {
        facility = JunShiJiDiBianHao.ChaoZhiNeng,
        getLv = kx => kx.GetChaoZhiNengLv(),
        setLv = kx => kx.SetChaoZhiNengLv(),
        need = GameKeXueNeed.ShuXue,
        needMsg = "需要数学专家",
        figure = kx => kx.GetChaoZhiNengLv(),
        isResearch = true,
        maxVal = GameConst.choazhinengMax,
        oneVal = 1f,
        get = kx => kx.SetChaoZhiNengLv(),
        ziyuan = ZiYuanBianHao.None,
    };
}
