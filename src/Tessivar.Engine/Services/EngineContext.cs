namespace Tessivar.Engine;

/// <summary>
/// Everything the engine's services hold for one running game: the clock, the random source, the
/// save, the log and error log, the sound device, the clipboard and the application's settings,
/// and the game's own session riding along. The static services (<see cref="Clock"/>,
/// <see cref="Preferences"/>, <see cref="Log"/>, …) read the current context, so code written
/// against them needs no reference to it.
/// <para>
/// A program has one context for the whole process. A test host enters a fresh one for its own
/// flow of execution (it follows the test into tasks and threads it starts), so tests that share
/// nothing run side by side; a new context is the reset, fresh by construction.
/// </para>
/// </summary>
public sealed class EngineContext
{
    private static readonly EngineContext process = new();

    // The flow's context, mirrored per thread: the runtime tells of every change a thread sees
    // (a value set, or another flow's context coming in with a task), so reading it is a
    // thread-static field and not a look-up in the execution context, on every call of a service.
    private static readonly AsyncLocal<EngineContext?> flow = new(change => onThread = change.CurrentValue);
    [ThreadStatic] private static EngineContext? onThread;

    /// <summary>The context of this flow of execution, or the process's own.</summary>
    public static EngineContext Current => onThread ?? Process;

    /// <summary>
    /// <see cref="Current"/> where there is one to read; null in a test run outside any host, for
    /// what has a fixed answer when no game runs (nothing of the process's context is touched then).
    /// </summary>
    public static EngineContext? CurrentIfAny => onThread ?? (OnlyOwnFlows ? null : process);

    private static EngineContext Process => OnlyOwnFlows
        ? throw new InvalidOperationException("no engine context entered: this code runs outside any host (a test must make its own)")
        : process;

    /// <summary>
    /// Set by a test run, where every test runs in a context of its own: reaching for the process's
    /// context then is a test that would share state with the tests beside it, and it fails.
    /// </summary>
    public static bool OnlyOwnFlows { get; set; }

    /// <summary>Whether this flow runs in a context of its own (a test host, a parallel simulation).</summary>
    public static bool OwnFlow => flow.Value != null;

    /// <summary>
    /// Makes a fresh context current for this flow and everything it starts from now on; disposing
    /// the scope brings back the one before.
    /// </summary>
    public static Scope Enter() => Enter(new EngineContext());

    /// <inheritdoc cref="Enter()"/>
    public static Scope Enter(EngineContext context)
    {
        var before = flow.Value;
        flow.Value = context;
        return new Scope(before, context);
    }

    /// <summary>Replaces this flow's context with a fresh one: the reset of everything a run holds.</summary>
    public static void Renew() => flow.Value = new EngineContext();

    private object? session;

    /// <summary>The game's session of this context; null until the game first asks for it.</summary>
    public object? Session => session;

    /// <summary>The game's session of this context, made with its parameterless constructor on first use.</summary>
    public T SessionOrNew<T>() where T : class, new()
    {
        if (session is T s) return s;
        // Two threads asking at once at start-up agree on one session.
        Interlocked.CompareExchange(ref session, new T(), null);
        return (T)session!;
    }

    // ---- what the services hold (read through them) ----

    internal TimeProvider clockProvider = TimeProvider.System;
    internal long clockStart = TimeProvider.System.GetTimestamp();

    internal IRandomSource random = new SystemRandomSource();

    internal PreferencesStore? store;
    internal Action<SaveProblem>? saveWatchers;

    internal bool logEnabled = true;
    internal Action<LogLevel, string> logSink = Log.WriteToStdErr;

    internal readonly ErrorLog.State errors = new();

    internal IAudioBackend audio = new SilentAudioBackend();

    internal IClipboard clipboard = new MemoryClipboard();

    internal readonly CloneRule.Caches cloneCaches = new();

    internal int targetFrameRate = Application.DefaultTargetFrameRate;
    internal bool runInBackground = true;

    /// <summary>An entered context; disposing it brings back the one before, if it is still the current one.</summary>
    public readonly struct Scope(EngineContext? before, EngineContext entered) : IDisposable
    {
        public EngineContext Context => entered;

        public void Dispose() => flow.Value = before;
    }
}
