using System.Diagnostics;
using Game;
using Tessivar.Desktop;
using Tessivar.Desktop.Text;
using Tessivar.Desktop.Window;
using Tessivar.Tests.Hosting;
using Xunit.Abstractions;

namespace Tessivar.Tests.Desktop;

/// <summary>
/// What a change of language costs: one frame's rebuild. The click's frame writes the texts anew;
/// the frame drawn next lays them out and rasterises the glyphs they bring, in the other font for
/// Traditional; the frame after that is a steady one again.
/// </summary>
// Times a frame: alone, so no other test's work shares its cores.
[Collection(WholeProcess.Name)]
public sealed class LanguageSwitchCostTests(ITestOutputHelper output)
{
    [Fact]
    public void A_change_of_language_costs_one_frame_of_rebuild_and_the_next_frame_is_steady()
    {
        using var host = new HeadlessHost();
        Ui.TextFitTests.Reach(host, "settings");
        using var fonts = new FontAtlases(BundledFont.Load());
        var files = Enum.GetValues<GameLanguage>().ToDictionary(l => l, l => (ReadOnlyMemory<byte>)BundledFont.Load(l));
        var renderer = new SceneRenderer(fonts);
        var manager = GameSettingsManager.Instance!;
        var shown = GameLanguage.Simplified;

        // One frame as the window runs it, but for the texture's upload: the game's frame, the font of
        // its language, the layout that asks for glyphs, their rasterising.
        double Frame()
        {
            var watch = Stopwatch.StartNew();
            host.Frame();
            if (BundledFont.ResourceFor(GameTexts.Language) != BundledFont.ResourceFor(shown)) fonts.Use(files[GameTexts.Language]);
            shown = GameTexts.Language;
            renderer.Record(host.Scene);
            fonts.Rasterise();
            return watch.Elapsed.TotalMilliseconds;
        }

        // Warm: every language's glyphs made once at these sizes, the code compiled.
        foreach (var language in new[] { GameLanguage.English, GameLanguage.Traditional, GameLanguage.Simplified })
        {
            manager.Change(manager.Settings with { Language = language });
            Frame();
            Frame();
        }
        var steady = Enumerable.Range(0, 20).Select(_ => Frame()).Order().ToList();
        foreach (var language in new[] { GameLanguage.English, GameLanguage.Traditional, GameLanguage.Simplified })
        {
            var watch = Stopwatch.StartNew();
            manager.Change(manager.Settings with { Language = language });
            double change = watch.Elapsed.TotalMilliseconds;
            double rebuild = Frame();
            // The frame after it builds nothing more: no atlas is left wanting a glyph.
            renderer.Record(host.Scene);
            Assert.All(fonts.All, atlas => Assert.False(atlas.Stale, $"the {atlas.PixelHeight} px atlas wants glyphs a frame after the change"));
            double after = Frame();
            output.WriteLine($"to {language}: the change {change:F2} ms, the frame that rebuilds {rebuild:F2} ms, " +
                             $"the next {after:F2} ms, a steady frame {steady[10]:F2} ms (median of 20)");
            Assert.Equal(language, GameTexts.Language);
        }
    }
}
