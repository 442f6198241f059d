using Game.Art;
using Tessivar.Engine;

namespace Game.Layout;

/// <summary>The statistics panel: the totals in two columns of rows, then the chart with its axes and legend.</summary>
public static class StatsLayout
{
    public const string Title = "统计";

    private const float Left = 28, Width = UiTheme.CardWidth - 56, RowHeight = 38;

    // The chart: the plot area inside its box, with room for the level's axis on the left and the army's on the right.
    private const float BoxTop = 452, BoxHeight = 400;
    private const float PlotLeft = 56, PlotTop = 50, PlotWidth = Width - 2 * 56, PlotHeight = 280;

    public static GameStatsPanel Build(Node root, GameStatsSampler sampler)
    {
        var frame = Ui.Frame(root, "GameStatsPanel", Title, MenuIcons.Stats, top: 40, height: 880);
        var card = frame.Card;
        var panel = new GameStatsPanel { btnClose = frame.Close, sampler = sampler };

        float y = 80;
        panel.playedAll = Row(card, "playedAll", ref y, "总游戏时间");
        panel.playedSession = Row(card, "playedSession", ref y, "本次游戏时间");
        panel.battles = Row(card, "battles", ref y, "战斗");
        panel.longestRun = Row(card, "longestRun", ref y, "最长连胜");
        panel.restarts = Row(card, "restarts", ref y, "重新开始");
        panel.highestLevel = Row(card, "highestLevel", ref y, "最高文明等级");
        panel.talentEarned = Row(card, "talentEarned", ref y, "获得天赋");
        panel.facilitiesBuilt = Row(card, "facilitiesBuilt", ref y, "修建设施");
        panel.unitsBuilt = Row(card, "unitsBuilt", ref y, "生产兵力");

        BuildChart(card, panel);

        frame.Root.AddComponent(panel);
        frame.Root.SetActive(false);
        return panel;
    }

    private static Label Row(Node card, string name, ref float y, string label)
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
        Ui.Text(box, "title", 12, 8, 200, 30, "最近24小时", UiTheme.TextSmall, TextAlign.Left, UiTheme.Text);
        // Legend: which line is which, in the lines' colours.
        Ui.Panel(box, "levelKey", 220, 22, 24, 4, UiTheme.Gold, 2);
        Ui.Text(box, "levelKeyTxt", 250, 8, 100, 30, "文明等级", UiTheme.TextSmall, TextAlign.Left, UiTheme.Gold);
        Ui.Panel(box, "armyKey", 352, 22, 24, 4, UiTheme.Fill, 2);
        Ui.Text(box, "armyKeyTxt", 382, 8, 70, 30, "兵力", UiTheme.TextSmall, TextAlign.Left, UiTheme.Fill);

        var plot = Ui.Node(box, "plot", PlotLeft, PlotTop, PlotWidth, PlotHeight);
        // Axes and a middle guide.
        Ui.Panel(plot, "guide", 0, PlotHeight / 2, PlotWidth, 1, UiTheme.Track, 0);
        Ui.Panel(plot, "top", 0, 0, PlotWidth, 1, UiTheme.Track, 0);
        Ui.Panel(plot, "axisX", 0, PlotHeight - 1, PlotWidth, 2, UiTheme.Steel, 0);
        Ui.Panel(plot, "axisLevel", -1, 0, 2, PlotHeight, UiTheme.Gold, 0);
        Ui.Panel(plot, "axisArmy", PlotWidth - 1, 0, 2, PlotHeight, UiTheme.Fill, 0);
        panel.levelLine = Line(plot, "levelLine", UiTheme.Gold);
        panel.armyLine = Line(plot, "armyLine", UiTheme.Fill);
        panel.plot = plot;
        panel.emptyTxt = Ui.Text(plot, "emptyTxt", 0, PlotHeight / 2 - 40, PlotWidth, 36, "每玩一分钟记录一次", UiTheme.TextSmall, color: UiTheme.TextMuted);

        // The scales: the level's on the left, the army's on the right; 0 is shared at the bottom.
        panel.levelMax = Ui.Text(box, "levelMax", 0, PlotTop - 14, PlotLeft - 6, 28, "", UiTheme.TextSmall, TextAlign.Right, UiTheme.Gold);
        panel.levelMid = Ui.Text(box, "levelMid", 0, PlotTop + PlotHeight / 2 - 14, PlotLeft - 6, 28, "", UiTheme.TextSmall, TextAlign.Right, UiTheme.Gold);
        Ui.Text(box, "zero", 0, PlotTop + PlotHeight - 14, PlotLeft - 6, 28, "0", UiTheme.TextSmall, TextAlign.Right, UiTheme.TextMuted);
        float right = PlotLeft + PlotWidth + 6;
        panel.armyMax = Ui.Text(box, "armyMax", right, PlotTop - 14, PlotLeft - 6, 28, "", UiTheme.TextSmall, TextAlign.Left, UiTheme.Fill);
        panel.armyMid = Ui.Text(box, "armyMid", right, PlotTop + PlotHeight / 2 - 14, PlotLeft - 6, 28, "", UiTheme.TextSmall, TextAlign.Left, UiTheme.Fill);

        // Time along the bottom, in hours of play before the newest sample; the ends from the axes
        // inwards, so the oldest stays clear of the shared 0 at any text size.
        float labelsTop = PlotTop + PlotHeight + 6;
        Ui.Text(box, "t24", PlotLeft - 4, labelsTop, 120, 28, "24小时前", UiTheme.TextSmall, TextAlign.Left, UiTheme.TextMuted);
        Ui.Text(box, "t12", PlotLeft + PlotWidth / 2 - 60, labelsTop, 120, 28, "12小时前", UiTheme.TextSmall, color: UiTheme.TextMuted);
        Ui.Text(box, "t0", PlotLeft + PlotWidth + 4 - 120, labelsTop, 120, 28, "现在", UiTheme.TextSmall, TextAlign.Right, UiTheme.TextMuted);
        Ui.Text(box, "axisName", 0, labelsTop + 30, Width + 16, 28, "游戏时间", UiTheme.TextSmall, color: UiTheme.TextMuted);
    }

    private static LineRenderer Line(Node plot, string name, Rgba color)
    {
        var line = Ui.Node(plot, name, 0, 0, PlotWidth, PlotHeight).AddComponent<LineRenderer>();
        line.Color = color;
        line.StartWidth = 3;
        line.EndWidth = 3;
        return line;
    }
}
