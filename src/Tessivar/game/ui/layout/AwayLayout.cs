using Game.Art;
using Tessivar.Engine;

namespace Game.Layout;

/// <summary>
/// The away notice: a dialog over the dimmed canvas with a clock, how long the player was away,
/// a line about the enemy, what came in two to a row (each a tile with its icon, its name and its
/// change, made from one template as many as a notice needs), and the button that takes it down.
/// The card grows with the rows it shows.
/// </summary>
public static class AwayLayout
{
    private const float X = 40, W = 460, EntryW = 196, EntryH = 56, Gap = 8, Top = 190;

    public static GameAwayPanel Build(Node root)
    {
        var (node, card) = Ui.DimmedCard(root, "GameAwayPanel", X, 200, W, 400, UiTheme.Good);
        var c = card.Node;
        Ui.Icon(c, "icon", 24, 20, 52, MenuIcons.Away);
        Ui.Text(c, "title", 90, 20, 340, 52, GameText.AwayTitle, UiTheme.TextTitle, TextAlign.Left);
        var panel = new GameAwayPanel
        {
            card = c,
            awayTxt = Ui.Text(c, "awayTxt", 30, 86, 400, 36, "", UiTheme.TextBody, TextAlign.Left),
            baseHeight = Top + 112,
            firstEntry = new System.Numerics.Vector2(30, Top),
            entryStep = new System.Numerics.Vector2(EntryW + Gap, EntryH + Gap),
        };
        panel.noteTxt = Ui.Text(c, "noteTxt", 30, 124, 400, 60, "", UiTheme.TextSmall, TextAlign.Left, UiTheme.Waiting);
        panel.noteTxt.Wrap = true;
        panel.noneTxt = Ui.Text(c, "noneTxt", 30, Top, 400, EntryH, GameText.AwayNothingCameIn, UiTheme.TextSmall, color: UiTheme.TextMuted);

        var tile = Ui.Panel(c, "entry", 30, Top, EntryW, EntryH, UiTheme.Track, 8);
        tile.BlocksInput = false;
        var entry = tile.Node.AddComponent<GameAwayEntry>();
        entry.icon = Ui.Icon(tile.Node, "icon", 8, 10, 36, GameIcons.Unknown);
        entry.nameTxt = Ui.Text(tile.Node, "nameTxt", 52, 4, EntryW - 58, 24, "", UiTheme.TextCaption, TextAlign.Left, UiTheme.TextMuted);
        entry.valTxt = Ui.Text(tile.Node, "valTxt", 52, 26, EntryW - 58, 28, "", UiTheme.TextSmall, TextAlign.Left);
        tile.Node.SetActive(false);
        panel.entryTemplate = tile.Node;

        panel.btnOk = Ui.Default(Ui.Button(c, "btnOk", 130, 300, 200, 64, GameText.AwayOk));
        panel.btnOk.IsCancel = true;
        node.AddComponent(panel);
        node.SetActive(false);
        return panel;
    }
}
