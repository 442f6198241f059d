using System.Globalization;
using System.Numerics;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// The statistics panel: the player's totals, and a chart of the civilization level and the army
/// over the last 24 hours of play, drawn from the samples of <see cref="GameStatsSampler"/>. It
/// follows the sampler while shown; a frame in which nothing changed costs a comparison.
/// </summary>
public class GameStatsPanel : Component
{
    /// <summary>The chart's span of play.</summary>
    public const int ChartSeconds = 24 * 60 * 60;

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

    /// <summary>The plot area; the two lines are drawn in its coordinates, y growing down.</summary>
    public Node? plot;
    public LineRenderer? levelLine;
    public LineRenderer? armyLine;
    public Label? levelMax;
    public Label? levelMid;
    public Label? armyMax;
    public Label? armyMid;
    public Label? emptyTxt;

    private long shownVersion = -1;
    private int shownPlayedMinutes = -1, shownSessionMinutes = -1, shownLevelMax = -1, shownArmyMax = -1;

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
        SetText(battles, string.Format(c, "胜 {0} / 负 {1}", sampler.BattlesWon, sampler.BattlesLost));
        SetText(longestRun, string.Format(c, "{0} 场", sampler.LongestWinRun));
        SetText(restarts, string.Format(c, "{0} 次", sampler.Restarts));
        SetText(highestLevel, sampler.HighestLevel.ToString(c));
        SetText(talentEarned, GameUtils.GetNumFormat(sampler.TalentEarned));
        SetText(facilitiesBuilt, sampler.FacilitiesBuilt.ToString(c));
        SetText(unitsBuilt, GameUtils.GetNumFormat(sampler.UnitsBuilt));
        DrawChart(sampler.Ring);
    }

    /// <summary>Hours and minutes of play, as "3时05分".</summary>
    public static string Duration(int minutes) =>
        string.Format(CultureInfo.InvariantCulture, "{0}时{1:00}分", minutes / 60, minutes % 60);

    // The samples of the last 24 hours of play (by the newest one) as two polylines, each on its own scale.
    private void DrawChart(GameStatsRing ring)
    {
        if (plot == null || levelLine == null || armyLine == null) return;
        int n = ring.Count;
        emptyTxt?.Node.SetActive(n < 2);
        if (n == 0)
        {
            levelLine.PositionCount = 0;
            armyLine.PositionCount = 0;
            return;
        }
        int end = ring[n - 1].PlayedSeconds, start = end - ChartSeconds;
        int first = 0;
        while (first < n - 1 && ring[first].PlayedSeconds < start) first++;
        int topLevel = 1, topArmy = 0;
        for (int i = first; i < n; i++)
        {
            var s = ring[i];
            topLevel = Math.Max(topLevel, s.Level);
            topArmy = Math.Max(topArmy, s.Army);
        }
        int levelScale = NiceCeiling(topLevel, 5), armyScale = NiceCeiling(topArmy, 10);
        if (levelScale != shownLevelMax)
        {
            shownLevelMax = levelScale;
            SetText(levelMax, levelScale.ToString(CultureInfo.InvariantCulture));
            SetText(levelMid, (levelScale / 2).ToString(CultureInfo.InvariantCulture));
        }
        if (armyScale != shownArmyMax)
        {
            shownArmyMax = armyScale;
            SetText(armyMax, GameUtils.GetNumFormat(armyScale));
            SetText(armyMid, GameUtils.GetNumFormat(armyScale / 2));
        }
        var size = plot.Size;
        int count = n - first;
        levelLine.PositionCount = count;
        armyLine.PositionCount = count;
        for (int i = 0; i < count; i++)
        {
            var s = ring[first + i];
            float x = (s.PlayedSeconds - start) / (float)ChartSeconds * size.X;
            levelLine.SetPosition(i, new Vector2(x, size.Y - s.Level / (float)levelScale * size.Y));
            armyLine.SetPosition(i, new Vector2(x, size.Y - s.Army / (float)armyScale * size.Y));
        }
    }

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
