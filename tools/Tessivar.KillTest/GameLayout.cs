using System.Numerics;
using System.Text.Json;
using Game;
using Game.Config;
using Game.Layout;
using Tessivar.Engine;

namespace Tessivar.KillTest;

/// <summary>
/// Where the game's screens put their widgets, read from the scene the program itself builds
/// (<see cref="GameSceneLayout.Build()"/>, never run), and how each screen looks in a picture: a
/// screen is told apart by the fill of a widget only it shows at that place.
/// </summary>
public sealed class GameLayout
{
    private readonly Scene scene = Built();

    // Built in a context of its own, as the program builds it at start: its labels in the game's first language.
    private static Scene Built()
    {
        using (EngineContext.Enter()) return GameSceneLayout.Build();
    }
    private readonly Dictionary<JunShiJiDiBianHao, int> cardIndex = new();

    public GameLayout()
    {
        // The main screen makes one entry per row of the facility table, in table order.
        var rows = JsonSerializer.Deserialize<GameBasicDataConfigItem[]>(GameBasicDataConfigs.ReadBasicJianZhuCfg(),
            new JsonSerializerOptions { IncludeFields = true }) ?? [];
        for (int i = 0; i < rows.Length; i++) cardIndex[(JunShiJiDiBianHao)rows[i].jianzhuId] = i;

        var grid = Node("GameMainUiPanel/jianzhuList").GetComponent<GridArranger>()!;
        var list = Rect("GameMainUiPanel/jianzhuList");
        cards = cardIndex.OrderBy(kv => kv.Value).Select(kv =>
        {
            return new CanvasRect(list.Min + grid.CellOrigin(kv.Value), grid.cell);
        }).ToArray();

        var workshopRoot = Node("GameJunShiJiDiPanel/card/root");
        Workshops = workshopRoot.Children.Select(n =>
        {
            var shebei = n.GetComponent<GameJunShiSheBeiBase>()!;
            return new Workshop(shebei.wuqibianhao, shebei.activeLevel, Rect(n), Rect(n.Find("btnCreate")!));
        }).ToArray();
    }

    private readonly CanvasRect[] cards;

    public Node Node(string path) => scene.Root.Find(path) ?? throw new InvalidOperationException($"the layout has no {path}");

    public CanvasRect Rect(string path) => Rect(Node(path));

    private static CanvasRect Rect(Node node)
    {
        var (min, size) = node.WorldRect();
        return new CanvasRect(min, size);
    }

    /// <summary>A facility's entry on the main screen, where the grid places it.</summary>
    public CanvasRect Card(JunShiJiDiBianHao facility) => cards[cardIndex[facility]];

    /// <summary>A label of a facility's entry ("txt" its name, "lv" its level).</summary>
    public CanvasRect CardPart(JunShiJiDiBianHao facility, string part)
    {
        var template = Node("GameMainUiPanel/jianzhuList/basicObj");
        var own = Rect(template.Find(part)!);
        return new CanvasRect(Card(facility).Min + (own.Min - Rect(template).Min), own.Size);
    }

    /// <summary>The twelve workshops of the military base, in their order.</summary>
    public IReadOnlyList<Workshop> Workshops { get; }

    /// <summary>One workshop: its kind, the level that opens it, its card and the place of its build / start / stop button.</summary>
    public readonly record struct Workshop(JunShiSheBeiBianHao Kind, int ActiveLevel, CanvasRect Card, CanvasRect Button);

    // ---- the screens' nodes ----

    public const string City = "GameChengZhenPanel";
    public const string Base = "GameJunShiJiDiPanel";
    public const string Exploration = "GameTanXianPanel";

    /// <summary>The panel a facility's entry opens.</summary>
    public static string PanelOf(JunShiJiDiBianHao facility) => GameFacilities.Of(facility).panel;

    /// <summary>The start (and, at the same place, stop) button of exploration or a facility panel.</summary>
    public CanvasRect StartButton(string panel) =>
        Rect(panel == Exploration ? $"{panel}/card/btnTanXian" : $"{panel}/card/btnCaiJi");

    // ---- how the screens look ----

    /// <summary>The main screen with nothing over it: its reconnaissance bar in its own colour, undimmed.</summary>
    public bool MainClear(Picture p) => p.Fill(Rect("GameMainUiPanel/zhencha"), UiTheme.Panel);

    /// <summary>The loading screen: its title drawn and the main screen not yet there.</summary>
    public bool Loading(Picture p) => p.Ink(Rect("GameLoading/title")) > 0.02 && !MainClear(p);

    /// <summary>A panel's frame is up: its close button at its place.</summary>
    public bool PanelShown(Picture p, string panel) => Lit(p, Rect($"{panel}/card/btnClose").Inset(10), UiTheme.Close);

    /// <summary>The battle screen, undimmed: the enemy's ground in its tint.</summary>
    public bool BattleShown(Picture p) =>
        p.Fill(new CanvasRect(new Vector2(2, 100), new Vector2(12, 200)), Blend(UiTheme.Background, UiTheme.Danger.WithAlpha(24)));

    /// <summary>The counter-attack button: the enemy is at the door.</summary>
    public bool CounterAttackShown(Picture p) => Lit(p, Rect("GameBattleUiPanel/btnFanJi").Inset(6), UiTheme.Danger);

    /// <summary>The result dialog: its card, with continue or the video button at their place.</summary>
    public bool ResultShown(Picture p) =>
        p.Fill(new CanvasRect(Rect("GameBattleResultPanel/card").Min + new Vector2(4, 140), new Vector2(16, 100)), UiTheme.Panel) &&
        (ContinueShown(p) || VideoButtonShown(p));

    public bool ContinueShown(Picture p) => Lit(p, Rect("GameBattleResultPanel/card/btnJiXu").Inset(8), UiTheme.Good);

    public bool VideoButtonShown(Picture p) => Lit(p, Rect("GameBattleResultPanel/card/btnAd").Inset(8), UiTheme.AccentWarm);

    /// <summary>The rewarded video is on screen.</summary>
    public bool VideoShown(Picture p) => Lit(p, Rect("LocalAdOverlay/rewardVideoGo/card/video").Inset(10), UiTheme.Screen);

    /// <summary>The video has played to its end: the line warning against closing early is gone.</summary>
    public bool VideoDone(Picture p) => p.Colours(Rect("LocalAdOverlay/rewardVideoGo/card/skip")) <= 2;

    /// <summary>The notice a kept run opens with: its card's green edge across the canvas's middle (the card grows with what it lists).</summary>
    public bool AwayShown(Picture p)
    {
        var card = Rect("GameAwayPanel/card");
        // The outline lies just outside the card's edge.
        return p.Has(new CanvasRect(new Vector2(card.Min.X - 4, 440), new Vector2(8, 80)), UiTheme.Good) &&
               p.Fill(new CanvasRect(new Vector2(card.Min.X + 8, 470), new Vector2(40, 20)), UiTheme.Panel) && !MainClear(p);
    }

    /// <summary>The game has begun: its main screen, or what a kept run opens over it (the notice, the enemy at the door).</summary>
    public bool Begun(Picture p) => MainClear(p) || AwayShown(p) || BattleShown(p);

    /// <summary>The message dialog.</summary>
    public bool InfoShown(Picture p) =>
        p.Fill(new CanvasRect(Rect("GameInfoPanel/bg").Min + new Vector2(6, 80), new Vector2(16, 100)), UiTheme.Panel) &&
        Lit(p, Rect("GameInfoPanel/btnClose").Inset(8), UiTheme.Accent);

    /// <summary>A widget filled with <paramref name="colour"/>, lit by the pointer hovering or not.</summary>
    public static bool Lit(Picture p, CanvasRect rect, Rgba colour)
    {
        var fill = p.Mode(rect);
        return Picture.Near(fill, colour) || Picture.Near(fill, colour.Lerp(Rgba.White, 0.18f));
    }

    /// <summary>A translucent colour drawn over an opaque one.</summary>
    public static Rgba Blend(Rgba under, Rgba over)
    {
        float a = over.A / 255f;
        return new Rgba((byte)MathF.Round(over.R * a + under.R * (1 - a)), (byte)MathF.Round(over.G * a + under.G * (1 - a)),
            (byte)MathF.Round(over.B * a + under.B * (1 - a)));
    }
}
