/*
 * Assembles the audio node under the given root: the manager component receives its three sounds,
 * then one AudioSource for each of two child nodes, so the loop flag set on bgSource leaves
 * comSource untouched.
 */
using Tessivar.Assets;
using Tessivar.Engine;

namespace Game.Layout;

/// <summary>The audio manager with its two sources; the music source loops.</summary>
public static class AudioLayout
{
    public static GameAudioManager Build(Node root)
    {
        var node = root.AddChild("GameAudioManager");
        var audio = node.AddComponent<GameAudioManager>();
        audio.bgMusic = GameSounds.Background;
        audio.lostMusic = GameSounds.Defeat;
        audio.clickMusic = GameSounds.Click;
        audio.bgSource = node.AddChild("bgSource").AddComponent<AudioSource>();
        audio.bgSource.Loop = true;
        audio.comSource = node.AddChild("comSource").AddComponent<AudioSource>();
        return audio;
    }
}
