namespace Tessivar.Engine;

/// <summary>
/// What the hooks of a frame's walks said of the frames to come (see <see cref="UpdateReach"/>):
/// whether one must run in every frame, from when the ones that follow the state have work of
/// their own, which keep to themselves, which fixed steps ran and whether each can be skipped,
/// and the changes made only to how things are drawn.
/// </summary>
internal sealed class FrameSurvey(Scene scene)
{
    public Scene Scene { get; } = scene;

    /// <summary>A hook that may change anything at any time ran: no frame can be left out.</summary>
    public bool EveryFrame { get; private set; }

    /// <summary>The earliest due time of the hooks that follow the state.</summary>
    public long FollowsDueAt { get; private set; } = long.MaxValue;

    /// <summary>Visible changes made by hooks that change only the picture.</summary>
    public long PictureChanges { get; private set; }

    /// <summary>The hooks that keep to themselves, in tree order: run on their own when due.</summary>
    public List<Component> Alone { get; } = new();

    /// <summary>The fixed steps that ran, each able to tell when it would only keep time.</summary>
    public List<IQuietFixedStep> FixedSteps { get; } = new();

    /// <summary>A fixed step ran that cannot tell: no frame with a fixed step can be left out.</summary>
    public bool FixedStepsUnknown { get; private set; }

    /// <summary>Whether a fixed-step walk has been surveyed since the loop began.</summary>
    public bool FixedSurveyed { get; private set; }

    public void BeginUpdate()
    {
        EveryFrame = false;
        FollowsDueAt = long.MaxValue;
        PictureChanges = 0;
        Alone.Clear();
    }

    public void BeginFixed()
    {
        FixedSteps.Clear();
        FixedStepsUnknown = false;
        FixedSurveyed = true;
    }

    public void Updated(Component c, long visibleChanges)
    {
        switch (c.UpdateReach)
        {
            case UpdateReach.Follows:
                FollowsDueAt = Math.Min(FollowsDueAt, c.UpdateDueAt);
                break;
            case UpdateReach.Itself:
                Alone.Add(c);
                break;
            case UpdateReach.Picture:
                PictureChanges += visibleChanges;
                break;
            default:
                EveryFrame = true;
                break;
        }
    }

    public void Stepped(Component c)
    {
        if (c is IQuietFixedStep q) FixedSteps.Add(q);
        else FixedStepsUnknown = true;
    }
}
