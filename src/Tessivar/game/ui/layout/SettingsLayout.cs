using Game.Art;
using Tessivar.Engine;

namespace Game.Layout;

/// <summary>
/// The settings panel: tabs across the top, one page a tab (sound, display, notices, the game),
/// one row per setting, its name on the left and its control on the right; on the game's page the
/// ways to the statistics and the save code, and the keys. And the gear that opens it.
/// </summary>
public static class SettingsLayout
{
    public const string Title = "设置";
    /// <summary>The keys of the window, each with what it does.</summary>
    public static readonly (string Key, string Does)[] Keys =
    {
        ("S", "打开设置"), ("M", "静音"), ("F11", "全屏"), ("Esc", "关闭面板"), ("Tab", "移动焦点"), ("Enter", "按下按钮"),
    };

    private const float Top = 150, Height = 660;
    private const float RowLeft = 28, RowWidth = UiTheme.CardWidth - 56, RowHeight = 52;
    private const float SwitchWidth = 96, SwitchHeight = 46;

    /// <summary>The tabs of the panel and their pages' node names, in order.</summary>
    public static readonly (string Tab, string Page)[] Pages =
    {
        ("声音", "sound"), ("显示", "display"), ("提醒", "notices"), ("游戏", "game"),
    };

    private const float TabsTop = 82, TabHeight = 46, PagesTop = TabsTop + TabHeight + 20;

    public static GameSettingsPanel Build(Node root, GameSettingsManager manager)
    {
        var frame = Ui.Frame(root, "GameSettingsPanel", Title, MenuIcons.Gear, top: Top, height: Height);
        var card = frame.Card;
        var panel = new GameSettingsPanel
        {
            btnClose = frame.Close,
            manager = manager,
            onColor = UiTheme.Good,
            offColor = UiTheme.Close,
            otherText = UiTheme.Text,
        };

        // One tab a page; the page shown is the one chosen last, the first when the game starts.
        const float gap = 8;
        float tabWidth = (RowWidth - (Pages.Length - 1) * gap) / Pages.Length;
        var tabs = Ui.Node(card, "tabs", RowLeft, TabsTop, RowWidth, TabHeight);
        panel.tabButtons = new Button[Pages.Length];
        panel.pages = new Node[Pages.Length];
        for (int i = 0; i < Pages.Length; i++)
        {
            panel.tabButtons[i] = Ui.Button(tabs, "tab" + i, i * (tabWidth + gap), 0, tabWidth, TabHeight, Pages[i].Tab, UiTheme.Close);
            panel.pages[i] = Ui.Node(card, Pages[i].Page, 0, PagesTop, UiTheme.CardWidth, Height - PagesTop - 16);
        }
        Ui.Panel(card, "tabRule", RowLeft, TabsTop + TabHeight + 8, RowWidth, 2, UiTheme.PanelEdge, 1);

        var sound = panel.pages[0];
        float y = 0;
        (panel.musicSlider, panel.musicVal, panel.btnMusicDown, panel.btnMusicUp) = VolumeRow(sound, "music", y, "音乐");
        y += RowHeight;
        (panel.effectsSlider, panel.effectsVal, panel.btnEffectsDown, panel.btnEffectsUp) = VolumeRow(sound, "effects", y, "音效");
        y += RowHeight;
        panel.btnMute = SwitchRow(sound, "mute", y, "静音");

        var display = panel.pages[1];
        y = 0;
        panel.btnFullscreen = SwitchRow(display, "fullscreen", y, "全屏");
        y += RowHeight;
        panel.textSizeButtons = ChoiceRow(display, "textSize", y, GameSettingsPanel.TextSizeName, GameSettingsPanel.TextSizeNames);

        var notices = panel.pages[2];
        y = 0;
        Section(notices, "enemySection", y, "敌军来袭时");
        y += 34;
        panel.btnEnemyTitle = SwitchRow(notices, "enemyTitle", y, "窗口标题显示倒计时");
        y += RowHeight;
        panel.btnEnemyUrgency = SwitchRow(notices, "enemyUrgency", y, "任务栏闪烁提醒");
        y += RowHeight;
        panel.btnEnemySound = SwitchRow(notices, "enemySound", y, "警报声");
        y += RowHeight + 12;
        // The longest choice gets the room its words take.
        panel.expeditionResultButtons = ChoiceRow(notices, "expeditionResult", y, GameSettingsPanel.ExpeditionResultName,
            GameSettingsPanel.ExpeditionResultNames, [80, 80, 140], UiTheme.TextSmall);

        var game = panel.pages[3];
        y = 0;
        // What closing does: one button where a switch would be, stepping through the three choices
        // (the longest, 每次询问, in the smaller size), and under it what the chosen one means.
        var closeRow = Row(game, "closeAction", y, GameSettingsPanel.CloseActionName);
        panel.btnCloseAction = Ui.Button(closeRow, "btn", RowWidth - SwitchWidth, (RowHeight - SwitchHeight) / 2, SwitchWidth, SwitchHeight,
            GameSettingsPanel.CloseActionNames[0], size: UiTheme.TextSmall);
        panel.closeActionHint = Ui.Text(game, "closeActionHint", RowLeft, y + RowHeight - 6, RowWidth, 26,
            GameSettingsPanel.CloseActionHints[0], 17, TextAlign.Left, UiTheme.TextMuted);
        y += RowHeight + 30;

        panel.btnStats = Entry(game, "btnStats", RowLeft, y, "统计", MenuIcons.Stats);
        panel.btnSaves = Entry(game, "btnSaves", RowLeft + RowWidth / 2 + 6, y, "存档", MenuIcons.SaveCode);
        y += 76;

        Section(game, "keysSection", y, "按键");
        panel.btnKeys = Ui.Button(game, "btnKeys", RowLeft + RowWidth - 150, y - 2, 150, 32, "全部按键  F1", UiTheme.Close,
            UiTheme.TextSmall);
        const int perRow = 3;
        const float capWidth = 52, keyRow = 38;
        var keys = Ui.Node(game, "keys", RowLeft, y + 32, RowWidth, (Keys.Length + perRow - 1) / perRow * keyRow);
        float slot = RowWidth / perRow;
        for (int i = 0; i < Keys.Length; i++)
        {
            // Three to a row: a key cap with the key's name, and what it does beside it.
            var (key, does) = Keys[i];
            float x = i % perRow * slot, top = i / perRow * keyRow;
            var cap = Ui.Panel(keys, "key" + key, x, top + 4, capWidth, 30, UiTheme.Track, 5);
            cap.Outline = UiTheme.Steel;
            Ui.Text(cap.Node, "txt", 0, 0, capWidth, 30, key, UiTheme.TextCaption);
            Ui.Text(keys, "does" + key, x + capWidth + 8, top, slot - capWidth - 12, keyRow, does, UiTheme.TextSmall, TextAlign.Left);
        }

        frame.Root.AddComponent(panel);
        frame.Root.SetActive(false);
        return panel;
    }

    /// <summary>The gear at the main screen's top right corner, clear of the headline; S presses it too.</summary>
    public static GameSettingsGear BuildGear(Node mainScreen, Node panel)
    {
        var node = Ui.Node(mainScreen, "btnSettings", UiTheme.Canvas.X - 58, 8, 48, 48);
        var button = node.AddComponent<Button>();
        button.Color = UiTheme.Background;
        button.CornerRadius = 24;
        button.Shortcut = Key.S;
        Ui.Icon(node, "icon", 6, 6, 36, MenuIcons.Gear);
        var gear = node.AddComponent<GameSettingsGear>();
        gear.btn = button;
        gear.panel = panel;
        return gear;
    }

    /// <summary>Shows or hides a row of the panel; what lies below it moves up into its place, or back down.</summary>
    public static void ShowRow(Node row, bool shown)
    {
        if (row.ActiveSelf == shown || row.Parent is not { } card) return;
        float by = shown ? row.Size.Y : -row.Size.Y;
        foreach (var other in card.Children)
            // Hidden, what lay below it now starts where it started; shown, that moves back down.
            if (other != row && (other.Position.Y > row.Position.Y || (shown && other.Position.Y == row.Position.Y)))
                other.Position += new System.Numerics.Vector2(0, by);
        row.SetActive(shown);
    }

    private static void Section(Node card, string name, float y, string text) =>
        Ui.Text(card, name, RowLeft, y, RowWidth, 30, text, UiTheme.TextSmall, TextAlign.Left, UiTheme.Fill);

    private static Node Row(Node card, string name, float y, string label)
    {
        var row = Ui.Node(card, name, RowLeft, y, RowWidth, RowHeight);
        Ui.Text(row, "name", 0, 0, 260, RowHeight, label, UiTheme.TextBody, TextAlign.Left);
        return row;
    }

    private static Button SwitchRow(Node card, string name, float y, string label)
    {
        var row = Row(card, name, y, label);
        return Ui.Button(row, "btn", RowWidth - SwitchWidth, (RowHeight - SwitchHeight) / 2, SwitchWidth, SwitchHeight, GameSettingsPanel.On);
    }

    /// <summary>A row of choices side by side at the right, one button a choice, named btn0, btn1...</summary>
    private static Button[] ChoiceRow(Node card, string name, float y, string label, string[] choices,
        float[]? widths = null, float size = UiTheme.TextBody)
    {
        var row = Row(card, name, y, label);
        const float width = 76, gap = 6;
        var buttons = new Button[choices.Length];
        float x = RowWidth - (choices.Length - 1) * gap;
        for (int i = 0; i < choices.Length; i++) x -= widths?[i] ?? width;
        for (int i = 0; i < choices.Length; i++)
        {
            float w = widths?[i] ?? width;
            buttons[i] = Ui.Button(row, "btn" + i, x, (RowHeight - SwitchHeight) / 2, w, SwitchHeight, choices[i], size: size);
            x += w + gap;
        }
        return buttons;
    }

    // The slider for the mouse, and a step down and up beside it that the keyboard reaches too (held, they repeat).
    private static (Slider, Label, Button, Button) VolumeRow(Node card, string name, float y, string label)
    {
        var row = Row(card, name, y, label);
        const float step = 40, gap = 8;
        var down = Ui.Button(row, "btnDown", 78, (RowHeight - step) / 2, step, step, "", UiTheme.Close);
        Ui.Icon(down.Node, "icon", 8, 8, step - 16, MenuIcons.Minus);
        var slider = Ui.Slider(row, "Slider", 78 + step + gap + 4, (RowHeight - 18) / 2, 200, 18);
        slider.Interactable = true;
        var up = Ui.Button(row, "btnUp", 78 + step + 2 * gap + 208, (RowHeight - step) / 2, step, step, "", UiTheme.Close);
        Ui.Icon(up.Node, "icon", 8, 8, step - 16, MenuIcons.Plus);
        down.Repeats = up.Repeats = true;
        var val = Ui.Text(row, "val", RowWidth - 60, 0, 60, RowHeight, "0", UiTheme.TextBody, TextAlign.Right);
        return (slider, val, down, up);
    }

    private static Button Entry(Node card, string name, float x, float y, string caption, Shape[] icon)
    {
        float w = RowWidth / 2 - 6;
        var b = Ui.Button(card, name, x, y, w, 60, caption, UiTheme.Accent);
        var txt = b.Node.Find("txt")!;
        txt.Position = new System.Numerics.Vector2(40, 0);
        txt.Size = new System.Numerics.Vector2(w - 40, 60);
        Ui.Icon(b.Node, "icon", 24, 12, 36, icon);
        return b;
    }
}
