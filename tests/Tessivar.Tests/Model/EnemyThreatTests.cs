/*
 * Tests the enemy's side: the countdown to its arrival, the warning before it, the army drawn up
 * for a battle and the units taken from that army. StartCheckEnemy draws the length of the
 * countdown and starts its timer, and SetInBattle stops that timer and fills the reserve from the
 * player's own counts and civilization level. GetEnemyData then empties the reserve unit by unit.
 * The fixture scripts random draws through Then and records their ranges, so tests can check what
 * was asked for as well as the result.
 */
using core.gameutil;
using Game;

namespace Tessivar.Tests.Model;

public sealed class EnemyThreatTests : IDisposable
{
    private readonly EngineFixture env = new();
    private readonly GameBattleModel battle;
    private readonly GameBasicKeXueDataModel kx;

    public EnemyThreatTests()
    {
        ModelState.Start();
        battle = GameBattleModel.Instance;
        kx = GameBasicKeXueDataModel.Instance;
    }

    public void Dispose() => env.Dispose();

    /// <summary>A scene with the root component and a hidden battle screen, as the game has it.</summary>
    private GameBattleUiPanel SceneWithBattleScreen()
    {
        // The node is hidden before the panel is added, so the panel stays unseen until the
        // enemy's arrival activates its node.
        var scene = ModelState.LoadedScene();
        var root = scene.Root.AddChild("GameLogicManager");
        var battleNode = root.AddChild("battleUiPanel");
        battleNode.SetActive(false);
        var panel = battleNode.AddComponent<GameBattleUiPanel>();
        var manager = root.AddComponent<GameLogicManager>();
        manager.battleUiPanel = panel;
        Assert.Same(manager, GameLogicManager.Instance);
        TimerManager.Tick();
        return panel;
    }

    /// <summary>
    /// With no countdown begun, the remaining time is 0, which is the same state as an arrival.
    /// </summary>
    [Fact]
    public void Before_the_first_countdown_the_enemy_counts_as_arrived()
    {
        Assert.True(battle.IsStartBattle());
        Assert.Equal(0, battle.GetLastTime());
        Assert.Equal(5, battle.GetWarningTime());
    }

    [Fact]
    public void The_countdown_warns_from_its_fifth_tick_and_opens_the_battle_screen_on_arrival()
    {
        var panel = SceneWithBattleScreen();
        int warnings = 0;
        battle.SetWarningFunc(() => warnings++);
        env.Random.Then(40);

        battle.StartCheckEnemy();
        // The upper bound is exclusive, so a countdown lasts from 40 to 59 ticks.
        Assert.Equal((40, 60), (env.Random.Draws[0].Min, env.Random.Draws[0].Max));
        Assert.Equal(40, battle.GetLastTime());
        Assert.False(battle.IsStartBattle());
        // This short step takes no tick off the countdown; after it, each Step(1000) brings one.
        env.Step(1);

        // The warning time falls from 5 to 1 over the first four ticks, while the status stays at
        // work and the callback is not called.
        for (int tick = 1; tick <= 4; tick++)
        {
            env.Step(1000);
            Assert.Equal((40 - tick, 5 - tick, GameStatus.IsWork, 0), (battle.GetLastTime(), battle.GetWarningTime(), GameConst.gameStatus, warnings));
        }
        // From the fifth tick on, the warning time is 0 and the callback runs on each tick, so
        // tick t has made t - 4 calls.
        for (int tick = 5; tick <= 39; tick++)
        {
            env.Step(1000);
            Assert.Equal((40 - tick, 0, GameStatus.IsWarning, tick - 4), (battle.GetLastTime(), battle.GetWarningTime(), GameConst.gameStatus, warnings));
        }
        Assert.False(panel.Node.ActiveSelf);

        env.Step(1000);
        // The arrival tick warns as well: ticks 5 to 40 make 36 calls.
        Assert.Equal(36, warnings);
        Assert.True(panel.Node.ActiveSelf);
        Assert.Same(panel, GameBattleUiPanel.Instance);
        Assert.True(battle.IsStartBattle());
        Assert.Equal(0u, battle.battleTimer);

        // The countdown timer is gone: nothing ticks any more.
        for (int i = 0; i < 5; i++) env.Step(1000);
        Assert.Equal((0, 36), (battle.GetLastTime(), warnings));
    }

    [Fact]
    public void The_warning_phase_sets_the_status_without_a_callback_and_hiding_the_screen_clears_it()
    {
        var panel = SceneWithBattleScreen();
        panel.Node.SetActive(true);
        battle.SetWarningFunc(() => { });
        // Hiding the panel drops the callback, so the countdown that follows runs without one and
        // must still set the status. Five ticks from 59 leave 54.
        panel.Node.SetActive(false);
        Assert.Null(battle.warningFunc);

        env.Random.Then(59);
        battle.StartCheckEnemy();
        env.Step(1);
        for (int i = 0; i < 5; i++) env.Step(1000);
        Assert.Equal(GameStatus.IsWarning, GameConst.gameStatus);
        Assert.Equal(54, battle.GetLastTime());
    }

    [Fact]
    public void Development_stops_at_the_enemys_arrival_and_resumes_with_the_next_countdown()
    {
        SceneWithBattleScreen();
        kx.chengzhenLv = 1;
        kx.lastZyYuanVal = 5;
        kx.shuxueZy = 1;
        env.Random.Then(40, 45);
        battle.StartCheckEnemy();
        // Development ticks half a countdown tick out of phase, so the arrival tick comes first.
        env.Step(250);
        kx.StartKeJi();

        // Each development tick adds 1 / (5 + 1). After 250 + 79 * 500 = 39750 the countdown is
        // still one tick short of its 40, so 79 ticks have counted. The next step contains the
        // arrival, and the development tick after it in the same step adds nothing.
        for (int i = 0; i < 79; i++) env.Step(500);
        Assert.False(battle.IsStartBattle());
        env.Step(500);
        Assert.True(battle.IsStartBattle());
        float atArrival = kx.currKeji;
        Assert.Equal(79f / 6f, atArrival, 3);

        for (int i = 0; i < 20; i++) env.Step(500);
        Assert.Equal(atArrival, kx.currKeji);

        // The development timer was left running, so a new countdown is all it takes for progress
        // to move again.
        battle.StartCheckEnemy();
        Assert.Equal(45, battle.GetLastTime());
        env.Step(500);
        Assert.True(kx.currKeji > atArrival);
    }

    /// <summary>
    /// The rows show the set of kinds growing with the level. An expected 78 belongs to an own
    /// count of 80 and is present at level 19, while 68 is still missing at 28 and appears at 29.
    /// Once present, 68 comes before 78, so the order of the draws does not follow the order of
    /// unlocking.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 8, 18 })]
    [InlineData(2, new[] { 8, 18, 28 })]
    [InlineData(4, new[] { 8, 18, 28, 38 })]
    [InlineData(6, new[] { 8, 18, 28, 38, 48 })]
    [InlineData(11, new[] { 8, 18, 28, 38, 48, 58 })]
    [InlineData(19, new[] { 8, 18, 28, 38, 48, 58, 78 })]
    [InlineData(28, new[] { 8, 18, 28, 38, 48, 58, 78 })]
    [InlineData(29, new[] { 8, 18, 28, 38, 48, 58, 68, 78 })]
    [InlineData(35, new[] { 8, 18, 28, 38, 48, 58, 68, 78, 88 })]
    [InlineData(60, new[] { 8, 18, 28, 38, 48, 58, 68, 78, 88, 98 })]
    public void The_enemy_mirrors_each_unlocked_kind_within_two_in_table_order(int level, int[] drawMins)
    {
        // Own counts 10, 20, ... 100 make each draw's range name its kind.
        GamePlayerDataModel.Instance.playerWenMingLevel = level;
        kx.tongxinCount = 10;
        kx.jinzhanCount = 20;
        kx.yuanchengCount = 30;
        kx.feijiCount = 40;
        kx.dianjipaoCount = 50;
        kx.jiguangpaoCount = 60;
        kx.yuanzipaoCount = 70;
        kx.diancipaoCount = 80;
        kx.chaonengyuanzipaoCount = 90;
        kx.hejubianpaoCount = 100;
        kx.diancihudunCount = 7;
        GameConst.hasSeeAd = true;

        battle.SetInBattle();

        Assert.Equal(drawMins, env.Random.Draws.Select(d => d.Min));
        // An own count n is drawn from n - 2 up to but not including n + 2, so a count of 10 gives
        // 8 to 11.
        Assert.All(env.Random.Draws, d => Assert.Equal(d.Min + 4, d.Max));
        int[] reserve =
        {
            battle.tongxinCount, battle.jinzhanCount, battle.yuanchengCount, battle.feijiCount, battle.dianjipaoCount,
            battle.jiguangpaoCount, battle.yuanzipaoCount, battle.diancipaoCount, battle.chaonengyuanzipaoCount,
            battle.hejubianpaoCount,
        };
        // A kind with own count 10k was drawn from [10k - 2, 10k + 2); ungated kinds stay at 0.
        for (int k = 0; k < 10; k++)
        {
            bool drawn = drawMins.Contains(10 * (k + 1) - 2);
            Assert.True(drawn ? reserve[k] >= 10 * (k + 1) - 2 && reserve[k] <= 10 * (k + 1) + 1 : reserve[k] == 0,
                $"kind {k}: {reserve[k]}");
        }
        Assert.Equal(reserve.Sum(), battle.GetEnemyLastBingCount());
        // 10 + 20 + ... + 100 = 550; the 7 shields are not part of the tally.
        Assert.Equal(550, battle.GetSelfLastBingCount());
        Assert.Equal(GameStatus.IsBattle, GameConst.gameStatus);
        Assert.False(GameConst.hasSeeAd);
    }

    [Fact]
    public void A_small_army_meets_a_force_sized_from_a_floor_of_one()
    {
        // Level 5 unlocks four kinds, so there are four draws, and the fifth kind stays at 0 for
        // the enemy although the player has 3 of it.
        GamePlayerDataModel.Instance.playerWenMingLevel = 5;
        kx.tongxinCount = 4;
        kx.yuanchengCount = 2;
        kx.feijiCount = 1;
        kx.dianjipaoCount = 3;
        env.Random.Then(5, 0, 3, 2);

        battle.SetInBattle();

        // Own counts 4, 0, 2 and 1. The 0 is treated as 1, and the lower bound is held at 0, so
        // both 0 and 1 give the range 0 to 3, while 2 gives 0 to 4.
        Assert.Equal(new[] { (2, 6), (0, 3), (0, 4), (0, 3) }, env.Random.Draws.Select(d => (d.Min, d.Max)));
        Assert.Equal((5, 0, 3, 2, 0), (battle.tongxinCount, battle.jinzhanCount, battle.yuanchengCount, battle.feijiCount, battle.dianjipaoCount));
        Assert.Equal(10, battle.GetEnemyLastBingCount());
        // The player's tally includes the kind the enemy has not unlocked: 4 + 0 + 2 + 1 + 3 = 10.
        Assert.Equal(10, battle.GetSelfLastBingCount());
    }

    [Fact]
    public void Beginning_the_battle_stops_the_countdown_and_clears_the_last_reserve()
    {
        env.Random.Then(50);
        battle.StartCheckEnemy();
        battle.hejubianpaoCount = 9;   // left over from an earlier battle
        // At level 1 two kinds are drawn, so two numbers are enough. The kind set to 9 above is
        // not among them and must be back at 0.
        env.Random.Then(1, 0);

        battle.SetInBattle();

        Assert.Equal(0u, battle.battleTimer);
        Assert.Equal((1, 0, 0), (battle.tongxinCount, battle.jinzhanCount, battle.hejubianpaoCount));
        // The time stays at 50 although several ticks' worth has passed, so the timer really has
        // stopped.
        env.Step(5000);
        Assert.Equal(50, battle.GetLastTime());
    }

    [Fact]
    public void Enemies_come_out_of_the_reserve_weakest_first()
    {
        battle.tongxinCount = 2;
        battle.jinzhanCount = 1;
        battle.yuanchengCount = 1;
        battle.feijiCount = 1;
        battle.dianjipaoCount = 1;
        battle.jiguangpaoCount = 1;
        battle.yuanzipaoCount = 1;
        battle.diancipaoCount = 1;
        battle.chaonengyuanzipaoCount = 1;
        battle.hejubianpaoCount = 1;

        var drawn = new List<(string, int)>();
        // A unit of strength 0 marks an empty reserve and ends the loop; each call before that
        // takes one unit out.
        for (var e = battle.GetEnemyData(); e.strength > 0; e = battle.GetEnemyData()) drawn.Add(e);

        // Strengths rise from 3 to 12, the reverse of the order in which the player's own units
        // are drawn. The kind set before diancipaoCount above comes out after it, because it is
        // the stronger one.
        Assert.Equal(new[]
        {
            ("原始野兽", 3), ("原始野兽", 3), ("敌普通兵", 4), ("敌弓箭兵", 5), ("敌战车兵", 6), ("敌电极炮", 7),
            ("敌激光炮", 8), ("敌电磁炮", 9), ("敌原子炮", 10), ("敌超原子炮", 11), ("敌核脉冲", 12),
        }, drawn);
        Assert.Equal(("", 0), battle.GetEnemyData());
    }

    [Theory]
    [InlineData(1, "原始野兽", "敌普通兵", "敌弓箭兵", "敌战车兵")]
    [InlineData(2, "敌侦察兵", "敌精英兵", "敌枪兵", "敌飞行兵")]
    [InlineData(6, "敌机器兵", "敌特种兵", "敌枪兵", "敌飞行兵")]
    [InlineData(7, "敌机器兵", "敌特种兵", "敌枪兵", "敌星际战机")]
    [InlineData(9, "敌微型机器人", "敌特种兵", "敌远程炮兵", "敌星际战机")]
    [InlineData(11, "敌微型机器人", "敌超能兵", "敌远程炮兵", "敌星际战机")]
    [InlineData(16, "敌星际侦察兵", "敌超能兵", "敌激光炮兵", "敌星际战舰")]
    [InlineData(23, "敌星际侦察兵", "敌星际远征军", "敌激光炮兵", "敌星际战舰")]
    [InlineData(26, "敌星际侦察兵", "敌星际远征军", "敌磁炮兵", "敌星际战舰")]
    [InlineData(29, "敌星际侦察兵", "敌星际远征军", "敌磁炮兵", "敌宇宙战舰")]
    public void Enemy_names_follow_the_civilization_level(int level, string scout, string melee, string ranged, string air)
    {
        GamePlayerDataModel.Instance.playerWenMingLevel = level;
        // The gene level stays at 0, yet the enemy's melee name changes from row to row: it
        // follows the civilization level, unlike the player's own melee name.
        kx.jiyinLv = 0;
        Assert.Equal((scout, melee, ranged, air),
            (battle.GetEnemyTongXinName(), battle.GetEnemyJinZhanBingName(), battle.GetEnemyYuanChengBingName(), battle.GetEnemyFeiXingBingName()));
    }

    [Fact]
    public void Tallies_and_the_acceleration_counter_stop_at_zero()
    {
        // Nothing has been counted yet, so each call starts at 0 and must not go below it.
        battle.SetMinusSelfBing();
        battle.SetMinusEnemyBing();
        battle.MinusJiaSuNum();
        Assert.Equal((0, 0, 0), (battle.GetSelfLastBingCount(), battle.GetEnemyLastBingCount(), battle.GetJiaSuNum()));

        battle.ResetJiaSuNum();
        battle.MinusJiaSuNum();
        Assert.Equal(5, battle.GetJiaSuNum());
        battle.ResetJiaSuNum();
        Assert.Equal(6, battle.GetJiaSuNum());

        kx.AddTongXinBing();
        kx.AddTongXinBing();
        // The player's two soldiers face an enemy of 2 + 0, so one loss on each side leaves 1 and
        // 1.
        env.Random.Then(2, 0);
        battle.SetInBattle();
        battle.SetMinusSelfBing();
        battle.SetMinusEnemyBing();
        Assert.Equal((1, 1), (battle.GetSelfLastBingCount(), battle.GetEnemyLastBingCount()));
    }
}
