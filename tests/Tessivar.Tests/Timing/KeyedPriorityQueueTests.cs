/*
 * Pins down the behaviour of KeyedPriorityQueue and of KeyedSlotMap, the map from keys to slot
 * numbers. Small cases compare against results worked out by hand, while the random ones run the
 * same operations on the tested object and on a simpler model and compare after each step. The
 * model is a dictionary, a second queue, or ReferenceQueue, which spells out the heap rules.
 * Several tests compare Keys in order, because that shows the heap's layout and so decides how
 * equal priorities come out. The last test watches through weak references that values which left
 * the queue can be collected.
 */
using core.gameutil;

namespace Tessivar.Tests.Timing;

/// <summary>
/// The random tests use fixed seeds, so a failure repeats exactly. Adding, dropping or reordering a
/// call to rng changes every later draw of that test and with it the cases it reaches.
/// </summary>
public sealed class KeyedPriorityQueueTests
{
    /// <summary>
    /// Empties the queue and returns the values in the order they came out. It loops on Count and
    /// not on a null result, so the queue's own count has to reach zero for the test to end.
    /// </summary>
    private static List<string> Drain<P>(KeyedPriorityQueue<string, string, P> queue)
    {
        var order = new List<string>();
        while (queue.Count > 0) order.Add(queue.Dequeue());
        return order;
    }

    /// <summary>
    /// Ties are not first in, first out: a newcomer climbs past parents of equal priority, and a
    /// sinking entry gives way to equal children, the right one before the left. For ABC the heap
    /// becomes [A], [B,A], [C,A,B]; taking C moves B to the root, where it sinks below A, so A and
    /// then B follow.
    /// </summary>
    [Theory]
    [InlineData("AB", "BA")]
    [InlineData("ABC", "CAB")]
    [InlineData("ABCD", "DBCA")]
    public void EqualPrioritiesComeOutInHeapOrder(string enqueued, string expected)
    {
        var queue = new KeyedPriorityQueue<string, string, ulong>();
        foreach (char c in enqueued) queue.Enqueue(c.ToString(), c.ToString(), 7);

        Assert.Equal(expected.Select(c => c.ToString()), Drain(queue));
    }

    [Fact]
    public void RemovingAnInnerEntryRestoresOrderUpwards()
    {
        var queue = new KeyedPriorityQueue<string, string, ulong>();
        foreach (ulong p in new ulong[] { 40, 60, 50, 90, 70, 30, 10 }) queue.Enqueue("k" + p, "v" + p, p);

        // The seven entries lie as 10, 60, 30, 90, 70, 50, 40. Removing 90 from slot 4 puts the
        // last entry, 40, there, under parent 60, so it has to climb; a removal that only sifted
        // down would leave 40 below 60.
        Assert.Equal("v90", queue.Remove("k90"));
        Assert.Equal(6, queue.Count);
        Assert.DoesNotContain("k90", queue.Keys);
        Assert.Equal(new[] { "v10", "v30", "v40", "v50", "v60", "v70" }, Drain(queue));
    }

    [Fact]
    public void RandomOperationsMatchASortedModel()
    {
        // Distinct priorities, so the model's order is the only valid one.
        var rng = new Random(12345);
        var queue = new KeyedPriorityQueue<int, string, long>();
        var model = new Dictionary<int, long>();
        var used = new HashSet<long>();
        // Draws until the number is new, as HashSet.Add returns false for one already used. At
        // most 5000 of the 100,000 values are ever taken, so the loop ends quickly.
        long NewPriority()
        {
            long p;
            do p = rng.Next(0, 100_000); while (!used.Add(p));
            return p;
        }

        for (int step = 0; step < 5000; step++)
        {
            int key = rng.Next(0, 300);
            switch (rng.Next(0, 4))
            {
                // Two of the four draws enqueue, so the queue tends to grow. With only 300 keys
                // many of these enqueues hit a key already present and test replacement as well.
                case 0:
                case 1:
                    long p = NewPriority();
                    // The value carries its priority, so an entry left over from before a
                    // replacement would show up as a wrong string.
                    queue.Enqueue(key, $"{key}@{p}", p);
                    model[key] = p;
                    break;
                case 2:
                    string? removed = queue.Remove(key);
                    // The expected value is read from the model before the key is taken out of it;
                    // for an absent key both sides must be null.
                    Assert.Equal(model.TryGetValue(key, out long rp) ? $"{key}@{rp}" : null, removed);
                    model.Remove(key);
                    break;
                default:
                    string? head = queue.Dequeue();
                    if (model.Count == 0)
                    {
                        Assert.Null(head);
                        break;
                    }
                    var min = model.MinBy(e => e.Value);
                    Assert.Equal($"{min.Key}@{min.Value}", head);
                    model.Remove(min.Key);
                    break;
            }
            Assert.Equal(model.Count, queue.Count);
        }

        // Keys come in heap order and the dictionary's in its own, so both are sorted and only the
        // sets are compared.
        Assert.Equal(model.Keys.Order(), queue.Keys.Order());
        // The right side dequeues while Assert.Equal walks it, so this comparison also empties the
        // queue.
        Assert.Equal(model.OrderBy(e => e.Value).Select(e => $"{e.Key}@{e.Value}"),
            Enumerable.Range(0, model.Count).Select(_ => queue.Dequeue()));
    }

    [Fact]
    public void EnqueueOfAPresentKeyReplacesItsEntry()
    {
        var queue = new KeyedPriorityQueue<string, string, ulong>();
        queue.Enqueue("a", "a1", 10);
        queue.Enqueue("b", "b1", 20);
        queue.Enqueue("c", "c1", 30);

        // The new priority is later than the old one, so the head has to give up its place: a
        // moves from 10 to 40, behind b and c, and the count stays at 3.
        queue.Enqueue("a", "a2", 40);

        Assert.Equal(3, queue.Count);
        Assert.Equal("b1", queue.Peek());
        Assert.Equal(new[] { "b1", "c1", "a2" }, Drain(queue));
    }

    /// <summary>
    /// Enqueue and Remove report the old and the new head, and only when the head changes. Dequeue
    /// reports the old head as null and stays silent when it takes the last entry, and Clear raises
    /// nothing. Code that listens has to live with these differences, so the test fixes them as
    /// they are.
    /// </summary>
    [Fact]
    public void HeadChangedEventFollowsTheHead()
    {
        var queue = new KeyedPriorityQueue<string, string, ulong>();
        var events = new List<string>();
        object? sender = null;
        EventHandler<KeyedPriorityQueueHeadChangedEventArgs<string>> handler = (s, e) =>
        {
            sender = s;
            events.Add($"{e.OldFirstElement ?? "-"}>{e.NewFirstElement ?? "-"}");
        };
        queue.FirstElementChanged += handler;

        // On an empty queue these calls return null instead of throwing, and no event is raised.
        Assert.Null(queue.Peek());
        Assert.Null(queue.Dequeue());
        Assert.Null(queue.Remove("x"));
        Assert.Empty(events);

        queue.Enqueue("a", "A", 10);   // new head
        queue.Enqueue("b", "B", 20);   // head unchanged
        queue.Enqueue("c", "C", 5);    // new head
        queue.Remove("b");             // inner entry
        queue.Remove("x");             // absent
        queue.Peek();
        queue.Remove("c");             // head removed
        queue.Enqueue("d", "D", 30);
        queue.Dequeue();               // entries remain: old head reported empty
        queue.Remove("d");             // last entry: new head empty
        queue.Enqueue("e", "E", 1);
        queue.Dequeue();               // last entry: nothing
        queue.Enqueue("f", "F", 1);
        queue.Clear();                 // nothing

        Assert.Same(queue, sender);
        Assert.Equal(new[] { "->A", "A>C", "C>A", "->D", "D>-", "->E", "->F" }, events);

        queue.FirstElementChanged -= handler;
        // The queue is empty here, so G becomes the head and would have raised an eighth event had
        // the handler still been attached.
        queue.Enqueue("g", "G", 1);
        Assert.Equal(7, events.Count);
    }

    /// <summary>
    /// The bound is inclusive: 50 finds v50 and 40 does not. A rejected head does not end the
    /// search, so bound 25 with "not10" passes over v10 and finds v20 below it.
    /// </summary>
    [Theory]
    [InlineData(5, "any", null)]
    [InlineData(15, "any", "v10")]
    [InlineData(15, "not10", null)]
    [InlineData(25, "not10", "v20")]
    [InlineData(40, "only50", null)]
    [InlineData(50, "only50", "v50")]
    [InlineData(1000, "none", null)]
    public void FindByPriorityLooksOnlyAtPrioritiesUpToTheBound(ulong bound, string accept, string? expected)
    {
        var queue = new KeyedPriorityQueue<string, string, ulong>();
        foreach (ulong p in new ulong[] { 30, 50, 10, 40, 20 }) queue.Enqueue("k" + p, "v" + p, p);
        Func<string, bool> predicate = accept switch
        {
            "any" => _ => true,
            "not10" => v => v != "v10",
            "only50" => v => v == "v50",
            _ => _ => false,
        };

        Assert.Equal(expected, queue.FindByPriority(bound, predicate));
    }

    [Fact]
    public void SnapshotsKeepTheirContentsAndClearGivesAFreshQueue()
    {
        var queue = new KeyedPriorityQueue<string, string, ulong>();
        queue.Enqueue("a", "A", 2);
        queue.Enqueue("b", "B", 1);
        // Both lists are taken before the changes below and must not follow them. They are in heap
        // order: b with priority 1 climbed over a with 2, hence b before a.
        var keys = queue.Keys;
        var values = queue.Values;

        queue.Dequeue();
        queue.Enqueue("c", "C", 3);
        queue.Clear();

        Assert.Equal(new[] { "b", "a" }, keys);
        Assert.Equal(new[] { "B", "A" }, values);
        Assert.Equal(0, queue.Count);
        Assert.Null(queue.Peek());
        Assert.Empty(queue.Keys);

        // The key a was in use before Clear; enqueuing it again shows that no trace of the old
        // entry is left in the key map.
        queue.Enqueue("a", "A2", 9);
        queue.Enqueue("d", "D", 4);
        Assert.Equal(new[] { "D", "A2" }, Drain(queue));
    }

    private sealed class LargestFirstQueue : KeyedPriorityQueue<string, string, int>
    {
        /// <summary>
        /// True on equal priorities too, as in SameOrderQueue, so that a tie counts as higher
        /// whichever way the order runs.
        /// </summary>
        protected override bool IsHigher(int p1, int p2) => p1 >= p2;
    }

    [Fact]
    public void DerivedQueueOrdersByItsOwnIsHigher()
    {
        var queue = new LargestFirstQueue();
        foreach (int p in new[] { 3, 9, 1, 7, 5 }) queue.Enqueue("k" + p, "v" + p, p);
        queue.Remove("k7");

        Assert.Equal(new[] { "v9", "v5", "v3", "v1" }, Drain(queue));
    }

    private sealed class SameOrderQueue : KeyedPriorityQueue<int, string, long>
    {
        /// <summary>
        /// The equals sign matters: with a plain less-than, ties would stop climbing and the layout
        /// would part from that of the default queue.
        /// </summary>
        protected override bool IsHigher(long p1, long p2) => p1 <= p2;
    }

    [Fact]
    public void DefaultOrderLaysOutTiesExactlyAsTheOverridablePath()
    {
        // Few distinct priorities, so most comparisons are ties.
        var rng = new Random(99);
        var fast = new KeyedPriorityQueue<int, string, long>();
        var general = new SameOrderQueue();
        for (int step = 0; step < 3000; step++)
        {
            int key = rng.Next(0, 60);
            long priority = rng.Next(0, 4);
            switch (rng.Next(0, 3))
            {
                case 0:
                    fast.Enqueue(key, "v" + key, priority);
                    general.Enqueue(key, "v" + key, priority);
                    break;
                case 1:
                    Assert.Equal(general.Remove(key), fast.Remove(key));
                    break;
                default:
                    Assert.Equal(general.Dequeue(), fast.Dequeue());
                    break;
            }
            // Compared slot by slot after each step, so a tie laid out differently is caught at
            // once and not only when it reaches the head.
            Assert.Equal(general.Keys, fast.Keys);
        }
    }

    [Fact]
    public void RequeueHeadLeavesTheQueueAsDequeueAndEnqueueDo()
    {
        // A timer service's life: periodic heads put back with a later due time, among many ties.
        var rng = new Random(7);
        var fused = new KeyedPriorityQueue<int, string, ulong>();
        var plain = new KeyedPriorityQueue<int, string, ulong>();
        for (int step = 0; step < 5000; step++)
        {
            int key = rng.Next(0, 40);
            // The cast binds before the division, so the base rises by one every 50 steps, from 0
            // to 99. The random 0 to 5 on top makes neighbouring steps overlap, which gives the
            // many ties.
            ulong priority = (ulong)rng.Next(0, 6) + (ulong)step / 50;
            switch (rng.Next(0, 4))
            {
                case 0:
                    fused.Enqueue(key, "v" + key, priority);
                    plain.Enqueue(key, "v" + key, priority);
                    break;
                case 1:
                    Assert.Equal(plain.Remove(key), fused.Remove(key));
                    break;
                default:
                    // RequeueHead throws on an empty queue, as checked at the end, so this step is
                    // skipped then.
                    if (plain.Count == 0) break;
                    // The first of Keys is the head's key. It has to be read before Dequeue, which
                    // returns only the value.
                    int headKey = plain.Keys[0];
                    string head = plain.Dequeue();
                    plain.Enqueue(headKey, head, priority);
                    Assert.Equal(head, fused.Peek());
                    fused.RequeueHead(priority);
                    break;
            }
            // Keys lists the heap slot by slot: the same layout, so ties come out the same way.
            Assert.Equal(plain.Keys, fused.Keys);
        }
        while (plain.Count > 0) Assert.Equal(plain.Dequeue(), fused.Dequeue());
        Assert.Equal(0, fused.Count);
        Assert.Throws<InvalidOperationException>(() => fused.RequeueHead(1));
    }

    [Fact]
    public void SlotMapAgreesWithADictionaryThroughGrowthAndRemovals()
    {
        var rng = new Random(3);
        var map = new KeyedSlotMap<int>();
        var model = new Dictionary<int, int>();
        for (int step = 0; step < 20_000; step++)
        {
            // Multiples of 1024 crowd a few home cells, so removals have long chains to repair.
            int key = rng.Next(0, 3) == 0 ? rng.Next(0, 40) * 1024 : rng.Next(0, 2000);
            switch (rng.Next(0, 3))
            {
                case 0:
                    int slot = rng.Next(1, 1000);
                    // GetOrAdd returns a reference to the slot cell, so the assignment stores the
                    // number for a new key and overwrites it for a present one. The flag tells
                    // which it was, and is checked before the model learns the key.
                    map.GetOrAdd(key, out bool exists) = slot;
                    Assert.Equal(model.ContainsKey(key), exists);
                    model[key] = slot;
                    break;
                case 1:
                    Assert.Equal(model.Remove(key), map.Remove(key));
                    break;
                default:
                    // For a missing key the dictionary gives 0, and the map's out value must be 0
                    // as well.
                    Assert.Equal(model.TryGetValue(key, out int expected), map.TryGetValue(key, out int actual));
                    Assert.Equal(expected, actual);
                    break;
            }
            Assert.Equal(model.Count, map.Count);
        }
        foreach (var (key, slot) in model) Assert.Equal(slot, map.Find(key));
    }

    /// <summary>The queue's rules written out as plainly as possible: one list of nodes, swaps, a dictionary.</summary>
    private sealed class ReferenceQueue
    {
        /// <summary>
        /// Slot 0 is a filler, so the head is at 1, the children of i at 2i and 2i+1, and its
        /// parent at i/2.
        /// </summary>
        private readonly List<(uint Key, string Value, ulong Priority)> heap = [default];
        /// <summary>
        /// The slot of each key in the heap. Every move of a node has to be written here too, or
        /// Remove would take out the wrong entry.
        /// </summary>
        private readonly Dictionary<uint, int> map = new();
        public readonly List<string> Events = new();

        public int Count => heap.Count - 1;
        public IEnumerable<uint> Keys => heap.Skip(1).Select(n => n.Key);

        private void Swap(int i, int j)
        {
            (heap[i], heap[j]) = (heap[j], heap[i]);
            map[heap[i].Key] = i;
            map[heap[j].Key] = j;
        }

        /// <summary>
        /// Sinks the node at i while a child is equal or smaller. With three equal priorities the
        /// left child beats the parent and the right child beats the left, so the node goes right.
        /// Both subtrees must already be in order.
        /// </summary>
        private void Heapify(int i)
        {
            int n = Count, best = i;
            if (2 * i <= n && heap[2 * i].Priority <= heap[i].Priority) best = 2 * i;
            if (2 * i + 1 <= n && heap[2 * i + 1].Priority <= heap[best].Priority) best = 2 * i + 1;
            if (best == i) return;
            Swap(i, best);
            Heapify(best);
        }

        /// <summary>
        /// Compares references, which mainly drops the call with two nulls: a Dequeue that empties
        /// the queue records nothing.
        /// </summary>
        private void Raise(string? oldHead, string? newHead)
        {
            if (!ReferenceEquals(oldHead, newHead)) Events.Add($"{oldHead ?? "-"}>{newHead ?? "-"}");
        }

        public void Enqueue(uint key, string value, ulong priority)
        {
            // A replacement is a full removal followed by an insertion. If the key was at the head
            // it can record two events, and the old head below is read only after the first.
            if (map.ContainsKey(key)) Remove(key);
            string? oldHead = Count >= 1 ? heap[1].Value : null;
            heap.Add((key, value, priority));
            int i = Count;
            // Parents move down into the gap until one is strictly smaller. Priority 5 entering
            // slot 4 under 7 and 3 pushes the 7 down to slot 4 and stops in slot 2.
            while (i > 1 && priority <= heap[i / 2].Priority)
            {
                heap[i] = heap[i / 2];
                map[heap[i].Key] = i;
                i /= 2;
            }
            heap[i] = (key, value, priority);
            map[key] = i;
            if (!Equals(heap[1].Value, oldHead)) Raise(oldHead, heap[1].Value);
        }

        public string? Dequeue()
        {
            if (Count < 1) return null;
            string result = heap[1].Value;
            map.Remove(heap[1].Key);
            // With a single entry this copies the node onto itself; the next line then removes it,
            // and the check below keeps slot 1 from being read.
            heap[1] = heap[Count];
            heap.RemoveAt(Count);
            if (Count >= 1)
            {
                map[heap[1].Key] = 1;
                Heapify(1);
            }
            Raise(null, Count >= 1 ? heap[1].Value : null);
            return result;
        }

        public string? Remove(uint key)
        {
            if (Count < 1 || !map.TryGetValue(key, out int idx)) return null;
            string oldHead = heap[1].Value;
            string result = heap[idx].Value;
            // The swap writes the map entry of the removed key again, so that key may be deleted
            // from the map only afterwards.
            Swap(idx, Count);
            heap.RemoveAt(Count);
            map.Remove(key);
            if (idx <= Count)
            {
                // The moved entry can belong lower or higher than idx, so both ways are tried. The
                // climb needs a strictly larger parent, unlike the one in Enqueue, so here ties
                // stay where they are.
                Heapify(idx);
                for (int i = idx; i > 1 && heap[i / 2].Priority > heap[i].Priority; i /= 2) Swap(i, i / 2);
            }
            string? newHead = Count >= 1 ? heap[1].Value : null;
            if (!Equals(oldHead, newHead)) Raise(oldHead, newHead);
            return result;
        }

        public string? FindByPriority(ulong priority, Func<string, bool> accept)
        {
            string? Search(int i)
            {
                // Children are never smaller than their parent, so a node over the bound rules out
                // its whole subtree. The search goes node, left, right, and its first hit need not
                // have the smallest priority.
                if (heap[i].Priority > priority) return null;
                if (accept(heap[i].Value)) return heap[i].Value;
                string? found = 2 * i <= Count ? Search(2 * i) : null;
                return found ?? (2 * i + 1 <= Count ? Search(2 * i + 1) : null);
            }
            return Count < 1 ? null : Search(1);
        }

        public void Clear()
        {
            heap.RemoveRange(1, Count);
            map.Clear();
        }
    }

    [Theory]
    [InlineData(1, 4, 100UL)]      // a few due-time offsets: ties on almost every comparison
    [InlineData(2, 4, 1000UL)]
    [InlineData(3, 40, 1000UL)]
    public void FreshKeysLikeTimerIdsLayOutExactlyAsTheRulesSay(int seed, int intervalCount, ulong intervalStep)
    {
        // Ids only ever increase, as the timer service draws them; the queue grows to a few thousand
        // entries (through several growths of its arrays and key map), drains, is cleared, grows again.
        var rng = new Random(seed);
        var queue = new KeyedPriorityQueue<uint, string, ulong>();
        var model = new ReferenceQueue();
        var events = new List<string>();
        queue.FirstElementChanged += (_, e) => events.Add($"{e.OldFirstElement ?? "-"}>{e.NewFirstElement ?? "-"}");
        uint nextId = 0;
        ulong now = 0;
        for (int step = 0; step < 30_000; step++)
        {
            // Five phases of 6000 steps, numbered 0 to 4; the clear at step 18,000 falls on the
            // first step of phase 3.
            int phase = step / 6_000;   // grow, churn, drain, grow again after a clear, churn
            if (step == 18_000)
            {
                queue.Clear();
                model.Clear();
            }
            int op = rng.Next(0, 10);
            bool grow = phase is 0 or 3;
            // Out of ten draws, growing phases enqueue on seven and dequeue on one, churning ones
            // on five and three, and the draining one on two and six. Draws 8 and 9 remove and
            // re-add in each phase.
            if (phase == 2 ? op < 2 : grow ? op < 7 : op < 5)
            {
                uint key = ++nextId;
                ulong priority = now + (ulong)rng.Next(1, intervalCount + 1) * intervalStep;
                queue.Enqueue(key, "v" + key, priority);
                model.Enqueue(key, "v" + key, priority);
            }
            else if (op < 8)
            {
                string? head = queue.Dequeue();
                Assert.Equal(model.Dequeue(), head);
                // The number after the first letter, modulo 7, is added to the clock: v23 moves it
                // on by 2. Such small uneven steps keep later due times from all falling on the
                // same multiples.
                if (head is not null) now = ulong.Parse(head.AsSpan(1)) % 7 + now;   // the clock moves on
            }
            else if (op == 8)
            {
                // A pending id, a fired or deleted one, or one never issued.
                uint key = (uint)rng.Next(1, (int)nextId + 10);
                Assert.Equal(model.Remove(key), queue.Remove(key));
            }
            else if (nextId > 0)
            {
                // Re-adding a pending id replaces its entry.
                uint key = (uint)rng.Next(1, (int)nextId + 1);
                // The offset may be 0 here, so an entry can be put in due at once. The w in its
                // value tells it from the first entry of that id.
                ulong priority = now + (ulong)rng.Next(0, intervalCount + 1) * intervalStep;
                queue.Enqueue(key, "w" + key, priority);
                model.Enqueue(key, "w" + key, priority);
            }

            Assert.Equal(model.Count, queue.Count);
            if (step % 97 == 0)
            {
                ulong bound = now + (ulong)rng.Next(0, intervalCount + 1) * intervalStep;
                int digit = rng.Next(0, 10);
                // Accepts values ending in one digit, so several entries can match and both
                // searches must visit the heap in the same order to agree.
                Func<string, bool> accept = v => v[^1] - '0' == digit;
                Assert.Equal(model.FindByPriority(bound, accept), queue.FindByPriority(bound, accept));
            }
            if (step % 13 == 0) Assert.Equal(model.Keys, queue.Keys);
        }
        // Makes sure that the final comparison runs on a large queue and not on one that happened
        // to run nearly empty.
        Assert.True(model.Count > 1000);
        Assert.Equal(model.Keys, queue.Keys);
        Assert.Equal(model.Events, events);
    }

    [Fact]
    public void SlotMapKeepsASlidingWindowOfSequentialKeys()
    {
        // Timer ids: each new key is one above the last, and old ones leave in a mixed order, so
        // removals keep repairing the probe chains of keys that hash next to each other.
        var rng = new Random(11);
        var map = new KeyedSlotMap<uint>();
        var live = new List<uint>();
        var model = new Dictionary<uint, int>();
        uint next = 0;
        for (int step = 0; step < 60_000; step++)
        {
            // Below the target two draws in three add a key, and at the target a removal is
            // forced. From step 40,000 on each step removes one key until none is left, so the
            // 20,000 steps remaining are enough for at most 5000 keys.
            int target = step < 40_000 ? 5_000 : 0;   // fill, churn, then empty
            if (live.Count < target && (live.Count == 0 || rng.Next(0, 3) != 0))
            {
                uint key = ++next;
                int slot = rng.Next(1, 100_000);
                map.GetOrAdd(key, out bool exists) = slot;
                Assert.False(exists);
                model[key] = slot;
                live.Add(key);
            }
            else if (live.Count > 0)
            {
                // Mostly the oldest keys, sometimes any.
                int at = rng.Next(0, 4) == 0 ? rng.Next(0, live.Count) : rng.Next(0, Math.Min(8, live.Count));
                uint key = live[at];
                live.RemoveAt(at);
                Assert.True(map.Remove(key));
                // A second removal must fail, which shows that repairing the chain left no copy of
                // the key behind.
                Assert.False(map.Remove(key));
                model.Remove(key);
            }
            if (step % 500 == 0)
            {
                foreach (var (key, slot) in model) Assert.Equal(slot, map.Find(key));
                for (uint gone = Math.Max(1, next - 6_000); gone <= next + 2; gone++)
                    Assert.Equal(model.ContainsKey(gone), map.ContainsKey(gone));
            }
            Assert.Equal(model.Count, map.Count);
        }
        Assert.Equal(0, map.Count);
    }

    // Enqueues fresh objects under keys 1..100 and hands back only weak references to them.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference[] FillWithFreshValues(KeyedPriorityQueue<uint, object, ulong> queue)
    {
        var refs = new WeakReference[100];
        for (int i = 0; i < refs.Length; i++)
        {
            var value = new object();
            refs[i] = new WeakReference(value);
            // Key i + 1 has priority i, so keys leave in rising order and refs[k - 1] belongs to
            // key k.
            queue.Enqueue((uint)i + 1, value, (ulong)i);
        }
        return refs;
    }

    // In a frame of its own, so no temporary of the test holds a returned value.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DropSome(KeyedPriorityQueue<uint, object, ulong> queue)
    {
        for (int i = 0; i < 40; i++) queue.Dequeue();                           // keys 1..40
        for (uint key = 41; key <= 60; key++) queue.Remove(key);
        for (uint key = 61; key <= 70; key++) queue.Enqueue(key, "replacement", key);
    }

    /// <summary>
    /// The second collection takes what became free only once the finalizers had run.
    /// </summary>
    private static void CollectGarbage()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Fact]
    public void DequeuedRemovedReplacedAndClearedValuesAreNotKeptAlive()
    {
        var queue = new KeyedPriorityQueue<uint, object, ulong>();
        var refs = FillWithFreshValues(queue);
        DropSome(queue);
        CollectGarbage();

        Assert.DoesNotContain(refs[..70], r => r.IsAlive);
        // Keys 71 to 100 are still queued and must be alive, which also shows that the check above
        // does not pass merely because nothing held the objects.
        Assert.All(refs[70..], r => Assert.True(r.IsAlive));

        queue.Clear();
        CollectGarbage();
        Assert.DoesNotContain(refs, r => r.IsAlive);
    }
}
