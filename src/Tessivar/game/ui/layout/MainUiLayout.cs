using System.Numerics;
using Game.Art;
using Tessivar.Engine;

namespace Game.Layout;

/// <summary>
/// The main screen: the civilization's name as the headline, the resource gauges, the nine facility
/// cards in a 3 × 3 grid, the enemy warning sign and the reconnaissance line with the battle button.
/// </summary>
public static class MainUiLayout
{
    /// <summary>
    /// Left and Width frame the sections: cards, gauges, warning sign and reconnaissance bar all
    /// start at 20 and span 500.
    /// </summary>
    private const float Left = 20;
    private const float Width = 500;

    // Facility cards: three columns.
    private const int CardColumns = 3;
    /// <summary>
    /// Three cards fill the width exactly: 3 × 160 + 2 × 10 = 500. A wider card or gap needs a
    /// smaller partner, or the grid outgrows Width.
    /// </summary>
    private static readonly Vector2 CardSize = new(160, 168);
    private static readonly Vector2 CardGap = new(10, 10);

    // Gauges: one row of up to five.
    private static readonly Vector2 GaugeSize = new(96, 112);
    /// <summary>
    /// Five gauges also fill the width exactly: 5 × 96 + 4 × 5 = 500. The vertical gap is 0 because
    /// there is a single row.
    /// </summary>
    private static readonly Vector2 GaugeGap = new(5, 0);

    public static GameMainUiPanel Build(Node root)
    {
        var node = Ui.Node(root, "GameMainUiPanel", 0, 0, UiTheme.Canvas.X, UiTheme.Canvas.Y);
        node.AddComponent<Image>().Color = UiTheme.Background;
        var main = new GameMainUiPanel();

        Ui.Text(node, "title", Left, 16, Width, 28, GameText.MainTitle, UiTheme.TextSmall, color: UiTheme.TextMuted);
        // Centred, and clear of the gear at the right: a long name is drawn smaller rather than under it.
        main.currWenMingTxt = Ui.Text(node, "currWenMingTxt", Left + 50, 42, Width - 100, 56, "", UiTheme.TextHeadline, color: UiTheme.Gold);
        Ui.Panel(node, "rule", 170, 102, 200, 3, UiTheme.Accent, 1.5f);

        BuildGauges(node, main);
        BuildFacilities(node, main);
        BuildWarning(node, main);
        BuildReconnaissance(node, main);

        node.AddComponent(main);
        node.SetActive(false);
        return main;
    }

    // ---- gauges ----

    private static void BuildGauges(Node screen, GameMainUiPanel main)
    {
        const float top = 116;
        // Until a producer exists the row is empty; a quiet hint keeps the space from looking broken.
        var empty = Ui.Panel(screen, "gaugesEmpty", Left, top, Width, GaugeSize.Y, Rgba.Transparent);
        empty.Outline = UiTheme.PanelEdge;
        Ui.Text(empty.Node, "txt", 0, 0, Width, GaugeSize.Y, GameText.MainNoGauges, UiTheme.TextSmall, color: UiTheme.TextMuted);

        var gauges = Ui.Node(screen, "gauges", Left, top, Width, GaugeSize.Y);
        var grid = gauges.AddComponent<GridArranger>();
        grid.columns = 5;
        grid.cell = GaugeSize;
        grid.gap = GaugeGap;
        grid.empty = empty.Node;
        var rates = gauges.AddComponent<GameZiYuanRates>();

        main.normalView = Gauge(gauges, new GameNormalZiYuanCaiJiView(), rates);
        main.diannengView = Gauge(gauges, new GameDianNengZiYuanCaiJiView(), rates);
        main.guangnengView = Gauge(gauges, new GameGuangNengZiYuanView(), rates);
        main.cinengView = Gauge(gauges, new GameCiNengZiYuanView(), rates);
        main.henengView = Gauge(gauges, new GameHeNengZiYuanView(), rates);
    }

    // One gauge, as its resource's row says: its title in "txt", its stock at "kejijindu/val" and
    // its bar at "kejijindu/Slider". Hidden until its producer exists.
    private static T Gauge<T>(Node parent, T gauge, GameZiYuanRates rates) where T : GameZiYuanView
    {
        var row = GameZiYuanKinds.Of(gauge.bianhao);
        var resource = row.bianhao;
        string name = row.gaugeNode;
        var bg = Ui.Panel(parent, name, 0, 0, GaugeSize.X, GaugeSize.Y, UiTheme.Panel);
        bg.Outline = UiTheme.PanelEdge;
        var node = bg.Node;
        Ui.Icon(node, "icon", 31, 6, 34, GameIcons.Resource(resource));
        Ui.Text(node, "txt", 0, 40, GaugeSize.X, 22, row.gaugeKey, UiTheme.TextCaption, color: UiTheme.TextMuted);
        var bar = Ui.Node(node, "kejijindu", 8, 62, GaugeSize.X - 16, 44);
        Ui.Text(bar, "val", 0, 0, GaugeSize.X - 16, 26, "0", UiTheme.TextSmall);
        Ui.Slider(bar, "Slider", 0, 32, GaugeSize.X - 16, 9);
        node.AddComponent(gauge);
        node.AddComponent(new GameZiYuanViewTip { resource = resource, rates = rates });
        node.SetActive(false);
        return gauge;
    }

    // ---- facility cards ----

    private static void BuildFacilities(Node screen, GameMainUiPanel main)
    {
        // The height is that of three full rows: 3 × 168 + 2 × 10 = 524, which ends the list at
        // 764. A tenth card would need a fourth row and run into the warning sign at 778.
        var list = Ui.Node(screen, "jianzhuList", Left, 240, Width, 3 * CardSize.Y + 2 * CardGap.Y);
        var grid = list.AddComponent<GridArranger>();
        grid.columns = CardColumns;
        grid.cell = CardSize;
        grid.gap = CardGap;
        main.basicObj = Card(list);
    }

    // The template card; the screen clones it once per facility and the grid places the copies.
    private static Node Card(Node parent)
    {
        var card = Ui.Node(parent, "basicObj", 0, 0, CardSize.X, CardSize.Y);
        var item = new GameMainBasicUiItem();
        float w = CardSize.X, h = CardSize.Y;

        var button = Ui.Node(card, "btnClick", 0, 0, w, h).AddComponent<Button>();
        button.Color = UiTheme.Panel;
        button.CornerRadius = UiTheme.Radius;
        item.btnClick = button;
        item.icon = Ui.Icon(card, "icon", (w - 64) / 2, 12, 64, Array.Empty<Shape>());
        item.txt = Ui.Text(card, "txt", 0, 82, w, 32, "", UiTheme.TextBody);
        // Ends where the locked card's level begins, so the two never meet at a larger text size.
        item.lv = Ui.Text(card, "lv", 0, 114, w, 24, "", UiTheme.TextSmall);

        // Not built yet: an amber outline and what to do about it.
        var notBuilt = Ui.Panel(card, "weiXiuJianGo", 0, 0, w, h, Rgba.Transparent);
        notBuilt.Outline = UiTheme.Waiting;
        notBuilt.BlocksInput = false;
        Ui.Text(notBuilt.Node, "hint", 0, 140, w, 22, GameText.MainClickToBuild, UiTheme.TextCaption, color: UiTheme.Waiting);
        item.weiXiuJianGo = notBuilt.Node;

        // Locked: the card dimmed, a padlock over the picture and the level that opens it. Presses pass
        // through to the card, which ignores them while locked.
        var mask = Ui.Panel(card, "maskGo", 0, 0, w, h, UiTheme.Locked);
        mask.BlocksInput = false;
        Ui.Icon(mask.Node, "lock", (w - 40) / 2, 24, 40, Padlock);
        item.maskTxt = Ui.Text(mask.Node, "txt", 0, 138, w, 26, "", UiTheme.TextSmall, color: UiTheme.Gold);
        item.maskGo = mask.Node;

        card.AddComponent(item);
        card.AddComponent(new GameMainBasicUiItemTip { item = item });
        card.SetActive(false);
        return card;
    }

    /// <summary>
    /// Both inks must stay above Padlock, because static fields are initialized in the order they
    /// are written.
    /// </summary>
    private static readonly Rgba LockInk = UiTheme.Gold;
    private static readonly Rgba LockShade = UiTheme.Background;

    /// <summary>
    /// Coordinates are fractions of the icon's square, so 0.5 is the middle at any size. The body
    /// follows the shackle and hides its lower half, and the keyhole comes last to stay visible on
    /// the body.
    /// </summary>
    private static readonly Shape[] Padlock =
    {
        Shape.Ring(0.5f, 0.42f, 0.22f, 0.09f, LockInk),
        Shape.Rect(0.18f, 0.44f, 0.64f, 0.50f, LockInk, 0.08f),
        Shape.Circle(0.5f, 0.64f, 0.08f, LockShade),
        Shape.Rect(0.46f, 0.66f, 0.08f, 0.16f, LockShade),
    };

    // ---- warning sign ----

    private static void BuildWarning(Node screen, GameMainUiPanel main)
    {
        var sign = Ui.Panel(screen, "warningGo", Left, 778, Width, 82, UiTheme.Danger);
        sign.Outline = UiTheme.Gold;
        var node = sign.Node;
        Ui.Icon(node, "icon", 16, 11, 60, WarningTriangle);
        Ui.Text(node, "txt", 90, 6, Width - 100, 40, GameText.MainAlert, UiTheme.TextTitle, TextAlign.Left);
        Ui.Text(node, "sub", 90, 46, Width - 100, 28, GameText.MainAlertSub, UiTheme.TextSmall, TextAlign.Left);
        var pulse = node.AddComponent<ColorPulse>();
        pulse.target = sign;
        pulse.from = UiTheme.Danger;
        pulse.to = UiTheme.AccentWarm;
        pulse.period = 1.0f;
        node.SetActive(false);
        main.warningGo = sign;
    }

    /// <summary>
    /// The mark is drawn over the triangle: a bar from 0.30 to 0.66 and a dot centred at 0.78,
    /// which leaves a small gap between them.
    /// </summary>
    private static readonly Shape[] WarningTriangle =
    {
        Shape.Triangle(0.50f, 0.04f, 0.02f, 0.92f, 0.98f, 0.92f, UiTheme.Gold),
        Shape.Rect(0.44f, 0.30f, 0.12f, 0.36f, UiTheme.DangerInk, 0.04f),
        Shape.Circle(0.50f, 0.78f, 0.07f, UiTheme.DangerInk),
    };

    // ---- reconnaissance ----

    private static void BuildReconnaissance(Node screen, GameMainUiPanel main)
    {
        var bar = Ui.Panel(screen, "zhencha", Left, 874, Width, 68, UiTheme.Panel);
        bar.Outline = UiTheme.PanelEdge;
        var node = bar.Node;
        Ui.Icon(node, "icon", 12, 12, 44, GameIcons.Unit(JunShiSheBeiBianHao.TongXinBing));
        main.shaoBingTxt = Ui.Text(node, "shaoBingTxt", 66, 0, 270, 68, "", UiTheme.TextBody, TextAlign.Left);
        main.btnWarning = Ui.Button(node, "btnWarning", Width - 150, 10, 140, 48, GameText.MainViewEnemy, UiTheme.AccentWarm);
    }
}
