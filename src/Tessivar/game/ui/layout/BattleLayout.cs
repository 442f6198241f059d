using Tessivar.Engine;

namespace Game.Layout;

/// <summary>The battle screen: the two sides facing each other, their totals and the counter-attack.</summary>
public static class BattleLayout
{
    public static GameBattleUiPanel Build(Node root)
    {
        var node = Ui.Node(root, "GameBattleUiPanel", 0, 0, UiTheme.Canvas.X, UiTheme.Canvas.Y);
        node.AddComponent<Image>().Color = UiTheme.Background;
        var panel = new GameBattleUiPanel
        {
            btnClose = Ui.CloseButton(node, "btnClose", UiTheme.Canvas.X - 70, 14),
        };
        // The battle field comes with the battle screen.
        node.AddComponent(panel);
        node.SetActive(false);
        return panel;
    }
}
