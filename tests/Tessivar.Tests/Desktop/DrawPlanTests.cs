using System.Numerics;
using Game;
using Game.Layout;
using Tessivar.Desktop;
using Tessivar.Desktop.Text;
using Tessivar.Desktop.Window;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;
using Tessivar.Tests.Ui;
using Build = Game.Layout.Ui;

namespace Tessivar.Tests.Desktop;

/// <summary>
/// What the renderer leaves out and folds: everything under the last opaque full-canvas image or
/// wholly under a later opaque fill, the dimmers and the panels' shades folded into colours, and
/// the large panel whose colour the frame is cleared to.
/// </summary>
public sealed class DrawPlanTests
{
    /// <summary>
    /// Source-over blending with each channel rounded to a byte, as a canvas stores it: white at
    /// alpha 128 over black gives 128. The source's alpha only weighs the mix and is not carried
    /// into the result.
    /// </summary>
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
        // Each Under slips a layer beneath those already folded, so the calls run from the top
        // layer down, the reverse of the blending order used for the layered colour.
        var fold = ColorFold.None.Under(veil).Under(dim); // veil above dim
        Rgba bottom = Rgba.Hex(under), top = Rgba.Hex(over, alpha);

        // In the last row the red channel goes 0, 1, 4, 14 through the three blends.
        var layered = Blend(Blend(Blend(bottom, top), dim), veil);
        // Blending towards a fixed colour is linear, so recolouring both inputs and blending once
        // equals blending first and dimming afterwards. This holds only if Apply leaves the alpha
        // of the top colour as it was.
        var folded = Blend(fold.Apply(bottom), fold.Apply(top));
        // The two ways round at different steps, so a channel may be one apart.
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
        string Describe() { var (cover, dimmers, _, _, _) = renderer.Plan(host.Scene); return $"{cover?.Name} | {string.Join(",", dimmers.Select(d => d.Name))}"; }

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

    [Fact]
    public void Each_locked_cards_shade_is_folded_into_the_card_unless_the_card_is_pressed()
    {
        using var host = new HeadlessHost();
        using var fonts = new FontAtlases(BundledFont.Load());
        var renderer = new SceneRenderer(fonts);
        host.Boot();
        List<Node> Shades() => renderer.Plan(host.Scene).Shades;

        // A fresh game opens two of the nine cards; the seven others are locked.
        var shades = Shades();
        Assert.Equal(7, shades.Count);
        Assert.All(shades, s => Assert.Equal("maskGo", s.Name));

        // A pressed card sinks inside its shade's edge, so its shade is drawn as it stands.
        var card = shades[3].Parent!;
        // Moving the pointer only sets its state; the card becomes pressed in the frame that
        // follows.
        host.Pointer.MoveTo(card.WorldCenter(), down: true);
        host.Frame();
        // The six other shades must remain, in the same order.
        Assert.Equal(shades.Where(s => s != shades[3]), Shades());
        renderer.PlainDrawing = true;
        Assert.Empty(Shades());
    }

    // Something drawn, then a panel of 300 x 400 at (100, 200) with corners of 10 over it.
    [Theory]
    [InlineData("a fill inside", 150, 300, 100, 50, true)]
    [InlineData("a fill along its straight edge", 100, 300, 100, 50, true)]
    [InlineData("a fill past its edge", 80, 300, 100, 50, false)]
    [InlineData("a fill in a rounded corner", 100, 200, 12, 12, false)]
    [InlineData("an outlined fill along its edge", 100, 300, 100, 50, false)] // the outline is drawn outside the fill
    [InlineData("an outlined fill inside", 150, 300, 100, 50, true)]
    [InlineData("a label inside", 120, 400, 260, 40, true)]
    [InlineData("a label running past its edge", 120, 400, 260, 40, false)]
    [InlineData("a fill inside, under a translucent panel", 150, 300, 100, 50, false)]
    [InlineData("a fill inside, drawn over it", 150, 300, 100, 50, false)]
    public void What_lies_wholly_under_a_later_opaque_fill_is_left_out_whatever_the_fills_size(string what, float x, float y, float w, float h, bool leftOut)
    {
        var scene = new Scene(new Vector2(540, 960));
        var under = Build.Node(scene.Root, "under", 0, 0, 540, 960);
        Node thing = what.Contains("label")
            ? Build.Text(under, "thing", x, y, w, h, what.Contains("past") ? "科技未达到科技未达到科技未达到科技未达到" : "科技未达到", UiTheme.TextSmall, TextAlign.Left).Node
            : Build.Panel(under, "thing", x, y, w, h, Rgba.Hex(0xE0A030)).Node;
        if (what.Contains("outlined")) thing.GetComponent<Image>()!.Outline = Rgba.White;
        var panel = Build.Panel(scene.Root, "panel", 100, 200, 300, 400, Rgba.Hex(0x1B2636, what.Contains("translucent") ? (byte)200 : (byte)255));
        if (what.Contains("over it")) thing.SetParent(panel.Node);

        using var fonts = new FontAtlases(BundledFont.Load());
        var (_, _, _, whole, part) = new SceneRenderer(fonts).Plan(scene);
        // The thing's one component: left out with its node, or by itself.
        Assert.Equal(leftOut, whole.Contains(thing) || whole.Contains(under) || part.Contains(thing));
        Assert.DoesNotContain(panel.Node, whole.Concat(part));
    }

    [Fact]
    public void A_subtree_wholly_under_a_panel_is_left_out_whole_and_one_reaching_past_it_only_in_the_parts_that_do_not()
    {
        var scene = new Scene(new Vector2(540, 960));
        var inside = Build.Panel(scene.Root, "inside", 150, 300, 200, 200, Rgba.Hex(0x3A6EA5)).Node;
        Build.Text(inside, "caption", 10, 10, 180, 40, "科技未达到", UiTheme.TextSmall);
        var reaching = Build.Panel(scene.Root, "reaching", 50, 650, 200, 100, Rgba.Hex(0x3A6EA5)).Node;
        var caption = Build.Text(reaching, "caption", 100, 10, 90, 40, "未修建", UiTheme.TextSmall).Node; // at x 150-240, under the panel
        Build.Panel(scene.Root, "panel", 100, 200, 300, 600, Rgba.Hex(0x1B2636));

        using var fonts = new FontAtlases(BundledFont.Load());
        var (_, _, _, whole, part) = new SceneRenderer(fonts).Plan(scene);
        Assert.Contains(inside, whole);
        Assert.DoesNotContain(inside.Children[0], whole); // in with its parent, not counted apart
        Assert.DoesNotContain(reaching, whole.Concat(part));
        Assert.Contains(caption, whole);
    }

    [Theory]
    [InlineData("main", null)]
    [InlineData("battle", null)]                       // the battle screen covers the canvas: it is the cover
    [InlineData("city-founded", "GameChengZhenPanel/card")]
    [InlineData("city-unbuilt", "GameChengZhenPanel/card/noCreateMask")] // nearly all of the card lies under the mask
    [InlineData("JunShiJiDi-built", "GameJunShiJiDiPanel/card")]
    [InlineData("statistics", "GameStatsPanel/card")]  // over the settings' card
    public void The_frame_is_cleared_to_the_panel_that_leaves_the_most_undrawn(string state, string? backdrop)
    {
        using var host = new HeadlessHost();
        TextFitTests.Reach(host, state);
        using var fonts = new FontAtlases(BundledFont.Load());
        var renderer = new SceneRenderer(fonts);
        Assert.Equal(backdrop == null ? null : host.Find(backdrop), renderer.Backdrop(host.Scene));
        // Far fewer pixels than drawing every layer: a fifth under a panel, less than a third else.
        double drawn = renderer.DrawnPixels(host.Scene);
        renderer.PlainDrawing = true;
        Assert.InRange(drawn, 0, renderer.DrawnPixels(host.Scene) * (backdrop == null ? 0.3 : 0.2));
    }

    [Fact]
    public void A_locked_workshops_shade_is_folded_into_the_fill_of_its_own_rectangle_nearest_before_it()
    {
        using var host = new HeadlessHost();
        TextFitTests.Reach(host, "JunShiJiDi-built");
        using var fonts = new FontAtlases(BundledFont.Load());
        var (_, _, shades, _, _) = new SceneRenderer(fonts).Plan(host.Scene);
        // A fresh base unlocks three of its twelve workshops: the nine others' shades lie over their "not built" fill.
        var workshops = shades.Where(s => s.Name == "cant").ToList();
        Assert.Equal(9, workshops.Count);
        Assert.All(workshops, s => Assert.NotNull(s.Parent!.Find("nocreate")));
    }

    // A card of 150 x 160 at (100, 100) with corners of 10: its panel, one thing on it, then the shade.
    [Theory]
    [InlineData("inside", 20, 20, 110, 40, true)]
    [InlineData("out past the edge", 100, 20, 80, 40, false)]
    [InlineData("in a rounded corner", 0, 0, 30, 30, false)]
    [InlineData("outlined", 20, 20, 110, 40, false)]
    [InlineData("hidden, out past the edge", 100, 20, 80, 40, true)]
    [InlineData("a label inside", 0, 60, 150, 30, true)]
    [InlineData("a label wider than the card", 0, 60, 150, 30, false)]
    [InlineData("a shade with other corners", 20, 20, 110, 40, false)]
    [InlineData("an opaque shade", 20, 20, 110, 40, false)]
    public void A_shade_is_folded_only_over_its_own_panel_with_everything_between_inside(string what, float x, float y, float w, float h, bool folded)
    {
        var scene = new Scene(new Vector2(540, 960));
        var card = Build.Node(scene.Root, "card", 100, 100, 150, 160);
        Build.Panel(card, "panel", 0, 0, 150, 160, Rgba.Hex(0x1B2636));
        if (what.Contains("label"))
            Build.Text(card, "thing", x, y, w, h, what.Contains("wider") ? "科技未达到科技未达到科技未达到" : "科技未达到", UiTheme.TextSmall);
        else
        {
            var thing = Build.Panel(card, "thing", x, y, w, h, Rgba.Hex(0xE0A030));
            if (what == "outlined") thing.Outline = Rgba.White;
            if (what.StartsWith("hidden")) thing.Node.SetActive(false);
        }
        var shade = Build.Panel(card, "shade", 0, 0, 150, 160, Rgba.Hex(0x0B0F15, what.Contains("opaque") ? (byte)255 : (byte)170),
            radius: what.Contains("other corners") ? 4 : UiTheme.Radius);

        using var fonts = new FontAtlases(BundledFont.Load());
        var (_, _, shades, _, _) = new SceneRenderer(fonts).Plan(scene);
        Assert.Equal(folded, shades.Contains(shade.Node));
    }

    [Theory]
    [InlineData("alone over the cover", true)]
    [InlineData("over a fill drawn on the cover", false)]
    [InlineData("beside a fill drawn on the cover", true)]
    [InlineData("under a dimmer", true)]
    [InlineData("over a dimmer", false)]   // what lies beneath is the dimmed cover: left translucent
    [InlineData("in a faded button", false)]
    public void A_translucent_fill_over_the_covers_colour_alone_is_drawn_opaque_in_the_colour_they_blend_to(string what, bool flat)
    {
        var scene = new Scene(new Vector2(540, 960));
        var coverColor = Rgba.Hex(0x18202B);
        Build.Panel(scene.Root, "cover", 0, 0, 540, 960, coverColor, radius: 0);
        if (what.Contains("fill drawn")) Build.Panel(scene.Root, "fill", what.StartsWith("over") ? 150 : 400, 300, 100, 50, Rgba.Hex(0xE0A030));
        if (what == "over a dimmer") Build.Panel(scene.Root, "dimmer", 0, 0, 540, 960, Rgba.Hex(0x000000, 120), radius: 0);
        var parent = scene.Root;
        if (what.Contains("faded"))
        {
            var button = Build.Node(scene.Root, "button", 0, 0, 540, 960);
            var press = button.AddComponent<Button>();
            press.Interactable = false;
            press.Color = Rgba.Hex(0x000000, 0);
            parent = button;
        }
        var tintColor = Rgba.Hex(0x3A6EA5, 100);
        var tint = Build.Panel(parent, "tint", 100, 200, 300, 400, tintColor).Node;
        if (what == "under a dimmer") Build.Panel(scene.Root, "dimmer", 0, 0, 540, 960, Rgba.Hex(0x000000, 120), radius: 0);

        using var fonts = new FontAtlases(BundledFont.Load());
        var drawn = new SceneRenderer(fonts).Record(scene).Single(d => d.Node == tint).Color;
        if (!flat)
        {
            Assert.True(drawn.A < 255, $"{what}: drawn opaque");
            return;
        }
        // Opaque, the colour blending gives (a dimmer above folded into it as into the cover).
        Assert.Equal(255, drawn.A);
        var expected = Blend(coverColor, tintColor);
        if (what.Contains("dimmer")) expected = Blend(expected, Rgba.Hex(0x000000, 120));
        Assert.InRange(Math.Abs(drawn.R - expected.R) + Math.Abs(drawn.G - expected.G) + Math.Abs(drawn.B - expected.B), 0, 3);
    }
}
