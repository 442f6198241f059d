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
        FindWorkshops();
    }

    protected override void OnEnable()
    {
        if (Instance == null)
        {
            Instance = this;
            GameSession.Current.Changed += OnGameChanged;
        }
        Node.SetAsLastSibling();
        ShowUi();
    }

    // A new game: the workshops (already cleared by the models) show it.
    private void OnGameChanged(GameChange what, int amount)
    {
        if ((what & GameChange.Cleared) != 0) OnDispose();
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
        var kx = GameBasicKeXueDataModel.Instance;
        kx.SetJunShiJiDiLv();
        ShowUi();
        kx.UpdateMainUiJianZhuData();
    }

    /// <summary>Refreshes every workshop's buttons and titles, open or not (also before the panel was ever shown).</summary>
    public void UpdateAll()
    {
        if (allJunShiSheBei.Length == 0) FindWorkshops();
        foreach (var shebei in allJunShiSheBei) shebei.RefreshUi();
    }

    // Every workshop card under the grid, in the order of their kinds.
    private void FindWorkshops()
    {
        if (root != null) allJunShiSheBei = root.GetComponentsInChildren<GameJunShiSheBeiBase>(includeHidden: true).ToArray();
    }

    /// <summary>Resets every workshop for a new game: production stopped, progress cleared.</summary>
    public void OnDispose()
    {
        foreach (var shebei in allJunShiSheBei) shebei.OnDispose();
    }

    /// <summary>Hides the panel; the workshops keep producing.</summary>
    private void OnBtnClose() => Node.SetActive(false);
}
