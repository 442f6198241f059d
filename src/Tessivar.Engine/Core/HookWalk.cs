namespace Tessivar.Engine;

/// <summary>
/// One of a scene's two walks over its shown hooks (the per-frame or the fixed-step one), in tree
/// order. The walk goes down through the shown nodes that have the hook somewhere below and calls
/// it on each component that has it; a hook may show, hide, add or move nodes as it runs, and the
/// walk then goes on as a walk over the tree would (see <see cref="Visit"/>).
/// <para>
/// While nothing changes which hooks run or where they stand (<see cref="Scene.WalkChangeCount"/>),
/// a frame's walk calls the same hooks as the last one: it is kept as a plan, a list of steps, and
/// the next walks follow the plan instead of looking at every child of every node on the way. A
/// change made by a hook in the middle of a planned walk hands the rest of it to the walk over the
/// tree, from the very place the plan had reached.
/// </para>
/// </summary>
internal sealed class HookWalk(Scene scene, bool fixedStep)
{
    private enum StepKind : byte
    {
        // The hook of a component: Node holds it, Index is its place among the node's components.
        Hook,
        // The walk over Node's children begins, as they stand then.
        Open,
        // The walk goes into the child at Index among the children of the node last opened.
        Enter,
        // The walk over the children of the node last opened is over.
        Close,
    }

    private readonly record struct Step(StepKind Kind, Node Node, Component? Component, int Index);

    private readonly List<Step> plan = new();
    // The walk change count the plan holds for; -1 while there is none.
    private long planAt = -1;
    private bool recording;
    // Walks of this kind under way: one started from inside another (a hook running a walk) walks
    // the tree and leaves the plan to the outer one.
    private int active;

    // The child walks a planned walk has open: the node, its children as they stood, the child it is in.
    private readonly List<(Node Node, List<Node> Children, int At)> open = new();

    /// <summary>Calls the hooks (or, without <paramref name="run"/>, only tells <paramref name="survey"/> of them).</summary>
    public void Run(FrameSurvey? survey, bool run)
    {
        if (active > 0)
        {
            bool wasRecording = recording;
            recording = false;
            try
            {
                Visit(scene.Root, survey, run);
            }
            finally
            {
                recording = wasRecording;
            }
            return;
        }
        active++;
        try
        {
            long at = scene.WalkChangeCount;
            if (planAt == at)
            {
                Follow(survey, run, at);
                return;
            }
            // Recorded as it goes; kept if nothing changed on the way (a hook's change makes another walk next time).
            plan.Clear();
            recording = true;
            Visit(scene.Root, survey, run);
            planAt = scene.WalkChangeCount == at ? at : -1;
        }
        finally
        {
            recording = false;
            active--;
        }
    }

    // The walk over the tree: the node, then its children as they stood once its own hooks ran.
    private void Visit(Node node, FrameSurvey? survey, bool run)
    {
        // Reached only through shown ancestors, so the node's own flag decides; a subtree without
        // the hook has nothing to call.
        if (!node.ActiveSelf || Hooks(node) == 0) return;
        if (!RunHooks(node, 0, survey, run)) return;
        VisitChildren(node, survey, run);
    }

    // The node's hooks from the component at from on; false when one hid the node, which ends its walk.
    private bool RunHooks(Node node, int from, FrameSurvey? survey, bool run)
    {
        var comps = node.ComponentList;
        for (int i = from; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!(fixedStep ? c.HasFixedUpdate : c.HasUpdate)) continue;
            if (recording) plan.Add(new Step(StepKind.Hook, node, c, i));
            if (run) RunHook(c);
            Tell(survey, c);
            if (!node.ActiveSelf) return false;
        }
        return true;
    }

    private void VisitChildren(Node node, FrameSurvey? survey, bool run)
    {
        if (node.ChildList.Count == 0) return;
        // An update may reorder the children (a panel it opens moves itself on top): walk them as
        // they stood, so none is skipped or run twice; one moved away meanwhile is left to its new place.
        var children = node.BeginChildWalk();
        int opened = recording ? plan.Count : -1;
        if (recording) plan.Add(new Step(StepKind.Open, node, null, 0));
        VisitChildrenFrom(node, children, 0, survey, run);
        node.EndChildWalk(children);
        if (!recording) return;
        // A node none of whose children had a hook to call needs no steps of its own.
        if (plan.Count == opened + 1) plan.RemoveAt(opened);
        else plan.Add(new Step(StepKind.Close, node, null, 0));
    }

    private void VisitChildrenFrom(Node node, List<Node> children, int from, FrameSurvey? survey, bool run)
    {
        for (int i = from; i < children.Count; i++)
        {
            var child = children[i];
            // Checked here as well as inside, so a child with nothing to call costs no call.
            if (child.Parent != node || !child.ActiveSelf || Hooks(child) == 0) continue;
            if (recording) plan.Add(new Step(StepKind.Enter, child, null, i));
            Visit(child, survey, run);
        }
    }

    // The walk by the plan: the steps the last walk took, while nothing has changed since.
    private void Follow(FrameSurvey? survey, bool run, long at)
    {
        int bottom = open.Count;
        for (int p = 0; p < plan.Count; p++)
        {
            var step = plan[p];
            switch (step.Kind)
            {
                case StepKind.Hook:
                    var c = step.Component!;
                    if (run) RunHook(c);
                    Tell(survey, c);
                    if (scene.WalkChangeCount != at)
                    {
                        Resume(step.Node, step.Index, bottom, survey, run);
                        return;
                    }
                    break;
                case StepKind.Open:
                    open.Add((step.Node, step.Node.BeginChildWalk(), -1));
                    break;
                case StepKind.Enter:
                    var top = open[^1];
                    open[^1] = top with { At = step.Index };
                    break;
                case StepKind.Close:
                    var closed = open[^1];
                    open.RemoveAt(open.Count - 1);
                    closed.Node.EndChildWalk(closed.Children);
                    break;
            }
        }
    }

    // A hook changed the tree in the middle of a planned walk: the rest as the walk over the tree
    // would go on from there, with the child walks the plan had open.
    private void Resume(Node node, int hookIndex, int bottom, FrameSurvey? survey, bool run)
    {
        planAt = -1;
        if (node.ActiveSelf && RunHooks(node, hookIndex + 1, survey, run)) VisitChildren(node, survey, run);
        while (open.Count > bottom)
        {
            var (parent, children, at) = open[^1];
            open.RemoveAt(open.Count - 1);
            VisitChildrenFrom(parent, children, at + 1, survey, run);
            parent.EndChildWalk(children);
        }
    }

    private int Hooks(Node node) => fixedStep ? node.fixedUpdaters : node.updaters;

    private void Tell(FrameSurvey? survey, Component c)
    {
        if (survey == null) return;
        if (fixedStep) survey.Stepped(c);
        else survey.Updated(c);
    }

    // Apart from the walk, so the walk itself has no handler to keep its locals around.
    private void RunHook(Component c)
    {
        try
        {
            if (fixedStep) c.RunFixedUpdate(); else c.RunUpdate();
        }
        catch (Exception e)
        {
            ErrorLog.Caught($"{(fixedStep ? "fixed step" : "update")} of {c.GetType().Name} on {c.Node.Name}", e);
        }
    }
}
