/*
 * Checks how the desktop program's argument words become options or one error message, by calling
 * CommandLine.Parse directly, with no window or child process. Most cases go through Describe,
 * which flattens either outcome to one line of text, so a table row is just an input and the line
 * expected. Words that a split on spaces can't express have a theory of their own, which hands
 * Parse the array as it stands. The last test ties the program's reported version to the
 * repository's VERSION file. What a bad command line does to the exit code and the usage text is
 * tested in DesktopSmokeTests.
 */
using Tessivar.Desktop;

namespace Tessivar.Tests.Desktop;

public sealed class CommandLineTests
{
    /// <summary>
    /// Turns one command line into one comparable line: "--frames=120 --measure-alloc" gives "shot=
    /// frames=120 data= debug=False alloc=True help=False". An option left out has a null value,
    /// which prints as nothing after its equals sign.
    /// </summary>
    private static string Describe(string args)
    {
        // Dropping empty entries makes "" an empty array, the case of no arguments at all, and not
        // one empty word, which Parse refuses as an unexpected argument.
        var (o, error) = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // Null options mean the parse was refused; the prefix keeps an error from matching a row
        // that expects success.
        if (o == null) return "error: " + error;
        // The first six fields are printed for every success, the rest only when set, so a row
        // that doesn't use them needn't name them. The text is matched exactly, so a new field
        // printed unconditionally would break every successful row.
        return $"shot={o.ScreenshotPath} frames={o.Frames} data={o.DataDir} debug={o.Debug} alloc={o.MeasureAlloc} help={o.Help}" +
               (o.Fps is int fps ? $" fps={fps}" : "") + (o.Version ? " version" : "") +
               (o.State != null ? $" state={o.State}" : "") + (o.Hold ? " hold" : "");
    }

    /// <summary>
    /// A name ends at its first '=' or ':', so "--frames=5=6" has the value "5=6", which is no
    /// number. A following word that is itself a known option isn't taken as a value ("--frames
    /// -h"), but "-3" and "-x.png" are. A screenshot without --frames gets 30 frames.
    /// </summary>
    [Theory]
    [InlineData("", "shot= frames= data= debug=False alloc=False help=False")]
    [InlineData("--screenshot out.png --frames 5", "shot=out.png frames=5 data= debug=False alloc=False help=False")]
    [InlineData("--screenshot=out.png", "shot=out.png frames=30 data= debug=False alloc=False help=False")]
    [InlineData("--frames=120 --measure-alloc", "shot= frames=120 data= debug=False alloc=True help=False")]
    [InlineData("--data-dir saves --debug", "shot= frames= data=saves debug=True alloc=False help=False")]
    [InlineData("--help", "shot= frames= data= debug=False alloc=False help=True")]
    [InlineData("-h", "shot= frames= data= debug=False alloc=False help=True")]
    [InlineData("--fps 30 --frames 300", "shot= frames=300 data= debug=False alloc=False help=False fps=30")]
    [InlineData("--state city-unbuilt --screenshot s.png --hold", "shot=s.png frames=30 data= debug=False alloc=False help=False state=city-unbuilt hold")]
    [InlineData("--state nowhere", "error: option --state needs one of: loading, main, main-high, city-unbuilt,...")]
    [InlineData("--hold", "error: option --hold needs --frames or --screenshot")]
    [InlineData("--screenshot-plain p.png", "error: option --screenshot-plain needs --screenshot")]
    [InlineData("--fps 0", "error: option --fps needs a whole number from 1 to 1000, not '0'")]
    [InlineData("--fps", "error: option --fps needs a value")]
    [InlineData("--frames 0", "error: option --frames needs a whole number of at least 1, not '0'")]
    [InlineData("--frames -3", "error: option --frames needs a whole number of at least 1, not '-3'")]
    [InlineData("--frames 2.5", "error: option --frames needs a whole number of at least 1, not '2.5'")]
    [InlineData("--frames 99999999999", "error: option --frames needs a whole number of at least 1, not '99999999999'")]
    [InlineData("--frames", "error: option --frames needs a value")]
    [InlineData("--screenshot --frames 3", "error: option --screenshot needs a value")]
    [InlineData("--data-dir=", "error: option --data-dir needs a value")]
    [InlineData("--debug=yes", "error: option --debug takes no value")]
    [InlineData("--debug --debug", "error: option --debug given twice")]
    [InlineData("--fullscreen", "error: unknown option --fullscreen")]
    [InlineData("--version", "shot= frames= data= debug=False alloc=False help=False version")]
    [InlineData("--version=1", "error: option --version takes no value")]
    [InlineData("-v", "error: unknown option -v")]
    [InlineData("game.sav", "error: unexpected argument 'game.sav'")]
    [InlineData("@game.rsp", "error: unexpected argument '@game.rsp'")]
    [InlineData("--frames:5", "shot= frames=5 data= debug=False alloc=False help=False")]
    [InlineData("--screenshot=a=b", "shot=a=b frames=30 data= debug=False alloc=False help=False")]
    [InlineData("--data-dir:C:/saves", "shot= frames= data=C:/saves debug=False alloc=False help=False")]
    [InlineData("--frames=5=6", "error: option --frames needs a whole number of at least 1, not '5=6'")]
    [InlineData("--frames=5 --frames 6", "error: option --frames given twice")]
    [InlineData("-h --help", "error: option --help given twice")]
    [InlineData("-hh", "error: unknown option -hh")]
    [InlineData("-h=1", "error: option --help takes no value")]
    [InlineData("--debug:yes", "error: option --debug takes no value")]
    [InlineData("--Debug", "error: unknown option --Debug")]
    [InlineData("--fullscreen=3", "error: unknown option --fullscreen=3")]
    [InlineData("--screenshot -x.png", "shot=-x.png frames=30 data= debug=False alloc=False help=False")]
    [InlineData("--screenshot=--debug", "error: option --screenshot needs a value")]
    [InlineData("--frames -h", "error: option --frames needs a value")]
    [InlineData("--screenshot --", "error: option --screenshot needs a value")]
    [InlineData("--frames 5 6", "error: unexpected argument '6'")]
    [InlineData("--debug --", "shot= frames= data= debug=True alloc=False help=False")]
    [InlineData("-- --debug", "error: unknown option --debug")]
    [InlineData("--help stray", "error: unexpected argument 'stray'")]
    // Several faults: the flag given a value, then twice or missing, then a refused value, then a stray word.
    [InlineData("--fullscreen --debug --debug=yes", "error: option --debug takes no value")]
    [InlineData("--fullscreen --frames 0 --fps 3 --fps 3", "error: option --fps given twice")]
    [InlineData("stray --frames 0", "error: option --frames needs a whole number of at least 1, not '0'")]
    public void Parses_options_and_rejects_bad_ones_with_a_message(string args, string expected)
    {
        // "..." at the end: the message goes on (a long list).
        if (expected.EndsWith("...")) Assert.StartsWith(expected[..^3], Describe(args));
        else Assert.Equal(expected, Describe(args));
    }

    /// <summary>
    /// The expected text comes first because a params array must be last; the remaining strings of
    /// a row become the argument words. A blank value counts as missing, and " 5" is refused with
    /// its space kept in the message.
    /// </summary>
    [Theory]
    [InlineData("shot=a b.png frames=30 data= debug=False alloc=False help=False", "--screenshot", "a b.png")]
    [InlineData("error: option --data-dir needs a value", "--data-dir", " ")]
    [InlineData("error: option --frames needs a whole number of at least 1, not ' 5'", "--frames", " 5")]
    [InlineData("error: unexpected argument ''", "--debug", "")]
    public void Words_are_taken_whole(string expected, params string[] args)
    {
        var (o, error) = CommandLine.Parse(args);
        // Only the six fixed fields are printed here, so a row using --fps, --state, --hold or
        // --version would pass without those being checked.
        Assert.Equal(expected, o == null ? "error: " + error : $"shot={o.ScreenshotPath} frames={o.Frames} data={o.DataDir} debug={o.Debug} alloc={o.MeasureAlloc} help={o.Help}");
    }

    [Fact]
    public void The_version_is_the_one_in_the_repositorys_VERSION_file()
    {
        // The path comes from metadata baked in at build time, but the file is read when the test
        // runs. Trimming drops the line end, which would otherwise fail the exact comparison
        // below.
        string file = File.ReadAllText(Path.Combine(BuildPaths.RepositoryRoot, "VERSION")).Trim();
        // Exactly three numbers joined by dots: "1.2.3" passes, "1.2" and "1.2.3-beta" don't.
        Assert.Matches(@"^\d+\.\d+\.\d+$", file);
        Assert.Equal(file, CommandLine.GameVersion);
    }
}
