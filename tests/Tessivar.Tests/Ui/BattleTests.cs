using core.gameutil;
using Game;
using Game.Art;
using Game.Layout;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;
using Tessivar.Tests.Model;

namespace Tessivar.Tests.Ui;

/// <summary>
/// The battle screen and the result dialog through the real scene. Once the enemy is near, frames
/// are 20 ms, one fixed step each, so a timer asked for d ms fires on the first 20 ms step at or
/// after d + 1 ms: the battle step 120, 220, 320 ... ms after the counter-attack.
/// </summary>
// Counts allocations: alone, so no other test's work shifts the runtime's own.
[Collection(WholeProcess.Name)]
public sealed class BattleTests : IDisposable
{
    private const int FrameMs = 20;
    private const string Screen = "GameBattleUiPanel";
    private const string Dialog = "GameBattleResultPanel";
    private const string WinMsg = "犯我地球者，虽强必诛，守护人类文明继续发展。";
    private const string LostMsg = "人类文明毁在你的手里，作为领袖，必须德才兼备。";

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static GameBasicKeXueDataModel Kx => GameBasicKeXueDataModel.Instance;
    private static GameBattleModel Threat => GameBattleModel.Instance;
    private GameBattleUiPanel Panel => host.Find(Screen).GetComponent<GameBattleUiPanel>()!;

    /// <summary>The game starts with a countdown of <paramref name="days"/>.</summary>
    private GameMainUiPanel Boot(int days = 40)
    {
        host.Env.Random.Then(days);
        var main = host.Boot();
        host.RunFor(100, FrameMs);
        return main;
    }

    /// <summary>The countdown runs out; the screen opens by itself with the counter-attack offered.</summary>
    private void Arrive()
    {
        for (int i = 0; i < 700 && !Threat.IsStartBattle(); i++) host.Frame(100);
        host.RunFor(100, FrameMs);
        Assert.True(host.Shown(Screen));
        Assert.True(host.Shown($"{Screen}/btnFanJi"));
    }

    private void CounterAttack() => Assert.NotNull(host.Click($"{Screen}/btnFanJi"));

    private static string Slot(GameBattleUiItem item, List<GameBattleUiItem> other, string otherSide)
    {
        // What the player sees follows the slot: the card shows exactly while alive, the bar reads its hit points.
        Assert.Equal(!item.IsDead(), item.root!.ActiveSelf);
        if (item.IsDead()) return "-";
        Assert.Equal((float)item.currHp / item.maxHp, item.sliderGo!.Value, 5);
        var kind = GameUnitKinds.OwnBattleOrder.Single(k => GameUnitKinds.Of(k).strength == item.maxHp);
        Assert.Same(GameIcons.Unit(kind), item.icon!.Shapes);
        string s = $"{item.bingName!.Text} {item.currHp}/{item.maxHp}";
        if (item.target != null) s += $" →{otherSide}{other.IndexOf(item.target)}";
        if (item.asTargetNum > 0) s += $" ×{item.asTargetNum}";
        return s;
    }

    private string Field()
    {
        var p = Panel;
        return "E " + string.Join(", ", p.enemys.Select(e => Slot(e, p.selfs, "S"))) +
               " | S " + string.Join(", ", p.selfs.Select(s => Slot(s, p.enemys, "E")));
    }

    /// <summary>
    /// Runs the battle frame by frame until the result dialog shows: each change of the field with
    /// its time since the counter-attack, and per slot the frames its attack line was drawn in.
    /// </summary>
    private (List<string> Trace, Dictionary<GameBattleUiItem, int> LineFrames) Fight(int maxMs = 60_000)
    {
        var trace = new List<string>();
        var lineFrames = new Dictionary<GameBattleUiItem, int>();
        var drawnLast = new HashSet<GameBattleUiItem>();
        string last = Field();
        trace.Add($"0 {last}");
        for (int t = FrameMs; t <= maxMs; t += FrameMs)
        {
            host.Frame(FrameMs);
            var p = Panel;
            foreach (var item in p.selfs.Concat(p.enemys))
            {
                var line = item.lineRenderGo!;
                Assert.Equal(System.Numerics.Vector2.Zero, line.Node.WorldRect().Min); // the line takes canvas positions
                if (line.PositionCount == 0) { drawnLast.Remove(item); continue; }
                Assert.Equal(2, line.PositionCount);
                Assert.DoesNotContain(item, drawnLast); // a line lasts one frame
                drawnLast.Add(item);
                lineFrames[item] = lineFrames.GetValueOrDefault(item) + 1;
                Assert.Equal(item.linePos!.WorldCenter(), line.GetPosition(0));
                if (item.target != null) Assert.Equal(item.target.linePos!.WorldCenter(), line.GetPosition(1));
            }
            if (!host.Shown(Screen))
            {
                trace.Add($"{t} end");
                return (trace, lineFrames);
            }
            string field = Field();
            if (field != last) trace.Add($"{t} {field}");
            last = field;
        }
        throw new Xunit.Sdk.XunitException("the battle did not end:\n" + string.Join("\n", trace));
    }

    [Fact]
    public void A_small_battle_fills_targets_and_hits_to_the_end()
    {
        Boot();
        Kx.AddJinZhanBingCount();
        Kx.AddTongXinBing();
        Arrive();
        host.Env.Random.Strict = true;
        // The enemy's scouts and melee (one each), then each combatant's first delay as it takes a
        // target: ours at the first step, the enemy's at the second, our melee's new one at 1720 ms;
        // last the talent of the win.
        host.Env.Random.Then(1, 1, 50, 149, 100, 149, 50, 7);
        int talent = Kx.lastZyYuanVal;

        CounterAttack();
        Assert.Equal(GameStatus.IsBattle, GameConst.gameStatus);
        Assert.Equal("", host.Text($"{Screen}/lastTm"));
        Assert.False(host.Shown($"{Screen}/btnFanJi"));
        Assert.Equal(2, Kx.GetTotalBingCount()); // nothing leaves the roster before the first step
        var (trace, lines) = Fight();

        Assert.Equal(new[]
        {
            "0 E -, -, -, - | S -, -, -, -",
            "120 E 原始野兽 3/3 ×1, 敌普通兵 4/4 ×1, -, - | S 普通士兵 4/4 →E0, 哨兵 3/3 →E1, -, -",
            "180 E 原始野兽 2/3 ×1, 敌普通兵 4/4 ×1, -, - | S 普通士兵 4/4 →E0, 哨兵 3/3 →E1, -, -",
            "220 E 原始野兽 2/3 →S1 ×1, 敌普通兵 4/4 →S0 ×1, -, - | S 普通士兵 4/4 →E0 ×1, 哨兵 3/3 →E1 ×1, -, -",
            "280 E 原始野兽 2/3 →S1 ×1, 敌普通兵 3/4 →S0 ×1, -, - | S 普通士兵 4/4 →E0 ×1, 哨兵 3/3 →E1 ×1, -, -",
            "340 E 原始野兽 2/3 →S1 ×1, 敌普通兵 3/4 →S0 ×1, -, - | S 普通士兵 4/4 →E0 ×1, 哨兵 2/3 →E1 ×1, -, -",
            "380 E 原始野兽 2/3 →S1 ×1, 敌普通兵 3/4 →S0 ×1, -, - | S 普通士兵 3/4 →E0 ×1, 哨兵 2/3 →E1 ×1, -, -",
            "680 E 原始野兽 1/3 →S1 ×1, 敌普通兵 3/4 →S0 ×1, -, - | S 普通士兵 3/4 →E0 ×1, 哨兵 2/3 →E1 ×1, -, -",
            "780 E 原始野兽 1/3 →S1 ×1, 敌普通兵 2/4 →S0 ×1, -, - | S 普通士兵 3/4 →E0 ×1, 哨兵 2/3 →E1 ×1, -, -",
            "840 E 原始野兽 1/3 →S1 ×1, 敌普通兵 2/4 →S0 ×1, -, - | S 普通士兵 3/4 →E0 ×1, 哨兵 1/3 →E1 ×1, -, -",
            "880 E 原始野兽 1/3 →S1 ×1, 敌普通兵 2/4 →S0 ×1, -, - | S 普通士兵 2/4 →E0 ×1, 哨兵 1/3 →E1 ×1, -, -",
            // The scout dies; its slot stays empty (nothing left in the reserve) and our melee keeps
            // aiming at it until its own next attack finds it dead.
            "1180 E -, 敌普通兵 2/4 →S0 ×1, -, - | S 普通士兵 2/4 →E0 ×1, 哨兵 1/3 →E1 ×1, -, -",
            "1280 E -, 敌普通兵 1/4 →S0 ×1, -, - | S 普通士兵 2/4 →E0 ×1, 哨兵 1/3 →E1 ×1, -, -",
            "1380 E -, 敌普通兵 1/4 →S0 ×1, -, - | S 普通士兵 1/4 →E0 ×1, 哨兵 1/3 →E1 ×1, -, -",
            "1680 E -, 敌普通兵 1/4 →S0 ×1, -, - | S 普通士兵 1/4 ×1, 哨兵 1/3 →E1 ×1, -, -",
            "1720 E -, 敌普通兵 1/4 →S0 ×2, -, - | S 普通士兵 1/4 →E1 ×1, 哨兵 1/3 →E1 ×1, -, -",
            // Both attack at 1780: the scout's blow kills, the melee's finds the target dead and stops.
            "1780 E -, -, -, - | S 普通士兵 1/4 ×1, 哨兵 1/3 →E1 ×1, -, -",
            "1820 end",
        }, trace);
        var p = Panel;
        Assert.Equal(new[] { 3, 4, 2, 3 }, new[] { p.selfs[0], p.selfs[1], p.enemys[0], p.enemys[1] }.Select(i => lines[i]));
        Assert.Equal("敌方剩余兵力：0", host.Text($"{Screen}/enemyRoot/enemyLastBingTxt"));
        Assert.Equal("我方剩余兵力：2", host.Text($"{Screen}/selfRoot/selfLastBingTxt"));
        Assert.Equal(GameStatus.IsEnd, GameConst.gameStatus);
        Assert.True(host.Shown(Dialog));
        Assert.Equal(WinMsg, host.Text($"{Dialog}/card/msg"));
        Assert.Equal(talent + 7, Kx.lastZyYuanVal);
        Assert.Equal(0, Kx.GetTotalBingCount()); // the survivors do not come back

        host.RunFor(600, FrameMs); // the survivors' next attacks find no target and stop
        Assert.Equal(0, TimerManager.PendingCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_outcome_shows_its_headline_message_and_buttons(bool win)
    {
        Boot();
        if (win) Kx.AddTongXinBing();
        Arrive();
        host.Env.Random.Strict = true;
        host.Env.Random.Then(0, 0); // no enemy of either kind
        if (win) host.Env.Random.Then(6);
        int talent = Kx.lastZyYuanVal;
        host.Env.AudioDevice.Events.Clear();

        CounterAttack();
        if (win)
        {
            // An empty enemy force is beaten at the first step.
            host.RunFor(100, FrameMs);
            Assert.False(host.Shown(Dialog));
            host.Frame(FrameMs);
        }
        Assert.True(host.Shown(Dialog));
        Assert.False(host.Shown(Screen));
        Assert.Equal(win ? WinMsg : LostMsg, host.Text($"{Dialog}/card/msg"));
        Assert.Equal(
            (win, !win, win, !win, !win),
            (host.Shown($"{Dialog}/card/winGo"), host.Shown($"{Dialog}/card/lostGo"), host.Shown($"{Dialog}/card/btnJiXu"),
             host.Shown($"{Dialog}/card/btnAd"), host.Shown($"{Dialog}/card/btnRestart")));
        // Without an army there is no battle to end: the status stays until the dialog is left.
        Assert.Equal(win ? GameStatus.IsEnd : GameStatus.IsBattle, GameConst.gameStatus);
        Assert.Equal(win ? talent + 6 : talent, Kx.lastZyYuanVal);
        // The reward is stored at once; a defeat writes nothing.
        int? stored = ModelState.SavedOnDisk(host.Env).TryGetValue("game_last_zy", out int v) ? v : null;
        Assert.Equal(win ? talent + 6 : null, stored);
        Assert.Equal(win ? Array.Empty<string>() : new[] { "play bgSource lost" },
            host.Env.AudioDevice.Events.Where(e => !e.StartsWith("oneshot")));
        Assert.Equal(0, TimerManager.PendingCount);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    public void A_win_names_the_talent_it_gave_under_the_game_s_message(int reward)
    {
        Boot();
        Kx.AddTongXinBing();
        Arrive();
        host.Env.Random.Strict = true;
        host.Env.Random.Then(0, 0, reward); // an empty enemy force, then the reward
        int talent = Kx.lastZyYuanVal;
        CounterAttack();
        host.RunFor(120, FrameMs);

        Assert.Equal(WinMsg, host.Text($"{Dialog}/card/msg"));
        Assert.True(host.Shown($"{Dialog}/card/gainTxt"));
        Assert.Equal($"奖励：获得{reward}人才资源", host.Text($"{Dialog}/card/gainTxt"));
        Assert.Equal(talent + reward, Kx.lastZyYuanVal);

        // Continue, then lose the next battle: the defeat names no reward.
        host.Env.Random.Then(40);
        Assert.NotNull(host.Click($"{Dialog}/card/btnJiXu"));
        Arrive();
        Kx.tongxinCount = 0; // no army: the counter-attack is lost at once
        host.Env.Random.Then(0, 0);
        CounterAttack();
        host.RunFor(120, FrameMs);
        Assert.Equal(LostMsg, host.Text($"{Dialog}/card/msg"));
        Assert.False(host.Shown($"{Dialog}/card/gainTxt"));
    }

    [Fact]
    public void Each_hit_on_our_side_costs_a_shield_and_a_hit_point()
    {
        Boot();
        Kx.AddJinZhanBingCount();
        Kx.AddDianCiHuDunCount();
        Kx.AddDianCiHuDunCount();
        Arrive();
        host.Env.Random.Strict = true;
        // One enemy melee; ours attacks from 280 ms, the enemy's in the same steps just after it.
        host.Env.Random.Then(0, 1, 149, 50, 5);
        CounterAttack();

        var seen = new List<(int Hp, int Shields)>();
        var ours = Panel.selfs[0];
        for (int t = 0; t < 5000 && host.Shown(Screen); t += FrameMs)
        {
            host.Frame(FrameMs);
            var now = (ours.currHp, Kx.GetDianCiHuDunCount());
            if (!ours.IsDead() && (seen.Count == 0 || seen[^1] != now)) seen.Add(now);
        }
        // Our hits on the enemy cost nothing; the third hit we take finds no shield left.
        Assert.Equal(new[] { (4, 2), (3, 1), (2, 0), (1, 0) }, seen);
        Assert.True(host.Shown($"{Dialog}/card/winGo"));
    }

    [Fact]
    public void After_a_defeat_the_rewarded_video_unlocks_continue_and_play_goes_on()
    {
        var main = Boot();
        GamePlayerDataModel.Instance.playerWenMingLevel = 3;
        Kx.AddDianCiHuDunCount(); // shields never fight, so they outlast the defeat
        Arrive();
        host.Env.Random.Strict = true;
        host.Env.Random.Then(0, 0, 0); // scouts, melee and (from level 2) ranged
        CounterAttack();
        var events = host.Env.AudioDevice.Events;
        events.Clear();

        Assert.NotNull(host.Click($"{Dialog}/card/btnAd"));
        Assert.Equal(new[] { "stop bgSource" }, events);
        host.SkipRewardedVideo();
        // A skipped video brings no reward: the dialog keeps its defeat face, and the music stays off.
        Assert.Equal((true, false, true), (host.Shown($"{Dialog}/card/btnAd"), host.Shown($"{Dialog}/card/btnJiXu"), host.Shown($"{Dialog}/card/btnRestart")));
        Assert.False(GameConst.hasSeeAd);

        Assert.NotNull(host.Click($"{Dialog}/card/btnAd"));
        host.WatchRewardedVideo();
        Assert.True(GameConst.hasSeeAd);
        Assert.Equal((false, true, true), (host.Shown($"{Dialog}/card/btnAd"), host.Shown($"{Dialog}/card/btnJiXu"), host.Shown($"{Dialog}/card/btnRestart")));
        Assert.DoesNotContain(events, e => e.StartsWith("play bgSource"));

        events.Clear();
        host.Env.Random.Then(45);
        Assert.NotNull(host.Click($"{Dialog}/card/btnJiXu"));
        Assert.Equal(new[] { "oneshot comSource click", "play bgSource bg" }, events);
        Assert.False(host.Shown(Dialog));
        Assert.Equal(GameStatus.IsWork, GameConst.gameStatus);
        Assert.Equal(45, Threat.GetLastTime());
        Assert.Equal(1, TimerManager.PendingCount); // the new countdown alone
        Assert.Equal((3, 1, 0), (GamePlayerDataModel.Instance.GetPlayerWenMingLevel(), Kx.GetDianCiHuDunCount(), Kx.GetTotalBingCount()));
        Assert.Equal("地球3级文明", main.currWenMingTxt!.Text);
    }

    [Fact]
    public void Restart_begins_a_new_game_from_the_first_level()
    {
        var main = Boot();
        GamePlayerDataModel.Instance.playerWenMingLevel = 3;
        Preferences.SetInt(GameConst.wenmingLevelKey, 3);
        Kx.SetChengZhenLv();
        Kx.lastZyYuanVal = 9;
        Threat.ResetJiaSuNum();
        Threat.MinusJiaSuNum();
        // The military base with its collector at work.
        const string shop = "GameJunShiJiDiPanel/card/root/caijiPanel";
        main.ShowLogicPanel(JunShiJiDiBianHao.JunShiJiDi);
        Assert.NotNull(host.Click("GameJunShiJiDiPanel/card/btnCreate"));
        Assert.NotNull(host.Click($"{shop}/btnCreate"));
        Assert.NotNull(host.Click($"{shop}/btnxunlian"));
        Assert.Equal(2, TimerManager.PendingCount); // the countdown and the collector

        Arrive();
        Assert.False(host.Shown("GameJunShiJiDiPanel")); // the battle takes the whole canvas
        host.Env.Random.Strict = true;
        host.Env.Random.Then(0, 0, 0);
        CounterAttack();
        host.Env.Random.Then(47);
        host.Env.AudioDevice.Events.Clear();
        Assert.NotNull(host.Click($"{Dialog}/card/btnRestart"));
        // The defeat music goes on: the background music starts only on an idle source.
        Assert.Equal(new[] { "oneshot comSource click" }, host.Env.AudioDevice.Events);

        Assert.False(host.Shown(Dialog));
        Assert.Equal(1, GamePlayerDataModel.Instance.GetPlayerWenMingLevel());
        var saved = ModelState.SavedOnDisk(host.Env);
        Assert.Equal((1, 6, 0, 0), (saved["game_wenming_level"], saved["game_last_zy"], saved["game_chengzhenLv_lv"], saved["game_junshi_lv"]));
        Assert.All(Kx.junshijianzhuCreated, built => Assert.False(built));
        var collector = host.Find(shop).GetComponent<GameJunShiSheBeiBase>()!;
        Assert.Equal((false, 0u), (collector.isWork, collector.timerId));
        Assert.Equal(GameStatus.IsWork, GameConst.gameStatus);
        Assert.Equal(47, Threat.GetLastTime());
        Assert.Equal(1, TimerManager.PendingCount); // the new countdown alone
        Assert.Equal(5, Threat.GetJiaSuNum()); // the acceleration counter is not part of a game
        Assert.Equal("地球原始部落", main.currWenMingTxt!.Text);
    }

    private void RunToDays(int days)
    {
        for (int i = 0; i < 700 && Threat.GetLastTime() > days; i++) host.Frame(100);
        Assert.Equal(days, Threat.GetLastTime());
    }

    private void Open() => GameLogicManager.Instance!.ShowBattleUi();

    [Fact]
    public void The_screen_counts_the_approach_down_and_closes_only_before_the_arrival()
    {
        var main = Boot(40);
        Kx.AddTongXinBing();
        // The main screen's button opens the screen at any time, also before the enemy is near.
        Assert.NotNull(host.Click(main.btnWarning!.Node));
        Assert.Equal("正在侦察。。。", host.Text($"{Screen}/lastTm"));
        Assert.Equal((false, false, false), (host.Shown($"{Screen}/selfRoot"), host.Shown($"{Screen}/enemyRoot"), host.Shown($"{Screen}/btnFanJi")));
        Assert.NotNull(host.Click($"{Screen}/btnClose"));
        Assert.False(host.Shown(Screen));

        RunToDays(35); // the warning phase has begun
        Assert.NotNull(host.Click(main.btnWarning!.Node));
        Assert.Equal("敌方到达还剩 35 天", host.Text($"{Screen}/lastTm"));
        RunToDays(34);
        Assert.Equal("敌方到达还剩 34 天", host.Text($"{Screen}/lastTm"));
        Assert.NotNull(host.Click($"{Screen}/btnClose"));
        Assert.False(host.Shown(Screen));
        Assert.Null(Threat.warningFunc); // a closed screen takes no updates

        RunToDays(1);
        Assert.NotNull(host.Click(main.btnWarning!.Node));
        Assert.Equal("敌方到达还剩 1 天", host.Text($"{Screen}/lastTm"));
        Assert.False(host.Shown($"{Screen}/btnFanJi"));
        RunToDays(0);
        Assert.Equal("敌人已打到家门口，立即反击!", host.Text($"{Screen}/lastTm"));
        Assert.True(host.Shown($"{Screen}/btnFanJi"));

        // Once the enemy is at the door the screen stays until the battle is fought, and its × says so:
        // it takes no press, no light under the pointer, no focus and no Escape.
        var close = host.Find($"{Screen}/btnClose").GetComponent<Button>()!;
        Assert.False(close.Interactable);
        Assert.Null(host.Click($"{Screen}/btnClose"));
        host.Pointer.MoveTo(close.Node.WorldCenter(), down: false);
        host.Frame();
        Assert.False(close.IsHovered);
        host.RestKeys();
        Assert.Null(host.Press(Key.Escape));
        for (int i = 0; i < 3; i++)
        {
            host.Press(Key.Tab);
            Assert.Same(Panel.btnFanJi, host.Scene.FocusRing);
        }
        Assert.True(host.Shown(Screen));
        Assert.Equal(GameStatus.IsWarning, GameConst.gameStatus);
    }

    [Theory]
    [InlineData(GameStatus.IsWork, 1, 1, "正在侦察。。。")]
    [InlineData(GameStatus.IsWork, 0, 1, "需要哨兵")]
    [InlineData(GameStatus.IsWork, 0, 3, "需要侦察兵")]
    [InlineData(GameStatus.IsEnd, 0, 1, "需要哨兵")]
    [InlineData(GameStatus.IsEnd, 1, 1, "敌方到达还剩 35 天")] // left as the last opening wrote it
    public void Outside_a_battle_the_screen_says_what_reconnaissance_knows(GameStatus status, int scouts, int level, string expected)
    {
        Boot(40);
        RunToDays(35);
        Open();
        Assert.NotNull(host.Click($"{Screen}/btnClose"));
        GameConst.gameStatus = status;
        for (int i = 0; i < scouts; i++) Kx.AddTongXinBing();
        GamePlayerDataModel.Instance.playerWenMingLevel = level;

        Open();
        Assert.Equal(expected, host.Text($"{Screen}/lastTm"));
        Assert.Equal((false, false, false), (host.Shown($"{Screen}/selfRoot"), host.Shown($"{Screen}/enemyRoot"), host.Shown($"{Screen}/btnFanJi")));
        Assert.Null(Threat.warningFunc);
    }

    [Fact]
    public void Opening_the_screen_hides_every_panel()
    {
        var main = Boot();
        Kx.SetChengZhenLv();
        main.ShowLogicPanel(JunShiJiDiBianHao.ChengZhen);
        GameLogicManager.Instance!.ShowInfo("x");
        var p = Panel;
        Component?[] screens =
        {
            p.chengzhenPanel, p.junshijidiPanel, p.infoPanel, p.tanxianPanel, p.diannengPanel,
            p.guangnengPanel, p.cinengPanel, p.henengPanel, p.shengwuPanel, p.chaozhinengPanel,
        };
        Assert.All(screens, s => Assert.NotNull(s));
        foreach (var s in screens) s!.Node.SetActive(true);
        Open();
        Assert.All(screens, s => Assert.False(s!.Node.ActiveSelf, s.Node.Name));
        Assert.Equal(Screen, host.Scene.Root.Children[^1].Name); // and lies above the rest
    }

    [Fact]
    public void No_battle_timer_is_left_after_many_battles_continues_and_restarts()
    {
        Boot();
        int wins = 0, restarts = 0, videos = 0;
        for (int battle = 0; battle < 20; battle++)
        {
            // Two fusion cannons always beat the level-1 enemy; no army loses at once; a few scouts may go either way.
            int plan = battle % 4;
            if (plan == 0) { Kx.AddHeJuBianPaoCount(); Kx.AddHeJuBianPaoCount(); }
            if (plan == 3) { Kx.AddTongXinBing(); Kx.AddTongXinBing(); Kx.AddJinZhanBingCount(); }
            // A win at the first step leaves the army in the roster; these plans go without one.
            if (plan is 1 or 2)
                foreach (var kind in GameUnitKinds.OwnBattleOrder) Kx.UnitCount(kind) = 0;
            Assert.Equal(1, TimerManager.PendingCount); // the countdown
            Arrive();
            Assert.Equal(0, TimerManager.PendingCount);

            CounterAttack();
            if (plan == 0 || plan == 3) Fight();
            Assert.True(host.Shown(Dialog));
            host.RunFor(600, FrameMs); // each survivor's next attack finds its target dead and stops
            Assert.Equal(0, TimerManager.PendingCount);

            if (host.Shown($"{Dialog}/card/winGo"))
            {
                wins++;
                Assert.NotNull(host.Click($"{Dialog}/card/btnJiXu"));
            }
            else if (plan == 2)
            {
                videos++;
                Assert.NotNull(host.Click($"{Dialog}/card/btnAd"));
                host.WatchRewardedVideo();
                Assert.NotNull(host.Click($"{Dialog}/card/btnJiXu"));
            }
            else
            {
                restarts++;
                Assert.NotNull(host.Click($"{Dialog}/card/btnRestart"));
            }
            Assert.Equal(GameStatus.IsWork, GameConst.gameStatus);
            Assert.False(host.Shown(Dialog));
        }
        Assert.Equal(1, TimerManager.PendingCount);
        Assert.True(wins >= 5 && restarts >= 5 && videos == 5, $"wins {wins}, restarts {restarts}, videos {videos}");
    }

    /// <summary>
    /// Frames of a four-against-four battle allocate nothing, hits and their lines included; only a
    /// new target takes a timer record (one per AddTimer, as the timer service is made).
    /// </summary>
    [Fact]
    public void A_battle_frame_allocates_nothing_but_the_timer_record_of_a_new_target()
    {
        Boot();
        for (int i = 0; i < 20; i++) Kx.AddJinZhanBingCount();
        Arrive();
        CounterAttack();
        host.RunFor(2000, FrameMs); // warm up: every slot filled and fighting
        var slots = Panel.selfs.Concat(Panel.enemys).ToArray();
        var timers = new uint[slots.Length];
        long quietBytes = 0, hitBytes = 0;
        int quietFrames = 0, hits = 0;
        for (int frame = 0; frame < 300; frame++)
        {
            for (int i = 0; i < slots.Length; i++) timers[i] = slots[i].battleTimer;
            int linesBefore = slots.Count(s => s.lineRenderGo!.PositionCount > 0);
            host.Env.Advance(FrameMs);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Loop.RunFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(host.Shown(Screen), "the battle ended before the measurement did");

            int lines = slots.Count(s => s.lineRenderGo!.PositionCount > 0);
            bool retargeted = slots.Where((s, i) => s.battleTimer != timers[i] && s.battleTimer != 0).Any();
            if (retargeted) continue; // a new target takes a timer record
            if (lines == 0 && linesBefore == 0)
            {
                quietBytes += bytes;
                quietFrames++;
            }
            else
            {
                hits += lines;
                hitBytes += bytes;
            }
        }
        Assert.True(quietFrames > 100 && hits > 50, $"{quietFrames} quiet frames, {hits} hits");
        Assert.Equal(0, quietBytes);
        Assert.Equal(0, hitBytes);
    }
}
