using core.gameutil;
using Game;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ui;

// Counts allocations: alone, so no other test's work shifts the runtime's own.
[Collection(WholeProcess.Name)]
public sealed class FrameAllocationTests
{
    [Fact]
    public void A_steady_frame_of_the_main_screen_allocates_nothing_also_under_a_playing_rewarded_video()
    {
        using var host = new HeadlessHost();
        var main = host.Boot();
        int fired = 0;
        for (int i = 0; i < 50; i++) TimerManager.AddTimer((uint)(i * 7), 100 + i, () => fired++);
        // The pointer rests over a button of the main screen, so every frame hit-tests the tree.
        var btnWarning = main.btnWarning!;
        host.Pointer.MoveTo(btnWarning.Node.WorldCenter(), down: false);
        host.RunFor(2000); // warm up: lists and heaps reach their size

        long allocated = Measure(host, frames: 300);
        Assert.True(fired > 400, $"timers fired {fired} times");
        Assert.True(btnWarning.IsHovered);
        Assert.Equal(0, allocated);

        // Over the game a rewarded video moves its bar every frame and its countdown every second.
        AdSdkManager.Instance!.PlayRewardAd(() => { });
        host.RunFor(1000);
        Assert.True(host.RewardedVideoShown);
        string countdown = host.AdOverlay.rewardTimeTxt!.Text;
        allocated = Measure(host, frames: 60);
        Assert.NotEqual(countdown, host.AdOverlay.rewardTimeTxt.Text);
        Assert.Equal(0, allocated);
    }

    private static long Measure(HeadlessHost host, int frames)
    {
        long allocated = 0;
        for (int i = 0; i < frames; i++)
        {
            host.Env.Advance(HeadlessHost.FrameMs);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Loop.RunFrame();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return allocated;
    }
}
