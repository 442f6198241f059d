using System.Globalization;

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

    /// <summary>Frames a screenshot run takes when no count is given.</summary>
    public const int DefaultScreenshotFrames = 30;
}

/// <summary>Parses the program's arguments; a bad one gives an error message, never an exception.</summary>
public static class CommandLine
{
    public const string Usage = """
        Usage: Tessivar.Desktop [options]

          --screenshot PATH   run, write a PNG of the last frame (540x960) to PATH, exit
          --frames N          number of frames to run before exiting (default 30 with --screenshot)
          --data-dir DIR      folder for the saved game (also: TESSIVAR_DATA_DIR)
          --debug             write the game's log to standard error
          --measure-alloc     print start-up time and managed bytes allocated per frame at exit
          --help              show this text
        """;

    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        var seen = new HashSet<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            if (!seen.Add(name) && name.StartsWith("--", StringComparison.Ordinal))
                return (null, $"option {name} given twice");

            switch (name)
            {
                case "--help" or "-h":
                    if (inline != null) return (null, $"option {name} takes no value");
                    o = o with { Help = true };
                    break;
                case "--debug":
                    if (inline != null) return (null, $"option {name} takes no value");
                    o = o with { Debug = true };
                    break;
                case "--measure-alloc":
                    if (inline != null) return (null, $"option {name} takes no value");
                    o = o with { MeasureAlloc = true };
                    break;
                case "--screenshot" or "--data-dir" or "--frames":
                    string? value = inline ?? (i + 1 < args.Count ? args[++i] : null);
                    if (string.IsNullOrWhiteSpace(value) || (inline == null && value.StartsWith("--", StringComparison.Ordinal)))
                        return (null, $"option {name} needs a value");
                    if (name == "--screenshot") o = o with { ScreenshotPath = value };
                    else if (name == "--data-dir") o = o with { DataDir = value };
                    else if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
                        o = o with { Frames = n };
                    else return (null, $"option --frames needs a whole number of at least 1, not '{value}'");
                    break;
                default:
                    return (null, arg.StartsWith('-') ? $"unknown option {arg}" : $"unexpected argument '{arg}'");
            }
        }
        if (o.ScreenshotPath != null && o.Frames == null) o = o with { Frames = DesktopOptions.DefaultScreenshotFrames };
        return (o, null);
    }
}
