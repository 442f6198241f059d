/*
 * Runs the desktop program twice on one temporary data folder and checks that a run written at
 * SIGTERM is picked up by the next start. The first start is staged with a named state, signalled,
 * and its kept file parsed; the second gets only the folder, must show the away notice and remove
 * the file, and is signalled again. What the first file held is then compared with the second, so
 * the steps depend on their order.
 */
using System.Diagnostics;
using Game;
using Game.Layout;
using Tessivar.Desktop.Window;
using Tessivar.KillTest;

namespace Tessivar.Tests.Desktop;

/// <summary>The real program keeps the run when the system asks it to end (SIGTERM), and resumes it at its next start.</summary>
[Collection(DesktopWindows.Name)]
public sealed class KeptRunWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tessivar-keptrun-").FullName;

    /// <summary>
    /// An IOException while deleting is swallowed, so a leftover folder cannot fail the test; other
    /// exceptions still surface.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private string RunPath => Path.Combine(folder, GameRunKeeper.FileName);

    [XvfbFact]
    public void SIGTERM_keeps_the_run_and_the_next_start_resumes_it_and_tells_what_came_in()
    {
        new WindowSettings { Bounds = new ScreenRect(0, 0, 540, 960), Muted = true }.Save(folder);
        using var x = XSession.Start();
        var map = new GameLayout();

        // Some workshops built and working (every third), some built and idle, some not: then the system asks the game to end.
        using (var game = x.Launch(BuildPaths.DesktopProgram, ["--data-dir", folder, "--state", "base-workshops"]))
        {
            // The signal must wait for this line, or the program could end before the workshops
            // checked below are set up.
            WaitLine(game, "state base-workshops reached");
            Assert.Equal(0, game.Signal(15));
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)), "the program did not end on SIGTERM");
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {string.Join('\n', game.ErrorLines)}");
            Assert.Contains(game.ErrorLines, l => l.Contains("the run was kept in " + RunPath));
        }
        byte[] kept = File.ReadAllBytes(RunPath);
        Assert.Equal(kept, File.ReadAllBytes(Path.Combine(folder, GameRunKeeper.BackupFileName)));
        var run = GameRunKeeper.Parse(kept, out string? why) ?? throw new InvalidOperationException(why);
        // Keeps each unit's index in the full list, since the kept workshops are read by that
        // index and the pattern follows it: 0 is built and working, 1 built and idle, 2 not built,
        // then again from 3.
        var open = GameUnitKinds.All.Select((k, i) => (k, i)).Where(e => e.k.activeLevel <= 12).Select(e => e.i).ToArray();
        Assert.Equal(open.Select(i => i % 3 != 2), open.Select(i => run.workshops[i].built));
        Assert.Equal(open.Select(i => i % 3 == 0), open.Select(i => run.workshops[i].working));
        Assert.True(run.enemy.days > 0);

        using (var game = x.Launch(BuildPaths.DesktopProgram, ["--data-dir", folder]))
        {
            var window = GameWindow.WaitFor(x, game, TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException("the window never appeared");
            window.Park();
            // The card grows with what it lists, about the canvas's middle: its fill there, the main screen dimmed around it.
            var card = map.Rect("GameAwayPanel/card");
            var notice = Wait(window, p => p.Fill(new CanvasRect(new(card.Min.X + 8, 470), new(40, 20)), UiTheme.Panel) && !map.MainClear(p));
            // Runs before the assertion, which would end the test without a picture; nothing is
            // saved unless the variable is set.
            if (notice == null && Environment.GetEnvironmentVariable("TESSIVAR_PICTURE_DIR") is { } dir) window.Grab()?.SavePng(Path.Combine(dir, "no-notice.png"));
            Assert.True(notice != null, "no away notice: " + string.Join('\n', game.ErrorLines));
            // The colon closes the number, so a longer one that merely starts with the same digits
            // does not match.
            Assert.Contains(game.ErrorLines, l => l.Contains($"resumed the run kept at {run.savedAt}:"));
            // With the file gone here, the one parsed at the end can only come from the second
            // SIGTERM.
            Assert.False(File.Exists(RunPath), "the kept run was not removed once resumed");
            if (Environment.GetEnvironmentVariable("TESSIVAR_PICTURE_DIR") is { } shots) notice.SavePng(Path.Combine(shots, "away-notice.png"));

            // Kept again at the next SIGTERM, later than the first.
            Assert.Equal(0, game.Signal(15));
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)), "the program did not end on the second SIGTERM");
            Assert.Equal(0, game.ExitCode);
        }
        var again = GameRunKeeper.Parse(File.ReadAllBytes(RunPath), out why) ?? throw new InvalidOperationException(why);
        Assert.True(again.savedAt > run.savedAt);
        // Only the built and working flags must survive the round trip; stocks and enemy days are
        // not compared.
        Assert.Equal(run.workshops.Select(w => (w.built, w.working)), again.workshops.Select(w => (w.built, w.working)));
    }

    private static void WaitLine(GameProcess game, string text)
    {
        var clock = Stopwatch.StartNew();
        while (!game.ErrorLines.Any(l => l.Contains(text)))
        {
            // An ended program fails at once with its output, without waiting out the 60 seconds.
            if (game.HasExited || clock.Elapsed > TimeSpan.FromSeconds(60))
                throw new InvalidOperationException($"no line '{text}': {string.Join('\n', game.ErrorLines)}");
            Thread.Sleep(100);
        }
    }

    private static Picture? Wait(GameWindow window, Func<Picture, bool> shown) => window.WaitForPicture(shown, TimeSpan.FromSeconds(30));
}
