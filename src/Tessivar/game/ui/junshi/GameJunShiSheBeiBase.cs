using Tessivar.Engine;

namespace Game;

/// <summary>
/// One equipment workshop of the military base. The whole production cycle lives here; a
/// workshop class only says which kind it is, what a unit costs and what a finished cycle adds.
/// Production runs on the timer service, so it goes on while the panel is closed.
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
    public Slider? sliderGo;

    /// <summary>The production timer's id; 0 = none.</summary>
    public uint timerId => cycle.Id;
    public float initVal;
    public bool isWork;
    public bool isInit;

    // The current unit's input has been taken; it survives a stop, so working again never pays twice.
    private bool isEnough;

    // The number valTxt shows, so a tick that changes nothing formats nothing.
    private int shownVal;

    /// <summary>The production timer: first tick after this many ms, then one every <see cref="workInterval"/>.</summary>
    public const uint workDelay = 100;
    public const int workInterval = 260;

    private readonly GameTimedCycle cycle;

    public GameJunShiSheBeiBase() => cycle = new GameTimedCycle(workDelay, workInterval, WorkFunc);

    protected static GameBasicKeXueDataModel Kx => GameBasicKeXueDataModel.Instance;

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

    // The levels the buttons and the title were last set for.
    private int shownLevel = -1, shownGene = -1;

    /// <summary>
    /// A unit workshop's count follows the army whatever changed it (a battle, a restart, a load),
    /// and its buttons and title follow the levels: compared each frame, written only on a change.
    /// The collector's count stays the stock as of its last tick.
    /// </summary>
    protected override void Update()
    {
        if (!isInit) return;
        if (GameUnitKinds.Get(wuqibianhao)?.ownCount is { } count) SetVal(count(Kx));
        int level = GamePlayerDataModel.Instance.GetPlayerWenMingLevel(), gene = Kx.GetJiYinLv();
        if (level == shownLevel && gene == shownGene) return;
        shownLevel = level;
        shownGene = gene;
        RefreshUi();
    }

    /// <summary>Looks the widgets up below the workshop's own node; the count starts at "0".</summary>
    public virtual void InitUi()
    {
        titleTxt = Node.Find("title")?.GetComponent<Label>();
        valTxt = Node.Find("valTxt")?.GetComponent<Label>();
        noCreate = Node.Find("nocreate");
        cantGo = Node.Find("cant");
        btnCreate = Node.Find("btnCreate")?.GetComponent<Button>();
        btnWork = Node.Find("btnxunlian")?.GetComponent<Button>();
        btnWorkTxt = Node.Find("btnxunlian/txt")?.GetComponent<Label>();
        sliderGo = Node.Find("Slider")?.GetComponent<Slider>();
        btnStop = Node.Find("btnstop")?.GetComponent<Button>();

        SetValZero();
        // Runs before InitData, so this sees the kind the layout configured.
        if (wuqibianhao > JunShiSheBeiBianHao.YuanChenBing && btnWorkTxt != null) btnWorkTxt.Text = "制造";
    }

    /// <summary>Buttons and overlays for the current state; the soldiers' titles follow their current names.</summary>
    public virtual void RefreshUi()
    {
        if (!isInit)
        {
            InitUi();
            isInit = true;
        }
        ShowBtns();
        // The soldiers' names change with the levels; the other kinds keep the layout's title.
        if (titleTxt != null && GameUnitKinds.Get(wuqibianhao) is { bandLimits: not null } row) titleTxt.Text = row.OwnName();
    }

    /// <summary>Builds the workshop once the civilization has reached its level; building is free.</summary>
    public virtual void OnBtnCreate()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        if (GamePlayerDataModel.Instance.GetPlayerWenMingLevel() < activeLevel)
        {
            GameLogicManager.Instance?.ShowInfo("科技未达到");
            return;
        }
        Kx.CreateJuShiJianZhu(wuqibianhao);
        if (wuqibianhao == JunShiSheBeiBianHao.NormalZiYuan)
            GameMainUiPanel.Instance?.ShowZiYuanView(ZiYuanBianHao.NormalZiYuan, true);
        ShowBtns();
    }

    public virtual void OnBtnWork()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        cycle.Start();
        isWork = true;
        ShowBtns();
    }

    /// <summary>One tick of production; none while the enemy is at the door.</summary>
    public virtual void WorkFunc()
    {
        float step;
        bool isCaiJi = wuqibianhao == JunShiSheBeiBianHao.NormalZiYuan;
        if (isCaiJi)
        {
            ShowVal();
            step = GameConst.ziyuanjiasu
                ? GameConst.ziyuancaijiOneVal * GameConst.ziyuanjiasuVal
                : GameConst.ziyuancaijiOneVal;
        }
        else if (isEnough)
        {
            step = GameConst.ziyuancaijiOneVal;
        }
        else
        {
            // A new unit is due: it starts on the first tick that finds enough in stock.
            isEnough = InputStock() >= GameUtils.GetPerVal(wuqibianhao);
            if (!isEnough) return;
            MinusZiYuan();
            step = GameConst.ziyuancaijiOneVal;
        }

        initVal += step;
        ShowProgress(isCaiJi);
        if (initVal >= 1)
        {
            initVal = 0;
            DoFunc();
            if (!isCaiJi) GameStatsSampler.Instance?.OnUnitBuilt();
        }
        ShowProgress(isCaiJi);
    }

    /// <summary>A finished cycle; the next tick takes the next unit's input.</summary>
    public virtual void DoFunc()
    {
        isEnough = false;
    }

    /// <summary>The collector's count: the ordinary stock.</summary>
    public virtual void ShowVal() { }

    /// <summary>Takes the input of one unit.</summary>
    public virtual void MinusZiYuan() { }

    /// <summary>Pauses production; progress and a paid unit stay for the next start.</summary>
    public virtual void OnBtnStop()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        StopWork();
        isWork = false;
        ShowBtns();
    }

    public virtual void UpdateAll() => RefreshUi();

    /// <summary>Resets the workshop for a new game.</summary>
    public virtual void OnDispose()
    {
        StopWork();
        initVal = 0;
        if (sliderGo != null) sliderGo.Value = 0;
        isWork = false;
        SetValZero();
        RefreshUi();
    }

    /// <summary>Running, but the next unit's input is not in stock: the workshop waits tick by tick.</summary>
    public bool IsWaiting =>
        isWork && !isEnough && wuqibianhao != JunShiSheBeiBianHao.NormalZiYuan &&
        InputStock() < GameUtils.GetPerVal(wuqibianhao);

    private void ShowBtns()
    {
        bool created = Kx.GetJunShiJianZhuCreate(wuqibianhao);
        bool locked = GamePlayerDataModel.Instance.GetPlayerWenMingLevel() < activeLevel;
        cantGo?.SetActive(locked);
        noCreate?.SetActive(!created || locked);
        btnCreate?.Node.SetActive(!created && !locked);
        btnWork?.Node.SetActive(created && !locked && !isWork);
        btnStop?.Node.SetActive(created && !locked && isWork);
    }

    private void StopWork() => cycle.Stop();

    private void ShowProgress(bool isCaiJi)
    {
        if (sliderGo != null) sliderGo.Value = initVal;
        if (isCaiJi) GameMainUiPanel.Instance?.RefreshZiYuanViewUi(ZiYuanBianHao.NormalZiYuan, initVal);
    }

    /// <summary>The stock this kind takes from.</summary>
    private int InputStock() => GameUtils.GetZiYuanNum(GameUnitKinds.Of(wuqibianhao).input);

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

    // ---- what a workshop class fixes ----

    /// <summary>Puts in the kind and its unlock level from the table of unit kinds.</summary>
    protected void SetKind(JunShiSheBeiBianHao kind)
    {
        wuqibianhao = kind;
        activeLevel = GameUnitKinds.Of(kind).activeLevel;
    }

    /// <summary>What one unit of this workshop's kind takes.</summary>
    protected int Need => GameUnitKinds.Of(wuqibianhao).need;
}
