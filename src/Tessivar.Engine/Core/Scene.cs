using System.Numerics;

namespace Tessivar.Engine;

/// <summary>
/// The loaded scene: one root node on a logical canvas, with what the tree's components share —
/// their step-wise routines and the count of changes to what the scene would draw.
/// </summary>
public sealed class Scene
{
    public Scene(Vector2 canvasSize, string rootName = "Canvas")
    {
        CanvasSize = canvasSize;
        Root = new Node(rootName) { Size = canvasSize };
        Root.OwnScene(this);
    }

    /// <summary>The routines started by the components of this scene.</summary>
    public Routines Routines { get; } = new();

    /// <summary>
    /// Changes to what the scene would draw, so a window can skip the frames that would look like
    /// the last one. It may count a change nobody sees (on a hidden node); it never misses one that shows.
    /// </summary>
    public long VisibleChangeCount { get; private set; }

    internal void NoteVisibleChange() => VisibleChangeCount++;

    /// <summary>
    /// Changes to where the scene's nodes lie on the canvas: a node moved, resized, scaled, or put
    /// under another parent. A node's <see cref="Node.Transform"/> is worked out anew only after one.
    /// </summary>
    public long GeometryChangeCount { get; private set; } = 1;

    internal void NoteGeometryChange() => GeometryChangeCount++;

    /// <summary>
    /// Changes to which per-frame and fixed-step hooks run: a node with some in its subtree shown,
    /// hidden or moved to another parent, a component with one added. The hooks a frame runs are the
    /// same while it stands still.
    /// </summary>
    public long ShownChangeCount { get; private set; }

    internal void NoteShownChange()
    {
        ShownChangeCount++;
        WalkChangeCount++;
    }

    /// <summary>
    /// Changes that may change the hooks a walk calls or their order: those of <see cref="ShownChangeCount"/>,
    /// and any node added, removed or moved among its siblings. While it stands still, each walk
    /// follows the plan of the last (see <see cref="HookWalk"/>).
    /// </summary>
    internal long WalkChangeCount { get; private set; }

    internal void NoteWalkChange() => WalkChangeCount++;

    private HookWalk UpdateWalk => field ??= new HookWalk(this, fixedStep: false);

    private HookWalk FixedWalk => field ??= new HookWalk(this, fixedStep: true);

    /// <summary>
    /// Frames run unseen without their walk since the scene was made (<see cref="GameLoop.RunUnseenFrame"/>):
    /// a hook that meters each frame's time tells a long gap from a run of short frames by it.
    /// </summary>
    public long FramesLeftOut { get; internal set; }

    private int answering;

    /// <summary>Whether a press (of the pointer or a key) is being answered now: what comes on screen meanwhile, the player asked for.</summary>
    public bool AnsweringPress => answering > 0;

    internal void BeginAnswer() => answering++;

    internal void EndAnswer() => answering--;

    /// <summary>The pictures put on screen, so a press is matched with what the player saw when pressing.</summary>
    public Pictures Pictures { get; } = new();

    public Node Root { get; }

    public Vector2 CanvasSize { get; }

    /// <summary>
    /// What the player's text size multiplies every label's size by (1 as laid out). A renderer
    /// grows each label's text by it as far as the text keeps inside its label, never below 1.
    /// </summary>
    public float TextScale
    {
        get;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 1, 2) : 1;
            if (field == v) return;
            field = v;
            NoteVisibleChange();
        }
    } = 1;

    public bool IsLoaded => Root.IsSceneRoot;

    /// <summary>The scene's one tooltip, tracked by the loop after each frame's updates; none when null.</summary>
    public Tooltip? Tooltip { get; set; }

    /// <summary>Activates the tree: every shown component gets its created and shown hooks, in tree order.</summary>
    public void Load()
    {
        if (Root.IsSceneRoot) return;
        Root.IsSceneRoot = true;
        Root.PropagateActivation(false, this);
    }

    /// <summary>
    /// The node whose widget catches a press at <paramref name="canvasPoint"/>: the topmost shown
    /// widget under it that takes input. Later siblings and children lie above earlier ones.
    /// </summary>
    public Node? HitTest(Vector2 canvasPoint)
    {
        // A press is tested at the same point several times (where it was aimed, the press, the
        // release, the tooltip): the answer stands while nothing it depends on has changed.
        if (hitAt == HitChangeCount && hitPoint == canvasPoint) return hitNode;
        var hit = HitTest(Root, canvasPoint, CanvasTransform.Identity);
        hitPoint = canvasPoint;
        hitNode = hit;
        hitAt = HitChangeCount;
        return hit;
    }

    private Vector2 hitPoint;
    private Node? hitNode;
    private long hitAt = -1;

    /// <summary>
    /// Changes to what a hit test finds: a node shown or hidden, moved, resized or scaled, added,
    /// removed or moved among its siblings, a component added, a widget made to take presses or not.
    /// </summary>
    internal long HitChangeCount { get; private set; }

    internal void NoteHitChange() => HitChangeCount++;

    // The node's canvas rectangle is carried down the walk, computed as Node.WorldRect does it,
    // rather than worked out again from the root for every node tried.
    private static Node? HitTest(Node node, Vector2 point, CanvasTransform parent)
    {
        if (!node.ActiveSelf) return null;
        var t = parent.Of(node);
        var children = node.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(children[i], point, t);
            if (hit != null) return hit;
        }
        var comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Widget { BlocksInput: true }) continue;
            var end = t.Origin + t.SizeOf(node);
            bool inside = point.X >= t.Origin.X && point.Y >= t.Origin.Y && point.X < end.X && point.Y < end.Y;
            return inside ? node : null;
        }
        return null;
    }

    /// <summary>The button a press at the point reaches: the hit node's own, or its nearest ancestor's.</summary>
    public Button? ButtonAt(Vector2 canvasPoint) => ButtonOf(HitTest(canvasPoint));

    /// <summary>The button of a hit node: its own, or its nearest ancestor's.</summary>
    public static Button? ButtonOf(Node? hit)
    {
        for (Node? n = hit; n != null; n = n.Parent)
        {
            var b = n.GetComponent<Button>();
            if (b != null) return b;
        }
        return null;
    }

    /// <summary>Whether a press at the centre of <paramref name="button"/> would reach it: shown, taking input, nothing on top there.</summary>
    public bool CanReach(Button button)
    {
        if (!button.IsActiveAndEnabled || !button.Interactable) return false;
        var c = button.Node.WorldCenter();
        if (c.X < 0 || c.Y < 0 || c.X >= CanvasSize.X || c.Y >= CanvasSize.Y) return false;
        return ButtonAt(c) == button;
    }

    /// <summary>The button the keyboard is on (Enter or Space presses it); null when none.</summary>
    public Button? Focused
    {
        get;
        internal set
        {
            if (field == value) return;
            field = value;
            NoteVisibleChange();
        }
    }

    /// <summary>Whether the focus ring is drawn: once the keyboard moved the focus, until the pointer presses.</summary>
    public bool FocusVisible { get; internal set => VisibleChanges.Set(ref field, value, Root); }

    /// <summary>
    /// The button the focus ring is drawn around (and a tooltip for the keyboard would follow): the
    /// focused one while the ring is shown and nothing has come over it since; null otherwise.
    /// </summary>
    public Button? FocusRing => FocusVisible && Focused is { } f && CanReach(f) ? f : null;

    /// <summary>Calls the per-frame hook of every shown component, in tree order.</summary>
    internal void Update() => UpdateWalk.Run(null, run: true);

    internal void FixedUpdate() => FixedWalk.Run(null, run: true);

    /// <summary>As <see cref="Update"/>, noting in <paramref name="survey"/> what the hooks that ran say of the frames to come.</summary>
    internal void Update(FrameSurvey survey) => UpdateWalk.Run(survey, run: true);

    /// <summary>As <see cref="FixedUpdate"/>, noting in <paramref name="survey"/> the components whose steps ran.</summary>
    internal void FixedUpdate(FrameSurvey survey)
    {
        survey.BeginFixed();
        FixedWalk.Run(survey, run: true);
    }

    /// <summary>Notes in <paramref name="survey"/> what the walks of a frame would find, running no hook.</summary>
    internal void Survey(FrameSurvey survey)
    {
        survey.BeginFixed();
        FixedWalk.Run(survey, run: false);
        survey.BeginUpdate();
        UpdateWalk.Run(survey, run: false);
    }
}
