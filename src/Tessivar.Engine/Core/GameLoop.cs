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

        keys.Clear();
        var pointer = PointerState.Absent;
        bool pressed = false;
        if (Input != null)
        {
            // Every press and release in the order it came, then the pointer as it is now.
            events.Clear();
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

        while (accumulatedTicks >= stepTicks)
        {
            accumulatedTicks -= stepTicks;
            FixedStepCount++;
            Scene.FixedUpdate();
        }

        Scene.Update();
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
