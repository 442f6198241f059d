using System.Collections;
using Game.Config;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// The home screen: civilization name, one entry per facility, resource gauges, the reconnaissance
/// line and the enemy warning. It starts every game, and follows the session's change notice: what
/// the models change, it refreshes, together with the military base's workshops.
/// </summary>
public class GameMainUiPanel : Component
{
    /// <summary>The one registered in this run (see <see cref="GameSession"/>); null until one registers.</summary>
    public static GameMainUiPanel? Instance
    {
        get => GameSession.Current.Registered<GameMainUiPanel>();
        set => GameSession.Current.Register(value);
    }

    public Label? currWenMingTxt;

    // Template of one facility entry; inactive in the layout, cloned once per catalogue row.
    public Node? basicObj;
    public List<GameMainBasicUiItem>? basicUiItems;

    // The five resource gauges, in resource order.
    public GameNormalZiYuanCaiJiView? normalView;
    public GameDianNengZiYuanCaiJiView? diannengView;
    public GameGuangNengZiYuanView? guangnengView;
    public GameCiNengZiYuanView? cinengView;
    public GameHeNengZiYuanView? henengView;

    // The nine facility panels and the battle screen.
    public GameChengZhenPanel? chengzhengPanel;
    public GameJunShiJiDiPanel? junshijidiPanel;
    public GameTanXianPanel? tanxianPanel;
    public GameDianNengPanel? diannengPanel;
    public GameGuangNengPanel? guannengPanel;
    public GameCiNengPanel? cinengPanel;
    public GameHeNengPanel? henengPanel;
    public GameShengWuPanel? shengwuPanel;
    public GameChaoZhiNengPanel? chaozhinengPanel;
    public GameBattleUiPanel? battlePanel;

    /// <summary>The notice that tells a level-up for a moment.</summary>
    public GameWenMingUpView? wenmingUpView;

    public Image? warningGo;
    public Label? shaoBingTxt;
    public Button? btnWarning;
    public bool isZhenChaing;

    // One wait object for the whole run: the reconnaissance routine yields it every second.
    public WaitRealSeconds oneSec = new(1f);

    protected override void Awake()
    {
        if (Instance == null)
        {
            Instance = this;
            GameSession.Current.Changed += OnGameChanged;
        }
        btnWarning?.Bind(OnBtnWarning);
    }

    private void OnGameChanged(GameChange what, int amount)
    {
        if ((what & GameChange.Main) != 0) UpdateAll();
        if ((what & GameChange.Cleared) != 0)
        {
            HideAllView();
            OnDisposeZiYuanLogic();
        }
        if ((what & GameChange.GaugeShown) != 0) ShowZiYuanView((ZiYuanBianHao)amount, true);
        if ((what & GameChange.LevelUp) != 0) ShowWenMingUp();
        if ((what & GameChange.NewGame) != 0) StartGame();
        if ((what & GameChange.Language) != 0) UpdateAll();
    }

    /// <summary>
    /// Starts a game: at start-up after loading, and again after a restart. A run kept at the last
    /// close goes on instead where it was, its time away played, its own enemy coming.
    /// </summary>
    public void StartGame()
    {
        GameAudioManager.Instance?.PlayBgMusic();
        GameUtils.SetGameWork();
        InitUi();
        RefreshZhenChaUi();
        var rows = GameBasicDataConfigs.Instance.GetAllData();
        for (int i = 0; i < rows.Length && i < basicUiItems!.Count; i++) basicUiItems[i].SetData(rows[i]);
        UpdateAll();
        if (GameSession.Current.KeptRun.Begin()) UpdateAll();
        else GameBattleModel.Instance.StartCheckEnemy();
    }

    // The entries are made once; a restart gives the same entries their rows again.
    private void InitUi()
    {
        if (basicUiItems != null) return;
        var rows = GameBasicDataConfigs.Instance.GetAllData();
        basicUiItems = new List<GameMainBasicUiItem>(rows.Length);
        for (int i = 0; i < rows.Length; i++)
        {
            var item = GameUtils.CloneObj<GameMainBasicUiItem>(basicObj, true);
            if (item != null) basicUiItems.Add(item);
        }
        // Made after this frame's updates: placed now, or the first frame drawn shows them all in the first cell.
        basicObj?.Parent?.GetComponent<GridArranger>()?.Arrange();
    }

    /// <summary>Refreshes the civilization name, the facility entries, the military base and the reconnaissance line.</summary>
    public void UpdateAll()
    {
        if (currWenMingTxt != null) currWenMingTxt.Text = GamePlayerDataModel.Instance.GetWenMingName();
        if (basicUiItems != null)
            for (int i = 0; i < basicUiItems.Count; i++) basicUiItems[i].UpdateMsg();
        junshijidiPanel?.UpdateAll();
        RefreshZhenChaUi();
    }

    /// <summary>A level-up has happened: the notice tells the new name and level.</summary>
    public void ShowWenMingUp() => wenmingUpView?.Show(GamePlayerDataModel.Instance.GetPlayerWenMingLevel());

    /// <summary>Opens a facility's panel, or says in the message dialog what must be built first.</summary>
    public void ShowLogicPanel(JunShiJiDiBianHao jianzhuBianHao)
    {
        var (ok, message) = GameUtils.CheckJianZhu(jianzhuBianHao);
        if (!ok)
        {
            GameLogicManager.Instance?.ShowInfo(message);
            return;
        }
        PanelOf(jianzhuBianHao)?.SetActive(true);
    }

    /// <summary>A facility's panel: the node the layout named after it, beside this screen.</summary>
    public Node? PanelOf(JunShiJiDiBianHao jianzhuBianHao) =>
        GameFacilities.Get(jianzhuBianHao) is { } row ? Node.Parent?.Find(row.panel) : null;

    // The gauge the layout named after the resource, in the row of gauges.
    private GameZiYuanViewBase? View(ZiYuanBianHao bianhao) =>
        GameZiYuanKinds.Get(bianhao) is { } row ? Node.Find("gauges")?.Find(row.gaugeNode)?.GetComponent<GameZiYuanViewBase>() : null;

    /// <summary>Shows or hides one resource gauge; other values do nothing.</summary>
    public void ShowZiYuanView(ZiYuanBianHao bianhao, bool isShow) => View(bianhao)?.Node.SetActive(isShow);

    /// <summary>One gauge shows its stock and a cycle progress of <paramref name="val"/> (0 to 1).</summary>
    public void RefreshZiYuanViewUi(ZiYuanBianHao bianhao, float val)
    {
        var view = View(bianhao);
        if (view == null) return;
        view.RefreshVal();
        view.RefreshSlider(val);
    }

    /// <summary>Hides every resource gauge (a new game starts without them).</summary>
    public void HideAllView()
    {
        foreach (var row in GameZiYuanKinds.All) ShowZiYuanView(row.bianhao, false);
    }

    /// <summary>Stops and closes the exploration and the six facility panels (their models stop first, in that order).</summary>
    public void OnDisposeZiYuanLogic()
    {
        tanxianPanel?.OnDispose();
        foreach (var row in GameFacilities.All)
            if (row.HasCycle) PanelOf(row.bianhao)?.GetComponent<GameCaiJiPanelBase>()?.OnDispose();
    }

    /// <summary>Starts the reconnaissance routine unless it is running.</summary>
    public void RefreshZhenChaUi()
    {
        if (isZhenChaing) return;
        // It reads only the play state: it may go on in a frame nobody looks at.
        StartRoutine(new UnseenSteps(ShowZhenChaMsg()));
    }

    // Once a second of real time: the reconnaissance line and the warning sign. Ends with the battle.
    private IEnumerator ShowZhenChaMsg()
    {
        isZhenChaing = true;
        yield return null;
        int sec = 1;
        while (true)
        {
            if (GameConst.gameStatus == GameStatus.IsEnd)
            {
                isZhenChaing = false;
                yield break;
            }
            if (GameBasicKeXueDataModel.Instance.GetTongXinBingCount() <= 0)
            {
                SetShaoBingTxt(GameText.ScoutingNone);
            }
            else
            {
                SetShaoBingTxt(sec switch { 1 => GameText.Scouting1, 2 => GameText.Scouting2, _ => GameText.Scouting3 });
                sec = sec >= 3 ? 1 : sec + 1;
            }
            SetWarning();
            yield return oneSec;
        }
    }

    private void SetShaoBingTxt(GameText text) => GameTexts.Show(shaoBingTxt, text);

    /// <summary>The warning sign shows in the warning phase, and only to a player who has scouts.</summary>
    public void SetWarning()
    {
        bool show = GameConst.gameStatus == GameStatus.IsWarning
                    && GameBasicKeXueDataModel.Instance.GetTongXinBingCount() >= 1
                    && GameBattleModel.Instance.GetWarningTime() <= 0;
        warningGo?.Node.SetActive(show);
    }

    /// <summary>Opens the battle screen, also before the enemy has arrived.</summary>
    private void OnBtnWarning()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        battlePanel?.Node.SetActive(true);
    }
}
