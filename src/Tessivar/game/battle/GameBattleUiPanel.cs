using Tessivar.Engine;

namespace Game;

/// <summary>The battle screen: the enemy's approach, then the automatic battle.</summary>
public class GameBattleUiPanel : Component
{
    public static GameBattleUiPanel? Instance;

    public Button? btnClose;

    // The screens hidden when this one opens, so the battle has the whole canvas.
    public GameChengZhenPanel? chengzhenPanel;
    public GameJunShiJiDiPanel? junshijidiPanel;
    public GameInfoPanel? infoPanel;
    public GameTanXianPanel? tanxianPanel;
    public GameDianNengPanel? diannengPanel;
    public GameGuangNengPanel? guangnengPanel;
    public GameCiNengPanel? cinengPanel;
    public GameHeNengPanel? henengPanel;
    public GameShengWuPanel? shengwuPanel;
    public GameChaoZhiNengPanel? chaozhinengPanel;

    protected override void Awake()
    {
        btnClose?.Bind(OnBtnClose);
    }

    protected override void OnEnable()
    {
        Instance ??= this;
        Node.SetAsLastSibling();
    }

    protected override void OnDisable()
    {
        // A closed screen takes no countdown updates; opening it again registers it again.
        GameBattleModel.Instance.ClearWarningFunc();
    }

    /// <summary>The screen closes only while the enemy is still on its way.</summary>
    private void OnBtnClose()
    {
        if (GameBattleModel.Instance.GetLastTime() > 0) Node.SetActive(false);
    }
}
