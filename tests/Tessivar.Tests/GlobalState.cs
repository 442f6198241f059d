namespace Tessivar.Tests;

/// <summary>Tests that touch process-wide state (clock, log, timers, models) run one at a time in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalState
{
    public const string Name = "global state";
}
