using Tessivar.Engine;

namespace Game.Layout;

/// <summary>
/// The whole scene of a copy of the game that was refused its data folder, because another copy
/// has it: the reason, the folder, and a button to close.
/// </summary>
public static class FolderInUseLayout
{
    public static string Message => GameTexts.Get(GameText.FolderInUseMessage);

    /// <param name="language">The language of the settings in the folder, which this copy reads and nothing more.</param>
    public static Scene Build(string folder, GameLanguage language = GameLanguage.Simplified)
    {
        GameSession.Current.language = language;
        var scene = new Scene(UiTheme.Canvas);
        var root = scene.Root;
        root.AddComponent<Image>().Color = UiTheme.Background;
        var panel = new GameFolderInUsePanel();
        Ui.Panel(root, "bg", 40, 240, 460, 480, UiTheme.Panel).Outline = UiTheme.PanelEdge;
        Ui.Text(root, "title", 40, 260, 460, 44, GameText.FolderInUseTitle, UiTheme.TextTitle, color: UiTheme.Waiting);
        var txt = Ui.Text(root, "txt", 70, 320, 400, 290, Message + "\n" + folder, UiTheme.TextBody);
        txt.Wrap = true;
        panel.btnClose = Ui.Default(Ui.Button(root, "btnClose", 170, 630, 200, 64, GameText.FolderInUseQuit));
        panel.btnClose.IsCancel = true;
        root.AddComponent(panel);
        return scene;
    }
}
