using System.Numerics;
using Game.Layout;
using Tessivar.Engine;

namespace Tessivar.Tests.Hosting;

/// <summary>
/// The game's real scene without a window: a fake clock, a scripted random source, a fresh save
/// folder, and a pointer whose presses go through the same hit testing as the mouse.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const int FrameMs = 33;

    public HeadlessHost(Func<Scene>? build = null)
    {
        Env = new EngineFixture();
        GameStateReset.All();
        Scene = (build ?? GameSceneLayout.Build)();
        Pointer = new ScriptedPointer();
        Loop = new GameLoop(Scene, Pointer);
        Scene.Load();
    }

    public EngineFixture Env { get; }
    public Scene Scene { get; }
    public GameLoop Loop { get; }
    public ScriptedPointer Pointer { get; }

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

    public Button? ClickAt(Vector2 canvasPoint)
    {
        long before = Loop.Pointer.ClickCount;
        Pointer.MoveTo(canvasPoint, down: true);
        Frame(0);
        Pointer.MoveTo(canvasPoint, down: false);
        Frame(0);
        Pointer.State = PointerState.Absent;
        return Loop.Pointer.ClickCount != before ? Loop.Pointer.LastClicked : null;
    }

    public Node Find(string path) =>
        Scene.Root.Find(path) ?? throw new InvalidOperationException($"no node at {path}");

    public string Text(string path) =>
        Find(path).GetComponent<Label>()?.Text ?? throw new InvalidOperationException($"no label at {path}");

    public void Dispose()
    {
        GameStateReset.All();
        Env.Dispose();
    }
}
