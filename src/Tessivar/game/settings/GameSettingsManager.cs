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

    public GameSettings Settings { get; private set; } = new();

    /// <summary>Whether a settings file was found at start (else the window's own mute switch seeds the new one).</summary>
    public bool FoundOnDisk { get; private set; }

    /// <summary>Full screen as the player wants it; the window follows it and keeps it in its own file.</summary>
    public bool Fullscreen { get; set; }

    protected override void Awake()
    {
        Instance ??= this;
        bool found = false;
        // A store kept in memory (a simulated run) writes no file, and neither do its settings.
        folder = Preferences.Store.KeepsInMemory ? null : Preferences.Store.Folder;
        Settings = folder == null ? new GameSettings() : GameSettings.Load(folder, out found);
        FoundOnDisk = folder != null && found;
        Apply();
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

    protected override void Update()
    {
        if (dirty && Clock.RealtimeSinceStartup - changedAt >= SaveDelaySeconds) Flush();
    }

    /// <summary>Writes a pending change now: when the panel closes and when the program ends.</summary>
    public void Flush()
    {
        if (!dirty || folder == null) return;
        dirty = false;
        Settings.Save(folder);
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
    }
}
