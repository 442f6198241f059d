using System.Numerics;
using Game;
using Game.Config;
using Game.Layout;
using Tessivar.Engine;

namespace Tessivar.Tests.Hosting;

/// <summary>
/// The game's real scene without a window: a fake clock, a scripted random source, a fresh save
/// folder, and a pointer whose presses go through the same hit testing as the mouse. A test that
/// logs an error line or makes the engine catch a failure it did not announce with
/// <see cref="ExpectError"/> fails when the host is disposed.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const int FrameMs = 33;

    private readonly List<string> expectedErrors = new();

    public HeadlessHost(Func<Scene>? build = null)
    {
        Env = new EngineFixture();
        Scene = (build ?? GameSceneLayout.Build)();
        Pointer = new ScriptedPointer();
        Loop = new GameLoop(Scene, Pointer);
        Scene.Load();
    }

    public EngineFixture Env { get; }
    public Scene Scene { get; }
    public GameLoop Loop { get; }
    public ScriptedPointer Pointer { get; }

    /// <summary>Announces an error line (or a caught failure) containing <paramref name="fragment"/> that the test provokes.</summary>
    public void ExpectError(string fragment) => expectedErrors.Add(fragment);

    /// <summary>Runs the start-up chain until the main screen is shown and the first game has begun.</summary>
    public GameMainUiPanel Boot()
    {
        // Until the loading screen runs the chain: what it does, at once.
        Find("GameShowcaseView").SetActive(false);
        Find("GameInfoPanel").SetActive(false);
        GameBasicDataConfigs.Instance.InitBasicDatas(GameBasicDataConfigs.ReadBasicJianZhuCfg());
        GamePlayerDataModel.Instance.Init();
        GameBasicKeXueDataModel.Instance.Init();
        var main = Find("GameMainUiPanel");
        main.SetActive(true);
        var panel = main.GetComponent<GameMainUiPanel>()!;
        panel.StartGame();
        Frame();
        return panel;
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
        Pointer.MoveTo(canvasPoint, down: true);
        Frame(0);
        Pointer.MoveTo(canvasPoint, down: false);
        Frame(0);
        Pointer.State = PointerState.Absent;
        return Loop.Pointer.ClickCount != before ? Loop.Pointer.LastClicked : null;
    }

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
            throw new Xunit.Sdk.XunitException("unexpected errors:\n" + string.Join("\n", unexpected));
    }
}
