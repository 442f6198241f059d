/*
 * Boots the whole game without a window, rests a simulated pointer or the keyboard focus on cards,
 * gauges and workshops, and compares the tooltip's visible labels with expected lines. Tests first
 * set levels and stocks directly in the models, refresh the screen through SetLevel or UpdateAll,
 * then call Hover, which moves the pointer and lets the clock run until the tip is up. Workshops
 * need OpenBase first, and BuildAndWork after it to have one running. The later tests check where
 * the tip stands, how its text fits, when it shows and hides, that clicks pass through it, and
 * what a steady frame allocates.
 */
using System.Numerics;
using Game;
using Game.Layout;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Ui;

/// <summary>
/// Tooltips through the real scene: the pointer rests on a target on the fake clock, and the test
/// reads the lines the player reads, against the tables the game runs on.
/// </summary>
// Counts allocations: alone, so no other test's work shifts the runtime's own.
[Collection(WholeProcess.Name)]
public sealed class TooltipTests : IDisposable
{
    private const string Base = "GameJunShiJiDiPanel/card";

    private readonly HeadlessHost host = new();
    private readonly GameMainUiPanel main;
    private readonly Tooltip tip;

    public TooltipTests()
    {
        main = host.Boot();
        GameBattleModel.Instance.timeNum = 10_000; // no enemy comes to cover the screen while the tests rest the pointer
        tip = host.Scene.Tooltip!;
    }

    public void Dispose() => host.Dispose();

    private static GameBasicKeXueDataModel Kx => GameBasicKeXueDataModel.Instance;

    /// <summary>
    /// Writes the level straight into the model and then refreshes the main screen, so that cards
    /// and gauges show the new level before a test looks for them.
    /// </summary>
    private static void SetLevel(int level)
    {
        GamePlayerDataModel.Instance.playerWenMingLevel = level;
        GameMainUiPanel.Instance!.UpdateAll();
    }

    /// <summary>
    /// Single makes this throw when no card, or more than one, carries the facility.
    /// </summary>
    private Node Card(JunShiJiDiBianHao facility) => main.basicUiItems!.Single(e => e.jianzhubianhao == facility).Node;

    /// <summary>
    /// Finds the workshop by the kind its component holds, not by node name. A child without that
    /// component yields null, which equals no kind and is passed over. The lookup also works while
    /// the base panel is closed.
    /// </summary>
    private Node Workshop(JunShiSheBeiBianHao kind) =>
        host.Find($"{Base}/root").Children.Single(n => n.GetComponent<GameJunShiSheBeiBase>()?.wuqibianhao == kind);

    /// <summary>
    /// Raises the city to level 1 when it has none and leaves a higher level alone. The base is
    /// built only while its own level is 0, so a test may call this a second time without looking
    /// for a create button that has served its purpose.
    /// </summary>
    private void OpenBase(int level)
    {
        Kx.chengzhenLv = Math.Max(Kx.chengzhenLv, 1);
        SetLevel(level);
        main.ShowLogicPanel(JunShiJiDiBianHao.JunShiJiDi);
        if (Kx.GetJunShiJiDiLv() == 0) Assert.NotNull(host.Click($"{Base}/btnCreate"));
    }

    /// <summary>
    /// Goes through the real buttons in the order a player must: create the workshop, then set it
    /// to work. The base panel has to be open, and each click must land on a button or the
    /// assertion fails.
    /// </summary>
    private Node BuildAndWork(JunShiSheBeiBianHao kind)
    {
        var shop = Workshop(kind);
        Assert.NotNull(host.Click($"{Base}/root/{shop.Name}/btnCreate"));
        Assert.NotNull(host.Click($"{Base}/root/{shop.Name}/btnxunlian"));
        return shop;
    }

    /// <summary>Rests the pointer on <paramref name="node"/> (at its centre, or at <paramref name="at"/> of its size) until the tooltip shows; its lines.</summary>
    private string[] Hover(Node node, Vector2? at = null)
    {
        // The point is a fraction of the target's world rectangle: (0.05, 0.95) lies near its left
        // edge and close to its lower end. The 600 ms that follow are longer than the rest the
        // tooltip waits for.
        var (min, size) = node.WorldRect();
        Arrive(min + size * (at ?? new Vector2(0.5f)));
        host.RunFor(600);
        Assert.True(tip.Node.ActiveInHierarchy, $"no tooltip over {node}");
        return Lines();
    }

    // The pointer comes to the point by moving, as a hand does: a resting pointer raises no tooltip.
    private void Arrive(Vector2 point)
    {
        // Stops one pixel to the right first and runs a frame of no duration, so the second move
        // is a real change of position even when the pointer already stood on the point. That
        // second move is only seen in the caller's next frame.
        host.Pointer.MoveTo(point + new Vector2(1, 0), down: false);
        host.Frame(0);
        host.Pointer.MoveTo(point, down: false);
    }

    /// <summary>
    /// Only active labels count, because a label switched off is not on screen whatever text it
    /// holds.
    /// </summary>
    private string[] Lines() => tip.labels.Where(l => l.Node.ActiveSelf).Select(l => l.Text).ToArray();

    /// <summary>
    /// Needs exactly one visible label with this text; a missing or repeated line throws.
    /// </summary>
    private Rgba ColorOf(string line) => tip.labels.Single(l => l.Node.ActiveSelf && l.Text == line).Color;

    // ---- workshops ----

    public static TheoryData<JunShiSheBeiBianHao> UnitKinds()
    {
        var data = new TheoryData<JunShiSheBeiBianHao>();
        // Walks the enum by value from the first unit to the last, both included, so a kind placed
        // between them is tested without a change here.
        for (var k = JunShiSheBeiBianHao.TongXinBing; k <= JunShiSheBeiBianHao.HeJuBianPao; k++) data.Add(k);
        return data;
    }

    [Theory]
    [MemberData(nameof(UnitKinds))]
    public void A_workshop_says_what_a_unit_takes_how_long_it_takes_and_how_strong_it_is(JunShiSheBeiBianHao kind)
    {
        var row = GameUnitKinds.Of(kind);
        // Opens the base at exactly the level that unlocks this kind, the lowest at which its tip
        // is not the locked one.
        OpenBase(row.activeLevel);
        string stock = GameUtils.GetZiYuanName(row.input);

        var lines = Hover(Workshop(kind));

        // Every unit is 15 ticks of 0.07 on a 260 ms timer; one that starts below its cost says it takes the whole stock.
        string[] takesAll = row.perVal < row.need ? [$"开工时不足 {row.need}，就用掉全部库存"] : [];
        // The spread adds no line when takesAll is empty, so the list has six lines for a unit
        // that starts below its cost and five for the others. The time is 15 x 260 ms = 3.9 s, and
        // 60 / 3.9 gives 15.4 a minute.
        string[] expected =
        [
            row.OwnName(),
            $"每个消耗 {stock} {row.need}",
            $"库存达到 {row.perVal} 即开工",
            .. takesAll,
            "每个 3.9秒，每分钟 15.4个",
            kind == JunShiSheBeiBianHao.DianCiNengHuDun ? "不参战，我方受击时消耗" : $"战斗力 {row.strength}",
        ];
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void The_tables_behind_the_workshop_tips_are_the_game_s()
    {
        // Spot checks against the published figures, so a table and its tip cannot drift together.
        OpenBase(6);
        Assert.Equal(new[] { "电极炮", "每个消耗 电能 15", "库存达到 5 即开工", "开工时不足 15，就用掉全部库存", "每个 3.9秒，每分钟 15.4个", "战斗力 7" },
            Hover(Workshop(JunShiSheBeiBianHao.DianJiPao)));
        Assert.Equal(new[] { "普通士兵", "每个消耗 普通资源 4", "库存达到 3 即开工", "开工时不足 4，就用掉全部库存", "每个 3.9秒，每分钟 15.4个", "战斗力 4" },
            Hover(Workshop(JunShiSheBeiBianHao.JinZhanBing)));
        Assert.Equal(new[]
        {
            "资源采集", "每轮产出 普通资源 +10，不耗资源", "每轮 3.9秒，每分钟 15.4轮", "加速时每轮 2.08秒，每分钟 28.8轮", "不参战",
        }, Hover(Workshop(JunShiSheBeiBianHao.NormalZiYuan)));

        // As the tip says: a soldier started with 3 in stock, short of its 4, takes the 3.
        Kx.normalNum = 3;
        // A stock of 3 reaches the starting threshold of 3 but not the cost of 4, so the start
        // leaves 0 and not a negative number.
        BuildAndWork(JunShiSheBeiBianHao.JinZhanBing);
        host.RunFor(600);
        Assert.Equal(0, Kx.normalNum);
    }

    [Fact]
    public void The_time_a_workshop_tip_gives_is_the_time_a_unit_takes()
    {
        OpenBase(1);
        // Plenty of stock, so that waiting for input does not stretch the time being measured.
        Kx.normalNum = 1000;
        var scout = BuildAndWork(JunShiSheBeiBianHao.TongXinBing);
        host.RunFor(120, 20);
        Assert.Contains("每个 3.9秒，每分钟 15.4个", Hover(scout));
        // From one finished unit to the next: the tip's time.
        host.RunFor(20_000, 20);
        int before = Kx.GetTongXinBingCount();
        // The window is exactly ten periods long, so ten units finish in it whatever point of a
        // unit it begins at.
        host.RunFor(3900 * 10, 20);
        Assert.Equal(before + 10, Kx.GetTongXinBingCount());
    }

    [Fact]
    public void A_waiting_workshop_says_what_it_waits_for_until_the_stock_comes()
    {
        OpenBase(6);
        // Two is below the threshold of 5, so the workshop is set to work but cannot start its
        // first unit.
        Kx.diannengNum = 2;
        var cannon = BuildAndWork(JunShiSheBeiBianHao.DianJiPao);
        host.RunFor(400);

        var lines = Hover(cannon);
        // The waiting line comes last, after the lines about cost and strength, and has a colour
        // of its own.
        Assert.Equal("等待电能：库存不足 5", lines[^1]);
        Assert.Equal(UiTheme.Waiting, ColorOf(lines[^1]));

        // Five meets the threshold though it is short of the full cost of 15; that is enough to
        // start and to clear the waiting line.
        Kx.diannengNum = 5;
        host.RunFor(400); // the next tick takes the input; the tip follows while it stays up
        Assert.True(tip.Node.ActiveInHierarchy);
        Assert.DoesNotContain(Lines(), l => l.StartsWith("等待", StringComparison.Ordinal));
    }

    [Fact]
    public void A_locked_workshop_names_its_unlock_level_and_the_current_level()
    {
        // Level 3 lies below the 19 this workshop needs, so its tip gives only name, unlock level
        // and current level, with no costs.
        OpenBase(3);
        Assert.Equal(new[] { "电磁炮", "19级解锁", "当前文明等级 3" }, Hover(Workshop(JunShiSheBeiBianHao.DianCiPao)));
        Assert.Equal(UiTheme.Gold, ColorOf("19级解锁"));
    }

    // ---- facility cards ----

    [Theory]
    [InlineData(JunShiJiDiBianHao.DianNeng, "电能 +12", "每轮 2.9秒，每分钟 20.7轮", "加速时每轮 1.5秒，每分钟 40轮")]
    [InlineData(JunShiJiDiBianHao.GuangNeng, "光能 +15", "每轮 2.9秒，每分钟 20.7轮", "加速时每轮 1.5秒，每分钟 40轮")]
    [InlineData(JunShiJiDiBianHao.CiNeng, "磁能 +17", "每轮 2.9秒，每分钟 20.7轮", "加速时每轮 1.5秒，每分钟 40轮")]
    [InlineData(JunShiJiDiBianHao.HeNeng, "核能 +22", "每轮 2.9秒，每分钟 20.7轮", "加速时每轮 1.5秒，每分钟 40轮")]
    [InlineData(JunShiJiDiBianHao.ShengWu, null, "每轮等级 +1，用时 3秒", "每分钟 20轮，加速不影响")]
    [InlineData(JunShiJiDiBianHao.ChaoZhiNeng, null, "每轮等级 +1，用时 3秒", "每分钟 20轮，加速不影响")]
    public void A_built_facility_says_its_level_its_yield_and_its_cycles_a_minute(
        JunShiJiDiBianHao facility, string? yield, string cycle, string fast)
    {
        var data = GameFacilities.Of(facility);
        PanelSteps.Unlock(facility);
        Kx.chengzhenLv = 1;
        Kx.diannengLv = 1;
        // The level is read back further down instead of being written as a number, because the
        // electric facility already has a level from the line above and the others may not.
        for (int i = 0; i < 3; i++) data.setLv(Kx);
        main.UpdateAll();
        host.Frame();

        var lines = Hover(Card(facility));
        int level = data.getLv(Kx);
        string name = main.basicUiItems!.Single(e => e.jianzhubianhao == facility).cfg!.jianzhuName;
        var expected = new List<string> { name, $"等级 {level}" };
        // Two of the rows pass null: those facilities raise their level and collect nothing, so
        // their tip has four lines instead of five.
        if (yield != null) expected.Add("每轮采集 " + yield);
        expected.Add(cycle);
        expected.Add(fast);
        Assert.Equal(expected, lines);
        // Ties the amount written in the test row to the game's table: a yieldNum of 12 must match
        // the row ending in +12.
        if (yield != null) Assert.EndsWith($"+{data.yieldNum}", yield);
    }

    [Fact]
    public void A_locked_card_names_its_unlock_level_and_an_unbuilt_card_what_it_needs()
    {
        // Level 1, nothing built: the city needs nothing, the base needs the city, electric is locked.
        Assert.Equal(new[] { "城镇", "未修建", "无需其他建筑" }, Hover(Card(JunShiJiDiBianHao.ChengZhen)));
        Assert.Equal(new[] { "军事基地", "未修建", "需要修建城镇" }, Hover(Card(JunShiJiDiBianHao.JunShiJiDi)));
        Assert.Equal(new[] { "电能科技", "5级解锁", "当前文明等级 1" }, Hover(Card(JunShiJiDiBianHao.DianNeng)));

        // Level 10 with the city only: solar needs the electric facility and two kinds of experts.
        Kx.chengzhenLv = 1;
        SetLevel(10);
        host.Frame();
        Assert.Equal(new[] { "光能科技", "未修建", "需要修建城镇和电能科技", "需要物理专家和能源专家" },
            Hover(Card(JunShiJiDiBianHao.GuangNeng)));
        // This card has to be the last one hovered, since the check after the expert arrives reads
        // the tip still standing over it.
        Assert.Equal(new[] { "电能科技", "未修建", "所需建筑已建成", "需要物理专家" }, Hover(Card(JunShiJiDiBianHao.DianNeng)));
        Kx.wuliZy = 1;
        host.RunFor(100);
        Assert.Equal(new[] { "电能科技", "未修建", "所需建筑已建成" }, Lines()); // the tip follows the model while it stays up
    }

    // ---- gauges ----

    [Fact]
    public void A_gauge_gives_its_stock_and_its_gain_over_the_last_minute()
    {
        Kx.chengzhenLv = 1;
        Kx.diannengLv = 1;
        SetLevel(5);
        // Set after the main screen has opened, so this stock counts as gain against the first
        // sample of 0.
        Kx.diannengNum = 100;
        host.Frame();
        var gauge = main.diannengView!.Node;
        Assert.True(gauge.ActiveInHierarchy);

        // The first sample was taken as the main screen opened, with nothing in stock.
        host.RunFor(10_000);
        Kx.diannengNum = 130;
        var lines = Hover(gauge);
        Assert.Equal("电能制造", lines[0]);
        Assert.Equal("库存 130", lines[1]);
        // The gain is 130 - 0. Less than a minute of samples exists, so the line names the real
        // span: 10 s plus the time Hover takes, hence any value from 10 to 19.
        Assert.Matches(@"^近1\d秒 \+130$", lines[2]);

        // More than a minute at 130 makes 130 the stock of a minute ago, so the next reading is
        // 340 - 130 = +210.
        host.RunFor(61_000);
        Kx.diannengNum = 340;
        host.Frame();
        Assert.Equal(new[] { "电能制造", "库存 340", "近一分钟 +210" }, Lines());
        Kx.diannengNum = 12345;
        // The high stock must stand for over a minute to become the base of the comparison; the
        // drop then reads 345 - 12345 = -12000.
        host.RunFor(61_000);
        Kx.diannengNum = 345;
        host.Frame();
        Assert.Equal(new[] { "电能制造", "库存 345", "近一分钟 -12000" }, Lines());
    }

    // ---- the tooltip itself ----

    private IEnumerable<Node> EveryTarget()
    {
        // Cards are yielded without a check, gauges only if they are visible at the moment the
        // loop reaches them. Callers must therefore set levels and show the normal resource view
        // beforehand, or gauges are silently left out.
        foreach (var item in main.basicUiItems!) yield return item.Node;
        foreach (var gauge in new GameZiYuanViewBase[] { main.normalView!, main.diannengView!, main.guangnengView!, main.cinengView!, main.henengView! })
            if (gauge.Node.ActiveInHierarchy) yield return gauge.Node;
    }

    [Theory]
    [MemberData(nameof(SizesAndLanguages))]
    public void The_tooltip_stays_inside_the_canvas_beside_every_target_and_never_under_the_pointer(TextSize textSize, GameLanguage language)
    {
        TextFitTests.Speak(host, language);
        var settings = GameSettingsManager.Instance!;
        settings.Change(settings.Settings with { TextSize = textSize });
        Kx.chengzhenLv = 1;
        Kx.diannengLv = Kx.guangLv = Kx.cinengLv = Kx.henengLv = Kx.jiyinLv = Kx.chaozhinengLv = 1;
        SetLevel(60);
        foreach (var ziyuan in new[] { ZiYuanBianHao.NormalZiYuan }) main.ShowZiYuanView(ziyuan, true);
        host.Frame();
        // The centre and a point near each corner, given as fractions of the target, so the tip is
        // also placed for a pointer close to every edge.
        var spots = new[] { new Vector2(0.5f), new Vector2(0.05f), new Vector2(0.95f), new Vector2(0.05f, 0.95f), new Vector2(0.95f, 0.05f) };
        int checkedTargets = 0;
        void Check(Node target)
        {
            foreach (var spot in spots)
            {
                Hover(target, spot);
                var (min, size) = tip.Rect;
                var pointer = host.Pointer.State.Position;
                // The canvas is 540 x 960 and the tip may touch its edges.
                Assert.True(min.X >= 0 && min.Y >= 0 && min.X + size.X <= 540 && min.Y + size.Y <= 960, $"{target} at {spot}: {min} {size}");
                // The right and bottom edges are exclusive: a pointer exactly on them is outside
                // the tip.
                Assert.False(pointer.X >= min.X && pointer.X < min.X + size.X && pointer.Y >= min.Y && pointer.Y < min.Y + size.Y,
                    $"the tooltip of {target} lies under the pointer at {pointer}");
                var (tmin, tsize) = target.WorldRect();
                // Two rectangles are apart if they are separated along at least one axis; sharing
                // an edge is allowed.
                bool clear = min.X >= tmin.X + tsize.X || min.X + size.X <= tmin.X || min.Y >= tmin.Y + tsize.Y || min.Y + size.Y <= tmin.Y;
                Assert.True(clear, $"the tooltip of {target} covers it: {min} {size}");
                Assert.Equal(size, tip.Node.Size);
                foreach (var label in tip.labels.Where(l => l.Node.ActiveSelf))
                    Assert.True(label.Node.Position.X + label.Node.Size.X <= size.X && label.Node.Position.Y + label.Node.Size.Y <= size.Y);
            }
            checkedTargets++;
        }
        foreach (var target in EveryTarget()) Check(target);
        // The pointer leaves the screen before the base opens, so no target of the main screen is
        // still hovered when the workshops are checked.
        host.Pointer.State = PointerState.Absent;
        host.Frame();
        OpenBase(60);
        foreach (var shop in host.Find($"{Base}/root").Children) Check(shop);
        // Cards, gauges and workshops, 26 in all. The count fails if a hidden gauge or a missing
        // child has shortened one of the loops above.
        Assert.Equal(9 + 5 + 12, checkedTargets);
    }

    public static TheoryData<TextSize, GameLanguage> SizesAndLanguages()
    {
        var data = new TheoryData<TextSize, GameLanguage>();
        foreach (var language in Enum.GetValues<GameLanguage>())
            foreach (var size in new[] { TextSize.Standard, TextSize.ExtraLarge })
                data.Add(size, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(SizesAndLanguages))]
    public void Every_tooltip_line_fits_its_box_in_the_window_s_own_font_at_every_scale(TextSize textSize, GameLanguage language)
    {
        TextFitTests.Speak(host, language);
        var font = TextFitTests.FontOf(language);
        var settings = GameSettingsManager.Instance!;
        settings.Change(settings.Settings with { TextSize = textSize });
        float grown = GameSettings.ScaleOf(textSize);
        Kx.chengzhenLv = 1;
        Kx.diannengLv = Kx.guangLv = Kx.cinengLv = Kx.henengLv = Kx.jiyinLv = Kx.chaozhinengLv = Kx.tansuoLv = 1;
        // A six-digit stock makes the gauge's line wide.
        Kx.diannengNum = 123_456;
        SetLevel(60);
        main.ShowZiYuanView(ZiYuanBianHao.NormalZiYuan, true);
        host.Frame();
        var faults = new List<string>();
        void Check(Node target)
        {
            Hover(target);
            // TextFit names each label by its path in brackets. A message with two tooltip paths
            // splits into three pieces, so more than two pieces means two tooltip lines overlap. A
            // tooltip line over a label of the screen gives two pieces and is left out.
            foreach (float scale in new[] { 0.25f, 0.5f, 518f / 540, 1f, 811f / 540, 2f, 4f })
                foreach (var f in new TextFit(font, scale).Faults(host.Scene))
                    // The tooltip lies over the screen by design; its own lines must fit it and not each other.
                    if (f.Contains("(Canvas/Tooltip/") && (f.Contains("leaves its box") || f.Split("(Canvas/Tooltip/").Length > 2))
                        faults.Add($"{target.Name} at {scale:F2}: {f}");
            // The box is made for the grown text: every line is drawn the whole way larger.
            foreach (var label in tip.labels.Where(l => l.Node.ActiveSelf))
            {
                // EmOf gives the size the renderer really uses, which stays below the full growth
                // when the box is too small. With a growth of 1.5, a label of size 20 must come
                // out at 30, within 0.01.
                float em = Tessivar.Desktop.Window.SceneRenderer.EmOf(label, label.Node.Size, 1, grown, font, new());
                if (MathF.Abs(em - label.FontSize * grown) > 0.01f) faults.Add($"{target.Name}: '{label.Text}' drawn at {em:F1}, not {label.FontSize * grown:F1}");
            }
        }
        foreach (var target in EveryTarget()) Check(target);
        host.Pointer.State = PointerState.Absent;
        host.Frame();
        OpenBase(60);
        // Builds one workshop first, so the round covers the tip of a built one among those not
        // yet built.
        Assert.NotNull(host.Click($"{Base}/root/tongxunPanel/btnCreate"));
        foreach (var shop in host.Find($"{Base}/root").Children) Check(shop);
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    [Fact]
    public void The_tooltip_waits_for_a_short_rest_goes_with_the_pointer_and_when_a_panel_opens()
    {
        var card = Card(JunShiJiDiBianHao.DianNeng);
        Arrive(card.WorldCenter());
        // Nothing after 300 ms and a tip after 500 ms: the test holds the delay between these two
        // bounds without fixing its exact value.
        host.RunFor(300);
        Assert.False(tip.Node.ActiveInHierarchy);
        host.RunFor(200);
        Assert.True(tip.Node.ActiveInHierarchy);

        // Off every target: gone in the same frame.
        host.Pointer.MoveTo(new Vector2(270, 30), down: false);
        host.Frame();
        Assert.False(tip.Node.ActiveInHierarchy);

        // A quick tap between two frames hides it too (a locked card takes the tap and does nothing); it comes back after a rest.
        Hover(card);
        host.Pointer.Tap(host.Pointer.State.Position);
        host.Frame();
        Assert.False(tip.Node.ActiveInHierarchy);
        // After a tap the pointer need not move; resting in place is enough to bring the tip back.
        // This differs from a panel opening beneath it, tested below.
        host.RunFor(600);
        Assert.True(tip.Node.ActiveInHierarchy);

        // A press hides it; it comes back after a rest once released.
        Hover(Card(JunShiJiDiBianHao.ChengZhen));
        host.Pointer.MoveTo(host.Pointer.State.Position, down: true);
        host.Frame();
        Assert.False(tip.Node.ActiveInHierarchy);
        host.Pointer.MoveTo(host.Pointer.State.Position, down: false); // the click opens the city panel
        host.Frame();
        Assert.True(host.Shown("GameChengZhenPanel"));
        // Well past the delay, with the pointer still where the card is: the panel now covers the
        // card, so no tip may rise.
        host.RunFor(1000);
        Assert.False(tip.Node.ActiveInHierarchy);
        Assert.NotNull(host.Click("GameChengZhenPanel/card/btnClose"));

        // The military base opens under a resting pointer: its workshop there raises nothing until the pointer moves.
        OpenBase(1);
        host.Pointer.State = PointerState.Absent;
        host.Frame();
        // The base is closed again after being built, so the pointer can settle on the main screen
        // at the workshop's place before the panel appears there.
        Assert.NotNull(host.Click($"{Base}/btnClose"));
        var scout = Workshop(JunShiSheBeiBianHao.TongXinBing);
        var spot = scout.WorldCenter();
        Arrive(spot); // on the main screen, over whatever lies where the workshop will be
        host.RunFor(1000);
        main.ShowLogicPanel(JunShiJiDiBianHao.JunShiJiDi);
        host.Frame();
        Assert.False(tip.Node.ActiveInHierarchy);
        // The first check catches a tip raised at once by the opening, this one a tip raised by
        // the delay running on under a pointer that has not moved.
        host.RunFor(1000);
        Assert.False(tip.Node.ActiveInHierarchy);
        host.Pointer.MoveTo(spot + new Vector2(1, 1), down: false);
        host.RunFor(600);
        Assert.True(tip.Node.ActiveInHierarchy);
        Assert.Equal(GameUnitKinds.Of(JunShiSheBeiBianHao.TongXinBing).OwnName(), Lines()[0]);
    }

    [Fact]
    public void The_keyboard_focus_gets_its_tooltip_at_once_and_loses_it_under_a_panel()
    {
        var card = Card(JunShiJiDiBianHao.JunShiJiDi);
        var button = card.GetComponent<GameMainBasicUiItem>()!.btnClick!;
        // Tab walks the buttons; the tooltip follows the ring in the very frame it moves.
        for (int i = 0; i < 30 && host.Scene.Focused != button; i++)
        {
            host.Press(Key.Tab);
            if (host.Scene.Focused != button) continue;
            Assert.True(tip.Node.ActiveInHierarchy);
            Assert.Equal(new[] { "军事基地", "未修建", "需要修建城镇" }, Lines());
        }
        // Without this, a walk that never reached the button would pass, having skipped the checks
        // inside the loop.
        Assert.Same(button, host.Scene.Focused);
        var (min, size) = tip.Rect;
        var (cmin, csize) = card.WorldRect();
        Assert.True(min.X >= cmin.X + csize.X || min.X + size.X <= cmin.X || min.Y >= cmin.Y + csize.Y || min.Y + size.Y <= cmin.Y,
            "the tooltip stands beside the focused card");

        main.ShowLogicPanel(JunShiJiDiBianHao.ChengZhen);
        // No time passes in this frame, so the tip must go because the panel covers the card and
        // not because a delay ran out.
        host.Frame(0);
        Assert.False(tip.Node.ActiveInHierarchy);

        // An explicit target works the same way, for a widget the ring does not reach.
        host.Find("GameChengZhenPanel").SetActive(false);
        // Set directly, the target needs neither pointer nor ring, and the frame of no duration
        // shows that it has no delay either.
        tip.Focus = Card(JunShiJiDiBianHao.DianNeng);
        host.Frame(0);
        Assert.Equal(new[] { "电能科技", "5级解锁", "当前文明等级 1" }, Lines());
    }

    [Fact]
    public void The_tooltip_never_takes_a_click()
    {
        OpenBase(60);
        // The workshop must exist before it can be set to work; the click through the tooltip
        // supplies that second step.
        Assert.NotNull(host.Click($"{Base}/root/tongxunPanel/btnCreate"));
        Hover(Workshop(JunShiSheBeiBianHao.NormalZiYuan));
        var (min, size) = tip.Rect;
        // A button beneath the tooltip, and a point inside both.
        var buttons = host.Find(Base).GetComponentsInChildren<Button>()
            .Select(b => (Button: b, Rect: b.Node.WorldRect()))
            .Where(b => b.Rect.Min.X < min.X + size.X - 4 && b.Rect.Min.X + b.Rect.Size.X > min.X + 4 &&
                        b.Rect.Min.Y < min.Y + size.Y - 4 && b.Rect.Min.Y + b.Rect.Size.Y > min.Y + 4)
            .ToList();
        // Each button kept reaches more than 4 pixels into the tooltip on both axes, which the
        // choice of the click point relies on.
        Assert.NotEmpty(buttons);
        var (under, rect) = buttons.First(b => b.Button.Node.Name == "btnxunlian");
        // Moves the button's centre to the nearest point at least 4 pixels inside the tooltip. If
        // the button spans x from 100 to 160 and the tooltip starts at 140, the centre 130 becomes
        // 144, which is inside both.
        var point = Vector2.Clamp(rect.Min + rect.Size / 2, min + new Vector2(4), min + size - new Vector2(4));
        Assert.True(tip.Node.ActiveInHierarchy);
        // ClickAt returns the button that took the click, so the tooltip drawn on top must not
        // have caught it.
        Assert.Same(under, host.ClickAt(point));
        Assert.True(Kx.GetJunShiJianZhuCreate(JunShiSheBeiBianHao.TongXinBing));
        Assert.True(host.Find($"{Base}/root/tongxunPanel").GetComponent<GameJunShiSheBeiBase>()!.isWork);
    }

    [Fact]
    public void A_steady_frame_with_a_tooltip_up_allocates_nothing_and_the_text_is_built_once()
    {
        Kx.chengzhenLv = 1;
        Kx.diannengLv = 1;
        SetLevel(5);
        Hover(Card(JunShiJiDiBianHao.DianNeng));
        var title = tip.labels[0].Text;
        // Lets the first frames with the tip pass before measuring, so that work done only once is
        // not counted.
        host.RunFor(2000);

        long allocated = 0;
        for (int i = 0; i < 300; i++)
        {
            // The clock is advanced before the first reading, so only what RunFrame allocates on
            // this thread enters the sum.
            host.Env.Advance(HeadlessHost.FrameMs);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Loop.RunFrame();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(tip.Node.ActiveInHierarchy);
        // Compares references, not text: a title built anew with the same characters would be
        // another string and fail here.
        Assert.Same(title, tip.labels[0].Text);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Each row gives a step, the full amount and the number of steps needed to reach it. Fourteen
    /// steps of 0.07 make 0.98, short of 1, so it takes 15; with 0.35, 28 steps make 9.8, so
    /// reaching 10 takes 29.
    /// </summary>
    [Theory]
    [InlineData(0.07f, 1f, 15)]
    [InlineData(0.14f, 1f, 8)]
    [InlineData(0.35f, 10f, 29)]
    [InlineData(0.7f, 10f, 15)]
    [InlineData(1f, 30f, 30)]
    public void Cycles_are_counted_in_the_float_steps_the_timers_take(float step, float full, int ticks)
    {
        Assert.Equal(ticks, GameCycles.Ticks(step, full));
    }
}
