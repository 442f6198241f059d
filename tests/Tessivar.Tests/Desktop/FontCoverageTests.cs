using System.Text;
using System.Text.Json;
using Game;
using Tessivar.Desktop;
using Tessivar.Desktop.Text;

namespace Tessivar.Tests.Desktop;

public sealed class FontCoverageTests
{
    private static readonly OpenTypeFont Font = OpenTypeFont.Read(BundledFont.Load());
    private static readonly OpenTypeFont TraditionalFont = OpenTypeFont.Read(BundledFont.Load(GameLanguage.Traditional));

    // The Traditional table, drawn in the Traditional font, and the English one, which names the languages there too.
    private static readonly string[] TraditionalTables = ["Texts.zh-Hant.cs", "Texts.en.cs"];

    /// <summary>
    /// A bar in the expected text only marks where one piece ends and the next begins; it is
    /// removed before comparing.
    /// </summary>
    [Theory]
    [InlineData("""var a = "文明"; // 注释不算""", "文明")]
    [InlineData("""/* "块注释" */ var b = '万';""", "万")]
    [InlineData("""var c = "\u4E07\x41\"q\\"; """, "万A\"q\\")]
    [InlineData(""""var d = @"路径""引号"""; """", "路径\"引号")]
    [InlineData("""var e = $"等级{lv}：{(x ? "是" : "否")}{{括号}}"; """, "等级：|是|否|{括号}")]
    [InlineData("var f = \"\"\"\n  原始 \"文本\"\n  \"\"\";", "原始 \"文本\"")] // the indent and the delimiting lines are not text
    [InlineData("""var g = $@"第{n}天"; """, "第天")]
    [InlineData(""""var h = $$"""第{{n}}{天}"""; """", "第{天}")]
    public void Literal_reader_finds_the_text_of_every_kind_of_literal(string source, string expected)
    {
        // For the nested row the reader yields "是" and "否" apart from the text around them.
        // Comparing sorted, distinct characters ignores that order, but it also means a repeated
        // character cannot be told from a single one.
        var literals = StringLiterals.Of(source);
        // Hole strings come before the literal that holds them; compare as a set of characters.
        Assert.Equal(Chars(expected.Replace("|", "")), Chars(string.Concat(literals)));
    }

    [Theory]
    [InlineData('A', true)]
    [InlineData('7', true)]
    [InlineData('万', true)]
    [InlineData('：', true)]
    [InlineData('，', true)]
    [InlineData('。', true)]
    [InlineData('\u0E01', false)]  // Thai: not in the subset
    [InlineData('\uAC00', false)]  // Hangul: not in the subset
    public void The_cmap_reader_tells_present_from_absent(char c, bool present) =>
        Assert.Equal(present, Font.HasGlyph(c));

    [Fact]
    public void Looking_up_every_code_point_finds_exactly_the_characters_of_the_map()
    {
        // The lookups search the map where it lies in the file; the count walks all of it.
        int found = 0;
        // Runs over the whole Unicode range, so the totals differ if the search misses a mapped
        // character or finds one the map lacks.
        for (int c = 0; c <= 0x10FFFF; c++)
            if (Font.HasGlyph(c)) found++;
        Assert.Equal(Font.GlyphCharacterCount, found);
        // Asked again, the answers kept from the last lookups are the same as searched ones.
        var font = OpenTypeFont.Read(BundledFont.Load());
        // A newly read font, so the first pass starts with nothing kept from other tests. It
        // covers the 65,536 code points up to U+FFFF.
        var advances = Enumerable.Range(0, 0x10000).Select(font.AdvanceUnits).ToArray();
        var again = Enumerable.Range(0, 0x10000).Select(font.AdvanceUnits).ToArray();
        // Asks for the same character twice in a row, so the second answer comes right after the
        // first; the sum must be exactly double.
        var twice = Enumerable.Range(0, 0x10000).Select(c => font.AdvanceUnits(c) + font.AdvanceUnits(c)).ToArray();
        Assert.Equal(advances, again);
        Assert.Equal(advances.Select(a => 2 * a), twice);
        // A negative code point is answered as absent rather than throwing, and an absent
        // character has an advance of 0.
        Assert.False(Font.HasGlyph(-1));
        Assert.Equal(0, Font.AdvanceUnits('\uAC00'));
        Assert.True(Font.AdvanceUnits('万') > Font.AdvanceUnits('i'), "an ideograph is wider than an i");
    }

    [Fact]
    public void The_shipped_fonts_are_the_ones_in_the_assets_folder_and_stay_small()
    {
        var folder = Path.Combine(BuildPaths.RepositoryRoot, "src/Tessivar/assets/fonts");
        Assert.Equal(["NotoSansCJKsc-Regular-subset.otf", "NotoSansCJKtc-Regular-subset.otf"],
            Directory.GetFiles(folder, "*.otf").Select(Path.GetFileName).Order());
        var simplified = Path.Combine(folder, "NotoSansCJKsc-Regular-subset.otf");
        var traditional = Path.Combine(folder, "NotoSansCJKtc-Regular-subset.otf");
        Assert.Equal(File.ReadAllBytes(simplified), BundledFont.Load());
        Assert.Equal(File.ReadAllBytes(simplified), BundledFont.Load(GameLanguage.English));
        Assert.Equal(File.ReadAllBytes(traditional), BundledFont.Load(GameLanguage.Traditional));
        Assert.InRange(new FileInfo(simplified).Length, 100_000, 4_000_000);
        Assert.InRange(new FileInfo(traditional).Length, 100_000, 4_000_000);
        Assert.True(File.Exists(Path.Combine(folder, "OFL.txt")), "the fonts' licence ships beside them");
        // GB2312 level 1, Big5 level 1 and the punctuation are in, so new texts rarely need a new cut.
        Assert.InRange(Font.GlyphCharacterCount, 4000, 10000);
        Assert.InRange(TraditionalFont.GlyphCharacterCount, 5400, 10000);
    }

    [Theory]
    [InlineData('令', true)]  // both scripts write it; Taiwan's form has its own strokes
    [InlineData('全', true)]
    [InlineData('骨', true)]
    [InlineData('A', false)] // the Latin letters are the same in both
    [InlineData('7', false)]
    public void The_traditional_font_draws_the_characters_in_taiwans_forms(char c, bool differs)
    {
        Assert.True(Font.HasGlyph(c) && TraditionalFont.HasGlyph(c), $"{c} is in both fonts");
        Assert.Equal(Font.AdvanceUnits(c), TraditionalFont.AdvanceUnits(c));
        Assert.Equal(differs, !Ink(BundledFont.Load(), c).SequenceEqual(Ink(BundledFont.Load(GameLanguage.Traditional), c)));
        // The Traditional characters are in the Traditional font, the common Simplified ones in the other.
        Assert.True(TraditionalFont.HasGlyph('體') && TraditionalFont.HasGlyph('戰') && TraditionalFont.HasGlyph('萬'));
        Assert.True(Font.HasGlyph('战') && Font.HasGlyph('万'));
    }

    // The glyph's pixels at 48 px, as the game rasterises it.
    private static byte[] Ink(byte[] file, char c)
    {
        using var context = Tessivar.Engine.EngineContext.Enter(); // building an atlas may log
        using var fonts = new FontAtlases(file);
        fonts.Require(c.ToString(), 48);
        fonts.Rasterise();
        var pixels = fonts.Get(48).Pixels(c);
        Assert.NotEmpty(pixels);
        return pixels;
    }

    [Fact]
    public void Every_character_the_game_can_show_has_a_glyph()
    {
        var root = Path.Combine(BuildPaths.RepositoryRoot, "src/Tessivar");
        var shown = new Dictionary<int, string>(); // character -> first file showing it
        var traditional = new Dictionary<int, string>(); // the same, in the Traditional font
        foreach (var file in SourceFiles(root, "*.cs"))
            foreach (var literal in StringLiterals.Of(File.ReadAllText(file)))
            {
                string name = Path.GetFileName(file);
                if (name != TraditionalTables[0]) Collect(literal, file, shown);
                if (TraditionalTables.Contains(name)) Collect(literal, file, traditional);
            }
        var data = Path.Combine(root, "data");
        if (Directory.Exists(data))
            foreach (var file in SourceFiles(data, "*.json"))
                foreach (var text in JsonStrings(JsonDocument.Parse(File.ReadAllText(file)).RootElement))
                    Collect(text, file, shown);

        // The reader works on the real sources: the game's Chinese texts are found.
        Assert.True(shown.Keys.Count(c => c >= 0x4E00 && c <= 0x9FFF) >= 20, "too few Chinese characters found in the sources");
        Assert.True(traditional.Keys.Count(c => c >= 0x4E00 && c <= 0x9FFF) >= 20, "too few Chinese characters found in the Traditional texts");
        var missing = shown.Where(kv => !Font.HasGlyph(kv.Key))
            .Concat(traditional.Where(kv => !TraditionalFont.HasGlyph(kv.Key)))
            .Select(kv => $"U+{kv.Key:X4} '{char.ConvertFromUtf32(kv.Key)}' in {Path.GetRelativePath(root, kv.Value)}")
            .ToList();
        Assert.True(missing.Count == 0, "run tools/make-font.sh; the font lacks:\n" + string.Join("\n", missing));
    }

    /// <summary>
    /// Skips build output. The separators on both sides make the match a whole folder name, so a
    /// file called cabin.cs is kept.
    /// </summary>
    private static IEnumerable<string> SourceFiles(string root, string pattern) =>
        Directory.EnumerateFiles(root, pattern, SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")
                     && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"));

    /// <summary>
    /// Walks the element recursively and yields its values: {"a": ["万", 2]} gives "万" and "2".
    /// Numbers come as written in the file, because their digits and signs may be shown. Property
    /// names, true, false and null are left out.
    /// </summary>
    private static IEnumerable<string> JsonStrings(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: yield return e.GetString()!; break;
            case JsonValueKind.Number: yield return e.GetRawText(); break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) foreach (var s in JsonStrings(item)) yield return s;
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) foreach (var s in JsonStrings(p.Value)) yield return s;
                break;
        }
    }

    /// <summary>
    /// Goes by runes, so a character stored as a surrogate pair counts once. Control characters and
    /// white space need no visible glyph and are passed over; TryAdd keeps the first file recorded
    /// for a character.
    /// </summary>
    private static void Collect(string text, string file, Dictionary<int, string> into)
    {
        foreach (var rune in text.EnumerateRunes())
            if (!Rune.IsControl(rune) && !Rune.IsWhiteSpace(rune)) into.TryAdd(rune.Value, file);
    }

    /// <summary>
    /// Reduces a string to its distinct characters in code order, so "abca" and "cab" both become
    /// "abc".
    /// </summary>
    private static string Chars(string s) => new(s.Distinct().Order().ToArray());
}
