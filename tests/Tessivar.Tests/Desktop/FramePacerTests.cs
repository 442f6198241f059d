using Tessivar.Desktop.Window;

namespace Tessivar.Tests.Desktop;

/// <summary>The pacer rests in the window's wait until the frame is due, reading input as it comes: no spinning, no polling slices.</summary>
public sealed class FramePacerTests
{
    private const long Frequency = 1_000_000; // microseconds

    /// <summary>A window's wait on a clock that moves only when waited on; events may be planted to end a wait early.</summary>
    private sealed class FakeEvents : IWindowEvents
    {
        public long Now;
        public readonly List<long> Waits = new();
        public readonly SortedSet<long> EventsAt = new();
        public long CloseAt = long.MaxValue;

        public int Polls;

        public bool CloseAsked => Now >= CloseAt;

        public void Poll() => Polls++;

        public void Wait(TimeSpan timeout)
        {
            long asked = (long)Math.Round(timeout.TotalSeconds * Frequency);
            Waits.Add(asked);
            long until = Now + asked;
            var early = EventsAt.GetViewBetween(Now + 1, until);
            if (early.Count > 0) until = early.Min;
            Now = until;
        }
    }

    private static (FramePacer Pacer, FakeEvents Events, List<long> Latched) Make(long startAt = 0)
    {
        var events = new FakeEvents { Now = startAt };
        var latched = new List<long>();
        return (new FramePacer(events, () => latched.Add(events.Now), () => events.Now, Frequency), events, latched);
    }

    [Fact]
    public void Each_frame_is_one_wait_to_its_deadline_and_the_rate_holds_whatever_the_frame_took()
    {
        var (pacer, events, latched) = Make();
        var frameStarts = new List<long>();
        for (int f = 0; f < 30; f++)
        {
            frameStarts.Add(events.Now);
            events.Now += f % 3 == 0 ? 12_000 : 2_000; // the frame's own work
            pacer.Wait(30);
        }
        // One wait per frame, for all the time left: the thread never wakes just to look at the clock,
        // and raylib's read is the frame's own.
        Assert.Equal(30, events.Waits.Count);
        Assert.Equal(0, events.Polls);
        Assert.Equal(30, latched.Count);
        Assert.Equal(21_333, events.Waits[0]);
        Assert.Equal(31_333, events.Waits[1]);
        // Thirty frames take a second, each starting on its period.
        Assert.Equal(30 * 33_333, events.Now);
        for (int f = 1; f < 30; f++) Assert.InRange(frameStarts[f] - f * 33_333L, 0, 1);
    }

    [Fact]
    public void An_event_is_read_when_it_comes_and_the_wait_goes_on_to_the_frame()
    {
        var (pacer, events, latched) = Make();
        events.EventsAt.Add(5_000);
        events.EventsAt.Add(5_200);
        events.Now = 1_000;
        pacer.Wait(30);
        Assert.Equal([5_000, 5_200, 33_333], latched);
        Assert.Equal([32_333, 28_333, 28_133], events.Waits);
        Assert.False(pacer.CloseRequested);
    }

    [Fact]
    public void A_close_asked_during_the_wait_ends_it_and_is_kept_until_held_back()
    {
        var (pacer, events, _) = Make();
        events.EventsAt.Add(10_000);
        events.CloseAt = 10_000;
        pacer.Wait(30);
        Assert.Equal(10_000, events.Now);
        Assert.True(pacer.CloseRequested);
        events.CloseAt = long.MaxValue;
        pacer.Wait(30); // still asked: no wait at all
        Assert.Single(events.Waits);
        pacer.HoldClose();
        pacer.Wait(30);
        Assert.False(pacer.CloseRequested);
        Assert.Equal(66_666, events.Now);
    }

    [Fact]
    public void After_a_stall_the_frames_start_afresh_instead_of_rushing_to_catch_up()
    {
        var (pacer, events, _) = Make();
        pacer.Wait(30);
        events.Now += 500_000; // a frame that took half a second
        pacer.Wait(30);
        Assert.Equal(533_333, events.Now);
        pacer.Wait(30);
        Assert.Equal(566_666, events.Now);
    }

    [Fact]
    public void An_unseen_window_sleeps_in_one_wait_that_its_first_event_ends()
    {
        var (pacer, events, latched) = Make();
        pacer.Sleep(TimeSpan.FromMilliseconds(480));
        Assert.Equal([480_000], events.Waits);
        events.EventsAt.Add(700_000); // shown again, say
        pacer.Sleep(TimeSpan.FromMilliseconds(480));
        Assert.Equal(700_000, events.Now);
        Assert.Equal(2, latched.Count);
        Assert.Equal(2, events.Polls); // no frame follows to read the window: each sleep has raylib read it
        // The frames go on from there, not from the time before the sleep.
        pacer.Wait(30);
        Assert.Equal(733_333, events.Now);
    }
}
