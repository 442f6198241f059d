namespace Tessivar.Engine;

/// <summary>Where random integers come from; tests script one.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer in [min, max).</summary>
    int Next(int min, int max);
}

public sealed class SystemRandomSource(Random random) : IRandomSource
{
    public SystemRandomSource() : this(new Random()) { }

    public int Next(int min, int max) => random.Next(min, max);
}

/// <summary>The game's one random service.</summary>
public static class RandomService
{
    public static IRandomSource Source
    {
        get => EngineContext.Current.random;
        set => EngineContext.Current.random = value;
    }

    /// <summary>A uniform integer in [min, max); <paramref name="max"/> ≤ <paramref name="min"/> gives min.</summary>
    public static int Range(int min, int max) => max <= min ? min : Source.Next(min, max);
}

/// <summary>
/// Hands out queued values in order; each draw checks the value lies in the asked range so a
/// script that has drifted from the code fails loudly. Past the script it falls back to a seeded source
/// unless <see cref="Strict"/> is set.
/// </summary>
public sealed class ScriptedRandomSource : IRandomSource
{
    private readonly Queue<int> script = new();
    private readonly Random fallback;

    public ScriptedRandomSource(int seed = 1, params int[] values)
    {
        fallback = new Random(seed);
        foreach (int v in values) script.Enqueue(v);
    }

    public bool Strict { get; set; }

    /// <summary>Every draw made, as (min, max, value).</summary>
    public List<(int Min, int Max, int Value)> Draws { get; } = new();

    public ScriptedRandomSource Then(params int[] values)
    {
        foreach (int v in values) script.Enqueue(v);
        return this;
    }

    public int Next(int min, int max)
    {
        int value;
        if (script.Count > 0)
        {
            value = script.Dequeue();
            if (value < min || value >= max)
                throw new InvalidOperationException($"scripted value {value} outside [{min}, {max})");
        }
        else if (Strict)
        {
            throw new InvalidOperationException($"random script exhausted at a draw from [{min}, {max})");
        }
        else
        {
            value = fallback.Next(min, max);
        }
        Draws.Add((min, max, value));
        return value;
    }
}
