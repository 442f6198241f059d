namespace Tessivar.Engine;

/// <summary>What a clipboard does for the game: text in, text out.</summary>
public interface IClipboard
{
    /// <summary>
    /// Starts reading the text on the clipboard and returns at once: on a desktop another program
    /// answers for the clipboard, and it may answer late or never. Poll the read once a frame.
    /// </summary>
    ClipboardRead Read();

    void SetText(string text);
}

/// <summary>The system clipboard once the window installs it; until then (and in tests) one kept in memory.</summary>
public static class Clipboard
{
    public static IClipboard Current
    {
        get => EngineContext.Current.clipboard;
        set => EngineContext.Current.clipboard = value;
    }

    /// <inheritdoc cref="IClipboard.Read"/>
    public static ClipboardRead Read() => Current.Read();

    public static void SetText(string text) => Current.SetText(text);
}

/// <summary>How a clipboard read ended, or that it has not yet.</summary>
public enum ClipboardAnswer
{
    Waiting,
    /// <summary>Text came (<see cref="ClipboardRead.Text"/>).</summary>
    Text,
    /// <summary>Nothing is on the clipboard, or nothing that is text.</summary>
    Empty,
    /// <summary>The program holding the clipboard did not answer within <see cref="ClipboardRead.DeadlineMs"/>.</summary>
    Silent,
    /// <summary>The clipboard could not be read (<see cref="ClipboardRead.Problem"/> says why).</summary>
    Failed,
}

/// <summary>
/// One read of the clipboard. The clipboard answers it from whatever thread it reads on; the game
/// polls it on its own, and a read that has no answer by its deadline is over as <see cref="ClipboardAnswer.Silent"/>.
/// The first outcome stands: an answer after the deadline is dropped.
/// </summary>
public sealed class ClipboardRead
{
    /// <summary>How long the owner of the clipboard has to answer.</summary>
    public const int DeadlineMs = 1000;

    private readonly long deadline;
    private int outcome; // a ClipboardAnswer, set once
    private string? text;
    private string? problem;

    /// <summary>A read that waits for its answer until <see cref="DeadlineMs"/> from now on the engine's clock.</summary>
    public ClipboardRead()
    {
        deadline = Clock.Timestamp + DeadlineMs * Clock.Provider.TimestampFrequency / 1000;
    }

    /// <summary>A read answered at once (a clipboard in memory).</summary>
    public static ClipboardRead Answered(string? text)
    {
        var read = new ClipboardRead();
        read.Answer(text);
        return read;
    }

    /// <summary>The text, once the answer is <see cref="ClipboardAnswer.Text"/>.</summary>
    public string? Text => Volatile.Read(ref outcome) == (int)ClipboardAnswer.Text ? text : null;

    /// <summary>What went wrong, in words for a log, once the answer is <see cref="ClipboardAnswer.Silent"/> or <see cref="ClipboardAnswer.Failed"/>.</summary>
    public string? Problem => Volatile.Read(ref outcome) >= (int)ClipboardAnswer.Silent ? problem : null;

    /// <summary>The clipboard's answer: its text, or none (null or empty).</summary>
    public bool Answer(string? value)
    {
        text = value;
        return Settle(string.IsNullOrEmpty(value) ? ClipboardAnswer.Empty : ClipboardAnswer.Text);
    }

    /// <summary>The clipboard gave up on its own: no answer in time (<paramref name="silent"/>), or an error.</summary>
    public bool Fail(string why, bool silent = false)
    {
        problem = why;
        return Settle(silent ? ClipboardAnswer.Silent : ClipboardAnswer.Failed);
    }

    // Only the first outcome is kept; the fields it publishes are written before it.
    private bool Settle(ClipboardAnswer answer) =>
        Interlocked.CompareExchange(ref outcome, (int)answer, (int)ClipboardAnswer.Waiting) == (int)ClipboardAnswer.Waiting;

    /// <summary>The outcome so far; past the deadline a read still waiting is over as <see cref="ClipboardAnswer.Silent"/>.</summary>
    public ClipboardAnswer Poll()
    {
        var now = (ClipboardAnswer)Volatile.Read(ref outcome);
        if (now == ClipboardAnswer.Waiting && Clock.Timestamp >= deadline)
            Fail($"the program holding the clipboard did not answer within {DeadlineMs} ms", silent: true);
        return (ClipboardAnswer)Volatile.Read(ref outcome);
    }
}

/// <summary>A clipboard of this process alone.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? text;

    public ClipboardRead Read() => ClipboardRead.Answered(text);

    public void SetText(string value) => text = value;

    /// <summary>What was last put on it.</summary>
    public string? Text => text;
}
