/*
 * Builds the exploration panel under the given root and returns it hidden. Ui.Frame supplies the
 * dimmer, card and close button from the facility's row; the widgets then go on the card in card
 * coordinates, and those that change later are kept in the panel's fields. Siblings added later
 * lie on top, so the order of the calls matters.
 */
using Tessivar.Engine;

namespace Game.Layout;

/// <summary>The exploration panel: the state of the expeditions, the bar of the current one, start and stop.</summary>
public static class TanXianLayout
{
    /// <summary>
    /// Card y where the current expedition's area starts; the bar, the buttons and the overlay are
    /// all placed from it.
    /// </summary>
    private const float WorkTop = 362;

    public static GameTanXianPanel Build(Node root)
    {
        var row = GameFacilities.Of(JunShiJiDiBianHao.TanXian);
        var frame = Ui.Frame(root, row.panel, row.titleKey, row.icon, top: 180, height: 600);
        var card = frame.Card;
        var panel = new GameTanXianPanel { btnClose = frame.Close };
        const float w = UiTheme.CardWidth;

        Ui.Text(card, "hint", 24, 78, w - 48, 30, GameText.ExplorationHint, UiTheme.TextSmall, color: UiTheme.TextMuted);
        Ui.Icon(card, "figure", (w - 120) / 2, 116, 120, row.icon);
        var state = Ui.Panel(card, "stateBox", 24, 250, w - 48, 96, UiTheme.Background).Node;
        Ui.Text(state, "caption", 0, 8, w - 48, 30, GameText.ExplorationTeam, UiTheme.TextSmall, color: UiTheme.TextMuted);
        panel.tanxianTxt = Ui.Text(state, "tanxianTxt", 0, 40, w - 48, 48, "", UiTheme.TextTitle, color: UiTheme.Gold);

        Ui.Text(card, "sliderTxt", 24, WorkTop + 4, 240, 32, GameText.ExplorationThis, UiTheme.TextSmall, TextAlign.Left, UiTheme.TextMuted);
        panel.sliderGo = Ui.Slider(card, "sliderGo", 24, WorkTop + 48, w - 48, 22);
        panel.btnTanXian = Ui.Button(card, "btnTanXian", (w - 240) / 2, WorkTop + 96, 240, 68, GameText.ExplorationStart, UiTheme.Good);
        // Shares the start button's exact rectangle, so only one of the two can be shown usefully
        // at a time.
        panel.btnStop = Ui.Button(card, "btnStop", (w - 240) / 2, WorkTop + 96, 240, 68, GameText.ExplorationStop, UiTheme.Danger);

        // The 600 repeats the frame's height: the overlay runs from 354 to 588, leaving 12 below
        // it. Its hint ends at 443, clear of the build button at 458.
        panel.noCreate = Ui.NotBuilt(card, "noCreate", 12, WorkTop - 8, w - 24, 600 - WorkTop - 4, GameText.ExplorationNotBuilt);
        panel.btnCreate = Ui.Default(Ui.Button(card, "btnCreate", (w - 240) / 2, WorkTop + 96, 240, 68, GameText.Build, UiTheme.Good));

        frame.Root.AddComponent(panel);
        frame.Root.SetActive(false);
        return panel;
    }
}
