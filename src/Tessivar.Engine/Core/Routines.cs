using System.Collections;

namespace Tessivar.Engine;

/// <summary>Yielded by a routine to pause for a span of real time.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>A step-wise routine: an iterator resumed once per frame, or after a <see cref="WaitRealSeconds"/>.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        Steps = steps;
    }

    internal Component Owner { get; }
    internal IEnumerator Steps { get; }
    internal long ResumeAt { get; set; }
    internal long StartedFrame { get; set; }

    public bool IsDone { get; internal set; }

    public void Stop() => IsDone = true;
}

/// <summary>Runs every live routine once per frame, after the per-frame updates.</summary>
public static class Routines
{
    private static readonly List<Routine> live = new();
    private static readonly List<Routine> started = new();
    private static long frame;

    /// <summary>Marks the start of a frame: routines begun before this point may resume in it.</summary>
    public static void BeginFrame() => frame++;

    internal static Routine Start(Component owner, IEnumerator steps)
    {
        var r = new Routine(owner, steps) { StartedFrame = frame };
        if (!owner.IsActiveAndEnabled)
        {
            Log.Warning($"routine not started: {owner.GetType().Name} on a hidden node");
            r.IsDone = true;
            return r;
        }
        // The first step runs at once, as the caller expects the routine to have begun.
        Advance(r);
        if (!r.IsDone) started.Add(r);
        return r;
    }

    internal static void StopAllOf(Component owner)
    {
        foreach (var r in live) if (r.Owner == owner) r.IsDone = true;
        foreach (var r in started) if (r.Owner == owner) r.IsDone = true;
    }

    internal static void StopAllOn(Node node)
    {
        foreach (var r in live) if (r.Owner.Node == node) r.IsDone = true;
        foreach (var r in started) if (r.Owner.Node == node) r.IsDone = true;
    }

    public static int Count => live.Count + started.Count;

    /// <summary>Resumes each routine whose wait is over; called by the frame loop.</summary>
    public static void RunFrame()
    {
        if (started.Count > 0)
        {
            live.AddRange(started);
            started.Clear();
        }
        long now = Clock.Timestamp;
        int write = 0;
        for (int i = 0; i < live.Count; i++)
        {
            var r = live[i];
            // One begun during this frame's updates first resumes on the next frame.
            if (!r.IsDone && r.StartedFrame < frame && now >= r.ResumeAt) Advance(r);
            if (!r.IsDone) live[write++] = r;
        }
        live.RemoveRange(write, live.Count - write);
    }

    private static void Advance(Routine r)
    {
        try
        {
            if (!r.Steps.MoveNext())
            {
                r.IsDone = true;
                return;
            }
        }
        catch (Exception e)
        {
            r.IsDone = true;
            ErrorLog.Caught($"routine of {r.Owner.GetType().Name}", e);
            return;
        }
        r.ResumeAt = r.Steps.Current is WaitRealSeconds w
            ? Clock.Timestamp + (long)(w.Seconds * Clock.Provider.TimestampFrequency)
            : 0;
    }

    internal static void ResetForTests()
    {
        live.Clear();
        started.Clear();
        frame = 0;
    }
}
