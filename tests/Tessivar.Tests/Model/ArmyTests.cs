/*
 * Tests the player's army: its unit counters, the order in which units are drawn for battle, the
 * names they carry and the workshops for each kind. Units are added through the model's Add
 * methods or by writing a counter directly, and DrainSelf then draws them until the roster is
 * empty. The constructor starts the models before it fetches the science model, and the fixture is
 * disposed after each test. Refused kinds are checked through the error lines that the fixture
 * collects.
 */
using Game;

namespace Tessivar.Tests.Model;

public sealed class ArmyTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so the fixture is in place when the
    /// models are started.
    /// </summary>
    private readonly EngineFixture env = new();
    private readonly GameBasicKeXueDataModel kx;

    public ArmyTests()
    {
        ModelState.Start();
        kx = GameBasicKeXueDataModel.Instance;
    }

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Draws units until one of strength 0 comes back, which is the model's sign for an empty
    /// roster. Each draw takes the unit out, so the loop ends and leaves the roster empty.
    /// </summary>
    private List<(string, int)> DrainSelf()
    {
        var drawn = new List<(string, int)>();
        for (var unit = kx.GetSelfData(); unit.strength > 0; unit = kx.GetSelfData()) drawn.Add(unit);
        return drawn;
    }

    [Fact]
    public void Units_enter_a_battle_strongest_first_and_leave_the_roster()
    {
        // One, two and three units of three kinds, so the expected list shows both the order of
        // the kinds and that a kind is used up before the next one starts.
        kx.AddHeJuBianPaoCount();
        kx.AddJiGuangPaoCount();
        kx.AddJiGuangPaoCount();
        kx.AddTongXinBing();
        kx.AddTongXinBing();
        kx.AddTongXinBing();

        Assert.Equal(new[] { ("核脉冲炮", 12), ("激光炮", 8), ("激光炮", 8), ("哨兵", 3), ("哨兵", 3), ("哨兵", 3) }, DrainSelf());
        Assert.Equal(0, kx.GetTotalBingCount());
        // Drawing from an empty roster can be repeated: it gives an empty name and strength 0 and
        // does not throw.
        Assert.Equal(("", 0), kx.GetSelfData());
    }

    [Fact]
    public void Every_kind_has_its_place_in_the_order_with_railguns_after_atomic_cannons()
    {
        // Added weakest first, so the order drawn cannot come from the order added.
        kx.AddTongXinBing();
        kx.AddJinZhanBingCount();
        kx.AddYuanChenBingCount();
        kx.AddFeiJiCount();
        kx.AddDianJiPaoCount();
        kx.AddJiGuangPaoCount();
        kx.AddDianCiPaoCount();
        kx.AddYuanZiPaoCount();
        kx.AddChaoNengYuanZiPaoCount();
        kx.AddHeJuBianPaoCount();
        kx.AddDianCiHuDunCount();
        // Eleven units were added, but the shield is left out of the total.
        Assert.Equal(10, kx.GetTotalBingCount());

        Assert.Equal(new[]
        {
            ("核脉冲炮", 12), ("超原子炮", 11), ("原子炮", 10), ("电磁炮", 9), ("激光炮", 8), ("电极炮", 7),
            ("战车兵", 6), ("弓箭士兵", 5), ("普通士兵", 4), ("哨兵", 3),
        }, DrainSelf());
        // Shields never fight.
        Assert.Equal(1, kx.GetDianCiHuDunCount());
    }

    [Fact]
    public void Shields_are_not_counted_as_army_and_their_counter_stops_at_zero()
    {
        for (int i = 0; i < 5; i++) kx.AddDianCiHuDunCount();
        Assert.Equal(0, kx.GetTotalBingCount());
        // Two more removals than there are shields: the count goes from 5 to 0 and the last two
        // calls leave it there.
        for (int i = 0; i < 7; i++) kx.MinusDianCiHuDun();
        Assert.Equal(0, kx.GetDianCiHuDunCount());
    }

    /// <summary>
    /// Many rows sit on either side of a change of name, such as scout levels 5 and 6, 15 and 16,
    /// or ranged levels 8 and 9. The melee row with level 30 and gene level 0 still gives the first
    /// name, which shows that the civilization level alone does not change it.
    /// </summary>
    [Theory]
    [InlineData("scout", 1, 0, "哨兵")]
    [InlineData("scout", 2, 0, "侦察兵")]
    [InlineData("scout", 5, 0, "侦察兵")]
    [InlineData("scout", 6, 0, "侦察机器兵")]
    [InlineData("scout", 9, 0, "微型机器人")]
    [InlineData("scout", 15, 0, "微型机器人")]
    [InlineData("scout", 16, 0, "星际侦察兵")]
    [InlineData("melee", 30, 0, "普通士兵")]
    [InlineData("melee", 1, 2, "特种士兵")]
    [InlineData("melee", 1, 10, "强化特种兵")]
    [InlineData("melee", 1, 11, "超进化士兵")]
    [InlineData("melee", 1, 23, "星际远征军")]
    [InlineData("ranged", 1, 0, "弓箭士兵")]
    [InlineData("ranged", 8, 0, "狙击手士兵")]
    [InlineData("ranged", 9, 0, "火箭炮兵")]
    [InlineData("ranged", 25, 0, "激光炮士兵")]
    [InlineData("ranged", 26, 0, "磁能炮士兵")]
    [InlineData("air", 1, 0, "战车兵")]
    [InlineData("air", 6, 0, "飞行兵")]
    [InlineData("air", 7, 0, "星际战机")]
    [InlineData("air", 28, 0, "星际战舰")]
    [InlineData("air", 29, 0, "宇宙远征战舰")]
    public void Soldier_names_follow_the_civilization_level_and_the_melee_name_the_gene_level(
        string kind, int level, int geneLevel, string name)
    {
        // Both levels are written straight to the fields, so the names are tested without the
        // effects of a real level-up.
        GamePlayerDataModel.Instance.playerWenMingLevel = level;
        kx.jiyinLv = geneLevel;
        string actual = kind switch
        {
            "scout" => kx.GetTongXinName(),
            "melee" => kx.GetJinZhanBingName(),
            "ranged" => kx.GetYuanChengBingName(),
            _ => kx.GetFeiXingBingName(),
        };
        Assert.Equal(name, actual);
    }

    // Each kind's counter, named apart from the table of kinds, so a row wired to another kind's field shows.
    [Theory]
    [InlineData(JunShiSheBeiBianHao.TongXinBing, "tongxinCount")]
    [InlineData(JunShiSheBeiBianHao.JinZhanBing, "jinzhanCount")]
    [InlineData(JunShiSheBeiBianHao.YuanChenBing, "yuanchengCount")]
    [InlineData(JunShiSheBeiBianHao.FeiXingBing, "feijiCount")]
    [InlineData(JunShiSheBeiBianHao.DianJiPao, "dianjipaoCount")]
    [InlineData(JunShiSheBeiBianHao.JiGuangPao, "jiguangpaoCount")]
    [InlineData(JunShiSheBeiBianHao.DianCiPao, "diancipaoCount")]
    [InlineData(JunShiSheBeiBianHao.YuanZiPao, "yuanzipaoCount")]
    [InlineData(JunShiSheBeiBianHao.ChaoNengYuanZiPao, "chaonengyuanzipaoCount")]
    [InlineData(JunShiSheBeiBianHao.DianCiNengHuDun, "diancihudunCount")]
    [InlineData(JunShiSheBeiBianHao.HeJuBianPao, "hejubianpaoCount")]
    public void A_kind_counts_in_its_own_field_on_both_sides(JunShiSheBeiBianHao kind, string field)
    {
        var battle = GameBattleModel.Instance;
        // UnitCount returns a reference to the counter, so the assignment writes into the model
        // itself.
        kx.UnitCount(kind) = 7;
        bool enemyFields = kind != JunShiSheBeiBianHao.DianCiNengHuDun;
        // The enemy's reserve has no shield counter, so asking for one must throw instead of
        // handing out another kind's field.
        if (enemyFields) battle.ReserveCount(kind) = 5;
        else Assert.Throws<ArgumentOutOfRangeException>(() => battle.ReserveCount(kind));

        // Single fails if no counter or more than one has changed. The values 7 and 5 differ, so a
        // write that reached the wrong side would show as well.
        Assert.Equal(KeyValuePair.Create(field, 7), Counters(kx).Single(c => c.Value != 0));
        if (enemyFields) Assert.Equal(KeyValuePair.Create(field, 5), Counters(battle).Single(c => c.Value != 0));
        else Assert.All(Counters(battle), c => Assert.Equal(0, c.Value));
    }

    /// <summary>
    /// Written out by hand and matched against public property names. A renamed counter would drop
    /// out of Counters, and the test for its kind would then fail at Single.
    /// </summary>
    private static readonly string[] counterFields =
    {
        "tongxinCount", "jinzhanCount", "yuanchengCount", "feijiCount", "dianjipaoCount", "jiguangpaoCount",
        "diancipaoCount", "yuanzipaoCount", "chaonengyuanzipaoCount", "diancihudunCount", "hejubianpaoCount",
    };

    // The counters by their names; the shield's is the player's alone.
    private static IEnumerable<KeyValuePair<string, int>> Counters(object model) =>
        model.GetType().GetProperties()
            .Where(p => counterFields.Contains(p.Name))
            .Select(p => KeyValuePair.Create(p.Name, (int)p.GetValue(model)!));

    [Fact]
    public void Workshop_flags_sit_at_kind_minus_one_and_other_kinds_are_refused_with_a_log_line()
    {
        // Kind 1 lands at index 0 and the last kind, 12, at index 11. The numbers 13 and 0 fall
        // just outside on either side, and neither sets a flag.
        kx.CreateJuShiJianZhu(JunShiSheBeiBianHao.NormalZiYuan);
        kx.CreateJuShiJianZhu(JunShiSheBeiBianHao.HeJuBianPao);
        kx.CreateJuShiJianZhu(13);
        kx.CreateJuShiJianZhu(0);

        Assert.True(kx.junshijianzhuCreated[0]);
        Assert.True(kx.junshijianzhuCreated[11]);
        Assert.Equal(2, kx.junshijianzhuCreated.Count(b => b));
        Assert.True(kx.GetJunShiJianZhuCreate(1));
        Assert.False(kx.GetJunShiJianZhuCreate(JunShiSheBeiBianHao.TongXinBing));
        Assert.False(kx.GetJunShiJianZhuCreate(13));
        // Two refused creations and one refused query give three lines, in the order of the calls.
        // Asking for a valid kind that was not created gives false and logs nothing.
        Assert.Equal(new[] { "id is error 13", "id is error 0", "id is error 13" }, env.Errors);
    }

    [Theory]
    [InlineData(JunShiSheBeiBianHao.NormalZiYuan, 20)]
    [InlineData(JunShiSheBeiBianHao.TongXinBing, 3)]
    [InlineData(JunShiSheBeiBianHao.JinZhanBing, 3)]
    [InlineData(JunShiSheBeiBianHao.YuanChenBing, 4)]
    [InlineData(JunShiSheBeiBianHao.FeiXingBing, 5)]
    [InlineData(JunShiSheBeiBianHao.DianJiPao, 5)]
    [InlineData(JunShiSheBeiBianHao.JiGuangPao, 6)]
    [InlineData(JunShiSheBeiBianHao.DianCiPao, 6)]
    [InlineData(JunShiSheBeiBianHao.YuanZiPao, 6)]
    [InlineData(JunShiSheBeiBianHao.ChaoNengYuanZiPao, 7)]
    [InlineData(JunShiSheBeiBianHao.DianCiNengHuDun, 10)]
    [InlineData(JunShiSheBeiBianHao.HeJuBianPao, 7)]
    public void A_workshop_needs_its_kinds_input_stock(JunShiSheBeiBianHao kind, int stock)
    {
        // The empty error list shows that the amount comes from a known kind and is not the result
        // of a refusal.
        Assert.Equal(stock, GameUtils.GetPerVal(kind));
        Assert.Empty(env.Errors);
    }

    [Theory]
    [InlineData(0, "id is error None")]
    [InlineData(13, "id is error 13")]
    [InlineData(-2, "id is error -2")]
    public void An_unknown_workshop_kind_needs_nothing_and_is_logged_by_name_or_number(int kind, string error)
    {
        // The argument is an enum here, so the log prints a name where the value has one: 0
        // appears as None, while 13 and -2 appear as numbers.
        Assert.Equal(0, GameUtils.GetPerVal((JunShiSheBeiBianHao)kind));
        Assert.Equal(new[] { error }, env.Errors);
    }
}
