using System.Diagnostics;
using System.Numerics;
using core.gameutil;
using Game;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;
using Xunit.Abstractions;

namespace Tessivar.Tests.Ui;

// Counts allocations: alone, so no other test's work shifts the runtime's own.
[Collection(WholeProcess.Name)]
public sealed class FrameAllocationTests(ITestOutputHelper output)
{
    public static TheoryData<GameLanguage> Languages() => new(Enum.GetValues<GameLanguage>());

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_steady_frame_of_the_main_screen_allocates_nothing_also_under_a_playing_rewarded_video(GameLanguage language)
    {
        using var host = new HeadlessHost();
        var main = host.Boot();
        TextFitTests.Speak(host, language);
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

    [Fact]
    public void Frames_with_taps_and_keys_queued_allocate_nothing()
    {
        using var host = new HeadlessHost();
        host.Boot();
        var empty = new Vector2(3, 480); // the canvas's left edge: no button there
        Key[] keys = [Key.Tab, Key.Right, Key.Down, Key.Tab, Key.F11, Key.Left];
        int frame = 0;
        void Queue()
        {
            host.Pointer.Tap(empty + new Vector2(0, frame % 40));
            host.Pointer.Press(keys[frame % keys.Length], shift: frame % 5 == 0);
            frame++;
        }
        host.RunFor(2000);
        long clicks = host.Loop.Pointer.ClickCount;
        Measure(host, frames: 100, Queue); // warm up: the queues and lists reach their size
        long allocated = Measure(host, frames: 300, Queue);
        Assert.NotNull(host.Scene.FocusRing); // the keys did move the focus
        Assert.Equal(clicks, host.Loop.Pointer.ClickCount); // and the taps hit nothing
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_change_of_language_rewrites_the_scene_in_one_pass_that_builds_no_table()
    {
        using var host = new HeadlessHost();
        host.Boot();
        var manager = GameSettingsManager.Instance!;
        // Warm: the code of a switch compiled, the texts of each language made once.
        foreach (var language in new[] { GameLanguage.English, GameLanguage.Traditional, GameLanguage.Simplified })
            manager.Change(manager.Settings with { Language = language });

        int keyed = GameTexts.Relabel(host.Scene.Root);
        var watch = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        manager.Change(manager.Settings with { Language = GameLanguage.English });
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        watch.Stop();
        output.WriteLine($"a change to English: {keyed} keyed labels, {bytes} bytes, {watch.Elapsed.TotalMilliseconds:F2} ms");
        Assert.True(keyed > 250, $"{keyed} keyed labels");
        // The texts come from the compiled tables: the change writes labels and composes a few, it builds no table.
        Assert.InRange(bytes, 0, 64 * 1024);
    }

    private static long Measure(HeadlessHost host, int frames, Action? queue = null)
    {
        long allocated = 0;
        for (int i = 0; i < frames; i++)
        {
            queue?.Invoke();
            host.Env.Advance(HeadlessHost.FrameMs);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Loop.RunFrame();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return allocated;
    }
}
