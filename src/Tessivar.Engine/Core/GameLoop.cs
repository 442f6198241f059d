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
    // Until then (a Clock timestamp) frames where no input comes and no fixed step is due may be
    // left out; 0 when the last frame run was not quiet.
    private long quietUntil;
    private long aloneDueAt = long.MaxValue;
    private long changesAtEnd;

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
    /// Frames where nothing happens may be left out with <see cref="SkipIfQuiet"/>: the loop notes
    /// in each frame it runs what the hooks say of the frames to come (see <see cref="UpdateReach"/>).
    /// For a host that plays without anyone looking (the simulator); the window runs every frame.
    /// </summary>
    public bool SkipsQuietFrames
    {
        get => survey != null;
        set
        {
            survey = value ? new FrameSurvey(Scene) : null;
            quietUntil = 0;
        }
    }

    /// <summary>Frames left out by <see cref="SkipIfQuiet"/> (counted in <see cref="FrameCount"/> too).</summary>
    public long SkippedFrames { get; private set; }

    public void RunFrame() => RunFrame(draw: true);

    /// <summary>
    /// Runs one frame; without <paramref name="draw"/> everything but the drawing, for a window
    /// nobody can see: the game goes on, the picture is skipped.
    /// </summary>
    public void RunFrame(bool draw)
    {
        if (!Scene.IsLoaded) Scene.Load();
        long now = Clock.Timestamp;
        if (!started)
        {
            started = true;
            lastTimestamp = now;
        }
        long frequency = Clock.Provider.TimestampFrequency;
        // Whole timestamp ticks, so a run of short frames adds up exactly.
        long stepTicks = Math.Max(1, (long)Math.Round(FixedStepSeconds * frequency));
        long maxTicks = (long)(MaxCatchUpSeconds * frequency);
        accumulatedTicks = Math.Min(accumulatedTicks + (now - lastTimestamp), maxTicks);
        lastTimestamp = now;
        Scene.Routines.BeginFrame();
        long changesAtStart = Scene.VisibleChangeCount;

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

        // Steps that would only keep time keep it first; the walk then finds nothing due in them.
        bool stepsQuiet = survey == null || accumulatedTicks < stepTicks || SkipFixedSteps(now);
        int steps = 0;
        while (accumulatedTicks >= stepTicks)
        {
            accumulatedTicks -= stepTicks;
            FixedStepCount++;
            steps++;
            if (survey != null) Scene.FixedUpdate(survey);
            else Scene.FixedUpdate();
        }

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
        if (survey != null) Survey(now, steps, stepsQuiet, changesAtStart, pointer);
    }

    // After a frame run: whether the next ones may be left out, and until when.
    private void Survey(long now, int steps, bool stepsQuiet, long changesAtStart, PointerState pointer)
    {
        var s = survey!;
        bool quiet = stepsQuiet && steps > 0 && s.FixedSurveyed && !s.FixedStepsUnknown && !s.EveryFrame &&
                     events.Count == 0 && !pointer.IsPresent && Pointer.IsIdle && Keyboard.IsIdle &&
                     Scene.Routines.Resumed == 0 &&
                     Scene.VisibleChangeCount - changesAtStart == s.PictureChanges &&
                     (Scene.Tooltip == null || Scene.Tooltip.IsIdle(Scene)) &&
                     !Preferences.RetryPending;
        changesAtEnd = Scene.VisibleChangeCount;
        if (!quiet)
        {
            quietUntil = 0;
            return;
        }
        quietUntil = Math.Min(s.FollowsDueAt, Scene.Routines.NextDue);
        if (quietUntil <= now) quietUntil = 0;
        aloneDueAt = AloneDueAt(s);
    }

    private static long AloneDueAt(FrameSurvey s)
    {
        long due = long.MaxValue;
        foreach (var c in s.Alone) due = Math.Min(due, c.UpdateDueAt);
        return due;
    }

    // Each fixed step surveyed keeps the time of a step at now, if that is all it would do; false
    // when one has work (those before it have kept the time, and their step at now does nothing more).
    private bool SkipFixedSteps(long now)
    {
        var s = survey!;
        if (!s.FixedSurveyed || s.FixedStepsUnknown) return false;
        foreach (var step in s.FixedSteps)
            if (!step.SkipFixedStepAt(now))
                return false;
        return true;
    }

    /// <summary>
    /// Leaves out the frame that would run now if nothing can happen in it: no input waits, no fixed
    /// step is due (a timer), no routine resumes, and the last frame run changed nothing the hooks
    /// follow. The time is kept as the frame would keep it (fixed steps, the frame count, the picture
    /// presented) and the hooks that keep to themselves run if they are due, so the frames run after
    /// go on exactly as if every frame had run. Returns false, changing nothing the next
    /// <see cref="RunFrame()"/> would not do anyway, when the frame has to run. Only with <see cref="SkipsQuietFrames"/>.
    /// </summary>
    public bool SkipIfQuiet()
    {
        // Something changed since the last frame run, from outside any frame: that frame's survey is stale.
        if (quietUntil == 0 || Input is { IsQuiet: false } || Scene.VisibleChangeCount != changesAtEnd) return false;
        long now = Clock.Timestamp;
        if (now >= quietUntil) return false;
        long frequency = Clock.Provider.TimestampFrequency;
        long stepTicks = Math.Max(1, (long)Math.Round(FixedStepSeconds * frequency));
        long accumulated = Math.Min(accumulatedTicks + (now - lastTimestamp), (long)(MaxCatchUpSeconds * frequency));
        long steps = accumulated / stepTicks;
        if (steps > 0 && !SkipFixedSteps(now)) return false;
        lastTimestamp = now;
        accumulatedTicks = accumulated - steps * stepTicks;
        FixedStepCount += steps;
        Scene.Routines.BeginFrame();
        if (now >= aloneDueAt) RunAlone(now);
        Audio.Backend.Update();
        Presented();
        FrameCount++;
        SkippedFrames++;
        Scene.FramesLeftOut++;
        return true;
    }

    // The hooks that keep to themselves and are due, in tree order, as the walk would have run them.
    private void RunAlone(long now)
    {
        var alone = survey!.Alone;
        for (int i = 0; i < alone.Count; i++)
        {
            var c = alone[i];
            if (c.UpdateDueAt > now) continue;
            long changes = Scene.VisibleChangeCount;
            try
            {
                c.RunUpdate();
            }
            catch (Exception e)
            {
                ErrorLog.Caught($"update of {c.GetType().Name} on {c.Node.Name}", e);
            }
            // It did show something after all (a message of its own): the next frame runs whole.
            if (Scene.VisibleChangeCount != changes) quietUntil = 0;
        }
        aloneDueAt = AloneDueAt(survey);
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
            long stepTicks = Math.Max(1, (long)Math.Round(FixedStepSeconds * frequency));
            long left = stepTicks - accumulatedTicks - (Clock.Timestamp - lastTimestamp);
            return left <= 0 ? TimeSpan.Zero : TimeSpan.FromSeconds((double)left / frequency);
        }
    }
}
