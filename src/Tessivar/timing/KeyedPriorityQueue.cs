using System.Collections.ObjectModel;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace core.gameutil;

/// <summary>
/// Min-heap of entries with a unique key each; the entry with the smallest priority is the head.
/// Entries can be replaced or removed by key, and changes of the head are reported through
/// <see cref="FirstElementChanged"/>. Not thread-safe: the owner serialises access.
/// </summary>
/// <remarks>
/// The heap is 1-based (slot 0 is never used), so the children of slot i are 2i and 2i+1. Equal
/// priorities count as higher, which fixes the order in which ties come out.
/// <para>
/// Storage: the heap holds only (priority, entry index); key and value live in an entry table
/// that does not move, and each entry records its heap slot. A node that moves in the heap thus
/// costs one array write to keep its key findable, and the key map (key to entry index) is touched
/// only when a key comes or goes.
/// </para>
/// </remarks>
public class KeyedPriorityQueue<K, V, P> where K : notnull
{
    /// <summary>One entry of the queue: key, value and priority.</summary>
    public record struct HeapNode(K Key, V Value, P Priority);

    private struct Node
    {
        public P Priority;
        public int Entry;
    }

    private struct Entry
    {
        public K Key;
        public V Value;
    }

    private EventHandler<KeyedPriorityQueueHeadChangedEventArgs<V>>? firstElementChanged;
    // Slots 1..size; vacated slots are reset to the default node.
    private Node[] heap;
    // By entry index, from 1; a free entry holds defaults so removed values are not kept alive.
    private Entry[] entries;
    // Heap slot of each entry in use; for a free entry, the next free entry (0 ends the list).
    private int[] slotOf;
    private int entriesUsed;   // highest entry index handed out since the last Clear
    private int freeEntry;
    private readonly Comparer<P> priorityComparer;
    private readonly KeyedSlotMap<K> map;
    private int size;

    // True when IsHigher is not overridden, so the heap can compare priorities without a virtual call.
    private readonly bool defaultOrder;

    /// <summary>Creates an empty queue ordered by the default comparer of <typeparamref name="P"/>.</summary>
    public KeyedPriorityQueue()
    {
        heap = new Node[4];
        entries = new Entry[4];
        slotOf = new int[4];
        priorityComparer = Comparer<P>.Default;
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
            for (int i = 1; i <= size; i++) keys.Add(entries[heap[i].Entry].Key);
            return keys.AsReadOnly();
        }
    }

    /// <summary>Snapshot of the values in heap order (not sorted); later changes do not show in it.</summary>
    public ReadOnlyCollection<V> Values
    {
        get
        {
            var values = new List<V>(size);
            for (int i = 1; i <= size; i++) values.Add(entries[heap[i].Entry].Value);
            return values.AsReadOnly();
        }
    }

    /// <summary>True when <paramref name="p1"/> may stand above <paramref name="p2"/>: p1 ≤ p2.</summary>
    protected virtual bool IsHigher(P p1, P p2) => priorityComparer.Compare(p1, p2) < 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Higher(P p1, P p2) => defaultOrder ? AtMost(p1, p2) : IsHigher(p1, p2);

    // p1 ≤ p2 by the default comparer. Integer priorities (the timer service's due times) compare
    // directly; the typeof tests are constants to the JIT, so only one branch is compiled.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool AtMost(P p1, P p2)
    {
        if (typeof(P) == typeof(ulong)) return (ulong)(object)p1! <= (ulong)(object)p2!;
        if (typeof(P) == typeof(long)) return (long)(object)p1! <= (long)(object)p2!;
        if (typeof(P) == typeof(uint)) return (uint)(object)p1! <= (uint)(object)p2!;
        if (typeof(P) == typeof(int)) return (int)(object)p1! <= (int)(object)p2!;
        return Comparer<P>.Default.Compare(p1, p2) < 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref Node NodeAt(int slot) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(heap), slot);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref Entry EntryAt(int entry) => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(entries), entry);

    /// <summary>Adds an entry; an entry with the same key is removed first, so each key appears once.</summary>
    public void Enqueue(K key, V value, P priority)
    {
        // One lookup both tests for the key and adds its map cell.
        ref int mapped = ref map.GetOrAdd(key, out bool exists);
        if (exists)
        {
            Remove(key);
            mapped = ref map.GetOrAdd(key, out _);
        }

        V oldHead = size >= 1 ? EntryAt(NodeAt(1).Entry).Value : default!;
        int e = NewEntry();
        mapped = e;
        ref Entry entry = ref EntryAt(e);
        entry.Key = key;
        entry.Value = value;

        size++;
        if (size == heap.Length) Array.Resize(ref heap, heap.Length * 2);

        ref Node h = ref MemoryMarshal.GetArrayDataReference(heap);
        ref int slots = ref MemoryMarshal.GetArrayDataReference(slotOf);
        int i = size;
        // A new entry climbs above every ancestor whose priority is greater than or equal to its own.
        while (i > 1)
        {
            int parent = i >> 1;
            ref Node pn = ref Unsafe.Add(ref h, parent);
            if (!Higher(priority, pn.Priority)) break;
            Unsafe.Add(ref h, i) = pn;
            Unsafe.Add(ref slots, pn.Entry) = i;
            i = parent;
        }
        ref Node placed = ref Unsafe.Add(ref h, i);
        placed.Priority = priority;
        placed.Entry = e;
        Unsafe.Add(ref slots, e) = i;

        // With no handler subscribed there is nothing to tell, so the comparison is skipped.
        if (firstElementChanged is null) return;
        V newHead = EntryAt(NodeAt(1).Entry).Value;
        if (!EqualityComparer<V>.Default.Equals(newHead, oldHead))
            RaiseHeadChangedEvent(oldHead, newHead);
    }

    /// <summary>Removes and returns the head's value, or the default when empty.</summary>
    /// <remarks>Whenever entries remain, the event is raised with an empty old head.</remarks>
    public V Dequeue()
    {
        if (size < 1) return default!;
        V result = DequeueImpl();
        if (size >= 1 && firstElementChanged is not null)
            RaiseHeadChangedEvent(default!, EntryAt(NodeAt(1).Entry).Value);
        return result;
    }

    private V DequeueImpl()
    {
        int e = NodeAt(1).Entry;
        ref Entry entry = ref EntryAt(e);
        V result = entry.Value;
        map.Remove(entry.Key);
        FreeEntry(e);

        Node last = NodeAt(size);
        NodeAt(size) = default;
        size--;
        if (size >= 1)
        {
            if (defaultOrder)
            {
                SiftDownFromRoot(last);
            }
            else
            {
                NodeAt(1) = last;
                Heapify(1);
            }
        }
        return result;
    }

    /// <summary>
    /// The head again with a new priority: the same queue, to the slot, as <see cref="Dequeue"/>
    /// and then <see cref="Enqueue"/> of the head's key and value would leave (so entries of equal
    /// priority come out in the same order), without giving up and taking back its key and entry.
    /// </summary>
    public void RequeueHead(P priority)
    {
        if (size < 1) throw new InvalidOperationException("the queue is empty");
        if (firstElementChanged is not null || !defaultOrder)
        {
            ref Entry head = ref EntryAt(NodeAt(1).Entry);
            K key = head.Key;
            V value = head.Value;
            Dequeue();
            Enqueue(key, value, priority);
            return;
        }
        int e = NodeAt(1).Entry;
        // Dequeue's moves: the last node to the root, sifted down.
        Node last = NodeAt(size);
        NodeAt(size) = default;
        size--;
        if (size >= 1) SiftDownFromRoot(last);
        // Enqueue's moves: the entry in a new last slot, lifted while its parent is not higher.
        size++;
        if (size == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        ref Node h = ref MemoryMarshal.GetArrayDataReference(heap);
        ref int slots = ref MemoryMarshal.GetArrayDataReference(slotOf);
        int i = size;
        while (i > 1)
        {
            int parent = i >> 1;
            ref Node pn = ref Unsafe.Add(ref h, parent);
            if (!AtMost(priority, pn.Priority)) break;
            Unsafe.Add(ref h, i) = pn;
            Unsafe.Add(ref slots, pn.Entry) = i;
            i = parent;
        }
        ref Node placed = ref Unsafe.Add(ref h, i);
        placed.Priority = priority;
        placed.Entry = e;
        Unsafe.Add(ref slots, e) = i;
    }

    /// <summary>The head's value, or the default when empty.</summary>
    public V Peek() => size >= 1 ? EntryAt(NodeAt(1).Entry).Value : default!;

    /// <summary>Removes the entry with the given key and returns its value, or the default when absent.</summary>
    public V Remove(K key)
    {
        if (size < 1) return default!;
        if (!map.TryGetValue(key, out int e)) return default!;
        V oldHead = EntryAt(NodeAt(1).Entry).Value;

        int idx = slotOf[e];
        V result = EntryAt(e).Value;
        map.Remove(key);
        FreeEntry(e);

        Node last = NodeAt(size);
        NodeAt(size) = default;
        size--;
        if (idx <= size)
        {
            // The last node refills the vacated slot; it may belong lower or higher. Under the
            // default order a node that sank cannot also belong higher.
            NodeAt(idx) = last;
            if (Heapify(idx) == idx || !defaultOrder) SiftUp(idx);
        }

        V newHead = size >= 1 ? EntryAt(NodeAt(1).Entry).Value : default!;
        if (firstElementChanged is not null && !EqualityComparer<V>.Default.Equals(oldHead, newHead))
            RaiseHeadChangedEvent(oldHead, newHead);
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
        Array.Clear(heap, 0, size + 1);
        Array.Clear(entries, 0, entriesUsed + 1);
        size = 0;
        entriesUsed = 0;
        freeEntry = 0;
    }

    private int NewEntry()
    {
        int e = freeEntry;
        if (e != 0)
        {
            freeEntry = slotOf[e];
            return e;
        }
        e = ++entriesUsed;
        if (e == entries.Length)
        {
            Array.Resize(ref entries, entries.Length * 2);
            Array.Resize(ref slotOf, slotOf.Length * 2);
        }
        return e;
    }

    private void FreeEntry(int e)
    {
        EntryAt(e) = default;
        slotOf[e] = freeEntry;
        freeEntry = e;
    }

    // Dequeue's sift from the root, for the default order. The node coming down is the former
    // last one, which mostly belongs near the bottom, so this first follows the path the sift would
    // take (the right child when it is ≤ the left one) all the way down with one comparison per
    // level, then climbs back to the deepest slot on it whose priority is ≤ the node's. Since
    // priorities never decrease along the path, the slots above that one are exactly those the
    // usual sift would move up: same result, about half the comparisons, and no unpredictable exit.
    private void SiftDownFromRoot(Node node)
    {
        ref Node h = ref MemoryMarshal.GetArrayDataReference(heap);
        int n = size;
        int i = 1;
        while (true)
        {
            int left = i << 1;
            if (left >= n)
            {
                if (left == n) i = left;
                break;
            }
            ref Node ln = ref Unsafe.Add(ref h, left);
            i = left + (AtMost(Unsafe.Add(ref ln, 1).Priority, ln.Priority) ? 1 : 0);
        }
        while (i > 1 && !AtMost(Unsafe.Add(ref h, i).Priority, node.Priority)) i >>= 1;

        // Move the nodes on the path from the root's child down to i up one slot each.
        ref int slots = ref MemoryMarshal.GetArrayDataReference(slotOf);
        int parent = 1;
        for (int shift = BitOperations.Log2((uint)i) - 1; shift >= 0; shift--)
        {
            int child = i >> shift;
            ref Node moved = ref Unsafe.Add(ref h, child);
            Unsafe.Add(ref h, parent) = moved;
            Unsafe.Add(ref slots, moved.Entry) = parent;
            parent = child;
        }
        Unsafe.Add(ref h, i) = node;
        Unsafe.Add(ref slots, node.Entry) = i;
    }

    // Sinks the node of slot i, moving the children it passes up one slot each, and returns where
    // it ends. Of two equal children the right one is taken, and a node sinks below a child of
    // equal priority.
    private int Heapify(int i)
    {
        ref Node h = ref MemoryMarshal.GetArrayDataReference(heap);
        Node node = Unsafe.Add(ref h, i);
        ref int slots = ref MemoryMarshal.GetArrayDataReference(slotOf);
        int n = size;
        if (defaultOrder)
        {
            // Same moves as the general loop below, with one comparison fewer per level: follow
            // the right child when it is ≤ the left one, and sink while that child is ≤ the node.
            while (true)
            {
                int left = i << 1;
                if (left > n) break;
                ref Node ln = ref Unsafe.Add(ref h, left);
                int best = left + (left < n && AtMost(Unsafe.Add(ref ln, 1).Priority, ln.Priority) ? 1 : 0);
                ref Node bn = ref Unsafe.Add(ref h, best);
                if (!AtMost(bn.Priority, node.Priority)) break;
                Unsafe.Add(ref h, i) = bn;
                Unsafe.Add(ref slots, bn.Entry) = i;
                i = best;
            }
        }
        else
        {
            while (true)
            {
                int best = i;
                P bestPriority = node.Priority;
                int left = i << 1;
                if (left <= n && IsHigher(Unsafe.Add(ref h, left).Priority, bestPriority))
                {
                    best = left;
                    bestPriority = Unsafe.Add(ref h, left).Priority;
                }
                int right = left + 1;
                if (right <= n && IsHigher(Unsafe.Add(ref h, right).Priority, bestPriority))
                    best = right;
                if (best == i) break;
                ref Node bn = ref Unsafe.Add(ref h, best);
                Unsafe.Add(ref h, i) = bn;
                Unsafe.Add(ref slots, bn.Entry) = i;
                i = best;
            }
        }
        Unsafe.Add(ref h, i) = node;
        Unsafe.Add(ref slots, node.Entry) = i;
        return i;
    }

    // Lifts the node of slot i while its parent's priority is greater than its own.
    private void SiftUp(int i)
    {
        ref Node h = ref MemoryMarshal.GetArrayDataReference(heap);
        ref int slots = ref MemoryMarshal.GetArrayDataReference(slotOf);
        Node node = Unsafe.Add(ref h, i);
        int start = i;
        while (i > 1)
        {
            int parent = i >> 1;
            ref Node pn = ref Unsafe.Add(ref h, parent);
            if (Higher(pn.Priority, node.Priority)) break;
            Unsafe.Add(ref h, i) = pn;
            Unsafe.Add(ref slots, pn.Entry) = i;
            i = parent;
        }
        if (i == start) return;
        Unsafe.Add(ref h, i) = node;
        Unsafe.Add(ref slots, node.Entry) = i;
    }

    private bool Search(P priority, int i, Func<V, bool> predicate, out V found)
    {
        Node node = NodeAt(i);
        // Priorities below a greater one are no smaller: skip the whole subtree.
        if (!Higher(node.Priority, priority))
        {
            found = default!;
            return false;
        }
        V value = EntryAt(node.Entry).Value;
        if (predicate(value) && value is not null)
        {
            found = value;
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
