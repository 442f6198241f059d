using Game.Art;
using Tessivar.Engine;

namespace Game.Layout;

/// <summary>
/// The settings panel: one row per setting, its name on the left and its control on the right;
/// the ways to the statistics and the save code; the keys at the bottom. And the gear that opens it.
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

    private const float Top = 20, Height = 920;
    private const float RowLeft = 28, RowWidth = UiTheme.CardWidth - 56, RowHeight = 50;
    private const float SwitchWidth = 96, SwitchHeight = 44, SectionHeight = 32;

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

        // First, and named in English too: a player who cannot read the language shown finds it.
        float y = 80;
        panel.languageButtons = ChoiceRow(card, "language", y, GameText.SettingsLanguage, GameSettingsPanel.LanguageNames, 90, UiTheme.TextSmall);
        y += RowHeight + 6;

        Section(card, "soundSection", y, GameText.SettingsSound);
        y += SectionHeight;
        (panel.musicSlider, panel.musicVal, panel.btnMusicDown, panel.btnMusicUp) = VolumeRow(card, "music", y, GameText.SettingsMusic);
        y += RowHeight;
        (panel.effectsSlider, panel.effectsVal, panel.btnEffectsDown, panel.btnEffectsUp) = VolumeRow(card, "effects", y, GameText.SettingsEffects);
        y += RowHeight;
        panel.btnMute = SwitchRow(card, "mute", y, GameText.SettingsMute);
        y += RowHeight + 6;

        Section(card, "windowSection", y, GameText.SettingsWindow);
        y += SectionHeight;
        panel.btnFullscreen = SwitchRow(card, "fullscreen", y, GameText.SettingsFullscreen);
        y += RowHeight;
        panel.textSizeButtons = ChoiceRow(card, "textSize", y, GameText.SettingsTextSize, GameSettingsPanel.TextSizeNames, 76, UiTheme.TextBody);
        y += RowHeight + 6;

        Section(card, "enemySection", y, GameText.SettingsEnemy);
        y += SectionHeight;
        panel.btnEnemyTitle = SwitchRow(card, "enemyTitle", y, GameText.SettingsEnemyTitle);
        y += RowHeight;
        panel.btnEnemyUrgency = SwitchRow(card, "enemyUrgency", y, GameText.SettingsEnemyUrgency);
        y += RowHeight;
        panel.btnEnemySound = SwitchRow(card, "enemySound", y, GameText.SettingsEnemySound);
        y += RowHeight + 6;

        panel.btnCloseReminder = SwitchRow(card, "closeReminder", y, GameText.SettingsCloseReminder);
        Ui.Text(card, "closeReminderHint", RowLeft, y + RowHeight - 6, RowWidth, 26,
            GameText.CloseReminderClears, 17, TextAlign.Left, UiTheme.TextMuted);
        y += RowHeight + 28;

        panel.btnStats = Entry(card, "btnStats", RowLeft, y, GameText.SettingsStats, MenuIcons.Stats);
        panel.btnSaves = Entry(card, "btnSaves", RowLeft + RowWidth / 2 + 6, y, GameText.SettingsSaves, MenuIcons.SaveCode);
        y += 70;

        Section(card, "keysSection", y, GameText.SettingsKeys);
        panel.btnKeys = Ui.Button(card, "btnKeys", RowLeft + RowWidth - 150, y - 2, 150, 32, GameText.SettingsAllKeys, UiTheme.Close,
            UiTheme.TextSmall);
        const int perRow = 3;
        const float capWidth = 52, keyRow = 38;
        var keys = Ui.Node(card, "keys", RowLeft, y + 32, RowWidth, (Keys.Length + perRow - 1) / perRow * keyRow);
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

    /// <summary>A row of choices side by side at the right, one button a choice, named btn0, btn1...; the row's name has the rest.</summary>
    private static Button[] ChoiceRow(Node card, string name, float y, GameText label, GameText[] choices, float width, float size)
    {
        const float gap = 6;
        float x = RowWidth - choices.Length * width - (choices.Length - 1) * gap;
        // Named in the words of its choices' size: the language's row has two languages in its name.
        var row = Row(card, name, y, label, x - 8, size);
        var buttons = new Button[choices.Length];
        for (int i = 0; i < choices.Length; i++, x += width + gap)
            buttons[i] = Ui.Button(row, "btn" + i, x, (RowHeight - SwitchHeight) / 2, width, SwitchHeight, choices[i], size: size);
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
