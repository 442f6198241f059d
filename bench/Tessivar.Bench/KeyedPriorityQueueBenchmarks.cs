using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using core.gameutil;

namespace Tessivar.Bench;

/// <summary>A value as the timer service stores it: a reference with an id.</summary>
public sealed class Payload(uint id)
{
    public readonly uint Id = id;
}

/// <summary>A value as a repeating timer carries it: a record whose due time moves on every firing.</summary>
public sealed class TimedPayload
{
    public ulong Due;
}

/// <summary>
/// Our keyed queue against .NET's PriorityQueue on two workloads, each with the .NET queue as its
/// baseline.
/// ReusedKeys: 10,000 entries go in, then 10,000 rounds of dequeue-the-head and enqueue-it-again
/// at a new priority under the same key, then all come out.
/// FreshKeys: the timer service's pattern. 10,000 entries go in, then 200,000 rounds of
/// dequeue-the-head and enqueue under a new, increasing key (as AddTimer draws a new id) at the
/// head's due time plus an interval from a fixed set.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class KeyedPriorityQueueBenchmarks
{
    private const int N = 10_000;
    private const int Rounds = 200_000;
    // The intervals the game's timers run at, in milliseconds.
    private static readonly ulong[] Intervals = [100, 260, 500, 1000];

    private Payload[] payloads = null!;
    private ulong[] firstPriorities = null!;
    private ulong[] nextPriorities = null!;
    private readonly PriorityQueue<Payload, ulong> dotnetQueue = new();
    private readonly KeyedPriorityQueue<uint, Payload, ulong> keyedQueue = new();

    private TimedPayload[] timed = null!;
    private ulong[] fillDue = null!;
    private ulong[] roundIntervals = null!;
    private readonly PriorityQueue<TimedPayload, ulong> dotnetTimedQueue = new();
    private readonly KeyedPriorityQueue<uint, TimedPayload, ulong> keyedTimedQueue = new();

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(42);
        payloads = new Payload[N];
        firstPriorities = new ulong[N];
        nextPriorities = new ulong[N];
        for (int i = 0; i < N; i++)
        {
            payloads[i] = new Payload((uint)i + 1);
            firstPriorities[i] = (ulong)rng.Next(0, 1_000_000);
            nextPriorities[i] = (ulong)rng.Next(0, 1_000_000);
        }

        var timerRng = new Random(1234);
        timed = new TimedPayload[N];
        fillDue = new ulong[N];
        for (int i = 0; i < N; i++)
        {
            timed[i] = new TimedPayload();
            // Ten timers added per millisecond of clock, each due one interval later.
            fillDue[i] = (ulong)(i / 10) + 1 + Intervals[timerRng.Next(Intervals.Length)];
        }
        roundIntervals = new ulong[Rounds];
        for (int i = 0; i < Rounds; i++) roundIntervals[i] = Intervals[timerRng.Next(Intervals.Length)];

        // Grow every queue once, so the measured runs reuse their arrays.
        DotNetPriorityQueue();
        KeyedPriorityQueue();
        DotNetPriorityQueueFreshKeys();
        KeyedPriorityQueueFreshKeys();
        if (DotNetPriorityQueueFreshKeys() != KeyedPriorityQueueFreshKeys())
            throw new InvalidOperationException("the two queues disagree on the fresh-key workload");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("ReusedKeys")]
    public ulong DotNetPriorityQueue()
    {
        var q = dotnetQueue;
        q.Clear();
        for (int i = 0; i < N; i++) q.Enqueue(payloads[i], firstPriorities[i]);
        ulong sum = 0;
        for (int i = 0; i < N; i++)
        {
            var p = q.Dequeue();
            sum += p.Id;
            q.Enqueue(p, nextPriorities[i]);
        }
        while (q.Count > 0) sum += q.Dequeue().Id;
        return sum;
    }

    [Benchmark, BenchmarkCategory("ReusedKeys")]
    public ulong KeyedPriorityQueue()
    {
        var q = keyedQueue;
        q.Clear();
        for (int i = 0; i < N; i++) q.Enqueue(payloads[i].Id, payloads[i], firstPriorities[i]);
        ulong sum = 0;
        for (int i = 0; i < N; i++)
        {
            var p = q.Dequeue();
            sum += p.Id;
            q.Enqueue(p.Id, p, nextPriorities[i]);
        }
        while (q.Count > 0) sum += q.Dequeue().Id;
        return sum;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("FreshKeys")]
    public ulong DotNetPriorityQueueFreshKeys()
    {
        var q = dotnetTimedQueue;
        q.Clear();
        for (int i = 0; i < N; i++)
        {
            timed[i].Due = fillDue[i];
            q.Enqueue(timed[i], fillDue[i]);
        }
        ulong sum = 0;
        for (int i = 0; i < Rounds; i++)
        {
            var p = q.Dequeue();
            ulong now = p.Due;
            sum += now;
            p.Due = now + roundIntervals[i];
            q.Enqueue(p, p.Due);
        }
        return sum;
    }

    [Benchmark, BenchmarkCategory("FreshKeys")]
    public ulong KeyedPriorityQueueFreshKeys()
    {
        var q = keyedTimedQueue;
        q.Clear();
        uint nextId = 0;
        for (int i = 0; i < N; i++)
        {
            timed[i].Due = fillDue[i];
            q.Enqueue(++nextId, timed[i], fillDue[i]);
        }
        ulong sum = 0;
        for (int i = 0; i < Rounds; i++)
        {
            var p = q.Dequeue();
            ulong now = p.Due;
            sum += now;
            p.Due = now + roundIntervals[i];
            q.Enqueue(++nextId, p, p.Due);
        }
        return sum;
    }
}

/// <summary>Emptying a queue of 10,000 entries by key in random order, against emptying it by Dequeue.</summary>
[MemoryDiagnoser]
public class KeyedPriorityQueueRemoveBenchmarks
{
    private const int N = 10_000;
    private Payload[] payloads = null!;
    private ulong[] priorities = null!;
    private uint[] removalOrder = null!;
    private readonly KeyedPriorityQueue<uint, Payload, ulong> queue = new();

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(7);
        payloads = new Payload[N];
        priorities = new ulong[N];
        removalOrder = new uint[N];
        for (int i = 0; i < N; i++)
        {
            payloads[i] = new Payload((uint)i + 1);
            priorities[i] = (ulong)rng.Next(0, 1_000_000);
            removalOrder[i] = (uint)i + 1;
        }
        rng.Shuffle(removalOrder);
        FillAndDequeue();
        FillAndRemoveByKey();
    }

    private void Fill()
    {
        queue.Clear();
        for (int i = 0; i < N; i++) queue.Enqueue(payloads[i].Id, payloads[i], priorities[i]);
    }

    [Benchmark(Baseline = true)]
    public ulong FillAndDequeue()
    {
        Fill();
        ulong sum = 0;
        while (queue.Count > 0) sum += queue.Dequeue().Id;
        return sum;
    }

    [Benchmark]
    public ulong FillAndRemoveByKey()
    {
        Fill();
        ulong sum = 0;
        foreach (uint key in removalOrder) sum += queue.Remove(key).Id;
        return sum;
    }
}
