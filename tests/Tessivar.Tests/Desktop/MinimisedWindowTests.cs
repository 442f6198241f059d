using System.Diagnostics;
using Game;
using Tessivar.Desktop;
using Tessivar.Desktop.Window;
using Tessivar.KillTest;

namespace Tessivar.Tests.Desktop;

/// <summary>
/// The real program minimised under a window manager: it draws nothing and sleeps between the
/// game's timers, yet the game plays on, and the enemy's arrival is told in the title and the task
/// bar on time.
/// </summary>
public sealed class MinimisedWindowTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("tessivar-minimised-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    [XvfbFact]
    public void Minimised_the_game_plays_on_tells_the_enemys_arrival_on_time_and_rests_between_timers()
    {
        Assert.True(Xvfb.Run != null, "CI is set but xvfb-run is missing: .ci/run installs xvfb and xauth");
        string data = Path.Combine(temp, "saves");
        new WindowSettings { Bounds = new ScreenRect(0, 0, 540, 960), Muted = true }.Save(data);
        using var x = XSession.Start();
        if (!x.StartWindowManager())
        {
            Assert.False(Xvfb.OnCi, "CI is set but openbox is missing: .ci/run installs it");
            return;
        }
        // The enemy some seven days (seconds) away, in its warning phase.
        using var game = x.Launch(BuildPaths.DesktopProgram, ["--data-dir", data, "--state", "warning"]);
        var clock = Stopwatch.StartNew();
        while (!game.ErrorLines.Any(l => l.Contains("state warning reached")))
        {
            Assert.False(game.HasExited, $"the program ended:\n{string.Join("\n", game.ErrorLines)}");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the state was not reached");
            Thread.Sleep(20);
        }
        ulong window = x.FindWindow(game.Id);
        Assert.NotEqual(0UL, window);

        // Shown, the frames come 30 a second: the title's day changes when the enemy's timer fires.
        // That moment fixes when each later day, and the arrival, are due.
        int? shownDays = null;
        (int Days, TimeSpan At)? tick = null;
        while (tick == null)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the title did not count the days");
            if (DaysIn(x.Title(window) ?? "") is int d)
            {
                if (shownDays != null && d != shownDays) tick = (d, clock.Elapsed);
                shownDays = d;
            }
            Thread.Sleep(5);
        }
        TimeSpan Due(int days) => tick.Value.At + TimeSpan.FromSeconds(tick.Value.Days - days);

        x.Iconify(window);
        for (var until = clock.Elapsed + TimeSpan.FromSeconds(10); x.Viewable(window); Thread.Sleep(10))
            Assert.True(clock.Elapsed < until, "the window manager did not minimise the window");
        Thread.Sleep(300); // the last frames it drew as it went

        // The title counts the days down while nothing is drawn: the game plays on.
        var days = new List<(int Days, TimeSpan At)>();
        TimeSpan? urgentAt = null, arrivedAt = null;
        double cpuFrom = ProcessorSeconds(game.Id), cpuTo = 0;
        var from = clock.Elapsed;
        while (urgentAt == null || arrivedAt == null)
        {
            Assert.True(clock.Elapsed - from < TimeSpan.FromSeconds(20), $"the enemy did not arrive: titles {string.Join(", ", days)}");
            Assert.False(game.HasExited, "the program ended");
            string title = x.Title(window) ?? "";
            var now = clock.Elapsed;
            if (DaysIn(title) is int d && (days.Count == 0 || days[^1].Days != d))
            {
                days.Add((d, now));
                if (d == 1) cpuTo = ProcessorSeconds(game.Id);
            }
            if (arrivedAt == null && title == Arrived) arrivedAt = now;
            if (urgentAt == null && x.Urgent(window)) urgentAt = now;
            Thread.Sleep(5);
        }
        Assert.False(x.Viewable(window), "the window was shown again");
        Assert.True(days.Count >= 4, $"the days counted down: {string.Join(", ", days)}");
        Assert.Equal(1, days[^1].Days);
        for (int i = 1; i < days.Count; i++) Assert.Equal(days[i - 1].Days - 1, days[i].Days);
        // Each day, and the arrival, told when its timer fires (the first title was up before the watch
        // began): the program slept until each timer, not for a span of its own. Told in the task bar too.
        string Late(TimeSpan at, int d) => $"{(at - Due(d)).TotalSeconds:+0.000;-0.000} s";
        for (int i = 1; i < days.Count; i++)
            Assert.True(Math.Abs((days[i].At - Due(days[i].Days)).TotalSeconds) < 0.15,
                $"day {days[i].Days} told {Late(days[i].At, days[i].Days)} from its time");
        Assert.True(Math.Abs((arrivedAt!.Value - Due(0)).TotalSeconds) < 0.15, $"the arrival told {Late(arrivedAt.Value, 0)} from its time");
        Assert.InRange((urgentAt!.Value - arrivedAt.Value).TotalSeconds, -0.1, 0.1);

        // Minimised it costs next to nothing: a few wakes a second, each a fraction of a millisecond.
        double cores = (cpuTo - cpuFrom) / (days[^1].At - from).TotalSeconds;
        Assert.True(cores < 0.003, $"minimised, the program took {cores:F4} of a core");
        game.Kill();
    }

    // The days the title counts, as ThreatTitle writes them from the table of texts.
    private static int? DaysIn(string title)
    {
        string days = GameTexts.Get(GameText.TitleDaysLeft, GameLanguage.Simplified).Replace("{0}", ThreatTitle.Plain);
        int at = days.IndexOf("{1}", StringComparison.Ordinal);
        string before = days[..at], after = days[(at + 3)..];
        if (!title.StartsWith(before, StringComparison.Ordinal) || !title.EndsWith(after, StringComparison.Ordinal)) return null;
        return int.TryParse(title[before.Length..^after.Length], out int d) ? d : null;
    }

    private static readonly string Arrived = string.Format(GameTexts.Get(GameText.TitleArrived, GameLanguage.Simplified), ThreatTitle.Plain);

    // Every thread's time on a processor so far (/proc/PID/task/*/schedstat, in nanoseconds).
    private static double ProcessorSeconds(int pid)
    {
        long ns = 0;
        foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
        {
            try { ns += long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0]); }
            catch (IOException) { } // a thread that just ended
        }
        return ns / 1e9;
    }
}
