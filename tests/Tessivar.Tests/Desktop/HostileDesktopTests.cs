using System.Diagnostics;
using System.Text;
using Game;
using Game.Layout;
using Tessivar.Desktop;
using Tessivar.Desktop.Window;
using Tessivar.Engine;
using Tessivar.KillTest;
using Tessivar.Tests.Engine;

namespace Tessivar.Tests.Desktop;

/// <summary>
/// The real program in a real window beside programs that do what a hostile or unlucky desktop
/// does: a clipboard owner that never answers, a file manager dropping a crafted save code, a data
/// folder that takes no lock. The game must go on drawing, say why in its window, and end cleanly.
/// </summary>
[Collection(ProgramWindows.Name)]
public sealed class HostileDesktopTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);
    private const string Card = "GameSaveCodePanel/card";

    private readonly string data = Directory.CreateTempSubdirectory("tessivar-hostile-desktop-").FullName;
    private readonly GameLayout map = new();

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    // A game at level 12 the rules can produce, as a code.
    private static string Level12Code() => GameSaveCode.Encode(new Dictionary<string, int>
    {
        [GameConst.wenmingLevelKey] = 12, [GameConst.totalPeopleKey] = 1_234_567, [GameConst.lastTotalZiYuanKey] = 20,
        [GameConst.shuxueZiYuanKey] = 5, [GameConst.wuliZiYuanKey] = 4, [GameConst.shengwuZiYuanKey] = 0, [GameConst.nengliangKey] = 2,
        [GameConst.chengzhenLvKey] = 12, [GameConst.junshiLvKey] = 12, [GameConst.tansuoLvKey] = 10, [GameConst.diannengLvKey] = 8,
        [GameConst.guangLvKey] = 3, [GameConst.cinengLvKey] = 0, [GameConst.chaozhinengLvKey] = 0, [GameConst.henengLvKey] = 0,
        [GameConst.jiyinLvKey] = 0,
    });

    // The state exports the save and imports it back through the clipboard (the game's own), which
    // leaves the comparison up; it is cancelled, so the panel waits for the test's import.
    private (XSession X, GameProcess Game, GameWindow Window) StartOnSaveCodePanel()
    {
        new WindowSettings { Bounds = new ScreenRect(0, 0, 540, 960), Muted = true }.Save(data);
        var x = XSession.Start();
        var game = x.Launch(BuildPaths.DesktopProgram, ["--data-dir", data, "--state", "save-code"]);
        var window = GameWindow.WaitFor(x, game, TimeSpan.FromSeconds(30)) ?? throw Failure(game, "the window never appeared");
        window.Park();
        var confirm = map.Rect($"{Card}/preview/btnConfirm").Inset(8);
        Wait(window, game, "the save code panel with the game's own code", p => GameLayout.Lit(p, confirm, UiTheme.Waiting));
        if (!SpinWait.SpinUntil(() => game.ErrorLines.Any(l => l.Contains("state save-code reached")), Timeout)) throw Failure(game, "the state was not reached");
        Assert.True(window.Click(map.Rect($"{Card}/preview/btnCancel")));
        Wait(window, game, "the comparison gone", p => !GameLayout.Lit(p, confirm, UiTheme.Waiting) && map.PanelShown(p, "GameSaveCodePanel"));
        return (x, game, window);
    }

    private string[] Exports() => Directory.Exists(Path.Combine(data, "exports")) ? Directory.GetFiles(Path.Combine(data, "exports")) : [];

    [XvfbFact]
    public void A_clipboard_owner_that_never_answers_costs_the_player_a_second_and_the_game_keeps_drawing()
    {
        var (x, game, window) = StartOnSaveCodePanel();
        using var _ = x;
        using var __ = game;
        using var silent = ClipboardOwner.Silent(x.Display);

        var close = map.Rect("GameSaveCodePanel/card/btnClose");
        var clock = Stopwatch.StartNew();
        Assert.True(window.Click(map.Rect($"{Card}/btnImport")));
        // While the clipboard is asked, the frames go on: the pointer on the close button lights it.
        window.MoveTo(close.Center);
        Wait(window, game, "the close button lit while the clipboard is asked",
            p => Picture.Near(p.Mode(close.Inset(10)), UiTheme.Close.Lerp(Rgba.White, 0.18f)));
        double hoverSeconds = clock.Elapsed.TotalSeconds;
        Wait(window, game, "the message that the clipboard did not answer", Told);
        double toldSeconds = clock.Elapsed.TotalSeconds;
        Assert.True(hoverSeconds < toldSeconds, $"the hover was drawn at {hoverSeconds:F2} s, the message at {toldSeconds:F2} s");
        Assert.InRange(toldSeconds, ClipboardRead.DeadlineMs / 1000.0, 3.0);
        Assert.Contains("did not answer within 1000 ms", File.ReadAllText(Path.Combine(data, ErrorLog.FileName)));
        Console.WriteLine($"clipboard: hover drawn {hoverSeconds * 1000:F0} ms after the click, told after {toldSeconds * 1000:F0} ms");

        // Nothing is stuck: a signal ends the game through its quit path.
        Assert.Equal(0, game.Signal(15));
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "the program did not end on SIGTERM");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {string.Join('\n', game.ErrorLines)}");
    }

    [XvfbFact]
    public void A_code_another_program_copied_is_read_from_the_clipboard_and_one_the_game_copied_too()
    {
        var (x, game, window) = StartOnSaveCodePanel();
        using var _ = x;
        using var __ = game;
        var confirm = map.Rect($"{Card}/preview/btnConfirm").Inset(8);
        using (ClipboardOwner.Answering(x.Display, "\uFEFF" + Level12Code() + "\n"))
        {
            Assert.True(window.Click(map.Rect($"{Card}/btnImport")));
            Wait(window, game, "the preview of the pasted code", p => GameLayout.Lit(p, confirm, UiTheme.Waiting));
        }
        Assert.True(window.Click(map.Rect($"{Card}/preview/btnCancel")));
        Wait(window, game, "the preview gone", p => !GameLayout.Lit(p, confirm, UiTheme.Waiting));

        // Exported: the game owns the clipboard now, and answers its own request between frames.
        int exported = Exports().Length;
        Assert.True(window.Click(map.Rect($"{Card}/btnExport")));
        if (!SpinWait.SpinUntil(() => Exports().Length == exported + 1, Timeout)) throw Failure(game, "no export written");
        Assert.True(window.Click(map.Rect($"{Card}/btnImport")));
        Wait(window, game, "the preview of the game's own code", p => GameLayout.Lit(p, confirm, UiTheme.Waiting));
        Assert.False(File.Exists(Path.Combine(data, ErrorLog.FileName)) &&
                     File.ReadAllText(Path.Combine(data, ErrorLog.FileName)).Contains("clipboard"), "a clipboard problem was recorded");
    }

    [XvfbFact]
    public void A_crafted_code_dropped_on_the_window_is_refused_and_a_good_one_dropped_after_it_is_shown()
    {
        var (x, game, window) = StartOnSaveCodePanel();
        using var _ = x;
        using var __ = game;
        using var files = new XdndSource(x.Display);
        var (wx, wy, ww, wh) = x.Geometry(window.Id) ?? throw Failure(game, "the window is gone");

        // The checksum right, the JSON with a lone surrogate escape in a key: the decoder threw on it, and the process aborted.
        string crafted = Path.Combine(data, "crafted.txt");
        string head = "TSV1." + Convert.ToBase64String(Encoding.ASCII.GetBytes("{\"game_wenming\\ud800_level\":12}")).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        File.WriteAllText(crafted, head + "." + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.ASCII.GetBytes(head)).AsSpan(0, 8)));
        Assert.True(files.Drop(window.Id, wx + ww / 2, wy + wh / 2, crafted, Timeout), "the window took no drop");
        Wait(window, game, "the refusal of the crafted code", Told);
        Assert.False(game.HasExited, $"the program ended (exit code {(game.HasExited ? game.ExitCode : 0)})");
        Assert.True(window.Click(map.Rect("GameInfoPanel/btnClose")));
        Wait(window, game, "the message closed", p => map.PanelShown(p, "GameSaveCodePanel"));

        string good = Path.Combine(data, "good.txt");
        File.WriteAllBytes(good, [0xEF, 0xBB, 0xBF, .. Encoding.ASCII.GetBytes(Level12Code() + "\r\n")]);
        Assert.True(files.Drop(window.Id, wx + ww / 2, wy + wh / 2, good, Timeout), "the window took no second drop");
        Wait(window, game, "the preview of the dropped code", p => GameLayout.Lit(p, map.Rect($"{Card}/preview/btnConfirm").Inset(8), UiTheme.Waiting));

        window.RequestClose();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "the program did not close");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {string.Join('\n', game.ErrorLines)}");
    }

    [XvfbUnwritableFact]
    public void A_folder_that_takes_no_lock_is_said_in_the_window_and_recorded()
    {
        // A save, its log and its settings, in a folder that takes no new file: no lock file can be made.
        File.WriteAllText(Path.Combine(data, PreferencesStore.FileName), "{\"game_wenming_level\": 1, \"game_last_zy\": 6}");
        File.WriteAllText(Path.Combine(data, ErrorLog.FileName), "");
        new WindowSettings { Bounds = new ScreenRect(0, 0, 540, 960), Muted = true }.Save(data);
        using var locked = UnwritableFolder.Make(data);
        using var x = XSession.Start();
        using var game = x.Launch(BuildPaths.DesktopProgram, ["--data-dir", data]);
        var window = GameWindow.WaitFor(x, game, TimeSpan.FromSeconds(30)) ?? throw Failure(game, "the window never appeared");
        window.Park();
        Wait(window, game, "the message that the folder is not locked", map.InfoShown);
        string log = File.ReadAllText(Path.Combine(data, ErrorLog.FileName));
        Assert.Contains($"locking the data folder {data}", log);
        Assert.DoesNotContain("saving progress", log); // the message is the lock's, not the save's
        Assert.Contains(game.ErrorLines, l => l.Contains("cannot be locked"));
        Assert.Equal(0, game.Signal(15));
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "the program did not end on SIGTERM");
    }

    // The message dialog, with its dimmer over the save code panel (whose card looks alike where the dialog's is).
    private bool Told(Picture p) => map.InfoShown(p) && !map.PanelShown(p, "GameSaveCodePanel");

    private Picture Wait(GameWindow window, GameProcess game, string what, Func<Picture, bool> shown)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Timeout)
        {
            if (game.HasExited) throw Failure(game, $"the program ended (exit code {game.ExitCode}) waiting for {what}");
            if (window.Grab() is { } p && shown(p)) return p;
            Thread.Sleep(20);
        }
        throw Failure(game, $"no {what} within {Timeout.TotalSeconds} s");
    }

    private Exception Failure(GameProcess game, string what)
    {
        string log = Path.Combine(data, ErrorLog.FileName);
        return new Xunit.Sdk.XunitException(what + "\n" + string.Join('\n', game.ErrorLines.TakeLast(30)) +
                                            "\nin the folder: " + string.Join(", ", Directory.GetFileSystemEntries(data).Select(Path.GetFileName)) +
                                            (File.Exists(log) ? "\nerrors.log:\n" + File.ReadAllText(log) : ""));
    }
}

/// <summary>A real-window test in a folder the process cannot write: needs what both <see cref="XvfbFactAttribute"/> and <see cref="UnwritableFolderFactAttribute"/> need.</summary>
public sealed class XvfbUnwritableFactAttribute : FactAttribute
{
    public XvfbUnwritableFactAttribute() => Skip = new XvfbFactAttribute().Skip ?? UnwritableFolder.Unsupported;
}
