using Tessivar.Engine;

namespace Game.Layout;

/// <summary>The message dialog: a dimmer over the canvas, the message and one button.</summary>
public static class InfoPanelLayout
{
    public static GameInfoPanel Build(Node root)
    {
        var node = Ui.Node(root, "GameInfoPanel", 0, 0, UiTheme.Canvas.X, UiTheme.Canvas.Y);
        // The dimmer covers the canvas so nothing beneath takes a press while the dialog is up.
        node.AddComponent<Image>().Color = UiTheme.Dim;
        var panel = new GameInfoPanel();
        Ui.Panel(node, "bg", 50, 330, 440, 300, UiTheme.Panel).Outline = UiTheme.PanelEdge;
        Ui.Text(node, "title", 50, 345, 440, 40, "提示", UiTheme.TextTitle, color: UiTheme.TextMuted);
        var txt = Ui.Text(node, "txt", 80, 395, 380, 130, "", UiTheme.TextBody);
        txt.Wrap = true;
        panel.txt = txt;
        panel.btnClose = Ui.Button(node, "btnClose", 170, 540, 200, 64, "确定");
        panel.btnClose.IsCancel = true;
        panel.btnClose.IsDefault = true;
        node.AddComponent(panel);
        node.SetActive(false);
        return panel;
    }
}
