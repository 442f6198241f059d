using Tessivar.Engine;

namespace Game.Layout;

/// <summary>The dialog of a quit with unsaved progress: a dimmer, the message, and "try again" beside "quit anyway".</summary>
public static class QuitPanelLayout
{
    public static GameQuitPanel Build(Node root)
    {
        var (node, txt) = Ui.Dialog(root, "GameQuitPanel", 40, 260, 460, 440, GameText.QuitTitle, UiTheme.Waiting, UiTheme.Danger, 270);
        var panel = new GameQuitPanel { txt = txt };
        panel.btnRetry = Ui.Default(Ui.Button(node, "btnRetry", 70, 610, 190, 64, GameText.QuitRetry));
        panel.btnQuit = Ui.Button(node, "btnQuit", 280, 610, 190, 64, GameText.QuitAnyway, UiTheme.Danger);
        node.AddComponent(panel);
        node.SetActive(false);
        return panel;
    }
}
