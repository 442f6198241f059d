/*
 * Starts the real desktop program as a child process and judges it from outside: by its exit code,
 * its error lines, the pixels of its window and the files it leaves in the data folder. Three
 * tests have the folder's lock taken first, by another child or by the test process itself, and
 * expect the next copy to be refused. The others send signals, plant pipes and links in the
 * folder, or make its disk read-only, to see how the program starts and quits. Tests that signal
 * or click first wait for the window or a known picture, so that the input reaches a program
 * already up.
 */
using System.Diagnostics;
using System.Text.Json;
using Game.Layout;
using Tessivar.Desktop;
using Tessivar.Desktop.Window;
using Tessivar.Engine;
using Tessivar.KillTest;
using Tessivar.Tests.Engine;

namespace Tessivar.Tests.Desktop;

/// <summary>One copy of the program per data folder, and a quit that goes through the game's own path.</summary>
[Collection(DesktopWindows.Name)]
public sealed class OneCopyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty folder
    /// and no lock or save left from another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tessivar-onecopy-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs the program to its end and returns its exit code with all it wrote to the error stream.
    /// It suits only runs expected to end by themselves: one still going after 60 seconds fails the
    /// test.
    /// </summary>
    private static (int Code, string Err) RunProgram(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(BuildPaths.DesktopProgram);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY"); // no window: the refusal must come before one is even tried
        using var p = Process.Start(psi)!;
        // Both pipes are read while the program runs: a child that fills a pipe nobody reads
        // blocks on its next write and would never exit.
        _ = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the second copy did not end");
        // Result waits for the end of the error stream, so the text is whole even when the exit is
        // seen before the last lines are read.
        return (p.ExitCode, err.Result);
    }

    [Fact]
    public async Task A_second_copy_started_twenty_times_beside_a_playing_first_is_refused_each_time_and_the_save_never_steps_back()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { BuildPaths.SaveChild, folder, "--hold" }) psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
        try
        {
            // ReadLine blocks until the child reports that it is holding the folder, so no second
            // copy can start before the first has it.
            Assert.Equal("holding", first.StandardOutput.ReadLine());
            string save = Path.Combine(folder, PreferencesStore.FileName);
            // These three are written by the watcher task and read here only after it has been
            // awaited, so they need no lock. Starting last at -1 lets a first reading of 0, also
            // the value when the key is absent, pass as no step back.
            int backward = 0, last = -1, reads = 0;
            using var stop = new CancellationTokenSource();
            var watcher = Task.Run(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    // A save that does not exist yet is passed over. Anything else, such as JSON
                    // cut off halfway, ends the task and is thrown again at the await below, so a
                    // half-written save fails the test too.
                    try
                    {
                        var values = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(save))!;
                        int points = values.GetValueOrDefault("game_shuxue_zy");
                        // Compared with the highest value seen, not the previous one: readings of
                        // 5, 7, 6, 6 count two steps back, since last stays at 7.
                        if (points < last) backward++;
                        last = Math.Max(last, points);
                        reads++;
                    }
                    catch (FileNotFoundException) { }
                }
            });
            var codes = new List<int>();
            for (int round = 0; round < 20; round++)
            {
                var (code, err) = RunProgram("--data-dir", folder);
                codes.Add(code);
                Assert.Contains(folder, err);
            }
            // The watcher stops only after the last round, so its readings span all twenty
            // refusals.
            stop.Cancel();
            await watcher;
            Assert.Equal(Enumerable.Repeat(DesktopHost.FolderInUseExitCode, 20), codes);
            Assert.False(first.HasExited, "the first copy stopped");
            // Without this, a watcher that had hardly ever found the save would leave backward at
            // 0 and prove nothing.
            Assert.True(reads > 20);
            Assert.Equal(0, backward);
            // The refused copies touched nothing: no settings, no log of their own.
            Assert.DoesNotContain(Directory.GetFileSystemEntries(folder).Select(Path.GetFileName),
                name => name is "ads.json" or "window.json" or "errors.log");
        }
        finally
        {
            // Kill only asks for the end; the wait makes sure the process is gone before the lock
            // is tried below. In the finally, it also keeps a failed assertion from leaving the
            // child running.
            first.Kill();
            first.WaitForExit();
        }
        // The lock went with the process that held it: the folder is free again.
        using var free = DataFolderLock.TryTake(folder, out bool held);
        Assert.False(held);
    }

    [XvfbFact]
    public void The_refused_copy_says_why_in_its_window_and_ends_with_its_own_code()
    {
        // The test process stands in for the first copy. Declared first, the lock is disposed
        // last, after the game and the X session, so the folder stays taken for as long as the
        // refused copy runs.
        using var held = DataFolderLock.TryTake(folder, out _);
        using var x = XSession.Start();
        // The picture goes outside the data folder, whose listing below must hold the lock file
        // and nothing else.
        string shot = Path.Combine(Path.GetTempPath(), "tessivar-inuse-" + Path.GetRandomFileName() + ".png");
        using var game = x.Launch(BuildPaths.DesktopProgram, ["--data-dir", folder, "--screenshot", shot, "--frames", "10"]);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the refused copy kept running");
        try
        {
            Assert.Equal(DesktopHost.FolderInUseExitCode, game.ExitCode);
            var picture = PngImage.Read(File.ReadAllBytes(shot));
            Assert.Equal((540, 960), (picture.Width, picture.Height));
            // A blank dialog would have the right size and exit code as well; the number of
            // colours in each area is what shows that something was drawn there.
            Assert.True(picture.ColoursIn(70, 320, 400, 290) > 20, "no message in the dialog"); // anti-aliased text
            Assert.True(picture.ColoursIn(170, 630, 200, 64) > 5, "no button");
            Assert.Equal(new[] { DataFolderLock.FileName }, Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [XvfbTheory]
    [InlineData(0)] // a tap: press and release with nothing between them
    [InlineData(150)]
    public void The_refused_copys_quit_button_takes_the_mouse_as_the_games_window_does(int holdMs)
    {
        using var held = DataFolderLock.TryTake(folder, out _);
        using var x = XSession.Start();
        using var game = x.Launch(BuildPaths.DesktopProgram, ["--data-dir", folder]);
        var window = GameWindow.WaitFor(x, game, TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException("the window never appeared");
        CanvasRect quit;
        // The context is left again once the rectangle has been copied out; the clicks below need
        // only those numbers.
        using (Tessivar.Engine.EngineContext.Enter())
        {
            // Where the layout puts the button, in a context of its own: the layout speaks the session's language.
            var (min, size) = FolderInUseLayout.Build(folder).Root.Find("btnClose")!.WorldRect();
            quit = new CanvasRect(min, size);
        }
        window.Park();
        // The wait keeps the click from being sent before the button is drawn, and the inset of 8
        // keeps the button's edge out of the colour test.
        Assert.True(WaitFor(window, p => GameLayout.Lit(p, quit.Inset(8), UiTheme.Accent)) != null, "the quit button never showed");

        if (holdMs == 0)
        {
            // Tap takes no position, so the pointer is moved there first. The pause separates the
            // move from the press, leaving the press and release as the only input at that moment.
            Assert.True(window.MoveTo(quit.Center));
            Thread.Sleep(100);
            window.Tap();
        }
        else Assert.True(window.Click(quit.Center, holdMs));
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "退出 was clicked and the refused copy kept running");
        Assert.Equal(DesktopHost.FolderInUseExitCode, game.ExitCode);
        Assert.DoesNotContain(game.ErrorLines, l => l.Contains("read once a poll"));
    }

    [XvfbFact]
    public void Ctrl_C_SIGTERM_and_SIGHUP_end_the_game_through_its_quit_path()
    {
        using var x = XSession.Start();
        foreach (var (signal, name) in new[] { (2, "SIGINT"), (15, "SIGTERM"), (1, "SIGHUP") })
        {
            // A job started in the background of a script inherits Ctrl+C ignored, and the game rightly
            // keeps ignoring it there; the case here is a terminal's Ctrl+C, so it is restored for the game.
            using var game = signal == 2 && InheritsSigIntIgnored()
                ? x.Launch("/usr/bin/env", ["--default-signal=INT", "dotnet", BuildPaths.DesktopProgram, "--data-dir", folder])
                : x.Launch(BuildPaths.DesktopProgram, ["--data-dir", folder]);
            // The loop ends on a window, on 30 seconds or on an early exit; the assertion after it
            // tells the first from the other two.
            var deadline = Stopwatch.StartNew();
            while (x.FindWindow(game.Id) == 0 && deadline.Elapsed < TimeSpan.FromSeconds(30) && !game.HasExited) Thread.Sleep(100);
            Assert.True(x.FindWindow(game.Id) != 0, "the window never appeared");
            // Deleted once the program is up, and again for each signal, so the file found after
            // the exit can only have been written since, not at the start or by the round before.
            File.Delete(Path.Combine(folder, "window.json"));

            Assert.Equal(0, game.Signal(signal));
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), $"the program did not end on {name}");
            // A process ended by the signal itself is reported by .NET as 128 plus its number, 143
            // for SIGTERM, so 0 shows that the program handled it and left by itself.
            Assert.True(game.ExitCode == 0, $"{name}: exit code {game.ExitCode}: {string.Join('\n', game.ErrorLines)}");
            Assert.True(File.Exists(Path.Combine(folder, "window.json")), $"{name}: the window's settings were not written on the way out");
        }
    }

    // SigIgn in /proc: the mask of signals this process ignores, which a child it starts inherits.
    private static bool InheritsSigIntIgnored()
    {
        // Signal n is bit n - 1 of the hexadecimal mask, so SIGINT, 2, is the bit of value 2. A
        // mask of 1002 gives true; 1000, with only signal 13 ignored, gives false, as does a
        // missing line.
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (2 - 1))) != 0;
    }

    [XvfbFact]
    public void Pipes_and_links_at_every_name_of_the_data_folder_neither_stall_the_start_nor_lead_writes_out()
    {
        // Each a pipe nobody writes to, or a link to a file outside: opened, either would hang the start or be written through.
        string outside = Path.Combine(Path.GetTempPath(), "tessivar-outside-" + Path.GetRandomFileName());
        // The known text is a marker: if a write followed one of the links below, the comparison
        // after the run would find it changed.
        File.WriteAllText(outside, "outside");
        try
        {
            foreach (var name in new[] { "prefs.json", "errors.log", "ads.json", "window.json", DataFolderLock.FileName, Game.GameStatsRing.FileName })
                Tessivar.Tests.Engine.HostileFiles.Make(Tessivar.Tests.Engine.HostileFiles.Fifo, Path.Combine(folder, name));
            foreach (var name in new[] { "prefs.bak.json", "prefs.json.tmp", "window.json.tmp", "ads.json.tmp" })
                File.CreateSymbolicLink(Path.Combine(folder, name), outside);

            using var x = XSession.Start();
            string shot = Path.Combine(folder, "..", "tessivar-hostile-" + Path.GetRandomFileName() + ".png");
            using var game = x.Launch(BuildPaths.DesktopProgram, ["--data-dir", folder, "--screenshot", shot, "--frames", "90"]);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the program stalled: " + string.Join('\n', game.ErrorLines));
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {string.Join('\n', game.ErrorLines)}");
            File.Delete(shot);
            Assert.Equal("outside", File.ReadAllText(outside));
            foreach (var name in new[] { "ads.json", "window.json", DataFolderLock.FileName })
                Assert.Equal(EntryKind.Regular, DataFiles.KindAt(Path.Combine(folder, name)));
            // A fresh game: the save is written at its first change, the pipe kept aside.
            Assert.Equal(EntryKind.Missing, DataFiles.KindAt(Path.Combine(folder, "prefs.json")));
            // Exactly one entry was set aside, and it is still a pipe: it was moved under the new
            // name, not read and copied.
            Assert.Equal(EntryKind.Fifo, DataFiles.KindAt(Assert.Single(Directory.GetFileSystemEntries(folder, "prefs.corrupt-*"))));
            // The links planted at the temporary names must be gone too, not merely left
            // unfollowed.
            Assert.Empty(Directory.GetFileSystemEntries(folder, "*.tmp"));
            Assert.Contains("is not a regular file", File.ReadAllText(Path.Combine(folder, "errors.log")));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [FullDiskWindowFact]
    public void A_close_the_disk_refuses_holds_the_window_with_its_dialog_and_the_retry_saves_once_the_disk_takes_writes()
    {
        using var disk = Tessivar.Tests.Engine.FullDisk.Mount();
        new WindowSettings { Bounds = new ScreenRect(0, 0, 540, 960), Muted = true }.Save(disk.Folder);
        // Only the backup: the game restores it and must write it back, which the disk refuses.
        File.WriteAllText(Path.Combine(disk.Folder, PreferencesStore.BackupFileName),
            "{\"game_wenming_level\": 3, \"game_chengzhenLv_lv\": 2, \"game_last_zy\": 4, \"game_shuxue_zy\": 5, \"game_totalPeople_num\": 312345}");
        // The settings and the backup have to be written before this, and the program launched
        // after it, so that it can read its progress but not save it.
        disk.ReadOnly(true);
        try
        {
            using var x = XSession.Start();
            using var game = x.Launch(BuildPaths.DesktopProgram, ["--data-dir", disk.Folder]);
            var window = GameWindow.WaitFor(x, game, TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException("the window never appeared");
            var map = new GameLayout();
            window.Park(); // no hover to change the colours looked for
            Assert.True(WaitFor(window, p => p.Fill(map.Rect("GameInfoPanel/bg").Inset(12), UiTheme.Panel)) != null,
                "the message of the failed write never showed");

            Assert.Equal(0, game.Signal(15));
            var asked = WaitFor(window, p => p.Has(map.Rect("GameQuitPanel/btnQuit").Inset(6), UiTheme.Danger));
            Assert.True(asked != null, "no quit dialog after SIGTERM: " + string.Join('\n', game.ErrorLines));
            Assert.False(game.HasExited, "the program ended with its progress unsaved");

            // The disk must take writes before the click, or the retry would meet the same
            // refusal.
            disk.ReadOnly(false);
            Assert.True(window.Click(map.Rect("GameQuitPanel/btnRetry")));
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)), "the program did not end after a retry that could write");
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {string.Join('\n', game.ErrorLines)}");
            // Reads the main save, which the test never wrote: 3 and 5 can be there only if the
            // program restored the backup and the retry wrote it out.
            var saved = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(Path.Combine(disk.Folder, PreferencesStore.FileName)))!;
            Assert.Equal((3, 5), (saved["game_wenming_level"], saved["game_shuxue_zy"]));
        }
        finally
        {
            // Makes the disk writable again when an assertion failed midway; after a full run this
            // is a second call. The catch keeps an error here from hiding the test's own failure.
            try { disk.ReadOnly(false); } catch (InvalidOperationException) { }
        }
    }

    [FullDiskWindowFact]
    public void Quitting_anyway_with_progress_unsaved_ends_with_its_own_exit_code()
    {
        using var disk = Tessivar.Tests.Engine.FullDisk.Mount();
        new WindowSettings { Bounds = new ScreenRect(0, 0, 540, 960), Muted = true }.Save(disk.Folder);
        File.WriteAllText(Path.Combine(disk.Folder, PreferencesStore.BackupFileName),
            "{\"game_wenming_level\": 3, \"game_chengzhenLv_lv\": 2, \"game_last_zy\": 4, \"game_shuxue_zy\": 5, \"game_totalPeople_num\": 312345}");
        disk.ReadOnly(true);
        try
        {
            using var x = XSession.Start();
            using var game = x.Launch(BuildPaths.DesktopProgram, ["--data-dir", disk.Folder]);
            var window = GameWindow.WaitFor(x, game, TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException("the window never appeared");
            var map = new GameLayout();
            window.Park();
            // The game is up (its scene tells of the failed write) before the signal: sooner, nothing was played yet.
            Assert.True(WaitFor(window, p => p.Fill(map.Rect("GameInfoPanel/bg").Inset(12), UiTheme.Panel)) != null,
                "the message of the failed write never showed");
            Assert.Equal(0, game.Signal(15));
            Assert.True(WaitFor(window, p => p.Has(map.Rect("GameQuitPanel/btnQuit").Inset(6), UiTheme.Danger)) != null,
                "no quit dialog after SIGTERM: " + string.Join('\n', game.ErrorLines));
            // Here the disk stays read-only to the end, so the progress cannot be saved and the
            // exit code has to say so.
            Assert.True(window.Click(map.Rect("GameQuitPanel/btnQuit")));
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)), "the program did not end after 仍然退出");
            Assert.True(game.ExitCode == DesktopHost.UnsavedExitCode, $"exit code {game.ExitCode}: {string.Join('\n', game.ErrorLines)}");
            Assert.Contains(game.ErrorLines, l => l.Contains($"exit code {DesktopHost.UnsavedExitCode}"));
        }
        finally
        {
            try { disk.ReadOnly(false); } catch (InvalidOperationException) { }
        }
    }

    /// <summary>
    /// Gives null when no picture satisfies the test within 10 seconds, so callers compare with
    /// null and add their own message. Each call has its own 10 seconds.
    /// </summary>
    private static Picture? WaitFor(GameWindow window, Func<Picture, bool> shown) => window.WaitForPicture(shown, TimeSpan.FromSeconds(10));
}
