using System.Globalization;
using System.Text;

namespace Tessivar.Tests.Desktop;

/// <summary>
/// Pulls the text of every string and char literal out of C# source: regular, verbatim,
/// interpolated (the holes are code and are lexed as such) and raw literals; comments are skipped.
/// </summary>
internal static class StringLiterals
{
    public static List<string> Of(string source)
    {
        var found = new List<string>();
        int i = 0;
        Code(source, ref i, found, stopAtBrace: false);
        return found;
    }

    private static void Code(string s, ref int i, List<string> found, bool stopAtBrace)
    {
        int depth = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '/' && At(s, i + 1) == '/') { while (i < s.Length && s[i] != '\n') i++; continue; }
            if (c == '/' && At(s, i + 1) == '*')
            {
                int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? s.Length : end + 2;
                continue;
            }
            if (stopAtBrace)
            {
                if (c == '{') depth++;
                else if (c == '}' && depth-- == 0) { i++; return; }
            }
            if (c == '\'') { found.Add(Quoted(s, ref i, '\'')); continue; }
            // A literal starts with some of '$' and '@' and then quotes.
            int j = i;
            int dollars = 0;
            bool verbatim = false;
            while (j < s.Length && (s[j] == '$' || s[j] == '@')) { if (s[j] == '$') dollars++; else verbatim = true; j++; }
            if (j < s.Length && s[j] == '"' && (j == i || !IsIdentifier(At(s, i - 1))))
            {
                i = j;
                if (At(s, i + 1) == '"' && At(s, i + 2) == '"') found.Add(Raw(s, ref i, dollars, found));
                else if (verbatim) found.Add(Verbatim(s, ref i, dollars > 0, found));
                else if (dollars > 0) found.Add(Interpolated(s, ref i, found));
                else found.Add(Quoted(s, ref i, '"'));
                continue;
            }
            i++;
        }
    }

    private static string Quoted(string s, ref int i, char quote)
    {
        var text = new StringBuilder();
        for (i++; i < s.Length && s[i] != quote; i++)
        {
            if (s[i] == '\\') text.Append(Escape(s, ref i));
            else text.Append(s[i]);
        }
        i++;
        return text.ToString();
    }

    private static string Interpolated(string s, ref int i, List<string> found)
    {
        var text = new StringBuilder();
        for (i++; i < s.Length && s[i] != '"'; i++)
        {
            if (s[i] == '\\') text.Append(Escape(s, ref i));
            else if (s[i] == '{' && At(s, i + 1) == '{') { text.Append('{'); i++; }
            else if (s[i] == '}' && At(s, i + 1) == '}') { text.Append('}'); i++; }
            else if (s[i] == '{') { i++; Code(s, ref i, found, stopAtBrace: true); i--; }
            else text.Append(s[i]);
        }
        i++;
        return text.ToString();
    }

    private static string Verbatim(string s, ref int i, bool interpolated, List<string> found)
    {
        var text = new StringBuilder();
        for (i++; i < s.Length; i++)
        {
            if (s[i] == '"')
            {
                if (At(s, i + 1) != '"') break;
                text.Append('"');
                i++;
            }
            else if (interpolated && s[i] == '{' && At(s, i + 1) == '{') { text.Append('{'); i++; }
            else if (interpolated && s[i] == '{') { i++; Code(s, ref i, found, stopAtBrace: true); i--; }
            else text.Append(s[i]);
        }
        i++;
        return text.ToString();
    }

    private static string Raw(string s, ref int i, int dollars, List<string> found)
    {
        int quotes = 0;
        while (At(s, i) == '"') { quotes++; i++; }
        string close = new('"', quotes);
        var text = new StringBuilder();
        while (i < s.Length && string.CompareOrdinal(s, i, close, 0, quotes) != 0)
        {
            // In $$"""...""" a hole opens with as many braces as there are dollars.
            if (dollars > 0 && string.CompareOrdinal(s, i, new string('{', dollars), 0, dollars) == 0)
            {
                i += dollars;
                Code(s, ref i, found, stopAtBrace: true);
                continue;
            }
            text.Append(s[i++]);
        }
        i += quotes;
        return text.ToString();
    }

    private static string Escape(string s, ref int i)
    {
        char e = At(s, i + 1);
        i++;
        switch (e)
        {
            case 'n': return "\n";
            case 't': return "\t";
            case 'r': return "\r";
            case '0': return "\0";
            case 'u': return Hex(s, ref i, 4);
            case 'U': return Hex(s, ref i, 8);
            case 'x':
            {
                int n = 0;
                while (n < 4 && Uri.IsHexDigit(At(s, i + 1 + n))) n++;
                return Hex(s, ref i, n);
            }
            default: return e.ToString(); // \" \' \\ and the rare others
        }
    }

    private static string Hex(string s, ref int i, int digits)
    {
        int value = int.Parse(s.AsSpan(i + 1, digits), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        i += digits;
        return char.ConvertFromUtf32(value);
    }

    private static char At(string s, int i) => i >= 0 && i < s.Length ? s[i] : '\0';

    private static bool IsIdentifier(char c) => char.IsLetterOrDigit(c) || c == '_';
}
