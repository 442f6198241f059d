/*
 * Builds the reminder dialog under the given root and returns its panel, hidden until something
 * activates its node. Build draws the texts, a hand-made tick box and three buttons, then hands
 * the live widgets and the settings manager to GameCloseReminderPanel. The Tick shapes are only
 * the drawing inside the box.
 */
using Game.Art;
using Tessivar.Engine;

namespace Game.Layout;

/// <summary>
/// The reminder before closing: a dialog over the dimmed canvas with what closing clears, "不再提示",
/// keeping the run and closing (the first answer, across the card), closing all the same and going on.
/// </summary>
public static class CloseReminderLayout
{
    public static string Title => GameTexts.Get(GameText.CloseReminderTitle);

    public static GameCloseReminderPanel Build(Node root, GameSettingsManager manager)
    {
        var (node, card) = Ui.DimmedCard(root, "GameCloseReminderPanel", 40, 230, 460, 500, UiTheme.Waiting);
        var c = card.Node;
        Ui.Icon(c, "icon", 24, 20, 52, MenuIcons.Closing);
        Ui.Text(c, "title", 90, 20, 340, 52, GameText.CloseReminderTitle, UiTheme.TextTitle, TextAlign.Left);
        var msg = Ui.Text(c, "msg", 30, 90, 400, 170, GameText.CloseReminderMessage, UiTheme.TextBody, TextAlign.Left);
        msg.Wrap = true;

        // The whole 220 by 44 strip is the button, so the caption can be pressed as well as the
        // box.
        var tickBox = Ui.Node(c, "btnNoMore", 30, 268, 220, 44);
        var tickButton = tickBox.AddComponent<Button>();
        tickButton.Color = UiTheme.Panel;
        var box = Ui.Panel(tickBox, "box", 0, 8, 28, 28, UiTheme.Track, 5);
        box.Outline = UiTheme.Steel;
        // Lets a press on the box through to the button on the strip beneath it.
        box.BlocksInput = false;
        var tick = Ui.Icon(box.Node, "tick", 2, 2, 24, Tick);
        Ui.Text(tickBox, "txt", 40, 0, 180, 44, GameText.CloseReminderNoMore, UiTheme.TextBody, TextAlign.Left, UiTheme.TextMuted);

        var panel = new GameCloseReminderPanel
        {
            manager = manager,
            btnNoMore = tickButton,
            noMoreTick = tick.Node,
            btnKeep = Ui.Button(c, "btnKeep", 30, 328, 400, 64, GameText.CloseReminderKeep, UiTheme.Good),
            btnQuit = Ui.Button(c, "btnQuit", 30, 408, 190, 64, GameText.CloseReminderQuit, UiTheme.Danger),
            btnStay = Ui.Default(Ui.Button(c, "btnStay", 240, 408, 190, 64, GameText.CloseReminderStay)),
        };
        // Going on is both the default and the cancel answer, so neither of these two roles falls
        // to a button that closes the game.
        panel.btnStay.IsCancel = true;
        node.AddComponent(panel);
        node.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Points are fractions of the icon's side: at 24 units the strokes meet at about (10, 20).
    /// Both lines share that point, (0.42, 0.82); move it in both or the tick breaks apart.
    /// </summary>
    private static readonly Shape[] Tick =
    {
        Shape.Line(0.15f, 0.55f, 0.42f, 0.82f, 0.16f, Rgba.Hex(0x5DBB63)),
        Shape.Line(0.42f, 0.82f, 0.88f, 0.18f, 0.16f, Rgba.Hex(0x5DBB63)),
    };
}
