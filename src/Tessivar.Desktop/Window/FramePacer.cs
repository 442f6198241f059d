using System.Diagnostics;
using Raylib_cs;

namespace Tessivar.Desktop.Window;

/// <summary>
/// Holds the frame rate without spinning. Between frames the thread blocks in the window's wait for
/// events with the next deadline as its timeout, so the processor rests until a frame is due, and
/// input is read the moment it arrives: raylib reads the mouse once a frame, so a click pressed and
/// released between two reads (a quick tap at 30 frames a second) would otherwise be lost.
/// </summary>
public sealed class FramePacer
{
    private readonly IWindowEvents events;
    private readonly Action latch;
    private readonly Func<long> clock;
    private readonly long frequency;
    private long nextFrame;

    public FramePacer(WindowInput input) : this(new RaylibEvents(), input.Latch, Stopwatch.GetTimestamp, Stopwatch.Frequency) { }

    /// <param name="events">What the pacer waits on.</param>
    /// <param name="latch">Called after each read of the window's events (see <see cref="WindowInput.Latch"/>).</param>
    /// <param name="clock">Timestamps, <paramref name="frequency"/> a second.</param>
    internal FramePacer(IWindowEvents events, Action latch, Func<long> clock, long frequency)
    {
        this.events = events;
        this.latch = latch;
        this.clock = clock;
        this.frequency = frequency;
        nextFrame = clock();
    }

    /// <summary>
    /// Set once the window was asked to close. raylib keeps that request only until its next poll,
    /// so the reads made while waiting must catch it, or a close during the wait is lost.
    /// </summary>
    public bool CloseRequested { get; private set; }

    /// <summary>The close was held back (progress not saved yet): the next request counts anew.</summary>
    public void HoldClose() => CloseRequested = false;

    /// <summary>
    /// For a window nobody sees, where there is no frame to hold: rests until <paramref name="span"/>
    /// has passed or the window has an event (it may be shown again), whichever comes first.
    /// </summary>
    public void Sleep(TimeSpan span)
    {
        if (TakeClose()) return;
        long ticks = (long)(span.TotalSeconds * frequency);
        if (ticks > 0) events.Wait(span);
        // No frame follows to poll: raylib takes what came (a close request among it) here.
        events.Poll();
        latch();
        TakeClose();
        nextFrame = clock();
    }

    /// <summary>Waits until the next frame is due at <paramref name="framesPerSecond"/>; 0 or less does not wait.</summary>
    public void Wait(int framesPerSecond)
    {
        // The frame's own poll (in EndDrawing) may have seen the request; the next poll would drop it.
        if (TakeClose()) return;
        long now = clock();
        if (framesPerSecond <= 0)
        {
            nextFrame = now;
            return;
        }
        long period = frequency / framesPerSecond;
        nextFrame += period;
        // After a stall, start afresh instead of rushing frames to catch up.
        if (nextFrame < now - period) nextFrame = now;
        // An event ends one wait early: it is read, and the wait goes on to the frame's time.
        for (long remaining = nextFrame - now; remaining > 0; remaining = nextFrame - clock())
            if (Read(remaining)) return;
    }

    // One wait of at most the given ticks, and what came in it handled; true when the window was asked to close.
    private bool Read(long ticks)
    {
        events.Wait(TimeSpan.FromSeconds((double)ticks / frequency));
        latch();
        return TakeClose();
    }

    private bool TakeClose()
    {
        if (events.CloseAsked) CloseRequested = true;
        return CloseRequested;
    }
}

/// <summary>What the pacer waits on: the window's events, handled as they come.</summary>
internal interface IWindowEvents
{
    /// <summary>Blocks until an event comes or <paramref name="timeout"/> has passed, and handles what came.</summary>
    void Wait(TimeSpan timeout);

    /// <summary>raylib's own read of the window (its close request, its keys' states), as a frame's end makes it.</summary>
    void Poll();

    /// <summary>Whether the window was asked to close, as of raylib's last read.</summary>
    bool CloseAsked { get; }
}

/// <summary>
/// The window's events through GLFW's wait where it was found (see <see cref="GlfwCallbacks"/>): its
/// callbacks queue every press as it comes, and raylib reads the rest once a frame, as it always
/// does. Else short sleeps with raylib's poll after each, so its state of the mouse is still read
/// every few milliseconds.
/// </summary>
internal sealed class RaylibEvents : IWindowEvents
{
    private const int PollMilliseconds = 8;

    public bool CloseAsked => Raylib.WindowShouldClose();

    public void Wait(TimeSpan timeout)
    {
        if (GlfwCallbacks.CanWait)
        {
            GlfwCallbacks.WaitEvents(timeout.TotalSeconds);
            return;
        }
        Thread.Sleep(Math.Clamp((int)Math.Ceiling(timeout.TotalMilliseconds), 1, PollMilliseconds));
        Raylib.PollInputEvents();
    }

    public void Poll() => Raylib.PollInputEvents();
}
