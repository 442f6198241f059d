/*
 * Drives the decision to quit through a booted headless game. TryQuit first attempts the pending
 * write and returns true when nothing is left unsaved; otherwise it opens GameQuitPanel, where the
 * player retries or quits anyway. The refusing disk is played by a BeforeReplace hook that throws,
 * or by a folder made unwritable. PlayWhileTheDiskRefuses sets up the usual starting point, the
 * tests press the panel's buttons, and OnDisk tells what really reached the file.
 */
using Game;
using Tessivar.Engine;
using Tessivar.Tests.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ui;

/// <summary>Closing the game writes what is pending; when the disk still refuses, the player chooses.</summary>
public sealed class QuitDialogTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public QuitDialogTests()
    {
        host.ExpectError("saving progress");
        host.ExpectError("could not be saved");
    }

    public void Dispose() => host.Dispose();

    private string Folder => host.Env.DataDir;
    private static GameBasicKeXueDataModel Kx => GameBasicKeXueDataModel.Instance;
    private static GameLogicManager Logic => GameLogicManager.Instance!;

    // A game with a city and one point allocated while the disk refused it: the point lives in memory only.
    private void PlayWhileTheDiskRefuses()
    {
        // The city is created before the hook is installed, so its save goes through and just the
        // allocation stays pending: the pool down to 5 and shuxue up to 1. The refusal raises a
        // message, closed here so that the tests start from a clear screen.
        host.Boot();
        Kx.CreateChengZhen();
        Preferences.Store.BeforeReplace = () => throw new IOException("No space left on device");
        Kx.OnFenPeiShuXue();
        host.Frame();
        Assert.NotNull(host.Click("GameInfoPanel/btnClose"));
    }

    /// <summary>
    /// A second store opened on the folder reads the file afresh; the live one would also hold
    /// values that exist only in memory.
    /// </summary>
    private IReadOnlyDictionary<string, int> OnDisk() => new PreferencesStore(Folder).Snapshot();

    [Fact]
    public void With_everything_saved_the_game_quits_at_once()
    {
        host.Boot();
        Kx.CreateChengZhen();
        Assert.True(Logic.TryQuit());
        Assert.False(host.Shown("GameQuitPanel"));
    }

    [Fact]
    public void A_write_pending_when_the_disk_is_back_is_made_by_the_quit_itself()
    {
        PlayWhileTheDiskRefuses();
        Preferences.Store.BeforeReplace = null; // space came back, no change since and no retry due yet

        Assert.True(Logic.TryQuit());
        Assert.Equal(1, OnDisk()[GameConst.shuxueZiYuanKey]);
    }

    [Fact]
    public void A_quit_the_disk_still_refuses_names_the_changes_and_saves_on_the_retry_that_succeeds()
    {
        PlayWhileTheDiskRefuses();

        Assert.False(Logic.TryQuit());
        host.Frame();
        Assert.True(host.Shown("GameQuitPanel"));
        Assert.Equal("存档文件夹无法写入，这些进度还没保存：可分配人才、数学\n" + Folder, host.Text("GameQuitPanel/txt"));

        // The hook still throws, so the panel stays and its opening words change, which tells the
        // player that the retry was made.
        Assert.NotNull(host.Click("GameQuitPanel/btnRetry"));
        Assert.False(Logic.QuitConfirmed);
        Assert.Equal("还是无法写入存档文件夹。这些进度还没保存：可分配人才、数学\n" + Folder, host.Text("GameQuitPanel/txt"));

        Preferences.Store.BeforeReplace = null;
        Assert.NotNull(host.Click("GameQuitPanel/btnRetry"));
        Assert.True(Logic.QuitConfirmed);
        Assert.Equal((1, 5), (OnDisk()[GameConst.shuxueZiYuanKey], OnDisk()[GameConst.lastTotalZiYuanKey]));
    }

    [Fact]
    public void Quitting_anyway_is_the_players_choice_and_is_recorded_with_what_was_lost()
    {
        host.ExpectError("quit without saving");
        PlayWhileTheDiskRefuses();
        Assert.False(Logic.TryQuit());
        host.Frame();

        Assert.NotNull(host.Click("GameQuitPanel/btnQuit"));
        Assert.True(Logic.QuitConfirmed);
        Assert.Contains(host.Env.Caught, c => c.Contains("the player quit without saving game_last_zy, game_shuxue_zy"));
        // The result is 0 whether the file lacks the key or holds it as 0; either way the point
        // was lost.
        Assert.Equal(0, OnDisk().GetValueOrDefault(GameConst.shuxueZiYuanKey));
    }

    [UnwritableFolderFact]
    public void A_save_restored_from_the_backup_but_not_yet_written_back_is_named_whole()
    {
        host.ExpectError("is missing");
        host.ExpectError("play history not written"); // the folder takes no history either
        File.WriteAllText(Path.Combine(Folder, PreferencesStore.BackupFileName),
            "{\"game_wenming_level\": 3, \"game_chengzhenLv_lv\": 2, \"game_last_zy\": 4, \"game_shuxue_zy\": 5, \"game_totalPeople_num\": 312345}");
        using (UnwritableFolder.Make(Folder))
        {
            // The store is reopened with the folder already unwritable, so what it reads from the
            // backup cannot be written back. Boot comes after, so the models load those values,
            // and all five count as unsaved although nothing was played.
            Preferences.Open(Folder, GameSaveRules.Check);
            host.Boot();
            Assert.False(Logic.TryQuit());
            host.Frame();
            Assert.Equal("存档文件夹无法写入，这些进度还没保存：文明等级、人才总数、可分配人才、数学、城镇等级\n" + Folder,
                host.Text("GameQuitPanel/txt"));
        }
    }
}
