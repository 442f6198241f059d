using Game;
using Game.Layout;
using Tessivar.Desktop;
using Tessivar.Desktop.Text;
using Tessivar.Desktop.Window;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ui;

/// <summary>
/// Every text of every screen state against what is drawn behind it, after the shades and dimmers
/// over it: 4.5:1 at least, 3:1 for text of 24 px and more.
/// </summary>
public sealed class ContrastTests
{
    public static TheoryData<string, GameLanguage> States()
    {
        var data = new TheoryData<string, GameLanguage>();
        foreach (var language in Enum.GetValues<GameLanguage>())
            foreach (string state in ScreenStates.Names)
                data.Add(state, language);
        return data;
    }

    // The guideline's own reference points, and the theme's measure agreeing with the check's.
    [Theory]
    [InlineData(0x000000u, 0xFFFFFFu, 21.0)]
    [InlineData(0x777777u, 0x777777u, 1.0)]
    [InlineData(0x767676u, 0xFFFFFFu, 4.54)]
    [InlineData(0xE8EEF5u, 0x5DBB63u, 2.05)] // light text on the green buttons, as they were
    public void The_ratio_is_the_guidelines(uint a, uint b, double expected)
    {
        Assert.Equal(expected, Contrast.Ratio(Rgba.Hex(a), Rgba.Hex(b)), 2);
        Assert.Equal(expected, UiTheme.ContrastRatio(Rgba.Hex(b), Rgba.Hex(a)), 2);
    }

    [Theory]
    [MemberData(nameof(States))]
    public void Every_text_stands_out_from_what_is_drawn_behind_it(string state, GameLanguage language)
    {
        using var host = new HeadlessHost();
        TextFitTests.Reach(host, state, language);
        using var fonts = new FontAtlases(BundledFont.Load(language));
        var measured = Contrast.Measure(new SceneRenderer(fonts).Record(host.Scene));
        Assert.NotEmpty(measured);
        var faults = measured.Where(m => m.Ratio < m.Needed)
            .Select(m => $"'{m.Label.Text}' ({m.Path}, {m.Label.FontSize} px): {m.Ratio:F2}:1 < {m.Needed}:1, " +
                         $"#{m.Text.R:X2}{m.Text.G:X2}{m.Text.B:X2} on #{m.Behind.R:X2}{m.Behind.G:X2}{m.Behind.B:X2}")
            .Distinct().ToList();
        // A button's caption over its fill as the pointer or a press changes it.
        foreach (var m in measured)
        {
            if (m.Label.Node.Name != "txt" || m.Label.Node.Parent?.GetComponent<Button>() is not { Interactable: true } button) continue;
            var states = new List<(string How, Rgba Fill)> { ("pressed", SceneRenderer.Pressed(button.Color)) };
            if (button.ShowsHover) states.Add(("hovered", SceneRenderer.Hovered(button.Color)));
            foreach (var (how, fill) in states)
            {
                double ratio = Contrast.Ratio(m.Label.Color, fill);
                if (ratio < m.Needed) faults.Add($"'{m.Label.Text}' ({m.Path}) {how}: {ratio:F2}:1 < {m.Needed}:1");
            }
        }
        Assert.True(faults.Count == 0, $"{state} in {language}:\n" + string.Join("\n", faults.Distinct()));
    }

    [Tessivar.Tests.Desktop.XvfbFact]
    public void What_is_measured_behind_the_texts_is_what_the_program_draws_there()
    {
        // The base: locked workshops under their shades, bright buttons, all over the main screen's dimmer.
        const string state = "base-workshops";
        string temp = Directory.CreateTempSubdirectory("tessivar-contrast-").FullName;
        try
        {
            string shot = Path.Combine(temp, "shot.png");
            var run = Tessivar.Tests.Desktop.ProgramRun.Run(Tessivar.Tests.Desktop.Xvfb.Run!,
                ["-a", "dotnet", Tessivar.Tests.Desktop.BuildPaths.DesktopProgram, "--data-dir", Path.Combine(temp, "saves"),
                 "--state", state, "--screenshot", shot, "--frames", "3"], new Dictionary<string, string>());
            Assert.True(run.Code == 0, run.Err);
            var png = Tessivar.Tests.Desktop.PngImage.Read(File.ReadAllBytes(shot));

            using var host = new HeadlessHost();
            TextFitTests.Reach(host, state);
            using var fonts = new FontAtlases(BundledFont.Load());
            var drawn = new SceneRenderer(fonts).Record(host.Scene);
            var boxes = drawn.Where(d => d.Text != null).Select(d => d.Rect).ToList();
            // Just beside each text: what lies behind it there, clear of any glyph.
            int tried = 0;
            var misses = new List<string>();
            foreach (var text in drawn.Where(d => d.Text != null && d.Under == 0))
                foreach (float x in new[] { text.Rect.X - 3, text.Rect.X + text.Rect.Width + 3 })
                {
                    var p = new System.Numerics.Vector2(x, text.Rect.Y + text.Rect.Height / 2);
                    if (p.X < 0 || p.X >= png.Width || boxes.Any(b => p.X > b.X - 2 && p.X < b.X + b.Width + 2 && p.Y > b.Y - 2 && p.Y < b.Y + b.Height + 2))
                        continue;
                    tried++;
                    var want = Contrast.At(drawn, p);
                    uint got = png[(int)p.X, (int)p.Y];
                    int d = Math.Max(Math.Abs((int)(got >> 24) - want.R), Math.Max(Math.Abs((int)(got >> 16 & 255) - want.G), Math.Abs((int)(got >> 8 & 255) - want.B)));
                    if (d > 3) misses.Add($"{text.Text!.Text} at ({p.X:F0},{p.Y:F0}): drawn #{got >> 8:X6}, measured #{want.R:X2}{want.G:X2}{want.B:X2}");
                }
            Assert.True(tried >= 40, $"only {tried} points to compare");
            // An edge's smoothing or a line drawn there may differ; a colour the record got wrong differs everywhere.
            Assert.True(misses.Count <= tried / 20, $"{misses.Count} of {tried} differ:\n" + string.Join("\n", misses));
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }
}
