/*
 * Checks the facility rules from three sides: the unlock and build checks in GameUtils, the
 * per-facility rows of GameFacilities, and the table that GameBasicDataConfigs parses from JSON.
 * The models are singletons, so the constructor sets up a fresh engine fixture, runs a first timer
 * tick and only then fetches the science model; Dispose ends the fixture after the test. Most
 * tests write levels into the models and read them back through the static rules. The table tests
 * load text into the configs and compare rows, exceptions and the errors the fixture collected.
 */
using System.Text.Json;
using Game;
using Game.Config;

namespace Tessivar.Tests.Model;

public sealed class FacilityRulesTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the fixture is in place before the
    /// first tick and before the model is fetched.
    /// </summary>
    private readonly EngineFixture env = new();
    private readonly GameBasicKeXueDataModel kx;

    public FacilityRulesTests()
    {
        ModelState.Start();
        kx = GameBasicKeXueDataModel.Instance;
    }

    public void Dispose() => env.Dispose();

    [Theory]
    [InlineData(JunShiJiDiBianHao.ChengZhen, 1)]
    [InlineData(JunShiJiDiBianHao.JunShiJiDi, 1)]
    [InlineData(JunShiJiDiBianHao.TanXian, 3)]
    [InlineData(JunShiJiDiBianHao.DianNeng, 5)]
    [InlineData(JunShiJiDiBianHao.GuangNeng, 10)]
    [InlineData(JunShiJiDiBianHao.ShengWu, 13)]
    [InlineData(JunShiJiDiBianHao.CiNeng, 18)]
    [InlineData(JunShiJiDiBianHao.ChaoZhiNeng, 20)]
    [InlineData(JunShiJiDiBianHao.HeNeng, 28)]
    public void A_facility_is_reached_from_its_unlock_level_on_and_reports_its_own_level(JunShiJiDiBianHao facility, int unlock)
    {
        var player = GamePlayerDataModel.Instance;

        // The result reads as reached, built, level. One level short of the unlock gives all three
        // unset; for an unlock at 1 this means a civilization level of 0.
        player.playerWenMingLevel = unlock - 1;
        Assert.Equal((false, false, 0), GameUtils.JunShiJiDiActiveLevel(facility));

        player.playerWenMingLevel = unlock;
        Assert.Equal((true, false, 0), GameUtils.JunShiJiDiActiveLevel(facility));

        // Raise only this facility's level through its own setter.
        Action set = facility switch
        {
            JunShiJiDiBianHao.ChengZhen => kx.SetChengZhenLv,
            JunShiJiDiBianHao.JunShiJiDi => kx.SetJunShiJiDiLv,
            JunShiJiDiBianHao.TanXian => kx.SetTanSuoLv,
            JunShiJiDiBianHao.DianNeng => kx.SetDianNengLv,
            JunShiJiDiBianHao.GuangNeng => kx.SetGuangNengLv,
            JunShiJiDiBianHao.ShengWu => kx.SetJiYinLv,
            JunShiJiDiBianHao.CiNeng => kx.SetCiNengLv,
            JunShiJiDiBianHao.ChaoZhiNeng => kx.SetChaoZhiNengLv,
            _ => kx.SetHeNengLv,
        };
        set();
        set();
        set();
        // Three calls from level 0 give level 3, so the setter adds one per call. The last arm of
        // the switch takes whatever the others don't name, so a facility added to the cases needs
        // its own arm or it would raise HeNeng.
        Assert.Equal((true, true, 3), GameUtils.JunShiJiDiActiveLevel(facility));

        // Reached depends on the civilization level alone, whatever has been built.
        player.playerWenMingLevel = unlock - 1;
        Assert.Equal((false, true, 3), GameUtils.JunShiJiDiActiveLevel(facility));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(-1)]
    public void An_unknown_facility_reads_as_built_at_level_one_and_never_opens(int value)
    {
        var facility = (JunShiJiDiBianHao)value;
        // Checked before the civilization level is touched: the level a fresh game starts with
        // already counts as reached, and only 0 below does not.
        Assert.Equal((true, true, 1), GameUtils.JunShiJiDiActiveLevel(facility));
        GamePlayerDataModel.Instance.playerWenMingLevel = 0;
        Assert.Equal((false, true, 1), GameUtils.JunShiJiDiActiveLevel(facility));

        // With city and electric both at 1, the refusal can only come from the unknown value, and
        // it carries no message.
        kx.chengzhenLv = 1;
        kx.diannengLv = 1;
        Assert.Equal((false, ""), GameUtils.CheckJianZhu(facility));
    }

    /// <summary>
    /// The message names what a facility requires, not what is missing, so it comes back on success
    /// too: JunShiJiDi with a city at 1 gives true along with the same text as with no city.
    /// ChengZhen requires nothing and has an empty message. DianNeng at 3 without a city is still
    /// refused, so its own level does not replace the city.
    /// </summary>
    [Theory]
    [InlineData(JunShiJiDiBianHao.ChengZhen, 0, 0, true, "")]
    [InlineData(JunShiJiDiBianHao.JunShiJiDi, 0, 0, false, "需要修建城镇")]
    [InlineData(JunShiJiDiBianHao.JunShiJiDi, 1, 0, true, "需要修建城镇")]
    [InlineData(JunShiJiDiBianHao.TanXian, 1, 0, true, "需要修建城镇")]
    [InlineData(JunShiJiDiBianHao.DianNeng, 0, 3, false, "需要修建城镇")]
    [InlineData(JunShiJiDiBianHao.DianNeng, 2, 0, true, "需要修建城镇")]
    [InlineData(JunShiJiDiBianHao.GuangNeng, 1, 0, false, "需要修建城镇和电能科技")]
    [InlineData(JunShiJiDiBianHao.GuangNeng, 0, 1, false, "需要修建城镇和电能科技")]
    [InlineData(JunShiJiDiBianHao.GuangNeng, 1, 1, true, "需要修建城镇和电能科技")]
    [InlineData(JunShiJiDiBianHao.ShengWu, 1, 0, false, "需要修建城镇和电能科技")]
    [InlineData(JunShiJiDiBianHao.CiNeng, 1, 1, true, "需要修建城镇和电能科技")]
    [InlineData(JunShiJiDiBianHao.ChaoZhiNeng, 1, 0, false, "需要修建城镇和电能科技")]
    [InlineData(JunShiJiDiBianHao.HeNeng, 5, 2, true, "需要修建城镇和电能科技")]
    public void Panels_need_the_city_and_from_the_solar_facility_on_also_the_electric_one(
        JunShiJiDiBianHao facility, int cityLevel, int electricLevel, bool ok, string message)
    {
        // Assigning the levels directly sets up a state such as electric 3 with no city in one
        // step, without going through the setters.
        kx.chengzhenLv = cityLevel;
        kx.diannengLv = electricLevel;
        Assert.Equal((ok, message), GameUtils.CheckJianZhu(facility));
    }

    [Fact]
    public void The_shipped_table_lists_each_facility_once_with_a_name()
    {
        var configs = GameBasicDataConfigs.Instance;
        configs.InitBasicDatas(GameBasicDataConfigs.ReadBasicJianZhuCfg());

        var rows = configs.GetAllData();
        // The facility ids are sorted first because they may stand in any order in the table,
        // while the row ids on the next assertion must already run from 1 to 9 in file order.
        Assert.Equal(Enumerable.Range(1, 9), rows.Select(r => r.jianzhuId).Order());
        Assert.Equal(Enumerable.Range(1, 9), rows.Select(r => r.id));
        Assert.All(rows, r => Assert.False(string.IsNullOrWhiteSpace(r.jianzhuName)));
        Assert.Equal("城镇", rows.Single(r => r.jianzhuId == 1).jianzhuName);
        Assert.Empty(env.Errors);

        // The unlock column and the names say what the game's own table says; the game reads the latter.
        Assert.All(rows, r =>
        {
            var facility = GameFacilities.Of((JunShiJiDiBianHao)r.jianzhuId);
            Assert.Equal((facility.unlockLevel, facility.title), (r.activeLevel, r.jianzhuName));
        });
    }

    /// <summary>
    /// The cases come from GameFacilities itself, so a row added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<JunShiJiDiBianHao> Facilities => new(GameFacilities.All.Select(f => f.bianhao));

    [Theory]
    [MemberData(nameof(Facilities))]
    public void A_facility_row_raises_reads_and_saves_its_own_level_and_no_other(JunShiJiDiBianHao bianhao)
    {
        var row = GameFacilities.Of(bianhao);
        Assert.Equal(bianhao, row.bianhao);
        // Levels are captured by position in GameFacilities.All, which lets the loop below compare
        // the same index before and after.
        var before = GameFacilities.All.Select(f => f.getLv(kx)).ToArray();

        row.setLv(kx);
        row.setLv(kx);

        var after = GameFacilities.All.Select(f => f.getLv(kx)).ToArray();
        for (int i = 0; i < after.Length; i++)
            Assert.Equal(before[i] + (GameFacilities.All[i] == row ? 2 : 0), after[i]);
        var saved = ModelState.SavedOnDisk(env);
        // The saved level is exactly 2 because nothing was saved before the two raises. The other
        // facilities must have no key at all in the file, not merely a zero.
        Assert.Equal(2, saved[row.saveKey]);
        Assert.All(GameFacilities.All.Where(f => f != row), f => Assert.False(saved.ContainsKey(f.saveKey), f.saveKey));
    }

    [Fact]
    public void Each_facility_has_its_own_key_icon_and_panel()
    {
        var all = GameFacilities.All;
        // The sequences are compared in order, so the rows must also follow the ascending values
        // of the enum, with None left out.
        Assert.Equal(Enum.GetValues<JunShiJiDiBianHao>().Where(b => b != JunShiJiDiBianHao.None), all.Select(f => f.bianhao));
        Assert.Equal(all.Count, all.Select(f => f.saveKey).Distinct().Count());
        Assert.Equal(all.Count, all.Select(f => f.icon).Distinct().Count());
        Assert.Equal(all.Count, all.Select(f => f.panel).Distinct().Count());
        Assert.All(all, f => Assert.NotEmpty(f.icon));
        // The facilities with a cycle are the six with a figure to show and a message for a refused build.
        Assert.Equal(6, all.Count(f => f.HasCycle));
        Assert.All(all.Where(f => f.HasCycle), f =>
        {
            Assert.NotEqual(GameKeXueNeed.None, f.need);
            Assert.NotEmpty(f.needMsg);
            Assert.NotEmpty(f.figureName);
        });
        // A gauge implies a cycle and rules out research. The reverse is not required: a facility
        // with a cycle may have no gauge.
        Assert.All(all.Where(f => f.gauge != ZiYuanBianHao.None), f => Assert.True(f.HasCycle && !f.isResearch, f.title));
    }

    [Fact]
    public void Rows_keep_the_table_order_and_keys_match_by_exact_name()
    {
        var configs = GameBasicDataConfigs.Instance;
        configs.InitBasicDatas("""
            [
              { "id": 7, "jianzhuId": 2, "activeLevel": 1, "jianzhuName": "基地", "extra": true },
              { "id": 3, "jianzhuId": 1, "activeLevel": 99, "jianzhuName": "城" },
              { "ID": 5, "JianzhuId": 4, "activeLevel": 5, "jianzhuName": "电" }
            ]
            """);

        var rows = configs.GetAllData();
        // Rows stay in text order, 7 before 3, and the unknown "extra" is ignored. In the last row
        // "ID" and "JianzhuId" differ from the field names by case, so both stay 0 while
        // activeLevel is still read as 5.
        Assert.Equal(new[] { (7, 2, 1, "基地"), (3, 1, 99, "城"), (0, 0, 5, "电") },
            rows.Select(r => (r.id, r.jianzhuId, r.activeLevel, r.jianzhuName)));
        // The table's unlock column has no effect: the city is reached at level 1 all the same.
        Assert.True(GameUtils.JunShiJiDiActiveLevel((JunShiJiDiBianHao)rows[1].jianzhuId).reached);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void A_missing_table_is_logged_and_the_parse_failure_reaches_the_caller(string? text)
    {
        // The exception is recorded instead of asserted by type, since empty text and null may
        // fail with different types, and the log has to be checked afterwards.
        var ex = Record.Exception(() => GameBasicDataConfigs.Instance.InitBasicDatas(text!));

        Assert.True(ex is JsonException or ArgumentNullException, ex?.GetType().Name);
        Assert.Equal(new[] { "msg is error" }, env.Errors);
    }

    [Fact]
    public void A_table_that_is_not_an_array_of_rows_fails_without_a_log_line()
    {
        // Both texts are present and valid JSON, so the failure is about their shape, and the
        // message logged for a missing table must not appear.
        Assert.Throws<JsonException>(() => GameBasicDataConfigs.Instance.InitBasicDatas("{\"id\": 1}"));
        Assert.Throws<JsonException>(() => GameBasicDataConfigs.Instance.InitBasicDatas("null"));
        Assert.Empty(env.Errors);
    }
}
