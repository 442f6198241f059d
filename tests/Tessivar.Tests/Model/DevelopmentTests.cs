/*
 * Tests the development timer and the level-up it leads to. Once StartKeJi has run, each tick adds
 * the allocated resources divided by allocated plus unallocated ones, and at 70 the level rises
 * and progress returns to 0. Ticks count only while the enemy's countdown is above zero, so the
 * constructor sets a long one. Time moves through the fixture's Step, and what a level-up saves is
 * read back from disk.
 */
using Game;

namespace Tessivar.Tests.Model;

public sealed class DevelopmentTests : IDisposable
{
    private readonly EngineFixture env = new();
    private readonly GameBasicKeXueDataModel kx;
    private readonly GamePlayerDataModel player;

    public DevelopmentTests()
    {
        ModelState.Start();
        kx = GameBasicKeXueDataModel.Instance;
        player = GamePlayerDataModel.Instance;
        kx.chengzhenLv = 1;
        // A countdown that never arrives in these tests, so development does not pause.
        GameBattleModel.Instance.timeNum = 100000;
    }

    public void Dispose() => env.Dispose();

    /// <summary>
    /// The small first step adds no progress itself; after it, each Step(500) brings exactly one
    /// tick, which lets the tests count ticks by counting steps.
    /// </summary>
    private void StartAndSkipToFirstTick()
    {
        kx.StartKeJi();
        env.Step(1);
    }

    /// <summary>
    /// Pool 3 with 2 and 1 allocated gains 3/6 a tick and needs 140 ticks. Pool 1 with 3 and 2
    /// gains 5/6, which would take 84 exactly, but rounding in the float sum leaves it just short,
    /// so 85. For the same reason, 2/6 takes 211 and not 210.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 3, 70)]
    [InlineData(0, 6, 0, 70)]
    [InlineData(3, 2, 1, 140)]
    [InlineData(1, 3, 2, 85)]
    [InlineData(5, 1, 0, 420)]
    [InlineData(4, 1, 1, 211)]
    public void A_level_takes_as_many_ticks_as_the_allocated_share_needs_in_single_precision(
        int pool, int shuxue, int wuli, int expectedTicks)
    {
        kx.lastZyYuanVal = pool;
        kx.shuxueZy = shuxue;
        kx.wuliZy = wuli;
        StartAndSkipToFirstTick();

        for (int i = 1; i < expectedTicks; i++) env.Step(500);
        Assert.Equal(1, player.GetPlayerWenMingLevel());
        Assert.True(kx.currKeji >= 69f, $"progress {kx.currKeji} one tick before the level-up");

        env.Step(500);
        Assert.Equal(2, player.GetPlayerWenMingLevel());
        Assert.Equal(0f, kx.currKeji);
    }

    [Fact]
    public void The_second_start_changes_nothing()
    {
        kx.lastZyYuanVal = 0;
        kx.shuxueZy = 2;
        kx.StartKeJi();
        uint id = kx.kejifazhanTimer;
        kx.StartKeJi();
        // The timer id is unchanged, and the progress below grows by 1 per tick; a second timer
        // would make it grow by 2.
        Assert.Equal(id, kx.kejifazhanTimer);
        Assert.True(GameConst.IsStartKeJi);

        env.Step(501);
        Assert.Equal(1f, kx.currKeji);
        env.Step(500);
        Assert.Equal(2f, kx.currKeji);
        Assert.Equal(0.02f / 0.7f, kx.GetKeJiProgressVal(), 6);
    }

    [Fact]
    public void Development_waits_while_the_countdown_stands_at_zero_and_resumes_by_itself()
    {
        kx.lastZyYuanVal = 0;
        kx.shuxueZy = 1;
        GameBattleModel.Instance.timeNum = 0;
        StartAndSkipToFirstTick();

        // The timer keeps running at zero but adds nothing, so a new countdown is enough for
        // progress to go on without another StartKeJi.
        for (int i = 0; i < 10; i++) env.Step(500);
        Assert.Equal(0f, kx.currKeji);

        GameBattleModel.Instance.timeNum = 30;
        env.Step(500);
        Assert.Equal(1f, kx.currKeji);
    }

    [Fact]
    public void A_level_up_stores_the_level_then_raises_built_unlocked_facilities_then_grants_talent()
    {
        player.playerWenMingLevel = 2;
        kx.lastZyYuanVal = 3;
        kx.junshiLv = 1;      // built, unlocked from 1: grows
        kx.tansuoLv = 1;      // built, unlocked from 3: grows only because the new level is stored first
        kx.diannengLv = 2;    // built, unlocked from 5: stays
        kx.cinengLv = 0;      // not built: stays at 0
        GameConst.ziyuanjiasu = true;
        env.Random.Then(11111, 22222);

        player.SetNextWenMingLevel();

        var saved = ModelState.SavedOnDisk(env);
        Assert.Equal(3, player.GetPlayerWenMingLevel());
        Assert.Equal(3, saved["game_wenming_level"]);
        // The city goes from the constructor's 1 to 2, and the two unlocked facilities from 1 to
        // 2. The other two keep their levels, and the checks below show that nothing is saved for
        // them.
        Assert.Equal((2, 2, 2, 2, 0), (kx.GetChengZhenLv(), kx.GetJunShiJiDiLv(), kx.GetTanSuoLv(), kx.GetDianNengLv(), kx.GetCiNengLv()));
        Assert.Equal((2, 2, 2), (saved["game_chengzhenLv_lv"], saved["game_junshi_lv"], saved["game_tansuo_lv"]));
        Assert.False(saved.ContainsKey("game_dianneng_lv"));
        Assert.False(saved.ContainsKey("game_cineng_lv"));
        // Drawn twice for the new level (city level-up, then the level-up itself); the second stays.
        Assert.Equal(322222, kx.GetTotalPeople());
        Assert.Equal(322222, saved["game_totalPeople_num"]);
        Assert.Equal(2, env.Random.Draws.Count);
        Assert.Equal(13, kx.GetLastZiYuan());
        Assert.Equal(13, saved["game_last_zy"]);
        Assert.False(GameConst.ziyuanjiasu);
    }

    [Fact]
    public void Development_goes_on_across_a_level_up_with_the_new_pool_diluting_the_gain()
    {
        kx.lastZyYuanVal = 0;
        kx.shuxueZy = 6;
        StartAndSkipToFirstTick();
        for (int i = 1; i <= 70; i++) env.Step(500);
        Assert.Equal(2, player.GetPlayerWenMingLevel());
        Assert.Equal(10, kx.GetLastZiYuan());

        env.Step(500);
        // The level-up added 10 to the empty pool, so the next tick gains 6 / (10 + 6) = 0.375,
        // where it gained 1 before.
        Assert.Equal(6f / 16f, kx.currKeji);
    }
}
