using Game;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ui;

/// <summary>The player reads of a save that cannot be read or written in the message dialog, with the folder's path.</summary>
[Collection(GlobalState.Name)]
public sealed class SaveProblemDialogTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private string Folder => host.Env.DataDir;
    private string SaveFile => Path.Combine(Folder, PreferencesStore.FileName);

    [Theory]
    [InlineData("fresh", "存档无法读取，游戏从头开始；原文件已改名留在存档文件夹：")]
    [InlineData("backup", "存档无法读取，已用上次的备份恢复进度；原文件已改名留在存档文件夹：")]
    [InlineData("in place", "存档无法读取，游戏从头开始；存档文件夹无法写入，原文件保持原样，进度无法保存：")]
    public void A_save_that_cannot_be_read_at_start_is_told_once_the_first_frame_has_run(string situation, string told)
    {
        host.ExpectError("could not be read");
        host.ExpectError("reading the save");
        if (situation == "in place") host.ExpectError("moving the unreadable save");
        if (situation == "backup")
            File.WriteAllText(Path.Combine(Folder, PreferencesStore.BackupFileName), "{\"game_wenming_level\": 4}");
        if (situation == "in place") Directory.CreateDirectory(SaveFile);
        else File.WriteAllText(SaveFile, "{ cut sh");
        // As the program does: the save folder is opened before the first frame.
        var store = Preferences.Open(Folder);
        Assert.Equal(situation == "backup" ? 4 : 0, Preferences.GetInt("game_wenming_level"));

        host.Frame();
        Assert.True(host.Shown("GameInfoPanel"));
        Assert.Equal(told + "\n" + Folder, host.Text("GameInfoPanel/txt"));
        Assert.Equal(situation == "in place", store.QuarantinedPath == null);
    }

    [Fact]
    public void A_save_that_cannot_be_written_during_play_is_told_once_and_written_whole_when_the_disk_takes_it_again()
    {
        host.ExpectError("saving progress");
        host.ExpectError("could not be saved");
        host.Boot();
        var kx = GameBasicKeXueDataModel.Instance;
        kx.CreateChengZhen();
        string blocker = SaveFile + ".tmp";
        Directory.CreateDirectory(blocker);

        kx.OnFenPeiShuXue(); // thrown nowhere: the operation completes in memory
        host.Frame();
        Assert.True(host.Shown("GameInfoPanel"));
        Assert.Equal("存档文件夹无法写入，进度暂存内存，能写入时再保存：\n" + Folder, host.Text("GameInfoPanel/txt"));
        Assert.Equal(1, kx.GetShuXueVal());
        Assert.NotNull(host.Click("GameInfoPanel/btnClose"));

        kx.OnFenPeiWuLi();
        host.Frame();
        Assert.False(host.Shown("GameInfoPanel")); // once, not at every write
        Assert.Single(host.Env.Caught);

        Directory.Delete(blocker);
        kx.OnFenPeiWuLi();
        var saved = ModelSaved();
        Assert.Equal((1, 2, 3), (saved["game_shuxue_zy"], saved["game_wuli_zy"], saved["game_last_zy"]));
        Assert.Equal(Preferences.Store.Snapshot(), saved);
    }

    private IReadOnlyDictionary<string, int> ModelSaved() => new PreferencesStore(Folder).Snapshot();
}
