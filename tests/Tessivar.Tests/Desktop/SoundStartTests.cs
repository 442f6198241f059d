using System.Numerics;
using Tessivar.Assets;
using Tessivar.Desktop.Sound;
using Tessivar.Engine;

namespace Tessivar.Tests.Desktop;

[Collection(GlobalState.Name)]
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
        var loop = new AudioClip("loop", 1000, new float[5000]);
        var shortClip = new AudioClip("short", 1000, new float[100]); // 0.1 s

        late.Play(music, loop, loop: true);
        late.Play(jingle, shortClip, loop: false);
        late.Play(stopped, loop, loop: true);
        late.Stop(stopped);
        late.PlayOneShot(music, shortClip); // before the device: not heard
        Assert.True(late.IsPlaying(music) && late.IsPlaying(jingle) && !late.IsPlaying(stopped));
        env.Advance(200); // the jingle is over when the device opens

        late.HandOver(env.AudioDevice);
        Assert.Equal(["play music loop"], env.AudioDevice.Events);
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
        int rate = GameSounds.SampleRate, beat = i / rate, n = i % rate;
        double t = (double)n / rate;
        double note = 440 * Math.Pow(2, (57 + melody[beat] - 69) / 12), root = 440 * Math.Pow(2, (45 + (beat < 8 ? 0 : 5) - 69) / 12.0);
        double pluck = Math.Exp(-t * 3.2) * Math.Sin(2 * Math.PI * note * t);
        double pad = 0.5 * (Math.Sin(2 * Math.PI * root * t) + 0.5 * Math.Sin(2 * Math.PI * root * 1.5 * t));
        double edge = Math.Min(1, Math.Min(n, rate - n) / (rate * 0.01));
        // Within half a step of the 16-bit samples the clip holds.
        Assert.Equal(0.22 * pluck + 0.12 * pad * edge, GameSounds.Background.ValueAt(i), 0.5 / short.MaxValue + 1e-6);
    }
}
