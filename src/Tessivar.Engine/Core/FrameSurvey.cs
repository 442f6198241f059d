namespace Tessivar.Engine;

/// <summary>
/// What the hooks of a frame's walks said of the frames to come (see <see cref="UpdateReach"/>):
/// whether one must run in every frame, from when the ones that follow the state have work of
/// their own, which keep to themselves, and which fixed steps ran and whether each can be skipped.
/// </summary>
internal sealed class FrameSurvey
{
    /// <summary>A hook that may change anything at any time ran: no frame can be left out.</summary>
    public bool EveryFrame { get; private set; }

    /// <summary>The earliest due time of the hooks that follow the state.</summary>
    public long FollowsDueAt { get; private set; } = long.MaxValue;

    /// <summary>The hooks that follow the state and have work of their own at times they name: read in every frame.</summary>
    public List<Component> Scheduled { get; } = new();

    /// <summary>The earliest due time of the <see cref="Scheduled"/> hooks, as they say now.</summary>
    public long ScheduledDueAt()
    {
        long due = long.MaxValue;
        for (int i = 0; i < Scheduled.Count; i++) due = Math.Min(due, Scheduled[i].UpdateDueAt);
        return due;
    }

    /// <summary>The hooks that keep to themselves, in tree order: run on their own when due.</summary>
    public List<Component> Alone { get; } = new();

    /// <summary>The components whose fixed steps ran, in tree order.</summary>
    public List<Component> FixedSteps { get; } = new();

    /// <summary>A fixed step ran that cannot tell when it would only keep time (not <see cref="IQuietFixedStep"/>).</summary>
    public bool FixedStepsUnknown { get; private set; }

    /// <summary>Whether a fixed-step walk has been surveyed since the loop began.</summary>
    public bool FixedSurveyed { get; private set; }

    public void BeginUpdate()
    {
        EveryFrame = false;
        FollowsDueAt = long.MaxValue;
        Alone.Clear();
        Scheduled.Clear();
    }

    public void BeginFixed()
    {
        FixedSteps.Clear();
        FixedStepsUnknown = false;
        FixedSurveyed = true;
    }

    public void Updated(Component c)
    {
        switch (c.UpdateReach)
        {
            case UpdateReach.Follows:
                FollowsDueAt = Math.Min(FollowsDueAt, c.UpdateDueAt);
                break;
            case UpdateReach.Scheduled:
                FollowsDueAt = Math.Min(FollowsDueAt, c.UpdateDueAt);
                Scheduled.Add(c);
                break;
            case UpdateReach.Itself:
                Alone.Add(c);
                break;
            case UpdateReach.Picture:
                break;
            default:
                EveryFrame = true;
                break;
        }
    }

    public void Stepped(Component c)
    {
        FixedSteps.Add(c);
        if (c is not IQuietFixedStep) FixedStepsUnknown = true;
    }
}
