using System.Runtime.InteropServices;

namespace Tessivar.Desktop;

/// <summary>
/// Ctrl+C, SIGTERM and SIGHUP become a request to close, which the frame loop takes like the window's
/// close button, so pending progress is written before the program ends instead of dying with it.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private int count, taken;

    public static QuitSignals Listen()
    {
        var signals = new QuitSignals();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                signals.registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // SIGHUP has no counterpart on Windows.
            }
        }
        return signals;
    }

    // On the runtime's signal thread: the game thread acts on it at its next frame.
    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Interlocked.Increment(ref count);
    }

    /// <summary>How many signals came so far.</summary>
    public int Count => Volatile.Read(ref count);

    /// <summary>True once for every signal not taken yet.</summary>
    public bool TakeRequest()
    {
        int now = Volatile.Read(ref count);
        if (now == taken) return false;
        taken = now;
        return true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
