using System.Collections.ObjectModel;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace core.gameutil;

/// <summary>
/// Min-heap of entries with a unique key each; the entry with the smallest priority is the head.
/// Entries can be replaced or removed by key, and changes of the head are reported through
/// <see cref="FirstElementChanged"/>. Not thread-safe: the owner serialises access.
/// </summary>
/// <remarks>
/// The heap is 1-based (slot 0 holds a default node and is never used), so the children of slot i
/// are 2i and 2i+1. Equal priorities count as higher, which fixes the order in which ties come out.
/// </remarks>
public class KeyedPriorityQueue<K, V, P> where K : notnull
{
    /// <summary>One entry of the heap.</summary>
    public record struct HeapNode(K Key, V Value, P Priority);

    private EventHandler<KeyedPriorityQueueHeadChangedEventArgs<V>>? firstElementChanged;
    private readonly List<HeapNode> heap;
    private readonly HeapNode placeHolder;
    private readonly Comparer<P> priorityComparer;
    private readonly KeyedSlotMap<K> map;
    private int size;

    // True when IsHigher is not overridden, so the heap can compare priorities without a virtual call.
    private readonly bool defaultOrder;

    /// <summary>Creates an empty queue ordered by the default comparer of <typeparamref name="P"/>.</summary>
    public KeyedPriorityQueue()
    {
        heap = new List<HeapNode>();
        priorityComparer = Comparer<P>.Default;
        placeHolder = new HeapNode(default!, default!, default!);
        heap.Add(default);
        map = new KeyedSlotMap<K>();
        size = 0;
        defaultOrder = GetType() == typeof(KeyedPriorityQueue<K, V, P>);
    }

    /// <summary>Raised synchronously when the head changes; see the operations for when exactly.</summary>
    public event EventHandler<KeyedPriorityQueueHeadChangedEventArgs<V>> FirstElementChanged
    {
        add
        {
            var current = firstElementChanged;
            while (true)
            {
                var updated = (EventHandler<KeyedPriorityQueueHeadChangedEventArgs<V>>)Delegate.Combine(current, value);
                var seen = Interlocked.CompareExchange(ref firstElementChanged, updated, current);
                if (ReferenceEquals(seen, current)) return;
                current = seen;
            }
        }
        remove
        {
            var current = firstElementChanged;
            while (true)
            {
                var updated = (EventHandler<KeyedPriorityQueueHeadChangedEventArgs<V>>?)Delegate.Remove(current, value);
                var seen = Interlocked.CompareExchange(ref firstElementChanged, updated, current);
                if (ReferenceEquals(seen, current)) return;
                current = seen;
            }
        }
    }

    /// <summary>Number of entries.</summary>
    public int Count => size;

    /// <summary>Snapshot of the keys in heap order (not sorted); later changes do not show in it.</summary>
    public ReadOnlyCollection<K> Keys
    {
        get
        {
            var keys = new List<K>(size);
            var nodes = CollectionsMarshal.AsSpan(heap);
            for (int i = 1; i <= size; i++) keys.Add(nodes[i].Key);
            return keys.AsReadOnly();
        }
    }

    /// <summary>Snapshot of the values in heap order (not sorted); later changes do not show in it.</summary>
    public ReadOnlyCollection<V> Values
    {
        get
        {
            var values = new List<V>(size);
            var nodes = CollectionsMarshal.AsSpan(heap);
            for (int i = 1; i <= size; i++) values.Add(nodes[i].Value);
            return values.AsReadOnly();
        }
    }

    /// <summary>True when <paramref name="p1"/> may stand above <paramref name="p2"/>: p1 ≤ p2.</summary>
    protected virtual bool IsHigher(P p1, P p2) => priorityComparer.Compare(p1, p2) < 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Higher(P p1, P p2)
    {
        // For value-type priorities the JIT devirtualises and inlines the default comparer.
        if (typeof(P).IsValueType && defaultOrder)
            return Comparer<P>.Default.Compare(p1, p2) < 1;
        return IsHigher(p1, p2);
    }

    /// <summary>Adds an entry; an entry with the same key is removed first, so each key appears once.</summary>
    public void Enqueue(K key, V value, P priority)
    {
        // One lookup both tests for the key and adds its entry; moving other nodes below only
        // rewrites existing entries, so the reference stays valid.
        ref int slot = ref map.GetOrAdd(key, out bool exists);
        if (exists)
        {
            Remove(key);
            slot = ref map.GetOrAdd(key, out _);
        }

        V oldHead = size >= 1 ? heap[1].Value : default!;
        size++;
        if (size == heap.Count) heap.Add(placeHolder);

        var nodes = CollectionsMarshal.AsSpan(heap);
        ref HeapNode h = ref MemoryMarshal.GetReference(nodes);
        int i = size;
        // A new entry climbs above every ancestor whose priority is greater than or equal to its own.
        while (i > 1)
        {
            int parent = i >> 1;
            ref HeapNode pn = ref Unsafe.Add(ref h, parent);
            if (!Higher(priority, pn.Priority)) break;
            Unsafe.Add(ref h, i) = pn;
            SetSlot(pn.Key, i);
            i = parent;
        }
        Unsafe.Add(ref h, i) = new HeapNode(key, value, priority);
        slot = i;

        V newHead = Unsafe.Add(ref h, 1).Value;
        if (!typeof(V).IsValueType && ReferenceEquals(newHead, oldHead)) return;
        if (!EqualityComparer<V>.Default.Equals(newHead, oldHead))
            RaiseHeadChangedEvent(oldHead, newHead);
    }

    /// <summary>Removes and returns the head's value, or the default when empty.</summary>
    /// <remarks>Whenever entries remain, the event is raised with an empty old head.</remarks>
    public V Dequeue()
    {
        V result = default!;
        V newHead = default!;
        if (size >= 1)
        {
            result = DequeueImpl();
            if (size >= 1) newHead = heap[1].Value;
        }
        RaiseHeadChangedEvent(default!, newHead);
        return result;
    }

    private V DequeueImpl()
    {
        var nodes = CollectionsMarshal.AsSpan(heap);
        V result = nodes[1].Value;
        map.Remove(nodes[1].Key);
        HeapNode last = nodes[size];
        nodes[size] = placeHolder;
        size--;
        if (size >= 1) SiftDown(nodes, 1, last);
        return result;
    }

    /// <summary>The head's value, or the default when empty.</summary>
    public V Peek() => size >= 1 ? heap[1].Value : default!;

    /// <summary>Removes the entry with the given key and returns its value, or the default when absent.</summary>
    public V Remove(K key)
    {
        if (size < 1) return default!;
        V oldHead = heap[1].Value;
        if (!map.TryGetValue(key, out int idx)) return default!;

        V result = heap[idx].Value;
        Swap(idx, size);
        heap[size] = placeHolder;
        size--;

        if (idx <= size)
        {
            // The node moved into the vacated slot may belong lower or higher; restore both ways.
            Heapify(idx);
            var nodes = CollectionsMarshal.AsSpan(heap);
            int i = idx;
            while (i > 1 && !Higher(nodes[i >> 1].Priority, nodes[i].Priority))
            {
                Swap(i, i >> 1);
                i >>= 1;
            }
        }

        V newHead = heap[1].Value;
        if (!EqualityComparer<V>.Default.Equals(oldHead, newHead))
            RaiseHeadChangedEvent(oldHead, newHead);

        map.Remove(key);
        return result;
    }

    /// <summary>
    /// The first value accepted by <paramref name="predicate"/> among the entries whose priority is
    /// less than or equal to <paramref name="priority"/>, searching node, left subtree, right subtree;
    /// the default when none is accepted.
    /// </summary>
    public V FindByPriority(P priority, Func<V, bool> predicate)
    {
        if (size < 1) return default!;
        return Search(priority, 1, predicate, out V found) ? found : default!;
    }

    /// <summary>Removes every entry. Raises no event.</summary>
    public void Clear()
    {
        map.Clear();
        size = 0;
        heap.Clear();
        heap.Add(default);
    }

    private void Heapify(int i)
    {
        var nodes = CollectionsMarshal.AsSpan(heap);
        SiftDown(nodes, i, nodes[i]);
    }

    // Sinks node from slot i, moving the children it passes up one slot each, and records where
    // it ends. Of two equal children the right one is taken, and a node sinks below a child of
    // equal priority.
    private void SiftDown(Span<HeapNode> nodes, int i, HeapNode node)
    {
        int n = size;
        if (typeof(P).IsValueType && defaultOrder)
        {
            // Same moves as the general loop below, with one comparison fewer per level: follow
            // the right child when it is ≤ the left one, and sink while that child is ≤ the node.
            ref HeapNode h = ref MemoryMarshal.GetReference(nodes);
            while (true)
            {
                int left = i << 1;
                if (left > n) break;
                int best = left;
                ref HeapNode ln = ref Unsafe.Add(ref h, left);
                if (left < n && Comparer<P>.Default.Compare(Unsafe.Add(ref ln, 1).Priority, ln.Priority) <= 0) best = left + 1;
                ref HeapNode bn = ref Unsafe.Add(ref h, best);
                if (Comparer<P>.Default.Compare(bn.Priority, node.Priority) > 0) break;
                Unsafe.Add(ref h, i) = bn;
                SetSlot(bn.Key, i);
                i = best;
            }
            Unsafe.Add(ref h, i) = node;
            SetSlot(node.Key, i);
            return;
        }
        while (true)
        {
            int best = i;
            P bestPriority = node.Priority;
            int left = i << 1;
            if (left <= n && Higher(nodes[left].Priority, bestPriority))
            {
                best = left;
                bestPriority = nodes[left].Priority;
            }
            int right = left + 1;
            if (right <= n && Higher(nodes[right].Priority, bestPriority))
                best = right;
            if (best == i) break;
            nodes[i] = nodes[best];
            SetSlot(nodes[i].Key, i);
            i = best;
        }
        nodes[i] = node;
        SetSlot(node.Key, i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SetSlot(K key, int i) => map.Find(key) = i;

    private void Swap(int i, int j)
    {
        var nodes = CollectionsMarshal.AsSpan(heap);
        (nodes[i], nodes[j]) = (nodes[j], nodes[i]);
        SetSlot(nodes[i].Key, i);
        SetSlot(nodes[j].Key, j);
    }

    private bool Search(P priority, int i, Func<V, bool> predicate, out V found)
    {
        var node = heap[i];
        // Priorities below a greater one are no smaller: skip the whole subtree.
        if (!Higher(node.Priority, priority))
        {
            found = default!;
            return false;
        }
        if (predicate(node.Value) && node.Value is not null)
        {
            found = node.Value;
            return true;
        }
        int left = i << 1;
        if (left <= size && Search(priority, left, predicate, out found)) return true;
        if (left + 1 <= size) return Search(priority, left + 1, predicate, out found);
        found = default!;
        return false;
    }

    private void RaiseHeadChangedEvent(V oldHead, V newHead)
    {
        if (typeof(V).IsValueType)
        {
            if (EqualityComparer<V>.Default.Equals(oldHead, newHead)) return;
        }
        else if (ReferenceEquals(oldHead, newHead))
        {
            return;
        }
        var handlers = firstElementChanged;
        if (handlers is null) return;
        handlers(this, new KeyedPriorityQueueHeadChangedEventArgs<V>(oldHead, newHead));
    }
}
