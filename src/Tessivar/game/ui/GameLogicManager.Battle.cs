using Tessivar.Engine;

namespace Game;

public partial class GameLogicManager
{
    public GameBattleUiPanel? battleUiPanel;
    public GameBattleResultPanel? battleResultPanel;

    /// <summary>Opens the battle screen unless it is already open.</summary>
    public void ShowBattleUi()
    {
        if (battleUiPanel == null)
        {
            Log.Error("no battle screen to open");
            return;
        }
        if (!battleUiPanel.Node.ActiveSelf) battleUiPanel.Node.SetActive(true);
    }

    /// <summary>Shows the result dialog with the outcome, then hides the battle screen.</summary>
    public void ShowBattleResult(bool isWin)
    {
        GameBattleModel.Instance.SetBattleResult(isWin);
        if (battleResultPanel == null) Log.Error("no result dialog to show");
        else
        {
            battleResultPanel.Node.SetActive(true);
            battleResultPanel.ShowResult(isWin);
        }
        battleUiPanel?.Node.SetActive(false);
    }
}
