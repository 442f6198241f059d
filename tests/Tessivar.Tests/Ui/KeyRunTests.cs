using Game;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ui;

/// <summary>
/// A key goes only where it was aimed: a steady run of keys typed for one screen, at several
/// spacings, across the moment something the player did not open comes on screen — the enemy at the
/// door, the result of a battle, a message an expedition raised — and across the result that a
/// counter-attack without an army brings at once, whose video a key starts only after a rest.
/// </summary>
public sealed class KeyRunTests : IDisposable
{
    private const string Battle = "GameBattleUiPanel";
    private const string Result = "GameBattleResultPanel";

    // What a player typed for the city panel as the enemy arrived, round and round.
    private static readonly Key[] Typed = [Key.Enter, Key.Enter, Key.Space, Key.Down, Key.Enter, Key.Space, Key.Enter];

    private static readonly int RestMs = (int)(KeyboardRouter.RestSeconds * 1000);

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static GameBasicKeXueDataModel Kx => GameBasicKeXueDataModel.Instance;

    public enum Arrival { Enemy, BattleResult, ExpeditionMessage, DefeatAtOnce }

    public static TheoryData<Arrival, int> Cases()
    {
        var data = new TheoryData<Arrival, int>();
        foreach (var arrival in Enum.GetValues<Arrival>())
            foreach (int spacing in new[] { 100, 250, 400, 550, 800 })
                data.Add(arrival, spacing);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_run_of_keys_across_what_came_by_itself_lands_there_only_after_the_keyboard_has_rested(Arrival arrival, int spacingMs)
    {
        var (target, arrived) = Prepare(arrival);
        long heldBefore = host.Loop.Keyboard.HeldBack;
        var landed = new List<Button>();
        int sinceArrival = -1, i = 0;
        for (int ms = 0; sinceArrival < 2500; ms += spacingMs)
        {
            Assert.True(ms < 20_000, $"{arrival} never came");
            bool after = arrived();
            var got = host.Press(Typed[i++ % Typed.Length]);
            if (after && got != null) landed.Add(got);
            for (int t = 0; t < spacingMs; t += 20)
            {
                host.Frame(Math.Min(20, spacingMs - t));
                if (sinceArrival >= 0) sinceArrival += Math.Min(20, spacingMs - t);
                else if (arrived()) sinceArrival = 0;
            }
        }
        string seen = string.Join(", ", landed.Select(b => b.Node.Name));
        if (spacingMs >= RestMs)
        {
            // Each key a run of its own: the player looks before each, and the keys reach what is there.
            Assert.True(landed.Contains(target), $"{arrival} at {spacingMs} ms: {seen}");
            return;
        }
        Assert.True(landed.Count == 0, $"{arrival} at {spacingMs} ms: keys of the run reached {seen}");
        Assert.False(host.RewardedVideoShown);
        if (arrival != Arrival.DefeatAtOnce) Assert.True(host.Loop.Keyboard.HeldBack > heldBefore);
        // Once the keyboard has rested, the next key is aimed at what is on screen now: the button the
        // ring is on (the run may have moved it inside a result it opened itself), else the default.
        host.RestKeys();
        var aimed = host.Scene.FocusRing ?? target;
        Assert.Equal(aimed.Node.Parent, target.Node.Parent);
        Assert.Same(aimed, host.Press(Key.Enter));
        if (aimed != target) return;
        if (arrival != Arrival.DefeatAtOnce) return;
        for (int f = 0; f < 30 && !host.RewardedVideoShown; f++) host.Frame();
        Assert.True(host.RewardedVideoShown); // the video, by a key after a rest
    }

    // The scene just before the arrival: the button the arrival's keys would press, and whether it is there.
    private (Button Target, Func<bool> Arrived) Prepare(Arrival arrival)
    {
        host.BootWithCountdown(40);
        (Kx.chengzhenLv, Kx.totalPeople, Kx.lastZyYuanVal) = (1, 150_000, 10);
        var battle = host.Find(Battle).GetComponent<GameBattleUiPanel>()!;
        var result = host.Find(Result).GetComponent<GameBattleResultPanel>()!;
        switch (arrival)
        {
            case Arrival.Enemy:
            {
                host.Open(JunShiJiDiBianHao.ChengZhen);
                // The countdown has just shown its last day: the enemy comes a second later.
                while (GameBattleModel.Instance.GetLastTime() > 1) host.Frame(100);
                host.RunFor(700, 20);
                return (battle.btnFanJi!, () => host.Shown($"{Battle}/btnFanJi"));
            }
            case Arrival.BattleResult:
            {
                Kx.AddTongXinBing();
                ToTheDoor();
                host.Env.Random.Then(0, 0, 6); // an empty enemy force, beaten at the first step; then the reward
                Assert.NotNull(host.Click($"{Battle}/btnFanJi"));
                return (result.btnJiXu!, () => host.Shown($"{Result}/card/btnJiXu"));
            }
            case Arrival.ExpeditionMessage:
            {
                PanelSteps.Unlock(JunShiJiDiBianHao.TanXian);
                host.Open(JunShiJiDiBianHao.TanXian);
                Assert.NotNull(host.Click("GameTanXianPanel/card/btnCreate"));
                Assert.NotNull(host.Click("GameTanXianPanel/card/btnTanXian"));
                var exploration = host.Find("GameTanXianPanel").GetComponent<GameTanXianPanel>()!;
                exploration.currProgress = GameConst.tanxianMaxMax - 4; // four ticks from its end
                host.Env.Random.Then(1); // nothing found: the message alone
                var info = host.Find(PanelSteps.Info).GetComponent<GameInfoPanel>()!;
                return (info.btnClose!, () => host.Shown(PanelSteps.Info));
            }
            default:
            {
                ToTheDoor();
                host.RestKeys();
                // The run's first key counter-attacks without an army: the defeat is on screen at once.
                return (result.btnAd!, () => host.Shown(Result));
            }
        }
    }

    private void ToTheDoor()
    {
        while (!GameBattleModel.Instance.IsStartBattle()) host.Frame(100);
        host.RunFor(700);
        Assert.True(host.Shown($"{Battle}/btnFanJi"));
    }
}
