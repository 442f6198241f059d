using Tessivar.Engine;

namespace Game;

/// <summary>Background and defeat music on one source, one-shot sounds on another.</summary>
public class GameAudioManager : Component
{
    /// <summary>The one registered in this run (see <see cref="GameSession"/>); null until one registers.</summary>
    public static GameAudioManager? Instance
    {
        get => GameSession.Current.Registered<GameAudioManager>();
        set => GameSession.Current.Register(value);
    }

    public AudioClip? bgMusic;
    public AudioClip? lostMusic;
    public AudioClip? clickMusic;
    public AudioSource? bgSource;
    public AudioSource? comSource;

    protected override void OnEnable()
    {
        Instance ??= this;
    }

    /// <summary>Starts the background music unless the source already plays something (the defeat music too).</summary>
    public void PlayBgMusic()
    {
        if (bgSource == null || bgSource.IsPlaying) return;
        bgSource.Clip = bgMusic;
        bgSource.Play();
    }

    public void PlayLostMusic()
    {
        if (bgSource == null) return;
        bgSource.Clip = lostMusic;
        bgSource.Play();
    }

    public void StopBgMusic() => bgSource?.Stop();

    public void StopLostMusic() => bgSource?.Stop();

    public void PlayClickMusic() => comSource?.PlayOneShot(clickMusic);

}
