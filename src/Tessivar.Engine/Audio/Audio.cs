namespace Tessivar.Engine;

/// <summary>Writes a clip's samples from <paramref name="position"/> on into <paramref name="into"/>.</summary>
public delegate void SampleMaker(int position, Span<short> into);

/// <summary>
/// A mono 16-bit sound: held in memory (what a one-shot needs, for the device to hold it whole), or
/// made as it is played, for long tunes that a stream takes a chunk at a time (the background tune
/// alone would be 690 KB).
/// </summary>
public sealed class AudioClip
{
    private readonly short[]? samples;
    private readonly SampleMaker? maker;

    public AudioClip(string name, int sampleRate, short[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        this.samples = samples;
        Length = samples.Length;
    }

    /// <summary>A clip of samples from -1 to 1 (clipped beyond).</summary>
    public AudioClip(string name, int sampleRate, ReadOnlySpan<float> samples) : this(name, sampleRate, new short[samples.Length])
    {
        for (int i = 0; i < samples.Length; i++) this.samples![i] = Pcm(samples[i]);
    }

    /// <summary>A clip of <paramref name="length"/> samples that <paramref name="maker"/> makes when they are read.</summary>
    public AudioClip(string name, int sampleRate, int length, SampleMaker maker)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Name = name;
        SampleRate = sampleRate;
        Length = length;
        this.maker = maker;
    }

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>Samples in the clip.</summary>
    public int Length { get; }
    public double LengthSeconds => SampleRate <= 0 ? 0 : (double)Length / SampleRate;

    /// <summary>The 16-bit sample for a value from -1 to 1.</summary>
    public static short Pcm(double value) => (short)Math.Round(Math.Clamp(value, -1, 1) * short.MaxValue);

    /// <summary>The samples from <paramref name="position"/> on, as many as <paramref name="into"/> holds; all inside the clip.</summary>
    public void Read(int position, Span<short> into)
    {
        if (position < 0 || position > Length - into.Length)
            throw new ArgumentOutOfRangeException(nameof(position), $"{into.Length} samples from {position} leave the clip {Name} of {Length}");
        if (samples != null) samples.AsSpan(position, into.Length).CopyTo(into);
        else if (into.Length > 0) maker!(position, into);
    }

    /// <summary>
    /// Fills <paramref name="into"/> as a player does from <paramref name="position"/>, which it moves on:
    /// from the start again at the end of a loop, silence after the end of anything else.
    /// </summary>
    public void Play(ref int position, bool loop, Span<short> into)
    {
        while (!into.IsEmpty)
        {
            if (position >= Length)
            {
                if (!loop || Length == 0)
                {
                    into.Clear();
                    return;
                }
                position = 0;
            }
            int n = Math.Min(into.Length, Length - position);
            Read(position, into[..n]);
            position += n;
            into = into[n..];
        }
    }

    /// <summary>The sample at <paramref name="index"/> as a value from -1 to 1.</summary>
    public float ValueAt(int index)
    {
        Span<short> one = stackalloc short[1];
        Read(index, one);
        return one[0] / (float)short.MaxValue;
    }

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

    /// <summary>
    /// How soon <see cref="Update"/> must come again for the playing streams to go on without a gap;
    /// a window nobody sees may sleep that long at most. <see cref="TimeSpan.MaxValue"/> when nothing streams.
    /// </summary>
    TimeSpan FeedWithin => TimeSpan.MaxValue;
}

/// <summary>The game's sound device; silent until a real one is installed.</summary>
public static class Audio
{
    public static IAudioBackend Backend
    {
        get => EngineContext.Current.audio;
        set => EngineContext.Current.audio = value;
    }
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
