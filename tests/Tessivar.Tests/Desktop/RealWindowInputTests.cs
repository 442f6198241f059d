using System.Diagnostics;
using System.Text.Json;
using Game;
using Game.Layout;
using Tessivar.Desktop.Window;
using Tessivar.Engine;
using Tessivar.KillTest;

namespace Tessivar.Tests.Desktop;

/// <summary>
/// The real program's input in a real window: X events with no time between press and release,
/// the way a touchpad's tap or a fast player sends them, and the keys that open and close a panel.
/// </summary>
[Collection(DesktopWindows.Name)]
public sealed class RealWindowInputTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);
    private const int Taps = 200;

    private readonly string temp = Directory.CreateTempSubdirectory("tessivar-input-").FullName;
    private readonly GameLayout map = new();

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    [XvfbFact]
    public void Two_hundred_instant_taps_on_allocate_are_two_hundred_points_and_the_keys_open_and_close_the_panels()
    {
        Assert.True(Xvfb.Run != null, "CI is set but xvfb-run is missing: .ci/run installs xvfb and xauth");
        string data = Path.Combine(temp, "saves");
        new WindowSettings { Bounds = new ScreenRect(0, 0, 540, 960), Muted = true }.Save(data);
        // A founded city with a large pool, as a player has after many levels and won battles.
        const int pool = Taps + 50;
        File.WriteAllText(Path.Combine(data, PreferencesStore.FileName), JsonSerializer.Serialize(new Dictionary<string, int>
        {
            [GameConst.wenmingLevelKey] = 20,
            [GameConst.chengzhenLvKey] = 1,
            [GameConst.lastTotalZiYuanKey] = pool,
        }));
        using var x = XSession.Start();
        using var game = x.Launch(BuildPaths.DesktopProgram, ["--data-dir", data]);
        var window = GameWindow.WaitFor(x, game, TimeSpan.FromSeconds(30)) ?? throw Failure(game, "the window never appeared");
        Wait(window, game, "main screen", map.MainClear);

        // The digit 1 opens the first card, the city, through the key callback, once the screen has
        // been up long enough for a key to count as meant for it.
        Thread.Sleep((int)(KeyboardRouter.ArmSeconds * 1000) + 100);
        window.Park();
        window.Key("1");
        Wait(window, game, "city panel opened by its digit", p => map.PanelShown(p, GameLayout.City));

        var allocate = map.Rect($"{GameLayout.City}/card/shuxue/btnFenPei");
        Assert.True(window.MoveTo(allocate.Center));
        Thread.Sleep(100); // the pointer is over the button before the first press
        for (int i = 0; i < Taps; i++)
        {
            window.Tap();
            // Some taps come several to a frame, others one to a frame: both must count once each.
            Thread.Sleep(i % 4 == 0 ? 12 : 2);
        }
        var done = WaitSave(data, game, $"{Taps} points to mathematics", s => s[GameConst.shuxueZiYuanKey] >= Taps);
        Thread.Sleep(400); // nothing more comes after the last tap: no tap counted twice, none held into a repeat
        var save = ReadSave(data);
        Assert.Equal(Taps, save[GameConst.shuxueZiYuanKey]);
        Assert.Equal(pool - Taps, save.Pool);
        Assert.Equal(done.Pool, save.Pool);

        window.Park();
        window.Key("Escape");
        Wait(window, game, "city closed with Escape", map.MainClear);

        // ? is a character (Shift and a key on most layouts): it comes through the character callback.
        window.ShiftKey("question");
        Wait(window, game, "key panel opened by ?", p => map.PanelShown(p, $"{Game.Layout.KeysPanelLayout.Name}/panel"));
        window.Key("Escape");
        Wait(window, game, "key panel closed with Escape", map.MainClear);

        window.RequestClose();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)), "the program kept running after its window was closed");
        Assert.Equal(0, game.ExitCode);
        Assert.DoesNotContain(game.ErrorLines, l => l.StartsWith("[error]", StringComparison.Ordinal) || l.Contains("read once a poll"));
    }

    [XvfbFact]
    public void Keys_typed_for_the_city_as_the_enemy_arrives_start_no_battle_and_no_video_until_the_keyboard_rests()
    {
        string data = Path.Combine(temp, "arrival");
        new WindowSettings { Bounds = new ScreenRect(0, 0, 540, 960), Muted = true }.Save(data);
        using var x = XSession.Start();
        using var game = x.Launch(BuildPaths.DesktopProgram, ["--data-dir", data, "--state", "arrival"]);
        var window = GameWindow.WaitFor(x, game, TimeSpan.FromSeconds(30)) ?? throw Failure(game, "the window never appeared");
        window.Park();
        Wait(window, game, "founded city", p => map.PanelShown(p, GameLayout.City) &&
            !GameLayout.Lit(p, map.Rect($"{GameLayout.City}/card/btnCreate").Inset(8), UiTheme.Good));

        // A player's keys for the city, 0.4 s apart, on and on as the battle screen replaces the panel.
        string[] typed = ["Return", "Return", "space", "Down", "Return", "space", "Return"];
        var arrived = Stopwatch.StartNew();
        bool seen = false;
        int keys = 0, afterArrival = 0;
        var clock = Stopwatch.StartNew();
        while (!seen || arrived.Elapsed < TimeSpan.FromSeconds(2.5))
        {
            if (clock.Elapsed > Timeout || game.HasExited) throw Failure(game, "the enemy never arrived");
            window.Key(typed[keys++ % typed.Length], holdMs: 60);
            if (seen) afterArrival++;
            var end = clock.Elapsed + TimeSpan.FromMilliseconds(340);
            while (clock.Elapsed < end)
            {
                var p = window.Grab() ?? throw Failure(game, "the window went away");
                if (map.ResultShown(p) || map.VideoShown(p))
                {
                    string shot = Path.Combine(Path.GetTempPath(), $"tessivar-run-{Environment.ProcessId}-{keys}.png");
                    p.SavePng(shot);
                    throw Failure(game, $"a key of the run reached the battle screen: {(map.VideoShown(p) ? "a video" : "a result")} after {keys} keys ({shot})");
                }
                if (!seen && map.BattleShown(p) && map.CounterAttackShown(p))
                {
                    seen = true;
                    arrived.Restart();
                }
                Thread.Sleep(20);
            }
        }
        Assert.True(afterArrival >= 6, $"{afterArrival} keys after the arrival");

        // The × cannot close the screen now: under the pointer it stays greyed, unlit.
        var close = map.Rect("GameBattleUiPanel/btnClose");
        Assert.True(window.MoveTo(close.Center));
        Thread.Sleep(300);
        var atDoor = window.Grab() ?? throw Failure(game, "the window went away");
        var ground = GameLayout.Blend(UiTheme.Background, UiTheme.Danger.WithAlpha(24));
        var faded = GameLayout.Blend(ground, SceneRenderer.Disabled(UiTheme.Close).WithAlpha((byte)MathF.Round(255 * SceneRenderer.DisabledOpacity)));
        Assert.True(atDoor.Fill(close.Inset(8), faded), $"the × at the door is drawn {atDoor.Mode(close.Inset(8))}, not faded to {faded}");
        window.Park();

        // After a rest the key is aimed: 立即反击, lost at once without an army. A key of the same run
        // starts no video; one after a rest does.
        Thread.Sleep((int)(KeyboardRouter.RestSeconds * 1000) + 200);
        window.Key("Return", holdMs: 60);
        foreach (string key in new[] { "Down", "Return", "Return" })
        {
            Thread.Sleep(240);
            window.Key(key, holdMs: 60);
        }
        Thread.Sleep(500);
        var defeat = window.Grab() ?? throw Failure(game, "the window went away");
        Assert.True(map.ResultShown(defeat) && !map.VideoShown(defeat), "a key of the run started the video, or no defeat was shown");
        Thread.Sleep((int)(KeyboardRouter.RestSeconds * 1000));
        window.Key("Return");
        Wait(window, game, "the video, after a rest", map.VideoShown);
        Assert.DoesNotContain(game.ErrorLines, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    [XvfbTheory]
    [InlineData(ExpeditionResultShown.Dialog)]
    [InlineData(ExpeditionResultShown.Notice)]
    public void An_expeditions_result_is_a_dialog_by_the_rules_and_with_the_setting_a_notice_that_takes_no_click(ExpeditionResultShown shown)
    {
        string data = Path.Combine(temp, "expedition-" + shown);
        new WindowSettings { Bounds = new ScreenRect(0, 0, 540, 960), Muted = true }.Save(data);
        if (shown != ExpeditionResultShown.Dialog) Assert.True(new GameSettings { ExpeditionResult = shown }.Save(data));
        using var x = XSession.Start();
        // The panel closes and the expedition comes back a second later.
        using var game = x.Launch(BuildPaths.DesktopProgram, ["--data-dir", data, "--state", "expedition-result"]);
        var window = GameWindow.WaitFor(x, game, TimeSpan.FromSeconds(30)) ?? throw Failure(game, "the window never appeared");
        window.Park();
        var band = map.Rect($"{Game.Layout.ExpeditionNoticeLayout.Name}/band");
        bool NoticeShown(Picture p) => p.Fill(new CanvasRect(band.Min + new System.Numerics.Vector2(300, 10), new System.Numerics.Vector2(150, 14)), UiTheme.Panel) &&
                                       p.Has(new CanvasRect(band.Min + new System.Numerics.Vector2(-2, 20), new System.Numerics.Vector2(4, 40)), UiTheme.Fill);
        if (shown == ExpeditionResultShown.Dialog)
        {
            var told = Wait(window, game, "the result in the message dialog", map.InfoShown);
            Assert.False(NoticeShown(told));
            return;
        }
        var notice = Wait(window, game, "the result in passing", NoticeShown);
        Assert.False(map.InfoShown(notice), "the message dialog came up as well");
        Assert.True(notice.Ink(map.Rect($"{Game.Layout.ExpeditionNoticeLayout.Name}/band/txt")) > 0.01, "the notice has no text");
        // A click where the notice lies goes through it: the reconnaissance line's button opens the battle screen.
        var warning = map.Rect("GameMainUiPanel/zhencha/btnWarning");
        Assert.True(band.Min.Y < warning.Center.Y && warning.Center.Y < band.Min.Y + band.Size.Y, "the notice does not lie over the button");
        Assert.True(window.Click(warning.Center));
        Wait(window, game, "the battle screen, opened through the notice", map.BattleShown);
        Assert.False(map.InfoShown(window.Grab()!));
    }

    private static Picture Wait(GameWindow window, GameProcess game, string step, Func<Picture, bool> condition)
    {
        var clock = Stopwatch.StartNew();
        bool heldBefore = false;
        while (clock.Elapsed < Timeout && !game.HasExited)
        {
            var p = window.Grab();
            bool holds = p != null && condition(p);
            if (holds && heldBefore) return p!; // twice in a row: not a frame half presented
            heldBefore = holds;
            Thread.Sleep(holds ? 15 : 40);
        }
        throw Failure(game, $"step '{step}' not seen in {Timeout.TotalSeconds} s");
    }

    private static Save ReadSave(string data)
    {
        string file = Path.Combine(data, PreferencesStore.FileName);
        return new Save(JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(file))!);
    }

    private static Save WaitSave(string data, GameProcess game, string step, Func<Save, bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Timeout && !game.HasExited)
        {
            var s = ReadSave(data);
            if (condition(s)) return s;
            Thread.Sleep(25);
        }
        throw Failure(game, $"the save never showed '{step}': {ReadSave(data)}");
    }

    private static Exception Failure(GameProcess game, string what) =>
        new Xunit.Sdk.XunitException($"{what}\nprogram {(game.HasExited ? $"exited with {game.ExitCode}" : "running")}; standard error:\n" +
                                     string.Join("\n", game.ErrorLines.TakeLast(10)));
}
