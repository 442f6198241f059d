using Tessivar.Engine;

namespace Game;

/// <summary>
/// The military base panel with its twelve equipment workshops. Closing it only hides it: the
/// workshops keep producing, and the main screen keeps refreshing them.
/// </summary>
public class GameJunShiJiDiPanel : Component
{
    /// <summary>The one registered in this run (see <see cref="GameSession"/>); null until one registers.</summary>
    public static GameJunShiJiDiPanel? Instance
    {
        get => GameSession.Current.Registered<GameJunShiJiDiPanel>();
        set => GameSession.Current.Register(value);
    }

    public Node? noCreate;
    public Button? btnCreate;
    public Button? btnClose;

    public GameZiYuanCaiJiPanel? caijiPanel;
    public GameTongXunPanel? tongxunPanel;
    public GamePuTongShiBingPanel? putongBingPanel;
    public GameYuanChengShiBingPanel? yaunchengBingPanel;
    public GameFeiXingBingPanel? feixingBingPanel;
    public GameDianJiPaoPanel? dianjipaoBingPanel;
    public GameJiGuangPaoPanel? jiguangpaoBingPanel;
    public GameYuanZiPaoPanel? yuanzipaoBingPanel;
    public GameDianCiPaoPanel? diancipaoBingPanel;
    public GameChaoNengYuanZiPaoPanel? chaonengyuanzipaoBingPanel;
    public GameHeJuBianPaoPanel? hejubianpaoBingPanel;
    public GameDianCiNengHuDunPanel? diancihudunPanel;

    /// <summary>Parent of the workshops.</summary>
    public Node? root;

    public GameJunShiSheBeiBase[] allJunShiSheBei = Array.Empty<GameJunShiSheBeiBase>();

    protected override void Awake()
    {
        btnCreate?.Bind(OnBtnCreate);
        btnClose?.Bind(OnBtnClose);
        if (root != null) allJunShiSheBei = root.GetComponentsInChildren<GameJunShiSheBeiBase>().ToArray();
    }

    protected override void OnEnable()
    {
        Instance ??= this;
        Node.SetAsLastSibling();
        ShowUi();
    }

    /// <summary>The build overlay while the base is not built.</summary>
    public void ShowUi()
    {
        bool notBuilt = GameBasicKeXueDataModel.Instance.GetJunShiJiDiLv() == 0;
        noCreate?.SetActive(notBuilt);
        btnCreate?.Node.SetActive(notBuilt);
    }

    /// <summary>Builds the base: no requirement, no cost.</summary>
    private void OnBtnCreate()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        GameBasicKeXueDataModel.Instance.SetJunShiJiDiLv();
        ShowUi();
        GameMainUiPanel.Instance?.UpdateAll();
    }

    /// <summary>Refreshes the twelve workshops' buttons and titles, open or not.</summary>
    public void UpdateAll()
    {
        caijiPanel?.RefreshUi();
        tongxunPanel?.RefreshUi();
        putongBingPanel?.RefreshUi();
        yaunchengBingPanel?.RefreshUi();
        feixingBingPanel?.RefreshUi();
        dianjipaoBingPanel?.RefreshUi();
        jiguangpaoBingPanel?.RefreshUi();
        yuanzipaoBingPanel?.RefreshUi();
        diancipaoBingPanel?.RefreshUi();
        chaonengyuanzipaoBingPanel?.RefreshUi();
        hejubianpaoBingPanel?.RefreshUi();
        diancihudunPanel?.RefreshUi();
    }

    /// <summary>Resets every workshop for a new game: production stopped, progress cleared.</summary>
    public void OnDispose()
    {
        foreach (var shebei in allJunShiSheBei) shebei.OnDispose();
    }

    /// <summary>Hides the panel; the workshops keep producing.</summary>
    private void OnBtnClose() => Node.SetActive(false);
}
