using Game;
using Tessivar.Desktop;
using Tessivar.Desktop.Text;
using Tessivar.Desktop.Window;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Desktop;

/// <summary>What the renderer leaves out: everything under the last opaque full-canvas image, and the dimmers folded into colours.</summary>
[Collection(GlobalState.Name)]
public sealed class DrawPlanTests
{
    private static Rgba Blend(Rgba dst, Rgba src) => new(
        (byte)MathF.Round(dst.R + (src.R - dst.R) * src.A / 255f),
        (byte)MathF.Round(dst.G + (src.G - dst.G) * src.A / 255f),
        (byte)MathF.Round(dst.B + (src.B - dst.B) * src.A / 255f));

    [Theory]
    [InlineData(0x18202B, 0x3A6EA5, 255)]  // an opaque panel under the dimmer
    [InlineData(0x18202B, 0xFFFFFF, 128)]  // translucent text over it
    [InlineData(0x000000, 0xFFFFFF, 1)]
    public void Drawing_in_folded_colours_gives_the_picture_of_drawing_the_dimmers_on_top(uint under, uint over, byte alpha)
    {
        Rgba dim = Rgba.Hex(0x05080C, 190), veil = Rgba.Hex(0x203040, 90);
        var fold = ColorFold.None.Under(veil).Under(dim); // veil above dim
        Rgba bottom = Rgba.Hex(under), top = Rgba.Hex(over, alpha);

        var layered = Blend(Blend(Blend(bottom, top), dim), veil);
        var folded = Blend(fold.Apply(bottom), fold.Apply(top));
        Assert.InRange(Math.Abs(layered.R - folded.R), 0, 1);
        Assert.InRange(Math.Abs(layered.G - folded.G), 0, 1);
        Assert.InRange(Math.Abs(layered.B - folded.B), 0, 1);
        Assert.Equal(top, ColorFold.None.Apply(top));
    }

    [Fact]
    public void The_screen_in_front_hides_those_behind_and_each_panels_dimmer_is_folded()
    {
        using var host = new HeadlessHost();
        using var fonts = new FontAtlases(BundledFont.Load());
        var renderer = new SceneRenderer(fonts);
        string Describe() { var (cover, dimmers) = renderer.Plan(host.Scene); return $"{cover?.Name} | {string.Join(",", dimmers.Select(d => d.Name))}"; }

        host.Frame();
        Assert.Equal("GameLoading | ", Describe()); // the loading screen hides the rest

        var main = host.Boot();
        Assert.Equal("GameMainUiPanel | ", Describe());
        main.ShowLogicPanel(JunShiJiDiBianHao.ChengZhen);
        GameLogicManager.Instance!.ShowInfo("先修建城镇");
        host.Frame();
        Assert.Equal("GameMainUiPanel | GameChengZhenPanel,GameInfoPanel", Describe());

        host.Find("GameBattleUiPanel").SetActive(true); // an opaque screen over all of it
        host.Frame();
        Assert.Equal("GameBattleUiPanel | ", Describe());
        host.Find("GameInfoPanel").SetActive(false);
        GameLogicManager.Instance!.ShowInfo("敌人已到达"); // shown again, it moves on top
        host.Frame();
        Assert.Equal("GameBattleUiPanel | GameInfoPanel", Describe());
    }
}
