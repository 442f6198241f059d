using Game;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ui;

/// <summary>Steps the panel tests share: booting with a known countdown, opening a facility, counting timer ticks.</summary>
internal static class PanelSteps
{
    public const string Info = "GameInfoPanel";

    /// <summary>Boots with an enemy countdown of <paramref name="days"/> (40 to 59), so nothing pauses before it ends.</summary>
    public static GameMainUiPanel BootWithCountdown(this HeadlessHost host, int days = 59)
    {
        host.Env.Random.Then(days);
        return host.Boot();
    }

    /// <summary>
    /// Presses the facility's entry on the main screen. The entries are refreshed first, so they
    /// show what the test has set in the models; the facility must be unlocked.
    /// </summary>
    public static void Open(this HeadlessHost host, JunShiJiDiBianHao facility)
    {
        var main = GameMainUiPanel.Instance!;
        main.UpdateAll();
        var entry = main.basicUiItems!.Single(e => e.jianzhubianhao == facility);
        Assert.True(entry.kejiActive, $"{facility} is locked");
        Assert.Same(entry.btnClick, host.Click(entry.Node));
    }

    /// <summary>Raises the civilization to the level that unlocks <paramref name="facility"/>, if below it.</summary>
    public static void Unlock(JunShiJiDiBianHao facility)
    {
        int level = GameUtils.UnlockLevel(facility);
        var player = GamePlayerDataModel.Instance;
        player.playerWenMingLevel = Math.Max(player.playerWenMingLevel, level);
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds and returns how many timer ticks moved the
    /// <paramref name="bar"/> (a cycle's, as its model keeps it) on the way, the last one included,
    /// and the time that took. The timers tick every 100 ms and frames last 33 ms, so a tick moves
    /// the bar once in its frame.
    /// </summary>
    public static (int Ticks, int Ms) TicksUntil(this HeadlessHost host, Func<float> bar, Func<bool> done, int limitMs = 20_000) =>
        host.CountTicks(bar, _ => done(), limitMs);

    /// <summary>Runs frames until <paramref name="n"/> ticks have moved the <paramref name="bar"/>.</summary>
    public static void RunTicks(this HeadlessHost host, Func<float> bar, int n) =>
        host.CountTicks(bar, ticks => ticks >= n, n * 100 + 1000);

    private static (int Ticks, int Ms) CountTicks(this HeadlessHost host, Func<float> bar, Func<int, bool> done, int limitMs)
    {
        int ticks = 0, ms = 0;
        float last = bar();
        while (ms < limitMs)
        {
            host.Frame();
            ms += HeadlessHost.FrameMs;
            if (bar() != last)
            {
                ticks++;
                last = bar();
            }
            if (done(ticks)) return (ticks, ms);
        }
        throw new Xunit.Sdk.XunitException($"not done after {limitMs} ms ({ticks} ticks)");
    }

    public static void CloseInfo(this HeadlessHost host)
    {
        Assert.NotNull(host.Click(Info + "/btnClose"));
    }
}
