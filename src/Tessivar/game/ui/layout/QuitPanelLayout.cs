using Tessivar.Engine;

namespace Game.Layout;

/// <summary>The dialog of a quit with unsaved progress: a dimmer, the message, and "try again" beside "quit anyway".</summary>
public static class QuitPanelLayout
{
    public static GameQuitPanel Build(Node root)
    {
        var node = Ui.Node(root, "GameQuitPanel", 0, 0, UiTheme.Canvas.X, UiTheme.Canvas.Y);
        node.AddComponent<Image>().Color = UiTheme.Dim;
        var panel = new GameQuitPanel();
        Ui.Panel(node, "bg", 40, 260, 460, 440, UiTheme.Panel).Outline = UiTheme.Danger;
        Ui.Text(node, "title", 40, 275, 460, 40, "进度尚未保存", UiTheme.TextTitle, color: UiTheme.Waiting);
        var txt = Ui.Text(node, "txt", 70, 325, 400, 270, "", UiTheme.TextBody);
        txt.Wrap = true;
        panel.txt = txt;
        panel.btnRetry = Ui.Button(node, "btnRetry", 70, 610, 190, 64, "重试");
        panel.btnQuit = Ui.Button(node, "btnQuit", 280, 610, 190, 64, "仍然退出", UiTheme.Danger);
        node.AddComponent(panel);
        node.SetActive(false);
        return panel;
    }
}
