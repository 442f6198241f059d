namespace Tessivar.Cli;

/// <summary>
/// One option of a command line: its name, its other spellings, and for an option that takes a
/// value, the check of that value (a message when it is wrong, null when it is fine).
/// </summary>
internal sealed class CliOption(string name, Func<string, string?>? check = null, params string[] aliases)
{
    public string Name { get; } = name;

    public bool TakesValue => check != null;

    public bool Spells(string word)
    {
        if (word == Name) return true;
        foreach (string alias in aliases)
            if (word == alias) return true;
        return false;
    }

    public string? Check(string value) => check?.Invoke(value);

    public static CliOption Flag(string name, params string[] aliases) => new(name, null, aliases);
}

/// <summary>The options a command line gave, with their values.</summary>
internal sealed class CliArgs(IReadOnlyList<CliOption> options, string?[] values)
{
    public bool Has(CliOption option) => values[IndexOf(option)] != null;

    /// <summary>The option's value; null when it was not given (a flag given reads as "").</summary>
    public string? Value(CliOption option) => values[IndexOf(option)];

    private int IndexOf(CliOption option)
    {
        for (int i = 0; i < options.Count; i++)
            if (ReferenceEquals(options[i], option)) return i;
        throw new ArgumentException($"{option.Name} is not one of this command line's options", nameof(option));
    }
}

/// <summary>
/// What the desktop program and the simulator share about their command lines: the words read
/// into options, and the first problem with them in our own words. Linked into both programs.
/// </summary>
/// <remarks>
/// The rules: "--name value", "--name=value" and "--name:value"; a flag takes no value; an option
/// given twice is refused; the word after an option that needs a value is its value unless it names
/// another option; "--" ends the options; no response files, so "@file" is a word like any other.
/// </remarks>
internal static class CommandLineRules
{
    // When several things are wrong the worst is told: a flag given a value, then an option given
    // twice or without its value, then a value the option refuses, then a stray word.
    private const int FlagWithValue = 0, TwiceOrMissing = 1, Refused = 2, Stray = 3;

    public static (CliArgs? Args, string? Error) Parse(IReadOnlyList<string> args, IReadOnlyList<CliOption> options)
    {
        var values = new string?[options.Count];
        string? problem = null;
        int rank = int.MaxValue;
        void Tell(int r, string message)
        {
            if (r < rank) (rank, problem) = (r, message);
        }

        bool optionsEnded = false;
        for (int i = 0; i < args.Count; i++)
        {
            string word = args[i];
            if (!optionsEnded && word == "--")
            {
                optionsEnded = true;
                continue;
            }
            string? inline = null;
            int k = optionsEnded ? -1 : Find(word, options, out inline);
            if (k < 0)
            {
                Tell(Stray, word.StartsWith('-') ? $"unknown option {word}" : $"unexpected argument '{word}'");
                continue;
            }
            var option = options[k];
            if (values[k] != null) Tell(TwiceOrMissing, $"option {option.Name} given twice");
            if (!option.TakesValue)
            {
                if (inline != null) Tell(FlagWithValue, $"option {option.Name} takes no value");
                values[k] = "";
                continue;
            }
            string? value = inline;
            if (value == null && i + 1 < args.Count && args[i + 1] != "--" && Find(args[i + 1], options, out _) < 0) value = args[++i];
            // Another option's name where the value should be means the value was left out.
            if (value == null || value.Length == 0 && inline != null || Find(value, options, out _) >= 0)
            {
                Tell(TwiceOrMissing, $"option {option.Name} needs a value");
                values[k] = "";
                continue;
            }
            if (option.Check(value) is string refusal) Tell(Refused, refusal);
            values[k] = value;
        }
        return problem != null ? (null, problem) : (new CliArgs(options, values), null);
    }

    /// <summary>The option a word names, itself or with "=value" / ":value" after it; -1 for none.</summary>
    private static int Find(string word, IReadOnlyList<CliOption> options, out string? inline)
    {
        inline = null;
        if (!word.StartsWith('-')) return -1;
        for (int k = 0; k < options.Count; k++)
            if (options[k].Spells(word)) return k;
        int cut = word.AsSpan().IndexOfAny('=', ':');
        if (cut <= 0) return -1;
        string name = word[..cut];
        for (int k = 0; k < options.Count; k++)
            if (options[k].Spells(name))
            {
                inline = word[(cut + 1)..];
                return k;
            }
        return -1;
    }
}
