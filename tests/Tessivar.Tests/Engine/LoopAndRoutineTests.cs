using System.Collections;
using System.Numerics;
using Tessivar.Engine;

namespace Tessivar.Tests.Engine;

// Counts allocations: alone, so no other test's work shifts the runtime's own.
[Collection(WholeProcess.Name)]
public sealed class LoopAndRoutineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts with its own fixture
    /// and Dispose ends it afterwards.
    /// </summary>
    private readonly EngineFixture env = new();

    public void Dispose() => env.Dispose();

    private sealed class Counter : Component
    {
        public int Frames, Steps;
        public readonly List<string> Log = new();
        protected override void Update() => Frames++;
        protected override void FixedUpdate() => Steps++;

        /// <summary>
        /// Logs before each wait, so "tick 1" appears when the routine starts and "done" only after
        /// the third wait is over.
        /// </summary>
        public IEnumerator OneSecondTicks()
        {
            for (int i = 1; i <= 3; i++)
            {
                Log.Add($"tick {i}");
                yield return new WaitRealSeconds(1);
            }
            Log.Add("done");
        }

        /// <summary>
        /// Never ends by itself: it has to be stopped through its handle, or by its node being
        /// hidden or leaving the scene.
        /// </summary>
        public IEnumerator EveryFrame()
        {
            while (true)
            {
                Log.Add("frame");
                yield return null;
            }
        }
    }

    /// <summary>
    /// Returns a loop that has already run one frame, so callers start from Frames 1, Steps 0 and a
    /// full 20 ms until the first fixed step.
    /// </summary>
    private (GameLoop Loop, Counter Counter) Build()
    {
        var scene = new Scene(new Vector2(10, 10));
        var counter = scene.Root.AddChild("c").AddComponent<Counter>();
        var loop = new GameLoop(scene);
        scene.Load();
        loop.RunFrame();
        return (loop, counter);
    }

    [Fact]
    public void Frame_and_fixed_step_hooks_reach_a_component_wherever_its_subtree_is_moved_or_cloned()
    {
        var scene = new Scene(new Vector2(10, 10));
        var a = scene.Root.AddChild("a");
        var b = scene.Root.AddChild("b");
        var built = new Node("built");
        var inner = built.AddChild("inner");
        var first = inner.AddComponent<Counter>(); // added while detached
        built.SetParent(a);
        // The clone is taken while the subtree is still outside any scene. Its Counter is a
        // separate component with its own counts, and must get its hooks once the copy is attached
        // under b.
        var copy = built.Clone();
        copy.SetParent(b);
        var second = copy.Find("inner")!.GetComponent<Counter>()!;
        var loop = new GameLoop(scene);
        scene.Load();
        loop.RunFrame(); // starts the loop's clock: a frame, no fixed step

        // 20 ms is exactly one fixed step, so each call adds one to both Frames and Steps of an
        // attached counter.
        void Frame() { env.Advance(20); loop.RunFrame(); }
        Frame();
        Assert.Equal((2, 1), (first.Frames, first.Steps));
        Assert.Equal((2, 1), (second.Frames, second.Steps));

        built.SetParent(b);  // leaves a with nothing to call, b with both
        inner.SetParent(a);  // and back under a, one level up
        Frame();
        Assert.Equal((3, 2), (first.Frames, first.Steps));

        // Outside the scene the counter must stand still while its clone goes on.
        inner.SetParent(null);
        Frame();
        Assert.Equal((3, 2), (first.Frames, first.Steps));
        Assert.Equal((4, 3), (second.Frames, second.Steps));
        // Back in the scene it gets one update and one step. The step missed while detached is not
        // made up.
        inner.SetParent(scene.Root);
        Frame();
        Assert.Equal((4, 3), (first.Frames, first.Steps));
    }

    [Fact]
    public void Fixed_steps_follow_real_time_not_the_frame_count()
    {
        var (loop, c) = Build();
        // Each frame brings only half a step, so the loop has to carry the remainder over: 100 ms
        // / 20 ms = 5 steps in 10 frames.
        for (int i = 0; i < 10; i++) { env.Advance(10); loop.RunFrame(); } // 100 ms in 10 frames
        Assert.Equal(5, c.Steps);
        env.Advance(100); loop.RunFrame();                                // 100 ms in one frame
        Assert.Equal(10, c.Steps);
        // Without the cap 5000 ms would mean 250 steps in one frame. Only MaxCatchUpSeconds' worth
        // may run.
        env.Advance(5000); loop.RunFrame();                               // a stall is not caught up whole
        Assert.Equal(10 + (int)(GameLoop.MaxCatchUpSeconds / GameLoop.DefaultFixedStepSeconds), c.Steps);
        // One frame in Build, ten short ones, the 100 ms one and the stall: 1 + 10 + 1 + 1.
        Assert.Equal(13, c.Frames);
    }

    private sealed class CountingRenderer : IRenderer
    {
        public int Draws;
        public void Draw(Scene scene) => Draws++;
    }

    [Fact]
    public void A_frame_without_drawing_runs_the_game_and_the_loop_says_when_the_next_step_is_due()
    {
        var (loop, c) = Build();
        var renderer = new CountingRenderer();
        loop.Renderer = renderer;
        Assert.Equal(TimeSpan.FromMilliseconds(20), loop.TimeToNextFixedStep);
        env.Advance(15);
        Assert.Equal(TimeSpan.FromMilliseconds(5), loop.TimeToNextFixedStep);
        env.Advance(5);
        Assert.Equal(TimeSpan.Zero, loop.TimeToNextFixedStep);
        // Each pass runs a frame with one step due and then moves the clock on, so the loop ends
        // 20 ms after its last frame with another step due.
        for (int i = 0; i < 4; i++) { loop.RunFrame(draw: false); env.Advance(20); } // a minimised window: one frame per step
        Assert.Equal((4, 5, 0), (c.Steps, c.Frames, renderer.Draws));
        env.Advance(7); // late: 27 ms since the last frame
        Assert.Equal(TimeSpan.Zero, loop.TimeToNextFixedStep);
        loop.RunFrame();
        Assert.Equal((5, 6, 1), (c.Steps, c.Frames, renderer.Draws));
        // The 27 ms paid for one step of 20 and left 7, so the next is due in 13. A late frame
        // does not push the schedule back.
        Assert.Equal(TimeSpan.FromMilliseconds(13), loop.TimeToNextFixedStep);
    }

    [Fact]
    public void A_routine_waits_real_seconds_however_many_frames_pass()
    {
        var (loop, c) = Build();
        c.StartRoutine(c.OneSecondTicks());
        Assert.Equal(new[] { "tick 1" }, c.Log); // the first step runs at once
        // 30 * 33 = 990 ms, just short of the second. The 10 ms after it complete the wait.
        for (int i = 0; i < 30; i++) { env.Advance(33); loop.RunFrame(); } // 990 ms
        Assert.Equal(new[] { "tick 1" }, c.Log);
        env.Advance(10); loop.RunFrame();
        Assert.Equal(new[] { "tick 1", "tick 2" }, c.Log);
        env.Advance(2500); loop.RunFrame(); // one long frame resumes it only once
        Assert.Equal(new[] { "tick 1", "tick 2", "tick 3" }, c.Log);
        env.Advance(1000); loop.RunFrame();
        Assert.Equal("done", c.Log[^1]);
        Assert.Equal(0, loop.Scene.Routines.Count);
    }

    [Fact]
    public void The_routines_say_when_the_next_one_resumes()
    {
        var (loop, c) = Build();
        var routines = loop.Scene.Routines;
        Assert.Equal(TimeSpan.MaxValue, routines.TimeToNextResume());
        c.StartRoutine(c.OneSecondTicks());
        Assert.Equal(TimeSpan.Zero, routines.TimeToNextResume()); // begun this frame: it goes live in the next
        loop.RunFrame();
        env.Advance(400);
        Assert.Equal(TimeSpan.FromMilliseconds(600), routines.TimeToNextResume());
        env.Advance(600);
        Assert.Equal(TimeSpan.Zero, routines.TimeToNextResume());
        loop.RunFrame();
        Assert.Equal(TimeSpan.FromSeconds(1), routines.TimeToNextResume());

        // One that resumes every frame is always due; stopped, it is not.
        var every = c.StartRoutine(c.EveryFrame());
        loop.RunFrame();
        Assert.Equal(TimeSpan.Zero, routines.TimeToNextResume());
        every.Stop();
        Assert.Equal(TimeSpan.FromSeconds(1), routines.TimeToNextResume());
    }

    [Fact]
    public void A_next_frame_routine_resumes_once_per_frame_and_stops_when_hidden()
    {
        var (loop, c) = Build();
        c.StartRoutine(c.EveryFrame());
        loop.RunFrame();
        loop.RunFrame();
        // One entry from the start, which runs the first step at once, and one from each frame,
        // even though no time has passed.
        Assert.Equal(3, c.Log.Count);
        // Hiding ends the routine and does not pause it: showing the node again brings no further
        // entry.
        c.Node.SetActive(false);
        loop.RunFrame();
        c.Node.SetActive(true);
        loop.RunFrame();
        Assert.Equal(3, c.Log.Count);
    }

    [Fact]
    public void Each_scene_runs_its_own_routines_and_one_taken_out_of_its_scene_stops()
    {
        var (loop, c) = Build();
        var (otherLoop, other) = Build();
        c.StartRoutine(c.EveryFrame());
        other.StartRoutine(other.EveryFrame());
        Assert.Equal((1, 1), (loop.Scene.Routines.Count, otherLoop.Scene.Routines.Count));

        loop.RunFrame();
        loop.RunFrame();
        Assert.Equal((3, 1), (c.Log.Count, other.Log.Count));

        // Taking the node out of its scene also removes the routine from that scene's count. A
        // later StartRoutine returns a handle that is already done, without running even the first
        // step.
        other.Node.SetParent(null); // hidden by leaving its scene
        otherLoop.RunFrame();
        Assert.Equal((1, 0), (other.Log.Count, otherLoop.Scene.Routines.Count));
        // Outside any scene nothing starts.
        Assert.True(other.StartRoutine(other.EveryFrame()).IsDone);
        Assert.Single(other.Log);
    }

    [Fact]
    public void A_handle_kept_past_its_routine_stops_nothing_and_routines_started_every_frame_allocate_nothing()
    {
        var (loop, c) = Build();
        var old = c.StartRoutine(c.EveryFrame());
        old.Stop();
        loop.RunFrame();
        Assert.True(old.IsDone);

        // The next routine may run on the same record; the old handle must not reach it.
        var current = c.StartRoutine(c.EveryFrame());
        old.Stop();
        loop.RunFrame();
        Assert.False(current.IsDone);
        Assert.Equal(3, c.Log.Count); // one step of each at its start, and the current one's next

        // An attack's one-frame line: a routine begun and ended every frame, its enumerator reused.
        current.Stop();
        // One enumerator is reused because a new one per pass would itself allocate and spoil the
        // measurement.
        var steps = new OneFrame();
        long before = 0;
        for (int i = 0; i < 200; i++)
        {
            // The first 100 passes are warm-up. Only the last 100 are measured, and they must add
            // no bytes on this thread.
            if (i == 100) before = GC.GetAllocatedBytesForCurrentThread();
            steps.Reset();
            c.StartRoutine(steps);
            env.Advance(10);
            loop.RunFrame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, loop.Scene.Routines.Count);
    }

    /// <summary>
    /// Yields once and then ends: StartRoutine takes the first MoveNext, the next frame the second,
    /// which returns false. Reset must come before each reuse, or the routine would end at its
    /// start.
    /// </summary>
    private sealed class OneFrame : System.Collections.IEnumerator
    {
        private int step;
        public object? Current => null;
        public bool MoveNext() => ++step <= 1;
        public void Reset() => step = 0;
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_frame_goes_on()
    {
        var scene = new Scene(new Vector2(10, 10));
        // The failing node comes before the good one, so its exception would cost the good one its
        // update if it ended the walk.
        scene.Root.AddChild("bad").AddComponent<Failing>();
        var counter = scene.Root.AddChild("good").AddComponent<Counter>();
        var loop = new GameLoop(scene);
        loop.RunFrame();
        Assert.Equal(1, counter.Frames);
        Assert.Contains(env.Errors, e => e.Contains("boom"));
    }

    private sealed class Failing : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Reorders its siblings from inside SetActive, and so in the middle of the loop's walk when
    /// Opener is what shows it.
    /// </summary>
    private sealed class OnTopWhenShown : Component
    {
        protected override void OnEnable() => Node.SetAsLastSibling();
    }

    /// <summary>
    /// Shows the panel from the update or from the fixed step, as chosen. Armed keeps it idle
    /// during the frame that starts the clock.
    /// </summary>
    private sealed class Opener(Node panel, bool inFixedStep) : Component
    {
        public bool Armed;
        protected override void Update() { if (Armed && !inFixedStep) panel.SetActive(true); }
        protected override void FixedUpdate() { if (Armed && inFixedStep) panel.SetActive(true); }
    }

    // An update that rearranges its parent's children while the frame walks them.
    private sealed class Rearranger(Node adopt, Node away, Node elsewhere) : Component
    {
        public bool Armed;
        protected override void Update()
        {
            if (!Armed) return;
            Armed = false;
            Node.Parent!.AddChild(adopt);   // a newcomer: not among the children the walk began with
            away.SetParent(elsewhere);      // gone from this list before its turn
            Node.SetAsLastSibling();        // itself on top, already run
        }
    }

    [Fact]
    public void A_frame_walks_the_children_as_they_stood_when_it_came_to_them_and_the_next_frame_walks_them_as_they_are()
    {
        var scene = new Scene(new Vector2(10, 10));
        var row = scene.Root.AddChild("row");
        var elsewhere = scene.Root.AddChild("elsewhere");
        var newcomer = new Node("newcomer");
        var newcomerCounter = newcomer.AddComponent<Counter>();
        var first = row.AddChild("first").AddComponent<Counter>();
        var mover = row.AddChild("mover");
        var away = row.AddChild("away").AddComponent<Counter>();
        var last = row.AddChild("last").AddComponent<Counter>();
        var rearranger = mover.AddComponent(new Rearranger(newcomer, away.Node, elsewhere));
        var loop = new GameLoop(scene);
        loop.RunFrame();

        rearranger.Armed = true;
        loop.RunFrame();
        // The one moved under a later sibling of the row runs there; the newcomer waits a frame.
        Assert.Equal((2, 2, 2, 0), (first.Frames, away.Frames, last.Frames, newcomerCounter.Frames));
        Assert.Equal(new[] { "first", "last", "newcomer", "mover" }, row.Children.Select(n => n.Name));

        loop.RunFrame();
        Assert.Equal((3, 3, 3, 1), (first.Frames, away.Frames, last.Frames, newcomerCounter.Frames));
    }

    // A view that only follows the state: frames with nothing else to do may run unseen.
    private sealed class Follower : Component
    {
        public int Frames;
        protected internal override UpdateReach UpdateReach => UpdateReach.Follows;
        protected override void Update() => Frames++;
    }

    private sealed class Waits(float seconds, List<string> log) : IUnseenSteps
    {
        private int step;
        public object? Current { get; private set; }
        public bool MoveNext()
        {
            log.Add("unseen step " + step);
            Current = step++ == 0 ? new WaitRealSeconds(seconds) : null;
            return step <= 2;
        }
        public void Reset() => step = 0;
    }

    // A view, a counter on a hidden node (its update may change anything) and a loop that runs frames unseen.
    private static (Follower View, Counter Counter, GameLoop Loop) UnseenLoop()
    {
        var scene = new Scene(new Vector2(10, 10));
        var view = scene.Root.AddChild("view").AddComponent<Follower>();
        var counter = scene.Root.AddChild("c").AddComponent<Counter>();
        counter.Node.SetActive(false);
        return (view, counter, new GameLoop(scene) { RunsUnseenFrames = true });
    }

    // Runs that many frames of 100 ms unseen; how many of them the loop let go unseen.
    private int RunUnseen(GameLoop loop, int frames)
    {
        long before = loop.UnseenFrames;
        for (int i = 0; i < frames; i++)
        {
            env.Advance(100);
            loop.RunUnseenFrame();
        }
        return (int)(loop.UnseenFrames - before);
    }

    [Fact]
    public void A_routine_that_reads_what_views_keep_holds_frames_whole_until_it_ends_and_one_of_unseen_steps_never_does()
    {
        var (view, counter, loop) = UnseenLoop();
        int Unseen(int frames) => RunUnseen(loop, frames);
        loop.RunFrame();
        Assert.Equal(5, Unseen(5));

        // Each second a step that reads the views: its frame runs whole, the others go unseen.
        counter.Node.SetActive(true);
        counter.Node.SetActive(false);
        var ticking = view.StartRoutine(counter.OneSecondTicks());
        Assert.InRange(Unseen(35), 25, 33);
        Assert.Equal(new[] { "tick 1", "tick 2", "tick 3", "done" }, counter.Log);
        Assert.True(ticking.IsDone);
        Assert.Equal(10, Unseen(10));

        // Steps that read only the play state run in unseen frames.
        var log = new List<string>();
        var waiting = view.StartRoutine(new Waits(0.5f, log));
        Assert.Equal(10, Unseen(10));
        Assert.Equal(new[] { "unseen step 0", "unseen step 1", "unseen step 2" }, log);
        Assert.True(waiting.IsDone);

        // One stopped before its time holds no frame whole after it is gone.
        var stopped = view.StartRoutine(counter.OneSecondTicks());
        loop.RunFrame();
        stopped.Stop();
        loop.RunFrame();
        Assert.Equal(10, Unseen(10));
    }

    // The loop counts the routines that hold frames whole as they start and end: one that never
    // began (on a hidden node) or was stopped early must not be counted out twice, or the next one
    // would let its frames go unseen.
    [Fact]
    public void A_routine_that_never_began_or_was_stopped_leaves_the_next_one_holding_its_frames_whole()
    {
        var (view, counter, loop) = UnseenLoop();
        int Unseen(int frames) => RunUnseen(loop, frames);
        loop.RunFrame();

        Assert.True(counter.StartRoutine(counter.OneSecondTicks()).IsDone); // on a hidden node: never begun
        var stopped = view.StartRoutine(counter.OneSecondTicks());
        loop.RunFrame();
        stopped.Stop();
        loop.RunFrame();
        Assert.Equal(10, Unseen(10));

        var next = view.StartRoutine(counter.OneSecondTicks());
        Assert.InRange(Unseen(35), 25, 33);
        Assert.True(next.IsDone);
    }

    private sealed class Named(string name, List<string> log) : Component
    {
        protected override void Update() => log.Add(name);
    }

    private sealed class Changer : Component
    {
        public Action? Once;
        protected override void Update()
        {
            var change = Once;
            Once = null;
            change?.Invoke();
        }
    }

    // A hook that changes the tree in the middle of a frame whose walk follows the last one's plan:
    // the walk goes on as a walk over the tree does, and the frame after walks the tree as it is.
    [Theory]
    [InlineData("hide a later branch", "a b1 b11 c", "a b1 b11 c")]
    [InlineData("show a hidden sibling", "a b1 b11 b2 b21 c d", "a b1 b11 b2 b21 c d")]
    [InlineData("hide its own node", "a b1 b2 b21 c", "a b2 b21 c")]
    [InlineData("move a done sibling on top", "a b1 b11 b2 b21 c", "b1 b11 b2 b21 c a")]
    [InlineData("add a child to its parent", "a b1 b11 b2 b21 c", "a b1 b11 b2 b21 new c")]
    [InlineData("hide the branch it is in", "a b1 b11 b2 b21 c", "a c")] // what the walk had begun over it finishes
    public void A_hook_changing_the_tree_during_a_walk_by_plan_makes_the_walk_go_on_as_over_the_tree(string change, string thatFrame, string nextFrame)
    {
        var log = new List<string>();
        var scene = new Scene(new Vector2(10, 10));
        Node Add(Node parent, string name)
        {
            var n = parent.AddChild(name);
            n.AddComponent(new Named(name, log));
            return n;
        }
        var a = Add(scene.Root, "a");
        var b = scene.Root.AddChild("b");
        var b1 = Add(b, "b1");
        var changer = b1.AddComponent<Changer>();
        Add(b1, "b11");
        var b2 = Add(b, "b2");
        Add(b2, "b21");
        Add(scene.Root, "c");
        var d = Add(scene.Root, "d");
        d.SetActive(false);
        var newcomer = new Node("new");
        newcomer.AddComponent(new Named("new", log));
        var loop = new GameLoop(scene);
        string Frame()
        {
            log.Clear();
            loop.RunFrame();
            return string.Join(" ", log);
        }
        Assert.Equal("a b1 b11 b2 b21 c", Frame());
        Assert.Equal("a b1 b11 b2 b21 c", Frame()); // by the plan of the first

        changer.Once = change switch
        {
            "hide a later branch" => () => b2.SetActive(false),
            "show a hidden sibling" => () => d.SetActive(true),
            "hide its own node" => () => b1.SetActive(false),
            "move a done sibling on top" => () => a.SetAsLastSibling(),
            "add a child to its parent" => () => b.AddChild(newcomer),
            "hide the branch it is in" => () => b.SetActive(false),
            _ => throw new ArgumentException(change),
        };
        Assert.Equal(thatFrame, Frame());
        Assert.Equal(nextFrame, Frame());
        Assert.Equal(nextFrame, Frame());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // as a timer handler run by the fixed step does
    public void A_panel_that_moves_on_top_as_it_opens_makes_no_sibling_miss_the_frame(bool fromFixedStep)
    {
        // The order is panel, opener, next. When opener, at index 1, shows the panel, the panel
        // goes to the end and next slides from index 2 to 1. A walk by plain index would go on to
        // 2, find the panel and miss next.
        var scene = new Scene(new Vector2(10, 10));
        var panel = scene.Root.AddChild("panel");
        panel.AddComponent<OnTopWhenShown>();
        panel.SetActive(false);
        var opener = scene.Root.AddChild("opener").AddComponent(new Opener(panel, fromFixedStep));
        var next = scene.Root.AddChild("next").AddComponent<Counter>();
        var loop = new GameLoop(scene);
        loop.RunFrame(); // starts the clock: an update, no fixed step

        opener.Armed = true;
        env.Advance(20);
        loop.RunFrame(); // one fixed step, one update
        Assert.Equal(new[] { "opener", "next", "panel" }, scene.Root.Children.Select(n => n.Name));
        Assert.Equal((1, 2), (next.Steps, next.Frames));
    }
}
