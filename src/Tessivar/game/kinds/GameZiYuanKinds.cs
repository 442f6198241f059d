using Game.Art;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// One resource, everything that sets it apart in one row: its name, the title and icon of its
/// gauge on the main screen, the gauge's node, and what one cycle of its producer brings.
/// </summary>
public sealed class GameZiYuanKind
{
    public ZiYuanBianHao bianhao;

    /// <summary>The resource's name as the player reads it ("普通资源", "电能").</summary>
    public GameText nameKey;
    public string name => GameTexts.Get(nameKey);

    /// <summary>The gauge's title on the main screen.</summary>
    public GameText gaugeKey;
    public string gaugeTitle => GameTexts.Get(gaugeKey);

    /// <summary>The gauge's node in the main screen's row of gauges.</summary>
    public string gaugeNode = "";

    public Shape[] icon = Array.Empty<Shape>();

    /// <summary>What one full cycle of its producer (the collector, or its energy facility) adds.</summary>
    public int yieldNum;
}

/// <summary>The five resources, in the order of <see cref="ZiYuanBianHao"/>.</summary>
public static class GameZiYuanKinds
{
    private static readonly GameZiYuanKind[] byId =
    {
        new()
        {
            bianhao = ZiYuanBianHao.NormalZiYuan, nameKey = GameText.ResourceNormal, gaugeKey = GameText.GaugeNormal, gaugeNode = "normalView",
            icon = GameIcons.Collector, yieldNum = GameConst.normanNum,
        },
        new()
        {
            bianhao = ZiYuanBianHao.DianNengZiYuan, nameKey = GameText.ResourceElectric, gaugeKey = GameText.GaugeElectric, gaugeNode = "diannengView",
            icon = GameIcons.Electric, yieldNum = GameConst.diannengOneNum,
        },
        new()
        {
            bianhao = ZiYuanBianHao.GuangNengZiYuan, nameKey = GameText.ResourceSolar, gaugeKey = GameText.GaugeSolar, gaugeNode = "guangnengView",
            icon = GameIcons.Solar, yieldNum = GameConst.guangnengOneNum,
        },
        new()
        {
            bianhao = ZiYuanBianHao.CiNengZiYuan, nameKey = GameText.ResourceMagnetic, gaugeKey = GameText.GaugeMagnetic, gaugeNode = "cinengView",
            icon = GameIcons.Magnetic, yieldNum = GameConst.cinengOneNum,
        },
        new()
        {
            bianhao = ZiYuanBianHao.HeNengZiYuan, nameKey = GameText.ResourceNuclear, gaugeKey = GameText.GaugeNuclear, gaugeNode = "henengView",
            icon = GameIcons.Nuclear, yieldNum = GameConst.henengOneNum,
        },
    };

    public static IReadOnlyList<GameZiYuanKind> All => byId;

    public static int Count => byId.Length;

    /// <summary>The row of a resource from 1 to 5; null for any other value.</summary>
    public static GameZiYuanKind? Get(ZiYuanBianHao bianhao)
    {
        int i = (int)bianhao;
        return i >= 1 && i <= byId.Length ? byId[i - 1] : null;
    }

    public static GameZiYuanKind Of(ZiYuanBianHao bianhao) =>
        Get(bianhao) ?? throw new ArgumentOutOfRangeException(nameof(bianhao), bianhao, "not a resource");
}
