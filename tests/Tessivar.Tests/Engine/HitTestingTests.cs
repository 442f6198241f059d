/*
 * Checks which node or component a pointer press reaches in a scene, both by asking the scene
 * directly and by driving a headless host through frames. The hit-test cases ask for the same
 * point before and after a change, so an answer kept from before the change would make them fail.
 * The host cases go further, from the hit node to button clicks, the pressed state and a slider's
 * value. Most build on one shared two-layer scene in which a full-size cover hides a button.
 */
using System.Numerics;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Engine;

public sealed class HitTestingTests : IDisposable
{
    // A context of this test's own: the scene reads the clock, the atlas the log switch.
    private readonly EngineContext.Scope context = EngineContext.Enter();

    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so every row enters and leaves
    /// its own context.
    /// </summary>
    public void Dispose() => context.Dispose();

    /// <summary>
    /// Later siblings lie on top, so the order of the two AddChild calls on the root decides that
    /// the cover wins. The two buttons do not overlap: "below" spans y 100 to 180 and "ok" spans y
    /// 400 to 480, so the centre of one is never inside the other.
    /// </summary>
    private static Scene TwoLayers(out Button below, out Node cover, out Button onCover)
    {
        var scene = new Scene(new Vector2(540, 960));
        var b = scene.Root.AddChild("below");
        b.Position = new Vector2(100, 100);
        b.Size = new Vector2(200, 80);
        below = b.AddComponent<Button>();
        // The caption fills the whole button, so a press on the button's centre also lands on the
        // label. Tests expecting "below" therefore also check that a label takes no press.
        var caption = b.AddChild("txt");
        caption.Size = b.Size;
        caption.AddComponent<Label>().Text = "建造";

        cover = scene.Root.AddChild("cover");
        cover.Size = new Vector2(540, 960);
        cover.AddComponent<Image>();
        var ok = cover.AddChild("ok");
        ok.Position = new Vector2(100, 400);
        ok.Size = new Vector2(200, 80);
        onCover = ok.AddComponent<Button>();
        return scene;
    }

    // The scene remembers its last answer for a point; each kind of change below makes it look again.
    [Theory]
    [InlineData("the cover hidden", "below")]
    [InlineData("the cover moved away", "below")]
    [InlineData("the cover shrunk", "below")]
    [InlineData("the cover scaled down", "below")]
    [InlineData("the cover put under the button", "below")]
    [InlineData("the cover below the button", "below")]
    [InlineData("the cover's image takes no presses", "below")]
    [InlineData("a panel added on top", "panel")]
    [InlineData("a widget added to a bare node on top", "bare")]
    public void A_hit_test_asked_again_answers_for_the_scene_as_it_now_stands(string change, string found)
    {
        var scene = TwoLayers(out var below, out var cover, out _);
        // Added after the cover and just as large, so it would win as soon as it is active and has
        // something that takes a press. It starts hidden to leave the cover as the first answer.
        var bare = scene.Root.AddChild("bare");
        bare.Size = new Vector2(540, 960);
        bare.SetActive(false);
        var point = below.Node.WorldCenter();
        Assert.Same(cover, scene.HitTest(point));
        // Asked twice so that the answer is already remembered when the change comes.
        Assert.Same(cover, scene.HitTest(point));

        switch (change)
        {
            case "the cover hidden": cover.SetActive(false); break;
            case "the cover moved away": cover.Position = new Vector2(0, 500); break;
            case "the cover shrunk": cover.Size = new Vector2(10, 10); break;
            case "the cover scaled down": cover.Scale = new Vector2(0.01f, 0.01f); break;
            // As a child the cover lies above its new parent, so it must also move off the point:
            // at (300, 300) inside the button it starts at (400, 400), while the point is (200,
            // 140).
            case "the cover put under the button": cover.SetParent(below.Node); cover.Position = new Vector2(300, 300); break;
            case "the cover below the button": below.Node.SetAsLastSibling(); break;
            case "the cover's image takes no presses": cover.GetComponent<Image>()!.BlocksInput = false; break;
            case "a panel added on top":
                var panel = scene.Root.AddChild("panel");
                panel.Size = new Vector2(540, 960);
                panel.AddComponent<Image>();
                break;
            case "a widget added to a bare node on top":
                bare.SetActive(true);
                Assert.Same(cover, scene.HitTest(point)); // shown, but nothing there takes a press yet
                bare.AddComponent<Image>();
                break;
        }
        // The null-conditional makes a miss fail as a wrong name instead of throwing.
        Assert.Equal(found, scene.HitTest(point)?.Name);
    }

    // The remembered answer was a child of the cover: a change to an ancestor, or the cover taken
    // out of the scene, is as much a change as one to the node itself.
    [Theory]
    [InlineData("the cover hidden")]
    [InlineData("the cover moved")]
    [InlineData("the cover taken out of the scene")]
    public void A_hit_test_asked_again_answers_anew_after_a_change_above_the_node_it_found(string change)
    {
        var scene = TwoLayers(out _, out var cover, out var onCover);
        var point = onCover.Node.WorldCenter();
        Assert.Same(onCover.Node, scene.HitTest(point));
        Assert.Same(onCover.Node, scene.HitTest(point));

        switch (change)
        {
            case "the cover hidden": cover.SetActive(false); break;
            // The point is (200, 440). With the cover at y 300 its button moves down to y 700 to
            // 780, but the cover itself still holds the point, so the answer is the cover and not
            // null.
            case "the cover moved": cover.Position = new Vector2(0, 300); break;
            case "the cover taken out of the scene": cover.SetParent(null); break;
        }
        var found = scene.HitTest(point);
        Assert.NotSame(onCover.Node, found);
        // With the cover hidden or gone nothing is left at this point, since the lower button ends
        // at y 180.
        Assert.Equal(change == "the cover moved" ? "cover" : null, found?.Name);
    }

    // The canvas rectangle, the press and the drawing all follow the one transform: scales multiply down the tree.
    [Theory]
    [InlineData(24.5f, 30.5f, "parent/child/grandchild")]
    [InlineData(21f, 31f, "parent/child")]
    [InlineData(35f, 35f, "parent")] // inside the parent (10..50), outside the child (20..30)
    [InlineData(55f, 35f, null)]
    public void Scales_multiply_down_the_tree_for_the_rectangle_and_the_press_alike(float x, float y, string? hit)
    {
        var scene = new Scene(new Vector2(540, 960));
        var parent = scene.Root.AddChild("parent");
        (parent.Position, parent.Size, parent.Scale) = (new Vector2(10, 20), new Vector2(20, 20), new Vector2(2, 2));
        parent.AddComponent<Image>();
        // The parent's scale applies to the child's offset too: 10 + 5 * 2 = 20 and 20 + 5 * 2 =
        // 30. The child's own scale gives 2 * 0.5 = 1, so its size stays 10 by 10.
        var child = parent.AddChild("child");
        (child.Position, child.Size, child.Scale) = (new Vector2(5, 5), new Vector2(10, 10), new Vector2(0.5f, 0.5f));
        child.AddComponent<Image>();
        // Under a combined scale of 1 the offset counts as it is: 20 + 4 = 24 across, and the size
        // stays 2 by 2.
        var grandchild = child.AddChild("grandchild");
        (grandchild.Position, grandchild.Size) = (new Vector2(4, 0), new Vector2(2, 2));
        grandchild.AddComponent<Image>();
        scene.Load();

        Assert.Equal((new Vector2(10, 20), new Vector2(40, 40)), parent.WorldRect());
        Assert.Equal((new Vector2(20, 30), new Vector2(10, 10)), child.WorldRect());
        Assert.Equal((new Vector2(24, 30), new Vector2(2, 2)), grandchild.WorldRect());
        Assert.Equal(hit == null ? null : scene.Root.Find(hit), scene.HitTest(new Vector2(x, y)));
    }

    [Fact]
    public void A_visible_panel_blocks_the_button_beneath_and_a_hidden_one_does_not()
    {
        using var host = new HeadlessHost(() => TwoLayers(out _, out _, out _));
        var below = host.Find("below");
        var cover = host.Find("cover");
        int belowClicks = 0, coverClicks = 0;
        below.GetComponent<Button>()!.Bind(() => belowClicks++);
        host.Find("cover/ok").GetComponent<Button>()!.Bind(() => coverClicks++);

        Assert.Null(host.Click(below));          // the panel catches it
        Assert.NotNull(host.Click(host.Find("cover/ok")));
        cover.SetActive(false);
        Assert.Same(below.GetComponent<Button>(), host.Click(below)); // the label on the button lets it through
        Assert.Null(host.Click(host.Find("cover/ok"))); // hidden: gets nothing

        // Exactly one each: the clicks that returned null ran no handler either.
        Assert.Equal((1, 1), (belowClicks, coverClicks));
    }

    [Fact]
    public void A_press_released_outside_the_button_is_no_click()
    {
        using var host = new HeadlessHost(() => TwoLayers(out _, out _, out _));
        // Otherwise the cover would catch the press and the button would never become pressed.
        host.Find("cover").SetActive(false);
        var button = host.Find("below").GetComponent<Button>()!;
        int clicks = 0;
        button.Bind(() => clicks++);

        host.Pointer.MoveTo(button.Node.WorldCenter(), down: true);
        // The pointer's new state is taken in by a frame, so press and release each need their
        // own; setting both before one frame would lose the press.
        host.Frame(0);
        Assert.True(button.IsPressed);
        host.Pointer.MoveTo(new Vector2(500, 900), down: false);
        host.Frame(0);
        Assert.False(button.IsPressed);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Dragging_an_interactable_slider_sets_its_value_from_the_pointer()
    {
        using var host = new HeadlessHost(() =>
        {
            var scene = new Scene(new Vector2(540, 960));
            var n = scene.Root.AddChild("Slider");
            n.Position = new Vector2(100, 100);
            n.Size = new Vector2(200, 20);
            n.AddComponent<Slider>().Interactable = true;
            return scene;
        });
        var slider = host.Find("Slider").GetComponent<Slider>()!;
        host.Pointer.MoveTo(new Vector2(150, 110), down: true);
        host.Frame(0);
        // The slider spans x 100 to 300, so the pointer gives (150 - 100) / 200 = 0.25.
        Assert.Equal(0.25f, slider.Value, 3);
        // Still held but far past the right end, even outside the scene: the drag goes on, and
        // (900 - 100) / 200 = 4 is limited to 1.
        host.Pointer.MoveTo(new Vector2(900, 110), down: true);
        host.Frame(0);
        Assert.Equal(1f, slider.Value);
    }
}
