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
    public void Breaks_lines_where_a_reader_expects(string text, float width, string expected) =>
        Assert.Equal(expected, Lines(text, width));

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
}
