using Game.Art;
using Tessivar.Engine;

namespace Game.Layout;

/// <summary>The statistics panel: the totals in two columns of rows, then the chart with its axes and legend.</summary>
public static class StatsLayout
{
    public static string Title => GameTexts.Get(GameText.StatsTitle);

    /// <summary>
    /// Width leaves 28 on both sides of the card: 500 - 56 = 444.
    /// </summary>
    private const float Left = 28, Width = UiTheme.CardWidth - 56, RowHeight = 38;

    // The chart: the plot area inside its box, with room for the level's axis on the left and the army's on the right.
    private const float BoxTop = 452, BoxHeight = 400;
    /// <summary>
    /// In box coordinates. PlotWidth is 444 - 112 = 332, so the plot spans x 56 to 388 and y 50 to
    /// 330 of the 460 by 400 box.
    /// </summary>
    private const float PlotLeft = 56, PlotTop = 50, PlotWidth = Width - 2 * 56, PlotHeight = 280;

    public static GameStatsPanel Build(Node root, GameStatsSampler sampler)
    {
        var frame = Ui.Frame(root, "GameStatsPanel", GameText.StatsTitle, MenuIcons.Stats, top: 40, height: 880);
        var card = frame.Card;
        var panel = new GameStatsPanel { btnClose = frame.Close, sampler = sampler };

        float y = 80;
        panel.playedAll = Row(card, "playedAll", ref y, GameText.StatsPlayedAll);
        panel.playedSession = Row(card, "playedSession", ref y, GameText.StatsPlayedSession);
        panel.battles = Row(card, "battles", ref y, GameText.StatsBattles);
        panel.longestRun = Row(card, "longestRun", ref y, GameText.StatsLongestRun);
        panel.restarts = Row(card, "restarts", ref y, GameText.StatsRestarts);
        panel.highestLevel = Row(card, "highestLevel", ref y, GameText.StatsHighestLevel);
        panel.talentEarned = Row(card, "talentEarned", ref y, GameText.StatsTalentEarned);
        panel.facilitiesBuilt = Row(card, "facilitiesBuilt", ref y, GameText.StatsFacilitiesBuilt);
        panel.unitsBuilt = Row(card, "unitsBuilt", ref y, GameText.StatsUnitsBuilt);

        BuildChart(card, panel);

        frame.Root.AddComponent(panel);
        frame.Root.SetActive(false);
        return panel;
    }

    private static Label Row(Node card, string name, ref float y, GameText label)
    {
        var row = Ui.Node(card, name, Left, y, Width, RowHeight);
        Ui.Text(row, "name", 0, 0, Width / 2, RowHeight, label, UiTheme.TextBody, TextAlign.Left, UiTheme.TextMuted);
        var val = Ui.Text(row, "val", Width / 2, 0, Width / 2, RowHeight, "", UiTheme.TextBody, TextAlign.Right);
        y += RowHeight;
        return val;
    }

    private static void BuildChart(Node card, GameStatsPanel panel)
    {
        var boxImage = Ui.Panel(card, "chart", Left - 8, BoxTop, Width + 16, BoxHeight, UiTheme.Background);
        boxImage.Outline = UiTheme.PanelEdge;
        var box = boxImage.Node;
        Ui.Text(box, "title", 12, 8, 200, 30, GameText.StatsLastDay, UiTheme.TextSmall, TextAlign.Left, UiTheme.Text);
        // Legend: the level a thick line, the army an area under its edge, each in its colour.
        Ui.Panel(box, "levelKey", 218, 20, 28, 6, UiTheme.Gold, 3);
        Ui.Text(box, "levelKeyTxt", 250, 8, 100, 30, GameText.StatsLevelKey, UiTheme.TextSmall, TextAlign.Left, UiTheme.Gold);
        Ui.Panel(box, "armyKey", 350, 14, 28, 18, ArmyArea, 2);
        Ui.Panel(box, "armyKeyEdge", 350, 14, 28, 2, UiTheme.Fill, 0);
        Ui.Text(box, "armyKeyTxt", 382, 8, 70, 30, GameText.StatsArmyKey, UiTheme.TextSmall, TextAlign.Left, UiTheme.Fill);

        var plot = Ui.Node(box, "plot", PlotLeft, PlotTop, PlotWidth, PlotHeight);
        // The grid: a line at each step of the scales, a mark at each tick of time; placed as the samples come.
        panel.gridLines = new Node[GameStatsPanel.MaxGridLines];
        for (int k = 0; k < panel.gridLines.Length; k++)
            panel.gridLines[k] = Hidden(Ui.Panel(plot, $"grid{k + 1}", 0, 0, PlotWidth, 1, UiTheme.Track, 0).Node);
        panel.timeMarks = new Node[GameStatsPanel.MaxTimeTicks];
        for (int k = 0; k < panel.timeMarks.Length; k++)
            panel.timeMarks[k] = Hidden(Ui.Panel(plot, $"mark{k + 1}", 0, 0, 1, PlotHeight, UiTheme.Track, 0).Node);
        Ui.Panel(plot, "axisX", 0, PlotHeight - 1, PlotWidth, 2, UiTheme.Steel, 0);
        Ui.Panel(plot, "axisLevel", -1, 0, 2, PlotHeight, UiTheme.Gold, 0);
        Ui.Panel(plot, "axisArmy", PlotWidth - 1, 0, 2, PlotHeight, UiTheme.Fill, 0);
        // The army first, as an area; the level above it, on a dark edge, so neither hides the other.
        panel.armyLine = Line(plot, "armyLine", UiTheme.Fill, 2);
        panel.armyLine.FillBelow = ArmyArea;
        panel.levelCase = Line(plot, "levelCase", UiTheme.Background, 8);
        panel.levelLine = Line(plot, "levelLine", UiTheme.Gold, 4);
        panel.plot = plot;
        panel.emptyTxt = Ui.Text(plot, "emptyTxt", 0, PlotHeight / 2 - 40, PlotWidth, 36, GameText.StatsEmpty, UiTheme.TextSmall, color: UiTheme.TextMuted);

        // The scales: the level's on the left, the army's on the right, beside the grid lines; 0 is shared at the bottom.
        panel.levelTicks = new Label[GameStatsPanel.MaxGridLines];
        panel.armyTicks = new Label[GameStatsPanel.MaxGridLines];
        float right = PlotLeft + PlotWidth + 6;
        for (int k = 0; k < GameStatsPanel.MaxGridLines; k++)
        {
            panel.levelTicks[k] = Ui.Text(box, $"level{k + 1}", 0, 0, PlotLeft - 6, 28, "", UiTheme.TextSmall, TextAlign.Right, UiTheme.Gold);
            panel.armyTicks[k] = Ui.Text(box, $"army{k + 1}", right, 0, Width + 16 - right - 4, 28, "", UiTheme.TextSmall, TextAlign.Left, UiTheme.Fill);
            Hidden(panel.levelTicks[k].Node);
            Hidden(panel.armyTicks[k].Node);
        }
        Ui.Text(box, "zero", 0, PlotTop + PlotHeight - 14, PlotLeft - 6, 28, "0", UiTheme.TextSmall, TextAlign.Right, UiTheme.TextMuted);

        // Time along the bottom: now at the right, round times of play before it under their marks.
        float labelsTop = PlotTop + PlotHeight + 6;
        panel.timeTicks = new Label[GameStatsPanel.MaxTimeTicks + 1];
        for (int k = 0; k < panel.timeTicks.Length; k++)
            panel.timeTicks[k] = Ui.Text(box, $"time{k}", PlotLeft, labelsTop, TimeLabelWidth, 28, "", UiTheme.TextSmall,
                k == 0 ? TextAlign.Right : TextAlign.Center, UiTheme.TextMuted);
        Ui.Text(box, "axisName", 0, labelsTop + 30, Width + 16, 28, GameText.StatsAxis, UiTheme.TextSmall, color: UiTheme.TextMuted);
    }

    // The army's area: its colour, faint enough that the grid shows through.
    private static readonly Rgba ArmyArea = UiTheme.Fill.WithAlpha(70);

    // Room for "90分钟前" with the ticks a third of the plot apart.
    private const float TimeLabelWidth = 108;

    private static Node Hidden(Node node)
    {
        node.SetActive(false);
        return node;
    }

    private static LineRenderer Line(Node plot, string name, Rgba color, float width)
    {
        var line = Ui.Node(plot, name, 0, 0, PlotWidth, PlotHeight).AddComponent<LineRenderer>();
        line.Color = color;
        line.StartWidth = width;
        line.EndWidth = width;
        return line;
    }
}
