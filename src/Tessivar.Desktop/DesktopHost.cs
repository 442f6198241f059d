using System.Diagnostics;
using System.Numerics;
using Game;
using Game.Layout;
using Raylib_cs;
using Tessivar.Desktop.Sound;
using Tessivar.Desktop.Text;
using Tessivar.Desktop.Window;
using Tessivar.Engine;

namespace Tessivar.Desktop;

/// <summary>Opens the window, wires the engine to raylib and runs the frame loop until the window closes.</summary>
public sealed class DesktopHost(DesktopOptions options)
{
    /// <summary>Frames left out of the allocation figures while atlases and caches warm up.</summary>
    private const int WarmUpFrames = 60;

    public int Run()
    {
        GameUtils.SetDebug(options.Debug);
        string dataDir = Path.GetFullPath(options.DataDir ?? PreferencesStore.DefaultFolder());
        ErrorLog.Open(dataDir);
        Preferences.Open(dataDir);

        if (OperatingSystem.IsLinux() && !DisplayProbe.CanOpenX11Display())
        {
            Console.Error.WriteLine($"Tessivar: cannot open the X display '{Environment.GetEnvironmentVariable("DISPLAY")}'; " +
                                    "to run without one, put xvfb-run -a in front");
            return 1;
        }
        Raylib.SetTraceLogLevel(options.Debug ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // Always-run: a minimised window must not stall the game's timers inside raylib.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        var scene = GameSceneLayout.Build(options.Debug);
        var canvas = scene.CanvasSize;
        Raylib.InitWindow((int)canvas.X, (int)canvas.Y, "Tessivar");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Tessivar: cannot open a window");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // closing is the window's button, not a stray Escape
        Raylib.SetWindowMinSize((int)canvas.X / 4, (int)canvas.Y / 4);
        FitToMonitor(canvas);

        if (!options.Debug) AlsaQuiet.Apply();
        var audio = RaylibAudioBackend.TryOpen();
        if (audio != null) Audio.Backend = audio;
        else
        {
            Audio.Backend = new SilentAudioBackend();
            Log.Always(LogLevel.Warning, "no audio device: the game runs silently");
        }

        var fonts = new FontAtlases(BundledFont.Load());
        var renderer = new SceneRenderer(fonts);
        var input = new MouseInput();
        var pacer = new FramePacer(input);
        // The pacer holds the frame rate so that it can read the mouse while it waits.
        Raylib.SetTargetFPS(0);
        var loop = new GameLoop(scene, input, renderer);

        long frames = 0, steadyFrames = 0, steadyBytes = 0, steadyDrawBytes = 0;
        double firstFrameMs = -1;
        int exitCode = 0;
        while (!pacer.CloseRequested && !Raylib.WindowShouldClose())
        {
            var view = Viewport.Fit(canvas, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            renderer.View = view;
            input.View = view;
            bool last = options.Frames is int n && frames + 1 >= n;
            bool capturing = last && options.ScreenshotPath != null;
            renderer.CaptureNextFrame = capturing;

            long allocBefore = GC.GetAllocatedBytesForCurrentThread();
            long drawBefore = renderer.AllocatedBytes;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(SceneRenderer.ToColor(SceneRenderer.Letterbox));
            // A bounded run ignores focus: under a bare X server the window may never get it.
            if (loop.RunInBackground || options.Frames != null || Raylib.IsWindowFocused()) loop.RunFrame();
            else
            {
                Audio.Backend.Update();
                renderer.Draw(scene);
            }
            Raylib.EndDrawing();
            // The capture frame builds atlases at canvas size once; it is not a steady frame.
            if (frames >= WarmUpFrames && !capturing)
            {
                steadyFrames++;
                steadyBytes += GC.GetAllocatedBytesForCurrentThread() - allocBefore;
                steadyDrawBytes += renderer.AllocatedBytes - drawBefore;
            }
            if (frames == 0)
            {
                firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                Log.Info($"first frame {firstFrameMs:F0} ms after start");
            }
            frames++;
            if (last) break;
            pacer.Wait(loop.TargetFrameRate);
        }

        if (options.ScreenshotPath != null)
        {
            string path = Path.GetFullPath(options.ScreenshotPath);
            if (renderer.SaveCapture(path)) Log.Info($"screenshot written to {path}");
            else
            {
                Console.Error.WriteLine($"Tessivar: could not write the screenshot to {path}");
                exitCode = 1;
            }
        }
        if (options.MeasureAlloc)
        {
            // Figures for scripts: the same digits whatever the machine's language.
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv, $"first frame: {firstFrameMs:F0} ms after process start"));
            Console.WriteLine(steadyFrames == 0
                ? $"allocations: no steady frames (run more than {WarmUpFrames})"
                : string.Create(inv, $"allocations over {steadyFrames} steady frames: {(double)steadyBytes / steadyFrames:F1} bytes/frame in all, ") +
                  string.Create(inv, $"{(double)steadyDrawBytes / steadyFrames:F1} bytes/frame drawing"));
        }

        if (audio != null)
        {
            Audio.Backend = new SilentAudioBackend();
            audio.Dispose();
        }
        renderer.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        return exitCode;
    }

    /// <summary>Shrinks the window when the display is shorter than the canvas.</summary>
    private static void FitToMonitor(Vector2 canvas)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int height = Raylib.GetMonitorHeight(monitor);
        if (height <= 0 || canvas.Y <= height * 0.9f) return;
        float scale = height * 0.9f / canvas.Y;
        Raylib.SetWindowSize((int)(canvas.X * scale), (int)(canvas.Y * scale));
    }
}

/// <summary>The font shipped inside the program.</summary>
public static class BundledFont
{
    public const string ResourceName = "Tessivar.Font.otf";

    public static byte[] Load()
    {
        using var stream = typeof(BundledFont).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"missing resource {ResourceName}");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
