using core.gameutil;

namespace Tessivar.Tests.Timing;

public sealed class KeyedPriorityQueueTests
{
    private static List<string> Drain<P>(KeyedPriorityQueue<string, string, P> queue)
    {
        var order = new List<string>();
        while (queue.Count > 0) order.Add(queue.Dequeue());
        return order;
    }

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
                case 0:
                case 1:
                    long p = NewPriority();
                    queue.Enqueue(key, $"{key}@{p}", p);
                    model[key] = p;
                    break;
                case 2:
                    string? removed = queue.Remove(key);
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

        Assert.Equal(model.Keys.Order(), queue.Keys.Order());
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

        queue.Enqueue("a", "a2", 40);

        Assert.Equal(3, queue.Count);
        Assert.Equal("b1", queue.Peek());
        Assert.Equal(new[] { "b1", "c1", "a2" }, Drain(queue));
    }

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
        queue.Enqueue("g", "G", 1);
        Assert.Equal(7, events.Count);
    }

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

        queue.Enqueue("a", "A2", 9);
        queue.Enqueue("d", "D", 4);
        Assert.Equal(new[] { "D", "A2" }, Drain(queue));
    }

    private sealed class LargestFirstQueue : KeyedPriorityQueue<string, string, int>
    {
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
            Assert.Equal(general.Keys, fast.Keys);
        }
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
                    map.GetOrAdd(key, out bool exists) = slot;
                    Assert.Equal(model.ContainsKey(key), exists);
                    model[key] = slot;
                    break;
                case 1:
                    Assert.Equal(model.Remove(key), map.Remove(key));
                    break;
                default:
                    Assert.Equal(model.TryGetValue(key, out int expected), map.TryGetValue(key, out int actual));
                    Assert.Equal(expected, actual);
                    break;
            }
            Assert.Equal(model.Count, map.Count);
        }
        foreach (var (key, slot) in model) Assert.Equal(slot, map.Find(key));
    }
}
