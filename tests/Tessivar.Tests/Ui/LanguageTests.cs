/*
 * Runs the game headless to check that the language chosen in the settings reaches the texts on
 * screen. The first two tests start their hosts on one temporary folder, so a second host in the
 * same test finds the settings the first one saved. The last test visits the listed screen states
 * in Traditional Chinese and English and looks for text left in the wrong script. TextsUnder
 * gathers the labels for both kinds of check, and the buttons' own language names are exempt
 * because they read the same in any language.
 */
using Game;
using Tessivar.Engine;
using Tessivar.Headless;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ui;

/// <summary>
/// The language through the real scene: chosen in the settings, every text rewritten in the frame
/// of the click, kept in the settings file for the next start; Simplified Chinese until chosen otherwise.
/// </summary>
public sealed class LanguageTests : IDisposable
{
    private const string Settings = "GameSettingsPanel/card";
    private const string Row = Settings + "/language";
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets an empty folder and no saved
    /// language carries over from another test.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tessivar-language-").FullName;

    public void Dispose()
    {
        // A file still held open raises an IOException, which is swallowed so that clean-up cannot
        // fail a test that has passed.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private HeadlessHost Host() => new(options: new HeadlessOptions { DataDir = folder });

    // Every text shown under the node, hidden ones too: what the player reads there, now or when it opens.
    private static List<string> TextsUnder(Node node)
    {
        var texts = new List<string>();
        // Walks depth first, a node's own labels before its children's, and never asks whether a
        // node is active.
        void Walk(Node n)
        {
            foreach (var c in n.Components)
                if (c is Label { Text.Length: > 0 } l) texts.Add(l.Text);
            foreach (var child in n.Children) Walk(child);
        }
        Walk(node);
        return texts;
    }

    /// <summary>
    /// In button order: btn0, btn1, btn2. It must stay above SimplifiedOnly, because static
    /// initialisers run in textual order and the method that fills that set reads this array.
    /// </summary>
    private static readonly string[] OwnNames = ["简体中文", "繁體中文", "English"];

    [Fact]
    public void A_new_game_speaks_simplified_chinese_and_the_settings_offer_each_language_by_its_own_name()
    {
        using var host = Host();
        host.Boot();
        Assert.Equal(GameLanguage.Simplified, GameTexts.Language);
        host.Click("GameMainUiPanel/btnSettings");
        Assert.Equal("设置", host.Text(Settings + "/title"));
        Assert.Equal("语言 / Language", host.Text(Row + "/name"));
        Assert.Equal(OwnNames, Enumerable.Range(0, 3).Select(i => host.Text($"{Row}/btn{i}/txt")));
        var panel = host.Find("GameSettingsPanel").GetComponent<GameSettingsPanel>()!;
        // Only the button of the language in use has the on colour; here that is btn0.
        Assert.Equal([panel.onColor, panel.offColor, panel.offColor],
            Enumerable.Range(0, 3).Select(i => host.Find($"{Row}/btn{i}").GetComponent<Button>()!.Color));
    }

    [Fact]
    public void A_chosen_language_rewrites_every_text_in_the_frame_of_the_click_and_is_kept_for_the_next_start()
    {
        using (var host = Host())
        {
            host.Boot();
            host.Click("GameMainUiPanel/btnSettings");
            Assert.NotNull(host.Click($"{Row}/btn2"));
            // Drawn in the frame the click was answered in: no restart, no further frame.
            Assert.Equal(GameLanguage.English, GameTexts.Language);
            Assert.Equal(("Settings", "Sound", "Language", "Off"),
                (host.Text(Settings + "/title"), host.Text(Settings + "/tabs/tab0/txt"), host.Text(Row + "/name"), host.Text(Settings + "/sound/mute/btn/txt")));
            Assert.Equal("English", host.Text(Row + "/btn2/txt"));
            // The key panel, hidden, was rewritten too, and the main screen beneath: the name, the entries.
            Assert.Contains("Keys", TextsUnder(host.Find("GameKeysPanel")));
            Assert.Equal("Primitive Earth Tribe", host.Text("GameMainUiPanel/currWenMingTxt"));
            var names = TextsUnder(host.Find("GameMainUiPanel/jianzhuList"));
            Assert.Contains("City", names);
            Assert.Contains("Military Base", names);
            // Code points from 0x2E80 up take in the Chinese characters and full-width
            // punctuation, so one such character is enough to betray an untranslated name.
            Assert.DoesNotContain(names, t => t.Any(c => c >= 0x2E80));
            var chinese = TextsUnder(host.Find("GameSettingsPanel")).Concat(TextsUnder(host.Find("GameKeysPanel")))
                .Where(t => t.Any(c => c >= 0x2E80) && !OwnNames.Contains(t)).ToList();
            Assert.True(chinese.Count == 0, string.Join(", ", chinese));

            // Goes straight from English to Traditional, so a rewrite must not depend on the
            // Simplified texts being on screen.
            Assert.NotNull(host.Click($"{Row}/btn1"));
            Assert.Equal(("設定", "聲音", "語言 / Language", "關"),
                (host.Text(Settings + "/title"), host.Text(Settings + "/tabs/tab0/txt"), host.Text(Row + "/name"), host.Text(Settings + "/sound/mute/btn/txt")));
            host.Press(Key.Escape); // the file is written as the panel closes
        }
        Assert.Equal(GameLanguage.Traditional, GameSettings.Parse(File.ReadAllBytes(Path.Combine(folder, GameSettings.FileName)))!.Language);
        using (var host = Host())
        {
            // From the first frame: the loading screen already in the chosen language.
            host.Frame();
            Assert.Equal(GameLanguage.Traditional, GameTexts.Language);
            Assert.Equal("文明演進", host.Text("GameLoading/title"));
            host.Boot();
            host.Click("GameMainUiPanel/btnSettings");
            Assert.Equal("設定", host.Text(Settings + "/title"));
            Assert.NotNull(host.Click($"{Row}/btn0"));
            Assert.Equal(("设置", "声音", "关"), (host.Text(Settings + "/title"), host.Text(Settings + "/tabs/tab0/txt"), host.Text(Settings + "/sound/mute/btn/txt")));
        }
    }

    public static TheoryData<string, GameLanguage> StatesInTheOtherLanguages()
    {
        // Simplified is left out: it is the language the other two are checked against.
        var data = new TheoryData<string, GameLanguage>();
        foreach (var language in new[] { GameLanguage.Traditional, GameLanguage.English })
            foreach (string state in ScreenStates.Names)
                data.Add(state, language);
        return data;
    }

    // The characters only the Simplified texts write: a Traditional screen showing one shows a text left untranslated.
    private static readonly HashSet<char> SimplifiedOnly = SimplifiedOnlyCharacters();

    private static HashSet<char> SimplifiedOnlyCharacters()
    {
        // A character counts only if no Traditional text at all uses it. With 声音 against 聲音, 音
        // drops out because both write it, while 声 stays as long as no other Traditional text
        // contains it.
        var keys = Enum.GetValues<GameText>().Where(k => k != GameText.None).ToList();
        var traditional = keys.SelectMany(k => GameTexts.Get(k, GameLanguage.Traditional)).ToHashSet();
        return keys.Where(k => !OwnNames.Contains(GameTexts.Get(k, GameLanguage.Simplified)))
            .SelectMany(k => GameTexts.Get(k, GameLanguage.Simplified)).Where(c => c >= 0x2E80 && !traditional.Contains(c)).ToHashSet();
    }

    [Theory]
    [MemberData(nameof(StatesInTheOtherLanguages))]
    public void Every_screen_state_reads_in_the_language_chosen(string state, GameLanguage language)
    {
        using var host = new HeadlessHost();
        TextFitTests.Reach(host, state, language);
        // Starts from the scene's root, so panels that are closed in this state are read too.
        // English fails on a single character from 0x2E80 up, Traditional on a single
        // Simplified-only one.
        var wrong = TextsUnder(host.Scene.Root)
            .Where(t => !OwnNames.Contains(t) && (language == GameLanguage.English ? t.Any(c => c >= 0x2E80) : t.Any(SimplifiedOnly.Contains)))
            .Distinct().ToList();
        // With an empty or tiny set the Traditional cases would pass without checking anything.
        Assert.True(SimplifiedOnly.Count > 100, $"{SimplifiedOnly.Count} characters only the Simplified texts write");
        Assert.True(wrong.Count == 0, $"{state} in {language} shows: " + string.Join(" | ", wrong));
    }
}
