namespace Tessivar.Engine;

/// <summary>
/// Registers the clone rule's copier for one exact collection type. Called by code generated for
/// each assembly's components, so a native build, which cannot make generic code at run time, copies
/// the same collections as the JIT does.
/// </summary>
public static class CloneCopiers
{
    public static void ForList<T>() => CloneRule.Register(typeof(List<T>), CloneRule.CopyList<T>);
    public static void ForHashSet<T>() => CloneRule.Register(typeof(HashSet<T>), CloneRule.CopyHashSet<T>);
    public static void ForQueue<T>() => CloneRule.Register(typeof(Queue<T>), CloneRule.CopyQueue<T>);
    public static void ForStack<T>() => CloneRule.Register(typeof(Stack<T>), CloneRule.CopyStack<T>);
    public static void ForLinkedList<T>() => CloneRule.Register(typeof(LinkedList<T>), CloneRule.CopyLinkedList<T>);
    public static void ForSortedSet<T>() => CloneRule.Register(typeof(SortedSet<T>), CloneRule.CopySortedSet<T>);

    public static void ForDictionary<TKey, TValue>() where TKey : notnull =>
        CloneRule.Register(typeof(Dictionary<TKey, TValue>), CloneRule.CopyDictionary<TKey, TValue>);

    public static void ForSortedDictionary<TKey, TValue>() where TKey : notnull =>
        CloneRule.Register(typeof(SortedDictionary<TKey, TValue>), CloneRule.CopySortedDictionary<TKey, TValue>);

    public static void ForSortedList<TKey, TValue>() where TKey : notnull =>
        CloneRule.Register(typeof(SortedList<TKey, TValue>), CloneRule.CopySortedList<TKey, TValue>);
}
