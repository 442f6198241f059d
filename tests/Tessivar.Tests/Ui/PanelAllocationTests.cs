using Game;
using Tessivar.Tests.Hosting;
using Xunit.Abstractions;

namespace Tessivar.Tests.Ui;

// Counts allocations: alone, so no other test's work shifts the runtime's own.
[Collection(WholeProcess.Name)]
public sealed class PanelAllocationTests
{
    private readonly ITestOutputHelper output;

    public PanelAllocationTests(ITestOutputHelper output) => this.output = output;

    // Managed bytes over the frames of running cycles, the frames that complete one left out
    // (a new figure is new text, a research level is saved).
    private long Measure(HeadlessHost host, Func<bool> cycleEnded, int frames)
    {
        long allocated = 0;
        for (int i = 0; i < frames; i++)
        {
            host.Env.Advance(HeadlessHost.FrameMs);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Loop.RunFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!cycleEnded()) allocated += bytes;
        }
        return allocated;
    }

    [Theory]
    [InlineData(JunShiJiDiBianHao.ShengWu, "GameShengWuPanel")]
    [InlineData(JunShiJiDiBianHao.DianNeng, "GameDianNengPanel")]
    [InlineData(JunShiJiDiBianHao.TanXian, "GameTanXianPanel")]
    public void A_panel_with_its_timer_running_allocates_nothing_per_frame(JunShiJiDiBianHao facility, string path)
    {
        using var host = new HeadlessHost();
        host.BootWithCountdown();
        var kx = GameBasicKeXueDataModel.Instance;
        (kx.chengzhenLv, kx.shengwuZy, kx.wuliZy, kx.lastZyYuanVal) = (1, 1, 1, 4);
        if (facility != JunShiJiDiBianHao.DianNeng) kx.diannengLv = 1;
        // A stock past the numbers the runtime keeps as ready-made strings: the gauge redraws it every tick.
        kx.diannengNum = 12345;
        // Development runs too, driving the city panel's slider.
        host.Open(JunShiJiDiBianHao.ChengZhen);
        kx.StartKeJi();
        Assert.NotNull(host.Click("GameChengZhenPanel/card/btnClose"));
        PanelSteps.Unlock(facility);
        host.Open(facility);
        Assert.NotNull(host.Click(path + "/card/btnCreate"));
        Assert.NotNull(host.Click(path + "/card/" + (facility == JunShiJiDiBianHao.TanXian ? "btnTanXian" : "btnCaiJi")));
        host.Pointer.MoveTo(host.Find(path + "/card/btnStop").WorldCenter(), down: false);
        host.RunFor(1500);

        int level = kx.GetJiYinLv(), stock = kx.GetDianNengNum(), cycles = 0;
        bool CycleEnded()
        {
            bool ended = kx.GetJiYinLv() != level || kx.GetDianNengNum() != stock || host.Shown(PanelSteps.Info);
            (level, stock) = (kx.GetJiYinLv(), kx.GetDianNengNum());
            if (host.Shown(PanelSteps.Info)) host.Find(PanelSteps.Info).SetActive(false);
            if (ended) cycles++;
            return ended;
        }
        const int frames = 300;
        long bytes = Measure(host, CycleEnded, frames);
        output.WriteLine($"{facility}: {bytes} bytes over {frames} frames");
        Assert.True(cycles >= 1, $"{cycles} cycles");
        Assert.True(kx.currKeji > 2f, $"development at {kx.currKeji}");
        Assert.Equal(0, bytes);
    }
}
