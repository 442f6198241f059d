namespace Tessivar.Sim;

/// <summary>A way of playing: it looks at the screen and clicks, as a player would.</summary>
public interface IStrategy
{
    string Name { get; }

    /// <summary>Frames between two looks at the screen.</summary>
    int ThinkFrames { get; }

    /// <summary>One look at the screen: a few clicks at most (or a rewarded video watched).</summary>
    void Act(Simulation sim);
}

/// <summary>The strategies by name.</summary>
public static class Strategies
{
    public const string Balanced = "balanced";
    public const string Energy = "energy";
    public const string Army = "army";
    public const string Monkey = "monkey";
    public const string Default = Balanced;

    public static readonly string[] Names = [Balanced, Energy, Army, Monkey];

    public static IStrategy Create(string name, int seed) => name switch
    {
        Balanced => new BalancedStrategy(),
        Energy => new EnergyStrategy(),
        Army => new ArmyStrategy(),
        Monkey => new MonkeyStrategy(seed),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such strategy"),
    };
}
