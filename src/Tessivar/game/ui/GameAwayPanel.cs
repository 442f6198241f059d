using System.Globalization;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// The notice a kept run opens with: how long the player was away, whether the enemy came
/// meanwhile, and what came in (each stock's change, the units made, levels and talent), one
/// entry a kind with its icon. The root component shows it when a kept run has resumed.
/// </summary>
public class GameAwayPanel : Component
{
    public static string ClockWentBack => GameTexts.Get(GameText.AwayClockWentBack);
    public static string EnemyArrived => GameTexts.Get(GameText.AwayEnemyArrived);
    public static string EnemyWaiting => GameTexts.Get(GameText.AwayEnemyWaiting);

    public Label? awayTxt;
    public Label? noteTxt;
    public Label? noneTxt;
    public Button? btnOk;
    public Node? card;

    /// <summary>The template of an entry (hidden); the entries are made from it as a notice first needs them, then reused.</summary>
    public Node? entryTemplate;
    private readonly List<GameAwayEntry> entries = new();

    /// <summary>Where the first entry goes, and the step to the next one in a row and to the next row.</summary>
    public System.Numerics.Vector2 firstEntry, entryStep;

    /// <summary>The card's height with no entries; each row of two adds <see cref="entryStep"/>'s height.</summary>
    public float baseHeight;

    protected override void Awake() => btnOk?.Bind(OnBtnOk);

    protected override void OnEnable() => Node.SetAsLastSibling();

    /// <summary>Opens the notice with <paramref name="report"/>.</summary>
    public void Show(GameAwayReport report)
    {
        shown = report;
        if (report.ClockWentBack) GameTexts.Show(awayTxt, GameText.AwayClockWentBack);
        else if (awayTxt != null) awayTxt.Text = GameTexts.Format(GameText.AwayFor, Duration(report.AwayMs));
        if (report.EnemyArrived || report.EnemyWaiting) GameTexts.Show(noteTxt, report.EnemyArrived ? GameText.AwayEnemyArrived : GameText.AwayEnemyWaiting);
        else if (noteTxt != null) noteTxt.Text = "";

        int n = 0;
        var g = report.Gains;
        foreach (var row in GameZiYuanKinds.All)
            Fill(ref n, row.icon, row.name, g.Stocks[(int)row.bianhao - 1]);
        foreach (var row in GameUnitKinds.All)
            if (row.IsUnit) Fill(ref n, row.icon, row.OwnName(), g.Units[(int)row.kind - 1]);
        Fill(ref n, Art.GameIcons.City, GameTexts.Get(GameText.AwayLevel), g.Levels);
        Fill(ref n, Art.GameIcons.Explore, GameTexts.Get(GameText.AwayTalent), g.Talent);
        for (int i = n; i < entries.Count; i++) entries[i].Node.SetActive(false);
        noneTxt?.Node.SetActive(n == 0);

        // The card grows by a row for every two entries; the button stays at its foot.
        int rows = Math.Max(1, (n + 1) / 2);
        if (card != null)
        {
            float height = baseHeight + rows * entryStep.Y;
            card.Size = new System.Numerics.Vector2(card.Size.X, height);
            card.Position = new System.Numerics.Vector2(card.Position.X, MathF.Round((Node.Size.Y - height) / 2));
            if (btnOk != null) btnOk.Node.Position = new System.Numerics.Vector2(btnOk.Node.Position.X, height - btnOk.Node.Size.Y - 24);
        }
        Node.SetActive(true);
        // Above the battle screen, which the enemy's arrival while away has opened.
        Node.SetAsLastSibling();
    }

    private void Fill(ref int n, Shape[] icon, string name, int change)
    {
        if (change == 0) return;
        if (n == entries.Count)
        {
            if (GameUtils.CloneObj<GameAwayEntry>(entryTemplate, false) is not { } made) return;
            made.Node.Name = "entry" + n.ToString(CultureInfo.InvariantCulture);
            made.Node.Position = firstEntry + new System.Numerics.Vector2(n % 2 * entryStep.X, n / 2 * entryStep.Y);
            entries.Add(made);
        }
        entries[n++].Show(icon, name, change);
    }

    // What the notice shows, so a change of language writes it again.
    private GameAwayReport? shown;

    /// <summary>The player chose another language while the notice is up: what it composed is written anew.</summary>
    public void Relanguage()
    {
        if (shown != null && Node.ActiveSelf) Show(shown);
    }

    /// <summary>A time away in the player's words: the two largest parts ("3小时12分钟"), seconds below a minute.</summary>
    public static string Duration(long ms)
    {
        long s = ms / 1000;
        if (s < 60) return GameTexts.Format(GameText.DurationSeconds, s);
        long m = s / 60, h = m / 60, d = h / 24;
        if (d > 0) return Two(GameText.DurationDays, d, GameText.DurationHours, h % 24);
        if (h > 0) return Two(GameText.DurationHours, h, GameText.DurationMinutes, m % 60);
        return GameTexts.Format(GameText.DurationMinutes, m);
    }

    // A part, and the smaller one after it unless it is none.
    private static string Two(GameText big, long a, GameText small, long b) => b == 0
        ? GameTexts.Format(big, a)
        : GameTexts.Format(GameText.DurationTwoParts, GameTexts.Format(big, a), GameTexts.Format(small, b));

    private void OnBtnOk()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        Node.SetActive(false);
    }
}

/// <summary>One entry of the away notice: a kind's icon, its name, and its change (in the game's number format, signed).</summary>
public class GameAwayEntry : Component
{
    public VectorImage? icon;
    public Label? nameTxt;
    public Label? valTxt;

    public void Show(Shape[] shapes, string name, int change)
    {
        if (icon != null) icon.Shapes = shapes;
        if (nameTxt != null) nameTxt.Text = name;
        if (valTxt != null)
        {
            valTxt.Text = (change > 0 ? "+" : "-") + GameUtils.GetNumFormat(Math.Abs(change));
            valTxt.Color = change > 0 ? Layout.UiTheme.Good : Layout.UiTheme.Waiting;
        }
        Node.SetActive(true);
    }
}
