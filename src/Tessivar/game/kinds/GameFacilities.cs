using Game.Art;
using Tessivar.Engine;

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
/// One facility of the main screen, everything that sets it apart in one row: when it opens, where
/// its level is kept, what must stand first, its gauge, title, icon and panel. The six facilities
/// with a repeating cycle also say what building needs and what a cycle costs and yields: energy
/// facilities collect a stock in cycles of 10 that the acceleration speeds up and report to their
/// gauge; research facilities raise their own level in cycles of 30.
/// </summary>
public sealed class GameFacility
{
    public JunShiJiDiBianHao bianhao;

    /// <summary>The name on the facility's panel (the main screen's entries take theirs from the facility table).</summary>
    public string title = "";

    /// <summary>Civilization level from which the facility is reached.</summary>
    public int unlockLevel;

    /// <summary>Preferences key of the facility's level.</summary>
    public string saveKey = "";

    /// <summary>The facility's level.</summary>
    public int getLv(GameBasicKeXueDataModel kx) => kx.LevelOf(bianhao);

    /// <summary>Adds 1 to the level and stores it.</summary>
    public void setLv(GameBasicKeXueDataModel kx) => kx.RaiseLevel(bianhao);

    /// <summary>Facilities that must be built before this one's panel opens, and what the player is told otherwise.</summary>
    public JunShiJiDiBianHao[] prerequisites = Array.Empty<JunShiJiDiBianHao>();
    public string prerequisiteMsg = "";

    /// <summary>The same, short enough for the main screen's entry, which reads it while the facility cannot be built.</summary>
    public string prerequisiteHint = "";

    /// <summary>The main screen's gauge that shows once the facility stands and follows its cycle; None for the others.</summary>
    public ZiYuanBianHao gauge;

    public Shape[] icon = Array.Empty<Shape>();

    /// <summary>Name of the panel's node in the scene, under its root (the panel's class name).</summary>
    public string panel = "";

    // ---- the six cycle facilities ----

    /// <summary>Sciences that need talent before building; a refusal shows <see cref="needMsg"/>.</summary>
    public GameKeXueNeed need;
    public string needMsg = "";

    /// <summary>The stock or the level the panel shows, and the caption over it.</summary>
    public Func<GameBasicKeXueDataModel, int> figure = _ => 0;
    public string figureName = "";

    /// <summary>A research facility raises its own level; an energy facility collects a stock.</summary>
    public bool isResearch;

    /// <summary>Progress that makes one full cycle; 0 for a facility without a cycle.</summary>
    public float maxVal;

    /// <summary>Progress per tick, before the acceleration.</summary>
    public float oneVal;

    /// <summary>What a full cycle brings, and how much (stock, or levels).</summary>
    public Action<GameBasicKeXueDataModel> get = _ => { };
    public int yieldNum;

    public bool HasCycle => maxVal > 0;

    /// <summary>Whether every needed science has talent allocated (the experts derived from it are not consulted).</summary>
    public bool HasZhuanJia(GameBasicKeXueDataModel kx) =>
        Has(GameKeXueNeed.ShuXue, kx.GetShuXueVal())
        && Has(GameKeXueNeed.WuLi, kx.GetWuLiVal())
        && Has(GameKeXueNeed.ShengWu, kx.GetShengWuVal())
        && Has(GameKeXueNeed.NengLiang, kx.GetNengLiangVal());

    private bool Has(GameKeXueNeed science, int allocated) => (need & science) == 0 || allocated > 0;
}

/// <summary>The nine facilities, in the order of <see cref="JunShiJiDiBianHao"/>.</summary>
public static class GameFacilities
{
    private static readonly JunShiJiDiBianHao[] city = { JunShiJiDiBianHao.ChengZhen };
    private static readonly JunShiJiDiBianHao[] cityAndElectric = { JunShiJiDiBianHao.ChengZhen, JunShiJiDiBianHao.DianNeng };
    private const string cityMsg = "需要修建城镇";
    private const string cityAndElectricMsg = "需要修建城镇和电能科技";
    private const string cityHint = "需先修建城镇";
    private const string cityAndElectricHint = "需先建城镇和电能";

    private static readonly GameFacility[] byId =
    {
        new()
        {
            bianhao = JunShiJiDiBianHao.ChengZhen, title = "城镇", unlockLevel = GameConst.activeChengZhen,
            saveKey = GameConst.chengzhenLvKey,
            icon = GameIcons.City, panel = "GameChengZhenPanel",
        },
        new()
        {
            bianhao = JunShiJiDiBianHao.JunShiJiDi, title = "军事基地", unlockLevel = GameConst.activeJunShiJiDi,
            saveKey = GameConst.junshiLvKey,
            prerequisites = city, prerequisiteMsg = cityMsg, prerequisiteHint = cityHint,
            icon = GameIcons.Base, panel = "GameJunShiJiDiPanel",
        },
        new()
        {
            bianhao = JunShiJiDiBianHao.TanXian, title = "探险", unlockLevel = GameConst.activeTanXian,
            saveKey = GameConst.tansuoLvKey,
            prerequisites = city, prerequisiteMsg = cityMsg, prerequisiteHint = cityHint,
            icon = GameIcons.Explore, panel = "GameTanXianPanel",
        },
        new()
        {
            bianhao = JunShiJiDiBianHao.DianNeng, title = "电能科技", unlockLevel = GameConst.activeDianNeng,
            saveKey = GameConst.diannengLvKey,
            prerequisites = city, prerequisiteMsg = cityMsg, prerequisiteHint = cityHint, gauge = ZiYuanBianHao.DianNengZiYuan,
            icon = GameIcons.Electric, panel = "GameDianNengPanel",
            need = GameKeXueNeed.WuLi, needMsg = "需要物理专家",
            figure = kx => kx.GetDianNengNum(), figureName = "电能储量",
            maxVal = GameConst.ziyuancaijiMax, oneVal = GameConst.nengyuanOneVal,
            get = kx => kx.AddDianNengNum(), yieldNum = GameConst.diannengOneNum,
        },
        new()
        {
            bianhao = JunShiJiDiBianHao.GuangNeng, title = "光能科技", unlockLevel = GameConst.activeGuangNeng,
            saveKey = GameConst.guangLvKey,
            prerequisites = cityAndElectric, prerequisiteMsg = cityAndElectricMsg, prerequisiteHint = cityAndElectricHint, gauge = ZiYuanBianHao.GuangNengZiYuan,
            icon = GameIcons.Solar, panel = "GameGuangNengPanel",
            need = GameKeXueNeed.WuLi | GameKeXueNeed.NengLiang, needMsg = "需要物理专家和能源专家",
            figure = kx => kx.GetGuangNengNum(), figureName = "光能储量",
            maxVal = GameConst.ziyuancaijiMax, oneVal = GameConst.nengyuanOneVal,
            get = kx => kx.AddGuangNengNum(), yieldNum = GameConst.guangnengOneNum,
        },
        new()
        {
            bianhao = JunShiJiDiBianHao.ShengWu, title = "生物科技", unlockLevel = GameConst.activeJiYin,
            saveKey = GameConst.jiyinLvKey,
            prerequisites = cityAndElectric, prerequisiteMsg = cityAndElectricMsg, prerequisiteHint = cityAndElectricHint,
            icon = GameIcons.Biology, panel = "GameShengWuPanel",
            need = GameKeXueNeed.ShengWu, needMsg = "需要生物专家",
            figure = kx => kx.GetJiYinLv(), figureName = "基因等级", isResearch = true,
            maxVal = GameConst.shengwuMax, oneVal = 1f,
            get = kx => kx.SetJiYinLv(), yieldNum = 1,
        },
        new()
        {
            bianhao = JunShiJiDiBianHao.CiNeng, title = "磁能科技", unlockLevel = GameConst.activeCiNeng,
            saveKey = GameConst.cinengLvKey,
            prerequisites = cityAndElectric, prerequisiteMsg = cityAndElectricMsg, prerequisiteHint = cityAndElectricHint, gauge = ZiYuanBianHao.CiNengZiYuan,
            icon = GameIcons.Magnetic, panel = "GameCiNengPanel",
            need = GameKeXueNeed.WuLi, needMsg = "需要物理专家",
            figure = kx => kx.GetCiNengNum(), figureName = "磁能储量",
            maxVal = GameConst.ziyuancaijiMax, oneVal = GameConst.nengyuanOneVal,
            get = kx => kx.AddCiNengNum(), yieldNum = GameConst.cinengOneNum,
        },
        new()
        {
            bianhao = JunShiJiDiBianHao.ChaoZhiNeng, title = "超智能科技", unlockLevel = GameConst.activeZhiNeng,
            saveKey = GameConst.chaozhinengLvKey,
            prerequisites = cityAndElectric, prerequisiteMsg = cityAndElectricMsg, prerequisiteHint = cityAndElectricHint,
            icon = GameIcons.Intelligence, panel = "GameChaoZhiNengPanel",
            need = GameKeXueNeed.ShuXue, needMsg = "需要数学专家",
            figure = kx => kx.GetChaoZhiNengLv(), figureName = "超智能等级", isResearch = true,
            maxVal = GameConst.choazhinengMax, oneVal = 1f,
            get = kx => kx.SetChaoZhiNengLv(), yieldNum = 1,
        },
        new()
        {
            bianhao = JunShiJiDiBianHao.HeNeng, title = "核能科技", unlockLevel = GameConst.activeHeNeng,
            saveKey = GameConst.henengLvKey,
            prerequisites = cityAndElectric, prerequisiteMsg = cityAndElectricMsg, prerequisiteHint = cityAndElectricHint, gauge = ZiYuanBianHao.HeNengZiYuan,
            icon = GameIcons.Nuclear, panel = "GameHeNengPanel",
            need = GameKeXueNeed.WuLi | GameKeXueNeed.ShuXue, needMsg = "需要物理专家和数学专家",
            figure = kx => kx.GetHeNengNum(), figureName = "核能储量",
            maxVal = GameConst.ziyuancaijiMax, oneVal = GameConst.nengyuanOneVal,
            get = kx => kx.AddHeNengNum(), yieldNum = GameConst.henengOneNum,
        },
    };

    public static IReadOnlyList<GameFacility> All => byId;

    /// <summary>The row of a facility from 1 to 9; null for any other value.</summary>
    public static GameFacility? Get(JunShiJiDiBianHao bianhao)
    {
        int i = (int)bianhao;
        return i >= 1 && i <= byId.Length ? byId[i - 1] : null;
    }

    public static GameFacility Of(JunShiJiDiBianHao bianhao) =>
        Get(bianhao) ?? throw new ArgumentOutOfRangeException(nameof(bianhao), bianhao, "not a facility");

}
