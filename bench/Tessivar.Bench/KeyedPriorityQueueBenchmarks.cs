using BenchmarkDotNet.Attributes;
using core.gameutil;

namespace Tessivar.Bench;

/// <summary>A value as the timer service stores it: a reference with an id.</summary>
public sealed class Payload(uint id)
{
    public readonly uint Id = id;
}

/// <summary>
/// Our keyed queue against .NET's PriorityQueue on one workload: 10,000 entries go in, then
/// 10,000 rounds of dequeue-the-head and enqueue-it-again at a new priority, then all come out.
/// </summary>
[MemoryDiagnoser]
public class KeyedPriorityQueueBenchmarks
{
    private const int N = 10_000;
    private Payload[] payloads = null!;
    private ulong[] firstPriorities = null!;
    private ulong[] nextPriorities = null!;
    private readonly PriorityQueue<Payload, ulong> dotnetQueue = new();
    private readonly KeyedPriorityQueue<uint, Payload, ulong> keyedQueue = new();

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
        // Grow both once, so the measured runs reuse their arrays.
        DotNetPriorityQueue();
        KeyedPriorityQueue();
    }

    [Benchmark(Baseline = true)]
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

    [Benchmark]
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
