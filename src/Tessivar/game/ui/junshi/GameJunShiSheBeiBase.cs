using Tessivar.Engine;

namespace Game;

/// <summary>
/// One equipment workshop card of the military base. It shows the workshop of its kind
/// (<see cref="GameWorkshop"/>, which owns the production cycle and its timer) and forwards the
/// build, work and stop buttons to it. A workshop class only fixes its kind; the kind's row of the
/// table of unit kinds says the rest. Production goes on while the panel is closed.
/// </summary>
public class GameJunShiSheBeiBase : Component
{
    // Kind and unlock level as the layout configures them; InitData puts in the class's own.
    public JunShiSheBeiBianHao wuqibianhao = JunShiSheBeiBianHao.NormalZiYuan;
    public int activeLevel;

    public Node? noCreate;
    public Node? cantGo;
    public Button? btnCreate;
    public Button? btnWork;
    public Button? btnStop;
    public Label? btnWorkTxt;
    public Label? valTxt;
    public Label? titleTxt;
    /// <summary>The locked card's line: the level that opens it.</summary>
    public Label? cantTxt;
    public Slider? sliderGo;

    public bool isInit;

    /// <summary>The production timer: first tick after this many ms, then one every <see cref="workInterval"/>.</summary>
    public const uint workDelay = GameWorkshop.workDelay;
    public const int workInterval = GameWorkshop.workInterval;

    /// <summary>This card's workshop in the current run.</summary>
    public GameWorkshop Workshop => GameSession.Current.Play.Workshop(wuqibianhao);

    /// <summary>The production timer's id; 0 = none.</summary>
    public uint timerId => Workshop.timerId;

    /// <summary>Progress of the current unit, 0 to 1.</summary>
    public float initVal
    {
        get => Workshop.initVal;
        set => Workshop.initVal = value;
    }

    public bool isWork => Workshop.isWork;

    /// <summary>Running, but the next unit's input is not in stock: the workshop waits tick by tick.</summary>
    public bool IsWaiting => Workshop.IsWaiting;

    // What the card last showed, so a frame that changes nothing writes nothing.
    private int shownVal = -1, shownVersion = -1, shownLevel = -1, shownGene = -1;
    private GameLanguage shownLanguage;
    private GameLanguage? cantLanguage;

    protected override void Awake()
    {
        if (!isInit)
        {
            InitUi();
            isInit = true;
        }
        InitData();
        btnCreate?.Bind(OnBtnCreate);
        btnWork?.Bind(OnBtnWork);
        btnStop?.Bind(OnBtnStop);
        RefreshUi();
    }

    /// <summary>Puts in the class's kind and unlock level.</summary>
    public virtual void InitData() { }

    /// <summary>
    /// The count, the bar and the buttons follow the workshop and the levels whatever changed them
    /// (a tick, a battle, a restart, a load): compared when shown and each frame, written only on a change.
    /// </summary>
    protected override UpdateReach UpdateReach => UpdateReach.Follows;

    protected override void Update() => Follow();

    protected override void OnEnable() => Follow();

    private void Follow()
    {
        if (!isInit) return;
        var w = Workshop;
        SetVal(w.Count);
        if (sliderGo != null) sliderGo.Value = w.initVal;
        int level = GamePlayerDataModel.Instance.GetPlayerWenMingLevel(), gene = GameBasicKeXueDataModel.Instance.GetJiYinLv();
        if (level == shownLevel && gene == shownGene && w.Version == shownVersion && GameTexts.Language == shownLanguage) return;
        RefreshUi();
    }

    /// <summary>Looks the widgets up below the workshop's own node; the count starts at "0".</summary>
    public virtual void InitUi()
    {
        titleTxt = Node.Find("title")?.GetComponent<Label>();
        valTxt = Node.Find("valTxt")?.GetComponent<Label>();
        noCreate = Node.Find("nocreate");
        cantGo = Node.Find("cant");
        cantTxt = Node.Find("cant/txt")?.GetComponent<Label>();
        btnCreate = Node.Find("btnCreate")?.GetComponent<Button>();
        btnWork = Node.Find("btnxunlian")?.GetComponent<Button>();
        btnWorkTxt = Node.Find("btnxunlian/txt")?.GetComponent<Label>();
        sliderGo = Node.Find("Slider")?.GetComponent<Slider>();
        btnStop = Node.Find("btnstop")?.GetComponent<Button>();

        SetValZero();
        // Runs before InitData, so this sees the kind the layout configured.
        if (wuqibianhao > JunShiSheBeiBianHao.YuanChenBing) GameTexts.Show(btnWorkTxt, GameText.WorkshopProduce);
    }

    /// <summary>Buttons and overlays for the current state; the soldiers' titles follow their current names.</summary>
    public virtual void RefreshUi()
    {
        if (!isInit)
        {
            InitUi();
            isInit = true;
        }
        shownLevel = GamePlayerDataModel.Instance.GetPlayerWenMingLevel();
        shownGene = GameBasicKeXueDataModel.Instance.GetJiYinLv();
        shownVersion = Workshop.Version;
        shownLanguage = GameTexts.Language;
        ShowBtns();
        // The level never changes: written again only for another language.
        if (cantTxt != null && cantLanguage != shownLanguage)
        {
            cantTxt.Text = GameTexts.Format(GameText.UnlocksAt, activeLevel);
            cantLanguage = shownLanguage;
        }
        // The soldiers' names change with the levels; the other kinds keep the layout's title.
        if (titleTxt != null && GameUnitKinds.Get(wuqibianhao) is { bandLimits: not null } row) titleTxt.Text = row.OwnName();
    }

    /// <summary>Builds the workshop once the civilization has reached its level; building is free.</summary>
    public virtual void OnBtnCreate()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        if (GamePlayerDataModel.Instance.GetPlayerWenMingLevel() < activeLevel)
        {
            GameLogicManager.Instance?.ShowInfo(GameWorkshop.NotReached);
            return;
        }
        if (Workshop.Build() is { } refusal)
        {
            GameLogicManager.Instance?.ShowInfo(refusal);
            return;
        }
        ShowBtns();
    }

    public virtual void OnBtnWork()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        Workshop.Start();
        ShowBtns();
    }

    /// <summary>One tick of production (the workshop's own timer calls it); none while the enemy is at the door.</summary>
    public virtual void WorkFunc() => Workshop.WorkFunc();

    /// <summary>Pauses production; progress and a paid unit stay for the next start.</summary>
    public virtual void OnBtnStop()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        Workshop.Stop();
        ShowBtns();
    }

    public virtual void UpdateAll() => RefreshUi();

    /// <summary>Resets the workshop for a new game.</summary>
    public virtual void OnDispose()
    {
        Workshop.Dispose();
        if (sliderGo != null) sliderGo.Value = 0;
        SetValZero();
        RefreshUi();
    }

    private void ShowBtns()
    {
        var w = Workshop;
        bool created = w.IsBuilt;
        bool locked = GamePlayerDataModel.Instance.GetPlayerWenMingLevel() < activeLevel;
        cantGo?.SetActive(locked);
        noCreate?.SetActive(!created || locked);
        btnCreate?.Node.SetActive(!created && !locked);
        btnWork?.Node.SetActive(created && !locked && !w.isWork);
        btnStop?.Node.SetActive(created && !locked && w.isWork);
    }

    /// <summary>Shows <paramref name="val"/> in the number format of the game.</summary>
    protected void SetVal(int val)
    {
        if (valTxt == null || val == shownVal) return;
        shownVal = val;
        valTxt.Text = GameUtils.GetNumFormat(val);
    }

    private void SetValZero()
    {
        shownVal = 0;
        if (valTxt != null) valTxt.Text = "0";
    }

    /// <summary>Puts in the kind and its unlock level from the table of unit kinds.</summary>
    protected void SetKind(JunShiSheBeiBianHao kind)
    {
        wuqibianhao = kind;
        activeLevel = GameUnitKinds.Of(kind).activeLevel;
    }
}
