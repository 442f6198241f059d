using core.gameutil;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ui;

[Collection(GlobalState.Name)]
public sealed class FrameAllocationTests
{
    [Fact]
    public void A_steady_frame_of_the_real_scene_allocates_nothing()
    {
        using var host = new HeadlessHost();
        int fired = 0;
        for (int i = 0; i < 50; i++) TimerManager.AddTimer((uint)(i * 7), 100 + i, () => fired++);
        host.Find("GameInfoPanel").SetActive(false);
        // The pointer rests over a button, so every frame hit-tests the tree.
        host.Pointer.MoveTo(host.Find("GameShowcaseView/btnClick").WorldCenter(), down: false);
        host.RunFor(2000); // warm up: lists and heaps reach their size

        long allocated = 0;
        for (int i = 0; i < 300; i++)
        {
            host.Env.Advance(HeadlessHost.FrameMs);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Loop.RunFrame();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(fired > 400, $"timers fired {fired} times");
        Assert.True(host.Find("GameShowcaseView/btnClick").GetComponent<Tessivar.Engine.Button>()!.IsHovered);
        Assert.Equal(0, allocated);
    }
}
