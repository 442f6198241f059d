using Microsoft.Extensions.Time.Testing;
using Tessivar.Engine;

namespace Tessivar.Headless;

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
        Random = new ScriptedRandomSource(seed: 7);
        AudioDevice = new RecordingAudioBackend();
        DataDir = Directory.CreateTempSubdirectory("tessivar-test-").FullName;
        ProcessState.Reset();
        Install();
    }

    // Points every process-wide service at this fixture's fakes and folder.
    private void Install()
    {
        Clock.Use(Time);
        Log.Sink = (level, line) => { lock (Lines) Lines.Add((level, line)); };
        RandomService.Source = Random;
        Audio.Backend = AudioDevice;
        Preferences.Open(DataDir);
        ErrorLog.Open(DataDir);
        ErrorLog.Recorded = entry => { lock (Caught) Caught.Add(entry); };
    }

    /// <summary>
    /// As if the application were closed and started again: every process-wide value back to its
    /// start, the same fakes and the same save folder.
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

    public void Advance(int milliseconds) => Time.Advance(TimeSpan.FromMilliseconds(milliseconds));

    public void Dispose()
    {
        ProcessState.Reset();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
