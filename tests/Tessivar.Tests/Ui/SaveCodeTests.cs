/*
 * Plays the whole life of a save code on a headless host: the save is exported as text, read back
 * from the clipboard or a dropped file, previewed, and loaded after a confirmation that first
 * backs up the current save. Save puts known values into the store and the models, OpenPanel walks
 * to the panel as a player would, and Code, CodeOf and With build codes whose checksum is right
 * but whose content is not what the game writes. The refusal tests compare the message shown and,
 * where a save could be touched, the save file before and after.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Game;
using Tessivar.Engine;
using Tessivar.Headless;
using Tessivar.Tests.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ui;

/// <summary>Save codes through the real scene: export to the clipboard and a file, import with its preview and backup, and every kind of bad code refused with nothing changed.</summary>
public sealed class SaveCodeTests
{
    private const string Panel = "GameSaveCodePanel";
    private const string Card = Panel + "/card";
    private const string Info = "GameInfoPanel";

    // A civilization at level 12 that the rules can produce: the city since level 1, the base, exploration, electric and solar.
    private static Dictionary<string, int> Level12() => new()
    {
        [GameConst.wenmingLevelKey] = 12, [GameConst.totalPeopleKey] = 1_234_567, [GameConst.lastTotalZiYuanKey] = 20,
        [GameConst.shuxueZiYuanKey] = 5, [GameConst.wuliZiYuanKey] = 4, [GameConst.shengwuZiYuanKey] = 0, [GameConst.nengliangKey] = 2,
        [GameConst.chengzhenLvKey] = 12, [GameConst.junshiLvKey] = 12, [GameConst.tansuoLvKey] = 10, [GameConst.diannengLvKey] = 8,
        [GameConst.guangLvKey] = 3, [GameConst.cinengLvKey] = 0, [GameConst.chaozhinengLvKey] = 0, [GameConst.henengLvKey] = 0,
        [GameConst.jiyinLvKey] = 0,
    };

    private static void Save(IReadOnlyDictionary<string, int> values)
    {
        // The batch groups the writes and ends before the models are initialised again. They keep
        // their own copies, so without Init they would go on with the old values, and without
        // UpdateAll the main screen would show them. Keys not passed in keep what the store has.
        using (Preferences.Batch())
            foreach (var (k, v) in values) Preferences.SetInt(k, v);
        GamePlayerDataModel.Instance.Init();
        GameBasicKeXueDataModel.Instance.Init();
        GameMainUiPanel.Instance?.UpdateAll();
    }

    private static void OpenPanel(HeadlessHost host)
    {
        // Click gives null when the control cannot take the press, for instance under a dialog, so
        // callers must close an open message before coming here.
        host.Click("GameMainUiPanel/btnSettings");
        Assert.NotNull(host.Click("GameSettingsPanel/card/tabs/tab3")); // the game's page
        Assert.NotNull(host.Click("GameSettingsPanel/card/game/btnSaves"));
        Assert.True(host.Shown(Panel));
    }

    [Fact]
    public void Export_then_import_elsewhere_shows_both_saves_keeps_a_backup_and_loads_the_code_in_one_replace()
    {
        string code;
        // The first host is disposed before the second starts, and only the string in code passes
        // between them, as when a player moves to another machine.
        using (var host = new HeadlessHost())
        {
            host.BootWithCountdown();
            Save(Level12());
            OpenPanel(host);
            Assert.NotNull(host.Click($"{Card}/btnExport"));
            code = Clipboard.Read().Text!;
            Assert.StartsWith("TSV1.", code);
            Assert.DoesNotContain('\n', code);
            Assert.Matches("^[A-Za-z0-9._-]+$", code);
            var panel = GameSettingsManager.Instance!.saveCodePanel!;
            Assert.Equal(Path.Combine(host.Env.DataDir, "exports"), Path.GetDirectoryName(panel.LastExportPath));
            Assert.Equal(code + "\n", File.ReadAllText(panel.LastExportPath!));
            Assert.Contains(panel.LastExportPath!, host.Text($"{Card}/exportTxt"));
            Assert.StartsWith("存档码已复制到剪贴板", host.Text($"{Card}/exportTxt"));
        }

        using (var host = new HeadlessHost())
        {
            var main = host.BootWithCountdown();
            var kx = GameBasicKeXueDataModel.Instance;
            // These three change state that is not part of a save: electricity in stock, an
            // aircraft and a building. They are set so that the check after the import can prove
            // they were cleared and did not leak into the loaded game.
            kx.AddDianNengNum();
            kx.AddFeiJiCount();
            kx.CreateJuShiJianZhu(JunShiSheBeiBianHao.NormalZiYuan);
            // A fresh game may not have written its file yet; the empty string stands for that,
            // and the comparison before the confirmation treats the file's absence the same way.
            string before = File.Exists(Preferences.Store.FilePath) ? File.ReadAllText(Preferences.Store.FilePath) : "";
            Clipboard.SetText("  " + code + "\r\n"); // as pasted from a chat, with the line's end
            OpenPanel(host);
            Assert.NotNull(host.Click($"{Card}/btnImport"));
            Assert.True(host.Shown($"{Card}/preview"));
            Assert.Equal(("文明等级 1", "地球原始部落", "文明等级 12", "太阳系2级文明"),
                (host.Text($"{Card}/preview/currentLevel"), host.Text($"{Card}/preview/currentName"),
                 host.Text($"{Card}/preview/codeLevel"), host.Text($"{Card}/preview/codeName")));
            // Nothing changes before the player confirms.
            Assert.Equal(1, GamePlayerDataModel.Instance.GetPlayerWenMingLevel());
            Assert.Equal(before, File.Exists(Preferences.Store.FilePath) ? File.ReadAllText(Preferences.Store.FilePath) : "");

            Assert.NotNull(host.Click($"{Card}/preview/btnConfirm"));
            Assert.True(host.Shown(Info));
            // Single fails on none as well as on two, so one confirmed import must leave exactly
            // one backup. The message ends with its path, which lets the player find it.
            string backup = Directory.GetFiles(host.Env.DataDir, "prefs.before-import-*.json").Single();
            Assert.Equal(GameSaveCodePanel.Loaded + backup, host.Text($"{Info}/txt"));
            Assert.Equal(12, GamePlayerDataModel.Instance.GetPlayerWenMingLevel());
            Assert.Equal("太阳系2级文明", main.currWenMingTxt!.Text);
            Assert.Equal((20, 8, 3), (kx.GetLastZiYuan(), kx.GetDianNengLv(), kx.GetGuanNengLv()));
            // What lives in memory only starts from nothing, as after a start with that save.
            Assert.Equal((0, 0, false), (kx.GetDianNengNum(), kx.GetTotalBingCount(), kx.GetJunShiJianZhuCreate(JunShiSheBeiBianHao.NormalZiYuan)));
            // The file must hold the sixteen keys of the code and no others, zeros included; a key
            // left over from the replaced save would fail here. Sorting by key takes the order of
            // writing out of the comparison.
            var saved = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Preferences.Store.FilePath))!;
            Assert.Equal(Level12().OrderBy(p => p.Key), saved.OrderBy(p => p.Key));
            Assert.Equal(Level12().OrderBy(p => p.Key), GameSaveTransfer.CurrentValues().OrderBy(p => p.Key));
        }
    }

    public static TheoryData<string> HostileExportFolders => new() { "a link to a folder outside", "a file", "a pipe" };

    [Theory]
    [MemberData(nameof(HostileExportFolders))]
    public void An_export_never_goes_through_what_stands_at_the_exports_name_it_is_set_aside_and_a_folder_made(string kind)
    {
        using var host = new HeadlessHost();
        host.BootWithCountdown();
        host.ExpectError("not the exports folder");
        string exports = Path.Combine(host.Env.DataDir, GameSaveTransfer.ExportFolder);
        // The folder is made for all three kinds, but only the link leads to it. If the export
        // followed the link, its file would turn up there, and the emptiness check below would
        // catch it.
        string outside = Directory.CreateTempSubdirectory("tessivar-outside-").FullName;
        try
        {
            var made = kind switch
            {
                "a link to a folder outside" => EntryKind.Link,
                "a file" => EntryKind.Regular,
                _ => EntryKind.Fifo,
            };
            if (made == EntryKind.Link) Directory.CreateSymbolicLink(exports, outside);
            else if (made == EntryKind.Regular) File.WriteAllText(exports, "the player's");
            else HostileFiles.Make(HostileFiles.Fifo, exports);

            OpenPanel(host);
            Assert.NotNull(host.Click($"{Card}/btnExport"));
            var panel = GameSettingsManager.Instance!.saveCodePanel!;
            // The player still gets the export at its usual path, now inside a real directory.
            // What stood there is renamed, not deleted: a single exports.aside-* entry remains
            // with the kind it had, and the log says where it went.
            Assert.Equal(exports, Path.GetDirectoryName(panel.LastExportPath));
            Assert.Equal(EntryKind.Directory, DataFiles.KindAt(exports));
            Assert.Equal(EntryKind.Regular, DataFiles.KindAt(panel.LastExportPath!));
            Assert.Empty(Directory.GetFileSystemEntries(outside));
            string aside = Assert.Single(Directory.GetFileSystemEntries(host.Env.DataDir, "exports.aside-*"));
            Assert.Equal(made, DataFiles.KindAt(aside));
            Assert.Contains(host.Env.Caught, c => c.Contains("not the exports folder") && c.Contains(aside));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [UnwritableFolderFact]
    public void An_export_the_folder_refuses_says_so_in_Chinese_and_leaves_the_system_message_to_the_error_log()
    {
        using var host = new HeadlessHost();
        host.BootWithCountdown();
        host.ExpectError("exporting a save code");
        OpenPanel(host);
        // The folder is unwritable only around the click, since the panel has to be opened and the
        // data folder prepared before. The code goes to the clipboard whether or not the file can
        // be written, so the export is only half lost.
        using (UnwritableFolder.Make(host.Env.DataDir))
            Assert.NotNull(host.Click($"{Card}/btnExport"));
        Assert.Equal(GameSaveCodePanel.ExportNotWritten, host.Text($"{Card}/exportTxt"));
        Assert.StartsWith("TSV1.", Clipboard.Read().Text); // the clipboard has it all the same
        string record = Assert.Single(host.Env.Caught, c => c.Contains("exporting a save code"));
        Assert.Contains(GameSaveCodePanel.ExportNotWritten, record);
        Assert.Contains(Path.Combine(host.Env.DataDir, GameSaveTransfer.ExportFolder), record); // the system's own words, with the path
    }

    [FullDiskFact]
    public void An_import_whose_backup_fits_on_the_disk_but_not_its_save_says_what_the_store_says_and_keeps_the_backup()
    {
        // Declared before the host, the disk is disposed after it, so the host can still use its
        // data folder while it shuts down.
        using var disk = FullDisk.Mount();
        using var host = new HeadlessHost(options: new HeadlessOptions { DataDir = disk.Folder });
        host.BootWithCountdown();
        host.ExpectError("saving progress");
        host.ExpectError("progress could not be saved");
        host.ExpectError("loading a save code");
        // This small save gives the import something to back up and leaves a file whose text can
        // be compared later. Its shuxue value of 1 identifies it in the backup, as the code
        // carries 5.
        Save(new Dictionary<string, int> { [GameConst.shuxueZiYuanKey] = 1, [GameConst.lastTotalZiYuanKey] = 5 });
        string before = File.ReadAllText(Preferences.Store.FilePath);
        Clipboard.SetText(Valid());
        OpenPanel(host);
        Assert.NotNull(host.Click($"{Card}/btnImport"));
        Assert.True(host.Shown($"{Card}/preview"));

        // One page left: the backup takes it, the save finds none.
        string reserve = Path.Combine(disk.Folder, "reserve");
        // The order matters: the 4096 bytes are claimed first, the rest of the disk is filled, and
        // deleting the reserve then frees just that much. Filling first would leave no room for
        // the backup, and the import would fail a step earlier than the one tested.
        File.WriteAllBytes(reserve, new byte[4096]);
        disk.Fill();
        File.Delete(reserve);
        Assert.NotNull(host.Click($"{Card}/preview/btnConfirm"));

        // The text expected is the one the game shows for any failed write, built from the same
        // SaveProblem, and not a message of the import's own.
        Assert.Equal(GameLogicManager.SaveProblemText(new SaveProblem(SaveProblemKind.WriteFailed, Preferences.Store.FilePath)), host.Text($"{Info}/txt"));
        string backup = Assert.Single(Directory.GetFiles(disk.Folder, "prefs.before-import-*.json"));
        Assert.Equal(1, System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(backup))![GameConst.shuxueZiYuanKey]);
        Assert.Equal(before, File.ReadAllText(Preferences.Store.FilePath));
        Assert.True(Preferences.Store.Pending);
        Assert.Equal(12, GamePlayerDataModel.Instance.GetPlayerWenMingLevel()); // in memory, as the store keeps it

        // Room again: the store's own retry writes it, and the backup stays.
        disk.Free();
        // The wait covers the store's first retry with 200 ms to spare. No button is pressed, so
        // the write that clears Pending is the store's own doing.
        host.RunFor(PreferencesStore.FirstRetryMs + 200);
        Assert.False(Preferences.Store.Pending);
        var saved = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Preferences.Store.FilePath))!;
        Assert.Equal(12, saved[GameConst.wenmingLevelKey]);
        Assert.True(File.Exists(backup));
    }

    [Fact]
    public void Import_backups_are_kept_to_the_last_few()
    {
        using var host = new HeadlessHost();
        host.BootWithCountdown();
        Save(Level12());
        OpenPanel(host);
        // Eight imports run, with shuxue going from 0 to 7. Each backup holds the value before its
        // import: 5 from Level12 for the first, then 0 to 6. Keeping five leaves 2, 3, 4, 5 and 6.
        for (int i = 0; i < GameSaveTransfer.KeptImportBackups + 3; i++)
        {
            Clipboard.SetText(With(GameConst.shuxueZiYuanKey, i));
            Assert.NotNull(host.Click($"{Card}/btnImport"));
            Assert.NotNull(host.Click($"{Card}/preview/btnConfirm"));
            Assert.StartsWith(GameSaveCodePanel.Loaded, host.Text($"{Info}/txt"));
            Assert.NotNull(host.Click($"{Info}/btnClose"));
            // Time moves on after imports 0, 3 and 6 only, so several backups share a second.
            // Choosing the oldest must work for those too, or a wrong value would be left among
            // the five.
            if (i % 3 == 0) host.RunFor(1000); // some in the same second, some not
        }
        // A directory listing promises no order, so the backups are told apart by the shuxue value
        // inside them and sorted by it.
        var kept = Directory.GetFiles(host.Env.DataDir, "prefs.before-import-*.json")
            .Select(f => System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(f))![GameConst.shuxueZiYuanKey])
            .Order();
        // Each holds the save its import replaced: the newest five are those before imports 3 to 7.
        Assert.Equal([2, 3, 4, 5, 6], kept);
    }

    // A code of our format around any JSON, with its checksum right.
    private static string Code(string json, int version = 1)
    {
        // The head is the version, a dot and the JSON in base64 with the padding dropped and + and
        // / replaced by - and _. For "{}" it is TSV1.e30.
        string head = $"TSV{version}." + Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // The checksum covers the whole head, version included: the first 8 bytes of its SHA-256,
        // written as 16 lowercase hex digits.
        return head + "." + Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(head)).AsSpan(0, 8));
    }

    private static string Valid() => GameSaveCode.Encode(Level12());

    private static string With(string key, int value)
    {
        // Level12 builds a new dictionary on each call, so the change stays in this code. The code
        // is well formed with a right checksum, which leaves the rules as the only ground for
        // refusing it.
        var v = Level12();
        v[key] = value;
        return GameSaveCode.Encode(v);
    }

    /// <summary>
    /// The expected messages pin down the order of the checks. The row with "!!!!" has broken
    /// base64 and a wrong checksum and must report the checksum, so that is compared before
    /// decoding. The row of 5000 letters has a wrong checksum too but must report damage, so length
    /// comes earlier still. A repeated key is damage in the JSON, while a missing or unknown one
    /// breaks the rules. The changed character becomes A, or B if it was A already, so it really
    /// differs.
    /// </summary>
    public static TheoryData<string, string, string> BadCodes => new()
    {
        { "empty clipboard", "", GameSaveCodePanel.ClipboardEmpty },
        { "other text", "hello, world", GameSaveCode.NotACode },
        { "no version", "TSV.abc.def", GameSaveCode.NotACode },
        { "future version", Code("{}", version: 2), GameSaveCode.FromNewerGame },
        { "cut before the checksum", Valid()[..40], GameSaveCode.Damaged },
        { "cut inside the checksum", Valid()[..^3], GameSaveCode.ChecksumWrong },
        { "one character changed", Valid()[..20] + (Valid()[20] == 'A' ? 'B' : 'A') + Valid()[21..], GameSaveCode.ChecksumWrong },
        { "not base64", Code("{}")[..5] + "!!!!" + ".0000000000000000", GameSaveCode.ChecksumWrong },
        { "not json", Code("{\"game_wenming_level\":"), GameSaveCode.Damaged },
        { "an array", Code("[1,2,3]"), GameSaveCode.Damaged },
        { "a fraction", Code("{\"game_wenming_level\":1.5}"), GameSaveCode.Damaged },
        { "a key twice", Code("{\"game_wenming_level\":2,\"game_wenming_level\":3}"), GameSaveCode.Damaged },
        { "a key missing", Code("{\"game_wenming_level\":2}"), GameSaveCode.OutsideRules },
        { "a key unknown", Code(System.Text.Json.JsonSerializer.Serialize(Level12().Append(new("game_gold_num", 9)).ToDictionary())), GameSaveCode.OutsideRules },
        { "level 0", With(GameConst.wenmingLevelKey, 0), GameSaveCode.OutsideRules },
        { "a negative pool", With(GameConst.lastTotalZiYuanKey, -1), GameSaveCode.OutsideRules },
        { "city above the level", With(GameConst.chengzhenLvKey, 13), GameSaveCode.OutsideRules },
        { "talent of another level", With(GameConst.totalPeopleKey, 1_999_999), GameSaveCode.OutsideRules },
        { "a facility before its unlock level", With(GameConst.henengLvKey, 1), GameSaveCode.OutsideRules },
        { "a facility above its reach", With(GameConst.tansuoLvKey, 11), GameSaveCode.OutsideRules },
        { "too long", "TSV1." + new string('A', 5000) + ".00", GameSaveCode.Damaged },
    };

    [Theory]
    [MemberData(nameof(BadCodes))]
    public void A_bad_code_is_refused_with_its_reason_and_changes_nothing(string what, string code, string message)
    {
        using var host = new HeadlessHost();
        host.BootWithCountdown();
        Save(Level12());
        // Save has written the file by now, so its exact text can be compared after the refusal. A
        // refused code must not even leave a backup, since nothing was about to be replaced.
        string before = File.ReadAllText(Preferences.Store.FilePath);
        Clipboard.SetText(code);
        OpenPanel(host);
        Assert.NotNull(host.Click($"{Card}/btnImport"));
        Assert.True(host.Shown(Info), what);
        Assert.Equal(message, host.Text($"{Info}/txt"));
        Assert.False(host.Shown($"{Card}/preview"));
        Assert.Equal(before, File.ReadAllText(Preferences.Store.FilePath));
        Assert.Empty(Directory.GetFiles(host.Env.DataDir, "prefs.before-import-*"));
        Assert.Equal(12, GamePlayerDataModel.Instance.GetPlayerWenMingLevel());
    }

    [Fact]
    public void Every_save_the_game_itself_wrote_passes_the_rules()
    {
        // A fresh installation, and the save after a played stretch of the real game.
        Assert.Null(GameSaveRules.Check(GameSaveRules.Keys.ToDictionary(k => k, GameSaveRules.DefaultOf)));
        // A quarter of an hour gives 15 calls of atMinute, and the seed fixes the run. The checks
        // on the number of minutes and on a level above 1 keep the test from passing on a game
        // that never got going.
        var o = new Tessivar.Sim.SimOptions { Hours = 0.25, Seed = 3, Strategy = Tessivar.Sim.Strategies.Balanced };
        var problems = new List<string>();
        int minutes = 0;
        var result = Tessivar.Sim.SimRun.Play(o, atMinute: (_, _) =>
        {
            minutes++;
            if (GameSaveRules.Check(GameSaveTransfer.CurrentValues()) is { } p) problems.Add(p);
        });
        Assert.Null(result.Violation);
        Assert.Equal(15, minutes);
        Assert.True(result.Rows[^1].Level > 1, $"level {result.Rows[^1].Level}");
        Assert.Empty(problems);
    }

    [Fact]
    public void A_code_is_not_loaded_during_a_battle()
    {
        using var host = new HeadlessHost();
        host.BootWithCountdown(40);
        Clipboard.SetText(Valid());
        // A countdown of 40 is the shortest, and the loop allows 500 frames of 100 ms, or 50
        // seconds, for the battle to begin. The code itself is valid, so the battle is the only
        // reason to refuse it.
        for (int i = 0; i < 500 && !GameBattleModel.Instance.IsStartBattle(); i++) host.Frame(100);
        GameSettingsManager.Instance!.saveCodePanel!.ImportFromFile(WriteTemp(host, Valid()));
        host.Frame();
        Assert.Equal(GameSaveCodePanel.InBattle, host.Text($"{Info}/txt"));
        Assert.Equal(1, GamePlayerDataModel.Instance.GetPlayerWenMingLevel());
    }

    /// <summary>
    /// The name is fixed, so a second call in the same host overwrites the first file.
    /// </summary>
    private static string WriteTemp(HeadlessHost host, string text)
    {
        string path = Path.Combine(host.Env.DataDir, "dropped.txt");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_code_file_dropped_on_the_window_opens_the_panel_with_what_it_would_load()
    {
        using var host = new HeadlessHost();
        host.BootWithCountdown();
        // OpenPanel is not called: the drop itself has to bring up the panel and its preview. The
        // added newline must be tolerated, as exported files end with one.
        GameSettingsManager.Instance!.saveCodePanel!.ImportFromFile(WriteTemp(host, Valid() + "\n"));
        host.Frame();
        Assert.True(host.Shown($"{Card}/preview"));
        Assert.Equal("文明等级 12", host.Text($"{Card}/preview/codeLevel"));
        Assert.NotNull(host.Click($"{Card}/preview/btnCancel"));
        Assert.False(host.Shown($"{Card}/preview"));
        Assert.Equal(1, GamePlayerDataModel.Instance.GetPlayerWenMingLevel());

        host.ExpectError("reading a save code from the dropped file");
        GameSettingsManager.Instance!.saveCodePanel!.ImportFromFile(Path.Combine(host.Env.DataDir, "no-such-file.txt"));
        host.Frame();
        Assert.Equal(GameSaveCodePanel.DropMissing, host.Text($"{Info}/txt"));
    }

    /// <summary>
    /// Each kind has its own message, so the player learns what is wrong with the file. The two
    /// sizes lie far over the limit and just over it: the second is MaxDropBytes of blanks plus the
    /// code's own length.
    /// </summary>
    public static TheoryData<string, string> UnreadableDrops => new()
    {
        { HostileFiles.Link, GameSaveCodePanel.DropLink },
        { HostileFiles.Folder, GameSaveCodePanel.DropFolder },
        { HostileFiles.Fifo, GameSaveCodePanel.DropNotAFile },
        { "over 4 MB", GameSaveCodePanel.DropTooLarge },
        { "a little over a code file", GameSaveCodePanel.DropTooLarge },
    };

    [Theory]
    [MemberData(nameof(UnreadableDrops))]
    public async Task A_dropped_file_that_cannot_be_read_is_refused_with_its_own_reason_in_Chinese_and_the_detail_in_the_error_log(string kind, string message)
    {
        using var host = new HeadlessHost();
        host.BootWithCountdown();
        host.ExpectError("reading a save code from the dropped file");
        string path = Path.Combine(host.Env.DataDir, "dropped.txt");
        // The padding is blanks after a valid code, which an import would otherwise trim, so size
        // alone can be the reason for the refusal.
        if (kind == "over 4 MB") File.WriteAllText(path, Valid() + new string(' ', 5 << 20));
        else if (kind == "a little over a code file") File.WriteAllText(path, Valid() + new string(' ', GameSaveCodePanel.MaxDropBytes));
        else HostileFiles.Make(kind, path, Valid());

        // A pipe nobody writes to must not hold the frame.
        await Task.Run(() => GameSettingsManager.Instance!.saveCodePanel!.ImportFromFile(path)).WaitAsync(TimeSpan.FromSeconds(10));
        host.Frame();
        string shown = host.Text($"{Info}/txt");
        Assert.Equal(message, shown);
        Assert.DoesNotMatch("[A-Za-z/]", shown); // no system message, no path
        // The screen gets the Chinese sentence alone, while the log gets one record with that
        // sentence and the path, so a report from a player can be matched to its cause.
        string record = Assert.Single(host.Env.Caught, c => c.Contains("reading a save code from the dropped file"));
        Assert.Contains(path, record);
        Assert.Contains(message, record);
        Assert.False(host.Shown($"{Card}/preview"));
    }

    /// <summary>
    /// GetBytes does not write a byte order mark, so the marks are put in by hand: EF BB BF for
    /// UTF-8, and FF FE for UTF-16 with the low byte first.
    /// </summary>
    public static TheoryData<string, byte[]> CodeFiles => new()
    {
        { "UTF-8 with a byte order mark", [0xEF, 0xBB, 0xBF, .. Encoding.ASCII.GetBytes(Valid() + "\r\n")] },
        { "UTF-16 with its mark, as Notepad saves", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(Valid() + "\r\n")] },
    };

    [Theory]
    [MemberData(nameof(CodeFiles))]
    public void A_code_an_editor_saved_with_a_byte_order_mark_is_read_dropped_or_pasted(string what, byte[] file)
    {
        using var host = new HeadlessHost();
        host.BootWithCountdown();
        string path = Path.Combine(host.Env.DataDir, "dropped.txt");
        File.WriteAllBytes(path, file);
        var panel = GameSettingsManager.Instance!.saveCodePanel!;
        panel.ImportFromFile(path);
        host.Frame();
        Assert.True(host.Shown($"{Card}/preview"), what);
        Assert.Equal("文明等级 12", host.Text($"{Card}/preview/codeLevel"));

        // The preview is closed first, so that the one checked at the end can only come from the
        // paste. There the mark arrives as the character U+FEFF in front of the text, not as
        // bytes.
        Assert.NotNull(host.Click($"{Card}/preview/btnCancel"));
        Clipboard.SetText("\uFEFF" + Valid() + "\n");
        Assert.NotNull(host.Click($"{Card}/btnImport"));
        Assert.True(host.Shown($"{Card}/preview"), "pasted with its mark");
    }

    // Bytes of a JSON the game never writes, in a code whose checksum is right.
    private static string CodeOf(byte[] json)
    {
        // This follows the same steps as Code but starts from bytes, because a string cannot carry
        // invalid UTF-8 through to the encoder.
        string head = "TSV1." + Convert.ToBase64String(json).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return head + "." + Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(head)).AsSpan(0, 8));
    }

    /// <summary>
    /// Keys and values are those of a valid save; only the blanks after the commas and colons
    /// differ from what the game writes.
    /// </summary>
    private static string SpacedOut() => Code("{" + string.Join(", ", GameSaveRules.Keys.Select(k => $"\"{k}\": {Level12()[k]}")) + "}");

    private static string Reordered() => Code("{" + string.Join(",", GameSaveRules.Keys.Reverse().Select(k => $"\"{k}\":{Level12()[k]}")) + "}");

    public static TheoryData<string, string> CraftedCodes => new()
    {
        { "a lone surrogate escape in a key", Code("{\"game_wenming\\ud800_level\":12}") },
        { "invalid UTF-8 in a key", CodeOf([.. "{\"game_wen"u8, 0xC3, 0x28, .. "ming_level\":12}"u8]) },
        { "an escaped key that reads as ours", Code("{" + string.Join(",", GameSaveRules.Keys.Select(k => $"\"{k.Replace("_", "\\u005f")}\":{Level12()[k]}")) + "}") },
        { "the game's values spaced out", SpacedOut() },
        { "the game's values in another order", Reordered() },
    };

    [Theory]
    [MemberData(nameof(CraftedCodes))]
    public void A_crafted_code_with_a_right_checksum_is_refused_pasted_or_dropped_and_the_game_goes_on(string what, string code)
    {
        using var host = new HeadlessHost();
        host.BootWithCountdown();
        Save(Level12());
        string before = File.ReadAllText(Preferences.Store.FilePath);
        Clipboard.SetText(code);
        OpenPanel(host);
        Assert.NotNull(host.Click($"{Card}/btnImport"));
        Assert.Equal(GameSaveCode.Damaged, host.Text($"{Info}/txt"));
        // Closing the first message makes the check after the drop meaningful, as the same text
        // would otherwise still be on screen.
        Assert.NotNull(host.Click($"{Info}/btnClose"));

        GameSettingsManager.Instance!.saveCodePanel!.ImportFromFile(WriteTemp(host, code));
        host.Frame();
        Assert.True(host.Shown(Info), what);
        Assert.Equal(GameSaveCode.Damaged, host.Text($"{Info}/txt"));
        Assert.False(host.Shown($"{Card}/preview"));
        Assert.Equal(before, File.ReadAllText(Preferences.Store.FilePath));
        host.RunFor(1000); // the game goes on
        Assert.True(host.Shown("GameMainUiPanel"));
    }

    // A clipboard whose owner answers when the test says, or never.
    private sealed class HeldClipboard : IClipboard
    {
        /// <summary>
        /// Reads are kept in the order they were asked for, so a test can answer a particular one,
        /// even after the panel has given it up.
        /// </summary>
        public readonly List<ClipboardRead> Reads = new();

        public ClipboardRead Read()
        {
            // The read is handed back unanswered and stays so until the test calls Answer on it;
            // the panel has to wait over several frames.
            var read = new ClipboardRead();
            Reads.Add(read);
            return read;
        }

        public void SetText(string text) { }
    }

    [Fact]
    public void A_clipboard_that_does_not_answer_is_given_up_after_a_second_and_the_player_told_while_the_game_goes_on()
    {
        using var host = new HeadlessHost();
        host.BootWithCountdown();
        host.ExpectError("reading a save code from the clipboard");
        var clipboard = new HeldClipboard();
        // The replacement has to be in place before the import button is pressed, since that press
        // starts the read.
        Clipboard.Current = clipboard;
        OpenPanel(host);
        var panel = GameSettingsManager.Instance!.saveCodePanel!;
        Assert.NotNull(host.Click($"{Card}/btnImport"));
        Assert.True(panel.ReadingClipboard);
        Assert.Equal(GameSaveCodePanel.Reading, host.Text($"{Card}/btnImport/txt"));
        double played = GameStatsSampler.Instance!.PlayedSeconds;
        // This stops 100 ms short of the 1000 ms deadline, when no message may be up yet; the 200
        // ms run further down crosses it. Played time is only asked to exceed 0.8 of the 0.9
        // seconds, to allow for whole frames.
        host.RunFor(ClipboardRead.DeadlineMs - 100);
        Assert.False(host.Shown(Info));
        Assert.Null(host.Click($"{Card}/btnImport")); // one read at a time
        Assert.Single(clipboard.Reads);
        Assert.True(GameStatsSampler.Instance!.PlayedSeconds - played > 0.8, "the game went on meanwhile");

        host.RunFor(200);
        Assert.Equal(GameSaveCodePanel.ClipboardSilent, host.Text($"{Info}/txt"));
        Assert.Contains(host.Env.Caught, c => c.Contains("did not answer within 1000 ms") && c.Contains(GameSaveCodePanel.ClipboardSilent));
        // Giving up has to put the button back as it was, flag and label both, or the player could
        // not try again.
        Assert.False(panel.ReadingClipboard);
        Assert.Equal("从剪贴板导入", host.Text($"{Card}/btnImport/txt"));
        clipboard.Reads[0].Answer(Valid()); // too late: changes nothing
        host.Frame();
        Assert.False(host.Shown($"{Card}/preview"));

        // The next read, answered within its second, is taken.
        Assert.NotNull(host.Click($"{Info}/btnClose"));
        Assert.NotNull(host.Click($"{Card}/btnImport"));
        host.RunFor(300);
        // The answer comes 300 ms into the second read. It also shows that the late answer to the
        // first did not spoil the state of the next.
        clipboard.Reads[1].Answer(Valid());
        host.Frame();
        Assert.True(host.Shown($"{Card}/preview"));
        Assert.Equal("文明等级 12", host.Text($"{Card}/preview/codeLevel"));
    }

    [Fact]
    public void Encoding_and_checking_a_code_takes_well_under_10_ms()
    {
        var values = Level12();
        GameSaveCode.Decode(GameSaveCode.Encode(values), out _, out _); // first use compiles
        var times = new List<double>();
        for (int i = 0; i < 51; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var back = GameSaveCode.Decode(GameSaveCode.Encode(values), out _, out _);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            Assert.Equal(values.OrderBy(p => p.Key), back!.OrderBy(p => p.Key));
        }
        times.Sort();
        // With 51 sorted times, index 25 is the middle one, with 25 on either side. A few runs
        // slowed by a collection or a busy machine therefore do not fail the test, as an average
        // or a maximum might.
        Assert.True(times[25] < 10, $"median {times[25]:F3} ms");
    }
}
