using System.Numerics;

namespace Tessivar.Engine;

/// <summary>
/// One object of the scene tree: a name, a parent, ordered children, a shown flag and a
/// rectangle relative to its parent's top-left corner, in canvas units. Draw order is tree order,
/// so a later sibling is drawn above an earlier one.
/// </summary>
public sealed class Node
{
    // Most nodes are leaves: they share this empty list, which nothing adds to, rather than each
    // holding one of its own (some 600 lists for the game's scene); the first child brings its own.
    private static readonly List<Node> NoChildren = new(0);
    private List<Node> children = NoChildren;
    // Walks under way over the list in children (see BeginChildWalk): a change to the children
    // while one goes on is made to a copy, so every walk sees the list as it stood when it began.
    // A byte, so nodes are no larger for it: walks nest a few deep at most (a hook showing a panel).
    private byte walkers;
    // Most nodes hold one component: room for one, not the four a list starts with.
    private readonly List<Component> components = new(1);
    private bool activeSelf = true;

    public Node(string name) => Name = name;

    public string Name { get; set; }

    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => children;

    internal List<Node> ChildList => children;

    /// <summary>
    /// The children as they stand, for a walk whose hooks may reorder, add or remove children (a
    /// panel moving itself on top as it opens): until <see cref="EndChildWalk"/> the list returned
    /// does not change, as changes go to a copy that becomes the node's list. Nothing is copied for
    /// the walks where no child moves. A walk cut short by an exception costs only a copy later.
    /// </summary>
    internal List<Node> BeginChildWalk()
    {
        // Held at its top rather than wrapped round: a count too high only costs a copy.
        if (walkers < byte.MaxValue) walkers++;
        return children;
    }

    /// <summary>The walk over <paramref name="list"/> (from <see cref="BeginChildWalk"/>) is over.</summary>
    internal void EndChildWalk(List<Node> list)
    {
        // A list replaced meanwhile has walks of its own to count; the copy began with none.
        if (ReferenceEquals(list, children) && walkers is > 0 and < byte.MaxValue) walkers--;
    }

    public IReadOnlyList<Component> Components => components;

    internal List<Component> ComponentList => components;

    // Components in this subtree (hidden parts included) whose class has a per-frame or a
    // fixed-step hook: the scene's walks skip a subtree that has none.
    internal int updaters;
    internal int fixedUpdaters;

    private static void CountHooks(Node? from, int update, int fixedStep)
    {
        if (update == 0 && fixedStep == 0) return;
        for (var n = from; n != null; n = n.Parent)
        {
            n.updaters += update;
            n.fixedUpdaters += fixedStep;
        }
    }

    /// <summary>Position of the top-left corner relative to the parent's top-left corner.</summary>
    public Vector2 Position
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            Moved();
        }
    }

    public Vector2 Size
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            Moved();
        }
    }

    public Vector2 Scale
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            Moved();
        }
    } = Vector2.One;

    // A change of place, size or scale: what the scene would draw, and where its nodes lie on the canvas.
    private void Moved()
    {
        var s = scene;
        if (s == null) return;
        s.NoteVisibleChange();
        s.NoteGeometryChange();
        s.NoteHitChange();
    }

    /// <summary>Rotation in degrees; kept for cloning rules, the renderer draws axis-aligned.</summary>
    public float Rotation { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && (Parent?.ActiveInHierarchy ?? IsSceneRoot);

    /// <summary>Set on the root of a loaded scene; a detached subtree is never active in hierarchy.</summary>
    public bool IsSceneRoot { get; internal set; }

    public Node Root => Parent?.Root ?? this;

    /// <summary>The picture (<see cref="Scene.Pictures"/>) in which the node was last shown or brought to the top.</summary>
    public long ShownInPicture { get; private set; }

    /// <summary>When (<see cref="Clock.Timestamp"/>) the node was last shown or brought to the top.</summary>
    public long ShownAt { get; private set; }

    /// <summary>
    /// Whether the node was last shown or brought to the top by something other than a press (a
    /// timer, the game's own step): a layer the player did not open, which a run of keys begun before
    /// it does not reach (<see cref="KeyboardRouter"/>).
    /// </summary>
    public bool ShownUnbidden { get; private set; }

    private void StampShown()
    {
        var scene = SceneOf();
        ShownInPicture = scene?.Pictures.Current ?? 0;
        ShownAt = Clock.Timestamp;
        ShownUnbidden = scene is not { AnsweringPress: true };
    }

    /// <summary>
    /// Whether the node, with every ancestor, was on screen in picture <paramref name="picture"/>
    /// already: nothing on its path was shown or brought to the top after it.
    /// </summary>
    public bool SeenIn(long picture)
    {
        for (Node? n = this; n != null; n = n.Parent)
            if (n.ShownInPicture > picture) return false;
        return true;
    }

    /// <summary>The latest moment any node on its path was shown or brought to the top.</summary>
    public long ShownAtOnPath()
    {
        long at = long.MinValue;
        for (Node? n = this; n != null; n = n.Parent) at = Math.Max(at, n.ShownAt);
        return at;
    }

    /// <summary>The latest moment any node on its path was shown unbidden (<see cref="ShownUnbidden"/>); <see cref="long.MinValue"/> when none was.</summary>
    public long ShownUnbiddenAtOnPath()
    {
        long at = long.MinValue;
        for (Node? n = this; n != null; n = n.Parent)
            if (n.ShownUnbidden) at = Math.Max(at, n.ShownAt);
        return at;
    }

    // Set on a scene's root node: the scene whose routines and change count the tree uses.
    internal Scene? ownerScene;

    // The scene of the tree the node is in, kept on every node as it moves: every widget's change
    // counts in it, so it is read far more often than nodes move.
    private Scene? scene;

    internal void OwnScene(Scene s) => ownerScene = scene = s;

    /// <summary>The scene this node's tree belongs to; null for a detached subtree.</summary>
    public Scene? Scene => SceneOf();

    /// <summary>The scene this node's tree belongs to; null for a detached subtree.</summary>
    internal Scene? SceneOf() => scene;

    private void SetSceneOfTree(Scene? s)
    {
        scene = s;
        var list = children;
        for (int i = 0; i < list.Count; i++) list[i].SetSceneOfTree(s);
    }

    // ---- tree ----

    public Node AddChild(Node child)
    {
        child.SetParent(this);
        return child;
    }

    public Node AddChild(string name) => AddChild(new Node(name));

    public void SetParent(Node? newParent)
    {
        if (newParent == Parent) return;
        for (Node? p = newParent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a node cannot be its own ancestor");
        bool wasActive = ActiveInHierarchy;
        // Leaving a scene is a change there: the scene is the one before the move.
        var oldScene = SceneOf();
        CountHooks(Parent, -updaters, -fixedUpdaters);
        CountHooks(newParent, updaters, fixedUpdaters);
        // The subtree lies elsewhere on the canvas now, in either scene.
        oldScene?.NoteGeometryChange();
        if (newParent?.scene is { } joined && joined != oldScene) joined.NoteGeometryChange();
        Parent?.EditableChildren().Remove(this);
        Parent = newParent;
        newParent?.EditableChildren().Add(this);
        SetSceneOfTree(newParent != null ? newParent.scene : ownerScene);
        var newScene = SceneOf();
        oldScene?.NoteVisibleChange();
        if (newScene != oldScene) newScene?.NoteVisibleChange();
        if (updaters + fixedUpdaters > 0)
        {
            oldScene?.NoteShownChange();
            if (newScene != oldScene) newScene?.NoteShownChange();
        }
        PropagateActivation(wasActive, oldScene);
    }

    // The list to change: the node's own (not the shared empty one), and not one a walk goes over.
    private List<Node> EditableChildren()
    {
        // The hooks' walks may go otherwise now, and a press find another node.
        scene?.NoteWalkChange();
        scene?.NoteHitChange();
        if (ReferenceEquals(children, NoChildren)) return children = new List<Node>();
        if (walkers > 0)
        {
            children = new List<Node>(children);
            walkers = 0;
        }
        return children;
    }

    /// <summary>Moves the node to the last place among its siblings, so it is drawn above them.</summary>
    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        if (Parent.children[^1] == this) return;
        var list = Parent.EditableChildren();
        list.Remove(this);
        list.Add(this);
        StampShown(); // uncovered now: it appears, as if opened
        VisibleChanges.Note(this);
    }

    /// <summary>Finds a descendant by a path of names separated by '/', such as "kejijindu/Slider".</summary>
    public Node? Find(string path)
    {
        Node current = this;
        ReadOnlySpan<char> rest = path;
        while (!rest.IsEmpty)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (part.IsEmpty) continue; // "a//b" and a leading or trailing '/' name nothing
            Node? next = null;
            var list = current.children;
            for (int i = 0; i < list.Count; i++)
                if (part.SequenceEqual(list[i].Name)) { next = list[i]; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    // ---- show / hide ----

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        VisibleChanges.Note(this);
        var scene = SceneOf();
        scene?.NoteHitChange();
        // Which hooks run changes only where the subtree has some.
        if (updaters + fixedUpdaters > 0) scene?.NoteShownChange();
        PropagateActivation(wasActive, scene);
    }

    // The scene is the one the node was in before the change, whose routines a hidden node stops.
    internal void PropagateActivation(bool wasActive, Scene? scene)
    {
        bool isActive = ActiveInHierarchy;
        if (wasActive == isActive) return;
        if (isActive) Activate(); else Deactivate(scene);
    }

    private void Activate()
    {
        StampShown();
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Awakened) { c.Awakened = true; RunHook(c, Hook.Awake); }
            if (!ActiveInHierarchy) return; // a hook may hide the node again
            if (!c.EnabledCalled) { c.EnabledCalled = true; RunHook(c, Hook.OnEnable); }
        }
        if (children.Count == 0) return;
        // Children activate in order; a child that is hidden itself stays out. A hook may reorder
        // siblings (a dialog moving itself on top): the walk goes over the list as it stood.
        var list = BeginChildWalk();
        for (int i = 0; i < list.Count; i++)
        {
            var child = list[i];
            if (child.activeSelf && child.Parent == this && ActiveInHierarchy) child.Activate();
        }
        EndChildWalk(list);
    }

    private void Deactivate(Scene? scene)
    {
        scene?.Routines.StopAllOn(this);
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.EnabledCalled) { c.EnabledCalled = false; RunHook(c, Hook.OnDisable); }
        }
        if (children.Count == 0) return;
        var list = BeginChildWalk();
        for (int i = 0; i < list.Count; i++)
        {
            var child = list[i];
            if (child.activeSelf && child.Parent == this && !child.ActiveInHierarchy) child.Deactivate(scene);
        }
        EndChildWalk(list);
    }

    private enum Hook { Awake, OnEnable, OnDisable }

    // A failing hook is logged and recorded; the node and the rest of the tree go on showing or hiding.
    private static void RunHook(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: c.RunAwake(); break;
                case Hook.OnEnable: c.RunOnEnable(); break;
                default: c.RunOnDisable(); break;
            }
        }
        catch (Exception e)
        {
            string name = hook switch { Hook.Awake => "awake", Hook.OnEnable => "shown", _ => "hidden" };
            ErrorLog.Caught($"{name} of {c.GetType().Name} on {c.Node.Name}", e);
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        CountHooks(this, component.HasUpdate ? 1 : 0, component.HasFixedUpdate ? 1 : 0);
        component.Attach(this);
        components.Add(component);
        VisibleChanges.Note(this);
        SceneOf()?.NoteHitChange();
        if (component.HasUpdate || component.HasFixedUpdate) SceneOf()?.NoteShownChange();
        if (ActiveInHierarchy)
        {
            component.Awakened = true;
            RunHook(component, Hook.Awake);
            if (ActiveInHierarchy && !component.EnabledCalled)
            {
                component.EnabledCalled = true;
                RunHook(component, Hook.OnEnable);
            }
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }

    /// <summary>Components of kind T on this node and below, in tree order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeHidden = false) where T : class
    {
        var result = new List<T>();
        CollectComponents(result, includeHidden);
        return result;
    }

    private void CollectComponents<T>(List<T> into, bool includeHidden) where T : class
    {
        if (!includeHidden && !activeSelf) return;
        foreach (var c in components) if (c is T t) into.Add(t);
        foreach (var child in children) child.CollectComponents(into, includeHidden);
    }

    // ---- geometry ----

    /// <summary>The rectangle on the canvas, after the scales of this node and its ancestors.</summary>
    public (Vector2 Min, Vector2 Size) WorldRect()
    {
        var t = Transform();
        return (t.Origin, t.SizeOf(this));
    }

    /// <summary>Where this node's local space lies on the canvas.</summary>
    public CanvasTransform Transform() => (Parent?.Transform() ?? CanvasTransform.Identity).Of(this);

    public Vector2 WorldCenter()
    {
        var (min, size) = WorldRect();
        return min + size / 2;
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var (min, size) = WorldRect();
        return canvasPoint.X >= min.X && canvasPoint.Y >= min.Y &&
               canvasPoint.X < min.X + size.X && canvasPoint.Y < min.Y + size.Y;
    }

    // ---- cloning ----

    /// <summary>
    /// A copy of this node and its subtree: names, rectangles and shown flags, and a copy of each
    /// component. The copy is detached, and its hooks wait until it is put into the tree. Each
    /// component is copied field by field, then:
    /// <list type="bullet">
    /// <item>a node or component of the copied subtree is replaced by its copy; one outside is shared;</item>
    /// <item>delegates are dropped, wherever they are held: handlers are bound in code, per object;</item>
    /// <item>arrays and the collections of System.Collections.Generic (List, Dictionary, HashSet,
    /// Queue, Stack, LinkedList and the sorted ones) become the copy's own: copied one level deep
    /// with their comparers, their nodes and components replaced as above, their delegates left
    /// out. Drawn pictures (Shape[]) are copied too: a few dozen bytes, and a copy that repaints
    /// its icon in place leaves the template alone;</item>
    /// <item>everything else is shared: strings, sounds, configuration rows, models, any other
    /// object; structs are copied as they are, references inside them included.</item>
    /// </list>
    /// Afterwards each copy's OnCloned runs, for a component that owns some other mutable object.
    /// </summary>
    public Node Clone()
    {
        var nodeMap = new Dictionary<Node, Node>();
        var compMap = new Dictionary<Component, Component>();
        var copy = CloneTree(nodeMap, compMap);
        var rule = new CloneRule(nodeMap, compMap);
        foreach (var (original, clone) in compMap)
        {
            rule.Apply(clone);
            clone.RunOnCloned(original);
        }
        return copy;
    }

    private Node CloneTree(Dictionary<Node, Node> nodeMap, Dictionary<Component, Component> compMap)
    {
        var copy = new Node(Name)
        {
            Position = Position, Size = Size, Scale = Scale, Rotation = Rotation, activeSelf = activeSelf,
        };
        nodeMap[this] = copy;
        foreach (var c in components)
        {
            var cc = c.ShallowCopy();
            cc.Awakened = false;
            cc.EnabledCalled = false;
            cc.Attach(copy);
            copy.components.Add(cc);
            if (cc.HasUpdate) copy.updaters++;
            if (cc.HasFixedUpdate) copy.fixedUpdaters++;
            compMap[c] = cc;
        }
        foreach (var child in children)
        {
            var cc = child.CloneTree(nodeMap, compMap);
            cc.Parent = copy;
            copy.EditableChildren().Add(cc);
            copy.updaters += cc.updaters;
            copy.fixedUpdaters += cc.fixedUpdaters;
        }
        return copy;
    }

    public override string ToString() => Parent == null ? Name : $"{Parent}/{Name}";
}
