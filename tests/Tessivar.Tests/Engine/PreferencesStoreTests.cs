/*
 * Drives a store of integer preferences against a folder on disk and checks what is left there:
 * the save, its backup, temporary names, copies set aside and the problems reported. xUnit builds
 * a new instance per test, so each starts with its own EngineFixture, which supplies the data
 * folder, the captured messages and a clock moved by hand. A typical test prepares the folder,
 * opens a store, changes values and then opens a second store over the same folder, because the
 * first answers from memory and only a new one shows what reached the disk. Faults come from the
 * BeforeReplace hook, from odd entries placed at the save's names, or from a folder that is full
 * or refuses writes.
 */
using System.Text;
using Tessivar.Engine;

namespace Tessivar.Tests.Engine;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly EngineFixture env = new();

    public void Dispose() => env.Dispose();

    private string SaveFile => Path.Combine(env.DataDir, PreferencesStore.FileName);
    private string BackupFile => Path.Combine(env.DataDir, PreferencesStore.BackupFileName);

    /// <summary>
    /// The prefix selects whose copies are listed: the default finds those of the save, and
    /// "prefs.bak.corrupt-" those of the backup. The pattern is matched from the start of the name,
    /// so neither picks up the other's. Only files are returned, not a folder that was set aside.
    /// </summary>
    private List<string> CorruptFiles(string prefix = "prefs.corrupt-") =>
        Directory.GetFiles(env.DataDir, prefix + "*.json").ToList();

    [Fact]
    public void A_value_written_is_read_back_by_a_new_store_over_the_same_folder()
    {
        var first = new PreferencesStore(env.DataDir);
        first.SetInt("game_wenming_level", 7);
        first.SetInt("game_shuxue_zy", -3);
        // A key that was never set gives back the caller's default, here 5.
        Assert.Equal(5, first.GetInt("missing", 5));

        var second = new PreferencesStore(env.DataDir);
        Assert.Equal(7, second.GetInt("game_wenming_level"));
        Assert.Equal(-3, second.GetInt("game_shuxue_zy"));
        // Values go to a temporary file that is then renamed over the save, so a leftover here
        // would mean a write that did not finish.
        Assert.False(File.Exists(second.FilePath + ".tmp"));
        Assert.Empty(second.Problems);
    }

    [Fact]
    public void A_store_in_memory_keeps_values_and_batches_but_neither_reads_nor_writes_the_folder()
    {
        // The 9 on disk differs from the default of 1 asked for below, so getting 1 back proves
        // that the folder was not read.
        File.WriteAllText(SaveFile, "{\"game_wenming_level\": 9}");
        var store = PreferencesStore.InMemory(env.DataDir);
        Assert.Equal(1, store.GetInt("game_wenming_level", 1));
        store.SetInt("game_wenming_level", 4);
        using (store.Batch())
        {
            store.SetInt("game_shuxue_zy", 2);
            store.SetInt("game_wuli_zy", 3);
        }
        Assert.Equal((4, 2, 3), (store.GetInt("game_wenming_level"), store.GetInt("game_shuxue_zy"), store.GetInt("game_wuli_zy")));
        Assert.Equal(env.DataDir, store.Folder);
        Assert.Equal("{\"game_wenming_level\": 9}", File.ReadAllText(SaveFile));
        // The wildcard covers the backup and temporary names as well as the save, so the test's
        // own file must be the only one there.
        Assert.Equal(new[] { SaveFile }, Directory.GetFiles(env.DataDir, "prefs*"));
    }

    [Fact]
    public void A_save_with_a_byte_order_mark_is_a_readable_save()
    {
        // This encoding puts the bytes EF BB BF in front of the text. System.Text.Json rejects
        // them in raw UTF-8 input, so the store has to get past them before parsing.
        File.WriteAllText(SaveFile, "{\"game_wenming_level\": 9}", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Guards the test itself: without the mark in the file, the checks below would pass and
        // show nothing.
        Assert.Equal(0xEF, File.ReadAllBytes(SaveFile)[0]);

        var store = new PreferencesStore(env.DataDir);
        Assert.Equal(9, store.GetInt("game_wenming_level"));
        Assert.Empty(store.Problems);
        Assert.Empty(CorruptFiles());
    }

    /// <summary>
    /// The cases fail at different depths: no JSON at all, JSON with the wrong root, a value of the
    /// wrong type, and a literal null, which parses without an error but yields no dictionary.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"game_wenming_level\": \"seven\"}")]
    [InlineData("null")]
    public void A_file_that_cannot_be_read_is_kept_aside_reported_and_not_overwritten(string content)
    {
        File.WriteAllText(SaveFile, content);
        Log.Enabled = false; // the player hears of a lost save even with the game's log off

        var store = new PreferencesStore(env.DataDir);
        Assert.Equal(0, store.GetInt("game_wenming_level"));
        Assert.NotNull(store.QuarantinedPath);
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath!));
        Assert.Contains(env.Errors, e => e.Contains("could not be read") && e.Contains(store.QuarantinedPath!));
        // The problem is compared as a whole value, so the members not given here must hold their
        // defaults too.
        Assert.Equal(new SaveProblem(SaveProblemKind.StartedFresh, SaveFile, store.QuarantinedPath), Assert.Single(store.Problems));
        Assert.Equal(2, env.Caught.Count);
        Assert.Contains("reading the save", env.Caught[0]); // with the parser's reason, for a bug report
        Assert.Contains("could not be read", env.Caught[1]); // and what the player is told, in the same words

        store.SetInt("game_wenming_level", 2); // playing on writes a new file, the old one stays aside
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath!));
        Assert.Equal(2, new PreferencesStore(env.DataDir).GetInt("game_wenming_level"));
    }

    [Fact]
    public void A_crash_between_the_temporary_write_and_the_replace_leaves_the_old_value()
    {
        var store = new PreferencesStore(env.DataDir);
        store.SetInt("game_wenming_level", 4);
        // The hook runs once the new content is in the temporary file and before the rename, so
        // throwing here stops the write at its last step and the save still holds 4.
        store.BeforeReplace = () => throw new IOException("power lost");
        store.SetInt("game_wenming_level", 5); // reported, not thrown into the game

        var after = new PreferencesStore(env.DataDir);
        Assert.Equal(4, after.GetInt("game_wenming_level"));
        Assert.Null(after.QuarantinedPath);
        // The report belongs to the store whose write failed. The reopened one finds an intact
        // save and has nothing to set aside.
        Assert.Equal(SaveProblemKind.WriteFailed, Assert.Single(store.Problems).Kind);
        Assert.Contains("power lost", Assert.Single(env.Caught));
    }

    [Fact]
    public void Changes_in_nested_batches_reach_the_disk_in_one_replace_when_the_outermost_ends()
    {
        var store = new PreferencesStore(env.DataDir);
        store.SetInt("a", 1);
        int replaces = 0;
        // Set after the first write, so that write is not counted and the total starts at 0 for
        // the batch.
        store.BeforeReplace = () => replaces++;

        using (store.Batch())
        {
            store.SetInt("a", 2);
            using (store.Batch())
            {
                store.SetInt("b", 3);
                store.SetInt("a", 4);
            }
            Assert.Equal(0, replaces);
            // A second store sees only the disk, which still has a = 1 while the first store
            // already answers 4 from memory. Ending the inner batch must not write.
            Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, new PreferencesStore(env.DataDir).Snapshot());
            Assert.Equal(4, store.GetInt("a")); // the store reads its own changes at once
        }
        // Three changes inside two batches make one replace, carrying the last value of each key:
        // a = 4 and b = 3.
        Assert.Equal(1, replaces);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 4, ["b"] = 3 }, new PreferencesStore(env.DataDir).Snapshot());
    }

    [Fact]
    public void A_batch_left_by_an_exception_still_writes_what_was_set()
    {
        var store = new PreferencesStore(env.DataDir);
        Action faulty = () =>
        {
            // The using block ends the batch while the exception is still on its way out, so the
            // write has happened by the time Assert.Throws sees it.
            using (store.Batch())
            {
                store.SetInt("a", 1);
                throw new InvalidOperationException("a fault in the middle of an operation");
            }
        };
        Assert.Throws<InvalidOperationException>(faulty);
        Assert.Equal(1, new PreferencesStore(env.DataDir).GetInt("a"));

        store.SetInt("b", 2); // and the next change writes at once again
        Assert.Equal(2, new PreferencesStore(env.DataDir).GetInt("b"));
    }

    [Fact]
    public void A_folder_made_at_the_saves_name_during_play_is_moved_aside_and_the_write_goes_through()
    {
        var store = new PreferencesStore(env.DataDir);
        store.SetInt("game_wenming_level", 1);
        File.Delete(SaveFile);
        // A file cannot be renamed over a folder, so the next write succeeds only if the store
        // first moves this folder out of the way.
        HostileFiles.Make(HostileFiles.Folder, SaveFile);

        store.SetInt("game_wenming_level", 2);
        Assert.Empty(store.Problems);
        Assert.Equal(2, Read(SaveFile)["game_wenming_level"]);
        // The folder is moved whole, with its content, and its new place is given by
        // QuarantinedPath although no problem is listed.
        Assert.Equal("the player's", File.ReadAllText(Path.Combine(store.QuarantinedPath!, "keep.txt")));
    }

    [Fact]
    public void A_failed_write_is_tried_again_on_a_doubling_wait_without_a_new_change_and_the_disk_catches_up()
    {
        var store = new PreferencesStore(env.DataDir);
        store.SetInt("a", 1);
        var tries = new List<double>();
        // Taken just before the failing change. The clock moves only through env.Advance, so the
        // first try is recorded at exactly 0.
        long start = Clock.Timestamp;
        store.BeforeReplace = () =>
        {
            tries.Add(Clock.ElapsedSeconds(start, Clock.Timestamp));
            throw new IOException("No space left on device");
        };
        store.SetInt("a", 2);
        // Twenty steps of half a second cover 10 seconds. The waits of 1, 2 and 4 seconds put the
        // retries at 1, 3 and 7; the next wait of 8 would end at 15, outside the loop.
        for (int i = 0; i < 20; i++)
        {
            env.Advance(500);
            store.RetryIfDue();
        }
        Assert.Equal(new[] { 0.0, 1.0, 3.0, 7.0 }, tries);
        Assert.Single(store.Problems); // told once
        // The key counts as unsaved because its value in memory, 2, differs from the 1 on disk.
        Assert.Equal(new[] { "a" }, store.UnsavedKeys());

        store.BeforeReplace = null;
        // Moves the clock from 10 to 18 seconds, past the retry due at 15. No value is set again,
        // so the write below comes from the retry alone.
        env.Advance(8000);
        store.RetryIfDue();
        Assert.False(store.Pending);
        Assert.Empty(store.UnsavedKeys());
        Assert.Equal(2, new PreferencesStore(env.DataDir).GetInt("a"));
    }

    [FullDiskFact]
    public void On_a_full_disk_the_failure_is_told_recorded_and_written_by_a_retry_once_space_is_back()
    {
        using var disk = FullDisk.Mount();
        // The error log is put on the same disk, so its own record of the failure meets the same
        // lack of space as the save.
        ErrorLog.Open(disk.Folder);
        string log = Path.Combine(disk.Folder, ErrorLog.FileName);
        var store = new PreferencesStore(disk.Folder);
        store.SetInt("game_wenming_level", 2);
        // Filled only after the value 2 is saved, so the failure hits the replacing of an existing
        // save and not the first write.
        disk.Fill();

        store.SetInt("game_wenming_level", 3);
        Assert.Equal(SaveProblemKind.WriteFailed, Assert.Single(store.Problems).Kind);
        Assert.Equal(new[] { "game_wenming_level" }, store.UnsavedKeys());
        Assert.Empty(Directory.GetFiles(disk.Folder, "*.tmp")); // nothing half-written left to take space
        Assert.Contains("No space left on device", Assert.Single(env.Caught));
        Assert.Equal(0, File.Exists(log) ? new FileInfo(log).Length : 0); // no half record either

        disk.Free();
        store.RetryIfDue(); // the wait is not over yet
        Assert.True(store.Pending);
        // The clock has stood still since the failed write, so this one step makes the first retry
        // due.
        env.Advance(PreferencesStore.FirstRetryMs);
        store.RetryIfDue();
        Assert.False(store.Pending);
        Assert.Equal(3, new PreferencesStore(disk.Folder).GetInt("game_wenming_level"));
        // The record that found no room earlier must be in the log now, with its reason, and not
        // be lost.
        string recorded = File.ReadAllText(log);
        Assert.Contains("saving progress", recorded);
        Assert.Contains("No space left on device", recorded);
    }

    [UnwritableFolderFact]
    public void A_read_only_folder_is_reported_once_and_the_values_are_written_once_it_accepts_writes()
    {
        var store = new PreferencesStore(env.DataDir);
        store.SetInt("game_wenming_level", 1);
        // The folder is closed to writes only after a first save exists. Its Dispose opens it
        // again and runs twice, once as the fix and once at the end of the test, so it has to bear
        // a second call.
        using var folder = UnwritableFolder.Make(env.DataDir);
        AssertRefusedThenRecovered(store, fix: folder.Dispose);
    }

    // The disk refuses writes now; after fix() it takes them again.
    private void AssertRefusedThenRecovered(PreferencesStore store, Action fix)
    {
        store.SetInt("game_wenming_level", 2);
        store.SetInt("game_shuxue_zy", 3);
        using (store.Batch()) store.SetInt("game_wuli_zy", 4);

        // Three writes were refused, two single ones and a batch, yet the outage is listed as one
        // problem.
        Assert.Equal(SaveProblemKind.WriteFailed, Assert.Single(store.Problems).Kind);
        Assert.Equal(env.DataDir, store.Problems[0].Folder);
        Assert.Single(env.Caught); // the first failure, with its stack
        Assert.Contains(env.Errors, e => e.Contains("could not be saved") && e.Contains(SaveFile));
        Assert.Equal(2, store.GetInt("game_wenming_level"));

        fix();
        // The same value again: the memory holds it already, the disk does not.
        store.SetInt("game_wuli_zy", 4);
        // The write after the fix carries the whole state, so the two values refused earlier
        // arrive together with the one set again.
        var reopened = new PreferencesStore(env.DataDir);
        Assert.Equal(new Dictionary<string, int> { ["game_wenming_level"] = 2, ["game_shuxue_zy"] = 3, ["game_wuli_zy"] = 4 },
            reopened.Snapshot());
        Assert.Empty(reopened.Problems);

        store.SetInt("game_wenming_level", 5); // a later outage would be a new report; this write just succeeds
        Assert.Single(store.Problems);
        Assert.Equal(5, new PreferencesStore(env.DataDir).GetInt("game_wenming_level"));
    }

    [Fact]
    public void The_backup_holds_the_save_that_was_replaced()
    {
        var store = new PreferencesStore(env.DataDir);
        store.SetInt("a", 1);
        Assert.False(File.Exists(BackupFile)); // nothing was replaced yet
        // The outgoing save, a = 1, becomes the backup while the new file gets a = 2.
        store.SetInt("a", 2);
        Assert.Equal(1, Read(BackupFile)["a"]);
        // A batch replaces the save once, so the backup steps from 1 to 2. It holds neither b nor
        // a state from the middle of the batch.
        using (store.Batch())
        {
            store.SetInt("a", 3);
            store.SetInt("b", 4);
        }
        Assert.Equal(new Dictionary<string, int> { ["a"] = 2 }, Read(BackupFile));
        Assert.Equal(new Dictionary<string, int> { ["a"] = 3, ["b"] = 4 }, Read(SaveFile));
    }

    [Fact]
    public void A_backup_that_cannot_be_written_does_not_hold_back_the_save()
    {
        var store = new PreferencesStore(env.DataDir);
        store.SetInt("a", 1);
        // A folder at the backup's name blocks the copy. The save itself must still go through,
        // and no problem is listed.
        Directory.CreateDirectory(BackupFile);
        store.SetInt("a", 2);
        Assert.Equal(2, Read(SaveFile)["a"]);
        Assert.Empty(store.Problems);
    }

    [Theory]
    [InlineData("{ \"game_wenming_level\": 3, \"game_shu")] // cut short
    [InlineData("\0\0\0\0\0\0\0\0")]                         // a block that never reached the disk
    [InlineData(null)]                                        // gone
    public void An_unreadable_or_missing_save_falls_back_to_the_last_good_copy(string? content)
    {
        var store = new PreferencesStore(env.DataDir);
        store.SetInt("game_wenming_level", 2);
        // The second write is needed to create a backup: it leaves 2 there and 3 in the save.
        // Falling back therefore gives 2, one change behind.
        store.SetInt("game_wenming_level", 3);
        if (content == null) File.Delete(SaveFile);
        else File.WriteAllText(SaveFile, content);

        var reopened = new PreferencesStore(env.DataDir);
        Assert.Equal(2, reopened.GetInt("game_wenming_level"));
        var problem = Assert.Single(reopened.Problems);
        Assert.Equal(SaveProblemKind.RestoredFromBackup, problem.Kind);
        // WasMissing tells a deleted save from a damaged one; only the null case deletes it.
        Assert.Equal(content == null, problem.WasMissing);
        Assert.Contains(env.Errors, e => e.Contains(BackupFile));
        // Only a damaged file leaves something to keep aside, with its content unchanged.
        if (content != null)
        {
            Assert.Equal(content, File.ReadAllText(Assert.Single(CorruptFiles())));
            Assert.Equal(problem.KeptAs, reopened.QuarantinedPath);
        }

        // The restored save is back in place: the next start needs no fallback.
        var third = new PreferencesStore(env.DataDir);
        Assert.Equal(2, third.GetInt("game_wenming_level"));
        Assert.Empty(third.Problems);
    }

    [Fact]
    public void With_the_backup_unreadable_too_both_are_kept_aside_and_the_game_starts_fresh()
    {
        File.WriteAllText(SaveFile, "{ broken");
        File.WriteAllText(BackupFile, "{ also broken");

        var store = new PreferencesStore(env.DataDir);
        Assert.Empty(store.Snapshot());
        Assert.Equal(SaveProblemKind.StartedFresh, Assert.Single(store.Problems).Kind);
        Assert.Equal("{ broken", File.ReadAllText(Assert.Single(CorruptFiles())));
        // The damaged backup is kept under a prefix of its own, so it cannot be taken for the
        // save's copy.
        Assert.Equal("{ also broken", File.ReadAllText(Assert.Single(CorruptFiles("prefs.bak.corrupt-"))));
    }

    /// <summary>
    /// MemberData looks the name up on this class, so the shared list is passed on through a static
    /// member here.
    /// </summary>
    public static TheoryData<string> HostileKinds => HostileFiles.Kinds;

    [Theory]
    [MemberData(nameof(HostileKinds))]
    public async Task What_is_not_a_file_at_the_saves_name_is_set_aside_unopened_and_play_saves_at_once(string kind)
    {
        // Not null when the entry has a target outside its own name; the last line of the test
        // checks that this target kept its content.
        string? outside = HostileFiles.Make(kind, SaveFile);

        // Opened, a pipe would hold the start-up until something wrote to it.
        var store = await Task.Run(() => new PreferencesStore(env.DataDir)).WaitAsync(TimeSpan.FromSeconds(10));
        var problem = Assert.Single(store.Problems);
        Assert.Equal((SaveProblemKind.StartedFresh, SaveProblemCause.NotAFile, false), (problem.Kind, problem.Cause, problem.LeftInPlace));
        Assert.Empty(store.Snapshot()); // a link's target is not read, even when it holds a save
        Assert.Contains(env.Errors, e => e.Contains("is not a regular file") && e.Contains(problem.KeptAs!));
        // The entry set aside must still be of its own kind, which shows that it was renamed and
        // not read and copied.
        var expected = kind == HostileFiles.Folder ? EntryKind.Directory : kind == HostileFiles.Link ? EntryKind.Link : EntryKind.Fifo;
        Assert.Equal(expected, DataFiles.KindAt(problem.KeptAs!));
        if (kind == HostileFiles.Folder) Assert.Equal("the player's", File.ReadAllText(Path.Combine(problem.KeptAs!, "keep.txt")));

        store.SetInt("game_wenming_level", 2);
        // The new save has to be an ordinary file under the name that was freed, not something
        // written through the old entry.
        Assert.Equal(EntryKind.Regular, DataFiles.KindAt(SaveFile));
        Assert.Equal(2, new PreferencesStore(env.DataDir).GetInt("game_wenming_level"));
        if (outside != null) Assert.Equal("{\"game_wenming_level\": 9}", File.ReadAllText(outside));
    }

    [Fact]
    public void Links_at_the_backups_and_temporary_files_names_are_never_written_through()
    {
        var store = new PreferencesStore(env.DataDir);
        store.SetInt("game_wenming_level", 2);
        string[] names = [BackupFile, SaveFile + ".tmp", BackupFile + ".tmp", SaveFile + ".1-1-0.tmp"];
        // The store has written only once, so there may be no backup yet; File.Delete does nothing
        // when the file is missing.
        File.Delete(BackupFile);
        // ToList makes the links now. Left lazy, the query would create them only when the results
        // are checked, after the store has done its writing.
        var outside = names.Select(n => HostileFiles.Make(HostileFiles.Link, n, "outside")!).ToList();

        var reopened = new PreferencesStore(env.DataDir); // the leftover temporary names go, as links
        reopened.SetInt("game_wenming_level", 3);
        // Two writes are needed: the first backs up 2 and the second backs up 3, which is the
        // value expected below.
        reopened.SetInt("game_wenming_level", 4);

        Assert.All(outside, o => Assert.Equal("outside", File.ReadAllText(o)));
        Assert.Equal(EntryKind.Regular, DataFiles.KindAt(BackupFile)); // the link was replaced, not followed
        Assert.Equal(3, Read(BackupFile)["game_wenming_level"]);
        // This listing includes links as well as files, so a leftover temporary link would show up
        // as an extra entry.
        Assert.Equal(new[] { SaveFile, BackupFile }.Order(), Directory.GetFileSystemEntries(env.DataDir, "prefs*").Order());
    }

    [Fact]
    public async Task Two_stores_writing_one_folder_never_leave_an_empty_or_missing_save_between_their_replaces()
    {
        var a = new PreferencesStore(env.DataDir);
        var b = new PreferencesStore(env.DataDir);
        // A save has to exist before the reader starts, or its absence at the beginning would
        // count as a failure.
        a.SetInt("a", 0);
        using var stop = new CancellationTokenSource();
        // Only the reader task changes these counters, and the test looks at them after awaiting
        // it, so they need no lock.
        int emptyReads = 0, reads = 0;
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    // An empty file and a missing one both count as a gap. Another kind of
                    // exception would end the task and come out where the reader is awaited.
                    if (File.ReadAllBytes(SaveFile).Length == 0) emptyReads++;
                }
                catch (FileNotFoundException) { emptyReads++; }
                reads++;
            }
        });
        // Each store is used by one task, so the two meet only through the files in the folder and
        // not through shared memory.
        var writers = new[] { a, b }.Select(s => Task.Run(() =>
        {
            for (int i = 1; i <= 200; i++) s.SetInt("a", i);
        })).ToArray();
        await Task.WhenAll(writers);
        // Stopped only once both writers are done, so the reader watches the folder for the whole
        // run.
        stop.Cancel();
        await reader;
        Assert.True(reads > 0);
        Assert.Equal(0, emptyReads);
        Assert.Empty(a.Problems.Concat(b.Problems)); // neither failed the other's rename
        Assert.Empty(Directory.GetFiles(env.DataDir, "*.tmp"));
    }

    [UnwritableFolderFact]
    public void A_corrupt_save_in_a_folder_that_cannot_be_written_is_left_untouched_and_moved_aside_once_it_can()
    {
        // Written while the folder still accepts files; closing it comes next.
        File.WriteAllText(SaveFile, "{ broken");
        using var folder = UnwritableFolder.Make(env.DataDir);

        var store = new PreferencesStore(env.DataDir); // no exception out of start-up
        var problem = Assert.Single(store.Problems);
        // The null says that no copy was kept, and LeftInPlace says why: the file could not be
        // moved.
        Assert.Equal(new SaveProblem(SaveProblemKind.StartedFresh, SaveFile, null, LeftInPlace: true), problem);
        Assert.Contains(env.Errors, e => e.Contains("could not be read") && e.Contains("left untouched"));
        store.SetInt("game_wenming_level", 2);
        // The change to 2 stays in memory. Writing it would have destroyed the damaged file before
        // a copy of it was kept.
        Assert.Equal("{ broken", File.ReadAllText(SaveFile));
        Assert.Single(store.Problems);

        folder.Dispose();
        store.SetInt("game_shuxue_zy", 1);
        Assert.Equal("{ broken", File.ReadAllText(Assert.Single(CorruptFiles())));
        // The next change after the folder opens brings along the value that was refused earlier.
        Assert.Equal(new Dictionary<string, int> { ["game_wenming_level"] = 2, ["game_shuxue_zy"] = 1 }, Read(SaveFile));
    }

    [Fact]
    public void A_store_that_was_never_opened_refuses_instead_of_falling_back_to_the_players_folder()
    {
        // Puts the static Preferences back to being unopened, so the read and the write below must
        // both throw.
        ProcessState.Reset();
        var e = Assert.Throws<InvalidOperationException>(() => Preferences.GetInt("game_wenming_level"));
        Assert.Contains("Preferences.Open", e.Message);
        Assert.Throws<InvalidOperationException>(() => Preferences.SetInt("game_wenming_level", 1));
    }

    [Fact]
    public void The_environment_variable_points_the_default_folder_elsewhere()
    {
        // The process's own environment stays as it is: the programs other tests start inherit it.
        string? Set(string name) => name == PreferencesStore.EnvironmentVariable ? env.DataDir : null;
        // The lookup is passed in as a function, so the variable can be given a value without
        // touching the process.
        Assert.Equal(Path.GetFullPath(env.DataDir), PreferencesStore.DefaultFolder(Set));
        Assert.EndsWith("Tessivar", PreferencesStore.DefaultFolder(_ => null));
        // A value of blanks counts as not set and leads to the same default as null.
        Assert.EndsWith("Tessivar", PreferencesStore.DefaultFolder(_ => "  "));
    }

    /// <summary>
    /// Parses the file directly instead of through a store, whose fallback to the backup could hide
    /// what the file really holds.
    /// </summary>
    private static Dictionary<string, int> Read(string file) =>
        System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(file))!;
}
