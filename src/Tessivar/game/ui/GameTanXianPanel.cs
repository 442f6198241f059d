using System.Globalization;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// The exploration panel: while it runs, one expedition of 90 ticks after another, each ending in a
/// draw that three times in ten brings talent into the pool. Expeditions go on while the panel is
/// hidden and wait while the enemy is at the door.
/// </summary>
public class GameTanXianPanel : Component
{
    public Button? btnClose;
    public Button? btnCreate;
    public Button? btnTanXian;
    public Button? btnStop;
    public Node? noCreate;
    public Slider? sliderGo;
    public Label? tanxianTxt;

    public bool isTanXian;
    /// <summary>The expeditions' timer id; 0 = none.</summary>
    public uint tanxianTimer => cycle.Id;
    public float currProgress;
    public float oneVal = 1f;

    private readonly GameTimedCycle cycle;

    public GameTanXianPanel() => cycle = new GameTimedCycle(100, 100, OnTanXianFunc);

    protected override void Awake()
    {
        btnClose?.Bind(OnBtnClose);
        btnCreate?.Bind(OnBtnCreate);
        btnTanXian?.Bind(OnBtnTanXian);
        btnStop?.Bind(OnBtnStop);
    }

    protected override void OnEnable()
    {
        Node.SetAsLastSibling();
        ShowUi();
    }

    /// <summary>Buttons and state text; the slider starts empty and the next tick fills it again.</summary>
    public void ShowUi()
    {
        bool built = GameBasicKeXueDataModel.Instance.GetTanSuoLv() > 0;
        noCreate?.SetActive(!built);
        btnCreate?.Node.SetActive(!built);
        btnTanXian?.Node.SetActive(built && !isTanXian);
        btnStop?.Node.SetActive(built && isTanXian);
        if (tanxianTxt != null) tanxianTxt.Text = isTanXian ? "正在探索未知区域" : "未开始探险";
        if (sliderGo != null) sliderGo.Value = 0.001f;
    }

    /// <summary>Builds the facility; it needs no experts and costs nothing.</summary>
    private void OnBtnCreate()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        var kx = GameBasicKeXueDataModel.Instance;
        kx.SetTanSuoLv();
        kx.UpdateMainUiJianZhuData();
        ShowUi();
    }

    private void OnBtnTanXian()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        if (isTanXian || !cycle.Start()) return;
        isTanXian = true;
        ShowUi();
    }

    private void OnTanXianFunc()
    {
        currProgress += oneVal;
        if (sliderGo != null) sliderGo.Value = currProgress / GameConst.tanxianMaxMax;
        if (currProgress >= GameConst.tanxianMaxMax)
        {
            currProgress = 0;
            OnTanXianGet();
        }
        if (sliderGo != null) sliderGo.Value = currProgress / GameConst.tanxianMaxMax;
    }

    // The draws come in this order: the outcome, the amount (inside SetTanXianZyVal), the find.
    private void OnTanXianGet()
    {
        int r = RandomService.Range(1, 11);
        if (r < 8)
        {
            GameLogicManager.Instance?.ShowInfo("探索之路充满未知机遇");
            return;
        }
        int a = GameBasicKeXueDataModel.Instance.SetTanXianZyVal();
        string msg = RandomService.Range(1, 5) switch
        {
            1 => "获得未知生物遗骨，可以研究提升科技，获得{0}人才资源。",
            2 => "获得奇怪文字，可以研究提升科技，获得{0}人才资源。",
            3 => "获得奇怪符号，可以研究提升科技，获得{0}人才资源。",
            _ => "获得未知物品，可以研究提升科技，获得{0}人才资源。",
        };
        GameLogicManager.Instance?.ShowInfo(string.Format(CultureInfo.InvariantCulture, msg, a));
    }

    /// <summary>Stops exploring; an unfinished expedition brings nothing.</summary>
    public void OnBtnStop()
    {
        isTanXian = false;
        ShowUi();
        cycle.Stop();
        currProgress = 0;
        if (sliderGo != null) sliderGo.Value = 0.001f;
    }

    /// <summary>Hides the panel; the expeditions go on.</summary>
    public void OnBtnClose() => Node.SetActive(false);

    public void OnDispose()
    {
        OnBtnStop();
        OnBtnClose();
    }
}
