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
    public GameText titleKey;

    /// <inheritdoc cref="titleKey"/>
    public string title => GameTexts.Get(titleKey);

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
    public GameText prerequisiteKey;
    public string prerequisiteMsg => prerequisiteKey == GameText.None ? "" : GameTexts.Get(prerequisiteKey);

    /// <summary>The same, short enough for the main screen's entry, which reads it while the facility cannot be built.</summary>
    public GameText prerequisiteHintKey;
    public string prerequisiteHint => prerequisiteHintKey == GameText.None ? "" : GameTexts.Get(prerequisiteHintKey);

    /// <summary>The main screen's gauge that shows once the facility stands and follows its cycle; None for the others.</summary>
    public ZiYuanBianHao gauge;

    public Shape[] icon = Array.Empty<Shape>();

    /// <summary>Name of the panel's node in the scene, under its root (the panel's class name).</summary>
    public string panel = "";

    // ---- the six cycle facilities ----

    /// <summary>Sciences that need talent before building; a refusal shows <see cref="needMsg"/>.</summary>
    public GameKeXueNeed need;
    public GameText needKey;
    public string needMsg => needKey == GameText.None ? "" : GameTexts.Get(needKey);

    /// <summary>The stock or the level the panel shows, and the caption over it.</summary>
    public Func<GameBasicKeXueDataModel, int> figure = _ => 0;
    public GameText figureKey;
    public string figureName => figureKey == GameText.None ? "" : GameTexts.Get(figureKey);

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
    private const GameText cityMsg = GameText.NeedsCity;
    private const GameText cityAndElectricMsg = GameText.NeedsCityAndElectric;
    private const GameText cityHint = GameText.NeedsCityFirst;
    private const GameText cityAndElectricHint = GameText.NeedsCityAndElectricFirst;

    private static readonly GameFacility[] byId =
    {
        new()
        {
            bianhao = JunShiJiDiBianHao.ChengZhen, titleKey = GameText.FacilityCity, unlockLevel = GameConst.activeChengZhen,
            saveKey = GameConst.chengzhenLvKey,
            icon = GameIcons.City, panel = "GameChengZhenPanel",
        },
        new()
        {
            bianhao = JunShiJiDiBianHao.JunShiJiDi, titleKey = GameText.FacilityBase, unlockLevel = GameConst.activeJunShiJiDi,
            saveKey = GameConst.junshiLvKey,
            prerequisites = city, prerequisiteKey = cityMsg, prerequisiteHintKey = cityHint,
            icon = GameIcons.Base, panel = "GameJunShiJiDiPanel",
        },
        new()
        {
            bianhao = JunShiJiDiBianHao.TanXian, titleKey = GameText.FacilityExploration, unlockLevel = GameConst.activeTanXian,
            saveKey = GameConst.tansuoLvKey,
            prerequisites = city, prerequisiteKey = cityMsg, prerequisiteHintKey = cityHint,
            icon = GameIcons.Explore, panel = "GameTanXianPanel",
        },
        new()
        {
            bianhao = JunShiJiDiBianHao.DianNeng, titleKey = GameText.FacilityElectric, unlockLevel = GameConst.activeDianNeng,
            saveKey = GameConst.diannengLvKey,
            prerequisites = city, prerequisiteKey = cityMsg, prerequisiteHintKey = cityHint, gauge = ZiYuanBianHao.DianNengZiYuan,
            icon = GameIcons.Electric, panel = "GameDianNengPanel",
            need = GameKeXueNeed.WuLi, needKey = GameText.NeedsPhysics,
            figure = kx => kx.GetDianNengNum(), figureKey = GameText.FigureElectric,
            maxVal = GameConst.ziyuancaijiMax, oneVal = GameConst.nengyuanOneVal,
            get = kx => kx.AddDianNengNum(), yieldNum = GameConst.diannengOneNum,
        },
        new()
        {
            bianhao = JunShiJiDiBianHao.GuangNeng, titleKey = GameText.FacilitySolar, unlockLevel = GameConst.activeGuangNeng,
            saveKey = GameConst.guangLvKey,
            prerequisites = cityAndElectric, prerequisiteKey = cityAndElectricMsg, prerequisiteHintKey = cityAndElectricHint, gauge = ZiYuanBianHao.GuangNengZiYuan,
            icon = GameIcons.Solar, panel = "GameGuangNengPanel",
            need = GameKeXueNeed.WuLi | GameKeXueNeed.NengLiang, needKey = GameText.NeedsPhysicsAndEnergy,
            figure = kx => kx.GetGuangNengNum(), figureKey = GameText.FigureSolar,
            maxVal = GameConst.ziyuancaijiMax, oneVal = GameConst.nengyuanOneVal,
            get = kx => kx.AddGuangNengNum(), yieldNum = GameConst.guangnengOneNum,
        },
        new()
        {
            bianhao = JunShiJiDiBianHao.ShengWu, titleKey = GameText.FacilityBiology, unlockLevel = GameConst.activeJiYin,
            saveKey = GameConst.jiyinLvKey,
            prerequisites = cityAndElectric, prerequisiteKey = cityAndElectricMsg, prerequisiteHintKey = cityAndElectricHint,
            icon = GameIcons.Biology, panel = "GameShengWuPanel",
            need = GameKeXueNeed.ShengWu, needKey = GameText.NeedsBiology,
            figure = kx => kx.GetJiYinLv(), figureKey = GameText.FigureGene, isResearch = true,
            maxVal = GameConst.shengwuMax, oneVal = 1f,
            get = kx => kx.SetJiYinLv(), yieldNum = 1,
        },
        new()
        {
            bianhao = JunShiJiDiBianHao.CiNeng, titleKey = GameText.FacilityMagnetic, unlockLevel = GameConst.activeCiNeng,
            saveKey = GameConst.cinengLvKey,
            prerequisites = cityAndElectric, prerequisiteKey = cityAndElectricMsg, prerequisiteHintKey = cityAndElectricHint, gauge = ZiYuanBianHao.CiNengZiYuan,
            icon = GameIcons.Magnetic, panel = "GameCiNengPanel",
            need = GameKeXueNeed.WuLi, needKey = GameText.NeedsPhysics,
            figure = kx => kx.GetCiNengNum(), figureKey = GameText.FigureMagnetic,
            maxVal = GameConst.ziyuancaijiMax, oneVal = GameConst.nengyuanOneVal,
            get = kx => kx.AddCiNengNum(), yieldNum = GameConst.cinengOneNum,
        },
        new()
        {
            bianhao = JunShiJiDiBianHao.ChaoZhiNeng, titleKey = GameText.FacilityIntelligence, unlockLevel = GameConst.activeZhiNeng,
            saveKey = GameConst.chaozhinengLvKey,
            prerequisites = cityAndElectric, prerequisiteKey = cityAndElectricMsg, prerequisiteHintKey = cityAndElectricHint,
            icon = GameIcons.Intelligence, panel = "GameChaoZhiNengPanel",
            need = GameKeXueNeed.ShuXue, needKey = GameText.NeedsMathematics,
            figure = kx => kx.GetChaoZhiNengLv(), figureKey = GameText.FigureIntelligence, isResearch = true,
            maxVal = GameConst.choazhinengMax, oneVal = 1f,
            get = kx => kx.SetChaoZhiNengLv(), yieldNum = 1,
        },
        new()
        {
            bianhao = JunShiJiDiBianHao.HeNeng, titleKey = GameText.FacilityNuclear, unlockLevel = GameConst.activeHeNeng,
            saveKey = GameConst.henengLvKey,
            prerequisites = cityAndElectric, prerequisiteKey = cityAndElectricMsg, prerequisiteHintKey = cityAndElectricHint, gauge = ZiYuanBianHao.HeNengZiYuan,
            icon = GameIcons.Nuclear, panel = "GameHeNengPanel",
            need = GameKeXueNeed.WuLi | GameKeXueNeed.ShuXue, needKey = GameText.NeedsPhysicsAndMathematics,
            figure = kx => kx.GetHeNengNum(), figureKey = GameText.FigureNuclear,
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

    /// <summary>
    /// A main-screen entry's name: the facility table's own (<c>jianzhuName</c>) in Simplified Chinese,
    /// which is the rules' language, and the facility's name in the table of texts in any other.
    /// </summary>
    public static string NameOf(Config.GameBasicDataConfigItem cfg) =>
        GameTexts.Language == GameLanguage.Simplified || Get((JunShiJiDiBianHao)cfg.jianzhuId) is not { } row ? cfg.jianzhuName : row.title;

    public static GameFacility Of(JunShiJiDiBianHao bianhao) =>
        Get(bianhao) ?? throw new ArgumentOutOfRangeException(nameof(bianhao), bianhao, "not a facility");

}
