/*
 * Tests the science model, a singleton that holds the talent total, the talent points with their
 * unspent pool, the facility levels, the stocks and the development timer. Numbers queued with
 * env.Random.Then are what the model's next draws return, in that order, so they are queued before
 * the call that draws. Results are checked in memory and, through ModelState.SavedOnDisk, in the
 * save file. The total, points, pool and levels outlast a simulated restart of the application;
 * stocks and building flags do not.
 */
using Game;
using Tessivar.Engine;

namespace Tessivar.Tests.Model;

public sealed class ScienceModelTests : IDisposable
{
    private readonly EngineFixture env = new();
    // Read each time: a simulated restart of the application makes fresh models.
    private static GameBasicKeXueDataModel kx => GameBasicKeXueDataModel.Instance;

    /// <summary>
    /// Field initializers run before this body, so the fixture exists when the models start.
    /// </summary>
    public ScienceModelTests() => ModelState.Start();

    public void Dispose() => env.Dispose();

    [Fact]
    public void A_fresh_installation_loads_a_pool_of_six_and_zero_elsewhere()
    {
        GamePlayerDataModel.Instance.Init();
        kx.Init();

        Assert.Equal(6, kx.GetLastZiYuan());
        Assert.Equal(0, kx.GetTotalPeople());
        Assert.Equal(new[] { 0, 0, 0, 0 }, new[] { kx.GetShuXueVal(), kx.GetWuLiVal(), kx.GetShengWuVal(), kx.GetNengLiangVal() });
        Assert.Equal(0, kx.GetChengZhenLv() + kx.GetJunShiJiDiLv() + kx.GetTanSuoLv() + kx.GetDianNengLv()
            + kx.GetGuanNengLv() + kx.GetCiNengLv() + kx.GetChaoZhiNengLv() + kx.GetHeNengLv() + kx.GetJiYinLv());
        Assert.Equal(1, GamePlayerDataModel.Instance.GetPlayerWenMingLevel());
        // Loading only reads: the defaults, the pool of 6 among them, are not written.
        Assert.Empty(ModelState.SavedOnDisk(env));
    }

    [Fact]
    public void Every_change_is_written_under_its_key_and_comes_back_after_the_application_restarts()
    {
        kx.Init();
        // Facilities this high need a civilization to match, or the save is refused as impossible at the next start.
        GamePlayerDataModel.Instance.playerWenMingLevel = 30;
        // The level is set twice: in the model, where the talent draw takes it, and here for the
        // save file.
        Preferences.SetInt(GameConst.wenmingLevelKey, 30);
        env.Random.Then(12345);
        kx.SetChengZhenLv();                                     // level 1 at civilization 30: total 3000000 + 12345
        kx.SetJunShiJiDiLv();
        kx.SetJunShiJiDiLv();
        kx.SetTanSuoLv();
        kx.SetDianNengLv();
        kx.SetGuangNengLv();
        kx.SetCiNengLv();
        kx.SetChaoZhiNengLv();
        kx.SetHeNengLv();
        kx.SetJiYinLv();
        kx.SetJiYinLv();
        kx.SetJiYinLv();
        // Five points leave the pool of 6, so game_last_zy ends at 1.
        kx.OnFenPeiShuXue();
        kx.OnFenPeiShuXue();
        kx.OnFenPeiWuLi();
        kx.OnFenPeiShengWu();
        kx.OnFenPeiNengLiang();
        // The stock, the soldier and the building have no key in the expected save, and read 0 and
        // false after the restart.
        kx.AddHeNengNum();
        kx.AddTongXinBing();
        kx.CreateJuShiJianZhu(JunShiSheBeiBianHao.TongXinBing);

        var expected = new Dictionary<string, int>
        {
            ["game_wenming_level"] = 30,
            ["game_totalPeople_num"] = 3012345,
            ["game_last_zy"] = 1,
            ["game_shuxue_zy"] = 2,
            ["game_wuli_zy"] = 1,
            ["game_shengwu_zy"] = 1,
            ["game_nengliang_zy"] = 1,
            ["game_chengzhenLv_lv"] = 1,
            ["game_junshi_lv"] = 2,
            ["game_tansuo_lv"] = 1,
            ["game_dianneng_lv"] = 1,
            ["game_guang_lv"] = 1,
            ["game_cineng_lv"] = 1,
            ["game_chaozhineng_lv"] = 1,
            ["game_heneng_lv"] = 1,
            ["game_jiyin_lv"] = 3,
        };
        // The dictionaries must match in full, so an extra key on disk fails as a missing one
        // does.
        Assert.Equal(expected, ModelState.SavedOnDisk(env));

        // A new process: fresh models over the same save folder.
        env.SimulateRestart();
        ModelState.Start();
        GamePlayerDataModel.Instance.Init();
        kx.Init();

        Assert.Equal(3012345, kx.GetTotalPeople());
        Assert.Equal(1, kx.GetLastZiYuan());
        Assert.Equal((2, 1, 1, 1), (kx.GetShuXueVal(), kx.GetWuLiVal(), kx.GetShengWuVal(), kx.GetNengLiangVal()));
        Assert.Equal(new[] { 1, 2, 1, 1, 1, 1, 1, 1, 3 }, new[]
        {
            kx.GetChengZhenLv(), kx.GetJunShiJiDiLv(), kx.GetTanSuoLv(), kx.GetDianNengLv(), kx.GetGuanNengLv(),
            kx.GetCiNengLv(), kx.GetChaoZhiNengLv(), kx.GetHeNengLv(), kx.GetJiYinLv(),
        });
        Assert.Equal(0, kx.GetHeNengNum());
        Assert.Equal(0, kx.GetTongXinBingCount());
        Assert.False(kx.GetJunShiJianZhuCreate(JunShiSheBeiBianHao.TongXinBing));
    }

    [Fact]
    public void Restart_zeroes_the_model_and_writes_the_start_values_but_keeps_the_pool_at_zero_in_memory()
    {
        kx.Init();
        kx.SetChengZhenLv();
        kx.InitChengZhenData();
        kx.OnFenPeiShuXue();
        kx.SetDianNengLv();
        kx.AddDianNengNum();
        kx.AddHeJuBianPaoCount();
        kx.AddDianCiHuDunCount();
        kx.CreateJuShiJianZhu(JunShiSheBeiBianHao.NormalZiYuan);
        // Kept to show that the restart puts a new array in place and does not just clear this
        // one.
        var oldFlags = kx.junshijianzhuCreated;
        GameBattleModel.Instance.timeNum = 50;
        kx.StartKeJi();
        env.Step(501);
        // Development has to be above 0 first, or the zero after the restart would prove nothing.
        Assert.True(kx.currKeji > 0);
        GameConst.ziyuanjiasu = true;
        GameBattleModel.Instance.ResetJiaSuNum();

        kx.RestartAll();

        var saved = ModelState.SavedOnDisk(env);
        // One total, one pool, four sciences and nine facility levels: the keys of the round trip
        // above without the civilization level.
        Assert.Equal(15, saved.Count);
        Assert.All(saved, kv => Assert.Equal(kv.Key == "game_last_zy" ? 6 : 0, kv.Value));
        // The file already holds 6 for the next load, while the pool in memory stays at 0 until
        // InitChengZhenData sets it to 6.
        Assert.Equal(0, kx.GetLastZiYuan());
        Assert.Equal(0, kx.GetTotalPeople() + kx.GetShuXueVal() + kx.GetChengZhenLv() + kx.GetDianNengLv()
            + kx.GetDianNengNum() + kx.GetHeJuBianPaoCount() + kx.GetDianCiHuDunCount());
        Assert.NotSame(oldFlags, kx.junshijianzhuCreated);
        Assert.Equal(new bool[12], kx.junshijianzhuCreated);
        Assert.False(GameConst.ziyuanjiasu);
        Assert.False(GameConst.IsStartKeJi);
        Assert.Equal(0u, kx.kejifazhanTimer);
        Assert.Equal(0f, kx.currKeji);
        Assert.Equal(6, GameBattleModel.Instance.GetJiaSuNum());

        // The development timer is gone: time passes and nothing moves.
        for (int i = 0; i < 4; i++) env.Step(500);
        Assert.Equal(0f, kx.currKeji);
    }

    [Fact]
    public void Restart_stops_a_running_acceleration_and_the_registered_city_panel_shows_it()
    {
        var scene = ModelState.LoadedScene();
        var city = scene.Root.AddChild("city").AddComponent<GameChengZhenPanel>();
        Assert.Same(city, GameChengZhenPanel.Instance);
        int fired = 0;
        var acceleration = GameSession.Current.Play.Acceleration;
        // The timer goes into the session's state, not into the panel, so the panel's 0 below
        // shows that it reads that same state. Left running, a timer of 1000 would fire within the
        // 3000 stepped at the end.
        acceleration.caijiTimer = core.gameutil.TimerManager.AddTimer(1000, 1000, () => fired++);
        acceleration.jiasuTime = 20;

        kx.RestartAll();

        Assert.Equal(0u, city.caijiTimer);
        Assert.Equal(0, city.jiasuTime);
        env.Step(3000);
        Assert.Equal(0, fired);
    }

    /// <summary>
    /// The rows fit total × 0.0015 × points / all points, rounded down, where all points include
    /// the pool. For 150000 with points 3 and 2 and a pool of 1, the base is 225: 3/6 of it is
    /// 112.5, giving 112, and 2/6 is 75. In the third row all six points are unspent, so no science
    /// has experts.
    /// </summary>
    [Theory]
    [InlineData(150000, 3, 2, 0, 0, 1, 112, 75, 0, 0)]
    [InlineData(110000, 6, 0, 0, 0, 0, 165, 0, 0, 0)]
    [InlineData(189999, 0, 0, 0, 0, 6, 0, 0, 0, 0)]
    [InlineData(1089999, 1, 1, 1, 1, 0, 408, 408, 408, 408)]
    public void Experts_are_the_share_of_all_talent_including_the_pool(
        int total, int shuxue, int wuli, int shengwu, int nengliang, int pool,
        int shuxuePeople, int wuliPeople, int shengwuPeople, int nengliangPeople)
    {
        kx.totalPeople = total;
        kx.lastZyYuanVal = pool;
        kx.shuxueZy = shuxue;
        kx.wuliZy = wuli;
        kx.shengwuZy = shengwu;
        kx.nengliangZy = nengliang;

        Assert.Equal(
            (shuxuePeople, wuliPeople, shengwuPeople, nengliangPeople),
            (kx.GetShuXuePeople(), kx.GetWuLiPeople(), kx.GetShengWuPeople(), kx.GetNengLiangPeople()));
    }

    /// <summary>
    /// From level 21475 the product alone passes int, whatever is drawn. The last row catches a
    /// check that only looks for a negative result: 100000 × 100000 wraps in 32 bits to 1410065408,
    /// which is positive and looks like a real total.
    /// </summary>
    [Theory]
    [InlineData(21474, 83646, int.MaxValue - 1)] // 21474 × 100000 + 83647 is the largest that fits
    [InlineData(21474, 83647, int.MaxValue)]
    [InlineData(21474, 89999, int.MaxValue)]
    [InlineData(21475, 10000, int.MaxValue)]
    [InlineData(100000, 50000, int.MaxValue)]
    public void The_talent_total_of_a_very_high_level_stops_at_the_largest_count_instead_of_turning_negative(int level, int draw, int total)
    {
        GamePlayerDataModel.Instance.playerWenMingLevel = level;
        env.Random.Then(draw);
        kx.SetChengZhenLv();
        Assert.Equal(total, kx.GetTotalPeople());
        Assert.Equal(total, ModelState.SavedOnDisk(env)["game_totalPeople_num"]);
    }

    /// <summary>
    /// The rows stand on both sides of each threshold: 0 and 1, 9 and 10, 12 and 13.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(9, 2)]
    [InlineData(10, 3)]
    [InlineData(12, 3)]
    [InlineData(13, 4)]
    [InlineData(40, 4)]
    public void The_city_level_opens_two_then_three_then_four_sciences(int cityLevel, int open)
    {
        kx.chengzhenLv = cityLevel;
        Assert.Equal(open, kx.GetActiveRenCatType());
    }

    /// <summary>
    /// For the ordinary stock the steps are 10 + 10 = 20, then 15 after taking 5, then 0 after
    /// taking 1000: taking more than there is empties the stock without an error or a debt.
    /// </summary>
    [Theory]
    [InlineData(ZiYuanBianHao.NormalZiYuan, 10)]
    [InlineData(ZiYuanBianHao.DianNengZiYuan, 12)]
    [InlineData(ZiYuanBianHao.GuangNengZiYuan, 15)]
    [InlineData(ZiYuanBianHao.CiNengZiYuan, 17)]
    [InlineData(ZiYuanBianHao.HeNengZiYuan, 22)]
    public void A_stock_grows_by_its_yield_per_cycle_and_a_subtraction_stops_at_zero(ZiYuanBianHao kind, int yield)
    {
        (Action add, Action<int> minus, Func<int> get) = kind switch
        {
            ZiYuanBianHao.NormalZiYuan => (kx.AddNormalZiYuanNum, kx.MinusNormalZiYuan, kx.GetNormalZiYuanNum),
            ZiYuanBianHao.DianNengZiYuan => (kx.AddDianNengNum, kx.MinusDianNeng, kx.GetDianNengNum),
            ZiYuanBianHao.GuangNengZiYuan => (kx.AddGuangNengNum, kx.MinusGuangNeng, kx.GetGuangNengNum),
            ZiYuanBianHao.CiNengZiYuan => (kx.AddCiNengNum, kx.MinusCiNeng, (Func<int>)kx.GetCiNengNum),
            _ => ((Action)kx.AddHeNengNum, (Action<int>)kx.MinusHeNeng, (Func<int>)kx.GetHeNengNum),
        };

        add();
        add();
        Assert.Equal(2 * yield, get());
        minus(5);
        Assert.Equal(2 * yield - 5, get());
        minus(1000);
        Assert.Equal(0, get());
        // Stocks live in memory only; neither adding nor taking writes to the save.
        Assert.Empty(ModelState.SavedOnDisk(env));
    }

    [Fact]
    public void Building_the_city_draws_a_talent_total_for_the_level_and_founding_sets_the_pool_to_six()
    {
        GamePlayerDataModel.Instance.playerWenMingLevel = 1;
        kx.lastZyYuanVal = 0;
        // The first number goes to SetChengZhenLv, giving 1 × 100000 + 10000, the second to
        // InitChengZhenData, whose new total of 189999 replaces the first and is not added to it.
        env.Random.Then(10000, 89999);

        kx.SetChengZhenLv();
        Assert.Equal(1, kx.GetChengZhenLv());
        Assert.Equal(110000, kx.GetTotalPeople());

        kx.InitChengZhenData();
        Assert.Equal(6, kx.GetLastZiYuan());
        Assert.Equal(189999, kx.GetTotalPeople());
        // The upper bound is exclusive: 89999 is the highest number a draw can give.
        Assert.Equal(new[] { (10000, 90000), (10000, 90000) }, env.Random.Draws.Select(d => (d.Min, d.Max)));
        var saved = ModelState.SavedOnDisk(env);
        Assert.Equal((1, 6, 189999), (saved["game_chengzhenLv_lv"], saved["game_last_zy"], saved["game_totalPeople_num"]));
    }

    [Fact]
    public void A_won_battle_and_an_expedition_add_talent_points_from_their_ranges()
    {
        kx.lastZyYuanVal = 2;
        // With exclusive upper bounds a won battle gives 5 to 7 points and an expedition 3 or 4.
        // The pool goes from 2 to 9 and then to 12.
        env.Random.Then(7, 3);

        kx.SetWinLastZiYuanVal();
        Assert.Equal(9, kx.GetLastZiYuan());
        // The return value is the number of points won, not the new pool.
        Assert.Equal(3, kx.SetTanXianZyVal());
        Assert.Equal(12, kx.GetLastZiYuan());

        Assert.Equal(new[] { (5, 8), (3, 5) }, env.Random.Draws.Select(d => (d.Min, d.Max)));
        Assert.Equal(12, ModelState.SavedOnDisk(env)["game_last_zy"]);
    }
}
