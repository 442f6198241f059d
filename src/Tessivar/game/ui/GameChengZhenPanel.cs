using System.Globalization;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// The city panel: founding the city, allocating talent, development and acceleration. Once it has
/// been shown it is registered (<see cref="Instance"/>) and follows the session's change notice,
/// also while hidden; the rules of development and the acceleration live in their models.
/// </summary>
public class GameChengZhenPanel : Component
{
    /// <summary>The one registered in this run (see <see cref="GameSession"/>); null until one registers.</summary>
    public static GameChengZhenPanel? Instance
    {
        get => GameSession.Current.Registered<GameChengZhenPanel>();
        set => GameSession.Current.Register(value);
    }

    public Label? totalTxt;
    public Label? shuxueTxt;
    public Label? shuxueVal;
    public Label? wuliTxt;
    public Label? wuliVal;
    public Label? shengwuTxt;
    public Label? shengwuVal;
    public Label? nengliangTxt;
    public Label? nengliangVal;
    public Label? lastNoPenPeiTxt;
    public Node? noCreateMask;
    public Button? btnFenPeiShuXue;
    public Button? btnFenPeiWuLi;
    public Button? btnFenPeiShengWu;
    public Button? btnFenPeiNengLiang;
    public Button? btnCreate;
    public Button? btnClose;
    public Button? btnFaZhan;
    public Button? btnAd;
    public Button? btnFast;
    public Label? jiasuTxt;
    public Label? lastJiaSuNum;
    public Label? kejifazhanTxt;
    public Slider? sliderGo;

    private static GameAcceleration Acceleration => GameSession.Current.Play.Acceleration;

    /// <summary>The acceleration's countdown timer (<see cref="GameAcceleration"/>); 0 = none.</summary>
    public uint caijiTimer => Acceleration.caijiTimer;

    /// <summary>Seconds of acceleration left.</summary>
    public int jiasuTime => Acceleration.jiasuTime;

    private static string NoKeJi => GameTexts.Get(GameText.CityNoTech);

    protected override void Awake()
    {
        btnClose?.Bind(OnBtnClose);
        btnCreate?.Bind(OnBtnCreate);
        btnFenPeiShuXue?.Bind(OnBtnFenPeiShuXue);
        btnFenPeiWuLi?.Bind(OnBtnFenPeiWuLi);
        btnFenPeiShengWu?.Bind(OnBtnFenPeiShengWu);
        btnFenPeiNengLiang?.Bind(OnBtnFenPeiNengLiang);
        btnFaZhan?.Bind(OnBtnFaZhan);
        btnAd?.Bind(OnBtnAd);
        btnFast?.Bind(OnBtnFast);
    }

    protected override void OnEnable()
    {
        Node.SetAsLastSibling();
        // Registered when first shown and kept while hidden, so development keeps the panel current.
        if (Instance == null)
        {
            Instance = this;
            GameSession.Current.Changed += OnGameChanged;
        }
        ShowUi();
    }

    private void OnGameChanged(GameChange what, int amount)
    {
        if ((what & GameChange.City) != 0) ShowUi();
        if ((what & GameChange.Development) != 0) ShowSlider();
        if ((what & GameChange.Acceleration) != 0) ShowAdMsg();
        if ((what & GameChange.Cleared) != 0) ShowAdMsg();
        if ((what & GameChange.Language) != 0) ShowUi();
    }

    /// <summary>Redraws the panel from the models.</summary>
    public void ShowUi()
    {
        var kx = GameBasicKeXueDataModel.Instance;
        int c = kx.GetChengZhenLv();
        if (GameConst.IsStartKeJi)
        {
            SetText(kejifazhanTxt, GameTexts.Get(GameText.CityDeveloping));
        }
        else
        {
            SetSlider(0.001f);
            SetText(kejifazhanTxt, GameTexts.Get(GameText.CityNotDeveloping));
        }
        noCreateMask?.SetActive(c <= 0);
        ShowBtns();

        if (c <= 0)
        {
            SetText(totalTxt, "0");
            SetText(shuxueTxt, "0");
            SetText(shuxueVal, "0");
            SetText(wuliTxt, "0");
            SetText(wuliVal, "0");
            SetText(shengwuVal, "0");
            SetText(nengliangVal, "0");
            SetText(shengwuTxt, NoKeJi);
            SetText(nengliangTxt, NoKeJi);
            SetSlider(0.001f);
            SetText(lastNoPenPeiTxt, "");
            return;
        }

        int wenming = GamePlayerDataModel.Instance.GetPlayerWenMingLevel();
        SetText(totalTxt, GameUtils.GetNumFormat(kx.GetTotalPeople()));
        SetText(shuxueTxt, GameUtils.GetNumFormat(kx.GetShuXuePeople()));
        SetText(wuliTxt, GameUtils.GetNumFormat(kx.GetWuLiPeople()));
        SetText(shengwuTxt, wenming < GameConst.activeJiYin ? NoKeJi : GameUtils.GetNumFormat(kx.GetShengWuPeople()));
        SetText(nengliangTxt, wenming < GameConst.activeNengLiangLv ? NoKeJi : GameUtils.GetNumFormat(kx.GetNengLiangPeople()));
        SetText(shuxueVal, GameUtils.GetNumFormat(kx.GetShuXueVal()));
        SetText(wuliVal, GameUtils.GetNumFormat(kx.GetWuLiVal()));
        SetText(shengwuVal, GameUtils.GetNumFormat(kx.GetShengWuVal()));
        SetText(nengliangVal, GameUtils.GetNumFormat(kx.GetNengLiangVal()));
        SetText(lastNoPenPeiTxt, GameTexts.Format(GameText.CityTalentLeft, kx.GetLastZiYuan()));
    }

    /// <summary>The slider follows the development of the current level.</summary>
    public void ShowSlider() => SetSlider(GameSession.Current.Play.Development.Progress);

    // The allocation buttons open by city level: energy from 10, biology from 13.
    private void ShowBtns()
    {
        var kx = GameBasicKeXueDataModel.Instance;
        int c = kx.GetChengZhenLv();
        int p = kx.GetLastZiYuan();
        btnCreate?.Node.SetActive(c <= 0);
        btnFaZhan?.Node.SetActive(c > 0 && !GameConst.IsStartKeJi);
        btnFenPeiShuXue?.Node.SetActive(c > 0 && p > 0);
        btnFenPeiWuLi?.Node.SetActive(c > 0 && p > 0);
        btnFenPeiNengLiang?.Node.SetActive(c > 9 && p > 0);
        btnFenPeiShengWu?.Node.SetActive(c > 12 && p > 0);
        ShowAdMsg();
    }

    // Acceleration is offered only while development runs, and not while one runs.
    private void ShowAdMsg()
    {
        int n = GameBattleModel.Instance.GetJiaSuNum();
        int left = jiasuTime;
        btnAd?.Node.SetActive(GameConst.IsStartKeJi && n <= 0 && left <= 0);
        btnFast?.Node.SetActive(GameConst.IsStartKeJi && n > 0 && left <= 0);
        SetText(jiasuTxt, left > 0 ? GameTexts.Format(GameText.CityBoosting, left) : "");
        SetText(lastJiaSuNum, GameTexts.Format(GameText.CityBoostsLeft, n));
    }

    /// <summary>Founds the city: level 1, a pool of 6 and a talent total, saved together.</summary>
    private void OnBtnCreate()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        // SetChengZhenLv then InitChengZhenData, in one write.
        GameBasicKeXueDataModel.Instance.CreateChengZhen();
    }

    private void OnBtnFenPeiShuXue()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        GameBasicKeXueDataModel.Instance.OnFenPeiShuXue();
        ShowUi();
    }

    private void OnBtnFenPeiWuLi()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        GameBasicKeXueDataModel.Instance.OnFenPeiWuLi();
        ShowUi();
    }

    private void OnBtnFenPeiShengWu()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        GameBasicKeXueDataModel.Instance.OnFenPeiShengWu();
        ShowUi();
    }

    private void OnBtnFenPeiNengLiang()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        GameBasicKeXueDataModel.Instance.OnFenPeiNengLiang();
        ShowUi();
    }

    /// <summary>Starts development; it needs a point in mathematics or physics.</summary>
    private void OnBtnFaZhan()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        var kx = GameBasicKeXueDataModel.Instance;
        if (kx.GetShuXueVal() == 0 && kx.GetWuLiVal() == 0)
        {
            GameLogicManager.Instance?.ShowInfo(GameTexts.Get(GameText.CityAssignFirst));
            return;
        }
        kx.StartKeJi();
        ShowUi();
    }

    /// <summary>A rewarded video; the reward is six accelerations.</summary>
    private void OnBtnAd() => AdSdkManager.Instance?.PlayRewardAd(OnBtnAdComp);

    private void OnBtnAdComp()
    {
        GameBattleModel.Instance.ResetJiaSuNum();
        ShowAdMsg();
    }

    /// <summary>Uses one acceleration: resources come twice as fast for 20 seconds.</summary>
    private void OnBtnFast()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        // One at a time (the model refuses a second); the countdown is the model's, once a second.
        Acceleration.Use();
    }

    /// <summary>Ends a running acceleration: timer gone, no time left, production back to normal speed.</summary>
    public void StopJiaSuTime()
    {
        Acceleration.Stop();
        ShowAdMsg();
    }

    public void StopJiaSu() => StopJiaSuTime();

    public void OnDispose() => StopJiaSuTime();

    /// <summary>Hides the panel; development and a running acceleration go on.</summary>
    private void OnBtnClose() => Node.SetActive(false);

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    private void SetSlider(float value)
    {
        if (sliderGo != null) sliderGo.Value = value;
    }
}
