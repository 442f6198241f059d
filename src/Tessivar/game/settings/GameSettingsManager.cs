using Tessivar.Engine;

namespace Game;

/// <summary>
/// Holds the player's settings for the whole run: loads them from the data folder when the scene
/// starts, applies the volumes to the two audio sources at once, and writes the file shortly after
/// the last change (a dragged slider changes it every frame; the disk sees it once).
/// </summary>
public class GameSettingsManager : Component
{
    /// <summary>A change reaches the file this long after the last one, or when the panel closes.</summary>
    public const float SaveDelaySeconds = 0.5f;

    /// <summary>The one registered in this run (see <see cref="GameSession"/>); null until one registers.</summary>
    public static GameSettingsManager? Instance
    {
        get => GameSession.Current.Registered<GameSettingsManager>();
        set => GameSession.Current.Register(value);
    }

    public GameAudioManager? audioManager;

    /// <summary>The screens the window talks to (they are hidden, so not awake, until first shown).</summary>
    public GameCloseReminderPanel? closeReminder;
    public GameSaveCodePanel? saveCodePanel;

    private string? folder;
    private bool dirty;
    private float changedAt;

    // What the player reads when the settings file could not be used, or a change could not be kept; the folder follows.
    public static string SetAsideText => GameTexts.Get(GameText.SettingsSetAside);
    public static string NotReadText => GameTexts.Get(GameText.SettingsNotRead);
    public static string NotSavedText => GameTexts.Get(GameText.SettingsNotSaved);

    // The player hears of the settings file once a run, whatever else goes wrong with it after.
    private bool told;

    public GameSettings Settings { get; private set; } = new();

    /// <summary>Whether a settings file was found at start (else the window's own mute switch seeds the new one).</summary>
    public bool FoundOnDisk { get; private set; }

    /// <summary>Whether the window can ask the task bar for attention here; where it cannot, the setting is not shown.</summary>
    public bool CanAskAttention { get; set; } = true;

    /// <summary>Full screen as the player wants it; the window follows it and keeps it in its own file.</summary>
    public bool Fullscreen { get; set; }

    protected override void Awake()
    {
        Instance ??= this;
        bool found = false;
        // A store kept in memory (a simulated run) writes no file, and neither do its settings.
        folder = Preferences.Store.KeepsInMemory ? null : Preferences.Store.Folder;
        string? problem = null;
        Settings = folder == null ? new GameSettings() : GameSettings.Load(folder, out found, out problem);
        FoundOnDisk = folder != null && found;
        Apply();
        if (problem == null) return;
        // Made anew where what stood there was set aside; what could not be moved is not written over.
        if (DataFiles.KindAt(Path.Combine(folder!, GameSettings.FileName)) != EntryKind.Missing)
        {
            TellOnce(NotReadText);
            return;
        }
        TellOnce(SetAsideText);
        Settings.Save(folder!);
    }

    private void TellOnce(string text)
    {
        if (told) return;
        told = true;
        GameLogicManager.Instance?.Tell(text + "\n" + folder);
    }

    /// <summary>Takes <paramref name="next"/> at once (the sound follows in this frame) and writes it soon.</summary>
    public void Change(GameSettings next)
    {
        if (next == Settings) return;
        Settings = next;
        Apply();
        dirty = true;
        changedAt = Clock.RealtimeSinceStartup;
    }

    // A change is written a moment after it was made.
    protected override UpdateReach UpdateReach => UpdateReach.Scheduled;

    protected override long UpdateDueAt => dirty ? Clock.TimestampAtRealtime(changedAt + SaveDelaySeconds) : long.MaxValue;

    protected override void Update()
    {
        if (dirty && Clock.RealtimeSinceStartup - changedAt >= SaveDelaySeconds) Flush();
    }

    /// <summary>Writes a pending change now: when the panel closes and when the program ends.</summary>
    public void Flush()
    {
        if (!dirty || folder == null) return;
        dirty = false;
        if (!Settings.Save(folder)) TellOnce(NotSavedText);
    }

    /// <summary>Whether a change waits to be written.</summary>
    public bool HasPendingWrite => dirty;

    private void Apply()
    {
        var s = Settings;
        if (audioManager?.bgSource is { } music) music.Volume = s.Muted ? 0 : s.MusicVolume / (float)GameSettings.MaxVolume;
        if (audioManager?.comSource is { } effects) effects.Volume = s.Muted ? 0 : s.EffectsVolume / (float)GameSettings.MaxVolume;
        // Every label of the scene follows in the next frame drawn.
        if (Node.Scene is { } scene) scene.TextScale = GameSettings.ScaleOf(s.TextSize);
        UseLanguage(s.Language);
    }

    /// <summary>
    /// Makes <paramref name="language"/> the screens' language: the labels laid out from the table
    /// are written anew here, and the screens write what they composed on the session's notice, all
    /// before the next frame is drawn.
    /// </summary>
    private void UseLanguage(GameLanguage language)
    {
        var session = GameSession.Current;
        if (session.language == language) return;
        session.language = language;
        GameTexts.Relabel(Node.Root);
        session.Notify(GameChange.Language);
    }
}
