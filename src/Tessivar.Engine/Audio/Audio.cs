namespace Tessivar.Engine;

/// <summary>
/// A sound held in memory as mono 16-bit samples: what the sound device plays, and half the memory
/// of floats (the background tune alone is 16 seconds).
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, short[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    /// <summary>A clip of samples from -1 to 1 (clipped beyond).</summary>
    public AudioClip(string name, int sampleRate, ReadOnlySpan<float> samples) : this(name, sampleRate, new short[samples.Length])
    {
        for (int i = 0; i < samples.Length; i++) Samples[i] = Pcm(samples[i]);
    }

    public string Name { get; }
    public int SampleRate { get; }
    public short[] Samples { get; }
    public double LengthSeconds => SampleRate <= 0 ? 0 : (double)Samples.Length / SampleRate;

    /// <summary>The 16-bit sample for a value from -1 to 1.</summary>
    public static short Pcm(double value) => (short)Math.Round(Math.Clamp(value, -1, 1) * short.MaxValue);

    /// <summary>The sample at <paramref name="index"/> as a value from -1 to 1.</summary>
    public float ValueAt(int index) => Samples[index] / (float)short.MaxValue;

    public override string ToString() => Name;
}

/// <summary>What a sound device does for the sources.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source, AudioClip clip, bool loop);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip);
    /// <summary>Called once per frame (streams are fed here).</summary>
    void Update();
}

/// <summary>The game's sound device; silent until a real one is installed.</summary>
public static class Audio
{
    public static IAudioBackend Backend { get; set; } = new SilentAudioBackend();

    internal static void ResetForTests() => Backend = new SilentAudioBackend();
}

/// <summary>A player of one clip at a time, plus overlapping one-shots.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>From 0 (silent) to 1; the device follows a change at once, a playing clip included.</summary>
    public float Volume
    {
        get;
        set => field = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    } = 1;

    public bool IsPlaying => Audio.Backend.IsPlaying(this);

    public void Play()
    {
        if (Clip == null) return;
        Audio.Backend.Play(this, Clip, Loop);
    }

    public void Stop() => Audio.Backend.Stop(this);

    public void PlayOneShot(AudioClip? clip)
    {
        if (clip != null) Audio.Backend.PlayOneShot(this, clip);
    }
}

/// <summary>No device: keeps the playing state by the clips' lengths on the real-time clock.</summary>
public class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioSource, (long StartedAt, AudioClip Clip, bool Loop)> playing = new();

    public virtual void Play(AudioSource source, AudioClip clip, bool loop) =>
        playing[source] = (Clock.Timestamp, clip, loop);

    public virtual void Stop(AudioSource source) => playing.Remove(source);

    public bool IsPlaying(AudioSource source)
    {
        if (!playing.TryGetValue(source, out var p)) return false;
        if (p.Loop) return true;
        return Clock.ElapsedSeconds(p.StartedAt, Clock.Timestamp) < p.Clip.LengthSeconds;
    }

    public virtual void PlayOneShot(AudioSource source, AudioClip clip) { }

    public void Update() { }
}

/// <summary>For tests: silent, and remembers every request in order.</summary>
public sealed class RecordingAudioBackend : SilentAudioBackend
{
    public List<string> Events { get; } = new();

    public override void Play(AudioSource source, AudioClip clip, bool loop)
    {
        base.Play(source, clip, loop);
        Events.Add($"play {source.Node.Name} {clip.Name}");
    }

    public override void Stop(AudioSource source)
    {
        base.Stop(source);
        Events.Add($"stop {source.Node.Name}");
    }

    public override void PlayOneShot(AudioSource source, AudioClip clip) =>
        Events.Add($"oneshot {source.Node.Name} {clip.Name}");
}
