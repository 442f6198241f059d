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
    public static TheoryData<string> States() => new(ScreenStates.Names);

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
    public void Every_text_stands_out_from_what_is_drawn_behind_it(string state)
    {
        using var host = new HeadlessHost();
        TextFitTests.Reach(host, state);
        using var fonts = new FontAtlases(BundledFont.Load());
        var measured = Contrast.Measure(new SceneRenderer(fonts).Record(host.Scene));
        Assert.NotEmpty(measured);
        var faults = measured.Where(m => m.Ratio < m.Needed)
            .Select(m => $"'{m.Label.Text}' ({m.Path}, {m.Label.FontSize} px): {m.Ratio:F2}:1 < {m.Needed}:1, " +
                         $"#{m.Text.R:X2}{m.Text.G:X2}{m.Text.B:X2} on #{m.Behind.R:X2}{m.Behind.G:X2}{m.Behind.B:X2}")
            .Distinct().ToList();
        Assert.True(faults.Count == 0, $"{state}:\n" + string.Join("\n", faults));
    }
}
