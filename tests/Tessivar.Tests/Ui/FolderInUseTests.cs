/*
 * Builds the folder-in-use screen in a headless host and checks its texts, its one button and its
 * language. Two tests hand the layout a fixed path and look for the panel's Closed flag after a
 * click or a key press. The third works on a real temporary folder, passing the language peeked
 * from its settings into the layout.
 */
using Game;
using Game.Layout;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ui;

/// <summary>The one screen of a copy refused its data folder: what it says, and its button.</summary>
public sealed class FolderInUseTests
{
    [Fact]
    public void The_screen_names_the_folder_and_its_button_ends_the_copy()
    {
        const string folder = "/home/player/.local/share/Tessivar";
        using var host = new HeadlessHost(() => FolderInUseLayout.Build(folder));
        host.Frame();
        Assert.Equal("存档文件夹已被占用", host.Text("title"));
        Assert.Equal(FolderInUseLayout.Message + "\n" + folder, host.Text("txt"));
        var panel = host.Scene.Root.GetComponent<GameFolderInUsePanel>()!;
        // Checked before the click, so the true below can only come from the button.
        Assert.False(panel.Closed);

        Assert.Same(panel.btnClose, host.Click("btnClose"));
        Assert.True(panel.Closed);
    }

    [Theory]
    [InlineData(Tessivar.Engine.Key.Enter)]
    [InlineData(Tessivar.Engine.Key.Space)]
    [InlineData(Tessivar.Engine.Key.Escape)]
    public void Enter_Space_and_Escape_each_press_its_button_at_the_first_key(Tessivar.Engine.Key key)
    {
        using var host = new HeadlessHost(() => FolderInUseLayout.Build("/data"));
        host.RunFor(1000);
        var panel = host.Scene.Root.GetComponent<GameFolderInUsePanel>()!;
        // One press only: a key that just moved the focus to the button would leave Closed false.
        Assert.Same(panel.btnClose, host.Press(key));
        Assert.True(panel.Closed);
    }

    [Fact]
    public void The_screen_speaks_the_language_of_the_folders_settings_which_it_only_reads()
    {
        string folder = Directory.CreateTempSubdirectory("tessivar-inuse-").FullName;
        try
        {
            Assert.Equal(GameLanguage.Simplified, GameSettings.PeekLanguage(folder)); // none there
            // English differs from the default seen above, so the next peek can return it only by
            // reading this file.
            Assert.True(new GameSettings { Language = GameLanguage.English }.Save(folder));
            Assert.Equal(GameLanguage.English, GameSettings.PeekLanguage(folder));
            using (var host = new HeadlessHost(() => FolderInUseLayout.Build(folder, GameSettings.PeekLanguage(folder))))
            {
                host.Frame();
                Assert.Equal(("Save folder in use", "Quit"), (host.Text("title"), host.Text("btnClose/txt")));
                Assert.StartsWith("Another game window is using this save folder.", host.Text("txt"));
            }
            // A spoilt file gives the default and stays where it is: the folder belongs to the other copy.
            string path = Path.Combine(folder, GameSettings.FileName);
            // Well-formed JSON with a language that is not accepted: the peek falls back to
            // Simplified, not to the English saved before.
            File.WriteAllText(path, "{\"language\": \"fr\"}");
            Assert.Equal(GameLanguage.Simplified, GameSettings.PeekLanguage(folder));
            // Exactly one file under its own name: a rename, a backup or an added file would fail
            // here.
            Assert.Equal([GameSettings.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
