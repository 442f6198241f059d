/*
 * Exercises the scene tree: when components get their hooks, how nodes are found and ordered,
 * remembered rectangles, and what a cloned subtree copies or shares. Tests that need hooks build a
 * Scene, add nodes and call Load; from then on, showing, hiding or attaching a node runs the hooks
 * at once. Tests of lookup, order or copying can work on bare nodes without a scene. The small
 * components declared between the tests either record their hook calls, fail on purpose, or hold
 * fields of the kinds that cloning has to tell apart.
 */
using System.Numerics;
using Tessivar.Engine;

namespace Tessivar.Tests.Engine;

public sealed class SceneTreeTests : IDisposable
{
    private readonly EngineFixture env = new();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Records its hooks in order. The two reference fields are there for the clone test, which
    /// points one outside the copied subtree and the other into it.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        public Node? partner;
        public Probe? peer;
        protected override void Awake() => Calls.Add("awake");
        protected override void OnEnable() => Calls.Add("shown");
        protected override void OnDisable() => Calls.Add("hidden");
    }

    [Fact]
    public void Hooks_follow_showing_and_hiding_through_the_tree()
    {
        var scene = new Scene(new Vector2(100, 100));
        var panel = scene.Root.AddChild("panel");
        var item = panel.AddChild("item");
        var probe = item.AddComponent<Probe>();
        // Hidden before the load, so even the awake hook has to wait until the item is first
        // shown.
        panel.SetActive(false);
        scene.Load();
        Assert.Empty(probe.Calls); // never shown, never created

        panel.SetActive(true);
        item.SetActive(false);
        item.SetActive(true);
        panel.SetActive(false);
        item.SetActive(false);   // hidden below a hidden parent: no second "hidden"
        panel.SetActive(true);   // item stays hidden by itself
        // Showing the panel gives "awake" and "shown", the item's own toggle gives "hidden" and
        // "shown", and hiding the panel gives the last "hidden". The two calls after that change
        // nothing the item's visibility depends on alone.
        Assert.Equal(new[] { "awake", "shown", "hidden", "shown", "hidden" }, probe.Calls);

        // A component added to a visible node of a loaded scene gets both hooks straight away.
        var late = scene.Root.AddComponent<Probe>();
        Assert.Equal(new[] { "awake", "shown" }, late.Calls);
    }

    [Fact]
    public void Find_by_path_and_collect_components_of_a_kind()
    {
        var root = new Node("root");
        var slider = root.AddChild("kejijindu").AddChild("Slider");
        slider.AddComponent<Slider>();
        var hidden = root.AddChild("hidden");
        hidden.AddComponent<Slider>();
        hidden.SetActive(false);

        // The path is a list of names separated by slashes, starting below the node that is asked.
        // A missing part gives null, not an exception.
        Assert.Same(slider, root.Find("kejijindu/Slider"));
        Assert.Null(root.Find("kejijindu/missing"));
        // The slider below the hidden node is left out unless it is asked for.
        Assert.Single(root.GetComponentsInChildren<Slider>());
        Assert.Equal(2, root.GetComponentsInChildren<Slider>(includeHidden: true).Count);
    }

    [Fact]
    public void Last_sibling_is_drawn_above_and_moving_keeps_others_in_order()
    {
        var root = new Node("root");
        var a = root.AddChild("a");
        root.AddChild("b");
        root.AddChild("c");
        a.SetAsLastSibling();
        Assert.Equal(new[] { "b", "c", "a" }, root.Children.Select(n => n.Name));
    }

    [Fact]
    public void A_dialog_moving_itself_on_top_while_the_scene_loads_does_not_skip_its_siblings()
    {
        var scene = new Scene(new Vector2(100, 100));
        var dialog = scene.Root.AddChild("dialog");
        // Its hook reorders the root's children while Load is walking them. The list goes from
        // dialog, after to after, dialog, so a walk by index would find dialog again at index 1
        // and never reach after.
        dialog.AddComponent(new MoveOnTop());
        var after = scene.Root.AddChild("after").AddComponent<Probe>();
        scene.Load();
        Assert.Equal(new[] { "awake", "shown" }, after.Calls);
        Assert.Equal("dialog", scene.Root.Children[^1].Name);
    }

    private sealed class MoveOnTop : Component
    {
        protected override void OnEnable() => Node.SetAsLastSibling();
    }

    /// <summary>
    /// These names must match the cases of the switch below. One without a case would move nothing
    /// and fail the check that the rectangle changed.
    /// </summary>
    public static TheoryData<string> Moves() => ["grandparent moved", "parent resized", "parent scaled", "put under another parent", "itself moved"];

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_remembered_canvas_rectangle_is_worked_out_again_after_anything_in_the_scene_moved(string move)
    {
        var scene = new Scene(new Vector2(100, 100));
        var grandparent = scene.Root.AddChild("grandparent");
        grandparent.Position = new Vector2(10, 10);
        var parent = grandparent.AddChild("parent");
        parent.Size = new Vector2(40, 40);
        var other = scene.Root.AddChild("other");
        other.Position = new Vector2(50, 0);
        var node = parent.AddChild("node");
        // Positions add up through the parents: 10 + 0 + 1 and 10 + 0 + 2 put the node at (11,
        // 12), the value compared after the move.
        node.Position = new Vector2(1, 2);
        node.Size = new Vector2(4, 6);
        var memo = new CanvasRectMemo();
        // This first call also fills the memo, so the later one has an outdated result that it
        // must notice.
        Assert.Equal(node.WorldRect(), memo.Of(node));

        switch (move)
        {
            case "grandparent moved": grandparent.Position = new Vector2(20, 30); break;
            case "parent resized": parent.Size = new Vector2(10, 10); node.Position = new Vector2(3, 3); break;
            case "parent scaled": parent.Scale = new Vector2(2, 2); break;
            case "put under another parent": node.SetParent(other); break;
            case "itself moved": node.Position = new Vector2(7, 7); break;
        }
        // Makes sure the move really changed the rectangle; otherwise an outdated memo would pass
        // too.
        Assert.NotEqual(((Vector2, Vector2))(new Vector2(11, 12), new Vector2(4, 6)), node.WorldRect());
        Assert.Equal(node.WorldRect(), memo.Of(node));
        Assert.Equal(node.WorldCenter(), memo.CenterOf(node));
    }

    /// <summary>
    /// The memo is used without being assigned, so it is a value type. The field must not become
    /// readonly, or calls would work on a temporary copy and what they remember would be lost.
    /// </summary>
    private sealed class LineEnd : Component
    {
        public CanvasRectMemo place;
        public Node? end;
        public Vector2 Center() => place.CenterOf(end!);
    }

    [Fact]
    public void A_clone_works_out_its_own_remembered_rectangle_not_its_templates()
    {
        var scene = new Scene(new Vector2(100, 100));
        var template = scene.Root.AddChild("slot");
        template.Size = new Vector2(10, 10);
        var end = template.AddChild("end");
        end.Size = new Vector2(2, 2);
        var line = template.AddComponent<LineEnd>();
        line.end = end;
        // Half of the size (2, 2) gives (1, 1). Asking here also fills the template's memo, so the
        // clone is made from a component that already remembers a place.
        Assert.Equal(new Vector2(1, 1), line.Center());

        var copy = template.Clone();
        copy.Position = new Vector2(30, 0); // detached: counts nowhere
        copy.SetParent(scene.Root);
        // The copy's offset of 30 plus the centre at 1 gives 31; a result carried over from the
        // template would still say 1.
        Assert.Equal(new Vector2(31, 1), copy.GetComponent<LineEnd>()!.Center());
        Assert.Equal(new Vector2(1, 1), line.Center());
    }

    [Fact]
    public void Clone_copies_the_subtree_and_points_inner_references_at_the_copy()
    {
        var scene = new Scene(new Vector2(100, 100));
        var outside = scene.Root.AddChild("outside");
        var template = scene.Root.AddChild("item");
        template.Position = new Vector2(5, 6);
        var label = template.AddChild("txt").AddComponent<Label>();
        label.Text = "旧";
        var probe = template.AddComponent<Probe>();
        probe.partner = outside;
        probe.peer = probe;
        var button = template.AddComponent<Button>();
        int clicks = 0;
        button.Bind(() => clicks++);
        scene.Load();
        // Emptied before cloning, since the copy's list starts with what this one holds, and later
        // entries here would show that cloning ran the template's hooks again.
        probe.Calls.Clear();

        var copy = template.Clone();
        Assert.Null(copy.Parent);
        var copyProbe = copy.GetComponent<Probe>()!;
        Assert.Empty(copyProbe.Calls); // detached: not created yet
        copy.SetParent(scene.Root);
        Assert.Equal(new[] { "awake", "shown" }, copyProbe.Calls);
        Assert.Empty(probe.Calls); // each has its own list

        // A reference to a node outside the subtree stays shared, while one to a component inside
        // it is turned to the copy's own.
        Assert.Same(outside, copyProbe.partner);
        Assert.Same(copyProbe, copyProbe.peer);
        copy.Find("txt")!.GetComponent<Label>()!.Text = "新";
        Assert.Equal("旧", label.Text);
        Assert.Equal(new Vector2(5, 6), copy.Position);
        Assert.Equal(0, copy.GetComponent<Button>()!.HandlerCount); // handlers belong to the original's owner
    }

    /// <summary>
    /// Throws only in the hook whose name it was given. The throw sits in Fail because the test
    /// looks for that method's name in the recorded stack.
    /// </summary>
    private sealed class FailingHook(string hook) : Component
    {
        protected override void Awake() => Fail("awake");
        protected override void OnEnable() => Fail("shown");
        protected override void OnDisable() => Fail("hidden");

        public void Fail(string now)
        {
            if (now == hook) throw new InvalidOperationException(hook + " went wrong");
        }
    }

    [Theory]
    [InlineData("awake", 2)]   // at load, and when added to a shown node
    [InlineData("shown", 3)]   // at load, when shown again, when added to a shown node
    [InlineData("hidden", 1)]
    public void A_throwing_hook_is_recorded_and_the_rest_of_the_tree_still_shows_and_hides(string hook, int failures)
    {
        Log.Enabled = false;
        var scene = new Scene(new Vector2(100, 100));
        var panel = scene.Root.AddChild("panel");
        // Added ahead of the probes on the same node and below it, so they get their hooks only if
        // the failure does not stop the walk.
        panel.AddComponent(new FailingHook(hook));
        var own = panel.AddComponent<Probe>();
        var child = panel.AddChild("child").AddComponent<Probe>();
        var sibling = scene.Root.AddChild("sibling").AddComponent<Probe>();

        scene.Load();
        // The one time the panel is hidden, which is why "hidden" fails once; the second failing
        // component is added later.
        panel.SetActive(false);
        panel.SetActive(true);
        var late = panel.AddComponent<Probe>();
        panel.AddComponent(new FailingHook(hook));

        var shownTwice = new[] { "awake", "shown", "hidden", "shown" };
        // The probes on the failing node and below it keep the full order, and the sibling sees
        // only the load.
        Assert.Equal(shownTwice, own.Calls);
        Assert.Equal(shownTwice, child.Calls);
        Assert.Equal(new[] { "awake", "shown" }, sibling.Calls);
        Assert.Equal(new[] { "awake", "shown" }, late.Calls);
        Assert.Equal(failures, env.Caught.Count);
        Assert.All(env.Caught, e => Assert.Contains($"{hook} of FailingHook on panel: System.InvalidOperationException: {hook} went wrong", e));
        Assert.All(env.Caught, e => Assert.Contains("FailingHook.Fail(", e)); // with its stack
        Assert.Empty(env.Lines); // the log was off
    }

    /// <summary>
    /// Neither a node, a component nor a collection, so a clone keeps the reference to the same
    /// object.
    /// </summary>
    private sealed class Row
    {
        public int Cost = 5;
    }

    /// <summary>
    /// Holds one field for each case that cloning treats differently: collections with node or
    /// component references, collections of plain values, handlers, and objects that are shared.
    /// </summary>
    private sealed class Ledger : Component
    {
        public Dictionary<string, int> counts = new(StringComparer.OrdinalIgnoreCase);
        public readonly Dictionary<string, Node> slots = new();
        public HashSet<Component> marked = new();
        /// <summary>
        /// Declared as object, so the copy has to go by the type of the value and not by that of
        /// the field.
        /// </summary>
        public object loose = new List<int> { 1 };
        public int[] totals = { 1, 2 };
        public Queue<Action> pending = new();
        public Action? onChanged;
        public Row row = new();
        public string title = "仓库";
        public Shape[] picture = { Shape.Circle(0.5f, 0.5f, 0.4f, Rgba.White) };
    }

    [Fact]
    public void A_clone_owns_its_collections_points_them_into_the_copy_drops_handlers_and_shares_the_rest()
    {
        var outside = new Node("outside");
        var template = new Node("store");
        var inner = template.AddChild("inner");
        var ledger = template.AddComponent<Ledger>();
        var label = inner.AddComponent<Label>();
        ledger.counts["Food"] = 3;
        ledger.slots["in"] = inner;
        ledger.slots["out"] = outside;
        ledger.marked.Add(label);
        ledger.pending.Enqueue(() => { });
        ledger.onChanged = () => { };

        var copy = template.Clone();
        var c = copy.GetComponent<Ledger>()!;
        // The key was stored as "Food", so this raises 3 to 4 only if the copied dictionary
        // ignores case; otherwise the lookup would throw.
        c.counts["food"]++;
        ((List<int>)c.loose).Add(2);
        c.totals[0] = 9;

        Assert.Equal(3, ledger.counts["Food"]);                    // the template's dictionary is untouched
        Assert.Equal(4, c.counts["FOOD"]);                          // the copy keeps the comparer
        Assert.Same(copy.Find("inner"), c.slots["in"]);             // into the subtree: the copy's node
        Assert.Same(outside, c.slots["out"]);                       // outside it: shared
        Assert.Same(copy.Find("inner")!.GetComponent<Label>(), Assert.Single(c.marked));
        Assert.Equal(new[] { 1 }, (List<int>)ledger.loose);
        Assert.Equal(new[] { 1, 2 }, ledger.totals);
        Assert.Null(c.onChanged);
        Assert.Empty(c.pending);                                    // handlers held in a collection go too
        Assert.Single(ledger.pending);
        Assert.Same(ledger.row, c.row);
        Assert.Same(ledger.title, c.title);
        // The array is a new one with equal elements, so replacing an element in the copy leaves
        // the template's picture alone.
        Assert.NotSame(ledger.picture, c.picture);
        Assert.Equal(ledger.picture, c.picture);
    }

    [Fact]
    public void Button_binding_replaces_earlier_handlers_and_slider_clamps()
    {
        var scene = new Scene(new Vector2(100, 100));
        var b = scene.Root.AddChild("b").AddComponent<Button>();
        scene.Load();
        var calls = new List<string>();
        b.AddListener(() => calls.Add("first"));
        // Bind removes the listener added before it, so "first" is never recorded.
        b.Bind(() => calls.Add("second"));
        b.Click();
        // The click after this must do nothing, which leaves one "second" in the list.
        b.Interactable = false;
        b.Click();
        Assert.Equal(new[] { "second" }, calls);

        var s = new Slider();
        s.Value = 1.5f;
        Assert.Equal(1f, s.Value);
        s.Value = -2f;
        Assert.Equal(0f, s.Value);
        // Comparisons with NaN are false, so a plain clamp would let it through; the slider has to
        // end at 0.
        s.Value = float.NaN;
        Assert.Equal(0f, s.Value);
    }
}
