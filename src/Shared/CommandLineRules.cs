using System.CommandLine;
using System.CommandLine.Parsing;

namespace Tessivar.Cli;

/// <summary>
/// What the desktop program and the simulator share about their command lines: a plain command
/// and the first problem with the arguments, in our own words. Linked into both programs.
/// </summary>
internal static class CommandLineRules
{
    /// <summary>No response files: an argument starting with @ is a word like any other.</summary>
    public static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null };

    /// <summary>A plain command, not a root one: no built-in help, version or directives beside ours.</summary>
    public static Command Root(string name, IEnumerable<Option> options)
    {
        var root = new Command(name);
        foreach (var option in options) root.Add(option);
        return root;
    }

    /// <summary>The first thing wrong with the arguments, in the program's own words; null when none.</summary>
    public static string? FirstProblem(ParseResult result, IReadOnlyList<string> args, IReadOnlyList<Option> options)
    {
        // The parser splits "--debug=yes" into the flag and a stray word; say what was meant.
        foreach (var option in options)
        {
            if (option.Arity.MaximumNumberOfValues > 0) continue;
            foreach (string arg in args)
                if (arg.StartsWith(option.Name + "=", StringComparison.Ordinal)) return $"option {option.Name} takes no value";
        }
        foreach (var option in options)
        {
            var r = result.GetResult(option);
            if (r == null) continue;
            if (r.IdentifierTokenCount > 1) return $"option {option.Name} given twice";
            if (option.Arity.MinimumNumberOfValues > 0 && r.Tokens.Count == 0) return $"option {option.Name} needs a value";
        }
        // The options' own refusals (a bad number, a flag given a value) before stray words.
        foreach (var e in result.Errors)
            if (e.SymbolResult is ArgumentResult or OptionResult) return e.Message;
        foreach (var token in result.UnmatchedTokens)
            return token.StartsWith('-') ? $"unknown option {token}" : $"unexpected argument '{token}'";
        return result.Errors.Count > 0 ? result.Errors[0].Message : null;
    }
}
