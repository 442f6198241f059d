using Microsoft.Extensions.Time.Testing;
using Tessivar.Engine;

namespace Tessivar.Tests;

/// <summary>Tests that touch process-wide state (clock, log, timers, models) run one at a time in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalState
{
    public const string Name = "global state";
}

/// <summary>
/// Fresh process-wide engine state for one test: a fake clock, a recorded log, a scripted random
/// source, a recording audio device and a preferences store in a new temporary folder.
/// </summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture()
    {
        Time = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        Time.AutoAdvanceAmount = TimeSpan.Zero;
        Clock.Use(Time);
        Log.ResetForTests();
        Log.Sink = (level, line) => { lock (Lines) Lines.Add((level, line)); };
        Random = new ScriptedRandomSource(seed: 7);
        RandomService.Source = Random;
        AudioDevice = new RecordingAudioBackend();
        Audio.Backend = AudioDevice;
        Routines.ResetForTests();
        DataDir = Directory.CreateTempSubdirectory("tessivar-test-").FullName;
        Preferences.Open(DataDir);
    }

    public FakeTimeProvider Time { get; }
    public List<(LogLevel Level, string Line)> Lines { get; } = new();
    public ScriptedRandomSource Random { get; }
    public RecordingAudioBackend AudioDevice { get; }
    public string DataDir { get; }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);

    public void Advance(int milliseconds) => Time.Advance(TimeSpan.FromMilliseconds(milliseconds));

    public void Dispose()
    {
        Preferences.ResetForTests();
        Log.ResetForTests();
        Clock.Use(TimeProvider.System);
        RandomService.Source = new SystemRandomSource();
        Audio.ResetForTests();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
