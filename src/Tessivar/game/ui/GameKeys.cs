using Tessivar.Engine;

namespace Game;

/// <summary>
/// One line of the key list: the keys as printed on them, and what they do; <paramref name="ShowsMark"/>
/// draws the default button's mark (the Enter key's arrow) before what they do.
/// </summary>
public readonly record struct GameKeyHelp(string Keys, string Does, bool ShowsMark = false);

/// <summary>
/// The keys of the game, as the key panel lists them (and a settings screen may too): the
/// keyboard's focus and presses, the shortcuts, the window's own keys.
/// </summary>
public static class GameKeys
{
    public static IReadOnlyList<GameKeyHelp> All { get; } =
    [
        new("Tab / Shift+Tab", "在按钮间切换"),
        new("方向键", "移到那一边的按钮"),
        new("Enter / 空格", "按下选中的按钮"),
        // With nothing focused: a dialog's default, the safe way on, marked with the arrow.
        new("未选中时 Enter", "按有此标记的按钮", ShowsMark: true),
        new("按住 分配", "连续分配资源"),
        new("1 – 9", "打开主界面的九个建筑"),
        new("Esc", "关闭最上层的面板"),
        new("S", "打开设置"),
        new("F11", "全屏切换"),
        new("M", "声音开关"),
        new("F1 / ?", "显示或关闭本面板"),
    ];

    /// <summary>The keys that open and close the key panel.</summary>
    public static bool OpensHelp(Key key) => key is Key.F1 or Key.Question;
}
