using Tessivar.Engine;

namespace Game;

public partial class GameLogicManager
{
    public GameBattleUiPanel? battleUiPanel;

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
}
