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
        text.Add(GameTexts.Format(GameText.TipUnlocksAt, unlockLevel), UiTheme.Gold);
        text.Add(GameTexts.Format(GameText.TipCivilizationLevel, GamePlayerDataModel.Instance.GetPlayerWenMingLevel()));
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
    public static string TakesAll => GameTexts.Get(GameText.TipTakesAll);

    public GameJunShiSheBeiBase? shebei;

    private bool Locked => GamePlayerDataModel.Instance.GetPlayerWenMingLevel() < shebei!.activeLevel;

    public override int Stamp()
    {
        if (shebei == null) return 0;
        // The language too: a tip up when it changes is written again in the new one.
        return HashCode.Combine(shebei.wuqibianhao, GameTexts.Language, GamePlayerDataModel.Instance.GetPlayerWenMingLevel(),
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
            text.Add(GameTexts.Format(GameText.TipCollectorYield, normal, GameConst.normanNum));
            text.Add(GameTexts.Format(GameText.TipCycle, GameCycles.Seconds(ms), GameCycles.PerMinute(ms)));
            text.Add(GameTexts.Format(GameText.TipBoostedCycle, GameCycles.Seconds(fastMs), GameCycles.PerMinute(fastMs)));
            text.Add(GameTexts.Get(GameText.TipNoBattle));
            return true;
        }
        var input = GameUtils.GetZiYuanName(row.input);
        int unitMs = GameCycles.WorkshopMs(GameConst.ziyuancaijiOneVal);
        text.Add(GameTexts.Format(GameText.TipCost, input, row.need));
        text.Add(GameTexts.Format(GameText.TipStartsAt, row.perVal));
        // It starts below its cost: what it takes then is the whole stock.
        if (row.perVal < row.need) text.Add(GameTexts.Format(GameText.TipTakesAll, row.need));
        text.Add(GameTexts.Format(GameText.TipUnitTime, GameCycles.Seconds(unitMs), GameCycles.PerMinute(unitMs)));
        text.Add(row.Fights ? GameTexts.Format(GameText.TipStrength, row.strength) : GameTexts.Get(GameText.TipShield));
        if (shebei.IsWaiting) text.Add(GameTexts.Format(GameText.TipWaiting, input, row.perVal), UiTheme.Waiting);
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
        return HashCode.Combine(item.jianzhubianhao, GameTexts.Language, GamePlayerDataModel.Instance.GetPlayerWenMingLevel(), reached,
            built, level, GameUtils.CheckJianZhu(item.jianzhubianhao).ok, data?.HasZhuanJia(kx) ?? true);
    }

    public override bool Describe(TooltipText text)
    {
        if (item?.cfg == null) return false;
        var facility = item.jianzhubianhao;
        var (reached, built, level) = GameUtils.JunShiJiDiActiveLevel(facility);
        var row = GameFacilities.Get(facility);
        var data = row is { HasCycle: true } ? row : null;
        text.Add(GameFacilities.NameOf(item.cfg));
        if (!reached)
        {
            GameTipLines.Locked(text, GameUtils.UnlockLevel(facility));
            return true;
        }
        if (!built)
        {
            text.Add(GameTexts.Get(GameText.TipNotBuilt), UiTheme.Waiting);
            var (ok, message) = GameUtils.CheckJianZhu(facility);
            if (!ok) text.Add(message, UiTheme.Waiting);
            else text.Add(GameTexts.Get(facility == JunShiJiDiBianHao.ChengZhen ? GameText.TipNoPrerequisite : GameText.TipPrerequisitesBuilt));
            if (data != null && !data.HasZhuanJia(GameBasicKeXueDataModel.Instance)) text.Add(data.needMsg, UiTheme.Waiting);
            return true;
        }
        text.Add(GameTexts.Format(GameText.TipLevel, level));
        if (data == null)
        {
            string use = Use(facility);
            if (use.Length > 0) text.Add(use);
            return true;
        }
        int ms = GameCycles.FacilityMs(data, data.oneVal);
        if (data.isResearch)
        {
            text.Add(GameTexts.Format(GameText.TipResearchRound, GameCycles.Seconds(ms)));
            text.Add(GameTexts.Format(GameText.TipResearchPerMinute, GameCycles.PerMinute(ms)));
            return true;
        }
        int fastMs = GameCycles.FacilityMs(data, data.oneVal * GameConst.nengyuanjiasuVal);
        text.Add(GameTexts.Format(GameText.TipFacilityYield, GameUtils.GetZiYuanName(data.gauge), data.yieldNum));
        text.Add(GameTexts.Format(GameText.TipCycle, GameCycles.Seconds(ms), GameCycles.PerMinute(ms)));
        text.Add(GameTexts.Format(GameText.TipBoostedCycle, GameCycles.Seconds(fastMs), GameCycles.PerMinute(fastMs)));
        return true;
    }

    // What the three facilities without a cycle of their own are for.
    private static string Use(JunShiJiDiBianHao facility) => facility switch
    {
        JunShiJiDiBianHao.ChengZhen => GameTexts.Get(GameText.TipUseCity),
        JunShiJiDiBianHao.JunShiJiDi => GameTexts.Get(GameText.TipUseBase),
        JunShiJiDiBianHao.TanXian => GameTexts.Get(GameText.TipUseExploration),
        _ => "",
    };
}

/// <summary>A resource gauge's tip: the stock, and what it gained over the last minute.</summary>
public sealed class GameZiYuanViewTip : TooltipSource
{
    public ZiYuanBianHao resource;
    public GameZiYuanRates? rates;

    private (int Gain, int Seconds) Gain() => rates?.Gain(resource) ?? (0, 0);

    public override int Stamp()
    {
        var (gain, seconds) = Gain();
        // Past a minute the window no longer grows; before it, each second is a new line.
        return HashCode.Combine(resource, GameTexts.Language, GameUtils.GetZiYuanNum(resource), gain, Math.Min(seconds, GameZiYuanRates.WindowSeconds));
    }

    public override bool Describe(TooltipText text)
    {
        text.Add(GameZiYuanKinds.Of(resource).gaugeTitle);
        text.Add(GameTexts.Format(GameText.TipStock, GameUtils.GetNumFormat(GameUtils.GetZiYuanNum(resource))));
        var (gain, seconds) = Gain();
        if (seconds <= 0) text.Add(GameTexts.Get(GameText.TipLastMinuteCounting), UiTheme.TextMuted);
        else if (seconds >= GameZiYuanRates.WindowSeconds) text.Add(GameTexts.Format(GameText.TipLastMinute, GameTipLines.Signed(gain)));
        else text.Add(GameTexts.Format(GameText.TipLastSeconds, seconds, GameTipLines.Signed(gain)));
        return true;
    }
}
