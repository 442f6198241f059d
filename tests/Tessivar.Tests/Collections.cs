namespace Tessivar.Tests;

/// <summary>
/// Tests that measure the process (its managed heap, the bytes a thread allocates, every static
/// field) run after all the others, one at a time and alone, so no other test's objects are counted
/// and no other test's code keeps the runtime compiling meanwhile. Every other test runs in an
/// engine context of its own (see OwnContexts) and beside the rest.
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

/// <summary>Gone: tests no longer share process state, so none waits for another.</summary>
[Obsolete("Every test runs in an engine context of its own (see OwnContexts): leave out [Collection(GlobalState.Name)]; a test that measures the whole process goes in WholeProcess.", error: true)]
public static class GlobalState
{
    public const string Name = "global state";
}

/// <summary>
/// Shorter runs of the real program that wait on what its window shows (a dialog after a signal,
/// a refusal): one at a time, so they do not crowd each other past their waits, beside everything else.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DesktopWindows
{
    public const string Name = "desktop windows";
}
