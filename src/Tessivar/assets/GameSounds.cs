using Tessivar.Engine;

namespace Tessivar.Assets;

/// <summary>
/// The game's sounds: a short click, a calm looping background tune, a
/// falling defeat phrase and the alert of the enemy's arrival. Made by our own code so the game ships no third-party audio.
/// </summary>
public static class GameSounds
{
    public const int SampleRate = 22050;

    private static readonly Lazy<AudioClip> click = new(MakeClick);
    private static readonly Lazy<AudioClip> background = new(MakeBackground);
    private static readonly Lazy<AudioClip> defeat = new(MakeDefeat);
    private static readonly Lazy<AudioClip> alert = new(MakeAlert);

    public static AudioClip Click => click.Value;
    public static AudioClip Background => background.Value;
    public static AudioClip Defeat => defeat.Value;
    public static AudioClip Alert => alert.Value;

    private static AudioClip MakeClick()
    {
        var s = new short[SampleRate * 60 / 1000];
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / SampleRate;
            double env = Math.Exp(-t * 90);
            s[i] = AudioClip.Pcm(0.5 * env * (Math.Sin(2 * Math.PI * 1760 * t) + 0.35 * Math.Sin(2 * Math.PI * 2640 * t)));
        }
        return new AudioClip("click", SampleRate, s);
    }

    // Pentatonic arpeggio over a slow two-chord pad; 16 beats at 60 bpm, loops seamlessly.
    private static readonly double[] Melody = { 0, 4, 7, 9, 12, 9, 7, 4, 2, 5, 9, 12, 14, 12, 9, 5 };
    private static readonly double[] Pad = { 0, 0, 0, 0, 0, 0, 0, 0, 5, 5, 5, 5, 5, 5, 5, 5 };
    private const int PerBeat = SampleRate; // a beat a second

    // The tunes are made as they play: held whole, they would take 0.9 MB.
    private static AudioClip MakeBackground() => new("bg", SampleRate, PerBeat * Melody.Length, BackgroundSamples);

    private static void BackgroundSamples(int position, Span<short> into)
    {
        double pluckDecay = Math.Exp(-3.2 / SampleRate);
        for (int at = 0; at < into.Length;)
        {
            int b = (position + at) / PerBeat, i = (position + at) % PerBeat;
            int end = Math.Min(PerBeat, i + into.Length - at);
            var note = new Oscillator(Freq(57 + Melody[b]), i);
            double root = Freq(45 + Pad[b]);
            var padLow = new Oscillator(root, i);
            var padHigh = new Oscillator(root * 1.5, i);
            double decay = Math.Pow(pluckDecay, i);
            for (; i < end; i++)
            {
                double pluck = decay * note.Next();
                double padTone = 0.5 * (padLow.Next() + 0.5 * padHigh.Next());
                decay *= pluckDecay;
                // Short fades at the beat edges keep the pad free of clicks.
                double edge = Math.Min(1, Math.Min(i, PerBeat - i) / (SampleRate * 0.01));
                into[at++] = AudioClip.Pcm(0.22 * pluck + 0.12 * padTone * edge);
            }
        }
    }

    // A falling phrase, the last note held.
    private static readonly double[] DefeatNotes = { 64, 63, 62, 59, 57 };
    private static readonly int[] DefeatStarts = Starts(0.45, 0.45, 0.45, 0.6, 1.6);

    private static AudioClip MakeDefeat() => new("lost", SampleRate, DefeatStarts[^1], DefeatSamples);

    private static void DefeatSamples(int position, Span<short> into)
    {
        for (int at = 0; at < into.Length;)
        {
            int k = position + at, n = 0;
            while (k >= DefeatStarts[n + 1]) n++;
            int i = k - DefeatStarts[n], end = Math.Min(DefeatStarts[n + 1] - DefeatStarts[n], i + into.Length - at);
            double f = Freq(DefeatNotes[n]);
            var tone = new Oscillator(f, i);
            var octave = new Oscillator(f * 2, i);
            double step = Math.Exp(-(n == DefeatNotes.Length - 1 ? 1.5 : 4) / SampleRate), decay = Math.Pow(step, i);
            for (; i < end; i++)
            {
                double t = (double)i / SampleRate;
                double env = Math.Min(1, t / 0.02) * decay;
                decay *= step;
                into[at++] = AudioClip.Pcm(0.35 * env * (tone.Next() + 0.3 * octave.Next()));
            }
        }
    }

    // Where each note starts, in samples, and the end of the last.
    private static int[] Starts(params double[] seconds)
    {
        var starts = new int[seconds.Length + 1];
        for (int n = 0; n < seconds.Length; n++) starts[n + 1] = starts[n] + (int)(SampleRate * seconds[n]);
        return starts;
    }

    /// <summary>
    /// A sine wave by turning a unit vector a fixed angle each sample: a multiply-add instead of a
    /// sine call, so a chunk of a tune costs the sound device's feeder microseconds.
    /// </summary>
    private struct Oscillator(double frequency, int start)
    {
        private readonly double cos = Math.Cos(2 * Math.PI * frequency / SampleRate);
        private readonly double sin = Math.Sin(2 * Math.PI * frequency / SampleRate);
        private double y = Math.Sin(2 * Math.PI * frequency * start / SampleRate), x = Math.Cos(2 * Math.PI * frequency * start / SampleRate);

        /// <summary>sin(2πft) at this sample; then one sample on.</summary>
        public double Next()
        {
            double value = y;
            (y, x) = (y * cos + x * sin, x * cos - y * sin);
            return value;
        }
    }

    // Two rising calls of two notes each, bright enough to be heard from another room; under a second.
    private static AudioClip MakeAlert()
    {
        double[] notes = { 72, 79, 72, 79 };
        const double length = 0.16, gap = 0.05;
        int perNote = (int)(SampleRate * (length + gap));
        var s = new short[perNote * notes.Length];
        for (int n = 0; n < notes.Length; n++)
        {
            double f = Freq(notes[n]);
            int sounding = (int)(SampleRate * length);
            for (int i = 0; i < sounding; i++)
            {
                double t = (double)i / SampleRate;
                double env = Math.Min(1, t / 0.005) * Math.Min(1, (length - t) / 0.02);
                double tone = Math.Sin(2 * Math.PI * f * t) + 0.4 * Math.Sin(2 * Math.PI * 2 * f * t) + 0.15 * Math.Sin(2 * Math.PI * 3 * f * t);
                s[n * perNote + i] = AudioClip.Pcm(0.3 * env * tone);
            }
        }
        return new AudioClip("alert", SampleRate, s);
    }

    private static double Freq(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);
}
