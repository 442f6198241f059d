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
            Rounds = 10, Seed = 20260117, Lanes = 4, MinSeconds = 2, MaxSeconds = 9, Program = BuildPaths.DesktopProgram,
        }, output);
        log.WriteLine(output.ToString());

        Assert.True(summary.Passed, summary.Line + "\n" + string.Join("\n", summary.Problems));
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
