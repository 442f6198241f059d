using Tessivar.Engine;

namespace Tessivar.Sim;

/// <summary>
/// The soak's player: five times a second it picks one of the buttons a press could reach (shown
/// and taking input) at random and taps its centre, through the same hit testing as the mouse, so
/// whatever lies on top there gets it; one time in ten it presses a key instead: Escape half of
/// those times, otherwise one of the keys that move the focus, press the focused button, open an
/// entry or the key panel. One time in forty it types a run of three to eight keys about a quarter
/// to half a second apart (Enter, Space, the arrows), as a player typing for one screen does while
/// another comes up by itself. Its choices come from its own source, seeded from the run's seed, so
/// a seed replays the same clicks and keys.
/// </summary>
public sealed class MonkeyStrategy(int seed) : IStrategy
{
    private readonly Random random = new(unchecked(seed * 7919 + 104729));
    private readonly List<Button> candidates = new();
    private int runLeft;

    private static readonly Key[] OtherKeys =
    [
        Key.Tab, Key.Left, Key.Right, Key.Up, Key.Down, Key.Enter, Key.Space, Key.F1, Key.Question,
        Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8, Key.D9,
    ];

    private static readonly Key[] RunKeys = [Key.Enter, Key.Enter, Key.Space, Key.Down, Key.Up, Key.Left, Key.Right];

    public string Name => Strategies.Monkey;

    public int ThinkFrames => 6;

    public void Act(Simulation sim)
    {
        if (runLeft == 0 && random.Next(40) == 0) runLeft = random.Next(3, 9);
        if (runLeft > 0)
        {
            runLeft--;
            // The gap to the key before: the think time and up to nine frames more, all under a rest.
            for (int f = random.Next(10); f > 0; f--) sim.Frame();
            sim.PressKey(RunKeys[random.Next(RunKeys.Length)]);
            return;
        }
        if (random.Next(10) == 0)
        {
            sim.PressKey(random.Next(2) == 0 ? Key.Escape : OtherKeys[random.Next(OtherKeys.Length)]);
            return;
        }
        candidates.Clear();
        Collect(sim.Scene.Root);
        if (candidates.Count == 0) return;
        sim.Click(candidates[random.Next(candidates.Count)].Node);
    }

    private void Collect(Node node)
    {
        if (!node.ActiveSelf) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button { Interactable: true } b) candidates.Add(b);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }
}
