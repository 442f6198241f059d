using Game;
using Tessivar.Desktop;
using Tessivar.Desktop.Text;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ui;

/// <summary>
/// Every screen in every state the player meets, at the canvas size and at window sizes whose
/// pixel rounding differs, at each text size the player can choose, in each language: no text
/// leaves its label, lies on other text, under a widget or on a bar.
/// </summary>
public sealed class TextFitTests
{
    private static readonly OpenTypeFont[] Fonts = Enum.GetValues<GameLanguage>().Select(l => OpenTypeFont.Read(BundledFont.Load(l))).ToArray();

    /// <summary>The font the screens are drawn in, in <paramref name="language"/>.</summary>
    internal static OpenTypeFont FontOf(GameLanguage language) => Fonts[(int)language];

    public static TheoryData<string, TextSize, GameLanguage> States()
    {
        var data = new TheoryData<string, TextSize, GameLanguage>();
        foreach (var language in Enum.GetValues<GameLanguage>())
            foreach (var size in Enum.GetValues<TextSize>())
                foreach (string state in ScreenStates.Names)
                    data.Add(state, size, language);
        return data;
    }

    /// <summary>Switches the game to <paramref name="language"/> as the settings panel does: the screens follow at once.</summary>
    internal static void Speak(HeadlessHost host, GameLanguage language)
    {
        var manager = GameSettingsManager.Instance!;
        manager.Change(manager.Settings with { Language = language });
        Assert.Equal(language, GameTexts.Language);
    }

    /// <summary>Brings a fresh game to the state, as the window's test option does, speaking <paramref name="language"/> from the start.</summary>
    internal static void Reach(HeadlessHost host, string state, GameLanguage language = GameLanguage.Simplified)
    {
        if (language != GameLanguage.Simplified) Speak(host, language);
        if (state == ScreenStates.Loading)
        {
            for (int i = 0; i < 10; i++) host.Frame();
            return;
        }
        host.Env.Random.Then(59);
        host.Boot();
        foreach (int ms in ScreenStates.Steps(state)) host.RunFor(ms);
        // The state is the one its name says, not a refusal on the way (an expedition's result is told there).
        if (state is not ("message" or "expedition-result") && host.Shown("GameInfoPanel"))
            Assert.Fail($"{state}: the message dialog says '{host.Text("GameInfoPanel/txt")}'");
        if (state == "keys") Assert.True(host.Shown("GameKeysPanel/panel/card"), "the key panel is not shown");
        if (state == "quit") Assert.True(host.Shown("GameQuitPanel"), "the quit dialog is not shown");
        if ((state.EndsWith("-built") || state.EndsWith("-unbuilt")) &&
            Enum.TryParse<JunShiJiDiBianHao>(state[..state.LastIndexOf('-')], out var facility))
        {
            var row = GameFacilities.Of(facility);
            Assert.True(host.Shown(row.panel), $"{state}: the panel is not shown");
            Assert.Equal(state.EndsWith("-built"), row.getLv(GameBasicKeXueDataModel.Instance) > 0);
        }
    }

    [Theory]
    [MemberData(nameof(States))]
    public void No_text_leaves_its_box_or_lies_on_another_at_any_scale_and_text_size(string state, TextSize textSize, GameLanguage language)
    {
        using var host = new HeadlessHost();
        Reach(host, state, language);
        // As the settings panel sets it: the scene's labels follow at once.
        var manager = GameSettingsManager.Instance!;
        manager.Change(manager.Settings with { TextSize = textSize });
        Assert.Equal(GameSettings.ScaleOf(textSize), host.Scene.TextScale);
        var faults = new List<string>();
        // 270 x 480, 518 x 921, the canvas, 811 x 1442 and 1080 x 1920 windows.
        foreach (float scale in new[] { 0.5f, 518f / 540, 1f, 811f / 540, 2f })
            foreach (var f in new TextFit(FontOf(language), scale).Faults(host.Scene))
                faults.Add($"at {scale:F2}: {f}");
        Assert.True(faults.Count == 0, $"{state} at {textSize} in {language}:\n" + string.Join("\n", faults.Distinct()));
    }

    public static TheoryData<GameLanguage> Languages() => new(Enum.GetValues<GameLanguage>());

    // A level of each name the civilization has, with the widest numbers: the headline, the
    // level-up notice and the save code's comparison show every one of them.
    private static readonly int[] NameLevels = [1, 9, 10, 29, 30, 59, 60, 99, 100, 149, 150, 249, 999_999];
    private static readonly string[] NameLabels =
        ["GameMainUiPanel/currWenMingTxt", "GameWenMingUpNotice/nameTxt", "GameSaveCodePanel/card/preview/currentName"];

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_name_of_the_civilization_fits_wherever_a_name_is_shown(GameLanguage language)
    {
        using var host = new HeadlessHost();
        Reach(host, "main", language);
        var font = FontOf(language);
        var lines = new List<Tessivar.Desktop.Text.TextLine>();
        var cut = new List<string>();
        foreach (string path in NameLabels)
        {
            var node = host.Find(path);
            var label = node.GetComponent<Tessivar.Engine.Label>()!;
            foreach (int level in NameLevels)
                foreach (var size in Enum.GetValues<TextSize>())
                {
                    label.Text = GamePlayerDataModel.NameOf(level, cityBuilt: true);
                    float em = Tessivar.Desktop.Window.SceneRenderer.EmOf(label, node.Size, 1, GameSettings.ScaleOf(size), font, lines);
                    var box = Tessivar.Desktop.Window.SceneRenderer.TextBox(label, new Raylib_cs.Rectangle(0, 0, node.Size.X, node.Size.Y),
                        new Tessivar.Desktop.Text.ExactMetrics(font, em), lines);
                    if (box.Width > node.Size.X + 1 || box.Height > node.Size.Y + 1) cut.Add($"{path}: '{label.Text}' at {size} is {box.Width:F0} x {box.Height:F0}");
                }
        }
        Assert.True(cut.Count == 0, string.Join("\n", cut));
    }
}
