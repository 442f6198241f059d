using System.Numerics;

namespace Tessivar.Engine;

/// <summary>The loaded scene: one root node on a logical canvas.</summary>
public sealed class Scene
{
    public Scene(Vector2 canvasSize, string rootName = "Canvas")
    {
        CanvasSize = canvasSize;
        Root = new Node(rootName) { Size = canvasSize };
    }

    public Node Root { get; }

    public Vector2 CanvasSize { get; }

    public bool IsLoaded => Root.IsSceneRoot;

    /// <summary>Activates the tree: every shown component gets its created and shown hooks, in tree order.</summary>
    public void Load()
    {
        if (Root.IsSceneRoot) return;
        Root.IsSceneRoot = true;
        Root.PropagateActivation(false);
    }

    /// <summary>
    /// The node whose widget catches a press at <paramref name="canvasPoint"/>: the topmost shown
    /// widget under it that takes input. Later siblings and children lie above earlier ones.
    /// </summary>
    public Node? HitTest(Vector2 canvasPoint) => HitTest(Root, canvasPoint);

    private static Node? HitTest(Node node, Vector2 point)
    {
        if (!node.ActiveSelf) return null;
        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(children[i], point);
            if (hit != null) return hit;
        }
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Widget { BlocksInput: true } && node.Contains(point))
                return node;
        return null;
    }

    /// <summary>The button a press at the point reaches: the hit node's own, or its nearest ancestor's.</summary>
    public Button? ButtonAt(Vector2 canvasPoint)
    {
        for (Node? n = HitTest(canvasPoint); n != null; n = n.Parent)
        {
            var b = n.GetComponent<Button>();
            if (b != null) return b;
        }
        return null;
    }

    /// <summary>Calls the per-frame hook of every shown component, in tree order.</summary>
    internal void Update() => Visit(Root, fixedStep: false);

    internal void FixedUpdate() => Visit(Root, fixedStep: true);

    private static void Visit(Node node, bool fixedStep)
    {
        // Reached only through shown ancestors, so the node's own flag decides; a subtree without
        // the hook has nothing to call.
        if (!node.ActiveSelf || (fixedStep ? node.fixedUpdaters : node.updaters) == 0) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            try
            {
                if (fixedStep) c.RunFixedUpdate(); else c.RunUpdate();
            }
            catch (Exception e)
            {
                ErrorLog.Caught($"{(fixedStep ? "fixed step" : "update")} of {c.GetType().Name} on {node.Name}", e);
            }
            if (!node.ActiveSelf) return;
        }
        var children = node.ChildList;
        if (children.Count == 0) return;
        // An update may reorder the children (a panel it opens moves itself on top): walk them as
        // they stood, so none is skipped or run twice; one moved away meanwhile is left to its new place.
        int start = ChildWalk.Push(children), end = ChildWalk.Top;
        try
        {
            for (int i = start; i < end; i++)
            {
                var child = ChildWalk.At(i);
                if (child.Parent == node) Visit(child, fixedStep);
            }
        }
        finally
        {
            ChildWalk.Pop(start);
        }
    }
}
