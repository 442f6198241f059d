using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tessivar.Engine;

/// <summary>
/// Applies the rule of <see cref="Node.Clone"/> to the fields of one copied component. The fields
/// that may need work, and how to copy each kind of collection met, are found once per type.
/// </summary>
internal sealed class CloneRule
{
    internal delegate object CollectionCopier(object source, CloneRule rule);

    // Per component type: its own and inherited fields that can hold a reference that needs work.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> plans = new();
    // Copiers compiled for the collection types the components of each assembly use (see
    // CloneCopiers); filled as the assemblies load, so the reset leaves them.
    private static readonly ConcurrentDictionary<Type, CollectionCopier> registered = new();

    /// <summary>What a context learns of the collection types it copies: it hangs on whether copiers may be made at run time.</summary>
    internal sealed class Caches
    {
        // Per collection type met in a field: how to copy it; null when it is shared.
        internal readonly ConcurrentDictionary<Type, CollectionCopier?> copiers = new();
        // A native build without a compiled copier shares the collection; said once per type.
        internal readonly ConcurrentDictionary<Type, bool> uncompiled = new();
        internal bool dynamicCopiers = RuntimeFeature.IsDynamicCodeSupported;
    }

    private static ConcurrentDictionary<Type, CollectionCopier?> copiers => EngineContext.Current.cloneCaches.copiers;
    private static ConcurrentDictionary<Type, bool> uncompiled => EngineContext.Current.cloneCaches.uncompiled;

    /// <summary>Whether copiers may be made at run time; off in tests that stand for the native build.</summary>
    internal static bool DynamicCopiers
    {
        get => EngineContext.Current.cloneCaches.dynamicCopiers;
        set => EngineContext.Current.cloneCaches.dynamicCopiers = value;
    }

    // The collections copied by kind; any other collection is shared.
    private static readonly Type[] Copied =
    [
        typeof(List<>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>), typeof(LinkedList<>), typeof(SortedSet<>),
        typeof(Dictionary<,>), typeof(SortedDictionary<,>), typeof(SortedList<,>),
    ];

    private readonly Dictionary<Node, Node> nodes;
    private readonly Dictionary<Component, Component> components;

    internal CloneRule(Dictionary<Node, Node> nodes, Dictionary<Component, Component> components)
    {
        this.nodes = nodes;
        this.components = components;
    }

    internal void Apply(Component copy)
    {
        var type = copy.GetType();
        if (!plans.TryGetValue(type, out var plan)) plan = plans.GetOrAdd(type, Plan(type));
        foreach (var field in plan)
        {
            object? value = field.GetValue(copy);
            if (value == null) continue;
            object? copied = CopyField(value);
            if (!ReferenceEquals(copied, value)) field.SetValue(copy, copied);
        }
    }

    private object? CopyField(object value)
    {
        switch (value)
        {
            case Node or Component:
                return Element(value);
            case Delegate:
                return null;
            case Array array:
                if (array.Rank != 1) return array.Clone();
                var copy = (Array)array.Clone();
                // Arrays of references (covariant: a Node[] is an object[] too) get their elements remapped.
                if (copy is object?[] items)
                    for (int i = 0; i < items.Length; i++) items[i] = Element(items[i]);
                return copy;
            default:
                var copier = copiers.GetOrAdd(value.GetType(), FindCopier);
                return copier == null ? value : copier(value, this);
        }
    }

    // An element held in a copied array or collection: a node or component of the copied subtree
    // becomes its copy, a delegate goes, anything else is shared.
    private object? Element(object? value) => value switch
    {
        Node n => nodes.TryGetValue(n, out var nn) ? nn : n,
        Component c => components.TryGetValue(c, out var cc) ? cc : c,
        Delegate => null,
        _ => value,
    };

    // False for an element the copy leaves out (a delegate).
    private bool Keep<T>(T item, out T kept)
    {
        kept = item;
        if (typeof(T).IsValueType || item is null) return true;
        object? mapped = Element(item);
        if (mapped is null) return false;
        kept = (T)mapped;
        return true;
    }

    // Every component type keeps all its fields, its base classes' included (see Component).
    private static FieldInfo[] Plan([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type)
    {
        var fields = new List<FieldInfo>();
        for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (MayNeedWork(f.FieldType)) fields.Add(f);
        return fields.ToArray();
    }

    // Structs and strings are copied as they are; so is a field of a sealed type that can never
    // hold a node, a component, a delegate, an array or a collection.
    private static bool MayNeedWork(Type t)
    {
        if (t.IsValueType || t == typeof(string)) return false;
        if (!t.IsSealed || t.IsArray) return true;
        return t == typeof(Node) || typeof(Component).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t);
    }

    private static CollectionCopier? FindCopier(Type type)
    {
        if (!type.IsGenericType || Array.IndexOf(Copied, type.GetGenericTypeDefinition()) < 0) return null;
        if (registered.TryGetValue(type, out var compiled)) return compiled;
        if (DynamicCopiers && RuntimeFeature.IsDynamicCodeSupported) return MakeCopier(type);
        if (uncompiled.TryAdd(type, true))
            Log.Warning($"clone shares a {type} held by a component: no copier was compiled for it");
        return null;
    }

    [RequiresDynamicCode("makes a generic method for the collection's element types")]
    private static CollectionCopier MakeCopier(Type type)
    {
        const BindingFlags Statics = BindingFlags.Static | BindingFlags.NonPublic;
        var definition = type.GetGenericTypeDefinition();
        MethodInfo method =
            definition == typeof(List<>) ? typeof(CloneRule).GetMethod(nameof(CopyList), Statics)! :
            definition == typeof(HashSet<>) ? typeof(CloneRule).GetMethod(nameof(CopyHashSet), Statics)! :
            definition == typeof(Queue<>) ? typeof(CloneRule).GetMethod(nameof(CopyQueue), Statics)! :
            definition == typeof(Stack<>) ? typeof(CloneRule).GetMethod(nameof(CopyStack), Statics)! :
            definition == typeof(LinkedList<>) ? typeof(CloneRule).GetMethod(nameof(CopyLinkedList), Statics)! :
            definition == typeof(SortedSet<>) ? typeof(CloneRule).GetMethod(nameof(CopySortedSet), Statics)! :
            definition == typeof(Dictionary<,>) ? typeof(CloneRule).GetMethod(nameof(CopyDictionary), Statics)! :
            definition == typeof(SortedDictionary<,>) ? typeof(CloneRule).GetMethod(nameof(CopySortedDictionary), Statics)! :
            typeof(CloneRule).GetMethod(nameof(CopySortedList), Statics)!;
        return method.MakeGenericMethod(type.GetGenericArguments()).CreateDelegate<CollectionCopier>();
    }

    internal static void Register(Type type, CollectionCopier copier) => registered.TryAdd(type, copier);

    internal static bool IsRegistered(Type type) => registered.ContainsKey(type);

    internal static object CopyList<T>(object source, CloneRule rule)
    {
        var from = (List<T>)source;
        var to = new List<T>(from.Count);
        foreach (var item in from) if (rule.Keep(item, out var kept)) to.Add(kept);
        return to;
    }

    internal static object CopyHashSet<T>(object source, CloneRule rule)
    {
        var from = (HashSet<T>)source;
        var to = new HashSet<T>(from.Count, from.Comparer);
        foreach (var item in from) if (rule.Keep(item, out var kept)) to.Add(kept);
        return to;
    }

    internal static object CopyQueue<T>(object source, CloneRule rule)
    {
        var from = (Queue<T>)source;
        var to = new Queue<T>(from.Count);
        foreach (var item in from) if (rule.Keep(item, out var kept)) to.Enqueue(kept);
        return to;
    }

    internal static object CopyStack<T>(object source, CloneRule rule)
    {
        var from = ((Stack<T>)source).ToArray(); // top first
        var to = new Stack<T>(from.Length);
        for (int i = from.Length - 1; i >= 0; i--) if (rule.Keep(from[i], out var kept)) to.Push(kept);
        return to;
    }

    internal static object CopyLinkedList<T>(object source, CloneRule rule)
    {
        var to = new LinkedList<T>();
        foreach (var item in (LinkedList<T>)source) if (rule.Keep(item, out var kept)) to.AddLast(kept);
        return to;
    }

    internal static object CopySortedSet<T>(object source, CloneRule rule)
    {
        var from = (SortedSet<T>)source;
        var to = new SortedSet<T>(from.Comparer);
        foreach (var item in from) if (rule.Keep(item, out var kept)) to.Add(kept);
        return to;
    }

    internal static object CopyDictionary<TKey, TValue>(object source, CloneRule rule) where TKey : notnull
    {
        var from = (Dictionary<TKey, TValue>)source;
        var to = new Dictionary<TKey, TValue>(from.Count, from.Comparer);
        foreach (var (key, value) in from)
            if (rule.Keep(key, out var k) && rule.Keep(value, out var v)) to.Add(k, v);
        return to;
    }

    internal static object CopySortedDictionary<TKey, TValue>(object source, CloneRule rule) where TKey : notnull
    {
        var from = (SortedDictionary<TKey, TValue>)source;
        var to = new SortedDictionary<TKey, TValue>(from.Comparer);
        foreach (var (key, value) in from)
            if (rule.Keep(key, out var k) && rule.Keep(value, out var v)) to.Add(k, v);
        return to;
    }

    internal static object CopySortedList<TKey, TValue>(object source, CloneRule rule) where TKey : notnull
    {
        var from = (SortedList<TKey, TValue>)source;
        var to = new SortedList<TKey, TValue>(from.Count, from.Comparer);
        foreach (var (key, value) in from)
            if (rule.Keep(key, out var k) && rule.Keep(value, out var v)) to.Add(k, v);
        return to;
    }

    /// <summary>The caches only hold what reflection finds in the types, but they are process-wide, so the reset empties them.</summary>
}
