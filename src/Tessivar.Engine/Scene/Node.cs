using System.Numerics;
using System.Reflection;

namespace Tessivar.Engine;

/// <summary>
/// One object of the scene tree: a name, a parent, ordered children, a shown flag and a
/// rectangle relative to its parent's top-left corner, in canvas units. Draw order is tree order,
/// so a later sibling is drawn above an earlier one.
/// </summary>
public sealed class Node
{
    private readonly List<Node> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    public Node(string name) => Name = name;

    public string Name { get; set; }

    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Position of the top-left corner relative to the parent's top-left corner.</summary>
    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; }

    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Rotation in degrees; kept for cloning rules, the renderer draws axis-aligned.</summary>
    public float Rotation { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && (Parent?.ActiveInHierarchy ?? IsSceneRoot);

    /// <summary>Set on the root of a loaded scene; a detached subtree is never active in hierarchy.</summary>
    public bool IsSceneRoot { get; internal set; }

    public Node Root => Parent?.Root ?? this;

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
        Parent?.children.Remove(this);
        Parent = newParent;
        newParent?.children.Add(this);
        PropagateActivation(wasActive);
    }

    /// <summary>Moves the node to the last place among its siblings, so it is drawn above them.</summary>
    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        var list = Parent.children;
        if (list[^1] == this) return;
        list.Remove(this);
        list.Add(this);
    }

    /// <summary>Finds a descendant by a path of names separated by '/', such as "kejijindu/Slider".</summary>
    public Node? Find(string path)
    {
        Node? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in current.children)
                if (c.Name == part) { next = c; break; }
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
        PropagateActivation(wasActive);
    }

    internal void PropagateActivation(bool wasActive)
    {
        bool isActive = ActiveInHierarchy;
        if (wasActive == isActive) return;
        if (isActive) Activate(); else Deactivate();
    }

    private void Activate()
    {
        // Children activate in order; a child that is hidden itself stays out.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Awakened) { c.Awakened = true; c.RunAwake(); }
            if (!ActiveInHierarchy) return; // a hook may hide the node again
            if (!c.EnabledCalled) { c.EnabledCalled = true; c.RunOnEnable(); }
        }
        // A hook may reorder siblings (a dialog moving itself on top), so walk a copy.
        foreach (var child in children.ToArray())
            if (child.activeSelf && child.Parent == this && ActiveInHierarchy) child.Activate();
    }

    private void Deactivate()
    {
        Routines.StopAllOn(this);
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.EnabledCalled) { c.EnabledCalled = false; c.RunOnDisable(); }
        }
        foreach (var child in children.ToArray())
            if (child.activeSelf && child.Parent == this && !child.ActiveInHierarchy) child.Deactivate();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        components.Add(component);
        if (ActiveInHierarchy)
        {
            component.Awakened = true;
            component.RunAwake();
            if (ActiveInHierarchy && !component.EnabledCalled)
            {
                component.EnabledCalled = true;
                component.RunOnEnable();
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
        Vector2 origin = Vector2.Zero;
        Vector2 scale = Vector2.One;
        AccumulateTransform(ref origin, ref scale);
        return (origin, Size * scale);
    }

    private void AccumulateTransform(ref Vector2 origin, ref Vector2 scale)
    {
        if (Parent != null) Parent.AccumulateTransform(ref origin, ref scale);
        origin += Position * scale;
        scale *= Scale;
    }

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
    /// Deep copy of this node, its components and children. Fields of the copied components that
    /// point into the copied subtree are pointed at the copy; the copy is detached and hidden from
    /// hooks until it is put into the tree.
    /// </summary>
    public Node Clone()
    {
        var nodeMap = new Dictionary<Node, Node>();
        var compMap = new Dictionary<Component, Component>();
        var copy = CloneTree(nodeMap, compMap);
        foreach (var (original, clone) in compMap)
        {
            RemapFields(clone, nodeMap, compMap);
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
            var cc = (Component)CloneMethod.Invoke(c, null)!;
            cc.Awakened = false;
            cc.EnabledCalled = false;
            cc.Attach(copy);
            copy.components.Add(cc);
            compMap[c] = cc;
        }
        foreach (var child in children)
        {
            var cc = child.CloneTree(nodeMap, compMap);
            cc.Parent = copy;
            copy.children.Add(cc);
        }
        return copy;
    }

    private static readonly MethodInfo CloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static void RemapFields(Component clone, Dictionary<Node, Node> nodeMap, Dictionary<Component, Component> compMap)
    {
        for (Type? t = clone.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                object? value = f.GetValue(clone);
                if (value is Node or Component) f.SetValue(clone, Remap(value, nodeMap, compMap));
                else if (value is Delegate) f.SetValue(clone, null); // handlers are bound in code, per object
                else if (value is Array arr && arr.Rank == 1)
                {
                    var copy = (Array)arr.Clone();
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), nodeMap, compMap), i);
                    f.SetValue(clone, copy);
                }
                else if (value is System.Collections.IList list && value.GetType().IsGenericType &&
                         value.GetType().GetGenericTypeDefinition() == typeof(List<>))
                {
                    // Each copy gets its own list, so adding to one leaves the other alone.
                    var copy = (System.Collections.IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list) copy.Add(Remap(item, nodeMap, compMap));
                    f.SetValue(clone, copy);
                }
            }
        }
    }

    private static object? Remap(object? value, Dictionary<Node, Node> nodeMap, Dictionary<Component, Component> compMap) =>
        value switch
        {
            Node n when nodeMap.TryGetValue(n, out var nn) => nn,
            Component c when compMap.TryGetValue(c, out var cc) => cc,
            _ => value,
        };

    public override string ToString() => Parent == null ? Name : $"{Parent}/{Name}";
}
