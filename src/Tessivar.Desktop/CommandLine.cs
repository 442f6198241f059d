using System.Reflection;
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Tessivar.Cli;

namespace Tessivar.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    /// <summary>Write a PNG of the last frame here (at the canvas size), then exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Save folder; null means the environment variable or the per-user default.</summary>
    public string? DataDir { get; init; }

    public bool Debug { get; init; }

    /// <summary>Print start-up time and managed allocations per frame when the run ends.</summary>
    public bool MeasureAlloc { get; init; }

    public bool Help { get; init; }

    /// <summary>Print the game's version and exit.</summary>
    public bool Version { get; init; }

    /// <summary>Frames per second instead of the rate the game sets; null keeps the game's.</summary>
    public int? Fps { get; init; }

    /// <summary>For the picture checks (not in the usage): a state of the screens (<c>Game.ScreenStates</c>) to bring a fresh game to; the frames are counted from there.</summary>
    public string? State { get; init; }

    /// <summary>For the picture checks (not in the usage): after the last frame the game stops and the window keeps its picture until closed.</summary>
    public bool Hold { get; init; }

    /// <summary>Frames a screenshot run takes when no count is given.</summary>
    public const int DefaultScreenshotFrames = 30;
}

/// <summary>Parses the program's arguments; a bad one gives an error message, never an exception.</summary>
public static class CommandLine
{
    /// <summary>The game's version, as the build took it from the repository's VERSION file.</summary>
    public static string GameVersion { get; } =
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    public const string Usage = """
        Usage: Tessivar.Desktop [options]

          --screenshot PATH   run, write a PNG of the last frame (540x960) to PATH, exit
          --frames N          number of frames to run before exiting (default 30 with --screenshot)
          --data-dir DIR      folder for the saved game (also: TESSIVAR_DATA_DIR)
          --debug             write the game's log to standard error
          --measure-alloc     print start-up time, and managed bytes allocated per frame at exit
          --fps N             frames per second instead of the game's own rate (for measuring)
          --version           print the game's version
          --help              show this text
        """;

    private static readonly Option<string> Screenshot = Text("--screenshot");
    private static readonly Option<string> Frames = Count("--frames", 1, int.MaxValue);
    private static readonly Option<string> Fps = Count("--fps", 1, 1000);
    private static readonly Option<string> DataDir = Text("--data-dir");
    private static readonly Option<bool> Debug = Flag("--debug");
    private static readonly Option<bool> MeasureAlloc = Flag("--measure-alloc");
    private static readonly Option<bool> Help = Flag("--help", "-h");
    private static readonly Option<bool> Version = Flag("--version");
    // Left out of the usage: they serve the tests that compare the window with the canvas.
    private static readonly Option<string> State = Text("--state");
    private static readonly Option<bool> Hold = Flag("--hold");

    private static readonly Option[] All = [Screenshot, Frames, DataDir, Debug, MeasureAlloc, Fps, Version, Help, State, Hold];

    private static readonly Command Root = CommandLineRules.Root("Tessivar.Desktop", All);


    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var result = Root.Parse(args, CommandLineRules.Configuration);
        string? error = CommandLineRules.FirstProblem(result, args, All);
        if (error != null) return (null, error);
        var o = new DesktopOptions
        {
            ScreenshotPath = result.GetValue(Screenshot),
            Frames = ReadCount(result.GetValue(Frames)),
            DataDir = result.GetValue(DataDir),
            Debug = result.GetValue(Debug),
            MeasureAlloc = result.GetValue(MeasureAlloc),
            Fps = ReadCount(result.GetValue(Fps)),
            Help = result.GetValue(Help),
            Version = result.GetValue(Version),
            State = result.GetValue(State),
            Hold = result.GetValue(Hold),
        };
        if (o.State != null && !Game.ScreenStates.Names.Contains(o.State))
            return (null, $"option --state needs one of: {string.Join(", ", Game.ScreenStates.Names)}");
        if (o.ScreenshotPath != null && o.Frames == null) o = o with { Frames = DesktopOptions.DefaultScreenshotFrames };
        if (o.Hold && o.Frames == null) return (null, "option --hold needs --frames or --screenshot");
        return (o, null);
    }

    private static bool IsOptionName(string word)
    {
        foreach (var option in All)
            if (option.Name == word || option.Aliases.Contains(word)) return true;
        return false;
    }

    // A count is checked as text and read after: an option of strings needs no code compiled at start-up.
    private static Option<string> Count(string name, int min, int max) => new(name)
    {
        Arity = ArgumentArity.ExactlyOne,
        CustomParser = r =>
        {
            string value = r.Tokens[0].Value;
            if (IsOptionName(value))
            {
                r.AddError($"option {name} needs a value");
                return null;
            }
            if (ReadCount(value) is int n && n >= min && n <= max) return value;
            r.AddError(max == int.MaxValue
                ? $"option {name} needs a whole number of at least {min}, not '{value}'"
                : $"option {name} needs a whole number from {min} to {max}, not '{value}'");
            return null;
        },
    };

    private static int? ReadCount(string? text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;

    private static Option<string> Text(string name) => new(name)
    {
        Arity = ArgumentArity.ExactlyOne,
        CustomParser = r =>
        {
            string value = r.Tokens[0].Value;
            // The parser hands the next word to an option that needs one; another option's name there means the value was left out.
            if (!string.IsNullOrWhiteSpace(value) && !IsOptionName(value)) return value;
            r.AddError($"option {name} needs a value");
            return null;
        },
    };

    private static Option<bool> Flag(string name, params string[] aliases) => new(name, aliases) { Arity = ArgumentArity.Zero };
}
