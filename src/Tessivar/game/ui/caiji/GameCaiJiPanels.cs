using Tessivar.Engine;

namespace Game;

/// <summary>The shape the six energy and research facility panels share.</summary>
public abstract class GameCaiJiPanelBase : Component
{
    public Button? btnClose;

    protected override void Awake()
    {
        btnClose?.Bind(OnBtnClose);
    }

    protected override void OnEnable()
    {
        Node.SetAsLastSibling();
    }

    /// <summary>Stops the cycle and discards its progress.</summary>
    public virtual void OnBtnStop()
    {
        // Collecting comes with the facility panels.
    }

    public void OnBtnClose() => Node.SetActive(false);
}

public class GameDianNengPanel : GameCaiJiPanelBase { }
public class GameGuangNengPanel : GameCaiJiPanelBase { }
public class GameCiNengPanel : GameCaiJiPanelBase { }
public class GameHeNengPanel : GameCaiJiPanelBase { }
public class GameShengWuPanel : GameCaiJiPanelBase { }
public class GameChaoZhiNengPanel : GameCaiJiPanelBase { }
