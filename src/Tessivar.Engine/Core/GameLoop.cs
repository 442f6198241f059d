namespace Tessivar.Engine;

/// <summary>Draws a scene; the window supplies one, tests none.</summary>
public interface IRenderer
{
    void Draw(Scene scene);
}

/// <summary>
/// One frame: input, the fixed steps due for the real time that passed, per-frame updates,
/// routines, drawing. The loop only measures time; pacing to <see cref="TargetFrameRate"/> is the host's.
/// </summary>
public sealed class GameLoop
{
    /// <summary>50 fixed steps per second: fine enough for the 100 ms timers, cheap when idle.</summary>
    public const double DefaultFixedStepSeconds = 0.02;

    /// <summary>After a long stall at most this much time is caught up in fixed steps.</summary>
    public const double MaxCatchUpSeconds = 0.25;

    private readonly List<Key> keys = new();
    private readonly List<InputEvent> events = new(64);
    private long lastTimestamp;
    private long accumulatedTicks;
    private bool started;
    private FrameSurvey? survey;
    // Whether the frames after the last one run whole may run unseen, and until when (a Clock
    // timestamp) the hooks that follow the state have no work of their own.
    private bool unseenAllowed;
    private long followsDueAt;
    private long shownAtEnd;

    public GameLoop(Scene scene, IInputSource? input = null, IRenderer? renderer = null)
    {
        Scene = scene;
        Input = input;
        Renderer = renderer;
        Pointer = new PointerRouter(scene);
        Keyboard = new KeyboardRouter(scene, Pointer);
    }

    public Scene Scene { get; }
    public IInputSource? Input { get; set; }
    public IRenderer? Renderer { get; set; }
    public PointerRouter Pointer { get; }
    public KeyboardRouter Keyboard { get; }

    public double FixedStepSeconds { get; set; } = DefaultFixedStepSeconds;

    // A fixed step and the most caught up at once, in timestamp ticks, for the step and the
    // clock's frequency they were worked out for.
    private double stepsFor = double.NaN;
    private long stepsFrequency;
    private long stepTicksCached;
    private long maxTicksCached;

    private (long Step, long Max) StepTicks(long frequency)
    {
        if (FixedStepSeconds != stepsFor || frequency != stepsFrequency)
        {
            stepsFor = FixedStepSeconds;
            stepsFrequency = frequency;
            // Whole timestamp ticks, so a run of short frames adds up exactly.
            stepTicksCached = Math.Max(1, (long)Math.Round(FixedStepSeconds * frequency));
            maxTicksCached = (long)(MaxCatchUpSeconds * frequency);
        }
        return (stepTicksCached, maxTicksCached);
    }

    /// <summary>Frames per second the host paces to (<see cref="Application.TargetFrameRate"/>).</summary>
    public int TargetFrameRate
    {
        get => Application.TargetFrameRate;
        set => Application.TargetFrameRate = value;
    }

    /// <summary>Whether the game keeps running while its window is not focused (<see cref="Application.RunInBackground"/>).</summary>
    public bool RunInBackground
    {
        get => Application.RunInBackground;
        set => Application.RunInBackground = value;
    }

    public long FrameCount { get; private set; }

    /// <summary>The keys pressed for this frame, in order; the window reads the ones that are its own (full screen, sound).</summary>
    public IReadOnlyList<Key> KeysPressed => keys;

    public long FixedStepCount { get; private set; }

    /// <summary>
    /// Frames may run unseen (<see cref="RunUnseenFrame"/>): each frame run whole notes what its
    /// hooks say of the frames to come (see <see cref="UpdateReach"/>). For a host that plays with
    /// nobody looking most of the time (the simulator); the window runs every frame whole.
    /// </summary>
    public bool RunsUnseenFrames
    {
        get => survey != null;
        set
        {
            survey = value ? new FrameSurvey() : null;
            unseenAllowed = false;
        }
    }

    /// <summary>Frames run unseen, counted in <see cref="FrameCount"/> too.</summary>
    public long UnseenFrames { get; private set; }

    /// <summary>Of the <see cref="UnseenFrames"/>, those where no fixed step had anything to do: only the time was kept.</summary>
    public long KeptFrames { get; private set; }

    public void RunFrame() => RunFrame(draw: true);

    /// <summary>
    /// Runs one frame; without <paramref name="draw"/> everything but the drawing, for a window
    /// nobody can see: the game goes on, the picture is skipped.
    /// </summary>
    public void RunFrame(bool draw)
    {
        if (!Scene.IsLoaded) Scene.Load();
        var clock = Clock.Provider;
        long now = clock.GetTimestamp();
        if (!started)
        {
            started = true;
            lastTimestamp = now;
        }
        var (stepTicks, maxTicks) = StepTicks(clock.TimestampFrequency);
        accumulatedTicks = Math.Min(accumulatedTicks + (now - lastTimestamp), maxTicks);
        lastTimestamp = now;
        Scene.Routines.BeginFrame();

        keys.Clear();
        events.Clear();
        var pointer = PointerState.Absent;
        bool pressed = false;
        if (Input != null)
        {
            // Every press and release in the order it came, then the pointer as it is now.
            Input.ReadEvents(events);
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (e.Kind is InputKind.PointerDown or InputKind.PointerUp)
                {
                    Pointer.Event(e);
                    pressed |= e.Kind == InputKind.PointerDown;
                }
                else
                {
                    if (e.Kind == InputKind.KeyDown && !e.IsRepeat) keys.Add(e.Key);
                    Keyboard.Event(e);
                }
            }
            pointer = Input.ReadPointer();
            Pointer.Process(pointer, now);
            // A tap between two frames hides the tooltip as a held press does.
            if (pressed && pointer.IsPresent) pointer = pointer with { IsDown = true };
            Keyboard.Update(now);
        }

        RunFixedSteps(stepTicks);

        FinishFrame(draw, pointer);
    }

    private void RunFixedSteps(long stepTicks)
    {
        while (accumulatedTicks >= stepTicks)
        {
            accumulatedTicks -= stepTicks;
            FixedStepCount++;
            if (survey != null) Scene.FixedUpdate(survey);
            else Scene.FixedUpdate();
        }
    }

    // The per-frame hooks, the routines and the rest of a frame run whole.
    private void FinishFrame(bool draw, PointerState pointer)
    {
        if (survey != null)
        {
            survey.BeginUpdate();
            Scene.Update(survey);
        }
        else Scene.Update();
        Scene.Routines.RunFrame();
        Scene.Tooltip?.Track(Scene, pointer);
        Preferences.RetryIfDue();
        Audio.Backend.Update();
        if (draw)
        {
            Renderer?.Draw(Scene);
            Presented();
        }
        FrameCount++;
        if (survey != null) Survey(pointer);
    }

    // After a frame run whole: whether the next ones may run unseen, and until when.
    private void Survey(PointerState pointer)
    {
        var s = survey!;
        shownAtEnd = Scene.ShownChangeCount;
        followsDueAt = s.FollowsDueAt;
        unseenAllowed = !s.EveryFrame && events.Count == 0 && !pointer.IsPresent && Pointer.IsIdle && Keyboard.IsIdle &&
                        (Scene.Tooltip == null || Scene.Tooltip.IsIdle(Scene));
    }

    /// <summary>
    /// A frame nobody will look at: the fixed steps run (or, with nothing due in them, only keep
    /// their time), then the hooks that keep to themselves and the routines whose steps read only
    /// the play state; the hooks that only follow the state wait for the next frame run whole, which
    /// brings everything they show in line. Play goes on exactly as if every frame had run whole, so
    /// a host runs whole the frames before anyone looks (the window never calls this). The frame
    /// runs whole when it must: input waits, a hook that may change anything is shown, one that
    /// follows the state has work of its own now, or another routine resumes. Only with <see cref="RunsUnseenFrames"/>.
    /// </summary>
    /// <returns>Whether anything but the time ran: a fixed step or a routine had work, or the frame ran whole.</returns>
    public bool RunUnseenFrame()
    {
        var s = survey;
        var clock = Clock.Provider;
        long now = clock.GetTimestamp();
        if (s == null || !unseenAllowed || Input is { IsQuiet: false } || Scene.ShownChangeCount != shownAtEnd ||
            now >= followsDueAt || s.ScheduledDueAt() <= now || Scene.Routines.NextSeenDue <= now)
        {
            RunFrame();
            return true;
        }
        var (stepTicks, maxTicks) = StepTicks(clock.TimestampFrequency);
        accumulatedTicks = Math.Min(accumulatedTicks + (now - lastTimestamp), maxTicks);
        lastTimestamp = now;
        Scene.Routines.BeginFrame();
        keys.Clear();
        events.Clear();

        bool worked = false;
        if (accumulatedTicks >= stepTicks)
        {
            // One component with a quiet step: called as the walk would call it, without the walk,
            // and it says whether it did more than keep time. Otherwise the steps are skipped when
            // all would only keep time, or run as the walk runs them.
            bool stepped = s.FixedSurveyed && !s.FixedStepsUnknown && s.FixedSteps.Count == 1
                ? RunQuietFixedSteps(stepTicks)
                : RunUnseenFixedSteps(stepTicks, now);
            // A step changed what is shown (a panel opened): what the walks would find now decides the rest.
            if (stepped)
            {
                worked = true;
                if (!Resurveyed(now))
                {
                    FinishFrame(draw: true, PointerState.Absent);
                    return true;
                }
            }
        }
        // The hooks that keep to themselves and are due, in tree order, as the walk would run them.
        var alone = s.Alone;
        for (int i = 0; i < alone.Count; i++)
        {
            var c = alone[i];
            if (c.UpdateDueAt > now) continue;
            try
            {
                c.RunUpdate();
            }
            catch (Exception e)
            {
                ErrorLog.Caught($"update of {c.GetType().Name} on {c.Node.Name}", e);
            }
        }
        Scene.FramesLeftOut++;
        if (Scene.Routines.Count > 0)
        {
            Scene.Routines.RunFrame();
            worked |= Scene.Routines.Resumed > 0;
        }
        Preferences.RetryIfDue();
        Audio.Backend.Update();
        Scene.Pictures.Presented(clock.GetTimestamp());
        FrameCount++;
        UnseenFrames++;
        if (!worked) KeptFrames++;
        // A routine changed what is shown: if the next frame cannot run unseen for it, it runs whole.
        Resurveyed(long.MinValue);
        return worked;
    }

    // The fixed steps of a frame run unseen, for the one component with a quiet fixed step: true
    // when one did more than keep time. A change to what is shown, and the walk runs the rest.
    private bool RunQuietFixedSteps(long stepTicks)
    {
        var s = survey!;
        var c = s.FixedSteps[0];
        var quiet = (IQuietFixedStep)c;
        bool worked = false;
        while (accumulatedTicks >= stepTicks)
        {
            accumulatedTicks -= stepTicks;
            FixedStepCount++;
            if (Scene.ShownChangeCount != shownAtEnd)
            {
                Scene.FixedUpdate(s);
                worked = true;
                continue;
            }
            try
            {
                worked |= quiet.RunFixedStep();
            }
            catch (Exception e)
            {
                ErrorLog.Caught($"fixed step of {c.GetType().Name} on {c.Node.Name}", e);
                worked = true;
            }
        }
        return worked;
    }

    // The fixed steps of a frame run unseen otherwise: none when each would only keep time (and
    // the time is kept), else all as the walk runs them; true when they ran.
    private bool RunUnseenFixedSteps(long stepTicks, long now)
    {
        if (SkipFixedSteps(now))
        {
            long steps = accumulatedTicks / stepTicks;
            accumulatedTicks -= steps * stepTicks;
            FixedStepCount += steps;
            return false;
        }
        var s = survey!;
        while (accumulatedTicks >= stepTicks)
        {
            accumulatedTicks -= stepTicks;
            FixedStepCount++;
            Scene.FixedUpdate(s);
        }
        return true;
    }

    // After a change to what is shown in a frame run unseen: the survey taken anew without running
    // a hook; whether the frame may go on unseen at now (long.MinValue: whether the next may).
    private bool Resurveyed(long now)
    {
        if (Scene.ShownChangeCount == shownAtEnd) return unseenAllowed;
        var s = survey!;
        Scene.Survey(s);
        shownAtEnd = Scene.ShownChangeCount;
        followsDueAt = s.FollowsDueAt;
        unseenAllowed = !s.EveryFrame && (Scene.Tooltip == null || Scene.Tooltip.IsIdle(Scene));
        return unseenAllowed && now < followsDueAt && now < s.ScheduledDueAt() && now < Scene.Routines.NextSeenDue;
    }

    // Each fixed step surveyed keeps the time of a step at now, if that is all it would do; false
    // when one has work (those before it have kept the time, and their step at now does nothing more).
    private bool SkipFixedSteps(long now)
    {
        var s = survey!;
        if (!s.FixedSurveyed || s.FixedStepsUnknown) return false;
        foreach (var step in s.FixedSteps)
            if (!((IQuietFixedStep)step).SkipFixedStepAt(now))
                return false;
        return true;
    }

    /// <summary>
    /// The frame's picture is on screen: a host that draws for itself (<c>RunFrame(draw: false)</c>)
    /// calls it once the picture is presented, or kept when nothing changed; presses from before it
    /// then do not reach what first appeared in it.
    /// </summary>
    public void Presented() => Scene.Pictures.Presented(Clock.Timestamp);

    /// <summary>Real time from now until the next fixed step is due; zero when one is due already.</summary>
    public TimeSpan TimeToNextFixedStep
    {
        get
        {
            if (!started) return TimeSpan.Zero;
            long frequency = Clock.Provider.TimestampFrequency;
            var (stepTicks, _) = StepTicks(frequency);
            long left = stepTicks - accumulatedTicks - (Clock.Timestamp - lastTimestamp);
            return left <= 0 ? TimeSpan.Zero : TimeSpan.FromSeconds((double)left / frequency);
        }
    }
}
