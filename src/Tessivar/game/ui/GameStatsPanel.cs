using System.Globalization;
using System.Numerics;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// The statistics panel: the player's totals, and a chart of the civilization level and the army
/// over what was played of the last 24 hours, drawn from the samples of <see cref="GameStatsSampler"/>.
/// The time axis spans the samples shown, with ticks at round times before now; each side's grid
/// lines stand at whole steps, labelled exactly. The army is an area, the level a line drawn above
/// it. It follows the sampler while shown; a frame in which nothing changed costs a comparison.
/// </summary>
public class GameStatsPanel : Component
{
    /// <summary>The chart's longest span of play.</summary>
    public const int ChartSeconds = 24 * 60 * 60;

    /// <summary>The most grid lines a scale has, and the most ticks along time besides now.</summary>
    public const int MaxGridLines = 5, MaxTimeTicks = 3;

    public static string Now => GameTexts.Get(GameText.StatsNow);

    // Round times, in minutes, a tick of the time axis may stand at.
    private static readonly int[] TimeSteps = [1, 2, 5, 10, 15, 20, 30, 60, 120, 180, 240, 360, 720];

    public Button? btnClose;
    public GameStatsSampler? sampler;

    public Label? playedAll;
    public Label? playedSession;
    public Label? battles;
    public Label? longestRun;
    public Label? restarts;
    public Label? highestLevel;
    public Label? talentEarned;
    public Label? facilitiesBuilt;
    public Label? unitsBuilt;

    /// <summary>The plot area; the lines are drawn in its coordinates, y growing down.</summary>
    public Node? plot;
    public LineRenderer? levelLine;
    /// <summary>The dark edge under the level line, so it reads over the army's area.</summary>
    public LineRenderer? levelCase;
    public LineRenderer? armyLine;
    public Label? emptyTxt;

    /// <summary>The grid lines from the bottom up, and beside each the level's label (left) and the army's (right).</summary>
    public Node[] gridLines = [];
    public Label[] levelTicks = [];
    public Label[] armyTicks = [];

    /// <summary>The time axis: the label of now, then the ticks before it with their marks, right to left.</summary>
    public Label[] timeTicks = [];
    public Node[] timeMarks = [];

    private long shownVersion = -1;
    private int shownPlayedMinutes = -1, shownSessionMinutes = -1, shownLevelStep = -1, shownLines = -1, shownArmyStep = -1;
    private int shownTimeStep = -1, shownTimeTicks = -1, shownSpan = -1;
    private GameLanguage shownLanguage;

    protected override void Awake() => btnClose?.Bind(OnBtnClose);

    protected override void OnEnable()
    {
        Node.SetAsLastSibling();
        shownVersion = -1;
        Refresh();
    }

    protected override void Update() => Refresh();

    private void OnBtnClose()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        Node.SetActive(false);
    }

    private void Refresh()
    {
        if (sampler == null) return;
        // Another language: everything is written again, in it.
        if (GameTexts.Language != shownLanguage)
        {
            shownLanguage = GameTexts.Language;
            shownPlayedMinutes = shownSessionMinutes = shownLevelStep = shownTimeStep = shownSpan = -1;
            shownVersion = -1;
        }
        int played = (int)(sampler.PlayedSeconds / 60), session = (int)(sampler.SessionSeconds / 60);
        if (played != shownPlayedMinutes)
        {
            shownPlayedMinutes = played;
            SetText(playedAll, Duration(played));
        }
        if (session != shownSessionMinutes)
        {
            shownSessionMinutes = session;
            SetText(playedSession, Duration(session));
        }
        if (sampler.Version == shownVersion) return;
        shownVersion = sampler.Version;
        var c = CultureInfo.InvariantCulture;
        SetText(battles, GameTexts.Format(GameText.StatsWonLost, sampler.BattlesWon, sampler.BattlesLost));
        SetText(longestRun, GameTexts.Format(GameText.StatsRun, sampler.LongestWinRun));
        SetText(restarts, GameTexts.Format(GameText.StatsTimes, sampler.Restarts));
        SetText(highestLevel, sampler.HighestLevel.ToString(c));
        SetText(talentEarned, GameUtils.GetNumFormat(sampler.TalentEarned));
        SetText(facilitiesBuilt, sampler.FacilitiesBuilt.ToString(c));
        SetText(unitsBuilt, GameUtils.GetNumFormat(sampler.UnitsBuilt));
        DrawChart(sampler.Ring);
    }

    /// <summary>Hours and minutes of play, as "3时05分".</summary>
    public static string Duration(int minutes) => GameTexts.Format(GameText.StatsDuration, minutes / 60, minutes % 60);

    // The samples of the last 24 hours of play (by the newest one), across the whole width, each line on its own scale.
    private void DrawChart(GameStatsRing ring)
    {
        if (plot == null || levelLine == null || armyLine == null) return;
        int n = ring.Count;
        emptyTxt?.Node.SetActive(n < 2);
        if (n == 0)
        {
            SetCount(0);
            return;
        }
        int end = ring[n - 1].PlayedSeconds;
        int first = 0;
        while (first < n - 1 && ring[first].PlayedSeconds < end - ChartSeconds) first++;
        int topLevel = 1, topArmy = 0;
        for (int i = first; i < n; i++)
        {
            var s = ring[i];
            topLevel = Math.Max(topLevel, s.Level);
            topArmy = Math.Max(topArmy, s.Army);
        }
        int span = Math.Max(60, end - ring[first].PlayedSeconds), start = end - span;
        var (levelStep, lines) = LevelGrid(topLevel);
        int armyStep = ArmyStep(topArmy, lines);
        ShowGrid(levelStep, lines, armyStep);
        ShowTime(span);

        var size = plot.Size;
        int count = n - first;
        SetCount(count);
        float levelScale = levelStep * lines, armyScale = armyStep * lines;
        for (int i = 0; i < count; i++)
        {
            var s = ring[first + i];
            float x = (s.PlayedSeconds - start) / (float)span * size.X;
            var atLevel = new Vector2(x, size.Y - s.Level / levelScale * size.Y);
            levelLine.SetPosition(i, atLevel);
            levelCase?.SetPosition(i, atLevel);
            armyLine.SetPosition(i, new Vector2(x, size.Y - s.Army / armyScale * size.Y));
        }
    }

    private void SetCount(int count)
    {
        levelLine!.PositionCount = count;
        armyLine!.PositionCount = count;
        if (levelCase != null) levelCase.PositionCount = count;
    }

    // The grid lines at every step of the level's scale, the army's labels at the same heights.
    private void ShowGrid(int levelStep, int lines, int armyStep)
    {
        if (levelStep == shownLevelStep && lines == shownLines && armyStep == shownArmyStep) return;
        (shownLevelStep, shownLines, shownArmyStep) = (levelStep, lines, armyStep);
        float height = plot!.Size.Y;
        for (int k = 0; k < gridLines.Length; k++)
        {
            bool on = k < lines;
            float y = height - (k + 1) / (float)lines * height;
            Place(gridLines[k], on, gridLines[k].Position with { Y = y });
            if (k < levelTicks.Length)
            {
                Place(levelTicks[k].Node, on, levelTicks[k].Node.Position with { Y = plot.Position.Y + y - levelTicks[k].Node.Size.Y / 2 });
                if (on) levelTicks[k].Text = ((k + 1) * levelStep).ToString(CultureInfo.InvariantCulture);
            }
            if (k < armyTicks.Length)
            {
                Place(armyTicks[k].Node, on, armyTicks[k].Node.Position with { Y = plot.Position.Y + y - armyTicks[k].Node.Size.Y / 2 });
                if (on) armyTicks[k].Text = GameUtils.GetNumFormat((k + 1) * armyStep);
            }
        }
    }

    // Now at the right edge, then a tick at every round step before it that the span reaches.
    private void ShowTime(int span)
    {
        if (span == shownSpan) return;
        shownSpan = span;
        float width = plot!.Size.X;
        int step = TimeStepMinutes(span), ticks = Math.Min(MaxTimeTicks, span / (step * 60));
        // The oldest tick's label starts no further left than the level's axis; where it would then
        // run into its neighbour's, the tick goes.
        float box = timeTicks.Length > 0 ? timeTicks[0].Node.Size.X : 0;
        while (ticks > 0 && TickLeft(ticks, step, span, width, box) + box > TickX(ticks - 1, step, span, width) - box / 2 + 1) ticks--;
        bool relabel = step != shownTimeStep || ticks != shownTimeTicks;
        (shownTimeStep, shownTimeTicks) = (step, ticks);
        for (int k = 0; k < timeTicks.Length; k++)
        {
            bool on = k <= ticks;
            float x = TickX(k, step, span, width);
            if (k > 0 && k - 1 < timeMarks.Length) Place(timeMarks[k - 1], on, timeMarks[k - 1].Position with { X = x });
            var label = timeTicks[k].Node;
            // Centred under its tick, within the axis' ends (now at the right one).
            float left = k == 0 ? width + 4 - box : TickLeft(k, step, span, width, box);
            Place(label, on, label.Position with { X = plot.Position.X + left });
            // Held at the axis' start, the text begins there, under the tick it names.
            if (k > 0) timeTicks[k].Align = left > x - box / 2 + 0.5f ? TextAlign.Left : TextAlign.Center;
            if (on && relabel) timeTicks[k].Text = Ago(k * step, step);
        }
    }

    private static float TickX(int k, int step, int span, float width) =>
        k == 0 ? width : width - k * step * 60 / (float)span * width;

    private static float TickLeft(int k, int step, int span, float width, float box) =>
        k == 0 ? width + 4 - box : Math.Max(-4, TickX(k, step, span, width) - box / 2);

    private static void Place(Node node, bool shown, Vector2 at)
    {
        node.SetActive(shown);
        if (shown) node.Position = at;
    }

    /// <summary>
    /// The level's grid: a step of 1, 2 or 5 times a power of ten and the count of lines (up to
    /// <see cref="MaxGridLines"/>) whose top one reaches <paramref name="top"/>, on a scale of at least 5.
    /// </summary>
    public static (int Step, int Lines) LevelGrid(int top)
    {
        top = Math.Max(top, 5);
        int step = NiceCeiling((top + MaxGridLines - 1) / MaxGridLines, 1);
        return (step, (top + step - 1) / step);
    }

    /// <summary>
    /// The army's step for <paramref name="lines"/> grid lines reaching <paramref name="top"/> (at
    /// least 10): 1, 2 or 5 times a power of ten, but never 5000, whose multiples read as "1.50万".
    /// </summary>
    public static int ArmyStep(int top, int lines)
    {
        int step = NiceCeiling((Math.Max(top, 10) + lines - 1) / lines, 1);
        return step == 5000 ? 10000 : step;
    }

    /// <summary>The round step, in minutes, of at most <see cref="MaxTimeTicks"/> ticks within <paramref name="spanSeconds"/>.</summary>
    public static int TimeStepMinutes(int spanSeconds)
    {
        foreach (int step in TimeSteps)
            if (step * 60 * MaxTimeTicks >= spanSeconds) return step;
        return TimeSteps[^1];
    }

    /// <summary>A tick's label: now, or the time before it in the step's unit, exactly.</summary>
    public static string Ago(int minutes, int stepMinutes) =>
        minutes == 0 ? Now
        : stepMinutes >= 60 ? GameTexts.Format(GameText.StatsHoursAgo, minutes / 60)
        : GameTexts.Format(GameText.StatsMinutesAgo, minutes);

    /// <summary>The smallest of 1, 2 or 5 times a power of ten that is at least <paramref name="v"/>, and at least <paramref name="least"/>.</summary>
    public static int NiceCeiling(int v, int least)
    {
        v = Math.Max(v, least);
        long step = 1;
        while (true)
        {
            foreach (int m in stackalloc[] { 1, 2, 5 })
                if (step * m >= v) return (int)Math.Min(int.MaxValue, step * m);
            step *= 10;
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
