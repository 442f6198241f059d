using System.Collections;

namespace Tessivar.Engine;

/// <summary>
/// Steps of a routine that read only the play state, never what the per-frame hooks keep in line
/// (a place a grid gave, a figure a view wrote): it may resume in a frame nobody looks at
/// (<see cref="GameLoop.RunUnseenFrame"/>). Other routines resume only in frames run whole.
/// </summary>
public interface IUnseenSteps : IEnumerator;

/// <summary>Marks an iterator's steps as <see cref="IUnseenSteps"/>: <c>StartRoutine(new UnseenSteps(Steps()))</c>.</summary>
public sealed class UnseenSteps(IEnumerator steps) : IUnseenSteps
{
    public object? Current => steps.Current;

    public bool MoveNext() => steps.MoveNext();

    public void Reset() => steps.Reset();
}

/// <summary>Yielded by a routine to pause for a span of real time.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>
/// A started step-wise routine: an iterator resumed once per frame, or after a <see cref="WaitRealSeconds"/>.
/// A handle: the engine reuses the record behind it once the routine is over, so a handle kept
/// past its routine's end reads done and stops nothing.
/// </summary>
public readonly struct Routine
{
    private readonly RoutineRecord? record;
    private readonly int generation;

    internal Routine(RoutineRecord record)
    {
        this.record = record;
        generation = record.Generation;
    }

    public bool IsDone => record == null || record.Generation != generation || record.IsDone;

    public void Stop()
    {
        if (!IsDone) record!.IsDone = true;
    }
}

internal sealed class RoutineRecord
{
    internal Component Owner = null!;
    internal IEnumerator Steps = null!;
    internal long ResumeAt;
    internal long StartedFrame;
    internal bool IsDone;
    // Bumped each time the record is handed out again, so old handles no longer reach it.
    internal int Generation;
}

/// <summary>A scene's routines, run once per frame after the per-frame updates.</summary>
public sealed class Routines
{
    private readonly List<RoutineRecord> live = new();
    private readonly List<RoutineRecord> started = new();
    private readonly Stack<RoutineRecord> spare = new();
    private long frame;
    // Routines started and not yet retired whose steps are not IUnseenSteps: while there are none,
    // no routine holds a frame whole.
    private int seen;

    internal Routines() { }

    /// <summary>Marks the start of a frame: routines begun before this point may resume in it.</summary>
    public void BeginFrame() => frame++;

    internal Routine Start(Component owner, IEnumerator steps)
    {
        var r = spare.Count > 0 ? spare.Pop() : new RoutineRecord();
        r.Generation++;
        r.Owner = owner;
        r.Steps = steps;
        r.StartedFrame = frame;
        r.ResumeAt = 0;
        r.IsDone = false;
        if (steps is not IUnseenSteps) seen++;
        var handle = new Routine(r);
        if (!owner.IsActiveAndEnabled)
        {
            Log.Warning($"routine not started: {owner.GetType().Name} on a hidden node");
            Retire(r);
            return handle;
        }
        // The first step runs at once, as the caller expects the routine to have begun.
        Advance(r);
        if (r.IsDone) Retire(r);
        else started.Add(r);
        return handle;
    }

    // An ended routine's record goes back for reuse; it keeps no reference to the game.
    private void Retire(RoutineRecord r)
    {
        if (r.Steps is not IUnseenSteps) seen--;
        r.IsDone = true;
        r.Owner = null!;
        r.Steps = null!;
        spare.Push(r);
    }

    internal void StopAllOn(Node node)
    {
        foreach (var r in live) if (r.Owner.Node == node) r.IsDone = true;
        foreach (var r in started) if (r.Owner.Node == node) r.IsDone = true;
    }

    public int Count => live.Count + started.Count;

    /// <summary>
    /// Real time until a routine is due to resume: zero when one resumes every frame (or has just
    /// begun), <see cref="TimeSpan.MaxValue"/> when none is running.
    /// </summary>
    public TimeSpan TimeToNextResume()
    {
        if (started.Count > 0) return TimeSpan.Zero;
        long now = Clock.Timestamp, next = long.MaxValue;
        foreach (var r in live)
        {
            if (r.IsDone) continue;
            if (r.ResumeAt <= now) return TimeSpan.Zero;
            next = Math.Min(next, r.ResumeAt);
        }
        return next == long.MaxValue ? TimeSpan.MaxValue
            : new TimeSpan((long)((Int128)(next - now) * TimeSpan.TicksPerSecond / Clock.Provider.TimestampFrequency));
    }

    /// <summary>Frames begun so far.</summary>
    public long Frame => frame;

    /// <summary>
    /// The earliest <see cref="Clock.Timestamp"/> at which a routine that may read what the hooks
    /// keep in line (one not <see cref="IUnseenSteps"/>) resumes: <see cref="long.MinValue"/> when one
    /// resumes in the next frame whatever the time, <see cref="long.MaxValue"/> when none waits.
    /// </summary>
    internal long NextSeenDue
    {
        get
        {
            if (seen == 0) return long.MaxValue;
            long due = long.MaxValue;
            for (int i = 0; i < started.Count; i++)
                if (!started[i].IsDone && started[i].Steps is not IUnseenSteps) return long.MinValue;
            for (int i = 0; i < live.Count; i++)
            {
                var r = live[i];
                if (r.IsDone || r.Steps is IUnseenSteps) continue;
                if (r.ResumeAt == 0) return long.MinValue;
                due = Math.Min(due, r.ResumeAt);
            }
            return due;
        }
    }

    /// <summary>Routines resumed by the last <see cref="RunFrame"/>.</summary>
    internal int Resumed { get; private set; }

    /// <summary>Resumes each routine whose wait is over; called by the frame loop.</summary>
    public void RunFrame()
    {
        Resumed = 0;
        if (started.Count > 0)
        {
            // One by one: AddRange of a list goes through its interfaces, and this is most frames of a battle.
            for (int i = 0; i < started.Count; i++) live.Add(started[i]);
            started.Clear();
        }
        long now = Clock.Timestamp;
        int write = 0;
        for (int i = 0; i < live.Count; i++)
        {
            var r = live[i];
            // One begun during this frame's updates first resumes on the next frame.
            if (!r.IsDone && r.StartedFrame < frame && now >= r.ResumeAt)
            {
                Resumed++;
                Advance(r);
            }
            if (!r.IsDone) live[write++] = r;
            else Retire(r);
        }
        live.RemoveRange(write, live.Count - write);
    }

    private static void Advance(RoutineRecord r)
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

}
