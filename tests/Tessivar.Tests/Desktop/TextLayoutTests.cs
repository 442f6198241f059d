using Tessivar.Desktop.Text;

namespace Tessivar.Tests.Desktop;

public sealed class TextLayoutTests
{
    /// <summary>Every character 10 px wide, a space 5 px.</summary>
    private sealed class Fixed : IGlyphMetrics
    {
        public float Advance(int codepoint) => codepoint == ' ' ? 5 : 10;
    }

    private static string Lines(string text, float width, bool wrap = true)
    {
        var lines = new List<TextLine>();
        TextLayout.Layout(text, width, wrap, new Fixed(), lines);
        return string.Join("|", lines.Select(l => $"{text.Substring(l.Start, l.Length)}:{l.Width}"));
    }

    [Theory]
    [InlineData("abc def", 45, "abc:30|def:30")]              // break at the space, which is dropped
    [InlineData("abc def", 65, "abc def:65")]                 // fits exactly
    [InlineData("ab cd ef", 60, "ab cd:45|ef:20")]
    [InlineData("abcdefgh", 35, "abc:30|def:30|gh:20")]       // one long word is cut where it must
    [InlineData("你好世界", 25, "你好:20|世界:20")]            // Chinese breaks between any two characters
    [InlineData("你好，世界", 25, "你:10|好，:20|世界:20")]    // "，" never starts a line
    [InlineData("等级12345", 55, "等级:20|12345:50")]          // Latin after Chinese moves whole
    [InlineData("第一行\n第二行", 100, "第一行:30|第二行:30")]
    [InlineData("a\n\nb", 100, "a:10|:0|b:10")]
    [InlineData("", 100, ":0")]
    [InlineData("/ab/cdefgh.txt", 100, "/ab/:40|cdefgh.txt:100")]   // a path breaks after a separator, its file's name whole
    [InlineData("保存在：/ab/cd", 95, "保存在：/ab/:80|cd:20")]
    public void Breaks_lines_where_a_reader_expects(string text, float width, string expected) =>
        Assert.Equal(expected, Lines(text, width));

    [Theory]
    [InlineData(1f)]
    [InlineData(1.15f)]
    [InlineData(1.3f)]
    public void The_export_message_breaks_its_path_between_folders_never_inside_the_files_name(float textScale)
    {
        var font = OpenTypeFont.Read(Tessivar.Desktop.BundledFont.Load());
        var label = Game.Layout.SaveCodeLayout.Build(new Tessivar.Engine.Node("root")).exportTxt!;
        const string name = "tessivar-20270102-221353.txt";
        string text = Game.GameSaveCodePanel.Exported + "/home/player/.local/share/Tessivar/exports/" + name;
        var lines = new List<TextLine>();
        TextLayout.Layout(text, label.Node.Size.X, wrap: true, new ExactMetrics(font, label.FontSize * textScale), lines);
        var texts = lines.Select(l => text.Substring(l.Start, l.Length)).ToList();
        Assert.True(lines.Count > 1, string.Join("|", texts));
        Assert.Contains(texts, t => t.EndsWith(name, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_wrapping_only_newlines_break()
    {
        Assert.Equal("你好世界你好世界:80", Lines("你好世界你好世界", 25, wrap: false));
        Assert.Equal("ab:20|cd:20", Lines("ab\ncd", 5, wrap: false));
    }

    [Fact]
    public void Characters_outside_the_basic_plane_stay_whole()
    {
        // U+20BB7 is one character made of two UTF-16 units; a break must not split it.
        Assert.Equal("𠮷𠮷:20|𠮷:10", Lines("𠮷𠮷𠮷", 25));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(518f / 540)]
    [InlineData(811f / 540)]
    [InlineData(2.25f)]
    [InlineData(3.7f)]
    public void At_the_fonts_exact_advances_a_text_breaks_where_it_breaks_on_the_canvas(float scale)
    {
        // A line that fills its box exactly on the canvas (19 ideographs of 24 in 456), and the same box at another scale.
        var font = OpenTypeFont.Read(Tessivar.Desktop.BundledFont.Load());
        const string text = "载入后资源兵力和车间从零开始当前存档会先备份在数据文件夹";
        string Breaks(float s)
        {
            var lines = new List<TextLine>();
            TextLayout.Layout(text, 456 * s, wrap: true, new ExactMetrics(font, 24 * s), lines);
            return string.Join("|", lines.Select(l => l.Length));
        }
        Assert.Equal("19|9", Breaks(1));
        Assert.Equal(Breaks(1), Breaks(scale));
    }
}

/// <summary>
/// How far the player's text size grows a label: the whole way where its box has room, in steps
/// back where not, never below its size where that fits; a text its size does not fit (a longer
/// language's) in steps below it, to seven tenths at the least.
/// </summary>
public sealed class TextGrowthTests
{
    private static readonly OpenTypeFont Font = OpenTypeFont.Read(Tessivar.Desktop.BundledFont.Load());

    // Two ideographs are two ems wide in this font: 48 canvas units at 24.
    [Theory]
    [InlineData("设置", 300, 60, false, 1.3f, 1f, 31.2f)]   // room: grown the whole way
    [InlineData("设置", 56, 60, false, 1.3f, 1f, 27.6f)]    // 62.4 wide at 1.3 is too wide; 1.15 fits
    [InlineData("设置", 56, 60, false, 1.3f, 2f, 55.2f)]    // the same step in a window twice the canvas
    [InlineData("设置", 300, 27, false, 1.3f, 1f, 26.4f)]   // the height holds it back as well
    [InlineData("设置", 48, 30, false, 1.3f, 1f, 24f)]      // no room to grow: its own size, never less
    [InlineData("设置", 300, 60, false, 1f, 1f, 24f)]       // the standard size with room changes nothing
    [InlineData("设置", 40, 60, false, 1f, 1f, 19.2f)]      // too wide at its size: 0.85 is too, 0.8 fits
    [InlineData("设置", 40, 60, false, 1.3f, 2f, 38.4f)]    // the same step in a window twice the canvas, whatever the text size
    [InlineData("设置设置", 40, 400, false, 1.15f, 1f, 16.8f)] // too wide at any size: the least, which the fit check then fails
    [InlineData("一二三四五", 125, 200, true, 1.3f, 1f, 24f)] // grown, it would leave 五 alone on a second line
    [InlineData("一二三四五六", 125, 200, true, 1.3f, 1f, 31.2f)] // four and two: no lone character
    public void A_label_grows_by_the_text_size_as_far_as_its_box_holds_it(string text, float w, float h, bool wrap,
        float textScale, float windowScale, float expectedEm)
    {
        var label = new Tessivar.Engine.Label { Text = text, FontSize = 24, Wrap = wrap };
        float em = Tessivar.Desktop.Window.SceneRenderer.EmOf(label, new System.Numerics.Vector2(w, h), windowScale, textScale, Font, new());
        Assert.Equal(expectedEm, em, 3);
    }
}
