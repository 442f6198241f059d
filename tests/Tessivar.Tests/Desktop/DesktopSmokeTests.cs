using Tessivar.Desktop.Sound;
using Tessivar.Desktop.Window;
using Tessivar.KillTest;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Desktop;

/// <summary>A test that needs a virtual X display; skipped with a message where there is none, except on CI.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (Xvfb.Run == null && !Xvfb.OnCi)
            Skip = "xvfb-run not found: install xvfb and xauth (apt-get install -y xvfb xauth) to run the desktop smoke test";
    }
}

/// <summary>A table of cases, each in a real window on a virtual display: skipped as <see cref="XvfbFactAttribute"/> is.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (Xvfb.Run == null && !Xvfb.OnCi)
            Skip = "xvfb-run not found: install xvfb and xauth (apt-get install -y xvfb xauth) to run the real-window tests";
    }
}

internal static class Xvfb
{
    public static bool OnCi => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    public static string? Run { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, "xvfb-run"))
        .FirstOrDefault(File.Exists);
}

public sealed class DesktopSmokeTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("tessivar-smoke-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    private static (int Code, string Out, string Err) Start(string file, params string[] args) =>
        Start(file, args, environment: []);

    private static (int Code, string Out, string Err) Start(string file, string[] args, Dictionary<string, string> environment) =>
        ProgramRun.Run(file, args, environment);

    [XvfbFact]
    public void The_program_loads_and_draws_the_main_screen_in_a_real_window()
    {
        Assert.True(Xvfb.Run != null, "CI is set but xvfb-run is missing: .ci/run installs xvfb and xauth");
        Assert.True(File.Exists(BuildPaths.DesktopProgram), $"not built: {BuildPaths.DesktopProgram}");

        // Where the main screen puts the civilization's name once loading is over, from the same layout run headless.
        // The layout is read without running the scene, so this test shares nothing with the others.
        var label = new GameLayout().Rect("GameMainUiPanel/currWenMingTxt");

        // 90 frames pass the loading screen (53 frames), which draws nothing where the name goes.
        string shot = Path.Combine(temp, "shot.png"), data = Path.Combine(temp, "saves");
        var (code, stdout, stderr) = Start(Xvfb.Run!, "-a", "dotnet", BuildPaths.DesktopProgram,
            "--screenshot", shot, "--frames", "90", "--data-dir", data, "--measure-alloc");
        Assert.True(code == 0, $"exit code {code}\n{stderr}");
        Assert.True(Directory.Exists(data), "the save folder named on the command line is used");

        var png = PngImage.Read(File.ReadAllBytes(shot));
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.ColoursIn(0, 0, png.Width, png.Height) > 50, "the picture is not one flat colour");

        int x = (int)label.Min.X, y = (int)label.Min.Y, w = (int)label.Size.X, h = (int)label.Size.Y;
        Assert.True(png.ColoursIn(x, y, w, h) >= 8, "the civilization's name is drawn");
        Assert.InRange(InkShare(png, x, y, w, h), 0.01, 0.5);

        // Steady frames draw without allocating (the capture frame is not counted).
        Assert.Contains("0.0 bytes/frame drawing", stdout);

        // Without a sound card the game says so once, even with its log switched off.
        if (stderr.Contains("AUDIO: Failed to initialize playback device"))
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(stderr, "runs silently"));
        // raylib's lines come through the game's log, and none of them is a warning or an error.
        Assert.Empty(RaylibLog.Problems(stderr.Split('\n')));
        Assert.DoesNotContain("WARNING:", stdout);
    }

    [XvfbFact]
    public void With_a_sound_card_the_music_streams_and_the_program_exits_cleanly()
    {
        Assert.True(Xvfb.Run != null, "CI is set but xvfb-run is missing: .ci/run installs xvfb and xauth");
        // ALSA's null device stands in for a sound card: raylib opens it and the streams are fed.
        string home = Path.Combine(temp, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        var (code, stdout, stderr) = Start(Xvfb.Run!,
            ["-a", "dotnet", BuildPaths.DesktopProgram, "--frames", "90", "--debug", "--data-dir", Path.Combine(temp, "saves")],
            new() { ["HOME"] = home });
        Assert.True(code == 0, $"exit code {code}\n{stderr}");
        Assert.DoesNotContain("runs silently", stderr);
        // raylib's information comes through the game's log, which --debug switches on.
        Assert.Contains("[info] raylib: AUDIO: Device initialized successfully", stderr);
        Assert.Contains("[info] raylib: STREAM: Initialized successfully", stderr); // the background music, from the first game on
        Assert.Contains("[info] raylib: AUDIO: Device closed successfully", stderr);
        Assert.Empty(RaylibLog.Problems(stderr.Split('\n')));
    }

    [XvfbFact]
    public void The_sound_librarys_own_lines_are_silent_without_debug_and_come_through_the_log_with_it()
    {
        Assert.True(Xvfb.Run != null, "CI is set but xvfb-run is missing: .ci/run installs xvfb and xauth");
        // A sound card that is not there, whatever this machine has: ALSA complains while raylib probes it.
        string home = Path.Combine(temp, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw card 9 }\nctl.!default { type hw card 9 }\n");
        foreach (bool debug in new[] { false, true })
        {
            string[] args = ["-a", "dotnet", BuildPaths.DesktopProgram, "--frames", "40", "--data-dir", Path.Combine(temp, "saves")];
            var (code, _, stderr) = Start(Xvfb.Run!, debug ? [.. args, "--debug"] : args, new() { ["HOME"] = home });
            Assert.True(code == 0, $"exit code {code}\n{stderr}");
            var lines = stderr.Split('\n');
            Assert.Contains(lines, l => l.Contains("runs silently"));
            Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
            var alsa = lines.Where(l => l.StartsWith("[info] " + AlsaQuiet.Prefix, StringComparison.Ordinal)).ToList();
            if (!debug) Assert.Empty(alsa);
            else
            {
                Assert.Contains(alsa, l => l.Contains("card", StringComparison.Ordinal));
                // Formatted as ALSA's own printer would: where from, then what, no conversion left over.
                Assert.All(alsa, l => Assert.Matches(@"^\[info\] alsa: \w+\.c:\d+:\(\w+\) [^%]*$", l));
            }
        }
    }

    /// <summary>Share of pixels clearly unlike the rectangle's commonest colour: text strokes on a panel.</summary>
    private static double InkShare(PngImage png, int x0, int y0, int w, int h)
    {
        var counts = new Dictionary<uint, int>();
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                counts[png[x, y]] = counts.GetValueOrDefault(png[x, y]) + 1;
        uint bg = counts.MaxBy(kv => kv.Value).Key;
        int ink = 0;
        foreach (var (colour, n) in counts)
            if (Distance(colour, bg) > 60) ink += n;
        return (double)ink / (w * h);
    }

    private static int Distance(uint a, uint b) =>
        Math.Abs((int)(a >> 24) - (int)(b >> 24)) + Math.Abs((int)((a >> 16) & 255) - (int)((b >> 16) & 255))
        + Math.Abs((int)((a >> 8) & 255) - (int)((b >> 8) & 255));

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--no-such-option")]
    public void A_bad_command_line_exits_with_code_2_and_the_usage(params string[] args)
    {
        var (code, _, stderr) = Start("dotnet", [BuildPaths.DesktopProgram, .. args]);
        Assert.Equal(2, code);
        Assert.Contains(args[0], stderr);
        Assert.Contains("Usage: Tessivar.Desktop", stderr);
    }

    // Output nobody reads is dropped, never a crash: a pipe whose reader has gone, descriptors
    // closed at the start. Written to one file, both streams keep their order (one shared offset).
    [Theory]
    [InlineData("dotnet \"$0\" --help | true; exit ${PIPESTATUS[0]}", 0)]
    [InlineData("dotnet \"$0\" --no-such-option 2>&1 >/dev/null | true; exit ${PIPESTATUS[0]}", 2)]
    [InlineData("exec dotnet \"$0\" --help >&- 2>&-", 0)]
    [InlineData("exec dotnet \"$0\" --no-such-option >&- 2>&-", 2)]
    public void Output_nobody_reads_is_dropped_and_the_exit_code_stands(string script, int expected)
    {
        var (code, _, stderr) = Start("bash", ["-c", script, BuildPaths.DesktopProgram]);
        Assert.True(code == expected, $"exit {code}: {stderr}");
    }

    [Fact]
    public void Both_streams_written_to_one_file_keep_every_line_in_order()
    {
        string file = Path.Combine(temp, "out.txt");
        var (code, _, stderr) = Start("bash", ["-c", "dotnet \"$0\" --no-such-option >\"$1\" 2>&1; dotnet \"$0\" --version >>\"$1\"", BuildPaths.DesktopProgram, file]);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var lines = File.ReadAllLines(file);
        Assert.Equal("Tessivar: unknown option --no-such-option", lines[0]);
        Assert.Equal("Usage: Tessivar.Desktop [options]", lines[2]);
        Assert.Equal($"Tessivar {Tessivar.Desktop.CommandLine.GameVersion}", lines[^1]);
    }

    [Theory]
    [InlineData("")]     // no display named
    [InlineData(":97")]  // a display nobody serves
    public void Without_a_display_the_program_says_so_and_exits_with_code_1(string display)
    {
        var (code, _, stderr) = Start("dotnet", [BuildPaths.DesktopProgram, "--frames", "1", "--data-dir", temp],
            new() { ["DISPLAY"] = display });
        Assert.Equal(1, code);
        Assert.Contains("cannot open the X display", stderr);
    }
}
