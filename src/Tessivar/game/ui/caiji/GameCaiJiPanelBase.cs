using System.Globalization;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// The panel the six energy and research facilities share: it shows the facility's cycle
/// (<see cref="GameFacilityCycle"/>, which owns the rules and the timer) and forwards the build,
/// start and stop buttons to it. What differs is the facility's <see cref="data"/> row. A running
/// cycle goes on while the panel is hidden and waits while the enemy is at the door.
/// </summary>
public abstract class GameCaiJiPanelBase : Component
{
    public Label? nengliangVal;
    /// <summary>What one cycle takes and brings, under the title.</summary>
    public Label? hintTxt;
    /// <summary>The facility's level; the research panels show it as their figure and leave this empty.</summary>
    public Label? lvTxt;
    public Button? btnClose;
    public Button? btnCreate;
    public Button? btnCaiJi;
    public Button? btnStop;
    public Slider? sliderGo;
    public Node? noCreate;
    /// <summary>The sign that a cycle runs.</summary>
    public Node? workGo;

    public readonly GameFacility data;

    /// <summary>The cycle timer ticks every this many ms, the first tick as long after the start.</summary>
    public const int caijiInterval = GameFacilityCycle.caijiInterval;

    protected GameCaiJiPanelBase(JunShiJiDiBianHao facility) => data = GameFacilities.Of(facility);

    /// <summary>The facility's cycle in this run.</summary>
    public GameFacilityCycle Cycle => GameSession.Current.Play.Facility(data.bianhao)!;

    /// <summary>The cycle timer's id; 0 = none.</summary>
    public uint caijiTimer => Cycle.caijiTimer;

    public float currProgress
    {
        get => Cycle.currProgress;
        set => Cycle.currProgress = value;
    }

    /// <summary>Progress per tick before the acceleration (1 for research, 0.35 for energy).</summary>
    public float oneVal
    {
        get => Cycle.oneVal;
        set => Cycle.oneVal = value;
    }

    public bool isCaiJi => Cycle.isCaiJi;

    // What the panel last showed, so a frame without a change writes nothing.
    private int shownVersion = -1, shownBar = -1;
    private GameLanguage shownLanguage;
    private GameLanguage? hintLanguage;

    protected override void Awake()
    {
        btnClose?.Bind(OnBtnClose);
        btnCreate?.Bind(OnBtnCreate);
        btnCaiJi?.Bind(OnBtnCaiJi);
        btnStop?.Bind(OnBtnStop);
    }

    protected override void OnEnable()
    {
        Node.SetAsLastSibling();
        ShowUi();
    }

    protected override UpdateReach UpdateReach => UpdateReach.Follows;

    protected override void Update()
    {
        var cycle = Cycle;
        if (cycle.Version != shownVersion || GameTexts.Language != shownLanguage) ShowUi();
        if (cycle.BarStamp != shownBar) ShowBar(cycle);
    }

    /// <summary>Buttons and figure from the model; the bar is left to the cycle.</summary>
    public void ShowUi()
    {
        var cycle = Cycle;
        shownVersion = cycle.Version;
        shownLanguage = GameTexts.Language;
        var kx = GameBasicKeXueDataModel.Instance;
        int lv = data.getLv(kx);
        bool built = lv > 0;
        bool running = cycle.isCaiJi;
        noCreate?.SetActive(!built);
        btnCreate?.Node.SetActive(!built);
        btnCaiJi?.Node.SetActive(built && !running);
        btnStop?.Node.SetActive(built && running);
        workGo?.SetActive(built && running);
        if (nengliangVal != null) nengliangVal.Text = GameUtils.GetNumFormat(data.figure(kx));
        if (lvTxt != null) lvTxt.Text = GameTexts.Format(GameText.LevelN, lv);
        // The numbers never change: written again only for another language.
        if (hintTxt != null && hintLanguage != shownLanguage)
        {
            hintTxt.Text = Hint(data);
            hintLanguage = shownLanguage;
        }
    }

    // What one cycle takes and brings, from the same numbers the game uses.
    private static string Hint(GameFacility data) => data.isResearch
        ? GameTexts.Format(GameText.ResearchHint, GameCycles.Seconds(GameCycles.FacilityMs(data, data.oneVal)))
        : GameTexts.Format(GameText.CollectHint, data.yieldNum);

    private void ShowBar(GameFacilityCycle cycle)
    {
        shownBar = cycle.BarStamp;
        if (sliderGo != null) sliderGo.Value = cycle.Bar;
    }

    /// <summary>Builds the facility once the sciences it needs have talent; building costs nothing.</summary>
    private void OnBtnCreate()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        if (Cycle.Build() is { } refusal)
        {
            GameLogicManager.Instance?.ShowInfo(refusal);
            return;
        }
        ShowUi();
    }

    /// <summary>Starts the cycle from where the last stop left it (0).</summary>
    private void OnBtnCaiJi()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        if (Cycle.Start()) ShowUi();
    }

    /// <summary>Stops the cycle; the progress of an unfinished cycle is lost.</summary>
    public void OnBtnStop()
    {
        var cycle = Cycle;
        cycle.Stop();
        ShowUi();
        ShowBar(cycle);
    }

    /// <summary>Hides the panel; a running cycle goes on.</summary>
    public void OnBtnClose() => Node.SetActive(false);

    public void OnDispose()
    {
        OnBtnStop();
        OnBtnClose();
    }
}

public class GameDianNengPanel() : GameCaiJiPanelBase(JunShiJiDiBianHao.DianNeng);
public class GameGuangNengPanel() : GameCaiJiPanelBase(JunShiJiDiBianHao.GuangNeng);
public class GameCiNengPanel() : GameCaiJiPanelBase(JunShiJiDiBianHao.CiNeng);
public class GameHeNengPanel() : GameCaiJiPanelBase(JunShiJiDiBianHao.HeNeng);
public class GameShengWuPanel() : GameCaiJiPanelBase(JunShiJiDiBianHao.ShengWu);
public class GameChaoZhiNengPanel() : GameCaiJiPanelBase(JunShiJiDiBianHao.ChaoZhiNeng);
