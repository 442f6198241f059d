/*
 * Reads Scene.VisibleChangeCount before and after actions and compares the two readings. The first
 * test runs a table of steps in order against one shared scene and asks only whether the count
 * moved. The second follows exact increments in two scenes while nodes join, switch and leave
 * them. The third boots the whole game on a fake clock and checks that frames alone leave the
 * count still, while a second of game time moves it.
 */
using System.Numerics;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Engine;

/// <summary>The count a window reads to skip frames that would look like the last one.</summary>
public sealed class VisibleChangesTests
{
    [Fact]
    public void Setting_what_is_drawn_counts_and_setting_the_same_again_does_not()
    {
        using var env = new EngineFixture();
        var scene = new Scene(new Vector2(100, 100));
        var a = scene.Root.AddChild("a");
        var b = scene.Root.AddChild("b");
        var label = a.AddComponent<Label>();
        a.AddComponent<Button>();
        var router = new PointerRouter(scene);
        // Hovering works only after the earlier steps have put the button's node at (3, 4) with
        // size (10, 10), so that (5, 5) falls within it.
        var over = new PointerState(new Vector2(5, 5), false);
        var slider = b.AddComponent<Slider>();
        var line = b.AddComponent<LineRenderer>();
        line.PositionCount = 2;
        scene.Load();

        // Order matters: each "same" or "again" step repeats the value left by the step before it.
        // The repeated text is built as a new string object, so equal content must be enough to
        // leave the count alone, not just the same reference.
        var steps = new (string What, Action Do, bool Counts)[]
        {
            ("new text", () => label.Text = "五", true),
            ("same text", () => label.Text = new string('五', 1), false),
            ("colour", () => label.Color = Rgba.Black, true),
            ("same colour", () => label.Color = Rgba.Black, false),
            ("move", () => a.Position = new Vector2(3, 4), true),
            ("same place", () => a.Position = new Vector2(3, 4), false),
            ("resize", () => a.Size = new Vector2(10, 10), true),
            ("hide", () => b.SetActive(false), true),
            ("hide again", () => b.SetActive(false), false),
            ("show", () => b.SetActive(true), true),
            ("on top", () => a.SetAsLastSibling(), true),
            ("on top again", () => a.SetAsLastSibling(), false),
            ("slider", () => slider.Value = 0.5f, true),
            ("same value", () => slider.Value = 0.5f, false),
            ("line point", () => line.SetPosition(1, new Vector2(9, 9)), true),
            ("same point", () => line.SetPosition(1, new Vector2(9, 9)), false),
            ("hover", () => router.Process(over), true),
            ("still hovering", () => router.Process(over), false),
            ("pointer gone", () => router.Process(PointerState.Absent), true),
            ("new child", () => b.AddChild("c"), true),
        };
        foreach (var (what, act, counts) in steps)
        {
            long before = scene.VisibleChangeCount;
            act();
            // Compares for any difference, not for one, so a step may count more than once; the
            // step's name is the failure message.
            Assert.True(counts == (scene.VisibleChangeCount != before), what);
        }
    }

    [Fact]
    public void Each_scene_counts_its_own_changes_and_a_subtree_moving_between_them_counts_in_both()
    {
        var one = new Scene(new Vector2(100, 100));
        var other = new Scene(new Vector2(100, 100));
        var label = one.Root.AddChild("a").AddComponent<Label>();
        // Built apart from any scene: nobody draws it, so nothing counts until it joins one.
        var loose = new Node("loose");
        var looseLabel = loose.AddComponent<Label>();
        looseLabel.Text = "x";
        loose.Position = new Vector2(1, 1);

        // Taken after the loose subtree is set up, so its text and position are outside both
        // baselines.
        long a = one.VisibleChangeCount, b = other.VisibleChangeCount;
        label.Text = "一";
        Assert.Equal((a + 1, b), (one.VisibleChangeCount, other.VisibleChangeCount));

        loose.SetParent(other.Root);
        Assert.Equal((a + 1, b + 1), (one.VisibleChangeCount, other.VisibleChangeCount));

        label.Node.SetParent(other.Root); // gone from one, new in the other
        Assert.Equal((a + 2, b + 2), (one.VisibleChangeCount, other.VisibleChangeCount));
        label.Text = "二";
        Assert.Equal((a + 2, b + 3), (one.VisibleChangeCount, other.VisibleChangeCount));

        label.Node.SetParent(null);
        label.Text = "三";
        // Detaching brings the second scene from b + 3 to b + 4; the text set afterwards adds
        // nothing to either, as the label now belongs to no scene.
        Assert.Equal((a + 2, b + 4), (one.VisibleChangeCount, other.VisibleChangeCount));
    }

    [Fact]
    public void The_main_screen_idles_between_its_ticks()
    {
        using var host = new HeadlessHost();
        host.Boot();
        Game.GameBasicKeXueDataModel.Instance.AddTongXinBing(); // a scout: the reconnaissance line moves once a second
        host.RunFor(1500);
        long idle = host.Scene.VisibleChangeCount;
        // Five frames of 1 ms pass only 5 ms of fake time, so drawing frames must not count by
        // itself.
        for (int i = 0; i < 5; i++) host.Frame(1);
        Assert.Equal(idle, host.Scene.VisibleChangeCount);

        host.RunFor(1000);
        Assert.NotEqual(idle, host.Scene.VisibleChangeCount);
    }
}
