using System.Globalization;
using System.Reflection;
using Game;
using Tessivar.Engine;
using Tessivar.Headless;

namespace Tessivar.Sim;

/// <summary>
/// What must hold at every simulated minute of any run: nothing caught anywhere and no error
/// logged, the timer service's pending timers within what the game's timed processes can hold,
/// every stock and counter of the models at least 0, every Escape having closed what was on top; and for the soak, managed memory flat after
/// the warm-up. The first violation is returned as a sentence; the run stops on it.
/// </summary>
public sealed class Checks(double hours, bool memory)
{
    /// <summary>
    /// At most one pending timer per timed process of the game: development, the enemy countdown,
    /// the acceleration countdown, each facility's cycle, the expedition, each workshop, the battle
    /// step and the attacks of the combatants of both sides (31 with six facility cycles, twelve
    /// workshops and four combatants a side). One timer more than that is one left behind (by a
    /// closed panel, a finished battle, a restart).
    /// </summary>
    public static readonly int MaxPendingTimers =
        1 + 1 + 1 + GameFacilities.All.Count(f => f.HasCycle) + 1 + GameUnitKinds.Count + 1 + 2 * GameBattleUiPanel.SlotCount;

    /// <summary>
    /// Memory may grow this much from the first window after the warm-up to the last: the larger
    /// of 5 % and 256 KiB, room for a collection's growth to a new high-water mark and for strings whose
    /// numbers gained a digit, far below what a leak of a few hundred bytes per battle (1,700 a
    /// day), per click (400,000) or per timer comes to.
    /// </summary>
    public const double MemoryToleranceFraction = 0.05;
    public const long MemoryToleranceBytes = 256 * 1024;

    // The models of this run's session: runs side by side (a seed sweep) each check their own.
    private readonly (object Model, FieldInfo Field)[] counters = CountersOf(
        GameBasicKeXueDataModel.Instance, GameBattleModel.Instance, GamePlayerDataModel.Instance);

    private readonly List<long> memorySamples = new();

    public int PeakPendingTimers { get; private set; }

    public bool ChecksMemory => memory;

    /// <summary>Managed bytes after a full collection at each minute (soak only).</summary>
    public IReadOnlyList<long> MemorySamples => memorySamples;

    /// <summary>Minutes of warm-up, then the length of the two windows compared: an hour, or a sixth of a shorter run.</summary>
    public int WindowMinutes => Math.Max(1, (int)Math.Min(60, hours * 60 / 6));

    /// <summary>Checks the state after <paramref name="minute"/> minutes; null when all holds.</summary>
    public string? AtMinute(Simulation sim, int minute)
    {
        if (Errors(sim) is { } error) return error;
        if (sim.EscapeMiss is { } miss) return miss;
        if (sim.UnpressedBattle is { } unpressed) return unpressed;

        int pending = GameProbes.PendingTimers;
        PeakPendingTimers = Math.Max(PeakPendingTimers, pending);
        if (pending > MaxPendingTimers)
            return $"{pending} timers pending, more than the {MaxPendingTimers} the game's timed processes can hold";

        foreach (var (model, field) in counters)
        {
            double value = Convert.ToDouble(field.GetValue(model), CultureInfo.InvariantCulture);
            if (value < 0) return $"{model.GetType().Name}.{field.Name} is {value.ToString(CultureInfo.InvariantCulture)}";
        }

        if (memory) return Memory(minute);
        return null;
    }

    /// <summary>A caught failure or a logged error since the last look; null when there is none.</summary>
    public string? Errors(Simulation sim)
    {
        var env = sim.Host.Env;
        if (env.Caught.Count > 0 || ErrorLog.Count > 0)
            return "the engine caught a failure: " + (env.Caught.Count > 0 ? env.Caught[0] : $"{ErrorLog.Count} in the error log");
        foreach (var line in env.Lines)
            if (line.Level == LogLevel.Error) return "an error was logged: " + line.Line;
        // Checked: nothing more to keep. The host records every line and sound; a day of them is not needed.
        env.Lines.Clear();
        env.AudioDevice.Events.Clear();
        return null;
    }

    // The last window is compared with the first after the warm-up once the run is over; a
    // runaway leak is stopped as soon as one sample exceeds four times the tolerance.
    private string? Memory(int minute)
    {
        memorySamples.Add(GC.GetTotalMemory(forceFullCollection: true));
        int w = WindowMinutes;
        if (minute <= 2 * w) return null;
        long baseline = Median(memorySamples, w, w);
        long now = memorySamples[^1];
        if (now > baseline + 4 * Tolerance(baseline))
            return $"managed memory {Kib(now)} at minute {minute}, against {Kib(baseline)} after the warm-up";
        return null;
    }

    /// <summary>The memory verdict of a finished soak: the last window against the first after the warm-up.</summary>
    public string? AtEnd()
    {
        int w = WindowMinutes;
        if (!memory || memorySamples.Count < 3 * w) return null;
        long baseline = Median(memorySamples, w, w);
        long last = Median(memorySamples, memorySamples.Count - w, w);
        if (last > baseline + Tolerance(baseline))
            return $"managed memory grew from {Kib(baseline)} (minutes {w}-{2 * w}) to {Kib(last)} (the last {w} minutes), " +
                   $"more than the {Kib(Tolerance(baseline))} allowed";
        return null;
    }

    public (long First, long Last)? MemoryWindows
    {
        get
        {
            int w = WindowMinutes;
            if (memorySamples.Count < 3 * w) return null;
            return (Median(memorySamples, w, w), Median(memorySamples, memorySamples.Count - w, w));
        }
    }

    private static long Tolerance(long baseline) => Math.Max(MemoryToleranceBytes, (long)(baseline * MemoryToleranceFraction));

    private static long Median(List<long> samples, int from, int count)
    {
        var window = samples.GetRange(from, count);
        window.Sort();
        return window[count / 2];
    }

    public static string Kib(long bytes) => (bytes / 1024).ToString("N0", CultureInfo.InvariantCulture) + " KiB";

    // Every number field of the models: stocks, levels, talent, unit and enemy counters, countdowns.
    private static (object, FieldInfo)[] CountersOf(params object[] models)
    {
        var list = new List<(object, FieldInfo)>();
        foreach (var m in models)
            foreach (var f in m.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
                if (f.FieldType == typeof(int) || f.FieldType == typeof(float)) list.Add((m, f));
        return list.ToArray();
    }
}
