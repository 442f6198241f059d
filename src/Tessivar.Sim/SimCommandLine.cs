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

    /// <summary>A sweep: every seed of the range played, side by side on every core; null for one run.</summary>
    public (int First, int Last)? Seeds { get; init; }

    /// <summary>The strategies a sweep plays: those <see cref="Strategy"/> names, separated by commas.</summary>
    public IReadOnlyList<string> SweepStrategies => Strategy.Split(',');

    /// <summary>Most seeds a sweep plays.</summary>
    public const int MaxSweepSeeds = 100_000;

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

    /// <summary>Run every frame whole, as the window does, instead of leaving out those where nothing happens (the same play, slower).</summary>
    public bool EveryFrame { get; init; }

    /// <summary>
    /// Whether the managed heap is checked for growth each minute; null: for the monkey's soak. A run
    /// sharing its process with other work (a test beside other tests) cannot tell its growth apart.
    /// </summary>
    public bool? MemoryCheck { get; init; }

    /// <summary>
    /// The comparison binds tighter than ??, so this reads DiskSaves ?? (Strategy == Monkey): an
    /// explicit --saves memory wins even for the monkey.
    /// </summary>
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
          --seeds A-B        a sweep: every seed from A to B, side by side on every core; writes
                             sweep-A-B.csv and .png, the time each level is first reached as
                             percentiles over the seeds
          --strategy NAME    {string.Join(", ", Strategies.Names)} (default {Strategies.Default});
                             a sweep takes several, separated by commas
          --out DIR          folder for NAME-SEED.csv and NAME-SEED.png (default {SimOptions.DefaultOut})
          --replay SEED      the monkey with that seed, printing every click as it is made
          --saves WHERE      disk: write the save to files as the window does; memory: keep it
                             in memory (default memory, disk for the monkey)
          --no-plot          write the CSV only
          --profile          print where the time went, phase by phase
          --every-frame      run every frame whole, as the window does (the same play, slower)
          --help             show this text

        Exit code: 0 done, 1 a check failed (the soak prints the seed and the last clicks), 2 bad options.
        """;

    /// <summary>
    /// The check only validates; Parse reads the text again for the number. The 8760 in the message
    /// is the 24 * 365 limit in ReadHours.
    /// </summary>
    private static readonly CliOption Hours = new("--hours", v => ReadHours(v) == null
        ? $"option --hours needs a number of hours above 0 and at most 8760, not '{v}'" : null);

    private static readonly CliOption Seed = SeedOption("--seed");
    private static readonly CliOption Replay = SeedOption("--replay");

    private static readonly CliOption Strategy = new("--strategy", v => v.Split(',').All(Strategies.Names.Contains)
        ? null : $"option --strategy needs one of {string.Join(", ", Strategies.Names)}, not '{v}'");

    private static readonly CliOption Seeds = new("--seeds", v => ReadSeeds(v) == null
        ? $"option --seeds needs a range of seeds such as 1-1000 (at most {SimOptions.MaxSweepSeeds:N0}), not '{v}'" : null);

    /// <summary>
    /// A value starting with -- is refused, so that an option such as --no-plot is not taken for
    /// the folder when the folder was left out.
    /// </summary>
    private static readonly CliOption Out = new("--out", v =>
        !string.IsNullOrWhiteSpace(v) && !v.StartsWith("--", StringComparison.Ordinal) ? null : "option --out needs a folder");

    private static readonly CliOption Saves = new("--saves", v => v is "disk" or "memory" ? null : $"option --saves needs disk or memory, not '{v}'");

    private static readonly CliOption NoPlot = CliOption.Flag("--no-plot");
    private static readonly CliOption Profile = CliOption.Flag("--profile");
    private static readonly CliOption EveryFrame = CliOption.Flag("--every-frame");
    private static readonly CliOption Help = CliOption.Flag("--help", "-h");

    private static readonly CliOption[] All = [Hours, Seed, Seeds, Strategy, Out, Replay, Saves, NoPlot, Profile, EveryFrame, Help];

    public static (SimOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var (given, error) = CommandLineRules.Parse(args, All);
        if (given == null) return (null, error);
        int? replay = ReadSeed(given.Value(Replay));
        if (replay != null && (given.Has(Seed) || given.Has(Strategy)))
            return (null, "option --replay sets the seed and the strategy itself");
        var seeds = ReadSeeds(given.Value(Seeds));
        if (seeds != null && (given.Has(Seed) || given.Has(Replay)))
            return (null, "option --seeds plays a range of seeds: it takes neither --seed nor --replay");
        if (seeds == null && given.Value(Strategy) is { } named && named.Contains(','))
            return (null, "option --strategy names one strategy, unless --seeds asks for a sweep");
        var o = new SimOptions
        {
            Hours = ReadHours(given.Value(Hours)) ?? SimOptions.DefaultHours,
            Seed = replay ?? ReadSeed(given.Value(Seed)) ?? 1,
            Strategy = replay != null ? Strategies.Monkey : given.Value(Strategy) ?? Strategies.Default,
            Seeds = seeds,
            OutDir = given.Value(Out) ?? SimOptions.DefaultOut,
            Trace = replay != null,
            DiskSaves = given.Value(Saves) is { } saves ? saves == "disk" : null,
            NoPlot = given.Has(NoPlot),
            Profile = given.Has(Profile),
            EveryFrame = given.Has(EveryFrame),
            Help = given.Has(Help),
        };
        return (o, null);
    }

    /// <summary>
    /// Shared by --seed and --replay so both accept the same numbers; the name only goes into the
    /// message.
    /// </summary>
    private static CliOption SeedOption(string name) =>
        new(name, v => ReadSeed(v) == null ? $"option {name} needs a whole number from 0, not '{v}'" : null);

    private static (int First, int Last)? ReadSeeds(string? text)
    {
        if (text == null) return null;
        int dash = text.IndexOf('-');
        if (dash <= 0) return null;
        int? first = ReadSeed(text[..dash]), last = ReadSeed(text[(dash + 1)..]);
        if (first == null || last == null || last < first || (long)last - first + 1 > SimOptions.MaxSweepSeeds) return null;
        return (first.Value, last.Value);
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so "-1", "+5" and " 7" give null, as do a missing
    /// value and anything above int.MaxValue, such as 2147483648.
    /// </summary>
    private static int? ReadSeed(string? text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;

    /// <summary>
    /// Accepts "1.5" whatever the system's culture, but no sign, exponent or thousands separator,
    /// so "1e3" and "1,5" give null. Zero is out and 8760 is still in; a missing value gives null,
    /// which Parse turns into the default.
    /// </summary>
    private static double? ReadHours(string? text) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double h) && h > 0 && h <= 24 * 365 ? h : null;
}
