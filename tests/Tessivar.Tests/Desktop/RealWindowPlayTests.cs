using System.Diagnostics;
using System.Text.Json;
using Game;
using Game.Layout;
using Tessivar.Desktop.Window;
using Tessivar.Engine;
using Tessivar.KillTest;

namespace Tessivar.Tests.Desktop;

/// <summary>
/// The real program in a real window on its own X display, played with real X input events from
/// the loading screen to a founded city with a military base, each step checked in the window's
/// pixels and the end in the save folder. The program draws only when something changed; the X
/// server keeps its last picture, so each step waits for the picture it expects.
/// </summary>
[Collection(ProgramWindows.Name)]
public sealed class RealWindowPlayTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private readonly string temp = Directory.CreateTempSubdirectory("tessivar-play-").FullName;
    // Set TESSIVAR_PLAY_SHOTS to a folder to keep the picture of every step.
    private readonly string shots = Environment.GetEnvironmentVariable("TESSIVAR_PLAY_SHOTS") is { Length: > 0 } dir ? dir : "";
    private readonly GameLayout map = new();
    private int shotNumber;

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    [XvfbFact]
    public void A_player_founds_the_city_allocates_develops_builds_the_base_and_closes_panels_with_escape()
    {
        Assert.True(Xvfb.Run != null, "CI is set but xvfb-run is missing: .ci/run installs xvfb and xauth");
        string data = Path.Combine(temp, "saves");
        new WindowSettings { Bounds = new ScreenRect(0, 0, 540, 960), Muted = true }.Save(data);
        using var x = XSession.Start();
        using var game = x.Launch(BuildPaths.DesktopProgram, ["--data-dir", data]);
        var window = GameWindow.WaitFor(x, game, TimeSpan.FromSeconds(30)) ?? throw Failure(game, "the window never appeared");
        window.Park(); // the pointer starts mid-screen, over an entry: its tooltip would cover its neighbours
        const string city = GameLayout.City, bases = GameLayout.Base;

        // Loading: the game's name and the bar, before the main screen replaces them.
        var loading = Wait(window, game, "loading", map.Loading);
        Assert.True(loading.Ink(map.Rect("GameLoading/subtitle")) > 0.01, "the loading screen's subtitle is drawn");

        // The main screen: the civilization's name and the nine entries' names; the city not built yet (amber).
        var main = Wait(window, game, "main screen", map.MainClear);
        Assert.InRange(main.Ink(map.Rect("GameMainUiPanel/currWenMingTxt")), 0.01, 0.5);
        foreach (JunShiJiDiBianHao f in Enum.GetValues<JunShiJiDiBianHao>().Where(f => f != JunShiJiDiBianHao.None))
            Assert.True(main.Ink(map.CardPart(f, "txt")) > 0.01, $"the entry of {f} shows its name");
        Assert.True(main.Has(map.CardPart(JunShiJiDiBianHao.ChengZhen, "lv"), UiTheme.Waiting), "the city's entry reads not built, in amber");
        // The base cannot be built before the city: no amber outline, no amber line, until the city stands.
        Assert.True(main.Has(Edge(map.Card(JunShiJiDiBianHao.ChengZhen)), UiTheme.Waiting), "the city's entry is outlined to be built");
        Assert.False(main.Has(Edge(map.Card(JunShiJiDiBianHao.JunShiJiDi)), UiTheme.Waiting), "the base's entry looks buildable before the city");
        Assert.False(main.Has(map.CardPart(JunShiJiDiBianHao.JunShiJiDi, "lv"), UiTheme.Waiting), "the base's entry reads buildable before the city");

        // The city panel opens over the main screen: its title and its build button's caption.
        var cardArea = map.Rect($"{city}/card");
        window.Click(map.Card(JunShiJiDiBianHao.ChengZhen));
        var cityShown = Wait(window, game, "city panel", p => map.PanelShown(p, city));
        Assert.True(cityShown.Changed(main, cardArea) > 0.3, "the panel's area changed when it opened");
        Assert.True(cityShown.Ink(map.Rect($"{city}/card/title")) > 0.01, "the panel's title is drawn");
        Assert.True(cityShown.Ink(map.Rect($"{city}/card/btnCreate/txt")) > 0.01, "the build button has its caption");

        // Founding: the talent total and the pool appear, the build button goes.
        window.Click(map.Rect($"{city}/card/btnCreate"));
        WaitSave(data, game, "city founded", s => s.CityLevel == 1);
        var founded = Wait(window, game, "founded city", p =>
            p.Ink(map.Rect($"{city}/card/lastNoPenPeiTxt")) > 0.01 && !GameLayout.Lit(p, map.Rect($"{city}/card/btnCreate").Inset(8), UiTheme.Good));
        Assert.True(founded.Ink(map.Rect($"{city}/card/totalTxt")) > 0.01, "the talent total is drawn");

        // Two points to mathematics, one to physics: each reaches the save, and the points' labels change.
        foreach (string row in new[] { "shuxue", "shuxue", "wuli" })
        {
            int pool = ReadSave(data).Pool;
            window.Click(map.Rect($"{city}/card/{row}/btnFenPei"));
            WaitSave(data, game, $"a point to {row}", s => s.Pool == pool - 1);
        }
        var points = new[] { map.Rect($"{city}/card/shuxue/shuxueVal"), map.Rect($"{city}/card/wuli/wuliVal") };
        var allocated = Wait(window, game, "points allocated", p => points.All(r => p.Changed(founded, r) > 0.02));
        Assert.All(points, r => Assert.True(allocated.Ink(r) > 0.01));

        // Development: the button goes, the line under the caption changes and the bar starts to fill.
        var develop = map.Rect($"{city}/card/btnFaZhan");
        Assert.True(GameLayout.Lit(allocated, develop.Inset(8), UiTheme.Good), "the develop button is shown");
        window.Click(develop);
        var developing = Wait(window, game, "development started", p => !GameLayout.Lit(p, develop.Inset(8), UiTheme.Good));
        Assert.True(developing.Changed(allocated, map.Rect($"{city}/card/kejifazhanTxt")) > 0.02, "the development line changed");
        var bar = map.Rect($"{city}/card/sliderGo");
        Wait(window, game, "the bar fills", p => p.Changed(developing, bar) > 0.005);

        // Escape closes the panel: the main screen again, the city's entry now built (its level in green).
        window.Key("Escape");
        var back = Wait(window, game, "city closed with Escape", map.MainClear);
        Assert.True(back.Changed(cityShown, cardArea) > 0.3, "the panel's area changed when it closed");
        Assert.True(back.Has(map.CardPart(JunShiJiDiBianHao.ChengZhen, "lv"), UiTheme.Good), "the city's entry shows its level");
        Assert.True(back.Has(Edge(map.Card(JunShiJiDiBianHao.JunShiJiDi)), UiTheme.Waiting), "the base's entry is outlined to be built once the city stands");

        // The military base: built from its panel, its workshops shown with their build buttons.
        window.Click(map.Card(JunShiJiDiBianHao.JunShiJiDi));
        var baseShown = Wait(window, game, "base panel", p => map.PanelShown(p, bases));
        Assert.True(baseShown.Ink(map.Rect($"{bases}/card/noCreate/box/txt")) > 0.01, "the base says it is not built");
        // The cover hides the workshops' cards whole, the outlines drawn just outside them too.
        var grid = map.Rect($"{bases}/card/root");
        foreach (var strip in new[]
                 {
                     new CanvasRect(grid.Min + new System.Numerics.Vector2(-3, 0), new System.Numerics.Vector2(5, grid.Size.Y)),
                     new CanvasRect(grid.Min + new System.Numerics.Vector2(0, -3), new System.Numerics.Vector2(grid.Size.X, 5)),
                 })
            Assert.False(baseShown.Has(strip, UiTheme.Steel, 40), $"the workshops' outlines show at the cover's edge {strip}");
        window.Click(map.Rect($"{bases}/card/btnCreate"));
        WaitSave(data, game, "base built", s => s.LevelOf(JunShiJiDiBianHao.JunShiJiDi) == 1);
        var collector = map.Workshops[0];
        var built = Wait(window, game, "base built, workshops shown", p => GameLayout.Lit(p, collector.Button.Inset(6), UiTheme.AccentWarm));
        Assert.True(built.Changed(baseShown, map.Rect($"{bases}/card/noCreate/box")) > 0.3, "the not-built box is gone");
        Assert.True(built.Ink(map.Rect($"{bases}/card/root/caijiPanel/title")) > 0.01, "the collector's title is drawn");

        window.Key("Escape");
        var end = Wait(window, game, "base closed with Escape", map.MainClear);
        Assert.True(end.Has(map.CardPart(JunShiJiDiBianHao.JunShiJiDi, "lv"), UiTheme.Good), "the base's entry shows its level");

        // The save holds what was done, and the program closes as a player closes it.
        var save = ReadSave(data);
        Assert.Equal(1, save.CityLevel);
        Assert.Equal(1, save.Level);
        Assert.Equal((2, 1, 0, 0), (save[GameConst.shuxueZiYuanKey], save[GameConst.wuliZiYuanKey],
            save[GameConst.shengwuZiYuanKey], save[GameConst.nengliangKey]));
        Assert.Equal(3, save.Pool);
        Assert.Equal(1, save.LevelOf(JunShiJiDiBianHao.JunShiJiDi));
        // Development runs, and closing would clear it: the game asks first and the window stays until answered.
        window.RequestClose();
        const string reminder = "GameCloseReminderPanel/card";
        Wait(window, game, "the reminder before closing", p => GameLayout.Lit(p, map.Rect($"{reminder}/btnQuit").Inset(8), UiTheme.Danger));
        Assert.False(game.HasExited, "the program closed without asking");
        // The reminder came by itself, not by a key: a key takes it once the keyboard has rested.
        Thread.Sleep((int)(KeyboardRouter.RestSeconds * 1000) + 100);
        window.Key("Escape"); // go on playing
        Wait(window, game, "back to the main screen", map.MainClear);

        // The save code goes through the system clipboard: exported, then imported back from it.
        const string codes = "GameSaveCodePanel/card";
        window.Key("s");
        Wait(window, game, "settings", p => map.PanelShown(p, "GameSettingsPanel"));
        window.Click(map.Rect("GameSettingsPanel/card/tabs/tab3")); // the game's page
        Wait(window, game, "the game's page of the settings", p => p.Has(map.Rect("GameSettingsPanel/card/game/btnSaves").Inset(8), UiTheme.Accent));
        window.Click(map.Rect("GameSettingsPanel/card/game/btnSaves"));
        Wait(window, game, "save code panel", p => map.PanelShown(p, "GameSaveCodePanel"));
        window.Click(map.Rect($"{codes}/btnExport"));
        string exports = Path.Combine(data, "exports");
        WaitFile(game, "the exported code", () => Directory.Exists(exports) && Directory.GetFiles(exports).Length == 1);
        string code = File.ReadAllText(Directory.GetFiles(exports).Single()).Trim();
        Assert.StartsWith("TSV1.", code);
        window.Click(map.Rect($"{codes}/btnImport"));
        Wait(window, game, "what the code would load", p => GameLayout.Lit(p, map.Rect($"{codes}/preview/btnConfirm").Inset(8), UiTheme.Waiting));
        window.Click(map.Rect($"{codes}/preview/btnConfirm"));
        WaitFile(game, "the backup of the save", () => Directory.GetFiles(data, "prefs.before-import-*.json").Length == 1);
        Wait(window, game, "the code loaded", map.InfoShown);
        Assert.Equal(GameSaveCode.Encode(GameSaveTransferValues(ReadSave(data))), code);

        // Loading a save starts stocks, army and development from nothing: the window now closes at once.
        window.RequestClose();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)), "the program kept running after its window was closed");
        Assert.Equal(0, game.ExitCode);
        Assert.DoesNotContain(game.ErrorLines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        Assert.Empty(RaylibLog.Problems(game.ErrorLines));
    }

    // Polls the window until the picture satisfies the condition; the picture of each step is kept when asked.
    // A strip along a card's left edge, where its outline runs (just outside it).
    private static CanvasRect Edge(CanvasRect card) => new(card.Min + new System.Numerics.Vector2(-3, 30), new System.Numerics.Vector2(4, card.Size.Y - 60));

    private Picture Wait(GameWindow window, GameProcess game, string step, Func<Picture, bool> condition)
    {
        var clock = Stopwatch.StartNew();
        Picture? last = null;
        bool heldBefore = false;
        while (clock.Elapsed < Timeout && !game.HasExited)
        {
            last = window.Grab();
            bool holds = last != null && condition(last);
            // Twice in a row: a grab can catch the window half copied while a frame is presented.
            if (holds && heldBefore)
            {
                Keep(last!, step);
                return last!;
            }
            heldBefore = holds;
            Thread.Sleep(holds ? 15 : 40);
        }
        string where = Path.Combine(temp, "failed.png");
        last?.SavePng(where);
        if (shots != "") last?.SavePng(Path.Combine(shots, "failed.png"));
        throw Failure(game, $"step '{step}' not seen in {Timeout.TotalSeconds} s (last picture: {where})");
    }

    private void Keep(Picture p, string step)
    {
        if (shots == "") return;
        Directory.CreateDirectory(shots);
        p.SavePng(Path.Combine(shots, $"{++shotNumber:D2} {step}.png"));
    }

    // The sixteen saved values as a save code holds them.
    private static Dictionary<string, int> GameSaveTransferValues(Save save) =>
        GameSaveRules.Keys.ToDictionary(k => k, k => save[k]);

    private static void WaitFile(GameProcess game, string step, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < Timeout && !game.HasExited)
        {
            if (condition()) return;
            Thread.Sleep(50);
        }
        throw Failure(game, $"never saw {step}");
    }

    private static Save ReadSave(string data)
    {
        string file = Path.Combine(data, PreferencesStore.FileName);
        return new Save(File.Exists(file)
            ? JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(file))!
            : new Dictionary<string, int>());
    }

    private static void WaitSave(string data, GameProcess game, string step, Func<Save, bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Timeout && !game.HasExited)
        {
            if (condition(ReadSave(data))) return;
            Thread.Sleep(25);
        }
        throw Failure(game, $"the save never showed '{step}': {ReadSave(data)}");
    }

    private static Exception Failure(GameProcess game, string what) =>
        new Xunit.Sdk.XunitException($"{what}\nprogram {(game.HasExited ? $"exited with {game.ExitCode}" : "running")}; standard error:\n" +
                                     string.Join("\n", game.ErrorLines.TakeLast(10)));
}
