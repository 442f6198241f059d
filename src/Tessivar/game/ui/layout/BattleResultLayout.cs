using Tessivar.Engine;

namespace Game.Layout;

/// <summary>The result dialog: the outcome and the ways on.</summary>
public static class BattleResultLayout
{
    public static GameBattleResultPanel Build(Node root)
    {
        var node = Ui.Node(root, "GameBattleResultPanel", 0, 0, UiTheme.Canvas.X, UiTheme.Canvas.Y);
        node.AddComponent<Image>().Color = UiTheme.Dim;
        var panel = new GameBattleResultPanel();
        // The outcome's widgets come with the result dialog.
        node.AddComponent(panel);
        node.SetActive(false);
        return panel;
    }
}
