using Tessivar.Engine;

namespace Game.Layout;

/// <summary>
/// The result dialog: the outcome at a glance in a coloured headline, the message beneath, and
/// the ways on. Continue and the rewarded video share a place: a defeat offers one or the other.
/// </summary>
public static class BattleResultLayout
{
    private const float CardW = UiTheme.CardWidth, CardH = 470;
    private const float ButtonW = 300, ButtonH = 68, ButtonX = (CardW - ButtonW) / 2;

    public static GameBattleResultPanel Build(Node root)
    {
        // The dimmer keeps presses from the screens beneath while the outcome is decided.
        var (node, card) = Ui.DimmedCard(root, "GameBattleResultPanel", UiTheme.CardX, 245, CardW, CardH, UiTheme.PanelEdge);
        var c = card.Node;

        var msg = Ui.Text(c, "msg", 30, 146, CardW - 60, 92, "", UiTheme.TextBody);
        msg.Wrap = true;
        var gain = Ui.Text(c, "gainTxt", 30, 238, CardW - 60, 36, "", UiTheme.TextBody, color: UiTheme.Gold);
        gain.Node.SetActive(false);
        var panel = new GameBattleResultPanel
        {
            winGo = Headline(c, "winGo", GameText.ResultWon, GameText.ResultWonLine, UiTheme.Good),
            lostGo = Headline(c, "lostGo", GameText.ResultLost, GameText.ResultLostLine, UiTheme.Danger),
            msg = msg,
            gainTxt = gain,
            // The way on is the default, never the restart; a key starts neither the video nor the restart in a run of keys.
            btnJiXu = Ui.Default(Ui.Button(c, "btnJiXu", ButtonX, 284, ButtonW, ButtonH, GameText.ResultContinue, UiTheme.Good, UiTheme.TextTitle)),
            btnAd = Ui.Default(Ui.Button(c, "btnAd", ButtonX, 284, ButtonW, ButtonH, GameText.ResultWatchToContinue, UiTheme.AccentWarm, UiTheme.TextTitle)),
            btnRestart = Ui.Button(c, "btnRestart", ButtonX, 370, ButtonW, ButtonH, GameText.ResultRestart, UiTheme.Close, UiTheme.TextTitle),
        };
        panel.btnAd.Deliberate = panel.btnRestart.Deliberate = true;
        node.AddComponent(panel);
        node.SetActive(false);
        return panel;
    }

    private static Node Headline(Node card, string name, GameText headline, GameText line, Rgba color)
    {
        var band = Ui.Panel(card, name, 0, 0, CardW, 134, color.WithAlpha(48));
        band.Outline = color;
        Ui.Text(band.Node, "txt", 0, 12, CardW, 74, headline, UiTheme.TextDisplay, color: color);
        Ui.Text(band.Node, "line", 0, 86, CardW, 36, line, UiTheme.TextBody, color: UiTheme.TextMuted);
        band.Node.SetActive(false);
        return band.Node;
    }
}
