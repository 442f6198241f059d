using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Tessivar.Tests.Desktop;

/// <summary>
/// The text of every string and char literal in C# source, as the compiler reads it: regular,
/// verbatim, interpolated (its text parts; the holes are code, with literals of their own) and raw
/// literals, with their escapes resolved; comments are trivia and are skipped.
/// </summary>
internal static class StringLiterals
{
    public static List<string> Of(string source)
    {
        var found = new List<string>();
        foreach (var token in CSharpSyntaxTree.ParseText(source).GetRoot().DescendantTokens())
        {
            switch (token.Kind())
            {
                case SyntaxKind.StringLiteralToken:
                case SyntaxKind.CharacterLiteralToken:
                case SyntaxKind.SingleLineRawStringLiteralToken:
                case SyntaxKind.MultiLineRawStringLiteralToken:
                case SyntaxKind.Utf8StringLiteralToken:
                case SyntaxKind.Utf8SingleLineRawStringLiteralToken:
                case SyntaxKind.Utf8MultiLineRawStringLiteralToken:
                case SyntaxKind.InterpolatedStringTextToken:
                    found.Add(token.ValueText);
                    break;
            }
        }
        return found;
    }
}
