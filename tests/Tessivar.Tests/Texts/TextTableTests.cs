using System.Text.RegularExpressions;
using Game;
using Tessivar.Tests.Desktop;

namespace Tessivar.Tests.Texts;

/// <summary>
/// The tables of texts: every name has its text in every language, a format's holes are the same
/// in each, the English texts are English, and the Traditional ones are what the converter and the
/// hand-read terms make of the Simplified.
/// </summary>
public sealed partial class TextTableTests
{
    private static readonly GameText[] Names = Enum.GetValues<GameText>().Where(k => k != GameText.None).ToArray();

    // The languages' own names, written in their own script in every language's list.
    private static readonly GameText[] OwnNames = [GameText.LanguageSimplified, GameText.LanguageTraditional, GameText.LanguageEnglish];

    public static TheoryData<GameLanguage> Languages() => new(Enum.GetValues<GameLanguage>());

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_name_has_its_text_in_every_language(GameLanguage language)
    {
        var missing = Names.Where(k => string.IsNullOrEmpty(GameTexts.Find(k, language))).ToList();
        Assert.True(missing.Count == 0, $"{language} has no text for: {string.Join(", ", missing)}");
        Assert.Null(GameTexts.Find(GameText.None, language));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_format_has_the_same_holes_in_every_language(GameLanguage language)
    {
        var wrong = Names.Where(k => Holes(GameTexts.Get(k, language)) != Holes(GameTexts.Get(k, GameLanguage.Simplified)))
            .Select(k => $"{k}: '{GameTexts.Get(k, GameLanguage.Simplified)}' / '{GameTexts.Get(k, language)}'")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // The reader of holes sees them: the large counts' units have one in each format.
        Assert.Equal("{0}", Holes(GameTexts.Get(GameText.CountUnits, language)));
    }

    // The holes of a format, each once, in order; the English count units repeat theirs per unit.
    private static string Holes(string text) =>
        string.Concat(HolePattern().Matches(text).Select(m => m.Value).Distinct().Order(StringComparer.Ordinal));

    [GeneratedRegex(@"\{\d+(:[^}]*)?\}")]
    private static partial Regex HolePattern();

    [Fact]
    public void The_english_texts_are_written_in_latin_letters_but_for_the_names_of_the_languages()
    {
        var chinese = Names.Except(OwnNames)
            .Select(k => (Key: k, Text: GameTexts.Get(k, GameLanguage.English)))
            .Where(t => t.Text.Any(c => c >= 0x2E80))
            .Select(t => $"{t.Key}: {t.Text}")
            .ToList();
        Assert.True(chinese.Count == 0, string.Join("\n", chinese));
        // Each language's list calls each language by its own name.
        foreach (var language in Enum.GetValues<GameLanguage>())
            Assert.Equal(["简体中文", "繁體中文", "English"], OwnNames.Select(k => GameTexts.Get(k, language)));
    }

    [Fact]
    public void The_traditional_texts_are_what_the_converter_and_the_hand_read_terms_make_of_the_simplified()
    {
        bool haveConverter = File.Exists("/usr/bin/opencc") && File.Exists("/usr/bin/python3");
        if (!haveConverter)
        {
            Assert.False(Xvfb.OnCi, "CI is set but opencc is missing: .ci/run installs it");
            return; // nothing to convert with here; the table stands as it was made
        }
        var run = ProgramRun.Run("/usr/bin/python3", [Path.Combine(BuildPaths.RepositoryRoot, "tools/make-traditional.py"), "--check"], new Dictionary<string, string>());
        Assert.True(run.Code == 0, "run tools/make-traditional.py; the table is not what it makes:\n" + run.Out + run.Err);
    }
}
