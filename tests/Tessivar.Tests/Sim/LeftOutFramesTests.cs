using Tessivar.Sim;

namespace Tessivar.Tests.Sim;

/// <summary>
/// The simulator leaves out the frames where nothing can happen; a run that runs every frame whole,
/// as the window does, must play the same game: the same clicks at the same moments on the same
/// buttons, the same rows, and at every look the strategy takes (one in <see cref="LookEvery"/>
/// compared in full) the same scene, models, timers and random draws.
/// </summary>
public sealed class LeftOutFramesTests
{
    private const int LookEvery = 7;

    public static TheoryData<string, int, double> Runs() => new()
    {
        { Strategies.Balanced, 1, 0.75 },
        { Strategies.Balanced, 4, 0.5 },
        { Strategies.Energy, 2, 0.5 },
        { Strategies.Army, 3, 0.5 },
        { Strategies.Monkey, 1, 0.5 },
        { Strategies.Monkey, 2, 0.5 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Leaving_out_quiet_frames_plays_the_same_game_as_running_every_frame(string strategy, int seed, double hours)
    {
        var everyFrame = Record(new SimOptions { Hours = hours, Strategy = strategy, Seed = seed, MemoryCheck = false, EveryFrame = true });
        var leftOut = Record(new SimOptions { Hours = hours, Strategy = strategy, Seed = seed, MemoryCheck = false });

        Assert.True(leftOut.Result.Violation == null, leftOut.Result.Violation);
        Assert.Equal(0, everyFrame.Result.Frames - leftOut.Result.Frames);
        // Most frames nobody looks at: a hook that has to run in every frame (one that says nothing
        // of what it changes) makes all of them run whole, and the simulator slow.
        if (strategy != Strategies.Monkey)
            Assert.True(leftOut.Skipped > 0.8 * leftOut.Result.Frames, $"only {leftOut.Skipped} of {leftOut.Result.Frames} frames unseen");
        Assert.True(leftOut.Skipped > 0, "no frame was unseen");
        for (int i = 0; i < Math.Min(everyFrame.Clicks.Count, leftOut.Clicks.Count); i++)
            Assert.True(everyFrame.Clicks[i] == leftOut.Clicks[i], $"click {i}: {everyFrame.Clicks[i]} against {leftOut.Clicks[i]}");
        Assert.Equal(everyFrame.Clicks.Count, leftOut.Clicks.Count);
        Assert.Equal(everyFrame.Looks.Count, leftOut.Looks.Count);
        for (int i = 0; i < everyFrame.Looks.Count; i++)
        {
            var difference = PlayDigest.FirstDifference(everyFrame.Looks[i], leftOut.Looks[i]);
            Assert.True(difference == null, $"look {i * LookEvery} differs at {difference}");
        }
        Assert.Equal(everyFrame.Result.Csv(), leftOut.Result.Csv());
    }

    private sealed record Recording(SimResult Result, List<ClickRecord> Clicks, List<string> Looks, long Skipped);

    private static Recording Record(SimOptions o)
    {
        var clicks = new List<ClickRecord>();
        var looks = new List<string>();
        long skipped = 0;
        var result = SimRun.Play(o, trace: clicks.Add, atLook: (sim, n) =>
        {
            if (n % LookEvery == 0) looks.Add(PlayDigest.Of(sim));
            skipped = sim.Host.Loop.UnseenFrames;
        });
        return new Recording(result, clicks, looks, skipped);
    }
}
