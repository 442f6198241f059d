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

    /// <summary>For the picture checks (not in the usage): every layer drawn as it stands, nothing folded or left out.</summary>
    public bool PlainDrawing { get; init; }

    /// <summary>For the picture checks (not in the usage): the screenshot's frame also drawn every layer as it stands, written here.</summary>
    public string? PlainScreenshotPath { get; init; }

    /// <summary>Frames a screenshot run takes when no count is given.</summary>
    public const int DefaultScreenshotFrames = 30;
}

/// <summary>Parses the program's arguments; a bad one gives an error message, never an exception.</summary>
public static class CommandLine
{
    /// <summary>The game's version, as the build took it from the repository's VERSION file.</summary>
    public static string GameVersion => BuildVersion.Text;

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

    private static readonly CliOption Screenshot = Text("--screenshot");
    private static readonly CliOption Frames = Count("--frames", 1, int.MaxValue);
    private static readonly CliOption Fps = Count("--fps", 1, 1000);
    private static readonly CliOption DataDir = Text("--data-dir");
    private static readonly CliOption Debug = CliOption.Flag("--debug");
    private static readonly CliOption MeasureAlloc = CliOption.Flag("--measure-alloc");
    private static readonly CliOption Help = CliOption.Flag("--help", "-h");
    private static readonly CliOption Version = CliOption.Flag("--version");
    // Left out of the usage: they serve the tests that compare the window with the canvas.
    private static readonly CliOption State = Text("--state");
    private static readonly CliOption Hold = CliOption.Flag("--hold");
    private static readonly CliOption PlainDrawing = CliOption.Flag("--plain-drawing");
    private static readonly CliOption PlainScreenshot = Text("--screenshot-plain");

    private static readonly CliOption[] All = [Screenshot, Frames, DataDir, Debug, MeasureAlloc, Fps, Version, Help, State, Hold, PlainDrawing, PlainScreenshot];

    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var (given, error) = CommandLineRules.Parse(args, All);
        if (given == null) return (null, error);
        var o = new DesktopOptions
        {
            ScreenshotPath = given.Value(Screenshot),
            Frames = ReadCount(given.Value(Frames)),
            DataDir = given.Value(DataDir),
            Debug = given.Has(Debug),
            MeasureAlloc = given.Has(MeasureAlloc),
            Fps = ReadCount(given.Value(Fps)),
            Help = given.Has(Help),
            Version = given.Has(Version),
            State = given.Value(State),
            Hold = given.Has(Hold),
            PlainDrawing = given.Has(PlainDrawing),
            PlainScreenshotPath = given.Value(PlainScreenshot),
        };
        if (o.State != null && !Game.ScreenStates.Names.Contains(o.State))
            return (null, $"option --state needs one of: {string.Join(", ", Game.ScreenStates.Names)}");
        if (o.ScreenshotPath != null && o.Frames == null) o = o with { Frames = DesktopOptions.DefaultScreenshotFrames };
        if (o.Hold && o.Frames == null) return (null, "option --hold needs --frames or --screenshot");
        if (o.PlainScreenshotPath != null && o.ScreenshotPath == null) return (null, "option --screenshot-plain needs --screenshot");
        return (o, null);
    }

    private static CliOption Count(string name, int min, int max) => new(name, value =>
        ReadCount(value) is int n && n >= min && n <= max ? null
        : max == int.MaxValue ? $"option {name} needs a whole number of at least {min}, not '{value}'"
        : $"option {name} needs a whole number from {min} to {max}, not '{value}'");

    private static int? ReadCount(string? text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;

    private static CliOption Text(string name) =>
        new(name, value => string.IsNullOrWhiteSpace(value) ? $"option {name} needs a value" : null);
}
