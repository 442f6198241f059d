using System.Globalization;
using Game.Art;
using Game.Config;
using Game.Layout;
using Tessivar.Engine;

namespace Game;

/// <summary>One facility entry of the main screen: its name, its level or why it cannot be used; a press opens its panel.</summary>
public class GameMainBasicUiItem : Component
{
    public Label? txt;
    public Label? lv;
    public Button? btnClick;
    public Node? maskGo;
    public JunShiJiDiBianHao jianzhubianhao;
    public GameBasicDataConfigItem? cfg;
    public bool kejiActive;

    // The entry's look: its picture, the unlock level on the mask and the outline of a facility not yet built.
    public VectorImage? icon;
    public Label? maskTxt;
    public Node? weiXiuJianGo;

    protected override void Awake()
    {
        btnClick?.Bind(OnBtnClick);
    }

    public void SetData(GameBasicDataConfigItem _cfg)
    {
        cfg = _cfg;
        jianzhubianhao = (JunShiJiDiBianHao)_cfg.jianzhuId;
        ShowName();
        // The digits 1 to 9 open the nine entries, in the order of their numbers.
        if (btnClick != null && jianzhubianhao is >= JunShiJiDiBianHao.ChengZhen and <= JunShiJiDiBianHao.HeNeng)
            btnClick.Shortcut = Key.D1 + ((int)jianzhubianhao - 1);
        if (icon != null) icon.Shapes = GameIcons.Facility(jianzhubianhao);
        ShowMsg();
    }

    public void UpdateMsg()
    {
        if (namedIn != GameTexts.Language) ShowName();
        ShowMsg();
    }

    // The name and the unlock level, in the language they were last written in.
    private GameLanguage? namedIn;

    // The facility table's name in the rules' own language, the facility's own elsewhere.
    private void ShowName()
    {
        if (cfg == null) return;
        namedIn = GameTexts.Language;
        if (txt != null) txt.Text = GameFacilities.NameOf(cfg);
        if (maskTxt != null) maskTxt.Text = GameTexts.Format(GameText.UnlocksAt, GameUtils.UnlockLevel(jianzhubianhao));
    }

    // What the entry was last set for: a facility levels up by itself, and the one it waits for is built
    // on another panel, with no one to call UpdateMsg.
    private (bool, bool, int, bool) shown = (false, false, -1, false);

    protected override UpdateReach UpdateReach => UpdateReach.Follows;

    protected override void Update()
    {
        if (cfg != null && State() != shown) ShowMsg();
    }

    private (bool Reached, bool Built, int Level, bool Ready) State()
    {
        var (reached, built, level) = GameUtils.JunShiJiDiActiveLevel(jianzhubianhao);
        return (reached, built, level, GameUtils.CheckJianZhu(jianzhubianhao).ok);
    }

    private void ShowMsg()
    {
        var (reached, built, level, ready) = shown = State();
        kejiActive = reached;
        // A locked entry ignores presses, so it does not answer the pointer either.
        if (btnClick != null) btnClick.ShowsHover = reached;
        if (lv != null)
        {
            if (reached && built)
            {
                lv.Text = GameTexts.Format(GameText.LevelN, level);
                lv.Color = UiTheme.Good;
            }
            else if (reached && ready)
            {
                GameTexts.Show(lv, GameText.NotBuilt);
                lv.Color = UiTheme.Waiting;
            }
            else if (reached)
            {
                // Not buildable yet: what it waits for, without the look of a card to build.
                lv.Text = GameFacilities.Get(jianzhubianhao)?.prerequisiteHint ?? "";
                lv.Color = UiTheme.TextMuted;
            }
            else
            {
                GameTexts.Show(lv, GameText.TechNotReached);
                // Under the locked card's shade: the plain text colour, which the shade mutes enough.
                lv.Color = UiTheme.Text;
            }
        }
        if (reached && built)
        {
            var gauge = GameFacilities.Get(jianzhubianhao)?.gauge ?? ZiYuanBianHao.None;
            if (gauge != ZiYuanBianHao.None) GameMainUiPanel.Instance?.ShowZiYuanView(gauge, true);
        }
        maskGo?.SetActive(!reached);
        weiXiuJianGo?.SetActive(reached && !built && ready);
    }

    private void OnBtnClick()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        if (!kejiActive) return;
        GameMainUiPanel.Instance?.ShowLogicPanel(jianzhubianhao);
    }
}
