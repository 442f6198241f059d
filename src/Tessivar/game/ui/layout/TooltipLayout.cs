using Tessivar.Engine;

namespace Game.Layout;

/// <summary>
/// The scene's one tooltip: a dark card with an accent edge, the title in gold and the lines beneath,
/// drawn above everything while it shows. Nothing in it takes a press.
/// </summary>
public static class TooltipLayout
{
    public const string Name = "Tooltip";

    public static Tooltip Build(Scene scene)
    {
        var node = Ui.Node(scene.Root, Name, 0, 0, 0, 0);
        var background = node.AddComponent<Image>();
        background.Color = Rgba.Hex(0x223149, 245);
        background.Outline = UiTheme.Accent;
        background.CornerRadius = 8;
        background.BlocksInput = false;

        var tooltip = new Tooltip
        {
            background = background,
            labels = new Label[Tooltip.MaxLines],
            TitleSize = UiTheme.TextSmall,
            LineSize = 18,
            TitleColor = UiTheme.Gold,
            LineColor = UiTheme.Text,
        };
        for (int i = 0; i < Tooltip.MaxLines; i++)
            tooltip.labels[i] = Ui.Text(node, "line" + i, 0, 0, 0, 0, "", 18, TextAlign.Left);
        node.AddComponent(tooltip);
        node.SetActive(false);
        scene.Tooltip = tooltip;
        return tooltip;
    }
}
