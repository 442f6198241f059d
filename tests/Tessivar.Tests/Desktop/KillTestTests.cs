using Game;
using Tessivar.Engine;
using Tessivar.KillTest;
using Xunit.Abstractions;

namespace Tessivar.Tests.Desktop;

/// <summary>
/// The kill test in its short form (tools/kill-test.sh runs the same code for 200 rounds), and
/// the two checks it rests on, shown to catch what they are there for. It shares nothing with the
/// other tests (the program runs in its own processes), so it runs beside them.
/// </summary>
[Collection(ProgramWindows.Name)]
public sealed class KillTestTests(ITestOutputHelper log) : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("tessivar-killtest-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    [XvfbFact]
    public void Ten_kills_of_the_real_program_leave_saves_that_load_whole_with_their_progress()
    {
        Assert.True(Xvfb.Run != null, "CI is set but xvfb-run is missing: .ci/run installs xvfb and xauth");
        var output = new StringWriter();
        var summary = KillRun.Run(new KillOptions
        {
            Rounds = 10, Seed = 20260117, Lanes = 4, MinSeconds = 2, MaxSeconds = 9, TermKills = 0.4, Program = BuildPaths.DesktopProgram,
        }, output);
        log.WriteLine(output.ToString());

        Assert.True(summary.Passed, summary.Line + "\n" + string.Join("\n", summary.Problems));
        // Runs were kept at a SIGTERM and resumed at the next start, and one checked against what the window showed.
        Assert.True(summary.Terms > 0 && summary.RunsKept > 0 && summary.RunsResumed > 0, output.ToString());
        // The rounds did play: each save founded its city, allocated its six points and built the base.
        Assert.All(summary.FinalSaves, save =>
        {
            Assert.Equal(1, save.CityLevel);
            Assert.Equal(0, save.Pool);
            Assert.Equal(6, save[GameConst.shuxueZiYuanKey] + save[GameConst.wuliZiYuanKey]);
            Assert.Equal(1, save.LevelOf(JunShiJiDiBianHao.JunShiJiDi));
        });
        Assert.True(summary.Play.Clicks > 0 && summary.Play.Keys > 0, summary.Play.ToString());
    }

    [Fact]
    public void A_read_that_finds_acknowledged_progress_gone_counts_as_lost_and_a_torn_file_as_unreadable()
    {
        var watch = new SaveWatch(temp);
        Assert.Equal(1, watch.Read("fresh").Level); // nothing written yet: the game's defaults
        string file = Path.Combine(temp, PreferencesStore.FileName);

        File.WriteAllText(file, """{ "game_wenming_level": 4, "game_shuxue_zy": 9, "game_last_zy": 3 }""");
        watch.Read("grown");
        File.WriteAllText(file, """{ "game_wenming_level": 4, "game_shuxue_zy": 9, "game_last_zy": 0 }""");
        watch.Read("pool spent"); // the pool goes both ways
        Assert.Empty(watch.Losses);

        File.WriteAllText(file, """{ "game_wenming_level": 4, "game_shuxue_zy": 8 }""");
        watch.Read("after a restart");
        Assert.Equal(["after a restart: game_shuxue_zy is 8, 9 had been read before"], watch.Losses);

        File.WriteAllText(file, """{ "game_wenming_level": 4, "game_sh""");
        watch.Read("torn");
        Assert.Single(watch.Unreadable);
    }

    [Fact]
    public void A_kept_run_resumed_twice_left_behind_torn_or_off_the_days_shown_is_a_fault()
    {
        var runs = new RunWatch(temp);
        string file = Path.Combine(temp, GameRunKeeper.FileName);
        string Kept(long at, int days, int warning) => System.Text.Encoding.UTF8.GetString(GameRunKeeper.ToJson(new GameKeptRun
        {
            version = GameKeptRun.CurrentVersion, savedAt = at, stocks = new int[GameZiYuanKinds.Count],
            workshops = GameUnitKinds.All.Select(k => new KeptWorkshop { kind = (int)k.kind }).ToArray(),
            facilities = GameFacilities.All.Where(f => f.HasCycle).Select(f => new KeptCycle { facility = (int)f.bianhao }).ToArray(),
            enemy = new KeptEnemy { days = days, warning = warning },
        }));

        // Kept at a SIGTERM with the title showing 23 days, the day after it taken before the signal: as shown.
        File.WriteAllText(file, Kept(1000, 22, 0));
        runs.AfterRun("kept", ["[info] the run was kept in /x/run.json at 1000"], terminated: true, daysShown: 23);
        // Resumed at the next start, and gone from the disk before that run was killed.
        File.Delete(file);
        runs.AfterRun("resumed", ["[info] resumed the run kept at 1000: 3.0 s away"], terminated: false, daysShown: null);
        Assert.Empty(runs.Faults);
        Assert.Equal((1, 1, 1), (runs.Kept, runs.Resumed, runs.ShownChecked));

        // Kept again, with days the window never showed; resumed, and still on disk after a kill; then resumed again.
        File.WriteAllText(file, Kept(2000, 30, 0));
        runs.AfterRun("kept ahead", ["[info] the run was kept in /x/run.json at 2000"], terminated: true, daysShown: 25);
        runs.AfterRun("left behind", ["[info] resumed the run kept at 2000: 1.0 s away"], terminated: false, daysShown: null);
        runs.AfterRun("twice", ["[info] resumed the run kept at 2000: 1.0 s away"], terminated: false, daysShown: null);
        File.WriteAllText(file, """{"version":1,"savedAt":""");
        runs.AfterRun("torn", [], terminated: true, daysShown: null);
        Assert.Collection(runs.Faults,
            f => Assert.StartsWith("kept ahead: the run kept holds the enemy 30 days away, and the window showed 25", f),
            f => Assert.StartsWith("left behind: the run kept at 2000 is on disk after a start that resumed one", f),
            f => Assert.StartsWith("twice: resumed the run kept at 2000 a second time", f),
            f => Assert.StartsWith("twice: the run kept at 2000 is on disk after a start that resumed one", f),
            f => Assert.StartsWith("torn: run.json is not a kept run", f));
    }
}

/// <summary>The kill test reads the store's log lines; the store logs through the process-wide log.</summary>
public sealed class KillTestLogLineTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("tessivar-killtest-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_store_s_own_lines_about_a_spoilt_save_are_told_apart()
    {
        using var env = new EngineFixture();
        string folder = Path.Combine(temp, "saves");
        var store = new PreferencesStore(folder);
        store.SetInt(GameConst.wenmingLevelKey, 2);
        store.SetInt(GameConst.wenmingLevelKey, 3); // a backup exists now
        Assert.Empty(env.Lines);

        File.WriteAllText(store.FilePath, "{ torn");
        _ = new PreferencesStore(folder);
        File.Delete(store.FilePath);
        File.Delete(store.BackupPath);
        File.WriteAllText(store.FilePath, "[]");
        _ = new PreferencesStore(folder);

        // As the program writes them to standard error.
        var lines = env.Lines.Select(l => (l.Level == LogLevel.Error ? "[error] " : "[warn] ") + l.Line).ToList();
        Assert.Equal(
            [KillRun.ErrorLine.Unreadable | KillRun.ErrorLine.Fallback, KillRun.ErrorLine.Unreadable | KillRun.ErrorLine.Fallback],
            lines.Select(KillRun.Classify).Where(c => c != KillRun.ErrorLine.None));
        Assert.Equal(KillRun.ErrorLine.Other, KillRun.Classify("[error] progress could not be saved in /x/prefs.json (disk full)"));
        Assert.Equal(KillRun.ErrorLine.None, KillRun.Classify("[warn] no audio device: the game runs silently"));
    }
}
