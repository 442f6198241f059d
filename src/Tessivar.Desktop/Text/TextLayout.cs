using System.Text;

namespace Tessivar.Desktop.Text;

/// <summary>Widths of characters at one pixel size.</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint);
}

/// <summary>
/// Advances at an exact em size, from the font's own metrics: text laid out with them is the same
/// width, relative to its box, at every window size, so it breaks at the same places as on the
/// canvas, whatever whole pixel size its glyphs are rasterised at.
/// </summary>
public readonly struct ExactMetrics(OpenTypeFont font, float em) : IGlyphMetrics
{
    public float Em => em;

    public float Advance(int codepoint) => font.AdvanceUnits(codepoint) * em / font.UnitsPerEm;
}

/// <summary>One laid-out line: a range of the text (UTF-16 indices) and its width in pixels.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks a label's text into lines: at '\n', and when wrapping, where the next character would
/// pass the width. Latin text breaks at spaces, and a path after its separators, so a file's name
/// stays whole; Chinese text between any two characters, except that closing punctuation ("，",
/// "。", "：") never starts a line.
/// </summary>
public static class TextLayout
{
    public static void Layout<TMetrics>(ReadOnlySpan<char> text, float maxWidth, bool wrap, TMetrics metrics, List<TextLine> lines)
        where TMetrics : IGlyphMetrics
    {
        lines.Clear();
        int start = 0;
        float width = 0;
        // The last place a line may end: the line would stop at breakEnd with breakWidth and the
        // next one begin at breakNext, which lies breakSkip pixels into the current run.
        int breakEnd = -1, breakNext = 0;
        float breakWidth = 0, breakSkip = 0;
        bool previousCjk = false, previousSeparator = false;

        int i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out Rune rune, out int used);
            int cp = rune.Value;
            if (cp == '\n')
            {
                lines.Add(new TextLine(start, i - start, width));
                i += used;
                start = i;
                width = 0;
                breakEnd = -1;
                previousCjk = previousSeparator = false;
                continue;
            }
            if (cp == '\r') { i += used; continue; }

            bool cjk = IsCjk(cp);
            if ((cjk || previousCjk || previousSeparator) && !IsClosing(cp) && i > start && cp != ' ')
            {
                breakEnd = i; breakWidth = width; breakNext = i; breakSkip = width;
            }
            float advance = metrics.Advance(cp);
            // A hundredth of a pixel of slack: a line that fills its box exactly at the canvas size
            // must not break differently at another scale for a rounding error in the sum.
            if (wrap && cp != ' ' && i > start && width + advance > maxWidth + 0.01f)
            {
                if (breakEnd > start)
                {
                    lines.Add(new TextLine(start, breakEnd - start, breakWidth));
                    start = breakNext;
                    width -= breakSkip;
                }
                else
                {
                    lines.Add(new TextLine(start, i - start, width));
                    start = i;
                    width = 0;
                }
                breakEnd = -1;
            }
            if (cp == ' ')
            {
                breakEnd = i; breakWidth = width; breakNext = i + used; breakSkip = width + advance;
            }
            width += advance;
            previousCjk = cjk;
            previousSeparator = cp is '/' or '\\';
            i += used;
        }
        lines.Add(new TextLine(start, text.Length - start, width));
    }

    /// <summary>Characters between which a line may break: ideographs, kana, CJK punctuation, full-width forms.</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    /// <summary>Punctuation that belongs to the end of the text before it.</summary>
    public static bool IsClosing(int cp) => cp switch
    {
        '，' or '。' or '：' or '；' or '！' or '？' or '、' or '）' or '】' or '》' or '」' or '』' or '”' or '’' or '…'
            or ',' or '.' or ':' or ';' or '!' or '?' or ')' or ']' or '%' => true,
        _ => false,
    };
}
