namespace Tessivar.Tests;

/// <summary>
/// Tests that touch process-wide state (clock, log, timers, models, the save folder) run one at a
/// time in this collection. Test classes outside it share nothing with it (pure code, or the
/// program run in its own process) and run beside it.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GlobalState
{
    public const string Name = "global state";
}

/// <summary>
/// Tests that measure the process (its managed heap, the bytes a thread allocates) and touch
/// process-wide state: they run after all the others, one at a time and alone, so no other test's
/// objects are counted and no other test's code keeps the runtime compiling meanwhile.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeProcess
{
    public const string Name = "whole process";
}

/// <summary>
/// The longest runs of the real program in windows under Xvfb, which play in real time: one at a
/// time, so one does not slow the other past its waits, beside everything else.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ProgramWindows
{
    public const string Name = "program windows";
}
