using System.Globalization;
using Tessivar.Engine;

namespace Game.Layout;

/// <summary>
/// The six energy and research facility panels: one design, with each facility's name, icon and
/// captions. An energy panel shows its level beside its stock; a research panel's figure is its level.
/// </summary>
public static class CaiJiPanelLayout
{
    // Top of the working area (bar and buttons) that the not-built overlay covers.
    private const float WorkTop = 362;

    public static T Build<T>(Node root, JunShiJiDiBianHao facility) where T : GameCaiJiPanelBase, new()
    {
        var row = GameFacilities.Of(facility);
        var frame = Ui.Frame(root, row.panel, row.titleKey, row.icon, top: 180, height: 600);
        var card = frame.Card;
        var panel = new T { btnClose = frame.Close };
        var data = panel.data;
        const float w = UiTheme.CardWidth;

        panel.hintTxt = Ui.Text(card, "hint", 24, 78, w - 48, 30, "", UiTheme.TextSmall, color: UiTheme.TextMuted);
        Ui.Icon(card, "figure", (w - 120) / 2, 116, 120, row.icon);

        if (data.isResearch)
        {
            panel.nengliangVal = InfoBox(card, "figureBox", 24, w - 48, row.figureKey, "nengliangVal");
        }
        else
        {
            panel.lvTxt = InfoBox(card, "levelBox", 24, 218, GameText.FacilityLevel, "lvTxt");
            panel.nengliangVal = InfoBox(card, "figureBox", 258, 218, row.figureKey, "nengliangVal");
        }

        var work = Ui.Panel(card, "workGo", w - 24 - 120, WorkTop + 4, 120, 32, UiTheme.Good, 16);
        Ui.Text(work.Node, "txt", 0, 0, 120, 32, data.isResearch ? GameText.Researching : GameText.Collecting, UiTheme.TextSmall, color: UiTheme.Background);
        panel.workGo = work.Node;
        Ui.Text(card, "sliderTxt", 24, WorkTop + 4, 240, 32, data.isResearch ? GameText.ResearchProgress : GameText.CollectRound, UiTheme.TextSmall, TextAlign.Left, UiTheme.TextMuted);
        panel.sliderGo = Ui.Slider(card, "sliderGo", 24, WorkTop + 48, w - 48, 22);

        // Start and stop share one place: exactly one of them shows once the facility stands.
        panel.btnCaiJi = Ui.Button(card, "btnCaiJi", (w - 240) / 2, WorkTop + 96, 240, 68, data.isResearch ? GameText.ResearchStart : GameText.CollectStart, UiTheme.Good);
        panel.btnStop = Ui.Button(card, "btnStop", (w - 240) / 2, WorkTop + 96, 240, 68, data.isResearch ? GameText.ResearchStop : GameText.CollectStop, UiTheme.Danger);

        panel.noCreate = Ui.NotBuilt(card, "noCreate", 12, WorkTop - 8, w - 24, 600 - WorkTop - 4, data.needKey);
        panel.btnCreate = Ui.Default(Ui.Button(card, "btnCreate", (w - 240) / 2, WorkTop + 96, 240, 68, GameText.Build, UiTheme.Good));

        frame.Root.AddComponent(panel);
        frame.Root.SetActive(false);
        return panel;
    }

    // A caption over a value, on a darker tile; returns the value's label.
    private static Label InfoBox(Node card, string name, float x, float width, GameText caption, string valueName)
    {
        var box = Ui.Panel(card, name, x, 250, width, 96, UiTheme.Background).Node;
        Ui.Text(box, "caption", 0, 8, width, 30, caption, UiTheme.TextSmall, color: UiTheme.TextMuted);
        return Ui.Text(box, valueName, 0, 40, width, 48, "0", UiTheme.TextHeadline, color: UiTheme.Gold);
    }


}
