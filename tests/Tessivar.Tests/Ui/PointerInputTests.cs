using System.Numerics;
using core.gameutil;
using Game;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;
using Tessivar.Tests.Model;

namespace Tessivar.Tests.Ui;

/// <summary>
/// The pointer through the real scene: presses and releases as events (a tap within one frame is
/// a click), a click belonging to what was on screen under the press, and hold-to-repeat on 分配.
/// </summary>
public sealed class PointerInputTests : IDisposable
{
    private const string City = "GameChengZhenPanel/card/";
    private const string Battle = "GameBattleUiPanel";
    private const string Info = PanelSteps.Info;

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static GameBasicKeXueDataModel Kx => GameBasicKeXueDataModel.Instance;

    private Vector2 Centre(string path) => host.Find(path).WorldCenter();

    // A founded city with a pool of points, its panel open.
    private void OpenCity(int pool)
    {
        host.BootWithCountdown();
        (Kx.chengzhenLv, Kx.totalPeople, Kx.lastZyYuanVal) = (1, 150_000, pool);
        host.Open(JunShiJiDiBianHao.ChengZhen);
        host.Frame();
    }

    private int Saved(string key) => ModelState.SavedOnDisk(host.Env)[key];

    [Fact]
    public void Taps_whose_press_and_release_both_come_between_two_frames_are_one_click_each()
    {
        OpenCity(pool: 10);
        var at = Centre(City + "shuxue/btnFenPei");
        host.Pointer.Tap(at);
        host.Frame();
        Assert.Equal((1, 9), (Kx.shuxueZy, Kx.lastZyYuanVal));

        // Two quick taps in one frame are two; a third in the next frame, one more.
        host.Pointer.Tap(at);
        host.Pointer.Tap(at);
        host.Frame();
        host.Pointer.Tap(at);
        host.Frame();
        Assert.Equal((4, 6), (Kx.shuxueZy, Kx.lastZyYuanVal));
        Assert.Equal((4, 6), (Saved(GameConst.shuxueZiYuanKey), Saved(GameConst.lastTotalZiYuanKey)));

        // A tap beside the button and a press released off it click nothing.
        host.Pointer.Tap(at + new Vector2(0, 200));
        host.Pointer.Button(at, down: true);
        host.Pointer.Button(at + new Vector2(300, 0), down: false);
        host.Frame();
        Assert.Equal(4, Kx.shuxueZy);
    }

    [Fact]
    public void A_message_that_opens_during_a_press_on_allocate_does_not_swallow_it()
    {
        OpenCity(pool: 10);
        var at = Centre(City + "shuxue/btnFenPei");
        host.Pointer.Button(at, down: true);
        host.Frame();
        GameLogicManager.Instance!.ShowInfo("探险归来，获得3点资源"); // the exploration's result, every 9 seconds
        host.Frame();
        Assert.True(host.Shown(Info));
        host.Pointer.Button(at, down: false);
        host.Frame();
        Assert.Equal(1, Kx.shuxueZy); // the press began on 分配: the click is its
        Assert.True(host.Shown(Info)); // and the message stays to be read

        // A press that begins on the message is the message's.
        host.Pointer.Tap(at);
        host.Frame();
        Assert.Equal(1, Kx.shuxueZy);
    }

    // The enemy arrives while the player dismisses a message: 立即反击 opens where 确定 was.
    private (Vector2 Ok, GameMainUiPanel Main) MessageUpAsTheEnemyArrives()
    {
        var main = host.BootWithCountdown(days: 40);
        var fanji = host.Find(Battle + "/btnFanJi");
        var ok = Centre(Info + "/btnClose");
        Assert.True(fanji.Contains(ok), "立即反击 lies under 确定");
        for (int i = 0; i < 1000 && GameBattleModel.Instance.GetLastTime() > 1; i++) host.Frame(100);
        GameLogicManager.Instance!.ShowInfo("先修建城镇");
        host.Frame();
        Assert.True(host.Shown(Info) && !host.Shown(Battle));
        return (ok, main);
    }

    private void RunUntilTheBattleScreenOpens()
    {
        for (int i = 0; i < 200 && !host.Shown(Battle); i++) host.Frame();
        Assert.True(host.Shown($"{Battle}/btnFanJi"));
    }

    [Fact]
    public void A_press_on_the_message_held_while_the_enemy_arrives_does_not_start_the_battle()
    {
        var (ok, _) = MessageUpAsTheEnemyArrives();
        host.Pointer.Button(ok, down: true);
        host.Frame();
        RunUntilTheBattleScreenOpens();
        host.Pointer.Button(ok, down: false);
        host.Frame();
        Assert.Equal(GameStatus.IsWarning, GameConst.gameStatus);
        Assert.True(host.Shown(Battle));
    }

    [Fact]
    public void A_tap_made_before_the_battle_screen_was_on_screen_reaches_neither_it_nor_what_it_covers()
    {
        var (ok, _) = MessageUpAsTheEnemyArrives();
        long before = Clock.Timestamp;
        RunUntilTheBattleScreenOpens();
        // Pressed and let go while the frame that opened the screen was being made, read in the next.
        host.Pointer.Queue(InputEvent.Pointer(true, ok, before));
        host.Pointer.Queue(InputEvent.Pointer(false, ok, before));
        long clicks = host.Loop.Pointer.ClickCount;
        host.Frame();
        Assert.Equal(clicks, host.Loop.Pointer.ClickCount);
        Assert.Equal(GameStatus.IsWarning, GameConst.gameStatus);

        // Once it is on screen, a tap there is the counter-attack's.
        host.Pointer.Tap(ok);
        host.Frame();
        Assert.NotEqual(GameStatus.IsWarning, GameConst.gameStatus);
    }

    [Theory]
    [InlineData(300, 0)]    // let go before the delay: the one click of its release
    [InlineData(400, 1)]    // the delay: its first press, and none at the release
    [InlineData(1_000, 8)]  // then one every 80 ms: 1 + (1000 - 400) / 80
    [InlineData(2_000, 21)]
    public void Holding_allocate_presses_it_again_at_a_steady_rate(int heldMs, int repeats)
    {
        OpenCity(pool: 100);
        var at = Centre(City + "wuli/btnFenPei");
        long clicks = host.Loop.Pointer.ClickCount;
        host.Pointer.Button(at, down: true);
        host.Frame(0);
        int wantedDuring = repeats;
        var counts = new List<int>();
        for (int t = 0; t < heldMs;)
        {
            int step = Math.Min(20, heldMs - t);
            host.Frame(step);
            t += step;
            counts.Add(Kx.wuliZy);
        }
        Assert.Equal(wantedDuring, Kx.wuliZy);
        host.Pointer.Button(at, down: false);
        host.Frame();
        int total = Math.Max(1, repeats);
        Assert.Equal(total, Kx.wuliZy);
        Assert.Equal(100 - total, Kx.lastZyYuanVal);
        Assert.Equal(total, Saved(GameConst.wuliZiYuanKey));
        Assert.Equal(total, host.Loop.Pointer.ClickCount - clicks); // each one press through the same path
        // Steady: after the first, one more every 4 frames of 20 ms.
        var firstAt = counts.IndexOf(1);
        for (int i = firstAt; i >= 0 && i < counts.Count; i++)
            Assert.Equal(1 + (i - firstAt) / 4, counts[i]);
    }

    [Fact]
    public void Holding_stops_with_the_pool_and_a_button_that_adds_nothing_does_not_repeat()
    {
        OpenCity(pool: 5);
        var at = Centre(City + "shuxue/btnFenPei");
        host.Pointer.Button(at, down: true);
        host.RunFor(3_000, 20);
        host.Pointer.Button(at, down: false);
        host.Frame();
        Assert.Equal((5, 0), (Kx.shuxueZy, Kx.lastZyYuanVal)); // the button hides with the pool empty

        // The develop button starts a development once, however long it is held.
        long clicks = host.Loop.Pointer.ClickCount;
        host.Pointer.Button(Centre(City + "btnFaZhan"), down: true);
        host.RunFor(2_000, 20);
        host.Pointer.Button(Centre(City + "btnFaZhan"), down: false);
        host.Frame();
        Assert.Equal(1, host.Loop.Pointer.ClickCount - clicks);
    }
}
