using System.Diagnostics;
using Raylib_cs;

namespace Tessivar.Desktop.Window;

/// <summary>
/// Holds the frame rate and keeps reading input while it waits. raylib reads the mouse once a
/// frame, so a click pressed and released between two reads (a quick tap at 30 frames a
/// second) would be lost; reading every few milliseconds while waiting catches it.
/// </summary>
public sealed class FramePacer(WindowInput input)
{
    private const int PollMilliseconds = 8;

    private long nextFrame = Stopwatch.GetTimestamp();

    /// <summary>
    /// Set once the window was asked to close. raylib keeps that request only until its next poll,
    /// so the polls made while waiting must catch it, or a close during the wait is lost.
    /// </summary>
    public bool CloseRequested { get; private set; }

    /// <summary>The close was held back (progress not saved yet): the next request counts anew.</summary>
    public void HoldClose() => CloseRequested = false;

    /// <summary>
    /// Sleeps through <paramref name="span"/> in one go and then reads the window's events once: for
    /// a window nobody sees, where there is nothing to click and no frame to hold.
    /// </summary>
    public void Sleep(TimeSpan span)
    {
        if (Raylib.WindowShouldClose())
        {
            CloseRequested = true;
            return;
        }
        int ms = (int)Math.Ceiling(span.TotalMilliseconds);
        if (ms > 0) Thread.Sleep(ms);
        Raylib.PollInputEvents();
        input.Latch();
        if (Raylib.WindowShouldClose()) CloseRequested = true;
        nextFrame = Stopwatch.GetTimestamp();
    }

    /// <summary>Waits until the next frame is due at <paramref name="framesPerSecond"/>; 0 or less does not wait.</summary>
    public void Wait(int framesPerSecond)
    {
        // The frame's own poll (in EndDrawing) may have seen the request; the next poll would drop it.
        if (Raylib.WindowShouldClose())
        {
            CloseRequested = true;
            return;
        }
        long now = Stopwatch.GetTimestamp();
        if (framesPerSecond <= 0)
        {
            nextFrame = now;
            return;
        }
        long period = Stopwatch.Frequency / framesPerSecond;
        nextFrame += period;
        // After a stall, start afresh instead of rushing frames to catch up.
        if (nextFrame < now - period) nextFrame = now;
        while (true)
        {
            long remaining = nextFrame - Stopwatch.GetTimestamp();
            if (remaining <= 0) break;
            int ms = (int)(remaining * 1000 / Stopwatch.Frequency);
            if (ms >= 1) Thread.Sleep(Math.Min(ms, PollMilliseconds));
            else Thread.SpinWait(64);
            Raylib.PollInputEvents();
            input.Latch();
            if (Raylib.WindowShouldClose())
            {
                CloseRequested = true;
                return;
            }
        }
    }
}
