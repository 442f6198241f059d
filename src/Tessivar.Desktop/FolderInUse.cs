/*
 * Tells the player that the data folder is taken, and returns the same exit code whether or not a
 * window could open. The message goes to standard error first, so it is out before anything
 * graphical is tried. Then come raylib's setup, the scene, the fonts and icon from the making
 * task, and a loop that draws the notice until it is closed.
 */
using Game;
using Game.Layout;
using Raylib_cs;
using Tessivar.Desktop.Text;
using Tessivar.Desktop.Window;
using Tessivar.Engine;

namespace Tessivar.Desktop;

/// <summary>
/// A copy started on a data folder another copy holds: it says so in its window and on standard
/// error, reads nothing in the folder but its settings' language, writes nothing there, and ends with <see cref="DesktopHost.FolderInUseExitCode"/>.
/// </summary>
internal static class FolderInUse
{
    public static int Refuse(string folder, DesktopOptions options, Task<DesktopHost.Made> making)
    {
        int code = DesktopHost.FolderInUseExitCode;
        StandardStreams.Error.WriteLine($"Tessivar: the data folder {folder} is in use by another copy of the game, " +
                                $"so this one does not open it (exit code {code})");
        // Without an X display the method ends here, before raylib tries to open a window.
        if (OperatingSystem.IsLinux())
        {
            var display = DisplayProbe.OpenX11Display();
            if (display == IntPtr.Zero) return code;
            DisplayProbe.Close(display);
        }
        RaylibLog.Route();
        Raylib.SetTraceLogLevel(options.Debug ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // Window flags count only if set before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var language = GameSettings.PeekLanguage(folder);
        var scene = FolderInUseLayout.Build(folder, language);
        Raylib.InitWindow((int)UiTheme.Canvas.X, (int)UiTheme.Canvas.Y, "Tessivar");
        if (!Raylib.IsWindowReady()) return code;
        // Raylib's default exit key is Escape; with none set, that key no longer makes
        // WindowShouldClose true.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Blocks until the making task is done, and rethrows its exception if it failed.
        var (fonts, icon) = making.GetAwaiter().GetResult();
        if (language == GameLanguage.Traditional) fonts.Use(BundledFont.InPlace(language));
        WindowIcon.Set(icon.GetAwaiter().GetResult());
        using (var renderer = new SceneRenderer(fonts))
        using (var signals = QuitSignals.Listen())
        using (var window = new WindowLoop(scene))
        {
            var panel = scene.Root.GetComponent<GameFolderInUsePanel>()!;
            for (int frame = 1; !window.Pacer.CloseRequested && !Raylib.WindowShouldClose() && !panel.Closed && !signals.TakeRequest(); frame++)
            {
                window.Fit(renderer);
                window.Loop.RunFrame(draw: false);
                // Frames count from 1, so a limit of 3 draws three and a limit of 0 still draws
                // one.
                bool last = options.Frames is int n && frame >= n;
                // Set before Draw, so that the last frame is the one captured for SaveCapture.
                renderer.CaptureNextFrame = last && options.ScreenshotPath != null;
                window.Draw(renderer);
                window.Shown();
                if (last)
                {
                    if (options.ScreenshotPath != null) renderer.SaveCapture(Path.GetFullPath(options.ScreenshotPath));
                    break;
                }
                window.Pacer.Wait(30);
            }
        }
        fonts.Dispose(); // its textures go before the window that holds them
        Raylib.CloseWindow();
        return code;
    }
}
