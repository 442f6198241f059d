using Tessivar.Engine;

namespace Game.Layout;

/// <summary>The message dialog: a dimmer over the canvas, the message and one button.</summary>
public static class InfoPanelLayout
{
    public static GameInfoPanel Build(Node root)
    {
        var (node, txt) = Ui.Dialog(root, "GameInfoPanel", 50, 330, 440, 300, GameText.InfoTitle, UiTheme.TextMuted, UiTheme.PanelEdge, 130);
        var panel = new GameInfoPanel { txt = txt };
        panel.btnClose = Ui.Default(Ui.Button(node, "btnClose", 170, 540, 200, 64, GameText.InfoOk));
        panel.btnClose.IsCancel = true;
        node.AddComponent(panel);
        node.SetActive(false);
        return panel;
    }
}
