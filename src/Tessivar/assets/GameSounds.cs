using Tessivar.Engine;

namespace Tessivar.Assets;

/// <summary>
/// The game's sounds, synthesised at first use: a short click, a calm looping background tune, a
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
    private static AudioClip MakeBackground()
    {
        double[] melody = { 0, 4, 7, 9, 12, 9, 7, 4, 2, 5, 9, 12, 14, 12, 9, 5 };
        double[] pad = { 0, 0, 0, 0, 0, 0, 0, 0, 5, 5, 5, 5, 5, 5, 5, 5 };
        const double beat = 1.0;
        var s = new short[(int)(SampleRate * beat * melody.Length)];
        int perBeat = (int)(SampleRate * beat);
        double pluckDecay = Math.Exp(-3.2 / SampleRate);
        for (int b = 0; b < melody.Length; b++)
        {
            var note = new Oscillator(Freq(57 + melody[b]));
            double root = Freq(45 + pad[b]);
            var padLow = new Oscillator(root);
            var padHigh = new Oscillator(root * 1.5);
            double decay = 1;
            for (int i = 0; i < perBeat; i++)
            {
                double pluck = decay * note.Next();
                double padTone = 0.5 * (padLow.Next() + 0.5 * padHigh.Next());
                decay *= pluckDecay;
                // Short fades at the beat edges keep the pad free of clicks.
                double edge = Math.Min(1, Math.Min(i, perBeat - i) / (SampleRate * 0.01));
                s[b * perBeat + i] = AudioClip.Pcm(0.22 * pluck + 0.12 * padTone * edge);
            }
        }
        return new AudioClip("bg", SampleRate, s);
    }

    private static AudioClip MakeDefeat()
    {
        double[] notes = { 64, 63, 62, 59, 57 };
        double[] lengths = { 0.45, 0.45, 0.45, 0.6, 1.6 };
        int total = 0;
        foreach (var l in lengths) total += (int)(SampleRate * l);
        var s = new short[total];
        int at = 0;
        for (int n = 0; n < notes.Length; n++)
        {
            int len = (int)(SampleRate * lengths[n]);
            double f = Freq(notes[n]);
            var tone = new Oscillator(f);
            var octave = new Oscillator(f * 2);
            double step = Math.Exp(-(n == notes.Length - 1 ? 1.5 : 4) / SampleRate), decay = 1;
            for (int i = 0; i < len; i++)
            {
                double t = (double)i / SampleRate;
                double env = Math.Min(1, t / 0.02) * decay;
                decay *= step;
                s[at + i] = AudioClip.Pcm(0.35 * env * (tone.Next() + 0.3 * octave.Next()));
            }
            at += len;
        }
        return new AudioClip("lost", SampleRate, s);
    }

    /// <summary>
    /// A sine wave by turning a unit vector a fixed angle each sample: a multiply-add instead of a
    /// sine call, so the tunes are made in a few milliseconds while the window opens.
    /// </summary>
    private struct Oscillator(double frequency)
    {
        private readonly double cos = Math.Cos(2 * Math.PI * frequency / SampleRate);
        private readonly double sin = Math.Sin(2 * Math.PI * frequency / SampleRate);
        private double y, x = 1;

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
