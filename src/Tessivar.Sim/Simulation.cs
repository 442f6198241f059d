using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Game;
using Game.Ads;
using Game.Layout;
using Tessivar.Engine;
using Tessivar.Headless;

namespace Tessivar.Sim;

/// <summary>
/// The game's real scene in the headless host, played at full speed: frames at the game's own
/// frame rate on the fake clock, the loop's 50 Hz fixed steps and the timer service exactly as in
/// the window, nothing drawn. Every action is a press and a release of the pointer over a node,
/// one frame each, so it goes through the same hit testing as the mouse.
/// </summary>
public sealed class Simulation : IDisposable
{
    /// <summary>The last clicks kept for a report: what a failed run prints so it can be replayed.</summary>
    public const int ClickHistory = 50;

    private readonly Queue<ClickRecord> lastClicks = new();
    private long frameTicks; // fake time of the frames run since boot, in TimeSpan ticks
    private long framesAtRate;
    private long ticksAtRate;
    private int rate;
    private GameStatus lastStatus;
    private CountingRandomSource? random;

    /// <summary>Numbers drawn from the game's random source since the scene was built.</summary>
    public long RandomDraws => random?.Draws ?? 0;

    private sealed class CountingRandomSource(IRandomSource inner) : IRandomSource
    {
        public long Draws { get; private set; }

        public int Next(int min, int max)
        {
            Draws++;
            return inner.Next(min, max);
        }
    }

    /// <param name="diskSaves">Write the save to files as the window does (in /dev/shm where there is one); otherwise it is kept in memory.</param>
    /// <param name="everyFrame">Run every frame whole, as the window does, rather than leaving out the frames where nothing happens; play is the same either way.</param>
    public Simulation(int seed, bool diskSaves = false, bool everyFrame = false)
    {
        Seed = seed;
        // The host installs its fakes first; the game's random source is then replaced by one
        // seeded from the run's seed, before the scene is built, so every draw follows it.
        Host = new HeadlessHost(() =>
        {
            RandomService.Source = random = new CountingRandomSource(new SystemRandomSource(new Random(seed)));
            return GameSceneLayout.Build(isDebug: true);
        }, new HeadlessOptions { SaveRoot = SaveRoot, SteppedClock = true, MemorySaves = !diskSaves });
        // Nobody looks at most frames: they run unseen.
        Host.Loop.RunsUnseenFrames = !everyFrame;
    }

    /// <summary>
    /// The save folder of a run lies in memory where the system offers it (/dev/shm): saves written
    /// to files are still written, flushed and renamed as in the window, without waiting for a disk.
    /// </summary>
    public static string? SaveRoot => Directory.Exists("/dev/shm") ? "/dev/shm" : null;

    public int Seed { get; }

    /// <summary>The game's screens, for the strategies to look at.</summary>
    public GameScreens Screens => screens ??= new GameScreens(Host.Scene);
    private GameScreens? screens;

    public HeadlessHost Host { get; }

    public Scene Scene => Host.Scene;

    /// <summary>Simulated time since the main screen opened.</summary>
    public TimeSpan Elapsed => TimeSpan.FromTicks(frameTicks);

    public long Frames { get; private set; }

    public long ClickCount { get; private set; }

    /// <summary>Presses that reached a button.</summary>
    public long ButtonClicks { get; private set; }

    public IEnumerable<ClickRecord> LastClicks => lastClicks;

    /// <summary>Runs the start-up chain until the main screen shows, then the clock of the run starts at 0.</summary>
    public void Boot()
    {
        Host.Boot();
        frameTicks = 0;
        Frames = 0;
        framesAtRate = 0;
        ticksAtRate = 0;
        rate = 0;
    }

    /// <summary>One frame at the frame rate the game asked for; exactly that many frames make a second.</summary>
    public void Frame()
    {
        int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : Application.DefaultTargetFrameRate;
        if (fps != rate)
        {
            rate = fps;
            framesAtRate = 0;
            ticksAtRate = frameTicks;
        }
        framesAtRate++;
        long target = ticksAtRate + framesAtRate * TimeSpan.TicksPerSecond / rate;
        long step = target - frameTicks;
        frameTicks = target;
        Frames++;
        var loop = Host.Loop;
        Host.Env.Advance(TimeSpan.FromTicks(step));
        long clicks = loop.Pointer.ClickCount;
        long t0 = ProfileFrames ? Stopwatch.GetTimestamp() : 0;
        if (loop.RunsUnseenFrames && !Seen(step))
        {
            long whole = ProfileFrames ? loop.FrameCount - loop.UnseenFrames : 0;
            // A frame where only the time was kept has nothing to check either.
            bool worked = loop.RunUnseenFrame();
            if (ProfileFrames) Profiled(t0, ranWhole: loop.FrameCount - loop.UnseenFrames != whole);
            if (worked) AfterFrame(clicks);
            return;
        }
        loop.RunFrame();
        if (ProfileFrames) Profiled(t0, ranWhole: true);
        AfterFrame(clicks);
    }

    // What must hold after each frame run.
    private void AfterFrame(long clicksBefore)
    {
        var router = Host.Loop.Pointer;
        // A battle begins only by a press on 立即反击, of the pointer or a key, in the frame it begins.
        var status = GameConst.gameStatus;
        if (status == GameStatus.IsBattle && lastStatus != GameStatus.IsBattle &&
            (router.ClickCount == clicksBefore || router.LastClicked != Screens.Battle.btnFanJi))
            UnpressedBattle ??= $"a battle began at {Elapsed} with no press on 立即反击";
        lastStatus = status;
    }

    /// <summary>
    /// Frames run whole before each look at the screen, so it shows what it would had every frame
    /// run whole. One is enough while no hook that follows the state reads what a hook after it in
    /// the walk wrote (a grid placing cards that their own hooks show or hide would lag a frame
    /// behind them, and need two); the comparison with runs of every frame whole holds it.
    /// </summary>
    public const int SeenFramesBeforeLook = 1;

    /// <summary>The frame (counted as <see cref="Frames"/>) before which the strategy looks next.</summary>
    public long NextLook { get; set; }

    /// <summary>The simulated time of the next look of the run's own (the checks of a minute).</summary>
    public TimeSpan NextCheck { get; set; } = TimeSpan.MaxValue;

    /// <summary>While the strategy acts, every frame is seen: it looks between its clicks.</summary>
    public bool Looking { get; set; }

    // Set while the strategy waits for a video to end, looking at nothing but the video's model.
    private bool waiting;

    // Whether the frame just begun is one somebody looks at, or one of those before.
    private bool Seen(long step) =>
        (waiting ? false : Looking || Frames + SeenFramesBeforeLook > NextLook) ||
        NextCheck != TimeSpan.MaxValue && frameTicks + SeenFramesBeforeLook * step >= NextCheck.Ticks;

    /// <summary>The first battle that began without a press on 立即反击.</summary>
    public string? UnpressedBattle { get; private set; }

    /// <summary>Measure the wall-clock time of the frames (<see cref="FrameTime"/>).</summary>
    public bool ProfileFrames { get; init; }

    /// <summary>Stopwatch ticks spent in frames while <see cref="ProfileFrames"/> is set.</summary>
    public long FrameTime { get; private set; }

    /// <summary>Of <see cref="FrameTime"/>, the ticks of the frames that ran whole, and how many they were.</summary>
    public long WholeFrameTime { get; private set; }
    public long WholeFrames { get; private set; }

    /// <summary>Of those, the frames of the strategy's own clicks and waits.</summary>
    public long ActingFrameTime { get; private set; }
    public long ActingFrames { get; private set; }

    public void ResetFrameTime() => FrameTime = WholeFrameTime = WholeFrames = ActingFrameTime = ActingFrames = 0;

    private void Profiled(long t0, bool ranWhole)
    {
        long t = Stopwatch.GetTimestamp() - t0;
        FrameTime += t;
        if (!ranWhole) return;
        WholeFrameTime += t;
        WholeFrames++;
        if (!Looking) return;
        ActingFrameTime += t;
        ActingFrames++;
    }

    /// <summary>
    /// Presses the pointer at the centre of <paramref name="node"/> for one frame and releases it on
    /// the next, as a player's tap. Whatever lies on top there gets it; returns the button that got
    /// the click, or null.
    /// </summary>
    public Button? Click(Node node) => ClickAt(node.WorldCenter(), node);

    /// <summary>
    /// Clicks <paramref name="button"/> when a press at its centre would reach it (it is shown,
    /// takes input and nothing lies on top there), as a player taps only what is in sight; true
    /// when it got the click.
    /// </summary>
    public bool Press(Button? button)
    {
        if (!Reachable(button)) return false;
        return Click(button!.Node) == button;
    }

    /// <summary>Whether a press at the centre of <paramref name="button"/> would reach it.</summary>
    public bool Reachable(Button? button) =>
        GameScreens.Pressable(button) && Scene.ButtonAt(button!.Node.WorldCenter()) == button;

    public Button? ClickAt(Vector2 point, Node? aimedAt = null)
    {
        // What the player saw before the tap: an outcome on screen is counted before it can be dismissed.
        Tally.Observe(this);
        var router = Host.Loop.Pointer;
        long before = router.ClickCount;
        Host.Pointer.MoveTo(point, down: true);
        Frame();
        Host.Pointer.MoveTo(point, down: false);
        Frame();
        Host.Pointer.State = PointerState.Absent;
        var clicked = router.ClickCount != before ? router.LastClicked : null;
        ClickCount++;
        if (clicked != null) ButtonClicks++;
        string? aimed = aimedAt == null ? null : PathOf(aimedAt);
        // Mostly the button aimed at got it: its path once.
        string? got = clicked == null ? null : clicked.Node == aimedAt ? aimed : PathOf(clicked.Node);
        Remember(new ClickRecord(Elapsed, point, aimed, got));
        Tally.Clicked(this, clicked);
        return clicked;
    }

    /// <summary>
    /// Presses a key for one frame, as the window reads the keyboard: Escape presses the topmost
    /// shown close button. Returns the button it pressed, if any.
    /// </summary>
    public Button? PressKey(Key key)
    {
        Tally.Observe(this);
        var router = Host.Loop.Pointer;
        long before = router.ClickCount;
        var closing = key == Key.Escape ? TopClose() : null;
        int daysLeft = GameBattleModel.Instance.GetLastTime();
        Host.Pointer.Press(key);
        Frame();
        var pressed = router.ClickCount != before ? router.LastClicked : null;
        // Escape closes what is on top, unless the key was held back: it belonged to a run begun before that came;
        // or the enemy arrived later in the same frame, and its arrival opened the battle screen again.
        bool arrived = daysLeft > 0 && GameBattleModel.Instance.GetLastTime() == 0;
        if (closing != null && closing.IsActiveAndEnabled && !Host.Loop.Keyboard.LastHeldBack && !arrived)
            EscapeMiss ??= $"Escape left {PathOf(closing.Node)} open at {Elapsed}";
        KeyPresses++;
        if (Host.Loop.Keyboard.LastHeldBack) Tally.HeldBack(this);
        if (pressed != null) ButtonClicks++;
        Remember(new ClickRecord(Elapsed, new Vector2(-1, -1), "key " + key, pressed == null ? null : PathOf(pressed.Node)));
        Tally.Clicked(this, pressed);
        return pressed;
    }

    public long KeyPresses { get; private set; }

    /// <summary>The first Escape that left the topmost panel or dialog open when its close button would have closed it.</summary>
    public string? EscapeMiss { get; private set; }

    // The topmost close button a press could reach, as the player sees it.
    private Button? TopClose()
    {
        Button? top = null;
        foreach (var b in Scene.Root.GetComponentsInChildren<Button>())
            if (b.IsCancel && Scene.CanReach(b)) top = b;
        return top;
    }

    /// <summary>Battles and restarts seen so far.</summary>
    public Tally Tally { get; } = new();

    private void Remember(ClickRecord click)
    {
        if (lastClicks.Count == ClickHistory) lastClicks.Dequeue();
        lastClicks.Enqueue(click);
        Traced?.Invoke(click);
    }

    /// <summary>Raised with every click as it is made (the replay's trace).</summary>
    public event Action<ClickRecord>? Traced;

    /// <summary>
    /// The node's path of names from the scene's root, as <c>Scene.Root.Find</c> takes it; where
    /// siblings share a name (clones of a template), "#k" says which of them, counted from 0.
    /// </summary>
    public static string PathOf(Node node)
    {
        var parts = new List<string>();
        for (var n = node; n.Parent != null; n = n.Parent)
        {
            int same = 0, index = 0;
            foreach (var sibling in n.Parent.Children)
            {
                if (sibling.Name != n.Name) continue;
                if (sibling == n) index = same;
                same++;
            }
            parts.Add(same > 1 ? n.Name + "#" + index.ToString(CultureInfo.InvariantCulture) : n.Name);
        }
        parts.Reverse();
        return string.Join("/", parts);
    }

    // ---- the rewarded video ----

    public LocalAdOverlay AdOverlay => Host.AdOverlay;

    public bool RewardedVideoShown => Host.RewardedVideoShown;

    /// <summary>
    /// Watches the rewarded video on screen (or about to come on screen within a second) to its end
    /// and closes it with the overlay's close button. Returns false when no video came, or when
    /// something opened on top of it meanwhile and covers the close button.
    /// </summary>
    public bool WatchRewardedVideo()
    {
        for (int i = 0; i < 30 && !RewardedVideoShown; i++) Frame();
        if (!RewardedVideoShown) return false;
        var video = Host.AdNetwork.RewardVideo;
        int maxFrames = (int)(Host.AdNetwork.VideoSeconds * 40) + 30;
        // Nothing on screen is looked at until the video has ended.
        waiting = true;
        try
        {
            for (int i = 0; i < maxFrames && video is { IsComplete: false }; i++) Frame();
        }
        finally
        {
            waiting = false;
        }
        Frame(); // the reward, raised at the end, reaches the game
        return Press(AdOverlay.btnRewardClose);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>One press and release: when, where, what it was aimed at and which button got it.</summary>
public readonly record struct ClickRecord(TimeSpan At, Vector2 Point, string? Aimed, string? Got)
{
    public override string ToString() =>
        FormattableString.Invariant($"{At:d\\.hh\\:mm\\:ss\\.fff} ({Point.X:0},{Point.Y:0}) {Aimed ?? "-"} -> {Got ?? "(no button)"}");
}
