using System.Globalization;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// The mechanism the six energy and research facility panels share: build once, start and stop a
/// repeating cycle on the panel's own timer, take the yield at each full cycle. What differs is
/// the panel's <see cref="data"/> row of the facility table. A running cycle goes on while the panel is hidden and
/// waits while the enemy is at the door.
/// </summary>
public abstract class GameCaiJiPanelBase : Component
{
    public Label? nengliangVal;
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

    /// <summary>The cycle timer's id; 0 = none.</summary>
    public uint caijiTimer => cycle.Id;
    public float currProgress;
    /// <summary>Progress per tick before the acceleration (1 for research, 0.35 for energy).</summary>
    public float oneVal;
    public bool isCaiJi;

    public readonly GameFacility data;

    /// <summary>The cycle timer ticks every this many ms, the first tick as long after the start.</summary>
    public const int caijiInterval = 100;

    private readonly GameTimedCycle cycle;

    protected GameCaiJiPanelBase(JunShiJiDiBianHao facility)
    {
        cycle = new GameTimedCycle(caijiInterval, caijiInterval, OnCaiJiFunc);
        data = GameFacilities.Of(facility);
        oneVal = data.oneVal;
    }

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

    /// <summary>Buttons and figure from the model; the slider is left to the cycle.</summary>
    public void ShowUi()
    {
        var kx = GameBasicKeXueDataModel.Instance;
        int lv = data.getLv(kx);
        bool built = lv > 0;
        noCreate?.SetActive(!built);
        btnCreate?.Node.SetActive(!built);
        btnCaiJi?.Node.SetActive(built && !isCaiJi);
        btnStop?.Node.SetActive(built && isCaiJi);
        workGo?.SetActive(built && isCaiJi);
        if (nengliangVal != null) nengliangVal.Text = GameUtils.GetNumFormat(data.figure(kx));
        if (lvTxt != null) lvTxt.Text = string.Format(CultureInfo.InvariantCulture, "{0}级", lv);
    }

    /// <summary>Builds the facility once the sciences it needs have talent; building costs nothing.</summary>
    private void OnBtnCreate()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        var kx = GameBasicKeXueDataModel.Instance;
        if (!data.HasZhuanJia(kx))
        {
            GameLogicManager.Instance?.ShowInfo(data.needMsg);
            return;
        }
        data.setLv(kx);
        kx.UpdateMainUiJianZhuData();
        ShowUi();
    }

    /// <summary>Starts the cycle from where the last stop left it (0).</summary>
    private void OnBtnCaiJi()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        if (isCaiJi || !cycle.Start()) return;
        isCaiJi = true;
        ShowUi();
    }

    // One tick. The acceleration flag is read on every tick, so it changes the step within a cycle;
    // the excess over a full cycle is dropped, not carried.
    private void OnCaiJiFunc()
    {
        float step = oneVal;
        if (!data.isResearch && GameConst.ziyuanjiasu) step = oneVal * GameConst.nengyuanjiasuVal;
        currProgress += step;
        RefreshProgress();
        if (currProgress >= data.maxVal)
        {
            currProgress = 0;
            OnCaiJiGet();
        }
        RefreshProgress();
    }

    private void RefreshProgress()
    {
        float val = currProgress / data.maxVal;
        if (data.gauge != ZiYuanBianHao.None) GameMainUiPanel.Instance?.RefreshZiYuanViewUi(data.gauge, val);
        if (sliderGo != null) sliderGo.Value = val;
    }

    private void OnCaiJiGet()
    {
        data.get(GameBasicKeXueDataModel.Instance);
        ShowUi();
    }

    /// <summary>Stops the cycle; the progress of an unfinished cycle is lost.</summary>
    public void OnBtnStop()
    {
        isCaiJi = false;
        ShowUi();
        cycle.Stop();
        currProgress = 0;
        if (sliderGo != null) sliderGo.Value = 0.001f;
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
