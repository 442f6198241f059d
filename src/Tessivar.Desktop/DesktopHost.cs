using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using core.gameutil;
using Game;
using Game.Ads;
using Game.Config;
using Game.Layout;
using Raylib_cs;
using Tessivar.Assets;
using Tessivar.Desktop.Sound;
using Tessivar.Desktop.Text;
using Tessivar.Desktop.Window;
using Tessivar.Engine;

namespace Tessivar.Desktop;

/// <summary>Opens the window, wires the engine to raylib and runs the frame loop until the window closes.</summary>
public sealed class DesktopHost(DesktopOptions options, Task<DesktopHost.Made> making)
{
    /// <summary>
    /// Starts making, on another core, what needs neither the options, the save nor the window: the
    /// font and the game's synthesised sounds. The program starts it first, while it reads the options.
    /// On a thread of its own, as is the scene below: the thread pool would start workers and a gate
    /// thread of its own for the two, for no other work.
    /// </summary>
    public static Task<Made> StartMaking()
    {
        var icon = OwnThread(WindowIcon.Draw);
        return OwnThread(() => MakeRest(icon));
    }

    private static Made MakeRest(Task<byte[][]> icon)
    {
        _ = GameSounds.Background;
        _ = GameSounds.Defeat;
        _ = GameSounds.Click;
        _ = GameSounds.Alert;
        WarmUp();
        return new Made(new FontAtlases(BundledFont.InPlace()), icon);
    }

    /// <summary>What start-up makes beside the window: the font, and the window's icon, on a thread of its own (it takes longer than the first frame may wait).</summary>
    public sealed record Made(FontAtlases Fonts, Task<byte[][]> Icon);

    private static Task<T> OwnThread<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>
    /// The first frame reads the facility table and the ad settings through System.Text.Json and, in a
    /// new data folder, draws the ad keys from the system's random source: each compiles or loads code
    /// on first use. Done once here, on throwaways that touch no file and no game state.
    /// </summary>
    private static void WarmUp()
    {
        // raylib itself: the library is loaded here rather than by the window's first call, and
        // GLFW's callback setters found in it for the input.
        NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out _);
        GlfwCallbacks.Locate();
        // Compiled ahead of time, there is nothing to compile: the throwaways would only take memory.
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported) return;
        _ = JsonSerializer.Deserialize(GameBasicDataConfigs.ReadBasicJianZhuCfg(), GameJson.Files.GameBasicDataConfigItemArray);
        var values = JsonSerializer.Deserialize("{\"a\":1}", EngineJson.Default.DictionaryStringInt32)!;
        _ = JsonSerializer.SerializeToUtf8Bytes(values, EngineJson.Default.DictionaryStringInt32);
        var settings = JsonSerializer.SerializeToUtf8Bytes(AdSettings.CreatePlaceholder(), GameJson.Files.AdSettings);
        _ = AdSettings.Parse(settings, out _);
    }

    private Scene scene = null!;
    private WindowLoop frames = null!;
    private GameLoop loop = null!;
    private WindowInput input = null!;
    private FramePacer pacer = null!;
    private FontAtlases? fonts;
    private SceneRenderer? renderer;
    private RaylibAudioBackend? audio;
    private X11Window? x11;
    private IntPtr x11Display;
    private DesktopWindow? window;
    private Task<byte[][]>? icon;
    private bool windowOpen;
    private readonly FrameFigures figures = new() { PrintFirstFrame = options.MeasureAlloc };
    private readonly List<Key> pausedKeys = new();
    private readonly List<InputEvent> pausedEvents = new();

    /// <summary>
    /// A screen that did not change is still drawn this often, whatever may have spoilt the window's
    /// picture: every few seconds where the X server tells what it lost (exposures), every second where
    /// nothing does. A drawn frame costs more than a second of frames that only look at the game.
    /// </summary>
    private static readonly long RefreshTicks = Stopwatch.Frequency, WatchedRefreshTicks = 5 * Stopwatch.Frequency;

    private long drawnChanges = -1, drawnAt, hiddenFrames;
    private Viewport drawnView;
    private bool redrawNext = true;

    /// <summary>The exit code of a copy refused its data folder because another copy has it.</summary>
    public const int FolderInUseExitCode = 3;

    /// <summary>The exit code of a game that ended with progress it could not save (the player chose 仍然退出, or a second signal).</summary>
    public const int UnsavedExitCode = 4;

    private DataFolderLock? folderLock;
    private QuitSignals? signals;

    public int Run()
    {
        GameUtils.SetDebug(options.Debug);
        string dataDir = Path.GetFullPath(options.DataDir ?? PreferencesStore.DefaultFolder());
        // Before anything in the folder is read: a second copy would overwrite the first one's progress.
        if (!TakeDataFolder(dataDir)) return FolderInUse.Refuse(dataDir, options, making);
        signals = QuitSignals.Listen();
        int code;
        bool saved;
        try
        {
            ErrorLog.Open(dataDir);
            Preferences.Open(dataDir, GameSaveRules.Check);
            if (!OpenWindow()) return 1;
            SetUp();
            if (runsUnlocked)
                scene.Root.Find("GameLogicManager")?.GetComponent<GameLogicManager>()?.Tell(GameLogicManager.FolderNotLocked + "\n" + dataDir);
            RunFrames();
            code = Finish();
        }
        finally
        {
            TearDown();
            saved = SaveAtExit();
            ReportErrorLog();
            signals.Dispose();
            folderLock?.Dispose();
        }
        // A script or a session manager learns that progress was lost, as the player did.
        return saved ? code : UnsavedExitCode;
    }

    // The lock could not be taken at all: the game runs, and the player hears of it in the window.
    private bool runsUnlocked;

    private bool TakeDataFolder(string dataDir)
    {
        try
        {
            folderLock = DataFolderLock.TryTake(dataDir, out bool heldElsewhere);
            return !heldElsewhere;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No file to lock and none can be made (a folder that takes no new file): another copy is not
            // kept out, so the player is told. Held until the error log opens in that folder.
            Log.Always(LogLevel.Warning, $"the data folder {dataDir} cannot be locked ({e.Message}); the game runs without the lock");
            ErrorLog.Record($"locking the data folder {dataDir} (the game runs without the lock; the player is told)", e);
            runsUnlocked = true;
            return true;
        }
    }

    // Whatever ended the run, a last try to write what is pending; the player was told if it fails.
    // False when progress stays unsaved.
    private static bool SaveAtExit()
    {
        try
        {
            var logic = GameLogicManager.Instance;
            bool runUnsaved = logic?.RunUnsaved == true && !logic.WriteAll();
            if (!runUnsaved && (!Preferences.Store.Pending || Preferences.Store.Flush())) return true;
            var unsaved = Preferences.Store.UnsavedKeys().ToList();
            if (runUnsaved) unsaved.Add(GameRunKeeper.FileName);
            ErrorLog.Record("quitting", $"progress not saved at exit: {string.Join(", ", unsaved)}");
            StandardStreams.Error.WriteLine($"Tessivar: progress could not be saved in {Preferences.Store.FilePath}: {string.Join(", ", unsaved)} " +
                                            $"(exit code {UnsavedExitCode})");
            return false;
        }
        catch (InvalidOperationException)
        {
            // No store was opened.
            return true;
        }
    }

    private bool OpenWindow()
    {
        if (OperatingSystem.IsLinux() && (x11Display = DisplayProbe.OpenX11Display()) == IntPtr.Zero)
        {
            StandardStreams.Error.WriteLine($"Tessivar: cannot open the X display '{Environment.GetEnvironmentVariable("DISPLAY")}'; " +
                                    "to run without one, put xvfb-run -a in front");
            return false;
        }
        RaylibLog.Route();
        Raylib.SetTraceLogLevel(options.Debug ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // Always-run: a minimised window must not stall the game's timers inside raylib.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        var canvas = UiTheme.Canvas;
        // The scene is built on another core while the window opens (the save folder is chosen by now);
        // nothing else of the game runs meanwhile.
        var building = OwnThread(() => ReadyScene(options.Debug));
        Raylib.InitWindow((int)canvas.X, (int)canvas.Y, "Tessivar");
        if (!Raylib.IsWindowReady())
        {
            StandardStreams.Error.WriteLine("Tessivar: cannot open a window");
            return false;
        }
        windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null); // closing is the window's button, not a stray Escape
        var min = WindowSettings.MinimumSize(canvas);
        Raylib.SetWindowMinSize(min.Width, min.Height);
        window = new DesktopWindow(Preferences.Store.Folder);
        window.Place(canvas, X11Window.WorkArea(x11Display));
        scene = building.GetAwaiter().GetResult();
        var made = making.GetAwaiter().GetResult();
        fonts = made.Fonts;
        icon = made.Icon;
        return true;
    }

    // The scene, and the ad settings it reads first: on a first start they are written out (and
    // flushed to the disk) here, while the window opens, rather than in the first frame. Any failure
    // is left for the first frame, where the game reads them anyway and reports what it finds.
    private static Scene ReadyScene(bool debug)
    {
        var built = GameSceneLayout.Build(debug);
        try
        {
            _ = built.Root.Find(AdLayout.SdkName)?.GetComponent<AdManager>()?.Settings;
        }
        catch (Exception e)
        {
            Log.Always(LogLevel.Warning, $"ad settings not read before the first frame: {e.GetType().Name}: {e.Message}");
        }
        return built;
    }

    private void SetUp()
    {
        // The sound device opens after the first frame is drawn; until then this keeps what is asked of it.
        Audio.Backend = new LateAudioBackend();
        renderer = new SceneRenderer(fonts!) { PlainDrawing = options.PlainDrawing, CapturePlainToo = options.PlainScreenshotPath != null };
        Clipboard.Current = new WindowClipboard();
        // The host draws itself, after the frame's game step, only when the picture would change.
        frames = new WindowLoop(scene);
        (loop, input, pacer) = (frames.Loop, frames.Input, frames.Pacer);
        x11 = X11Window.TryOpen(x11Display);
        x11Display = IntPtr.Zero; // the watcher owns it now
        window!.Attention = Attention.For(x11);
    }

    private void OpenSound()
    {
        var late = Audio.Backend as LateAudioBackend;
        AlsaQuiet.Apply(options.Debug);
        audio = RaylibAudioBackend.TryOpen();
        if (audio != null)
        {
            Audio.Backend = audio;
            window!.ApplySound();
        }
        else
        {
            Audio.Backend = new SilentAudioBackend();
            Log.Always(LogLevel.Warning, "no audio device: the game runs silently");
        }
        late?.HandOver(Audio.Backend);
    }

    private void RunFrames()
    {
        while (true)
        {
            bool fromWindow = pacer.CloseRequested || Raylib.WindowShouldClose();
            bool fromSignal = signals!.TakeRequest();
            if (fromWindow || fromSignal)
            {
                // Closing the window keeps the run or clears it, as the player chose: the game may ask
                // first. A signal comes from the system or a terminal, which wait for no answer.
                bool asked = GameLogicManager.Instance?.PrepareClose(fromSignal) ?? true;
                if (asked && MayQuit()) break;
                pacer.HoldClose();
            }
            // The player answered the reminder with a close: the progress (and the run, kept) is written first, as for any close.
            if (GameLogicManager.Instance?.TakeCloseAnswer() == true)
            {
                if (MayQuit()) break;
            }
            if (GameLogicManager.Instance?.QuitConfirmed == true) break;
            TakeDroppedFile();
            if (Audio.Backend is LateAudioBackend && figures.Frames + hiddenFrames > 0) OpenSound();
            if (icon is { IsCompleted: true })
            {
                if (icon.IsCompletedSuccessfully) WindowIcon.Set(icon.Result);
                else ErrorLog.Record("drawing the window's icon", icon.Exception!);
                icon = null;
            }
            AdvanceState();
            bool last = options.Frames is int n && (options.State == null ? figures.Frames + 1 >= n : stateReached && framesInState + 1 >= n);
            if (stateReached) framesInState++;
            var presence = ReadPresence();
            if (presence == WindowPresence.Unseen)
            {
                // Nothing to draw: the game goes on, and the process sleeps until it has something to do.
                hiddenFrames++;
                bool ran = loop.RunInBackground;
                if (ran) loop.RunFrame(draw: false);
                window!.AfterFrame(KeysOf(ran));
                redrawNext = true; // current at once when it shows again
                pacer.Sleep(UnseenSleep());
                continue;
            }
            bool run = loop.RunInBackground || presence == WindowPresence.Focused;
            Frame(capture: last && options.ScreenshotPath != null, run);
            window!.AfterFrame(KeysOf(run));
            if (last)
            {
                WriteScreenshot();
                if (options.Hold) Hold();
                break;
            }
            pacer.Wait(FrameRate.For(presence, options.Fps ?? loop.TargetFrameRate));
        }
    }

    /// <summary>The longest a window nobody sees sleeps: what polls the clock each frame (the statistics' play time, a setting's delayed write) hears from it this often.</summary>
    internal static readonly TimeSpan UnseenSleepMax = TimeSpan.FromMilliseconds(500);

    // Until the next timer fires, a routine resumes or a stream wants feeding, and never before the
    // fixed step that would run them; the window's events end the sleep sooner.
    private TimeSpan UnseenSleep()
    {
        var due = UnseenSleepMax;
        if (TimerManager.TimeToNextTimer() is var timer && timer < due) due = timer;
        if (scene.Routines.TimeToNextResume() is var routine && routine < due) due = routine;
        if (Audio.Backend.FeedWithin is var feed && feed < due) due = feed;
        var step = loop.TimeToNextFixedStep;
        return due > step ? due : step;
    }

    // A save code dropped on the window goes to the save code panel, as one pasted would. Called by
    // the frame loop itself, outside the engine's handlers: nothing a file holds may end the loop.
    private static void TakeDroppedFile()
    {
        if (!Raylib.IsFileDropped()) return;
        string[] files = Raylib.GetDroppedFiles();
        if (files.Length == 0) return;
        try
        {
            GameSettingsManager.Instance?.saveCodePanel?.ImportFromFile(files[0]);
        }
        catch (Exception e)
        {
            ErrorLog.Record($"taking the file {files[0]} dropped on the window", e);
        }
    }

    // The window's close button, Ctrl+C or a termination signal: the progress is written first. When it
    // cannot be, the quit dialog asks the player; a second signal means the system will not wait.
    private bool MayQuit()
    {
        if (signals!.Count >= 2)
        {
            Log.Always(LogLevel.Warning, "a second signal to quit: quitting without waiting for the save");
            return true;
        }
        var logic = GameLogicManager.Instance;
        if (logic != null) return logic.TryQuit();
        // Before the first frame nothing was played: what is pending came from the files, which still hold it.
        Preferences.Store.Flush();
        return true;
    }

    private IEnumerator<int>? stateSteps;
    private long stateWaitUntil, framesInState, stateDeadline;
    private bool stateReached;

    // The test option --state: once the main screen is open (loading: at once) the state's steps
    // run one by one, each after the game time the one before asked for.
    private void AdvanceState()
    {
        if (options.State == null || stateReached) return;
        long now = Stopwatch.GetTimestamp();
        if (stateSteps == null)
        {
            if (stateDeadline == 0) stateDeadline = now + 60 * Stopwatch.Frequency;
            if (now > stateDeadline) throw new InvalidOperationException($"the state {options.State} was not reached in 60 s");
            if (options.State != ScreenStates.Loading && GameMainUiPanel.Instance is not { IsActiveAndEnabled: true }) return;
            stateSteps = ScreenStates.Steps(options.State).GetEnumerator();
        }
        if (now < stateWaitUntil) return;
        if (stateSteps.MoveNext()) stateWaitUntil = now + stateSteps.Current * Stopwatch.Frequency / 1000;
        else
        {
            stateReached = true;
            Log.Always(LogLevel.Info, $"state {options.State} reached");
        }
    }

    /// <summary>The test option --hold: the game stops and the window shows its last picture until it is closed.</summary>
    private void Hold()
    {
        Log.Always(LogLevel.Info, "holding the picture until the window is closed");
        while (!pacer.CloseRequested && !Raylib.WindowShouldClose() && !signals!.TakeRequest())
        {
            // The same scene again, nothing run: the picture stays what it was, whatever the server lost.
            frames.Draw(renderer!);
            pacer.Wait(10);
        }
    }

    private WindowPresence ReadPresence()
    {
        // A bounded run is a script's: every frame drawn, focus or not (a bare X server may never give it).
        if (options.Frames != null) return WindowPresence.Focused;
        x11?.Poll();
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden() || x11 is { Unseen: true }) return WindowPresence.Unseen;
        return Raylib.IsWindowFocused() ? WindowPresence.Focused : WindowPresence.Unfocused;
    }

    // The keys of a frame the game ran went to the engine first; a paused game's are the window's alone.
    private IReadOnlyList<Key> KeysOf(bool ran)
    {
        if (ran) return loop.KeysPressed;
        pausedKeys.Clear();
        pausedEvents.Clear();
        input.ReadEvents(pausedEvents);
        foreach (var e in pausedEvents)
            if (e is { Kind: InputKind.KeyDown, IsRepeat: false }) pausedKeys.Add(e.Key);
        return pausedKeys;
    }

    private void Frame(bool capture, bool run)
    {
        var view = frames.Fit(renderer!);

        figures.BeginFrame(renderer!);
        if (run) loop.RunFrame(draw: false);
        else Audio.Backend.Update(); // a game that does not run in the background only keeps its picture and sound
        FollowLanguage();
        if (MustDraw(view, capture))
        {
            renderer!.CaptureNextFrame = capture;
            frames.Draw(renderer);
            drawnChanges = scene.VisibleChangeCount;
            drawnAt = Stopwatch.GetTimestamp();
            drawnView = view;
            redrawNext = false;
        }
        else Raylib.PollInputEvents(); // the front buffer keeps the last picture; raylib reads the window once a frame still
        frames.Shown();
        // The capture frame builds atlases at canvas size once; it is not a steady frame.
        figures.EndFrame(renderer!, steady: !capture);
        if (!heapKept)
        {
            // After the first frame: what start-up let go is handed back as before, the frames' buffers kept from now on.
            heapKept = true;
            NativeHeap.Keep();
        }
    }

    private bool heapKept;

    // The screens' language picks the font they are drawn in, before the frame draws: the
    // Traditional texts in Taiwan's forms of the characters, the others in the Simplified font.
    private void FollowLanguage()
    {
        var language = GameTexts.Language;
        bool otherFont = BundledFont.ResourceFor(language) != BundledFont.ResourceFor(fontLanguage);
        fontLanguage = language;
        if (otherFont) fonts!.Use(BundledFont.InPlace(language));
    }

    private GameLanguage fontLanguage;

    // A frame is drawn when something visible changed since the last one drawn, or the window's picture may be spoilt.
    private bool MustDraw(Viewport view, bool capture)
    {
        if (capture || redrawNext || options.Frames != null) return true; // a bounded run is a measurement: every frame
        if (x11 != null && x11.TakeExposed()) return true;
        return scene.VisibleChangeCount != drawnChanges || view != drawnView ||
               Stopwatch.GetTimestamp() - drawnAt >= (x11 != null ? WatchedRefreshTicks : RefreshTicks);
    }

    private int exitCode;

    private void WriteScreenshot()
    {
        if (options.ScreenshotPath != null) WriteScreenshot(options.ScreenshotPath, plain: false);
        if (options.PlainScreenshotPath != null) WriteScreenshot(options.PlainScreenshotPath, plain: true);
    }

    private void WriteScreenshot(string file, bool plain)
    {
        string path = Path.GetFullPath(file);
        if (renderer!.SaveCapture(path, plain)) Log.Info($"screenshot written to {path}");
        else
        {
            StandardStreams.Error.WriteLine($"Tessivar: could not write the screenshot to {path}");
            exitCode = 1;
        }
    }

    private int Finish()
    {
        if (options.MeasureAlloc) figures.Print();
        return exitCode;
    }

    private void TearDown()
    {
        if (audio != null)
        {
            Audio.Backend = new SilentAudioBackend();
            audio.Dispose();
            audio = null;
        }
        GameSettingsManager.Instance?.Flush();
        GameStatsSampler.Instance?.Flush();
        frames?.Dispose();
        if (windowOpen) window?.Save();
        renderer?.Dispose();
        fonts?.Dispose();
        x11?.Dispose();
        x11 = null;
        DisplayProbe.Close(x11Display);
        x11Display = IntPtr.Zero;
        if (windowOpen) Raylib.CloseWindow();
        windowOpen = false;
    }

    private static void ReportErrorLog()
    {
        if (ErrorLog.WroteThisRun) StandardStreams.Error.WriteLine($"Tessivar: errors were recorded in {ErrorLog.FilePath}");
    }
}

/// <summary>Time to the first frame and managed bytes allocated per steady frame, for --measure-alloc.</summary>
internal sealed class FrameFigures
{
    /// <summary>Frames left out of the allocation figures while atlases and caches warm up.</summary>
    public const int WarmUpFrames = 60;

    private long steadyFrames, steadyBytes, steadyDrawBytes, allocBefore, drawBefore;

    public long Frames { get; private set; }

    public void BeginFrame(SceneRenderer renderer)
    {
        allocBefore = GC.GetAllocatedBytesForCurrentThread();
        drawBefore = renderer.AllocatedBytes;
    }

    /// <summary>Print the time to the first frame as soon as it is drawn, so a script can time it from outside too.</summary>
    public bool PrintFirstFrame { get; init; }

    public void EndFrame(SceneRenderer renderer, bool steady)
    {
        if (Frames >= WarmUpFrames && steady)
        {
            steadyFrames++;
            steadyBytes += GC.GetAllocatedBytesForCurrentThread() - allocBefore;
            steadyDrawBytes += renderer.AllocatedBytes - drawBefore;
        }
        if (Frames == 0)
        {
            if (ProcessAge.Milliseconds() is not double ms)
                Log.Warning("first frame drawn; the process start time could not be read");
            else
            {
                Log.Info($"first frame {ms:F0} ms after start");
                if (PrintFirstFrame) StandardStreams.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame: {ms:F0} ms after process start"));
            }
        }
        Frames++;
    }

    public void Print()
    {
        // Figures for scripts: the same digits whatever the machine's language.
        var inv = CultureInfo.InvariantCulture;
        StandardStreams.Out.WriteLine(steadyFrames == 0
            ? $"allocations: no steady frames (run more than {WarmUpFrames})"
            : string.Create(inv, $"allocations over {steadyFrames} steady frames: {(double)steadyBytes / steadyFrames:F1} bytes/frame in all, ") +
              string.Create(inv, $"{(double)steadyDrawBytes / steadyFrames:F1} bytes/frame drawing"));
    }
}

/// <summary>
/// The fonts shipped inside the program: the Simplified Chinese one, which the English texts use
/// too, and the Traditional one, with Taiwan's forms of the characters.
/// </summary>
public static class BundledFont
{
    public const string ResourceName = "Tessivar.Font.otf";
    public const string TraditionalResourceName = "Tessivar.FontTraditional.otf";

    /// <summary>The font the screens are drawn in when they speak <paramref name="language"/>.</summary>
    public static string ResourceFor(GameLanguage language) =>
        language == GameLanguage.Traditional ? TraditionalResourceName : ResourceName;

    public static byte[] Load(GameLanguage language = GameLanguage.Simplified)
    {
        using var stream = Open(language);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// The font where it lies in the program's own image, without a copy (the resource is mapped
    /// with the program, for as long as it runs); a copy where the resource is not in memory.
    /// </summary>
    public static ReadOnlyMemory<byte> InPlace(GameLanguage language = GameLanguage.Simplified)
    {
        using var stream = Open(language);
        if (stream is not UnmanagedMemoryStream mapped) return Load(language);
        unsafe
        {
            return new MappedBytes(mapped.PositionPointer, checked((int)mapped.Length)).Memory;
        }
    }

    private static Stream Open(GameLanguage language) =>
        typeof(BundledFont).Assembly.GetManifestResourceStream(ResourceFor(language))
        ?? throw new InvalidOperationException($"missing resource {ResourceFor(language)}");

    // Memory that is never freed: the program's image.
    private sealed unsafe class MappedBytes(byte* start, int length) : System.Buffers.MemoryManager<byte>
    {
        public override Span<byte> GetSpan() => new(start, length);
        public override System.Buffers.MemoryHandle Pin(int elementIndex = 0) => new(start + elementIndex);
        public override void Unpin() { }
        protected override void Dispose(bool disposing) { }
    }
}
