using System.Globalization;
using Game.Layout;
using Tessivar.Engine;

namespace Game;

/// <summary>
/// The settings panel: the language, music and effects volume, mute, full screen, the text size, the three ways the enemy's
/// arrival is told, how an expedition's result is told, what closing the window does with the run, and
/// the ways to the statistics and the save code.
/// Every control takes effect at once.
/// </summary>
public class GameSettingsPanel : Component
{
    public static string On => GameTexts.Get(GameText.SwitchOn);
    public static string Off => GameTexts.Get(GameText.SwitchOff);

    /// <summary>The text sizes, in the order of <see cref="TextSize"/>.</summary>
    public static readonly GameText[] TextSizeNames = [GameText.TextSizeStandard, GameText.TextSizeLarge, GameText.TextSizeExtraLarge];

    /// <summary>The languages, each by its own name, in the order of <see cref="GameLanguage"/>.</summary>
    public static readonly GameText[] LanguageNames = [GameText.LanguageSimplified, GameText.LanguageTraditional, GameText.LanguageEnglish];

    /// <summary>The ways of the expedition's result row, in the order of <see cref="ExpeditionResultShown"/>.</summary>
    public static readonly GameText[] ExpeditionResultNames =
        [GameText.ExpeditionResultDialog, GameText.ExpeditionResultNotice, GameText.ExpeditionResultFindsOnly];

    /// <summary>What closing does: the choices in the order of <see cref="CloseAction"/> (a press steps to the next), and what each means.</summary>
    public static readonly GameText[] CloseActionNames = [GameText.CloseActionAsk, GameText.CloseActionKeep, GameText.CloseActionClear];
    public static readonly GameText[] CloseActionHints = [GameText.CloseActionAskHint, GameText.CloseActionKeepHint, GameText.CloseReminderClears];

    /// <summary>What the buttons beside a slider take off or add.</summary>
    public const int VolumeStep = 5;

    public Slider? musicSlider;
    public Label? musicVal;
    public Slider? effectsSlider;
    public Label? effectsVal;
    public Button? btnMusicDown;
    public Button? btnMusicUp;
    public Button? btnEffectsDown;
    public Button? btnEffectsUp;
    public Button? btnMute;
    public Button? btnFullscreen;
    public Button? btnEnemyTitle;
    public Button? btnEnemyUrgency;
    public Button? btnEnemySound;
    /// <summary>What closing does: the button shows the choice and steps to the next; the hint under it says what the choice means.</summary>
    public Button? btnCloseAction;
    public Label? closeActionHint;
    /// <summary>One button a text size, in the order of <see cref="TextSize"/>.</summary>
    public Button[]? textSizeButtons;
    /// <summary>One button a language, in the order of <see cref="GameLanguage"/>.</summary>
    public Button[]? languageButtons;
    /// <summary>One button a way of telling an expedition's result, in the order of <see cref="ExpeditionResultShown"/>.</summary>
    public Button[]? expeditionResultButtons;
    public Button? btnStats;
    public Button? btnSaves;
    public Button? btnKeys;
    public Button? btnClose;

    /// <summary>The tabs and their pages, in the same order; <see cref="page"/> is the one shown.</summary>
    public Button[]? tabButtons;
    public Node[]? pages;
    public int page;

    public GameSettingsManager? manager;
    public Node? statsPanel;
    public Node? savesPanel;
    public GameKeysPanel? keysPanel;

    /// <summary>Colours of a switch: on, off.</summary>
    public Rgba onColor, offColor;

    /// <summary>The colour of a choice's word when it is not the chosen one (the chosen one's stands out from the on colour).</summary>
    public Rgba otherText;

    protected override void Awake()
    {
        btnClose?.Bind(OnBtnClose);
        btnMusicDown?.Bind(() => Change(Settings with { MusicVolume = Step(Settings.MusicVolume, -VolumeStep) }));
        btnMusicUp?.Bind(() => Change(Settings with { MusicVolume = Step(Settings.MusicVolume, VolumeStep) }));
        btnEffectsDown?.Bind(() => StepEffects(-VolumeStep));
        btnEffectsUp?.Bind(() => StepEffects(VolumeStep));
        btnMute?.Bind(() => Toggle(s => s with { Muted = !s.Muted }));
        btnFullscreen?.Bind(OnBtnFullscreen);
        btnEnemyTitle?.Bind(() => Toggle(s => s with { EnemyTitle = !s.EnemyTitle }));
        btnEnemyUrgency?.Bind(() => Toggle(s => s with { EnemyUrgency = !s.EnemyUrgency }));
        btnEnemySound?.Bind(() => Toggle(s => s with { EnemySound = !s.EnemySound }));
        btnCloseAction?.Bind(() => Toggle(s => s with { CloseAction = (CloseAction)(((int)s.CloseAction + 1) % CloseActionNames.Length) }));
        for (int i = 0; i < (textSizeButtons?.Length ?? 0); i++)
        {
            var size = (TextSize)i;
            textSizeButtons![i].Bind(() => Toggle(s => s with { TextSize = size }));
        }
        for (int i = 0; i < (languageButtons?.Length ?? 0); i++)
        {
            var language = (GameLanguage)i;
            languageButtons![i].Bind(() => Toggle(s => s with { Language = language }));
        }
        for (int i = 0; i < (expeditionResultButtons?.Length ?? 0); i++)
        {
            var shown = (ExpeditionResultShown)i;
            expeditionResultButtons![i].Bind(() => Toggle(s => s with { ExpeditionResult = shown }));
        }
        btnStats?.Bind(() => Open(statsPanel));
        btnSaves?.Bind(() => Open(savesPanel));
        btnKeys?.Bind(OnBtnKeys);
        for (int i = 0; i < (tabButtons?.Length ?? 0); i++)
        {
            int shown = i;
            tabButtons![i].Bind(() => OnTab(shown));
        }
        if (musicSlider != null) musicSlider.Changed += v => Change(Settings with { MusicVolume = ToVolume(v) });
        if (effectsSlider != null) effectsSlider.Changed += v => Change(Settings with { EffectsVolume = ToVolume(v) });
    }

    protected override void OnEnable()
    {
        // Moves the panel behind its siblings in order, which puts it above other open panels.
        Node.SetAsLastSibling();
        ShowUi();
    }

    protected override void OnDisable() => manager?.Flush();

    /// <summary>
    /// Without a manager this yields fresh defaults on every read, so the panel still paints but
    /// changes do not stick.
    /// </summary>
    private GameSettings Settings => manager?.Settings ?? new GameSettings();

    /// <summary>
    /// Rounds before the cast, since the cast alone truncates and a product a hair under 35 would
    /// become 34. Exact halves go to the even number.
    /// </summary>
    private static int ToVolume(float slider) => (int)MathF.Round(slider * GameSettings.MaxVolume);

    /// <summary>
    /// Clamped at both ends: from 3, a step of -5 gives 0, not -2.
    /// </summary>
    private static int Step(int volume, int by) => Math.Clamp(volume + by, 0, GameSettings.MaxVolume);

    // The click sound at the new volume is how the player hears the effects' level.
    private void StepEffects(int by)
    {
        Change(Settings with { EffectsVolume = Step(Settings.EffectsVolume, by) });
        GameAudioManager.Instance?.PlayClickMusic();
    }

    /// <summary>
    /// The click is requested before the change, the reverse of StepEffects, so it sounds under the
    /// old settings.
    /// </summary>
    private void Toggle(Func<GameSettings, GameSettings> flip)
    {
        GameAudioManager.Instance?.PlayClickMusic();
        Change(flip(Settings));
    }

    private void Change(GameSettings next)
    {
        manager?.Change(next);
        ShowUi();
    }

    private void OnBtnFullscreen()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        if (manager != null) manager.Fullscreen = !manager.Fullscreen;
        ShowUi();
    }

    /// <summary>
    /// Leaves this panel active; with no panel assigned only the click is heard.
    /// </summary>
    private void Open(Node? panel)
    {
        GameAudioManager.Instance?.PlayClickMusic();
        panel?.SetActive(true);
    }

    // The settings list the everyday keys; the key panel has them all.
    private void OnBtnKeys()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        keysPanel?.Show();
    }

    private void OnTab(int shown)
    {
        GameAudioManager.Instance?.PlayClickMusic();
        page = shown;
        ShowUi();
    }

    private void OnBtnClose()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        Node.SetActive(false);
    }

    /// <summary>Shows the settings as they stand.</summary>
    public void ShowUi()
    {
        for (int i = 0; i < (pages?.Length ?? 0); i++)
        {
            pages![i].SetActive(i == page);
            if (tabButtons != null && i < tabButtons.Length) ShowChoice(tabButtons[i], i == page);
        }
        var s = Settings;
        if (musicSlider != null) musicSlider.Value = s.MusicVolume / (float)GameSettings.MaxVolume;
        if (effectsSlider != null) effectsSlider.Value = s.EffectsVolume / (float)GameSettings.MaxVolume;
        if (musicVal != null) musicVal.Text = s.MusicVolume.ToString(CultureInfo.InvariantCulture);
        if (effectsVal != null) effectsVal.Text = s.EffectsVolume.ToString(CultureInfo.InvariantCulture);
        ShowSwitch(btnMute, s.Muted);
        ShowSwitch(btnFullscreen, manager?.Fullscreen ?? false);
        ShowSwitch(btnEnemyTitle, s.EnemyTitle);
        ShowSwitch(btnEnemyUrgency, s.EnemyUrgency);
        // Where the window has no way to ask the task bar for attention, the switch is not shown.
        if (btnEnemyUrgency?.Node.Parent is { } urgency) SettingsLayout.ShowRow(urgency, manager?.CanAskAttention ?? true);
        ShowSwitch(btnEnemySound, s.EnemySound);
        ShowCloseAction(s.CloseAction);
        for (int i = 0; i < (textSizeButtons?.Length ?? 0); i++)
            ShowChoice(textSizeButtons![i], i == (int)s.TextSize);
        for (int i = 0; i < (languageButtons?.Length ?? 0); i++)
            ShowChoice(languageButtons![i], i == (int)s.Language);
        for (int i = 0; i < (expeditionResultButtons?.Length ?? 0); i++)
            ShowChoice(expeditionResultButtons![i], i == (int)s.ExpeditionResult);
    }

    // The chosen one lit as a switch that is on, its word dark; the others dark, their words light.
    private void ShowChoice(Button button, bool chosen)
    {
        button.Color = chosen ? onColor : offColor;
        var txt = button.Node.Find("txt")?.GetComponent<Label>();
        if (txt != null) txt.Color = chosen ? UiTheme.CaptionOn(onColor) : otherText;
    }

    // Keeping lit as a switch that is on, clearing dark as one that is off, asking in the reminder's amber.
    private void ShowCloseAction(CloseAction action)
    {
        GameTexts.Show(closeActionHint, CloseActionHints[(int)action]);
        if (btnCloseAction == null) return;
        btnCloseAction.Color = action switch { CloseAction.Keep => onColor, CloseAction.Clear => offColor, _ => UiTheme.Waiting };
        var txt = btnCloseAction.Node.Find("txt")?.GetComponent<Label>();
        if (txt == null) return;
        GameTexts.Show(txt, CloseActionNames[(int)action]);
        txt.Color = UiTheme.CaptionOn(btnCloseAction.Color);
    }

    private void ShowSwitch(Button? button, bool on)
    {
        if (button == null) return;
        button.Color = on ? onColor : offColor;
        var txt = button.Node.Find("txt")?.GetComponent<Label>();
        if (txt == null) return;
        GameTexts.Show(txt, on ? GameText.SwitchOn : GameText.SwitchOff);
        txt.Color = UiTheme.CaptionOn(button.Color);
    }
}

/// <summary>The gear on the main screen: opens the settings panel (also by its key).</summary>
public class GameSettingsGear : Component
{
    public Button? btn;
    public Node? panel;

    protected override void Awake() => btn?.Bind(OnBtnClick);

    private void OnBtnClick()
    {
        GameAudioManager.Instance?.PlayClickMusic();
        panel?.SetActive(true);
    }
}
