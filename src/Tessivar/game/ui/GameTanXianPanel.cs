using Tessivar.Engine;

namespace Game;

/// <summary>
/// The exploration panel: it shows the expeditions (<see cref="GameExpedition"/>, which owns the
/// rules and the timer) and forwards the build, start and stop buttons. Expeditions go on while
/// the panel is hidden and wait while the enemy is at the door.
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

    private static GameExpedition Expedition => GameSession.Current.Play.Expedition;

    public bool isTanXian => Expedition.isTanXian;

    /// <summary>The expeditions' timer id; 0 = none.</summary>
    public uint tanxianTimer => Expedition.tanxianTimer;

    public float currProgress
    {
        get => Expedition.currProgress;
        set => Expedition.currProgress = value;
    }

    public float oneVal
    {
        get => Expedition.oneVal;
        set => Expedition.oneVal = value;
    }

    // What the panel last showed: the state, and the bar as of the last tick it took.
    private int shownVersion = -1, shownBar = -1;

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

    protected override UpdateReach UpdateReach => UpdateReach.Follows;

    protected override void Update()
    {
        var e = Expedition;
        if (e.Version != shownVersion) ShowUi();
        if (e.BarStamp != shownBar)
        {
            shownBar = e.BarStamp;
            if (sliderGo != null) sliderGo.Value = e.Bar;
        }
    }

    /// <summary>Buttons and state text; the bar starts empty and the next tick fills it again.</summary>
    public void ShowUi()
    {
        var e = Expedition;
        shownVersion = e.Version;
        shownBar = e.BarStamp;
        bool built = e.IsBuilt;
        noCreate?.SetActive(!built);
        btnCreate?.Node.SetActive(!built);
        btnTanXian?.Node.SetActive(built && !e.isTanXian);
        btnStop?.Node.SetActive(built && e.isTanXian);
        GameTexts.Show(tanxianTxt, e.isTanXian ? GameText.ExplorationRunning : GameText.ExplorationIdle);
        if (sliderGo != null) sliderGo.Value = 0.001f;
    }

    /// <summary>Builds the facility; it needs no experts and costs nothing.</summary>
    private void OnBtnCreate()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        Expedition.Build();
        ShowUi();
    }

    private void OnBtnTanXian()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        if (Expedition.Start()) ShowUi();
    }

    /// <summary>Stops exploring; an unfinished expedition brings nothing.</summary>
    public void OnBtnStop()
    {
        Expedition.Stop();
        ShowUi();
    }

    /// <summary>Hides the panel; the expeditions go on.</summary>
    public void OnBtnClose() => Node.SetActive(false);

    public void OnDispose()
    {
        OnBtnStop();
        OnBtnClose();
    }
}
