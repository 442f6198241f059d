/*
 * Checks four parts of the desktop sound code: the backend that takes calls before a device
 * exists, the formatting of ALSA messages, the two generated tunes, and the reading of clips. The
 * tunes are computed a second time here from their formulas, so a change to a note, length or
 * volume in GameSounds must be made here too. The chunk test then ties single samples to streamed
 * playback by comparing one whole read with many short ones. The tests build their own sources,
 * clips and buffers, and share only the clips that GameSounds hands out.
 */
using System.Numerics;
using Tessivar.Assets;
using Tessivar.Desktop.Sound;
using Tessivar.Engine;

namespace Tessivar.Tests.Desktop;

public sealed class SoundStartTests
{
    [Fact]
    public void The_device_opened_after_the_first_frame_gets_what_should_be_playing_by_then()
    {
        using var env = new EngineFixture();
        var scene = new Scene(new Vector2(10, 10));
        var music = scene.Root.AddChild("music").AddComponent<AudioSource>();
        var jingle = scene.Root.AddChild("jingle").AddComponent<AudioSource>();
        var stopped = scene.Root.AddChild("stopped").AddComponent<AudioSource>();
        var late = new LateAudioBackend();
        // 5000 samples at 1000 a second last 5 s, and the clip is looped, so it is still due when
        // the device arrives.
        var loop = new AudioClip("loop", 1000, new float[5000]);
        var shortClip = new AudioClip("short", 1000, new float[100]); // 0.1 s

        late.Play(music, loop, loop: true);
        late.Play(jingle, shortClip, loop: false);
        late.Play(stopped, loop, loop: true);
        late.Stop(stopped);
        late.PlayOneShot(music, shortClip); // before the device: not heard
        // There is no device yet, so these answers can come only from what the backend has noted
        // of the calls.
        Assert.True(late.IsPlaying(music) && late.IsPlaying(jingle) && !late.IsPlaying(stopped));
        env.Advance(200); // the jingle is over when the device opens

        late.HandOver(env.AudioDevice);
        // Comparing the whole event list also proves what was left out: the finished jingle, the
        // stopped loop and the one-shot.
        Assert.Equal(["play music loop"], env.AudioDevice.Events);
    }

    [Theory]
    [InlineData("cannot find card '%i'", new long[] { 7 }, "cannot find card '7'")]
    [InlineData("function %s returned error", new long[] { 1 }, "function snd_func_card_inum returned error")]
    [InlineData("%s: %s %lu%% %x", new long[] { 1, 2, 5_000_000_000, 255 }, "snd_func_card_inum: pcm 5000000000% ff")]
    [InlineData("%d and %u", new long[] { -1, -1 }, "-1 and 4294967295")]   // without l: the low 32 bits
    [InlineData("%5.2f dB, %c", new long[] { 'x' }, "? dB, x")]           // a double travels elsewhere
    [InlineData("%s %s %s %s", new long[] { 2, 2, 2 }, "pcm pcm pcm %s")]   // past the arguments read: as it stands
    [InlineData("%*d|%s", new long[] { 9, 42, 0 }, "42|(null)")]
    [InlineData("no conversion at all %", new long[0], "no conversion at all %")]
    public void An_ALSA_line_is_formatted_from_its_integer_and_string_arguments(string format, long[] args, string expected)
    {
        // Stands in for reading a C string at an address. Address 0 would give "?" here, so the
        // "(null)" expected in one row has to come from Format itself.
        string? Text(nint p) => p switch { 1 => "snd_func_card_inum", 2 => "pcm", _ => "?" };
        Assert.Equal(expected, AlsaQuiet.Format(format, args.Select(a => (nint)a).ToArray(), Text));
        Assert.Equal("pcm.c:2666:(snd_pcm_open_noupdate) Unknown PCM default",
            AlsaQuiet.Line("pcm.c", 2666, "snd_pcm_open_noupdate", "Unknown PCM default"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(12345)]
    [InlineData(22049)]      // the last sample of the first beat
    [InlineData(22050 * 9 + 777)]
    public void The_background_tune_is_the_sum_of_its_sines(int i)
    {
        // The tune by its formula: a decaying pluck of the melody note over a two-tone pad.
        double[] melody = { 0, 4, 7, 9, 12, 9, 7, 4, 2, 5, 9, 12, 14, 12, 9, 5 };
        // A beat lasts one second, that is, rate samples. Sample 22050 * 9 + 777 is therefore beat
        // 9, n = 777. The melody has 16 entries, so i must stay below 16 * rate.
        int rate = GameSounds.SampleRate, beat = i / rate, n = i % rate;
        double t = (double)n / rate;
        // Notes are semitone numbers with 69 at 440 Hz. The root steps up from 45 to 50 at beat 8.
        // Its sum is of integers, so the 12.0 matters: (50 - 69) / 12 would give -1 instead of
        // about -1.58.
        double note = 440 * Math.Pow(2, (57 + melody[beat] - 69) / 12), root = 440 * Math.Pow(2, (45 + (beat < 8 ? 0 : 5) - 69) / 12.0);
        double pluck = Math.Exp(-t * 3.2) * Math.Sin(2 * Math.PI * note * t);
        double pad = 0.5 * (Math.Sin(2 * Math.PI * root * t) + 0.5 * Math.Sin(2 * Math.PI * root * 1.5 * t));
        // Fades the pad in and out over the first and last 1% of a beat, 220.5 samples, so it is
        // zero at n = 0. The pluck is not faded; it starts from zero by its sine.
        double edge = Math.Min(1, Math.Min(n, rate - n) / (rate * 0.01));
        // Within half a step of the 16-bit samples the clip holds.
        Assert.Equal(0.22 * pluck + 0.12 * pad * edge, GameSounds.Background.ValueAt(i), 0.5 / short.MaxValue + 1e-6);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(440)]
    [InlineData(9922)]        // the first sample of the second note
    [InlineData(29765)]       // the last of the third
    [InlineData(44099)]
    [InlineData(78275)]       // the last sample
    public void The_defeat_phrase_is_the_sum_of_its_sines(int i)
    {
        double[] notes = { 64, 63, 62, 59, 57 }, lengths = { 0.45, 0.45, 0.45, 0.6, 1.6 };
        // Each length is cut to whole samples before it is added: 0.45 s is 9922, not 9922.5. So
        // sample 9922 opens the second note, and 29765 = 3 * 9922 - 1 closes the third. An i past
        // the last note would run off the lengths array.
        int rate = GameSounds.SampleRate, n = 0, start = 0;
        while (i >= start + (int)(rate * lengths[n])) start += (int)(rate * lengths[n++]);
        double t = (double)(i - start) / rate, f = 440 * Math.Pow(2, (notes[n] - 69) / 12);
        // The attack rises over 0.02 s, or 441 samples, so sample 440 is just inside it. The last
        // note decays more slowly than the others.
        double env = Math.Min(1, t / 0.02) * Math.Exp(-(n == 4 ? 1.5 : 4) * t);
        double value = 0.35 * env * (Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(2 * Math.PI * 2 * f * t));
        Assert.Equal(value, GameSounds.Defeat.ValueAt(i), 0.5 / short.MaxValue + 1e-6);
        Assert.Equal(78276, GameSounds.Defeat.Length);
    }

    /// <summary>
    /// Sizes that meet the tune's beats differently: 22050 ends exactly on each beat, 30000 crosses
    /// them, and 1 starts afresh at every sample.
    /// </summary>
    public static TheoryData<string, int> Chunks => new()
    {
        { "bg", 4096 }, { "bg", 1 }, { "bg", 22050 }, { "bg", 30000 }, { "lost", 4096 }, { "lost", 777 },
    };

    [Theory]
    [MemberData(nameof(Chunks))]
    public void A_tune_made_as_it_plays_reads_the_same_in_any_chunks(string name, int chunk)
    {
        var clip = name == "bg" ? GameSounds.Background : GameSounds.Defeat;
        var whole = new short[clip.Length];
        clip.Read(0, whole);
        var pieces = new short[clip.Length];
        int position = 0;
        while (position < clip.Length)
        {
            // The last piece is cut to what is left, since a read past the end throws, as checked
            // below. For "lost" in chunks of 777 it is 576 samples.
            int n = Math.Min(chunk, clip.Length - position);
            clip.Read(position, pieces.AsSpan(position, n));
            position += n;
        }
        // A piece starts its sines afresh: the same sample, give or take rounding.
        int worst = 0;
        for (int i = 0; i < whole.Length; i++) worst = Math.Max(worst, Math.Abs(whole[i] - pieces[i]));
        Assert.True(worst <= 1, $"{name} in chunks of {chunk}: off by {worst}");
        // Two silent buffers would pass the comparison above. The cast to int is needed because
        // Math.Abs throws on the lowest short.
        Assert.Contains(whole, s => Math.Abs((int)s) > 3000); // not silence
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.Read(clip.Length - 1, new short[2]));
    }

    [Theory]
    [InlineData(true, 0, 25, "1 2 3 4 5 6 7 8 9 10 1 2 3 4 5 6 7 8 9 10 1 2 3 4 5", 5)]
    [InlineData(true, 8, 5, "9 10 1 2 3", 3)]
    [InlineData(true, 10, 3, "1 2 3", 3)]        // at the end: from the start again
    [InlineData(false, 8, 5, "9 10 0 0 0", 10)]  // silence after the end
    [InlineData(false, 10, 2, "0 0", 10)]
    public void A_player_loops_or_falls_silent_at_the_end(bool loop, int from, int count, string heard, int after)
    {
        var clip = new AudioClip("ten", 1000, Enumerable.Range(1, 10).Select(i => (short)i).ToArray());
        var into = new short[count];
        int position = from;
        // Play moves the position itself. Looping, it wraps: from 8, five samples leave it at 3.
        // Without a loop it stops at the clip's length, 10, however many more samples were asked
        // for.
        clip.Play(ref position, loop, into);
        Assert.Equal(heard, string.Join(" ", into));
        Assert.Equal(after, position);

        // A looped clip of length zero has nothing to wrap to, so Play must return without calling
        // the generator, which throws here.
        var empty = new AudioClip("none", 1000, 0, (_, _) => throw new InvalidOperationException("nothing to make"));
        int none = 0;
        empty.Play(ref none, loop: true, into);
        // The buffer still holds the first clip's samples in most rows, so the zeros show that
        // Play overwrites it rather than leaving it alone.
        Assert.All(into, s => Assert.Equal(0, s));
    }
}
