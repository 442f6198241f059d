using System.Text;
using Tessivar.Engine;

namespace Tessivar.Tests.Engine;

[Collection(GlobalState.Name)]
public sealed class PreferencesStoreTests : IDisposable
{
    private readonly EngineFixture env = new();

    public void Dispose() => env.Dispose();

    private string SaveFile => Path.Combine(env.DataDir, PreferencesStore.FileName);
    private string BackupFile => Path.Combine(env.DataDir, PreferencesStore.BackupFileName);

    private List<string> CorruptFiles(string prefix = "prefs.corrupt-") =>
        Directory.GetFiles(env.DataDir, prefix + "*.json").ToList();

    [Fact]
    public void A_value_written_is_read_back_by_a_new_store_over_the_same_folder()
    {
        var first = new PreferencesStore(env.DataDir);
        first.SetInt("game_wenming_level", 7);
        first.SetInt("game_shuxue_zy", -3);
        Assert.Equal(5, first.GetInt("missing", 5));

        var second = new PreferencesStore(env.DataDir);
        Assert.Equal(7, second.GetInt("game_wenming_level"));
        Assert.Equal(-3, second.GetInt("game_shuxue_zy"));
        Assert.False(File.Exists(second.FilePath + ".tmp"));
        Assert.Empty(second.Problems);
    }

    [Fact]
    public void A_store_in_memory_keeps_values_and_batches_but_neither_reads_nor_writes_the_folder()
    {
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
        Assert.Equal(new[] { SaveFile }, Directory.GetFiles(env.DataDir, "prefs*"));
    }

    [Fact]
    public void A_save_with_a_byte_order_mark_is_a_readable_save()
    {
        File.WriteAllText(SaveFile, "{\"game_wenming_level\": 9}", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.Equal(0xEF, File.ReadAllBytes(SaveFile)[0]);

        var store = new PreferencesStore(env.DataDir);
        Assert.Equal(9, store.GetInt("game_wenming_level"));
        Assert.Empty(store.Problems);
        Assert.Empty(CorruptFiles());
    }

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
        Assert.Equal(new SaveProblem(SaveProblemKind.StartedFresh, SaveFile, store.QuarantinedPath), Assert.Single(store.Problems));
        Assert.Contains("reading the save", Assert.Single(env.Caught)); // with the parser's reason, for a bug report

        store.SetInt("game_wenming_level", 2); // playing on writes a new file, the old one stays aside
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath!));
        Assert.Equal(2, new PreferencesStore(env.DataDir).GetInt("game_wenming_level"));
    }

    [Fact]
    public void A_crash_between_the_temporary_write_and_the_replace_leaves_the_old_value()
    {
        var store = new PreferencesStore(env.DataDir);
        store.SetInt("game_wenming_level", 4);
        store.BeforeReplace = () => throw new IOException("power lost");
        store.SetInt("game_wenming_level", 5); // reported, not thrown into the game

        var after = new PreferencesStore(env.DataDir);
        Assert.Equal(4, after.GetInt("game_wenming_level"));
        Assert.Null(after.QuarantinedPath);
        Assert.Equal(SaveProblemKind.WriteFailed, Assert.Single(store.Problems).Kind);
        Assert.Contains("power lost", Assert.Single(env.Caught));
    }

    [Fact]
    public void Changes_in_nested_batches_reach_the_disk_in_one_replace_when_the_outermost_ends()
    {
        var store = new PreferencesStore(env.DataDir);
        store.SetInt("a", 1);
        int replaces = 0;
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
            Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, new PreferencesStore(env.DataDir).Snapshot());
            Assert.Equal(4, store.GetInt("a")); // the store reads its own changes at once
        }
        Assert.Equal(1, replaces);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 4, ["b"] = 3 }, new PreferencesStore(env.DataDir).Snapshot());
    }

    [Fact]
    public void A_batch_left_by_an_exception_still_writes_what_was_set()
    {
        var store = new PreferencesStore(env.DataDir);
        Action faulty = () =>
        {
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

    public static TheoryData<string> Breakages => new() { "a folder where the save file goes", "a folder where the temporary file goes" };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_save_that_cannot_be_written_is_reported_once_kept_in_memory_and_written_whole_later(string breakage)
    {
        var store = new PreferencesStore(env.DataDir);
        store.SetInt("game_wenming_level", 1);
        string blocker = breakage.Contains("temporary") ? SaveFile + ".tmp" : SaveFile;
        if (File.Exists(blocker)) File.Delete(blocker);
        Directory.CreateDirectory(blocker);

        AssertRefusedThenRecovered(store, fix: () => Directory.Delete(blocker));
    }

    [UnwritableFolderFact]
    public void A_read_only_folder_is_reported_once_and_the_values_are_written_once_it_accepts_writes()
    {
        var store = new PreferencesStore(env.DataDir);
        store.SetInt("game_wenming_level", 1);
        using var folder = UnwritableFolder.Make(env.DataDir);
        AssertRefusedThenRecovered(store, fix: folder.Dispose);
    }

    // The disk refuses writes now; after fix() it takes them again.
    private void AssertRefusedThenRecovered(PreferencesStore store, Action fix)
    {
        store.SetInt("game_wenming_level", 2);
        store.SetInt("game_shuxue_zy", 3);
        using (store.Batch()) store.SetInt("game_wuli_zy", 4);

        Assert.Equal(SaveProblemKind.WriteFailed, Assert.Single(store.Problems).Kind);
        Assert.Equal(env.DataDir, store.Problems[0].Folder);
        Assert.Single(env.Caught); // the first failure, with its stack
        Assert.Contains(env.Errors, e => e.Contains("could not be saved") && e.Contains(SaveFile));
        Assert.Equal(2, store.GetInt("game_wenming_level"));

        fix();
        // The same value again: the memory holds it already, the disk does not.
        store.SetInt("game_wuli_zy", 4);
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
        store.SetInt("a", 2);
        Assert.Equal(1, Read(BackupFile)["a"]);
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
        store.SetInt("game_wenming_level", 3);
        if (content == null) File.Delete(SaveFile);
        else File.WriteAllText(SaveFile, content);

        var reopened = new PreferencesStore(env.DataDir);
        Assert.Equal(2, reopened.GetInt("game_wenming_level"));
        var problem = Assert.Single(reopened.Problems);
        Assert.Equal(SaveProblemKind.RestoredFromBackup, problem.Kind);
        Assert.Equal(content == null, problem.WasMissing);
        Assert.Contains(env.Errors, e => e.Contains(BackupFile));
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
        Assert.Equal("{ also broken", File.ReadAllText(Assert.Single(CorruptFiles("prefs.bak.corrupt-"))));
    }

    [Fact]
    public void A_folder_in_place_of_the_save_is_left_alone_reported_and_writes_wait_until_it_is_gone()
    {
        Directory.CreateDirectory(SaveFile);
        File.WriteAllText(Path.Combine(SaveFile, "keep.txt"), "the player's");

        var store = new PreferencesStore(env.DataDir);
        Assert.Equal(new SaveProblem(SaveProblemKind.StartedFresh, SaveFile, null, LeftInPlace: true), Assert.Single(store.Problems));
        store.SetInt("game_wenming_level", 2);
        Assert.Single(store.Problems); // the player was told already that nothing can be saved
        Assert.Equal("the player's", File.ReadAllText(Path.Combine(SaveFile, "keep.txt")));

        Directory.Delete(SaveFile, recursive: true);
        store.SetInt("game_shuxue_zy", 1);
        Assert.Equal(new Dictionary<string, int> { ["game_wenming_level"] = 2, ["game_shuxue_zy"] = 1 }, Read(SaveFile));
    }

    [UnwritableFolderFact]
    public void A_corrupt_save_in_a_folder_that_cannot_be_written_is_left_untouched_and_moved_aside_once_it_can()
    {
        File.WriteAllText(SaveFile, "{ broken");
        using var folder = UnwritableFolder.Make(env.DataDir);

        var store = new PreferencesStore(env.DataDir); // no exception out of start-up
        var problem = Assert.Single(store.Problems);
        Assert.Equal(new SaveProblem(SaveProblemKind.StartedFresh, SaveFile, null, LeftInPlace: true), problem);
        Assert.Contains(env.Errors, e => e.Contains("could not be read") && e.Contains("left untouched"));
        store.SetInt("game_wenming_level", 2);
        Assert.Equal("{ broken", File.ReadAllText(SaveFile));
        Assert.Single(store.Problems);

        folder.Dispose();
        store.SetInt("game_shuxue_zy", 1);
        Assert.Equal("{ broken", File.ReadAllText(Assert.Single(CorruptFiles())));
        Assert.Equal(new Dictionary<string, int> { ["game_wenming_level"] = 2, ["game_shuxue_zy"] = 1 }, Read(SaveFile));
    }

    [Fact]
    public void A_store_that_was_never_opened_refuses_instead_of_falling_back_to_the_players_folder()
    {
        ProcessState.Reset();
        var e = Assert.Throws<InvalidOperationException>(() => Preferences.GetInt("game_wenming_level"));
        Assert.Contains("Preferences.Open", e.Message);
        Assert.Throws<InvalidOperationException>(() => Preferences.SetInt("game_wenming_level", 1));
    }

    [Fact]
    public void The_environment_variable_points_the_default_folder_elsewhere()
    {
        string? old = Environment.GetEnvironmentVariable(PreferencesStore.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(PreferencesStore.EnvironmentVariable, env.DataDir);
            Assert.Equal(Path.GetFullPath(env.DataDir), PreferencesStore.DefaultFolder());
            Environment.SetEnvironmentVariable(PreferencesStore.EnvironmentVariable, null);
            Assert.EndsWith("Tessivar", PreferencesStore.DefaultFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable(PreferencesStore.EnvironmentVariable, old);
        }
    }

    private static Dictionary<string, int> Read(string file) =>
        System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(file))!;
}
