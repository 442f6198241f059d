using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Tessivar.Cli;

namespace Tessivar.Sim;

/// <summary>What a run of the simulator was asked to do.</summary>
public sealed record SimOptions
{
    public const double DefaultHours = 24;
    public const string DefaultOut = "sim-out";

    /// <summary>Simulated hours of play after the main screen opens.</summary>
    public double Hours { get; init; } = DefaultHours;

    /// <summary>Seeds the game's random source and the strategy's own choices.</summary>
    public int Seed { get; init; } = 1;

    public string Strategy { get; init; } = Strategies.Default;

    /// <summary>Folder for the CSV and the plot.</summary>
    public string OutDir { get; init; } = DefaultOut;

    /// <summary>Print every click as it is made (a replay of a failed soak).</summary>
    public bool Trace { get; init; }

    /// <summary>Print where the wall-clock time went, phase by phase.</summary>
    public bool Profile { get; init; }

    /// <summary>Write the CSV only.</summary>
    public bool NoPlot { get; init; }

    /// <summary>Write the save to files as the window does; null: the monkey does, the other strategies keep it in memory.</summary>
    public bool? DiskSaves { get; init; }

    public bool Help { get; init; }

    public bool WritesSaves => DiskSaves ?? Strategy == Strategies.Monkey;
}

/// <summary>Parses the simulator's arguments; a bad one gives a message, never an exception.</summary>
public static class SimCommandLine
{
    public static string Usage => $"""
        Usage: Tessivar.Sim [options]

        Plays the game headless at full speed through the real scene's buttons and writes
        its state once per simulated minute.

          --hours H          simulated hours to play (default {SimOptions.DefaultHours.ToString(CultureInfo.InvariantCulture)}; fractions allowed)
          --seed N           seed of the game's random source and of the strategy (default 1)
          --strategy NAME    {string.Join(", ", Strategies.Names)} (default {Strategies.Default})
          --out DIR          folder for NAME-SEED.csv and NAME-SEED.png (default {SimOptions.DefaultOut})
          --replay SEED      the monkey with that seed, printing every click as it is made
          --saves WHERE      disk: write the save to files as the window does; memory: keep it
                             in memory (default memory, disk for the monkey)
          --no-plot          write the CSV only
          --profile          print where the time went, phase by phase
          --help             show this text

        Exit code: 0 done, 1 a check failed (the soak prints the seed and the last clicks), 2 bad options.
        """;

    private static readonly Option<double?> Hours = new("--hours")
    {
        Arity = ArgumentArity.ExactlyOne,
        CustomParser = r => Number<double>(r, "--hours", s =>
            double.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double h) && h > 0 && h <= 24 * 365 ? h : (double?)null,
            "a number of hours above 0 and at most 8760"),
    };

    private static readonly Option<int?> Seed = SeedOption("--seed");
    private static readonly Option<int?> Replay = SeedOption("--replay");

    private static readonly Option<string> Strategy = new("--strategy")
    {
        Arity = ArgumentArity.ExactlyOne,
        CustomParser = r =>
        {
            string v = r.Tokens[0].Value;
            if (Strategies.Names.Contains(v)) return v;
            r.AddError($"option --strategy needs one of {string.Join(", ", Strategies.Names)}, not '{v}'");
            return null;
        },
    };

    private static readonly Option<string> Out = new("--out")
    {
        Arity = ArgumentArity.ExactlyOne,
        CustomParser = r =>
        {
            string v = r.Tokens[0].Value;
            if (!string.IsNullOrWhiteSpace(v) && !v.StartsWith("--", StringComparison.Ordinal)) return v;
            r.AddError("option --out needs a folder");
            return null;
        },
    };

    private static readonly Option<string> Saves = new("--saves")
    {
        Arity = ArgumentArity.ExactlyOne,
        CustomParser = r =>
        {
            string v = r.Tokens[0].Value;
            if (v is "disk" or "memory") return v;
            r.AddError($"option --saves needs disk or memory, not '{v}'");
            return null;
        },
    };

    private static readonly Option<bool> NoPlot = new("--no-plot") { Arity = ArgumentArity.Zero };
    private static readonly Option<bool> Profile = new("--profile") { Arity = ArgumentArity.Zero };
    private static readonly Option<bool> Help = new("--help", "-h") { Arity = ArgumentArity.Zero };

    private static readonly Option[] All = [Hours, Seed, Strategy, Out, Replay, Saves, NoPlot, Profile, Help];

    private static readonly Command Root = CommandLineRules.Root("Tessivar.Sim", All);


    public static (SimOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var result = Root.Parse(args, CommandLineRules.Configuration);
        string? error = CommandLineRules.FirstProblem(result, args, All);
        if (error != null) return (null, error);
        int? replay = result.GetValue(Replay);
        if (replay != null && (result.GetResult(Seed) != null || result.GetResult(Strategy) != null))
            return (null, "option --replay sets the seed and the strategy itself");
        var o = new SimOptions
        {
            Hours = result.GetValue(Hours) ?? SimOptions.DefaultHours,
            Seed = replay ?? result.GetValue(Seed) ?? 1,
            Strategy = replay != null ? Strategies.Monkey : result.GetValue(Strategy) ?? Strategies.Default,
            OutDir = result.GetValue(Out) ?? SimOptions.DefaultOut,
            Trace = replay != null,
            DiskSaves = result.GetValue(Saves) is { } saves ? saves == "disk" : null,
            NoPlot = result.GetValue(NoPlot),
            Profile = result.GetValue(Profile),
            Help = result.GetValue(Help),
        };
        return (o, null);
    }

    private static Option<int?> SeedOption(string name) => new(name)
    {
        Arity = ArgumentArity.ExactlyOne,
        CustomParser = r => Number<int>(r, name, s =>
            int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : (int?)null,
            "a whole number from 0"),
    };

    private static T? Number<T>(ArgumentResult r, string name, Func<string, T?> parse, string what) where T : struct
    {
        string value = r.Tokens[0].Value;
        var n = parse(value);
        if (n == null) r.AddError($"option {name} needs {what}, not '{value}'");
        return n;
    }
}
