using Game;
using Tessivar.Engine;

namespace Tessivar.Sim;

/// <summary>
/// The game's screens as a player finds them: each screen's component, looked up once (screens
/// live for the whole run), and the buttons and signs on it. Nothing here clicks; the strategies
/// click through <see cref="Simulation.Press"/>.
/// </summary>
public sealed class GameScreens(Scene scene)
{
    private readonly Dictionary<Type, Component> found = new();

    public T Get<T>() where T : Component
    {
        if (found.TryGetValue(typeof(T), out var c)) return (T)c;
        var all = scene.Root.GetComponentsInChildren<T>(includeHidden: true);
        if (all.Count != 1) throw new InvalidOperationException($"{all.Count} screens of {typeof(T).Name} in the scene");
        found[typeof(T)] = all[0];
        return all[0];
    }

    // The screens every look asks for, kept apart from the look-up by type.
    private GameMainUiPanel? main;
    private GameJunShiJiDiPanel? @base;
    private GameInfoPanel? info;
    private GameBattleUiPanel? battle;
    private GameBattleResultPanel? result;
    private readonly Dictionary<JunShiJiDiBianHao, GameCaiJiPanelBase?> facilityPanels = new();

    public GameMainUiPanel Main => main ??= Get<GameMainUiPanel>();
    public GameJunShiJiDiPanel Base => @base ??= Get<GameJunShiJiDiPanel>();
    public GameInfoPanel Info => info ??= Get<GameInfoPanel>();
    public GameBattleUiPanel Battle => battle ??= Get<GameBattleUiPanel>();
    public GameBattleResultPanel Result => result ??= Get<GameBattleResultPanel>();

    /// <summary>The panel of an energy or research facility, beside the main screen; null for another facility.</summary>
    public GameCaiJiPanelBase? FacilityPanel(JunShiJiDiBianHao facility)
    {
        if (facilityPanels.TryGetValue(facility, out var panel)) return panel;
        panel = Main.PanelOf(facility)?.GetComponent<GameCaiJiPanelBase>();
        facilityPanels[facility] = panel;
        return panel;
    }

    public static bool Shown(Component? c) => c is { IsActiveAndEnabled: true };

    public static bool Shown(Node? n) => n is { ActiveInHierarchy: true };

    /// <summary>A button a press would reach: shown and taking input.</summary>
    public static bool Pressable(Button? b) => b is { IsActiveAndEnabled: true, Interactable: true };

    /// <summary>The main screen's card of a facility.</summary>
    public Button? Card(JunShiJiDiBianHao facility)
    {
        var items = Main.basicUiItems;
        if (items == null) return null;
        foreach (var item in items)
            if (item.jianzhubianhao == facility) return item.btnClick;
        return null;
    }
}
