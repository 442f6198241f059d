using System.Numerics;
using Raylib_cs;
using Tessivar.Engine;

namespace Tessivar.Desktop.Window;

/// <summary>
/// How every window of the program takes its input: the press and release callbacks in place, the
/// pacer reading the mouse between frames, the engine's loop, the canvas fitted for the pointer as
/// for the picture, and after each picture (drawn or kept) the note that it is on screen, which a
/// press needs to reach what the player saw. The game's window and the refused copy's both run on it.
/// </summary>
public sealed class WindowLoop : IDisposable
{
    /// <summary>Once the window is open.</summary>
    public WindowLoop(Scene scene)
    {
        Input = new WindowInput();
        Input.Start();
        Pacer = new FramePacer(Input);
        // The pacer holds the frame rate so that it can read the mouse while it waits.
        Raylib.SetTargetFPS(0);
        Loop = new GameLoop(scene, Input);
    }

    public WindowInput Input { get; }

    public FramePacer Pacer { get; }

    public GameLoop Loop { get; }

    /// <summary>Fits the canvas to the window as it is now, for the renderer and the pointer alike.</summary>
    public Viewport Fit(SceneRenderer renderer)
    {
        var view = Viewport.Fit(Loop.Scene.CanvasSize, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        renderer.View = view;
        Input.View = view;
        return view;
    }

    /// <summary>Draws the scene as it stands; raylib polls the input as the frame ends.</summary>
    public void Draw(SceneRenderer renderer)
    {
        Raylib.BeginDrawing();
        renderer.Draw(Loop.Scene);
        Raylib.EndDrawing();
    }

    /// <summary>The frame's picture is on screen, drawn or kept: presses polled until here were made before it was seen.</summary>
    public void Shown()
    {
        Loop.Presented();
        Input.Latch(); // what that poll saw
    }

    /// <summary>The window is closing.</summary>
    public void Dispose() => Input.Stop();
}
