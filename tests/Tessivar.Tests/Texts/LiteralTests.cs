using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Tessivar.Tests.Desktop;

namespace Tessivar.Tests.Texts;

/// <summary>
/// Every text the player reads comes from the tables of texts: a string literal in the game or the
/// desktop program that holds Chinese, or letters where a label's text goes, fails with its file
/// and line. Log lines and file names are no texts.
/// </summary>
public sealed class LiteralTests
{
    private static readonly string[] Roots = ["src/Tessivar", "src/Tessivar.Desktop"];

    // The tables themselves.
    private const string Tables = "src/Tessivar/game/texts/";

    // Literals that are not texts: the ad network's name of the rewarded video, the glyphs made
    // ready in every size before they are asked for.
    private static readonly (string File, string Text)[] NotTexts =
    [
        ("src/Tessivar/game/ads/AdSettings.cs", "Tessivar_激励视频"),
        ("src/Tessivar.Desktop/Text/FontAtlases.cs", " 0123456789.%万萬KMB"),
    ];

    // Calls whose text is for a log, a console or an exception, never for the screen.
    private static readonly string[] LogCalls = ["Log", "ErrorLog", "StandardStreams", "Console"];

    // The calls that take a label's text, and the place of the text among their arguments.
    private static readonly Dictionary<string, int> TextArguments = new()
    {
        ["Text"] = 6, ["Button"] = 6, ["Frame"] = 2, ["Dialog"] = 6, ["NotBuilt"] = 6,
    };

    [Fact]
    public void No_text_for_the_player_stands_outside_the_tables()
    {
        var found = new List<string>();
        int files = 0;
        foreach (var root in Roots)
            foreach (var file in Directory.EnumerateFiles(Path.Combine(BuildPaths.RepositoryRoot, root), "*.cs", SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(BuildPaths.RepositoryRoot, file).Replace('\\', '/');
                if (relative.Contains("/obj/") || relative.Contains("/bin/") || relative.StartsWith(Tables, StringComparison.Ordinal)) continue;
                files++;
                found.AddRange(Texts(File.ReadAllText(file)).Select(t => $"{relative}:{t.Line}: \"{t.Text}\""));
            }
        Assert.True(files > 100, $"{files} files read");
        found.RemoveAll(f => NotTexts.Any(n => f.StartsWith(n.File + ":", StringComparison.Ordinal) && f.EndsWith($"\"{n.Text}\"", StringComparison.Ordinal)));
        Assert.True(found.Count == 0, "put these texts in the tables (src/Tessivar/game/texts):\n" + string.Join("\n", found));
    }

    [Theory]
    [InlineData("""var a = "文明";""", "文明")]
    [InlineData("""Log.Info("PlayBanner 成功"); ErrorLog.Record("存档", e);""", "")]
    [InlineData("""var b = $"第{n}天";""", "第|天")]
    [InlineData("""Ui.Text(card, "title", 0, 0, 10, 10, "Settings", 20);""", "Settings")]
    [InlineData("""Ui.Text(card, "title", 0, 0, 10, 10, "0%", 20);""", "")]
    [InlineData("""Ui.Button(card, "btnOk", 0, 0, 10, 10, caption: "OK");""", "OK")]
    [InlineData("""label.Text = "Tessivar"; name = "btnClose";""", "Tessivar")]
    [InlineData("""x.Text = "×"; y.Text = "";""", "")]
    [InlineData("""// "注释" is no text""", "")]
    public void The_reader_finds_chinese_anywhere_and_letters_where_a_label_takes_them(string source, string expected)
    {
        Assert.Equal(expected, string.Join("|", Texts(source).Select(t => t.Text)));
    }

    private static IEnumerable<(int Line, string Text)> Texts(string source)
    {
        var root = CSharpSyntaxTree.ParseText(source).GetRoot();
        foreach (var token in root.DescendantTokens())
        {
            if (!IsText(token)) continue;
            string text = token.ValueText;
            if (InLogCall(token)) continue;
            bool chinese = text.Any(c => c >= 0x2E80);
            if (!chinese && !(text.Any(char.IsLetter) && WhereALabelTakesIt(token))) continue;
            yield return (token.GetLocation().GetLineSpan().StartLinePosition.Line + 1, text);
        }
    }

    // A character alone is no text (the line breaker's punctuation).
    private static bool IsText(SyntaxToken token) => token.Kind() is SyntaxKind.StringLiteralToken
        or SyntaxKind.SingleLineRawStringLiteralToken or SyntaxKind.MultiLineRawStringLiteralToken or SyntaxKind.InterpolatedStringTextToken;

    // The literal, or the interpolation holding it, as the value of an expression.
    private static SyntaxNode Literal(SyntaxToken token)
    {
        SyntaxNode node = token.Parent!;
        while (node.Parent is InterpolatedStringExpressionSyntax or InterpolatedStringContentSyntax) node = node.Parent;
        return node is InterpolatedStringTextSyntax ? node.Parent! : node;
    }

    private static bool InLogCall(SyntaxToken token) =>
        token.Parent!.Ancestors().OfType<InvocationExpressionSyntax>().Any(call =>
            call.Expression is MemberAccessExpressionSyntax { Expression: IdentifierNameSyntax owner } && LogCalls.Contains(owner.Identifier.Text)) ||
        token.Parent!.Ancestors().OfType<ThrowExpressionSyntax>().Any() || token.Parent!.Ancestors().OfType<ThrowStatementSyntax>().Any();

    // Assigned to a Text, or in a builder's place for a label's text.
    private static bool WhereALabelTakesIt(SyntaxToken token)
    {
        var literal = Literal(token);
        if (literal.Parent is AssignmentExpressionSyntax assign && assign.Right == literal)
            return assign.Left is MemberAccessExpressionSyntax { Name.Identifier.Text: "Text" } or IdentifierNameSyntax { Identifier.Text: "Text" };
        if (literal.Parent is not ArgumentSyntax argument || argument.Parent is not ArgumentListSyntax list ||
            list.Parent is not InvocationExpressionSyntax call) return false;
        string name = call.Expression switch
        {
            MemberAccessExpressionSyntax m => m.Name.Identifier.Text,
            IdentifierNameSyntax i => i.Identifier.Text,
            _ => "",
        };
        if (argument.NameColon is { } named) return named.Name.Identifier.Text is "text" or "caption" or "title" or "hint";
        return TextArguments.TryGetValue(name, out int place) && list.Arguments.IndexOf(argument) == place;
    }
}
