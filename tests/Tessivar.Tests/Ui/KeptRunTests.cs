using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Game;
using Tessivar.Engine;
using Tessivar.Headless;
using Tessivar.Tests.Engine;
using Xunit.Abstractions;

namespace Tessivar.Tests.Ui;

/// <summary>
/// The run kept across a close: written when the player asks, put back whole at the next start,
/// its time away played as a minimised window plays it, never resumed twice. Through the real
/// scene, closed and started again on the same folder.
/// </summary>
public sealed class KeptRunTests(ITestOutputHelper log) : IDisposable
{
    private const string Away = "GameAwayPanel";
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private string RunPath => Path.Combine(host.Env.DataDir, GameRunKeeper.FileName);
    private string BackupPath => Path.Combine(host.Env.DataDir, GameRunKeeper.BackupFileName);

    private static GameSession Session => GameSession.Current;

    /// <summary>The run as it stands, as the file would hold it, with no time of keeping: what two runs are compared by.</summary>
    private static string Now() => Encoding.UTF8.GetString(GameRunKeeper.ToJson(GameKeptRun.Capture(Session, 0)));

    private static void Choose(CloseAction action) =>
        GameSettingsManager.Instance!.Change(GameSettingsManager.Instance.Settings with { CloseAction = action });

    /// <summary>
    /// A run with something in every part: level 30 (saved), every facility built, ten workshops
    /// built (eight working, one unit paid for and stopped), stocks and an army, development under
    /// way, an acceleration counting down with uses left, four facility cycles and the expedition
    /// mid-cycle, the enemy 40 days away.
    /// </summary>
    private void PlayRichRun()
    {
        host.Env.Random.Then(59);
        host.Boot();
        var kx = Session.KeXue;
        var play = Session.Play;
        kx.CreateChengZhen();
        var player = Session.Player;
        player.playerWenMingLevel = 30;
        Preferences.SetInt(GameConst.wenmingLevelKey, 30);
        kx.OnFenPeiShuXue();
        kx.OnFenPeiWuLi();
        kx.OnFenPeiNengLiang();
        kx.OnFenPeiShengWu();
        foreach (var row in GameFacilities.All)
            if (row.getLv(kx) == 0) row.setLv(kx);
        foreach (var w in play.Workshops)
            if (!w.IsLocked) Assert.Null(w.Build());
        foreach (var row in GameZiYuanKinds.All) kx.Stock(row.bianhao) = 400 + 10 * (int)row.bianhao;
        foreach (var w in play.Workshops)
        {
            if (!w.IsBuilt) continue;
            if (w.row.IsUnit) kx.UnitCount(w.Kind) = (int)w.Kind;
            if (w.Kind != JunShiSheBeiBianHao.DianJiPao) w.Start();
        }
        kx.StartKeJi();
        Session.Battle.ResetJiaSuNum();
        Assert.True(play.Acceleration.Use());
        foreach (var bianhao in new[] { JunShiJiDiBianHao.DianNeng, JunShiJiDiBianHao.GuangNeng, JunShiJiDiBianHao.ShengWu, JunShiJiDiBianHao.HeNeng })
            Assert.True(play.Facility(bianhao)!.Start());
        Assert.True(play.Expedition.Start());
        // Mid-cycle everywhere, and the electrode cannon's unit paid for, then stopped.
        play.Workshop(JunShiSheBeiBianHao.DianJiPao).Start();
        host.RunFor(1650);
        play.Workshop(JunShiSheBeiBianHao.DianJiPao).Stop();
        host.RunFor(600);
        Assert.True(play.Workshop(JunShiSheBeiBianHao.DianJiPao).IsPaid);
        Assert.InRange(Session.Battle.GetLastTime(), 50, 58);
    }

    // Makes the enemy arrive now, as its countdown does.
    private void EnemyArrives()
    {
        var battle = Session.Battle;
        battle.timeNum = 1;
        battle.warningTime = 0;
        host.RunFor(1100);
        Assert.True(battle.IsStartBattle());
        Assert.True(host.Shown("GameBattleUiPanel/btnFanJi"));
    }

    private void CloseAndKeep()
    {
        Choose(CloseAction.Keep);
        Assert.True(host.Close());
        Assert.True(File.Exists(RunPath) && File.Exists(BackupPath));
        Assert.Equal(File.ReadAllBytes(RunPath), File.ReadAllBytes(BackupPath));
    }

    private void StartAgain(TimeSpan away)
    {
        host.Env.Advance(away);
        host.Reopen();
        host.Boot();
    }

    [Fact]
    public void Every_part_of_the_run_comes_back_as_it_was_kept_when_no_time_counts()
    {
        PlayRichRun();
        string kept = Now();
        CloseAndKeep();
        // The system's clock went back since: the time away counts as none, and nothing moves.
        var file = JsonNode.Parse(File.ReadAllText(RunPath))!;
        long savedAt = (long)file["savedAt"]!;
        file["savedAt"] = savedAt + (long)TimeSpan.FromDays(1).TotalMilliseconds;
        File.WriteAllText(RunPath, file.ToJsonString());
        File.Delete(BackupPath);
        StartAgain(TimeSpan.FromMinutes(5));

        Assert.Equal(kept, Now());
        Assert.False(File.Exists(RunPath) || File.Exists(BackupPath)); // resumed once: the files are gone
        Assert.True(host.Shown(Away));
        Assert.Equal(GameAwayPanel.ClockWentBack, host.Text($"{Away}/card/awayTxt"));
        Assert.True(host.Shown($"{Away}/card/noneTxt"));
    }

    private static long WallMs => Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds();

    // The run as kept, kept again as a copy kept at another moment.
    private static GameKeptRun KeptAt(byte[] json, long savedAt)
    {
        var run = GameRunKeeper.Parse(json, out string? why) ?? throw new InvalidOperationException(why);
        run.savedAt = savedAt;
        return run;
    }

    [Fact]
    public void The_time_away_plays_as_a_minimised_window_plays_it()
    {
        PlayRichRun();
        var kept = GameRunKeeper.ToJson(GameKeptRun.Capture(Session, WallMs));
        // A multiple of the frame and of the fixed step, so the window's frames tick the timers to its very end.
        const int away = 19_800;

        // The window: the run resumed at once, then its frames for that long (the same draws for both).
        // The timers' clock is brought up to the fake clock at both ends, as a fixed step would within 20 ms.
        RandomService.Source = new ScriptedRandomSource(seed: 11);
        core.gameutil.TimerManager.Tick();
        Session.KeptRun.Resume(KeptAt(kept, WallMs));
        Assert.Equal(0, Session.KeptRun.Away!.PlayedMs);
        host.RunFor(away);
        core.gameutil.TimerManager.Tick();
        string minimised = Now();

        // Kept that long ago: the time away played at once.
        RandomService.Source = new ScriptedRandomSource(seed: 11);
        Session.KeptRun.Resume(KeptAt(kept, WallMs - away));
        var report = Session.KeptRun.Away!;
        Assert.Equal((away, away, false, false), (report.AwayMs, report.PlayedMs, report.ClockWentBack, report.EnemyArrived));
        Assert.Equal(minimised, Now());

        // Production came in, the acceleration ran out, the countdown went on: the notice says what came in.
        Assert.True(report.Gains.Stocks.Any(n => n > 0) && report.Gains.Units.Any(n => n > 0), report.Gains.ToString());
        Assert.Equal((0, false), (Session.Play.Acceleration.jiasuTime, Session.ziyuanjiasu));
        Assert.True(host.Shown(Away));
        Assert.Equal("离开了19秒", host.Text($"{Away}/card/awayTxt"));
        Assert.Equal(GameZiYuanKinds.Of(ZiYuanBianHao.NormalZiYuan).name, host.Text($"{Away}/card/entry0/nameTxt"));
        Assert.Equal((report.Gains.Stocks[0] > 0 ? "+" : "-") + GameUtils.GetNumFormat(Math.Abs(report.Gains.Stocks[0])),
            host.Text($"{Away}/card/entry0/valTxt"));
    }

    [Fact]
    public void An_enemy_that_comes_while_the_player_is_away_stops_the_play_there_and_waits_at_the_door()
    {
        PlayRichRun();
        Session.Battle.timeNum = 12;
        Session.Battle.warningTime = 0;
        var kept = GameRunKeeper.ToJson(GameKeptRun.Capture(Session, WallMs));

        // The window, minimised past the enemy's arrival and the acceleration's end.
        RandomService.Source = new ScriptedRandomSource(seed: 11);
        Session.KeptRun.Resume(KeptAt(kept, WallMs));
        host.RunFor(45_000);
        Assert.True(Session.Battle.IsStartBattle());
        string minimised = Now();

        // A week away: played up to the arrival and the acceleration's last second, then nothing moves.
        RandomService.Source = new ScriptedRandomSource(seed: 11);
        var week = TimeSpan.FromDays(7);
        var clock = Stopwatch.StartNew();
        Session.KeptRun.Resume(KeptAt(kept, WallMs - (long)week.TotalMilliseconds));
        double took = clock.Elapsed.TotalMilliseconds;
        var report = Session.KeptRun.Away!;
        log.WriteLine($"a week away: {report.PlayedMs} ms of it played, resumed in {took:F1} ms");
        Assert.Equal(minimised, Now());
        Assert.Equal((long)week.TotalMilliseconds, report.AwayMs);
        Assert.InRange(report.PlayedMs, 12_000, 21_000);
        Assert.True(report.EnemyArrived && report.EnemyWaiting);

        host.Frame();
        Assert.True(host.Shown("GameBattleUiPanel/btnFanJi"));
        Assert.True(host.Shown(Away)); // above the battle screen
        Assert.Equal("离开了7天", host.Text($"{Away}/card/awayTxt"));
        Assert.Equal(GameAwayPanel.EnemyArrived, host.Text($"{Away}/card/noteTxt"));
        Assert.NotNull(host.Click($"{Away}/card/btnOk"));
        Assert.False(host.Shown(Away));
        Assert.True(host.Shown("GameBattleUiPanel/btnFanJi"));
    }

    // A fresh game: nothing of the kept run, a countdown of its own, no notice.
    private void AssertFreshRun()
    {
        var kx = Session.KeXue;
        Assert.All(GameZiYuanKinds.All, row => Assert.Equal(0, kx.GetStock(row.bianhao)));
        Assert.All(Session.Play.Workshops, w => Assert.False(w.IsBuilt));
        Assert.False(Session.Play.Development.IsRunning);
        Assert.InRange(Session.Battle.GetLastTime(), 38, 59);
        Assert.False(host.Shown(Away));
        Assert.Null(Session.KeptRun.Away);
    }

    [Fact]
    public void A_run_is_resumed_once_so_a_kill_after_it_starts_the_rules_own_fresh_game()
    {
        PlayRichRun();
        CloseAndKeep();
        StartAgain(TimeSpan.FromSeconds(3));
        Assert.NotNull(Session.KeptRun.Away);
        Assert.True(Session.KeXue.GetTotalBingCount() > 0);
        // Played on, then killed: nothing was kept, and the run resumed before does not come back.
        host.RunFor(2000);
        StartAgain(TimeSpan.FromSeconds(3));
        AssertFreshRun();
        Assert.Equal(30, Session.Player.GetPlayerWenMingLevel()); // the save itself stays
    }

    public static TheoryData<CloseAction, bool, bool> WhatClosingDoes => new()
    {
        // setting, by a signal, kept
        { CloseAction.Keep, false, true },
        { CloseAction.Clear, false, false },
        { CloseAction.Ask, true, true },
        { CloseAction.Keep, true, true },
        { CloseAction.Clear, true, false },
    };

    [Theory]
    [MemberData(nameof(WhatClosingDoes))]
    public void Closing_keeps_the_run_or_clears_it_as_the_settings_say_a_signal_keeping_it_unless_they_say_clear(
        CloseAction setting, bool bySignal, bool kept)
    {
        PlayRichRun();
        Choose(setting);
        Assert.True(host.Close(fromSignal: bySignal)); // no reminder: the setting answers, and a signal waits for none
        Assert.False(host.Shown("GameCloseReminderPanel"));
        Assert.Equal(kept, File.Exists(RunPath));
        Assert.Equal(setting, GameSettings.Load(host.Env.DataDir, out _).CloseAction);
        StartAgain(TimeSpan.FromSeconds(2));
        if (kept) Assert.True(Session.KeXue.GetTotalBingCount() > 0 && host.Shown(Away));
        else AssertFreshRun();
    }

    [Fact]
    public void Asked_the_player_keeps_the_run_by_its_button_and_with_no_more_reminders_keeping_becomes_the_setting()
    {
        const string dialog = "GameCloseReminderPanel";
        PlayRichRun();
        Assert.Equal(CloseAction.Ask, GameSettingsManager.Instance!.Settings.CloseAction);
        Assert.False(host.Close());
        host.Frame();
        Assert.True(host.Shown(dialog));
        Assert.Equal(GameTexts.Get(GameText.CloseReminderKeep), host.Text($"{dialog}/card/btnKeep/txt"));
        Assert.False(File.Exists(RunPath));
        Assert.NotNull(host.Click($"{dialog}/card/btnNoMore"));
        Assert.Equal(CloseAction.Clear, GameSettingsManager.Instance.Settings.CloseAction); // the reminder off, as before
        Assert.NotNull(host.Click($"{dialog}/card/btnKeep"));
        Assert.False(host.Shown(dialog));
        Assert.True(host.Close()); // the answer taken as the window takes it
        Assert.True(File.Exists(RunPath));
        Assert.Equal(CloseAction.Keep, GameSettings.Load(host.Env.DataDir, out _).CloseAction);

        StartAgain(TimeSpan.FromSeconds(2));
        Assert.True(host.Shown(Away));
        // Closing again keeps it without asking.
        Assert.True(host.Close());
        Assert.False(host.Shown(dialog));
        Assert.True(File.Exists(RunPath));
    }

    [Fact]
    public void Asked_the_player_who_closes_anyway_clears_the_run()
    {
        PlayRichRun();
        Assert.False(host.Close());
        host.Frame();
        Assert.NotNull(host.Click("GameCloseReminderPanel/card/btnQuit"));
        Assert.True(host.Close());
        Assert.False(File.Exists(RunPath));
        Assert.Equal(CloseAction.Ask, GameSettings.Load(host.Env.DataDir, out _).CloseAction);
        StartAgain(TimeSpan.FromSeconds(2));
        AssertFreshRun();
    }

    [Fact]
    public void A_close_before_the_game_has_begun_leaves_the_run_waiting_and_clearing_throws_it_away()
    {
        PlayRichRun();
        CloseAndKeep();
        byte[] kept = File.ReadAllBytes(RunPath);
        // Started again and closed while loading: the run has not resumed, and waits on.
        host.Reopen();
        host.Frame();
        Assert.Null(Session.KeptRun.Away);
        Assert.True(host.Close());
        Assert.Equal(kept, File.ReadAllBytes(RunPath));
        // Again, with 清空 chosen: the run is thrown away.
        host.Reopen();
        host.Frame();
        Choose(CloseAction.Clear);
        Assert.True(host.Close());
        Assert.False(File.Exists(RunPath) || File.Exists(BackupPath));
        StartAgain(TimeSpan.FromSeconds(2));
        AssertFreshRun();
    }

    [Fact]
    public void A_battle_under_way_comes_back_as_the_enemy_at_the_door_without_the_units_sent_into_it()
    {
        PlayRichRun();
        EnemyArrives();
        Assert.NotNull(host.Click("GameBattleUiPanel/btnFanJi"));
        host.RunFor(300);
        Assert.Equal(GameStatus.IsBattle, Session.gameStatus);
        int roster = Session.KeXue.GetTotalBingCount();
        CloseAndKeep();
        StartAgain(TimeSpan.FromMinutes(10));

        Assert.Equal(roster, Session.KeXue.GetTotalBingCount());
        Assert.Equal((GameStatus.IsWarning, 0), (Session.gameStatus, Session.Battle.GetLastTime()));
        Assert.True(host.Shown("GameBattleUiPanel/btnFanJi"));
        Assert.Equal(GameAwayPanel.EnemyWaiting, host.Text($"{Away}/card/noteTxt"));
        // Nothing moved while the enemy waited, but the acceleration's countdown, which runs on at the door.
        Assert.Equal(0, Session.Play.Acceleration.jiasuTime);
        Assert.Equal(0, Session.KeptRun.Away!.Gains.Stocks.Sum());
        Assert.NotNull(host.Click($"{Away}/card/btnOk"));
        Assert.NotNull(host.Click("GameBattleUiPanel/btnFanJi"));
        Assert.Equal(GameStatus.IsBattle, Session.gameStatus);
    }

    [Fact]
    public void A_run_kept_while_a_won_battles_result_is_up_goes_on_under_a_new_countdown_with_its_reward()
    {
        PlayRichRun();
        EnemyArrives();
        // An army far stronger than what the enemy mirrors of it: the battle is the player's.
        Assert.Null(Session.Play.Workshop(JunShiSheBeiBianHao.YuanZiPao).Build());
        Session.KeXue.UnitCount(JunShiSheBeiBianHao.YuanZiPao) = 60;
        Assert.NotNull(host.Click("GameBattleUiPanel/btnFanJi"));
        for (int i = 0; i < 12_000 && !host.Shown("GameBattleResultPanel"); i++) host.Frame();
        Assert.True(host.Shown("GameBattleResultPanel/card/btnJiXu"), $"the battle was not won: {Session.gameStatus}, result up {host.Shown("GameBattleResultPanel")}, enemy {Session.Battle.GetEnemyLastBingCount()}, own {Session.Battle.GetSelfLastBingCount()}");
        int pool = Session.KeXue.GetLastZiYuan();
        CloseAndKeep();
        StartAgain(TimeSpan.FromSeconds(3));

        Assert.Equal(pool, Session.KeXue.GetLastZiYuan()); // the reward, once
        Assert.Equal(GameStatus.IsWork, Session.gameStatus);
        Assert.False(Session.Battle.IsStartBattle());
        Assert.InRange(Session.Battle.GetLastTime(), GameConst.checkEnemyMinTime - 3, GameConst.checkEnemyMaxTime - 1);
        Assert.False(host.Shown("GameBattleUiPanel"));
    }

    [Fact]
    public void The_restart_after_a_defeat_ends_the_kept_run_and_the_next_kept_one_is_the_new_game_with_its_accelerations()
    {
        PlayRichRun();
        CloseAndKeep();
        byte[] kept = File.ReadAllBytes(RunPath);
        StartAgain(TimeSpan.FromSeconds(2));
        int uses = Session.Battle.GetJiaSuNum();
        Assert.True(uses > 0);
        // As a folder that refused the removal at the resume would have left it.
        File.WriteAllBytes(RunPath, kept);

        // The army lost, the game restarted by the result dialog: the run it ended is gone from the disk too.
        GameLogicManager.Instance!.ShowBattleResult(false);
        host.Frame();
        Assert.NotNull(host.Click("GameBattleResultPanel/card/btnRestart"));
        Assert.Equal(1, Session.Player.GetPlayerWenMingLevel());
        Assert.False(File.Exists(RunPath) || File.Exists(BackupPath));

        // Kept now, the run is the new game's, with the accelerations a restart leaves.
        Assert.True(host.Close());
        StartAgain(TimeSpan.FromSeconds(2));
        Assert.Equal((1, uses, 0), (Session.Player.GetPlayerWenMingLevel(), Session.Battle.GetJiaSuNum(), Session.KeXue.GetTotalBingCount()));
        Assert.All(Session.Play.Workshops, w => Assert.False(w.IsBuilt));
        Assert.All(GameZiYuanKinds.All, row => Assert.Equal(0, Session.KeXue.GetStock(row.bianhao)));
    }

    // A kept run as the game wrote it, spoilt one way.
    public static TheoryData<string, string> Spoilt => new()
    {
        { "not json", "raw:{ \"version\": 1, " },
        { "not an object", "raw:[1, 2]" },
        { "a newer game's", "version=2" },
        { "a part missing", "-enemy" },
        { "a part unknown", "+extra=1" },
        { "a negative stock", "stocks.0=-1" },
        { "a stock past play", "stocks.1=1000000001" },
        { "a stock too few", "stocks=[1,2,3]" },
        { "a workshop above the level", "workshops.11.built=true" },
        { "units without their workshop", "workshops.11.count=3" },
        { "a collector with units", "workshops.0.count=5" },
        { "a unit past done", "workshops.2.progress=1" },
        { "a workshop out of order", "workshops.3.kind=9" },
        { "development past a level", "development.gauge=70" },
        { "an acceleration too long", "acceleration.seconds=21" },
        { "accelerations past a video's", "acceleration.uses=7" },
        { "a facility out of order", "facilities.0.facility=5" },
        { "a progress that is no number", "expedition.progress=\"NaN\"" },
        { "an enemy too far", "enemy.days=60" },
        { "a warning the days never had", "enemy={\"days\": 20, \"warning\": 3}" },
        { "a time before 1970", "savedAt=-1" },
    };

    private static byte[] Spoil(byte[] file, string how)
    {
        if (how.StartsWith("raw:", StringComparison.Ordinal)) return Encoding.UTF8.GetBytes(how[4..]);
        var root = JsonNode.Parse(file)!.AsObject();
        if (how[0] == '-')
        {
            root.Remove(how[1..]);
            return Encoding.UTF8.GetBytes(root.ToJsonString());
        }
        string path = how.TrimStart('+')[..how.TrimStart('+').IndexOf('=')];
        var value = JsonNode.Parse(how[(how.IndexOf('=') + 1)..]);
        var parts = path.Split('.');
        JsonNode node = root;
        for (int i = 0; i < parts.Length - 1; i++) node = int.TryParse(parts[i], out int n) ? node[n]! : node[parts[i]]!;
        string last = parts[^1];
        if (int.TryParse(last, out int at)) node.AsArray()[at] = value;
        else node.AsObject()[last] = value;
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_kept_run_that_cannot_be_used_is_set_aside_untouched_told_and_the_game_starts_its_own_run(string what, string how)
    {
        host.ExpectError("kept run");
        PlayRichRun();
        CloseAndKeep();
        byte[] spoilt = Spoil(File.ReadAllBytes(RunPath), how);
        File.WriteAllBytes(RunPath, spoilt);
        File.WriteAllBytes(BackupPath, spoilt);
        StartAgain(TimeSpan.FromSeconds(2));

        AssertFreshRun();
        var aside = Directory.GetFiles(host.Env.DataDir, "run*.corrupt-*.json");
        Assert.True(aside.Length == 2, what);
        Assert.All(aside, f => Assert.Equal(spoilt, File.ReadAllBytes(f)));
        Assert.False(File.Exists(RunPath) || File.Exists(BackupPath));
        Assert.True(host.Shown(PanelSteps.Info), what);
        Assert.Equal(GameLogicManager.KeptRunSetAside + "\n" + host.Env.DataDir, host.Text($"{PanelSteps.Info}/txt"));
        Assert.Contains("kept run", File.ReadAllText(Path.Combine(host.Env.DataDir, ErrorLog.FileName)));
    }

    [Theory]
    [MemberData(nameof(HostileFiles.Kinds), MemberType = typeof(HostileFiles))]
    public void Something_other_than_a_file_at_the_kept_runs_name_is_set_aside_unopened(string kind)
    {
        host.ExpectError("kept run");
        PlayRichRun();
        CloseAndKeep();
        File.Delete(RunPath);
        string? outside = HostileFiles.Make(kind, RunPath);
        string outsideText = outside == null ? "" : File.ReadAllText(outside);
        try
        {
            StartAgain(TimeSpan.FromSeconds(2));
            // The backup holds the run, and it goes on from there.
            Assert.True(Session.KeXue.GetTotalBingCount() > 0);
            Assert.Equal(GameLogicManager.KeptRunFromBackup + "\n" + host.Env.DataDir, host.Text($"{PanelSteps.Info}/txt"));
            Assert.Equal(kind == HostileFiles.Folder ? EntryKind.Directory : kind == HostileFiles.Link ? EntryKind.Link : EntryKind.Fifo,
                DataFiles.KindAt(Assert.Single(Directory.GetFileSystemEntries(host.Env.DataDir, "run.corrupt-*"))));
            if (outside != null) Assert.Equal(outsideText, File.ReadAllText(outside));
            Assert.False(File.Exists(BackupPath));
        }
        finally
        {
            if (outside != null) File.Delete(outside);
        }
    }

    [Fact]
    public void A_backup_left_alone_belongs_to_a_run_resumed_before_and_is_removed_unused()
    {
        PlayRichRun();
        CloseAndKeep();
        // As a game that ended between removing the two files leaves them.
        File.Delete(RunPath);
        StartAgain(TimeSpan.FromSeconds(2));
        AssertFreshRun();
        Assert.False(File.Exists(BackupPath));
        Assert.False(host.Shown(PanelSteps.Info));
    }

    [Fact]
    public void A_file_far_larger_than_a_kept_run_is_not_read()
    {
        host.ExpectError("kept run");
        PlayRichRun();
        CloseAndKeep();
        File.WriteAllText(RunPath, "{\"version\": 1" + new string(' ', 70_000) + "}");
        File.Delete(BackupPath);
        StartAgain(TimeSpan.FromSeconds(2));
        AssertFreshRun();
        Assert.Single(Directory.GetFiles(host.Env.DataDir, "run.corrupt-*.json"));
        Assert.Equal(GameLogicManager.KeptRunSetAside + "\n" + host.Env.DataDir, host.Text($"{PanelSteps.Info}/txt"));
    }
}
