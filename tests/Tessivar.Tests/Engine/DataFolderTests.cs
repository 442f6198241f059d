/*
 * Plants links, pipes, folders and oversized files at the names the program uses in its data
 * folder, then runs the real load, save, log, history and lock code against them.
 * HostileFiles.Make puts the entry in place and, where the entry leads elsewhere, returns the path
 * of that outside file, whose text and sometimes mode are compared afterwards. The usual path is
 * plant, call, then check three things: a regular file now has the name, the old entry got an
 * aside or corrupt name, and env.Caught holds the record. Other tests cover a failed write, the
 * entry type check and the folder lock.
 */
using Game.Ads;
using Tessivar.Desktop.Window;
using Tessivar.Engine;

namespace Tessivar.Tests.Engine;

/// <summary>
/// Every file of the data folder beside the save: a pipe, a link or a folder at its name is set aside
/// or refused, never opened, never waited on and never written through, and the problem is recorded.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")] // pipes and file modes are made the Unix way
public sealed class DataFolderTests : IDisposable
{
    private readonly EngineFixture env = new();
    /// <summary>
    /// A second, unrelated folder for the lock test, deleted here because the fixture does not know
    /// of it.
    /// </summary>
    private readonly string outsideFolder = Directory.CreateTempSubdirectory("tessivar-outside-").FullName;

    public void Dispose()
    {
        env.Dispose();
        try { Directory.Delete(outsideFolder, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string> Kinds => HostileFiles.Kinds;

    /// <summary>
    /// Lists folders, links and pipes as well as files, so an entry that was set aside is found
    /// whatever its kind.
    /// </summary>
    private string[] Entries() => Directory.GetFileSystemEntries(env.DataDir).Select(Path.GetFileName).Order().ToArray()!;

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Window_settings_at_a_hostile_name_are_set_aside_and_the_next_save_is_a_file_of_their_own(string kind)
    {
        string path = Path.Combine(env.DataDir, WindowSettings.FileName);
        // The planted text asks for fullscreen, so settings read through the link would differ
        // from the defaults expected below.
        string? outside = HostileFiles.Make(kind, path, "{\"fullscreen\":true}");
        // A link also waits at the temporary name beside the settings. The save must take it away
        // instead of writing through it, which the unchanged text of its target shows at the end.
        string oldTemp = HostileFiles.Make(HostileFiles.Link, path + ".tmp", "written through")!;
        // Mode 0644 gives the outside file a known state, so a mode change that followed the link
        // would show in the last check.
        if (outside != null) File.SetUnixFileMode(outside, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        // Opening a pipe can block until its other end is opened. Running on a worker with a ten
        // second limit turns such a hang into a TimeoutException instead of a stuck test run.
        var loaded = await Task.Run(() => WindowSettings.Load(env.DataDir)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(new WindowSettings(), loaded); // a link's target is not read
        Assert.Contains(env.Caught, c => c.Contains("not a regular file") && c.Contains("window.corrupt-"));

        Assert.True(new WindowSettings { Muted = true }.Save(env.DataDir));
        Assert.Equal(EntryKind.Regular, DataFiles.KindAt(path));
        Assert.True(WindowSettings.Load(env.DataDir).Muted);
        // Exactly one entry was set aside: the save and the second load met a regular file or a
        // free name and moved nothing more.
        Assert.Single(Entries(), e => e.StartsWith("window.corrupt-"));
        Assert.DoesNotContain(Entries(), e => e.EndsWith(".tmp")); // the old temporary name went, as a link
        Assert.Equal("written through", File.ReadAllText(oldTemp));
        if (outside != null)
        {
            Assert.Equal("{\"fullscreen\":true}", File.ReadAllText(outside));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(outside));
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Ad_settings_at_a_hostile_name_are_replaced_by_placeholders_without_touching_what_was_there(string kind)
    {
        string path = Path.Combine(env.DataDir, AdSettings.FileName);
        string? outside = HostileFiles.Make(kind, path, "not the player's ad settings");
        // Mode 0604 differs from the 0600 expected of the new settings file, so narrowing the mode
        // through a link would be noticed on the outside file.
        if (outside != null) File.SetUnixFileMode(outside, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);

        var settings = await Task.Run(() => AdSettings.LoadOrCreate(env.DataDir)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(7, settings.mediaId.ToString().Length); // placeholders
        Assert.Contains(env.Caught, c => c.Contains("could not be used") && c.Contains("not a regular file") && c.Contains("ads.corrupt-"));
        Assert.Equal(EntryKind.Regular, DataFiles.KindAt(path));
        // The file holds the media key, so it is readable and writable by its owner alone.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.DoesNotContain(Entries(), e => e.EndsWith(".tmp")); // the key never lingers in a temporary file
        // The second call must find the file just made and return its key, which shows the
        // placeholders were stored and not merely handed back.
        Assert.Equal(settings.mediaKey, AdSettings.LoadOrCreate(env.DataDir).mediaKey);
        if (outside != null)
        {
            Assert.Equal("not the player's ad settings", File.ReadAllText(outside));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead, File.GetUnixFileMode(outside));
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_hostile_error_log_is_set_aside_and_a_new_log_takes_the_record(string kind)
    {
        string path = Path.Combine(env.DataDir, ErrorLog.FileName);
        string? outside = HostileFiles.Make(kind, path, "someone else's file\n");

        await Task.Run(() => ErrorLog.Record("a test", new InvalidOperationException("recorded"))).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(EntryKind.Regular, DataFiles.KindAt(path));
        Assert.Contains("recorded", File.ReadAllText(path));
        // The log uses the aside prefix where the settings and the history use corrupt.
        Assert.Single(Entries(), e => e.StartsWith("errors.aside-"));
        if (outside != null) Assert.Equal("someone else's file\n", File.ReadAllText(outside));
    }

    /// <summary>
    /// PlayedSeconds is 60 here, which tells this record from the copy with 0 in the next test.
    /// Records are compared whole, so the other numbers must survive the trip to disk too.
    /// </summary>
    private static readonly Game.GameStatsSample Sample = new(60, 2, 210000, 3, 0, 0, 0, 0, 0, 4, 0, 0, 0, 0, 0, 2, 6, 1, 4);

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task The_play_history_written_in_place_never_opens_what_is_not_its_file(string kind)
    {
        string path = Path.Combine(env.DataDir, Game.GameStatsRing.FileName);
        var ring = new Game.GameStatsRing(env.DataDir); // nothing there yet: a fresh history
        // Once the file is deleted this record is left in memory alone. Finding it in the reopened
        // history at the end shows that the new file was filled from memory and did not just take
        // the latest record.
        ring.Add(Sample with { PlayedSeconds = 0 });
        File.Delete(path);
        // Put there during play: the next minute's write must not go into it.
        string? outside = HostileFiles.Make(kind, path, "outside");

        await Task.Run(() => ring.Add(Sample)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(Sample, ring.Latest); // the chart goes on from memory
        if (outside != null) Assert.Equal("outside", File.ReadAllText(outside));
        // Set aside, and the history of this run goes on in a file of its own.
        Assert.True(ring.SetAside);
        string aside = Assert.Single(Entries(), e => e.StartsWith("stats-history.corrupt-"));
        Assert.Contains(env.Caught, c => c.Contains("play history not written") && c.Contains(aside));
        Assert.Equal(EntryKind.Regular, DataFiles.KindAt(path));
        var back = new Game.GameStatsRing(env.DataDir);
        // Index 0 is the oldest record, so the two come back in the order they were added.
        Assert.Equal([0, 60], Enumerable.Range(0, back.Count).Select(i => back[i].PlayedSeconds));
    }

    /// <summary>
    /// The last two entries are not kinds known to HostileFiles: the test matches them by their
    /// exact text, so the strings must stay the same in both places.
    /// </summary>
    public static TheoryData<string> NotAHistory => new() { HostileFiles.Folder, HostileFiles.Link, HostileFiles.Fifo, "more than a day of records", "over 4 MB" };

    [Theory]
    [MemberData(nameof(NotAHistory))]
    public async Task What_is_not_a_play_history_at_start_is_set_aside_and_a_new_one_kept(string kind)
    {
        string path = Path.Combine(env.DataDir, Game.GameStatsRing.FileName);
        string? outside = null;
        // The size cases are regular files, so outside stays null. This one is a single byte over
        // MaxFileBytes, the smallest file that is too long.
        if (kind == "more than a day of records") File.WriteAllBytes(path, new byte[Game.GameStatsRing.MaxFileBytes + 1]);
        else if (kind == "over 4 MB") File.WriteAllBytes(path, new byte[5 << 20]);
        else outside = HostileFiles.Make(kind, path, "outside");

        var ring = await Task.Run(() => new Game.GameStatsRing(env.DataDir)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, ring.Count);
        Assert.True(ring.SetAside);
        string aside = Assert.Single(Entries(), e => e.StartsWith("stats-history.corrupt-"));
        Assert.Contains(env.Caught, c => c.Contains("play history not read") && c.Contains(aside));

        ring.Add(Sample);
        // Moving the old entry away does not count as a write; the added record does.
        Assert.Equal(1, ring.Writes);
        Assert.Equal(Sample, new Game.GameStatsRing(env.DataDir).Latest);
        if (outside != null) Assert.Equal("outside", File.ReadAllText(outside));
    }

    [Fact]
    public void A_settings_write_that_fails_leaves_no_temporary_file_and_is_recorded()
    {
        var file = new SettingsFile(env.DataDir, "settings.json", "test settings");
        // A file in the folder's place makes the write fail for root as well, whom folder
        // permissions would not stop.
        Directory.Delete(env.DataDir, recursive: true);
        File.WriteAllText(env.DataDir, "a file where the folder goes"); // nothing can be made inside it
        try
        {
            Assert.False(file.Write("{}"u8));
            Assert.Contains(env.Caught, c => c.Contains("test settings not saved to " + file.FilePath));
        }
        finally
        {
            // Puts a real folder back even when an assertion fails, so the fixture's cleanup finds
            // what it expects.
            File.Delete(env.DataDir);
            Directory.CreateDirectory(env.DataDir);
        }
    }

    [Fact]
    public void The_type_of_an_entry_reads_the_same_through_both_of_glibcs_stat_calls()
    {
        var made = new Dictionary<string, EntryKind> { ["missing"] = EntryKind.Missing, ["regular"] = EntryKind.Regular };
        File.WriteAllText(Path.Combine(env.DataDir, "regular"), "x");
        foreach (var kind in new[] { HostileFiles.Folder, HostileFiles.Link, HostileFiles.Fifo })
        {
            HostileFiles.Make(kind, Path.Combine(env.DataDir, kind));
            // The link is expected as a link and not as its target, so neither stat call may
            // follow it.
            made[kind] = kind == HostileFiles.Folder ? EntryKind.Directory : kind == HostileFiles.Link ? EntryKind.Link : EntryKind.Fifo;
        }
        made["/dev/null"] = EntryKind.Device;
        foreach (var (name, expected) in made)
        {
            // Path.Combine returns a rooted second part alone, so /dev/null stays the system's
            // device while the other names land in the data folder.
            string path = Path.Combine(env.DataDir, name);
            // Comparing both answers as one pair shows in a failure which of the two calls
            // differs.
            Assert.Equal((expected, expected), (UnixFiles.KindAt(path, legacyStat: false), UnixFiles.KindAt(path, legacyStat: true)));
        }
    }

    [Fact]
    public void A_folder_is_held_by_one_lock_at_a_time_and_free_again_once_it_is_let_go()
    {
        using (var first = DataFolderLock.TryTake(env.DataDir, out bool held))
        {
            Assert.NotNull(first);
            Assert.False(held);
            // The refusal holds within one process too. Null comes with held set to true, which
            // tells a folder in use from a successful take, where held is false.
            Assert.Null(DataFolderLock.TryTake(env.DataDir, out bool heldByFirst));
            Assert.True(heldByFirst);
            using var other = DataFolderLock.TryTake(outsideFolder, out _); // another folder is another lock
            Assert.NotNull(other);
        }
        // Leaving the block above disposed the first lock, so the same folder can be taken again.
        using var again = DataFolderLock.TryTake(env.DataDir, out bool heldAfter);
        Assert.NotNull(again);
        Assert.False(heldAfter);
    }

    [UnwritableFolderFact]
    public void A_lock_file_that_refuses_writing_is_locked_all_the_same_and_a_second_taker_refused()
    {
        string path = Path.Combine(env.DataDir, DataFolderLock.FileName);
        File.WriteAllText(path, "");
        // Read-only, or immutable for root (as after a start with sudo, or a file another user owns).
        using var readOnly = UnwritableFolder.Make(path);
        // Proves the setup: if the file could still be opened for writing, the rest would pass
        // without testing anything new.
        Assert.Throws<UnauthorizedAccessException>(() => File.OpenWrite(path).Dispose());

        // Using declarations are disposed in reverse order, so the lock is let go before readOnly
        // is.
        using var first = DataFolderLock.TryTake(env.DataDir, out bool held);
        Assert.NotNull(first);
        Assert.False(held);
        Assert.Null(DataFolderLock.TryTake(env.DataDir, out bool heldByFirst));
        Assert.True(heldByFirst);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_hostile_entry_at_the_locks_name_is_moved_away_and_the_lock_taken(string kind)
    {
        string path = Path.Combine(env.DataDir, DataFolderLock.FileName);
        string? outside = HostileFiles.Make(kind, path, "outside");
        using var taken = DataFolderLock.TryTake(env.DataDir, out bool held);
        Assert.NotNull(taken);
        // The lock must rest on a new regular file, not on whatever the planted entry was or led
        // to.
        Assert.Equal(EntryKind.Regular, DataFiles.KindAt(path));
        Assert.Single(Entries(), e => e.StartsWith("tessivar.lock.aside-"));
        if (outside != null) Assert.Equal("outside", File.ReadAllText(outside));
    }
}
