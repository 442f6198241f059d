using Tessivar.Engine;

namespace Game;

/// <summary>The result dialog after a battle: continue, a rewarded video, or a restart.</summary>
public class GameBattleResultPanel : Component
{
    public Label? msg;
    public Button? btnAd;
    public Button? btnJiXu;
    public Button? btnRestart;

    protected override void OnEnable()
    {
        Node.SetAsLastSibling();
    }

    /// <summary>The outcome's message, reward or defeat music, and which buttons show.</summary>
    public void ShowResult(bool isWin)
    {
        // The outcome comes with the result dialog.
    }
}
