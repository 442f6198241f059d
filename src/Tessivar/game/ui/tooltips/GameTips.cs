using System.Globalization;
using Game.Layout;
using Tessivar.Engine;

namespace Game;

/// <summary>Lines the tips share, worded once.</summary>
internal static class GameTipLines
{
    public static string F(string format, object a) => string.Format(CultureInfo.InvariantCulture, format, a);
    public static string F(string format, object a, object b) => string.Format(CultureInfo.InvariantCulture, format, a, b);

    /// <summary>A locked target: the level that opens it (gold, as on the card) and where the civilization stands.</summary>
    public static void Locked(TooltipText text, int unlockLevel)
    {
        text.Add(F("{0}级解锁", unlockLevel), UiTheme.Gold);
        text.Add(F("当前文明等级 {0}", GamePlayerDataModel.Instance.GetPlayerWenMingLevel()));
    }

    public static string Signed(int n) => n > 0 ? "+" + GameUtils.GetNumFormat(n) : GameUtils.GetNumFormat(n);
}

/// <summary>
/// A workshop card's tip: what one unit takes from which stock, how long it takes and how many a
/// minute, what it waits for while it waits, and its strength in battle. Locked: the level that opens it.
/// </summary>
public sealed class GameJunShiSheBeiTip : TooltipSource
{
    /// <summary>A unit started with less in stock than it costs takes all there is.</summary>
    public const string TakesAll = "开工时不足 {0}，就用掉全部库存";

    public GameJunShiSheBeiBase? shebei;

    private bool Locked => GamePlayerDataModel.Instance.GetPlayerWenMingLevel() < shebei!.activeLevel;

    public override int Stamp()
    {
        if (shebei == null) return 0;
        return HashCode.Combine(shebei.wuqibianhao, GamePlayerDataModel.Instance.GetPlayerWenMingLevel(),
            GameBasicKeXueDataModel.Instance.GetJiYinLv(), shebei.IsWaiting);
    }

    public override bool Describe(TooltipText text)
    {
        if (shebei == null) return false;
        var row = GameUnitKinds.Of(shebei.wuqibianhao);
        text.Add(row.OwnName());
        if (Locked)
        {
            GameTipLines.Locked(text, shebei.activeLevel);
            return true;
        }
        if (row.kind == JunShiSheBeiBianHao.NormalZiYuan)
        {
            var normal = GameUtils.GetZiYuanName(ZiYuanBianHao.NormalZiYuan);
            int ms = GameCycles.WorkshopMs(GameConst.ziyuancaijiOneVal);
            int fastMs = GameCycles.WorkshopMs(GameConst.ziyuancaijiOneVal * GameConst.ziyuanjiasuVal);
            text.Add(GameTipLines.F("每轮产出 {0} +{1}，不耗资源", normal, GameConst.normanNum));
            text.Add(GameTipLines.F("每轮 {0}秒，每分钟 {1}轮", GameCycles.Seconds(ms), GameCycles.PerMinute(ms)));
            text.Add(GameTipLines.F("加速时每轮 {0}秒，每分钟 {1}轮", GameCycles.Seconds(fastMs), GameCycles.PerMinute(fastMs)));
            text.Add("不参战");
            return true;
        }
        var input = GameUtils.GetZiYuanName(row.input);
        int unitMs = GameCycles.WorkshopMs(GameConst.ziyuancaijiOneVal);
        text.Add(GameTipLines.F("每个消耗 {0} {1}", input, row.need));
        text.Add(GameTipLines.F("库存达到 {0} 即开工", row.perVal));
        // It starts below its cost: what it takes then is the whole stock.
        if (row.perVal < row.need) text.Add(GameTipLines.F(TakesAll, row.need));
        text.Add(GameTipLines.F("每个 {0}秒，每分钟 {1}个", GameCycles.Seconds(unitMs), GameCycles.PerMinute(unitMs)));
        text.Add(row.Fights ? GameTipLines.F("战斗力 {0}", row.strength) : "不参战，我方受击时消耗");
        if (shebei.IsWaiting) text.Add(GameTipLines.F("等待{0}：库存不足 {1}", input, row.perVal), UiTheme.Waiting);
        return true;
    }
}

/// <summary>
/// A facility card's tip on the main screen. Locked: the level that opens it. Not built: what must
/// stand first and which experts it needs. An energy or research facility: its level, what one
/// cycle brings and how many cycles a minute, with and without the acceleration.
/// </summary>
public sealed class GameMainBasicUiItemTip : TooltipSource
{
    public GameMainBasicUiItem? item;

    public override int Stamp()
    {
        if (item?.cfg == null) return 0;
        var kx = GameBasicKeXueDataModel.Instance;
        var data = GameFacilities.Get(item.jianzhubianhao);
        var (reached, built, level) = GameUtils.JunShiJiDiActiveLevel(item.jianzhubianhao);
        return HashCode.Combine(item.jianzhubianhao, GamePlayerDataModel.Instance.GetPlayerWenMingLevel(), reached,
            built, level, GameUtils.CheckJianZhu(item.jianzhubianhao).ok, data?.HasZhuanJia(kx) ?? true);
    }

    public override bool Describe(TooltipText text)
    {
        if (item?.cfg == null) return false;
        var facility = item.jianzhubianhao;
        var (reached, built, level) = GameUtils.JunShiJiDiActiveLevel(facility);
        var row = GameFacilities.Get(facility);
        var data = row is { HasCycle: true } ? row : null;
        text.Add(item.cfg.jianzhuName);
        if (!reached)
        {
            GameTipLines.Locked(text, GameUtils.UnlockLevel(facility));
            return true;
        }
        if (!built)
        {
            text.Add("未修建", UiTheme.Waiting);
            var (ok, message) = GameUtils.CheckJianZhu(facility);
            if (!ok) text.Add(message, UiTheme.Waiting);
            else text.Add(facility == JunShiJiDiBianHao.ChengZhen ? "无需其他建筑" : "所需建筑已建成");
            if (data != null && !data.HasZhuanJia(GameBasicKeXueDataModel.Instance)) text.Add(data.needMsg, UiTheme.Waiting);
            return true;
        }
        text.Add(GameTipLines.F("等级 {0}", level));
        if (data == null)
        {
            string use = Use(facility);
            if (use.Length > 0) text.Add(use);
            return true;
        }
        int ms = GameCycles.FacilityMs(data, data.oneVal);
        if (data.isResearch)
        {
            text.Add(GameTipLines.F("每轮等级 +1，用时 {0}秒", GameCycles.Seconds(ms)));
            text.Add(GameTipLines.F("每分钟 {0}轮，加速不影响", GameCycles.PerMinute(ms)));
            return true;
        }
        int fastMs = GameCycles.FacilityMs(data, data.oneVal * GameConst.nengyuanjiasuVal);
        text.Add(GameTipLines.F("每轮采集 {0} +{1}", GameUtils.GetZiYuanName(data.gauge), data.yieldNum));
        text.Add(GameTipLines.F("每轮 {0}秒，每分钟 {1}轮", GameCycles.Seconds(ms), GameCycles.PerMinute(ms)));
        text.Add(GameTipLines.F("加速时每轮 {0}秒，每分钟 {1}轮", GameCycles.Seconds(fastMs), GameCycles.PerMinute(fastMs)));
        return true;
    }

    // What the three facilities without a cycle of their own are for.
    private static string Use(JunShiJiDiBianHao facility) => facility switch
    {
        JunShiJiDiBianHao.ChengZhen => "分配人才，发展科技",
        JunShiJiDiBianHao.JunShiJiDi => "建造采集站和兵工厂",
        JunShiJiDiBianHao.TanXian => "派出探险队，带回人才",
        _ => "",
    };
}

/// <summary>A resource gauge's tip: the stock, and what it gained over the last minute.</summary>
public sealed class GameZiYuanViewTip : TooltipSource
{
    public ZiYuanBianHao resource;
    public string title = "";
    public GameZiYuanRates? rates;

    private (int Gain, int Seconds) Gain() => rates?.Gain(resource) ?? (0, 0);

    public override int Stamp()
    {
        var (gain, seconds) = Gain();
        // Past a minute the window no longer grows; before it, each second is a new line.
        return HashCode.Combine(resource, GameUtils.GetZiYuanNum(resource), gain, Math.Min(seconds, GameZiYuanRates.WindowSeconds));
    }

    public override bool Describe(TooltipText text)
    {
        text.Add(title);
        text.Add(GameTipLines.F("库存 {0}", GameUtils.GetNumFormat(GameUtils.GetZiYuanNum(resource))));
        var (gain, seconds) = Gain();
        if (seconds <= 0) text.Add("近一分钟：统计中", UiTheme.TextMuted);
        else if (seconds >= GameZiYuanRates.WindowSeconds) text.Add(GameTipLines.F("近一分钟 {0}", GameTipLines.Signed(gain)));
        else text.Add(GameTipLines.F("近{0}秒 {1}", seconds, GameTipLines.Signed(gain)));
        return true;
    }
}
