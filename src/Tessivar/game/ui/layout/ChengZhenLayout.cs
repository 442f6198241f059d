/*
 * Builds the city panel as a fixed column of widgets on one framed card and returns it hidden.
 * Build makes the GameChengZhenPanel first and stores each label, bar and button in it as it is
 * created, so the panel can reach them later without a search by name. Science draws one row and
 * hands back its three live widgets, which Build assigns by tuple. Widgets that share a place rely
 * on creation order, since later ones are drawn over earlier ones.
 */
using Game.Art;
using Tessivar.Engine;

namespace Game.Layout;

/// <summary>
/// The city panel: the talent total, one row per science (experts, allocated points, the allocate
/// button), the pool, development with its bar, and the acceleration controls.
/// </summary>
public static class ChengZhenLayout
{
    private const float W = UiTheme.CardWidth;
    private const float RowTop = 166;
    /// <summary>
    /// Distance from one row's top to the next; the row itself is 8 shorter, which leaves the gap.
    /// The four rows start at 166, 226, 286 and 346, and the last ends at 398.
    /// </summary>
    private const float RowStep = 60;

    public static GameChengZhenPanel Build(Node root)
    {
        var row = GameFacilities.Of(JunShiJiDiBianHao.ChengZhen);
        var frame = Ui.Frame(root, row.panel, row.titleKey, row.icon, top: 40, height: 880);
        var card = frame.Card;
        var panel = new GameChengZhenPanel { btnClose = frame.Close };

        Ui.Text(card, "totalCaption", 24, 80, 200, 40, GameText.CityTalentTotal, UiTheme.TextBody, TextAlign.Left, UiTheme.TextMuted);
        panel.totalTxt = Ui.Text(card, "totalTxt", 224, 80, W - 248, 40, "0", UiTheme.TextTitle, TextAlign.Right, UiTheme.Gold);

        // These headings sit on the card, while the figures sit in row panels that start at x 16.
        // Science's 118 and 238 therefore land on 134 and 254, the x of the headings here; move
        // both together.
        Ui.Text(card, "headName", 24, 128, 110, 30, GameText.CityScience, UiTheme.TextSmall, TextAlign.Left, UiTheme.TextMuted);
        Ui.Text(card, "headExperts", 134, 128, 120, 30, GameText.CityExperts, UiTheme.TextSmall, color: UiTheme.TextMuted);
        Ui.Text(card, "headPoints", 254, 128, 100, 30, GameText.CityTalent, UiTheme.TextSmall, color: UiTheme.TextMuted);

        (panel.shuxueTxt, panel.shuxueVal, panel.btnFenPeiShuXue) = Science(card, "shuxue", 0, GameText.CityMathematics, JunShiJiDiBianHao.ChaoZhiNeng);
        (panel.wuliTxt, panel.wuliVal, panel.btnFenPeiWuLi) = Science(card, "wuli", 1, GameText.CityPhysics, JunShiJiDiBianHao.DianNeng);
        (panel.shengwuTxt, panel.shengwuVal, panel.btnFenPeiShengWu) = Science(card, "shengwu", 2, GameText.CityBiology, JunShiJiDiBianHao.ShengWu);
        (panel.nengliangTxt, panel.nengliangVal, panel.btnFenPeiNengLiang) = Science(card, "nengliang", 3, GameText.CityEnergy, JunShiJiDiBianHao.HeNeng);

        // Placed just after the fourth row: 166 + 4 * 60 + 10 = 416, ending at 456. All below
        // starts from the literal 470 and does not follow RowStep, so a fifth row or a larger step
        // would run into it.
        panel.lastNoPenPeiTxt = Ui.Text(card, "lastNoPenPeiTxt", 24, RowTop + 4 * RowStep + 10, W - 48, 40, "", UiTheme.TextBody, TextAlign.Left);

        Ui.Panel(card, "line1", 24, 470, W - 48, 2, UiTheme.PanelEdge, 0);
        Ui.Text(card, "kejiCaption", 24, 482, 200, 30, GameText.CityTechnology, UiTheme.TextSmall, TextAlign.Left, UiTheme.TextMuted);
        panel.kejifazhanTxt = Ui.Text(card, "kejifazhanTxt", 24, 512, W - 48, 40, "", UiTheme.TextBody, TextAlign.Left);
        panel.sliderGo = Ui.Slider(card, "sliderGo", 24, 560, W - 48, 20);
        panel.btnFaZhan = Ui.Button(card, "btnFaZhan", (W - 220) / 2, 596, 220, 64, GameText.CityDevelop, UiTheme.Good);

        Ui.Panel(card, "line2", 24, 676, W - 48, 2, UiTheme.PanelEdge, 0);
        Ui.Text(card, "jiasuCaption", 24, 688, 200, 30, GameText.CityBoost, UiTheme.TextSmall, TextAlign.Left, UiTheme.TextMuted);
        panel.lastJiaSuNum = Ui.Text(card, "lastJiaSuNum", 24, 718, W - 48, 36, "", UiTheme.TextBody, TextAlign.Left);
        panel.jiasuTxt = Ui.Text(card, "jiasuTxt", 24, 756, W - 48, 36, "", UiTheme.TextBody, TextAlign.Left, UiTheme.Waiting);
        // The video and the acceleration share one place: at most one of them shows.
        panel.btnAd = Ui.Button(card, "btnAd", (W - 260) / 2, 798, 260, 64, GameText.CityWatchForBoosts, UiTheme.AccentWarm);
        panel.btnAd.Deliberate = true; // a video: never from a key of a run
        panel.btnFast = Ui.Button(card, "btnFast", (W - 260) / 2, 798, 260, 64, GameText.CityBoostNow, UiTheme.Good);

        // Covers the card from 76 down to 12 above its foot (76 + 792 = 868) and leaves the strip
        // above 76 in view. It has to come after the widgets it hides.
        panel.noCreateMask = Ui.NotBuilt(card, "noCreateMask", 12, 76, W - 24, 880 - 76 - 12, GameText.CityNotBuilt);
        // A sibling of the mask, not its child: it must be created after the mask to be drawn over
        // it, and hiding the mask does not hide it. Its top is 76 + 396 + 4 = 476, just under the
        // mask's middle.
        panel.btnCreate = Ui.Default(Ui.Button(card, "btnCreate", (W - 240) / 2, 76 + (880 - 76 - 12) / 2 + 4, 240, 72, GameText.CityBuild, UiTheme.Good));

        frame.Root.AddComponent(panel);
        frame.Root.SetActive(false);
        return panel;
    }

    // One science's row: its name and the icon of a facility it opens, experts, points, allocate button.
    private static (Label experts, Label points, Button allocate) Science(Node card, string name, int index, GameText title, JunShiJiDiBianHao opens)
    {
        // The index alone sets the height, so each call needs its own, from 0 without gaps. The
        // button has the same node name in each row; only the parent row tells them apart.
        var row = Ui.Panel(card, name, 16, RowTop + index * RowStep, W - 32, RowStep - 8, UiTheme.Background).Node;
        Ui.Icon(row, "icon", 8, 8, 36, GameIcons.Facility(opens));
        Ui.Text(row, "name", 52, 0, 70, RowStep - 8, title, UiTheme.TextBody, TextAlign.Left);
        var experts = Ui.Text(row, name + "Txt", 118, 0, 120, RowStep - 8, "0", UiTheme.TextBody);
        var points = Ui.Text(row, name + "Val", 238, 0, 100, RowStep - 8, "0", UiTheme.TextBody, color: UiTheme.Gold);
        var allocate = Ui.Button(row, "btnFenPei", W - 32 - 118, 6, 110, RowStep - 20, GameText.CityAssign, UiTheme.Accent);
        allocate.Repeats = true; // a point a press: held, it goes on adding
        return (experts, points, allocate);
    }
}
