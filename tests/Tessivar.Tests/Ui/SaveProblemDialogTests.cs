/*
 * Plants a damaged, missing or out-of-range save, or makes a later write fail, then checks both
 * what the dialog says and what the game goes on with. A start-up case registers the errors it
 * expects, prepares the data folder and calls Preferences.Open, and only then runs a frame or
 * boots, because the dialog text is read from the scene. The write case boots first and then makes
 * the store's replace step throw.
 */
using Game;
using Tessivar.Engine;
using Tessivar.Tests.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ui;

/// <summary>The player reads of a save that cannot be read or written in the message dialog, with the folder's path.</summary>
public sealed class SaveProblemDialogTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private string Folder => host.Env.DataDir;
    private string SaveFile => Path.Combine(Folder, PreferencesStore.FileName);

    [Theory]
    [InlineData("fresh", "存档无法读取，游戏从头开始；原文件已改名留在存档文件夹：")]
    [InlineData("backup", "存档无法读取，已用上次的备份恢复进度；原文件已改名留在存档文件夹：")]
    [InlineData("missing", "存档不见了，已用上次的备份恢复进度。存档文件夹：")]
    [InlineData("folder", "存档不是普通文件，游戏从头开始；原文件已改名留在存档文件夹：")]
    [InlineData("level 0", "存档里的数值超出了游戏的规则，游戏从头开始；原文件已改名留在存档文件夹：")]
    public void A_save_that_cannot_be_used_at_start_is_told_once_the_first_frame_has_run_and_recorded_in_the_same_words(string situation, string told)
    {
        host.ExpectError(situation switch
        {
            "missing" => "is missing",
            "folder" => "is not a regular file",
            "level 0" => "holds values the game cannot reach",
            _ => "could not be read",
        });
        host.ExpectError("reading the save");
        if (situation is "backup" or "missing")
            File.WriteAllText(Path.Combine(Folder, PreferencesStore.BackupFileName), "{\"game_wenming_level\": 4}");
        // "missing" writes nothing here, while "fresh" and "backup" get the same cut-off JSON and
        // differ only in the backup written above. "level 0" is well-formed JSON, so it is the
        // rules check that has to refuse it.
        if (situation == "folder") Directory.CreateDirectory(SaveFile);
        else if (situation == "level 0") File.WriteAllText(SaveFile, "{\"game_wenming_level\": 0}");
        else if (situation != "missing") File.WriteAllText(SaveFile, "{ cut sh");
        // As the program does: the save folder is opened before the first frame.
        var store = Preferences.Open(Folder, GameSaveRules.Check);
        // The 4 comes from the backup and the 1 is the default passed here; a level of 0 let
        // through would show as 0.
        Assert.Equal(situation is "backup" or "missing" ? 4 : 1, Preferences.GetInt("game_wenming_level", 1));

        host.Frame();
        Assert.True(host.Shown("GameInfoPanel"));
        Assert.Equal(told + "\n" + Folder, host.Text("GameInfoPanel/txt"));
        // A missing save leaves no file to rename, so that case alone has no quarantine path.
        Assert.Equal(situation == "missing", store.QuarantinedPath == null);
        // The record says what the player read: the cause, and where the game goes on from.
        string record = host.Env.Caught.Last();
        Assert.Contains(situation is "backup" or "missing" ? "goes on from the last good copy" : "the game starts fresh", record);
    }

    [UnwritableFolderFact]
    public void An_unreadable_save_in_a_folder_that_cannot_be_written_is_told_as_left_in_place()
    {
        host.ExpectError("could not be read");
        host.ExpectError("reading the save");
        host.ExpectError("moving the unreadable save");
        // Written before the folder is locked, as the lock would refuse this write too.
        File.WriteAllText(SaveFile, "{ cut sh");
        // The lock ends with this block, so the folder can be written again before the host is
        // disposed.
        using (UnwritableFolder.Make(Folder))
        {
            var store = Preferences.Open(Folder, GameSaveRules.Check);
            host.Frame();
            Assert.Null(store.QuarantinedPath);
        }
        Assert.Equal("存档无法读取，游戏从头开始；存档文件夹无法写入，原文件保持原样，进度无法保存：\n" + Folder, host.Text("GameInfoPanel/txt"));
    }

    [Fact]
    public void A_playable_game_follows_a_save_set_aside_for_its_values()
    {
        host.ExpectError("holds values the game cannot reach");
        host.ExpectError("reading the save");
        // The -5 must not reach the game: the level asserted below is the 1 of a fresh start.
        File.WriteAllText(SaveFile, "{\"game_wenming_level\": -5, \"game_chengzhenLv_lv\": 3}");
        Preferences.Open(Folder, GameSaveRules.Check);
        var main = host.Boot();
        Assert.NotNull(host.Click("GameInfoPanel/btnClose"));
        Assert.Equal("地球原始部落", host.Text("GameMainUiPanel/currWenMingTxt"));
        Assert.Equal(1, GamePlayerDataModel.Instance.GetPlayerWenMingLevel());
        // The city can be founded: its entry opens its panel, and the panel builds it.
        var city = main.basicUiItems!.Single(e => e.jianzhubianhao == JunShiJiDiBianHao.ChengZhen);
        // Click returns the button it pressed, so this proves that the entry's own button took the
        // click and not one lying over it.
        Assert.Same(city.btnClick, host.Click(city.Node));
        Assert.True(host.Shown("GameChengZhenPanel"));
    }

    [Fact]
    public void A_save_that_cannot_be_written_during_play_is_told_once_and_written_whole_when_the_disk_takes_it_again()
    {
        host.ExpectError("saving progress");
        host.ExpectError("could not be saved");
        host.Boot();
        var kx = GameBasicKeXueDataModel.Instance;
        kx.CreateChengZhen();
        // Set only after boot and the founding of the city, so the first save to fail is the one
        // OnFenPeiShuXue asks for.
        Preferences.Store.BeforeReplace = () => throw new IOException("No space left on device");

        kx.OnFenPeiShuXue(); // thrown nowhere: the operation completes in memory
        host.Frame();
        Assert.True(host.Shown("GameInfoPanel"));
        Assert.Equal("存档文件夹无法写入，进度暂存内存，能写入时再保存：\n" + Folder, host.Text("GameInfoPanel/txt"));
        Assert.Equal(1, kx.GetShuXueVal());
        Assert.NotNull(host.Click("GameInfoPanel/btnClose"));

        kx.OnFenPeiWuLi();
        host.Frame();
        Assert.False(host.Shown("GameInfoPanel")); // once, not at every write
        // Two calls have failed to save by now, yet there is one record, just as there was one
        // dialog.
        Assert.Single(host.Env.Caught);

        Preferences.Store.BeforeReplace = null;
        kx.OnFenPeiWuLi();
        var saved = ModelSaved();
        // One OnFenPeiShuXue and two OnFenPeiWuLi calls give 1 and 2. The first call of each had
        // its write refused, so finding them here shows that the later write carries everything
        // held in memory.
        Assert.Equal((1, 2, 3), (saved["game_shuxue_zy"], saved["game_wuli_zy"], saved["game_last_zy"]));
        Assert.Equal(Preferences.Store.Snapshot(), saved);
    }

    /// <summary>
    /// Opens a second store on the folder, so the values come from the file and not from the
    /// running store's memory.
    /// </summary>
    private IReadOnlyDictionary<string, int> ModelSaved() => new PreferencesStore(Folder).Snapshot();
}
