using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Game;
using Tessivar.Engine;

namespace Tessivar.Sim;

/// <summary>
/// The state of a run as text, line by line, to compare a run whose frames nobody looks at run
/// unseen with one that runs every frame whole: every shown node of the scene (place, size, text,
/// whether its button takes presses, its slider; of a hidden one only that it is hidden), every
/// field of the models and the timed processes, the timer service's clock and counts, the random
/// draws, the loop's counts. Colours are left out: a pulsing sign is worked out from the clock
/// whenever a frame runs. What a hidden panel holds is brought in line when it is shown again.
/// </summary>
public static class PlayDigest
{
    public static string Of(Simulation sim)
    {
        var sb = new StringBuilder(64 * 1024);
        var inv = CultureInfo.InvariantCulture;
        var loop = sim.Host.Loop;
        sb.Append(inv, $"frames {loop.FrameCount} fixed {loop.FixedStepCount} picture {loop.Scene.Pictures.Current} routines {loop.Scene.Routines.Count}\n");
        sb.Append(inv, $"random draws {sim.RandomDraws}\n");
        var session = GameSession.Current;
        sb.Append(inv, $"timers fired {session.Timers.Fired} pending {Headless.GameProbes.PendingTimers}\n");
        Fields(sb, "timers", session.Timers, depth: 0);
        Fields(sb, "session", session, depth: 0);
        Fields(sb, "kexue", session.KeXue, depth: 1);
        Fields(sb, "player", session.Player, depth: 1);
        Fields(sb, "battle", session.Battle, depth: 1);
        Fields(sb, "play", session.Play, depth: 2);
        if (GameStatsSampler.Instance is { } sampler) Fields(sb, "sampler", sampler, depth: 0);
        Node(sb, loop.Scene.Root, "");
        // Each run has a save folder of its own; a text that names it reads the same.
        return sb.ToString().Replace(sim.Host.Env.DataDir, "DATA", StringComparison.Ordinal);
    }

    // Every number, flag, text and enum of the object, and of the objects and lists it holds, to the depth given.
    private static void Fields(StringBuilder sb, string path, object? o, int depth)
    {
        if (o == null) return;
        for (var t = o.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Unread.Contains(f.Name) || f.FieldType == typeof(GameSession)) continue;
                var v = f.GetValue(o);
                if (Plain(f.FieldType)) sb.Append(path).Append('.').Append(f.Name).Append('=').Append(Text(v)).Append('\n');
                else if (depth > 0 && v is IEnumerable list and not string && f.FieldType.Namespace != "System.Text")
                {
                    int i = 0;
                    foreach (var item in list) Fields(sb, $"{path}.{f.Name}[{i++}]", item, depth - 1);
                }
                else if (depth > 0 && v != null && v.GetType().Namespace == "Game") Fields(sb, path + "." + f.Name, v, depth - 1);
            }
        }
    }

    // What differs by design: the count of frames left out, the sampler's clock (brought up to date
    // whenever it runs, and it runs at each sample), and each run's own save folder.
    private static readonly HashSet<string> Unread = ["lastLeftOut", "playedTicks", "sessionTicks", "lastTimestamp", "folder"];

    private static bool Plain(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal);

    private static string Text(object? v) => v switch
    {
        null => "null",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    private static void Node(StringBuilder sb, Node n, string parent)
    {
        string path = parent + "/" + n.Name;
        var inv = CultureInfo.InvariantCulture;
        if (!n.ActiveSelf)
        {
            sb.Append(path).Append(" off\n");
            return;
        }
        sb.Append(path).Append(inv, $" {n.Position.X},{n.Position.Y} {n.Size.X}x{n.Size.Y}");
        foreach (var c in n.Components)
        {
            switch (c)
            {
                case Label l: sb.Append(" '").Append(l.Text).Append('\''); break;
                case Button b: sb.Append(b.Interactable ? " button" : " button-off"); break;
                case Slider s: sb.Append(inv, $" slider {s.Value:R}"); break;
                case LineRenderer line:
                    foreach (var p in line.Points) sb.Append(inv, $" line {p.X:R},{p.Y:R}");
                    break;
            }
        }
        sb.Append('\n');
        foreach (var child in n.Children) Node(sb, child, path);
    }

    /// <summary>The first line where two digests differ, with both versions; null when they are the same.</summary>
    public static string? FirstDifference(string expected, string actual)
    {
        if (expected == actual) return null;
        var a = expected.Split('\n');
        var b = actual.Split('\n');
        int i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
        return $"line {i + 1}:\n  every frame: {(i < a.Length ? a[i] : "(end)")}\n  left out:    {(i < b.Length ? b[i] : "(end)")}";
    }
}
