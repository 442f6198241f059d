using Tessivar.Engine;

namespace Tessivar.Desktop.Sound;

/// <summary>
/// Stands in for the sound device while it is being opened after the first frame, so opening it
/// does not delay the window's first picture; then hands the device what should be playing by now.
/// One-shots asked for before that are not heard.
/// </summary>
internal sealed class LateAudioBackend : IAudioBackend
{
    private readonly SilentAudioBackend silent = new();
    private sealed record Asked(AudioClip Clip, bool Loop);

    private readonly Dictionary<AudioSource, Asked> asked = new();

    public void Play(AudioSource source, AudioClip clip, bool loop)
    {
        silent.Play(source, clip, loop);
        asked[source] = new Asked(clip, loop);
    }

    public void Stop(AudioSource source)
    {
        silent.Stop(source);
        asked.Remove(source);
    }

    public bool IsPlaying(AudioSource source) => silent.IsPlaying(source);

    public void PlayOneShot(AudioSource source, AudioClip clip) { }

    public void Update() { }

    /// <summary>Starts on <paramref name="device"/> what is still playing here, from its beginning.</summary>
    public void HandOver(IAudioBackend device)
    {
        foreach (var (source, what) in asked)
            if (silent.IsPlaying(source)) device.Play(source, what.Clip, what.Loop);
        asked.Clear();
    }
}
