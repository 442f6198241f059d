using Microsoft.Extensions.Time.Testing;
using Tessivar.Engine;

namespace Tessivar.Headless;

/// <summary>
/// Fresh process-wide engine state for one test: a fake clock, a recorded log, a scripted random
/// source, a recording audio device and a preferences store in a new temporary folder.
/// </summary>
public sealed class EngineFixture : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly HeadlessOptions options;
    private readonly EngineContext.Scope scope;

    /// <param name="options">Long runs change the clock, the save and its folder; the tests' defaults when null.</param>
    public EngineFixture(HeadlessOptions? options = null)
    {
        this.options = options ?? new HeadlessOptions();
        string? saveRoot = this.options.SaveRoot;
        Time = new FakeTimeProvider(Start);
        Time.AutoAdvanceAmount = TimeSpan.Zero;
        Stepped = this.options.SteppedClock ? new SteppedClock(Start) : null;
        Random = new ScriptedRandomSource(seed: 7);
        AudioDevice = new RecordingAudioBackend();
        DataDir = this.options.DataDir ?? (saveRoot == null
            ? Directory.CreateTempSubdirectory("tessivar-test-").FullName
            : Directory.CreateDirectory(Path.Combine(saveRoot, "tessivar-test-" + Path.GetRandomFileName())).FullName);
        scope = EngineContext.Enter();
        ProcessState.Reset();
        Install();
    }

    // Points every process-wide service at this fixture's fakes and folder.
    private void Install()
    {
        Clock.Use(Stepped ?? (TimeProvider)Time);
        Log.Sink = (level, line) => { lock (Lines) Lines.Add((level, line)); };
        RandomService.Source = Random;
        Audio.Backend = AudioDevice;
        if (options.MemorySaves) Preferences.OpenInMemory(DataDir);
        else Preferences.Open(DataDir, Game.GameSaveRules.Check);
        ErrorLog.Open(DataDir);
        ErrorLog.Recorded = entry => { lock (Caught) Caught.Add(entry); };
    }

    /// <summary>
    /// As if the application were closed and started again: every process-wide value back to its
    /// start, the same fakes and the same save folder (a save kept in memory starts empty again).
    /// </summary>
    public void SimulateRestart()
    {
        ProcessState.Reset();
        Install();
    }

    public FakeTimeProvider Time { get; }
    public List<(LogLevel Level, string Line)> Lines { get; } = new();
    public ScriptedRandomSource Random { get; }
    public RecordingAudioBackend AudioDevice { get; }
    public string DataDir { get; }

    /// <summary>Failures the engine caught and wrote to the error log, with their stacks.</summary>
    public List<string> Caught { get; } = new();

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);

    /// <summary>The clock the engine reads in place of <see cref="Time"/> when the options ask for one; <see cref="Advance(TimeSpan)"/> moves whichever it reads.</summary>
    public SteppedClock? Stepped { get; }

    public void Advance(int milliseconds) => Advance(TimeSpan.FromMilliseconds(milliseconds));

    public void Advance(TimeSpan delta)
    {
        if (Stepped != null) Stepped.Advance(delta);
        else Time.Advance(delta);
    }

    public void Dispose()
    {
        ProcessState.Reset();
        scope.Dispose();
        if (options.DataDir != null) return; // the caller's folder
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
