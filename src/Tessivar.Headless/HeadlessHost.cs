using System.Numerics;
using Game;
using Game.Ads;
using Game.Layout;
using Tessivar.Engine;

namespace Tessivar.Headless;

/// <summary>
/// The game's real scene without a window: a fake clock, a scripted random source, a fresh save
/// folder, and a pointer whose presses go through the same hit testing as the mouse. A test that
/// logs an error line or makes the engine catch a failure it did not announce with
/// <see cref="ExpectError"/> fails when the host is disposed. The scene is built with the game's
/// log switched on (<c>GameSceneLayout.Build(isDebug: true)</c>), so error lines are seen also
/// after start-up; pass another <c>build</c> to change that.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const int FrameMs = 33;

    /// <summary>Frames <see cref="Boot"/> runs at most: the chain needs 53, and Boot one more.</summary>
    public const int MaxBootFrames = 120;

    private readonly List<string> expectedErrors = new();
    private readonly Func<Scene> build;

    /// <param name="build">Builds the scene once the fakes are in place; the game's scene with its log on when null.</param>
    /// <param name="options">For long runs: the clock, the save and its folder (see <see cref="HeadlessOptions"/>).</param>
    public HeadlessHost(Func<Scene>? build = null, HeadlessOptions? options = null)
    {
        Env = new EngineFixture(options);
        this.build = build ?? (() => GameSceneLayout.Build(isDebug: true));
        Start();
    }

    private void Start()
    {
        Scene = build();
        Pointer = new ScriptedPointer();
        Loop = new GameLoop(Scene, Pointer);
        Scene.Load();
        Loop.Presented();
    }

    public EngineFixture Env { get; }
    public Scene Scene { get; private set; } = null!;
    public GameLoop Loop { get; private set; } = null!;
    public ScriptedPointer Pointer { get; private set; } = null!;

    /// <summary>
    /// Closes the game as the window does when its close button asks (or, with
    /// <paramref name="fromSignal"/>, Ctrl+C, SIGTERM or SIGHUP): the run kept or thrown away as the
    /// player chose, the progress written. True when the program may end now; false while the
    /// reminder waits for an answer (a click on it, then this again) or the quit dialog is up.
    /// </summary>
    public bool Close(bool fromSignal = false)
    {
        var logic = GameLogicManager.Instance;
        if (logic == null) return true;
        bool ends = logic.TakeCloseAnswer() ? logic.TryQuit() : logic.PrepareClose(fromSignal) && logic.TryQuit();
        // As the window's last step: a settings change still pending is written.
        if (ends) GameSettingsManager.Instance?.Flush();
        return ends;
    }

    /// <summary>
    /// The program started again on the same folder (after <see cref="Close"/>, or a kill): a fresh
    /// engine and game over the same fakes (<see cref="EngineFixture.SimulateRestart"/>), the scene
    /// built anew, at its loading screen. The clock goes on from where it stands.
    /// </summary>
    public void Reopen()
    {
        Env.SimulateRestart();
        Start();
    }

    /// <summary>Announces an error line (or a caught failure) containing <paramref name="fragment"/> that the test provokes.</summary>
    public void ExpectError(string fragment) => expectedErrors.Add(fragment);

    /// <summary>
    /// Runs the start-up chain as the window does, one frame of <see cref="FrameMs"/> at a time: the ad
    /// network completes its initialisation on the first frame, which starts the loading screen, whose
    /// bar fills until the main screen opens 52 frames later. Returns in the frame the main screen
    /// opened and began the first game (its countdown has just been started). Fails when it does not open.
    /// </summary>
    public GameMainUiPanel Boot()
    {
        var main = Scene.Root.GetComponentsInChildren<GameMainUiPanel>(includeHidden: true).Single();
        for (int i = 0; i < MaxBootFrames && !main.IsActiveAndEnabled; i++) Frame();
        if (!main.IsActiveAndEnabled)
            throw new InvalidOperationException($"the main screen did not open within {MaxBootFrames} frames; errors:\n" +
                                                string.Join("\n", Env.Errors));
        // One frame more, as a player sees it: the screen's grids have placed what StartGame made.
        Frame();
        return main;
    }

    // ---- ads ----

    /// <summary>What the local ad network draws over the game: the rewarded video, the banner, the interstitial.</summary>
    public LocalAdOverlay AdOverlay => Find(AdLayout.OverlayName).GetComponent<LocalAdOverlay>()!;

    /// <summary>The scene's ad network, which a test steers (a load to fail, the reward's flag, the video's length).</summary>
    public LocalAdNetwork AdNetwork => AdOverlay.network;

    /// <summary>Whether a rewarded video is on screen.</summary>
    public bool RewardedVideoShown => AdOverlay.rewardVideoGo!.ActiveInHierarchy;

    /// <summary>
    /// Watches a rewarded video to its end, as a player does: runs frames until the video asked for
    /// (by a panel's ad button, say) is on screen, lets it play its full length on the fake clock —
    /// the network reports the reward then and the game's reward callback runs while the video is
    /// still up — and closes it with the overlay's close button. Fails when no video comes on screen
    /// (a load made to fail with <see cref="LocalAdNetwork.FailNextLoad"/> on <see cref="AdNetwork"/>, or the network not initialised).
    /// </summary>
    public void WatchRewardedVideo()
    {
        WaitForRewardedVideo();
        var video = AdNetwork.RewardVideo!;
        int maxFrames = (int)(AdNetwork.VideoSeconds * 1000 / FrameMs) + 10;
        for (int i = 0; i < maxFrames && !video.IsComplete; i++) Frame();
        if (!video.IsComplete) throw new InvalidOperationException("the rewarded video did not play to its end");
        Frame(); // the reward event, raised at the end, reaches the game
        Click(AdOverlay.btnRewardClose!.Node);
    }

    /// <summary>
    /// Skips a rewarded video: runs frames until it is on screen, then presses the overlay's close
    /// button before the video has ended. The network reports a skip and no reward.
    /// </summary>
    public void SkipRewardedVideo()
    {
        WaitForRewardedVideo();
        Click(AdOverlay.btnRewardClose!.Node);
    }

    private void WaitForRewardedVideo()
    {
        for (int i = 0; i < 30 && !RewardedVideoShown; i++) Frame();
        if (!RewardedVideoShown) throw new InvalidOperationException("no rewarded video came on screen; log:\n" +
                                                                    string.Join("\n", Env.Lines.Select(l => l.Line).TakeLast(8)));
    }

    /// <summary>Advances the fake clock, then runs one frame.</summary>
    public void Frame(int ms = FrameMs)
    {
        Env.Advance(ms);
        Loop.RunFrame();
    }

    /// <summary>Runs frames of <paramref name="frameMs"/> until <paramref name="ms"/> of fake time have passed.</summary>
    public void RunFor(int ms, int frameMs = FrameMs)
    {
        for (int t = 0; t < ms; t += frameMs) Frame(Math.Min(frameMs, ms - t));
    }

    /// <summary>
    /// Presses and releases the pointer at the centre of <paramref name="node"/>. Whatever lies on top
    /// there receives it; returns the button that got the click, if any.
    /// </summary>
    public Button? Click(Node node) => ClickAt(node.WorldCenter());

    /// <summary>Clicks the node at <paramref name="path"/>.</summary>
    public Button? Click(string path) => Click(Find(path));

    public Button? ClickAt(Vector2 canvasPoint)
    {
        long before = Loop.Pointer.ClickCount;
        // Without a window the scene as it stands is the picture: what a test just opened is in sight.
        Loop.Presented();
        Pointer.MoveTo(canvasPoint, down: true);
        Frame(0);
        Pointer.MoveTo(canvasPoint, down: false);
        Frame(0);
        Pointer.State = PointerState.Absent;
        return Loop.Pointer.ClickCount != before ? Loop.Pointer.LastClicked : null;
    }

    /// <summary>
    /// Lets the keyboard rest (<see cref="KeyboardRouter.RestSeconds"/> and a frame), so the next key
    /// begins a run of its own and reaches what came on screen by itself meanwhile (a dialog a test
    /// opened from code, the enemy's arrival).
    /// </summary>
    public void RestKeys() => RunFor((int)(KeyboardRouter.RestSeconds * 1000) + FrameMs);

    /// <summary>Presses a key and runs the frame that reads it; returns the button it clicked, if any.</summary>
    public Button? Press(Key key)
    {
        long before = Loop.Pointer.ClickCount;
        Pointer.Press(key);
        Frame(0);
        return Loop.Pointer.ClickCount != before ? Loop.Pointer.LastClicked : null;
    }

    public Node Find(string path) =>
        Scene.Root.Find(path) ?? throw new InvalidOperationException($"no node at {path}");

    public string Text(string path) =>
        Find(path).GetComponent<Label>()?.Text ?? throw new InvalidOperationException($"no label at {path}");

    /// <summary>Whether the node at <paramref name="path"/> is shown (it and all its ancestors).</summary>
    public bool Shown(string path) => Find(path).ActiveInHierarchy;

    public void Dispose()
    {
        var unexpected = Env.Errors.Concat(Env.Caught)
            .Where(line => !expectedErrors.Any(line.Contains))
            .ToList();
        Env.Dispose();
        if (unexpected.Count > 0)
            throw new UnexpectedErrorsException("unexpected errors:\n" + string.Join("\n", unexpected));
    }
}
