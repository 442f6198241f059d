using System.Runtime.InteropServices;
using Raylib_cs;
using Tessivar.Engine;
using RaySound = Raylib_cs.Sound;

namespace Tessivar.Desktop.Sound;

/// <summary>
/// The sound card through raylib. Each source plays its clip on a stream fed a chunk of the clip's
/// samples when it wants one (so a loop has no gap, and a tune made as it plays is never held whole);
/// one-shots go to a few voices per clip so they overlap.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int ChunkFrames = 4096;
    private const int VoicesPerClip = 4;

    private readonly Dictionary<AudioSource, Channel> channels = new();
    private readonly Dictionary<AudioClip, Voices> oneShots = new();
    private readonly List<Channel> channelList = new();
    private readonly short* chunk;

    private RaylibAudioBackend()
    {
        chunk = (short*)NativeMemory.Alloc(ChunkFrames, sizeof(short));
    }

    /// <summary>Opens the default device; null when there is none (then the game runs silently).</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        return new RaylibAudioBackend();
    }

    public void Play(AudioSource source, AudioClip clip, bool loop)
    {
        if (!channels.TryGetValue(source, out var ch))
        {
            ch = new Channel();
            channels[source] = ch;
            channelList.Add(ch);
        }
        if (ch.StreamLoaded) Raylib.StopAudioStream(ch.Stream);
        if (!ch.StreamLoaded || ch.SampleRate != clip.SampleRate)
        {
            if (ch.StreamLoaded) Raylib.UnloadAudioStream(ch.Stream);
            ch.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, 1);
            ch.SampleRate = clip.SampleRate;
            ch.StreamLoaded = true;
        }
        ch.Source = source;
        ch.Clip = clip;
        ch.Loop = loop;
        ch.Position = 0;
        ch.StartedAt = Clock.Timestamp;
        ch.Playing = true;
        ch.Volume = -1;
        FollowVolume(ch);
        Feed(ch);
        Raylib.PlayAudioStream(ch.Stream);
    }

    public void Stop(AudioSource source)
    {
        if (!channels.TryGetValue(source, out var ch) || !ch.Playing) return;
        ch.Playing = false;
        Raylib.StopAudioStream(ch.Stream);
    }

    public bool IsPlaying(AudioSource source) =>
        channels.TryGetValue(source, out var ch) && ch.Playing && (ch.Loop || !Finished(ch));

    public void PlayOneShot(AudioSource source, AudioClip clip)
    {
        if (clip.Length == 0) return;
        if (!oneShots.TryGetValue(clip, out var voices))
        {
            voices = new Voices(Load(clip));
            oneShots[clip] = voices;
            Log.Info($"one-shot sound {clip.Name} ready ({clip.LengthSeconds:F2} s)");
        }
        var sound = voices.Next();
        Raylib.SetSoundVolume(sound, source.Volume);
        Raylib.PlaySound(sound);
    }

    public void Update()
    {
        for (int i = 0; i < channelList.Count; i++)
        {
            var ch = channelList[i];
            if (!ch.Playing) continue;
            if (!ch.Loop && Finished(ch))
            {
                ch.Playing = false;
                Raylib.StopAudioStream(ch.Stream);
                continue;
            }
            FollowVolume(ch);
            Feed(ch);
        }
    }

    /// <summary>Half a chunk of the fastest playing stream: it holds two, so a refill then is never late.</summary>
    public TimeSpan FeedWithin
    {
        get
        {
            int fastest = 0;
            foreach (var ch in channelList)
                if (ch.Playing) fastest = Math.Max(fastest, ch.SampleRate);
            return fastest > 0 ? TimeSpan.FromSeconds(ChunkFrames / 2.0 / fastest) : TimeSpan.MaxValue;
        }
    }

    // A volume slider is heard while it is dragged, on the playing music too.
    private static void FollowVolume(Channel ch)
    {
        float v = ch.Source!.Volume;
        if (v == ch.Volume) return;
        ch.Volume = v;
        Raylib.SetAudioStreamVolume(ch.Stream, v);
    }

    private static bool Finished(Channel ch) =>
        Clock.ElapsedSeconds(ch.StartedAt, Clock.Timestamp) >= ch.Clip!.LengthSeconds;

    // A stream holds two chunks, so two refills catch it up. The bound matters: a device that takes
    // samples faster than real time (ALSA's null device) would keep the stream wanting forever.
    private void Feed(Channel ch)
    {
        var into = new Span<short>(chunk, ChunkFrames);
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(ch.Stream); i++)
        {
            ch.Clip!.Play(ref ch.Position, ch.Loop, into);
            Raylib.UpdateAudioStream(ch.Stream, chunk, ChunkFrames);
        }
    }

    private static RaySound Load(AudioClip clip)
    {
        short* data = (short*)NativeMemory.Alloc((nuint)clip.Length, sizeof(short));
        try
        {
            clip.Read(0, new Span<short>(data, clip.Length));
            var wave = new Wave
            {
                SampleCount = (uint)clip.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    public void Dispose()
    {
        foreach (var ch in channelList)
            if (ch.StreamLoaded) Raylib.UnloadAudioStream(ch.Stream);
        foreach (var v in oneShots.Values) v.Unload();
        channels.Clear();
        channelList.Clear();
        oneShots.Clear();
        NativeMemory.Free(chunk);
        Raylib.CloseAudioDevice();
    }

    private sealed class Channel
    {
        public AudioStream Stream;
        public bool StreamLoaded;
        public int SampleRate;
        public AudioSource? Source;
        public AudioClip? Clip;
        public bool Loop;
        public float Volume = -1;
        public int Position;
        public long StartedAt;
        public bool Playing;
    }

    /// <summary>A clip's sound and its aliases, taken in turn so a quick second click does not cut the first.</summary>
    private sealed class Voices
    {
        private readonly RaySound[] sounds = new RaySound[VoicesPerClip];
        private int next;

        public Voices(RaySound sound)
        {
            sounds[0] = sound;
            for (int i = 1; i < sounds.Length; i++) sounds[i] = Raylib.LoadSoundAlias(sound);
        }

        public RaySound Next()
        {
            var s = sounds[next];
            next = (next + 1) % sounds.Length;
            return s;
        }

        public void Unload()
        {
            for (int i = 1; i < sounds.Length; i++) Raylib.UnloadSoundAlias(sounds[i]);
            Raylib.UnloadSound(sounds[0]);
        }
    }
}
