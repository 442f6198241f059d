using System.Numerics;
using Game.Art;
using Tessivar.Engine;

namespace Game.Layout;

/// <summary>
/// The battle screen: the enemy's four slots at the top, the player's at the bottom, facing each
/// other across the middle, where the status line and the counter-attack button stand.
/// </summary>
public static class BattleLayout
{
    private const float SlotW = 122, SlotH = 210, SlotGap = 8;
    private const float NameSize = UiTheme.TextSmall * 0.9f;
    private const float RowX = 14, RowW = 4 * SlotW + 3 * SlotGap;

    /// <summary>
    /// Canvas units per unit of a combatant's line width: its width of 0.02 was meant in world
    /// units of a scene about ten units high; 250 makes it a line of 5 canvas units.
    /// </summary>
    public const float LineWidthUnit = 250;

    private static readonly Rgba SelfLine = Rgba.Hex(0x5CE1FF);
    private static readonly Rgba EnemyLine = Rgba.Hex(0xFF6A3D);

    public static GameBattleUiPanel Build(Node root)
    {
        var node = Ui.Node(root, "GameBattleUiPanel", 0, 0, UiTheme.Canvas.X, UiTheme.Canvas.Y);
        node.AddComponent<Image>().Color = UiTheme.Background;
        // Each side's ground, tinted in its colour.
        Ui.Panel(node, "enemyGround", 0, 0, UiTheme.Canvas.X, 390, UiTheme.Danger.WithAlpha(24), 0);
        Ui.Panel(node, "selfGround", 0, 580, UiTheme.Canvas.X, 380, UiTheme.Accent.WithAlpha(24), 0);
        // The sides' names in their colours, lightened until they read (4.5:1) on their grounds.
        Ui.Text(node, "enemyGroundTxt", 20, 348, 500, 34, GameText.BattleEnemyGround, UiTheme.TextSmall, color: UiTheme.Danger.Lerp(UiTheme.Text, 0.2f));
        Ui.Text(node, "selfGroundTxt", 20, 900, 500, 34, GameText.BattleOwnGround, UiTheme.TextSmall, color: UiTheme.Accent.Lerp(UiTheme.Text, 0.2f));
        Ui.Icon(node, "radar", 150, 365, 240, Radar);
        Ui.Text(node, "title", 24, 14, 300, 56, GameText.BattleTitle, UiTheme.TextTitle, TextAlign.Left);

        var panel = new GameBattleUiPanel
        {
            btnClose = Ui.CloseButton(node, "btnClose", UiTheme.Canvas.X - 70, 14),
        };

        var enemyRoot = Ui.Node(node, "enemyRoot", 0, 80, UiTheme.Canvas.X, 300);
        panel.enemyRoot = enemyRoot;
        panel.enemyLastBingTxt = Ui.Text(enemyRoot, "enemyLastBingTxt", 20, 0, 500, 40, "", UiTheme.TextBody, color: UiTheme.Danger);
        panel.enemyObj = Slot(Row(enemyRoot, 50), "enemyObj", isSelf: false);

        var lastTm = Ui.Text(node, "lastTm", 20, 400, 500, 90, "", UiTheme.TextTitle);
        lastTm.Wrap = true;
        panel.lastTm = lastTm;
        // Enter or Space at the enemy's arrival, once it has been seen.
        panel.btnFanJi = Ui.Default(Ui.Button(node, "btnFanJi", 110, 494, 320, 84, GameText.BattleCounterattack, UiTheme.Danger, UiTheme.TextHeadline));

        var selfRoot = Ui.Node(node, "selfRoot", 0, 600, UiTheme.Canvas.X, 300);
        panel.selfRoot = selfRoot;
        panel.selfObj = Slot(Row(selfRoot, 0), "selfObj", isSelf: true);
        panel.selfLastBingTxt = Ui.Text(selfRoot, "selfLastBingTxt", 20, SlotH + 14, 500, 40, "", UiTheme.TextBody, color: UiTheme.Fill);

        node.AddComponent(panel);
        node.SetActive(false);
        return panel;
    }

    // The container the slots are cloned into; it sets them side by side.
    private static Node Row(Node parent, float y)
    {
        var row = Ui.Node(parent, "slots", RowX, y, RowW, SlotH);
        row.AddComponent<SlotRow>().Gap = SlotGap;
        return row;
    }

    /// <summary>
    /// The template of one combatant: a card with the unit's icon, name and hit-point bar. Lines
    /// start and end at the card's edge that faces the other side; the line itself lies outside
    /// the card, so the blow that kills the attacker still shows.
    /// </summary>
    private static Node Slot(Node row, string name, bool isSelf)
    {
        var slot = Ui.Node(row, name, 0, 0, SlotW, SlotH);
        var side = isSelf ? UiTheme.Accent : UiTheme.Danger;

        var card = Ui.Panel(slot, "root", 0, 0, SlotW, SlotH, UiTheme.Panel);
        card.Outline = side;
        var icon = Ui.Icon(card.Node, "icon", (SlotW - 80) / 2, 14, 80, GameIcons.Unit(JunShiSheBeiBianHao.None));
        // One line for the longest Chinese names (six characters) at every window size: a little under
        // the small size. A longer language's names take a second line.
        var bingName = Ui.Text(card.Node, "bingName", 4, 100, SlotW - 8, 58, "", NameSize);
        bingName.Wrap = true;
        var bar = Ui.Slider(card.Node, "Slider", 11, 172, SlotW - 22, 14);
        bar.Fill = isSelf ? UiTheme.Good : UiTheme.Danger;

        var linePos = Ui.Node(slot, "linePos", SlotW / 2, isSelf ? 0 : SlotH, 0, 0);
        var lineNode = Ui.Node(slot, "line", 0, 0, 0, 0);
        lineNode.AddComponent<CanvasOrigin>();
        var line = lineNode.AddComponent<LineRenderer>();
        line.Color = isSelf ? SelfLine : EnemyLine;
        line.PositionCount = 0;

        slot.AddComponent(new GameBattleUiItem
        {
            root = card.Node,
            bingName = bingName,
            sliderGo = bar,
            linePos = linePos,
            lineRenderGo = line,
            icon = icon,
            lineWidthUnit = LineWidthUnit,
        });
        // The template itself never fights; its four clones do.
        slot.SetActive(false);
        return slot;
    }

    private static readonly Shape[] Radar = RadarShapes();

    private static Shape[] RadarShapes()
    {
        var c = UiTheme.Accent.WithAlpha(70);
        return new[]
        {
            Shape.Ring(0.5f, 0.5f, 0.48f, 0.012f, c),
            Shape.Ring(0.5f, 0.5f, 0.32f, 0.012f, c),
            Shape.Ring(0.5f, 0.5f, 0.16f, 0.012f, c),
            Shape.Line(0.02f, 0.5f, 0.98f, 0.5f, 0.008f, c),
            Shape.Line(0.5f, 0.02f, 0.5f, 0.98f, 0.008f, c),
            Shape.Line(0.5f, 0.5f, 0.84f, 0.16f, 0.02f, UiTheme.Fill.WithAlpha(110)),
            Shape.Circle(0.5f, 0.5f, 0.03f, UiTheme.Fill.WithAlpha(140)),
            Shape.Circle(0.7f, 0.28f, 0.025f, UiTheme.Danger.WithAlpha(200)),
        };
    }
}
