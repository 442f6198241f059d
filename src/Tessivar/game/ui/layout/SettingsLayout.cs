using Game.Art;
using Tessivar.Engine;

namespace Game.Layout;

/// <summary>
/// The settings panel: the language above everything, then tabs, one page a tab (sound, display,
/// notices, the game), one row per setting, its name on the left and its control on the right; on
/// the game's page the ways to the statistics and the save code, and the keys. And the gear that opens it.
/// </summary>
public static class SettingsLayout
{
    public static string Title => GameTexts.Get(GameText.SettingsTitle);
    /// <summary>The keys of the window, each with what it does.</summary>
    public static readonly (GameText Key, GameText Does)[] Keys =
    {
        (GameText.KeyCapS, GameText.SettingsKeyOpenSettings), (GameText.KeyCapM, GameText.SettingsKeyMute),
        (GameText.KeyCapF11, GameText.SettingsKeyFullscreen), (GameText.KeyCapEsc, GameText.SettingsKeyClose),
        (GameText.KeyCapTab, GameText.SettingsKeyFocus), (GameText.KeyCapEnter, GameText.SettingsKeyPress),
    };

    private const float Top = 122, Height = 716;
    private const float RowLeft = 28, RowWidth = UiTheme.CardWidth - 56, RowHeight = 52;
    private const float SwitchWidth = 96, SwitchHeight = 46;

    /// <summary>The tabs of the panel and their pages' node names, in order.</summary>
    public static readonly (GameText Tab, string Page)[] Pages =
    {
        (GameText.SettingsSound, "sound"), (GameText.SettingsDisplay, "display"), (GameText.SettingsNotices, "notices"), (GameText.SettingsGame, "game"),
    };

    // The language's row first, on every page, named in English too: a player who cannot read the
    // language shown finds it. Then the tabs.
    private const float LanguageTop = 80, TabsTop = LanguageTop + RowHeight + 6, TabHeight = 46, PagesTop = TabsTop + TabHeight + 20;

    public static GameSettingsPanel Build(Node root, GameSettingsManager manager)
    {
        var frame = Ui.Frame(root, "GameSettingsPanel", GameText.SettingsTitle, MenuIcons.Gear, top: Top, height: Height);
        var card = frame.Card;
        var panel = new GameSettingsPanel
        {
            btnClose = frame.Close,
            manager = manager,
            onColor = UiTheme.Good,
            offColor = UiTheme.Close,
            otherText = UiTheme.Text,
        };

        panel.languageButtons = ChoiceRow(card, "language", LanguageTop, GameText.SettingsLanguage, GameSettingsPanel.LanguageNames, [90, 90, 90], UiTheme.TextSmall);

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
        (panel.musicSlider, panel.musicVal, panel.btnMusicDown, panel.btnMusicUp) = VolumeRow(sound, "music", y, GameText.SettingsMusic);
        y += RowHeight;
        (panel.effectsSlider, panel.effectsVal, panel.btnEffectsDown, panel.btnEffectsUp) = VolumeRow(sound, "effects", y, GameText.SettingsEffects);
        y += RowHeight;
        panel.btnMute = SwitchRow(sound, "mute", y, GameText.SettingsMute);

        var display = panel.pages[1];
        y = 0;
        panel.btnFullscreen = SwitchRow(display, "fullscreen", y, GameText.SettingsFullscreen);
        y += RowHeight;
        panel.textSizeButtons = ChoiceRow(display, "textSize", y, GameText.SettingsTextSize, GameSettingsPanel.TextSizeNames);

        var notices = panel.pages[2];
        y = 0;
        Section(notices, "enemySection", y, GameText.SettingsEnemy);
        y += 34;
        panel.btnEnemyTitle = SwitchRow(notices, "enemyTitle", y, GameText.SettingsEnemyTitle);
        y += RowHeight;
        panel.btnEnemyUrgency = SwitchRow(notices, "enemyUrgency", y, GameText.SettingsEnemyUrgency);
        y += RowHeight;
        panel.btnEnemySound = SwitchRow(notices, "enemySound", y, GameText.SettingsEnemySound);
        y += RowHeight + 12;
        // The longest choice gets the room its words take.
        panel.expeditionResultButtons = ChoiceRow(notices, "expeditionResult", y, GameText.SettingsExpeditionResult,
            GameSettingsPanel.ExpeditionResultNames, [80, 80, 140], UiTheme.TextSmall);

        var game = panel.pages[3];
        y = 0;
        // What closing does: one button where a switch would be, stepping through the three choices
        // (in the smaller size, which the longest takes), and under it what the chosen one means.
        var closeRow = Row(game, "closeAction", y, GameText.SettingsCloseAction, RowWidth - SwitchWidth - 12);
        panel.btnCloseAction = Ui.Button(closeRow, "btn", RowWidth - SwitchWidth, (RowHeight - SwitchHeight) / 2, SwitchWidth, SwitchHeight,
            GameSettingsPanel.CloseActionNames[0], size: UiTheme.TextSmall);
        panel.closeActionHint = Ui.Text(game, "closeActionHint", RowLeft, y + RowHeight - 6, RowWidth, 26,
            GameSettingsPanel.CloseActionHints[0], 17, TextAlign.Left, UiTheme.TextMuted);
        y += RowHeight + 30;

        panel.btnStats = Entry(game, "btnStats", RowLeft, y, GameText.SettingsStats, MenuIcons.Stats);
        panel.btnSaves = Entry(game, "btnSaves", RowLeft + RowWidth / 2 + 6, y, GameText.SettingsSaves, MenuIcons.SaveCode);
        y += 76;

        Section(game, "keysSection", y, GameText.SettingsKeys);
        panel.btnKeys = Ui.Button(game, "btnKeys", RowLeft + RowWidth - 150, y - 2, 150, 32, GameText.SettingsAllKeys, UiTheme.Close,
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
            var cap = Ui.Panel(keys, "key" + GameTexts.Get(key), x, top + 4, capWidth, 30, UiTheme.Track, 5);
            cap.Outline = UiTheme.Steel;
            Ui.Text(cap.Node, "txt", 0, 0, capWidth, 30, key, UiTheme.TextCaption);
            Ui.Text(keys, "does" + GameTexts.Get(key), x + capWidth + 8, top, slot - capWidth - 12, keyRow, does, UiTheme.TextSmall, TextAlign.Left);
        }

        frame.Root.AddComponent(panel);
        frame.Root.SetActive(false);
        return panel;
    }

    /// <summary>The gear at the main screen's top right corner, clear of the headline; S presses it too.</summary>
    public static GameSettingsGear BuildGear(Node mainScreen, Node panel)
    {
        // 58 is the gear's width of 48 plus a right margin of 10. The corner radius of 24 is half
        // the size, which makes the button a circle.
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

    private static void Section(Node card, string name, float y, GameText text) =>
        Ui.Text(card, name, RowLeft, y, RowWidth, 30, text, UiTheme.TextSmall, TextAlign.Left, UiTheme.Fill);

    private static Node Row(Node card, string name, float y, GameText label, float labelWidth = 260, float size = UiTheme.TextBody)
    {
        var row = Ui.Node(card, name, RowLeft, y, RowWidth, RowHeight);
        Ui.Text(row, "name", 0, 0, labelWidth, RowHeight, label, size, TextAlign.Left);
        return row;
    }

    private static Button SwitchRow(Node card, string name, float y, GameText label)
    {
        var row = Row(card, name, y, label, RowWidth - SwitchWidth - 12);
        return Ui.Button(row, "btn", RowWidth - SwitchWidth, (RowHeight - SwitchHeight) / 2, SwitchWidth, SwitchHeight, GameText.SwitchOn);
    }

    /// <summary>
    /// A row of choices side by side at the right, one button a choice (each <paramref name="widths"/>
    /// wide, or 76), named btn0, btn1...; the row's name has the rest, in the size of its choices.
    /// </summary>
    private static Button[] ChoiceRow(Node card, string name, float y, GameText label, GameText[] choices,
        float[]? widths = null, float size = UiTheme.TextBody)
    {
        const float width = 76, gap = 6;
        float x = RowWidth - (choices.Length - 1) * gap;
        for (int i = 0; i < choices.Length; i++) x -= widths?[i] ?? width;
        var row = Row(card, name, y, label, x - 8, size);
        var buttons = new Button[choices.Length];
        for (int i = 0; i < choices.Length; i++)
        {
            float w = widths?[i] ?? width;
            buttons[i] = Ui.Button(row, "btn" + i, x, (RowHeight - SwitchHeight) / 2, w, SwitchHeight, choices[i], size: size);
            x += w + gap;
        }
        return buttons;
    }

    // The slider for the mouse, and a step down and up beside it that the keyboard reaches too (held, they repeat).
    private static (Slider, Label, Button, Button) VolumeRow(Node card, string name, float y, GameText label)
    {
        var row = Row(card, name, y, label, 74);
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

    private static Button Entry(Node card, string name, float x, float y, GameText caption, Shape[] icon)
    {
        float w = RowWidth / 2 - 6;
        var b = Ui.Button(card, name, x, y, w, 60, caption, UiTheme.Accent);
        // The caption right of the icon, clear of it however long it grows.
        var txt = b.Node.Find("txt")!;
        txt.Position = new System.Numerics.Vector2(64, 0);
        txt.Size = new System.Numerics.Vector2(w - 64 - Ui.CaptionInset, 60);
        Ui.Icon(b.Node, "icon", 20, 12, 36, icon);
        return b;
    }
}
