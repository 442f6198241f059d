using System.Diagnostics;
using Game;
using Game.Ads;
using Game.Layout;

namespace Tessivar.KillTest;

/// <summary>What a player did in one run of the program.</summary>
public sealed class PlayStats
{
    public int Clicks, Keys, Allocations, Builds, Starts, Battles, Wins, Defeats, Videos, Continues;

    public void Add(PlayStats o)
    {
        Clicks += o.Clicks; Keys += o.Keys; Allocations += o.Allocations; Builds += o.Builds; Starts += o.Starts;
        Battles += o.Battles; Wins += o.Wins; Defeats += o.Defeats; Videos += o.Videos; Continues += o.Continues;
    }

    public override string ToString() =>
        $"{Clicks} clicks, {Keys} keys, {Allocations} points allocated, {Builds} built, {Starts} started, " +
        $"{Battles} battles ({Wins} won, {Defeats} lost, {Videos} videos watched, {Continues} continued)";
}

/// <summary>
/// Plays the game through its window with real clicks and keys, as long as it is let: founds the
/// city, allocates every talent point, keeps development running, builds and starts every facility
/// and workshop the level opens, fights each battle and, after a defeat, watches the rewarded video
/// and continues. It never restarts the game. It reads the screen from the window's pixels and the
/// progress from the save on disk; before each click it checks that the screen it means is up,
/// so a battle that comes up in between takes no stray click.
/// </summary>
public sealed class Player(GameWindow window, GameLayout map, SaveWatch save, CancellationToken stop)
{
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(2.5);

    // What the game keeps in memory only, so each run of the program starts it again.
    private bool developing;
    private readonly HashSet<JunShiJiDiBianHao> running = new();
    private readonly HashSet<JunShiSheBeiBianHao> producing = new();
    private readonly Dictionary<JunShiJiDiBianHao, int> refusedAtLevel = new();
    private readonly Dictionary<JunShiSheBeiBianHao, int> workshopTries = new();
    private int scienceTurn;
    private bool watchedSinceBattle;

    public PlayStats Stats { get; } = new();

    /// <summary>Plays until stopped (or the window is gone).</summary>
    public void Play()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                Step();
            }
            catch (ScreenChanged)
            {
                // Something came up that the chore did not expect; look at the screen again.
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Waits for the game to begin after start-up (its main screen, or a kept run's notice or enemy
    /// over it); false when it does not within <paramref name="timeout"/>.
    /// </summary>
    public bool WaitForMainScreen(TimeSpan timeout) => WaitPicture(map.Begun, timeout);

    private sealed class ScreenChanged : Exception;

    private void Step()
    {
        var p = Grab();
        if (p == null)
        {
            Pause(100);
            return;
        }
        if (map.ResultShown(p)) Result(p);
        else if (map.VideoShown(p)) Video();
        else if (map.InfoShown(p)) Escape(map.InfoShown);
        else if (map.AwayShown(p)) Escape(map.AwayShown); // what came in while away: read, and taken down
        else if (map.BattleShown(p))
        {
            if (map.CounterAttackShown(p))
            {
                Press(map.Rect("GameBattleUiPanel/btnFanJi"), map.CounterAttackShown);
                Stats.Battles++;
                watchedSinceBattle = false;
            }
            Pause(150);
        }
        else if (map.MainClear(p))
        {
            Chores();
            Pause(100);
        }
        else if (map.Loading(p)) Pause(100);
        else
        {
            // A panel left open by an interrupted chore.
            Key("Escape");
            Pause(200);
        }
    }

    // ---- the main screen's chores, one at a time ----

    private void Chores()
    {
        var s = save.Read("while playing");
        if (s.CityLevel == 0 || s.Pool > 0 || !developing)
        {
            City();
            return;
        }
        foreach (var f in FacilityOrder)
        {
            if (s.Level < GameUtils.UnlockLevel(f)) continue;
            // The other facilities need the electric one built first; the main screen refuses them before.
            if (NeedsElectric(f) && s.LevelOf(JunShiJiDiBianHao.DianNeng) == 0) continue;
            if (refusedAtLevel.TryGetValue(f, out int at) && at == s.Level) continue;
            if (f == JunShiJiDiBianHao.JunShiJiDi)
            {
                if (s.LevelOf(f) > 0 && map.Workshops.All(w => !Wanted(w, s))) continue;
                MilitaryBase(s);
                return;
            }
            if (running.Contains(f)) continue;
            Facility(f, s);
            return;
        }
    }

    private static readonly JunShiJiDiBianHao[] FacilityOrder =
    [
        JunShiJiDiBianHao.JunShiJiDi, JunShiJiDiBianHao.TanXian, JunShiJiDiBianHao.DianNeng, JunShiJiDiBianHao.GuangNeng,
        JunShiJiDiBianHao.ShengWu, JunShiJiDiBianHao.CiNeng, JunShiJiDiBianHao.ChaoZhiNeng, JunShiJiDiBianHao.HeNeng,
    ];

    private static bool NeedsElectric(JunShiJiDiBianHao f) =>
        f is JunShiJiDiBianHao.GuangNeng or JunShiJiDiBianHao.ShengWu or JunShiJiDiBianHao.CiNeng
            or JunShiJiDiBianHao.ChaoZhiNeng or JunShiJiDiBianHao.HeNeng;

    /// <summary>Founds the city, allocates the whole pool, starts development.</summary>
    private void City()
    {
        const string panel = GameLayout.City;
        Open(JunShiJiDiBianHao.ChengZhen);
        var s = save.Read("in the city");
        if (s.CityLevel == 0)
        {
            Press(map.Rect($"{panel}/card/btnCreate"), Panel(panel));
            if (!WaitSave(x => x.CityLevel >= 1)) throw new ScreenChanged();
            Stats.Builds++;
            s = save.Read("city founded");
        }
        while (s.Pool > 0)
        {
            string row = Science(s.CityLevel);
            int before = s.Pool;
            Press(map.Rect($"{panel}/card/{row}/btnFenPei"), Panel(panel));
            if (!WaitSave(x => x.Pool < before)) throw new ScreenChanged();
            Stats.Allocations++;
            s = save.Read("point allocated");
        }
        if (!developing)
        {
            var develop = map.Rect($"{panel}/card/btnFaZhan").Inset(8);
            var p = Grab() ?? throw new ScreenChanged();
            if (GameLayout.Lit(p, develop, UiTheme.Good))
            {
                Press(develop, Panel(panel));
                if (!WaitPicture(q => map.PanelShown(q, panel) && !GameLayout.Lit(q, develop, UiTheme.Good), Short)) throw new ScreenChanged();
                Stats.Starts++;
            }
            developing = true;
        }
        Close(panel);
    }

    // The sciences in turn, as the city's level opens them (energy above 9, biology above 12).
    private string Science(int cityLevel)
    {
        var open = new List<string> { "shuxue", "wuli" };
        if (cityLevel > 9) open.Add("nengliang");
        if (cityLevel > 12) open.Add("shengwu");
        return open[scienceTurn++ % open.Count];
    }

    /// <summary>Builds the base, then builds and starts every workshop the level opens.</summary>
    private void MilitaryBase(Save s)
    {
        const string panel = GameLayout.Base;
        Open(JunShiJiDiBianHao.JunShiJiDi);
        if (s.LevelOf(JunShiJiDiBianHao.JunShiJiDi) == 0)
        {
            Press(map.Rect($"{panel}/card/btnCreate"), Panel(panel));
            if (!WaitSave(x => x.LevelOf(JunShiJiDiBianHao.JunShiJiDi) >= 1)) throw new ScreenChanged();
            Stats.Builds++;
        }
        foreach (var w in map.Workshops)
        {
            if (!Wanted(w, s)) continue;
            workshopTries[w.Kind] = workshopTries.GetValueOrDefault(w.Kind) + 1;
            var button = w.Button.Inset(6);
            var p = Grab() ?? throw new ScreenChanged();
            if (GameLayout.Lit(p, button, UiTheme.AccentWarm))
            {
                Press(button, Panel(panel));
                if (!WaitPicture(q => GameLayout.Lit(q, button, UiTheme.Accent), Short)) throw new ScreenChanged();
                Stats.Builds++;
                p = Grab() ?? throw new ScreenChanged();
            }
            if (GameLayout.Lit(p, button, UiTheme.Accent))
            {
                Press(button, Panel(panel));
                if (!WaitPicture(q => GameLayout.Lit(q, button, UiTheme.Close), Short)) throw new ScreenChanged();
                Stats.Starts++;
                p = Grab() ?? throw new ScreenChanged();
            }
            if (GameLayout.Lit(p, button, UiTheme.Close)) producing.Add(w.Kind);
        }
        Close(panel);
    }

    // A workshop the level opens and that does not produce yet; one that would not start in three visits is left.
    private bool Wanted(GameLayout.Workshop w, Save s) =>
        w.ActiveLevel <= s.Level && !producing.Contains(w.Kind) && workshopTries.GetValueOrDefault(w.Kind) < 3;

    /// <summary>Builds exploration or an energy or research facility and starts it.</summary>
    private void Facility(JunShiJiDiBianHao f, Save s)
    {
        string panel = GameLayout.PanelOf(f);
        Open(f);
        if (s.LevelOf(f) == 0)
        {
            Press(map.Rect($"{panel}/card/btnCreate"), Panel(panel));
            if (!WaitSave(x => x.LevelOf(f) >= 1))
            {
                // Refused (no experts yet): the message dialog says so. Try again at the next level.
                refusedAtLevel[f] = s.Level;
                throw new ScreenChanged();
            }
            Stats.Builds++;
        }
        var start = map.StartButton(panel).Inset(8);
        var p = Grab() ?? throw new ScreenChanged();
        if (GameLayout.Lit(p, start, UiTheme.Good))
        {
            Press(start, Panel(panel));
            if (!WaitPicture(q => GameLayout.Lit(q, start, UiTheme.Danger), Short)) throw new ScreenChanged();
            Stats.Starts++;
            p = Grab() ?? throw new ScreenChanged();
        }
        if (GameLayout.Lit(p, start, UiTheme.Danger)) running.Add(f);
        Close(panel);
    }

    // ---- battle ----

    private void Result(Picture p)
    {
        if (map.ContinueShown(p))
        {
            if (!watchedSinceBattle) Stats.Wins++;
            Press(map.Rect("GameBattleResultPanel/card/btnJiXu"), map.ContinueShown);
            if (!WaitPicture(q => !map.ResultShown(q), Short)) throw new ScreenChanged();
            Stats.Continues++;
            return;
        }
        // A defeat: the video, then continue. Never the restart beneath it.
        Stats.Defeats++;
        Press(map.Rect("GameBattleResultPanel/card/btnAd"), map.VideoButtonShown);
        if (!WaitPicture(map.VideoShown, TimeSpan.FromSeconds(5))) throw new ScreenChanged();
        Video();
    }

    private void Video()
    {
        // The network rewards a video watched to its end; closing it earlier would forfeit the reward.
        var length = TimeSpan.FromSeconds(LocalAdNetwork.DefaultVideoSeconds + 5);
        WaitPicture(q => !map.VideoShown(q) || map.VideoDone(q), length);
        Escape(map.VideoShown);
        Stats.Videos++;
        watchedSinceBattle = true;
    }

    // ---- moving about ----

    private void Open(JunShiJiDiBianHao f)
    {
        string panel = GameLayout.PanelOf(f);
        Press(map.Card(f), map.MainClear);
        if (!WaitPicture(Panel(panel), Short)) throw new ScreenChanged();
    }

    /// <summary>Closes a panel with Escape (its close button as the player's second try).</summary>
    private void Close(string panel)
    {
        Key("Escape");
        if (WaitPicture(map.MainClear, Short)) return;
        Press(map.Rect($"{panel}/card/btnClose"), Panel(panel));
        if (!WaitPicture(map.MainClear, Short)) throw new ScreenChanged();
    }

    /// <summary>Escape while <paramref name="shown"/> holds, until it no longer does.</summary>
    private void Escape(Func<Picture, bool> shown)
    {
        Key("Escape");
        if (!WaitPicture(q => !shown(q), Short)) throw new ScreenChanged();
    }

    private Func<Picture, bool> Panel(string panel) => p => map.PanelShown(p, panel);

    /// <summary>Clicks <paramref name="target"/> if the screen is what <paramref name="expected"/> says; otherwise looks again.</summary>
    private void Press(CanvasRect target, Func<Picture, bool> expected)
    {
        stop.ThrowIfCancellationRequested();
        var p = Grab();
        if (p == null || !expected(p)) throw new ScreenChanged();
        // However the screen was read, the restart after a defeat is never pressed.
        var restart = map.Rect("GameBattleResultPanel/card/btnRestart");
        if (map.ResultShown(p) && Overlaps(target, restart)) throw new InvalidOperationException("refusing to press restart");
        if (!window.Click(target)) throw new ScreenChanged();
        Stats.Clicks++;
    }

    private static bool Overlaps(CanvasRect a, CanvasRect b) =>
        a.Min.X < b.Min.X + b.Size.X && b.Min.X < a.Min.X + a.Size.X && a.Min.Y < b.Min.Y + b.Size.Y && b.Min.Y < a.Min.Y + a.Size.Y;

    private void Key(string keysym)
    {
        stop.ThrowIfCancellationRequested();
        window.Key(keysym);
        Stats.Keys++;
    }

    private Picture? Grab() => window.Grab();

    private bool WaitPicture(Func<Picture, bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            stop.ThrowIfCancellationRequested();
            var p = Grab();
            if (p != null && condition(p)) return true;
            if (clock.Elapsed > timeout) return false;
            Thread.Sleep(40);
        }
    }

    private bool WaitSave(Func<Save, bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            stop.ThrowIfCancellationRequested();
            if (condition(save.Read("while playing"))) return true;
            if (clock.Elapsed > Short) return false;
            Thread.Sleep(25);
        }
    }

    private void Pause(int ms)
    {
        if (stop.WaitHandle.WaitOne(ms)) throw new OperationCanceledException();
    }
}
