using System.Numerics;
using Tessivar.Engine;
using Tessivar.Tests.Hosting;

namespace Tessivar.Tests.Engine;

/// <summary>The engine's tooltip on a bare scene: where it stands when the room beside its target runs out.</summary>
public sealed class TooltipPlacementTests
{
    private sealed class Lines(params string[] lines) : TooltipSource
    {
        public override int Stamp() => lines.Length;

        public override bool Describe(TooltipText text)
        {
            foreach (var line in lines) text.Add(line);
            return true;
        }
    }

    private static (Scene Scene, Tooltip Tip, GameLoop Loop, Fake Input) Build(Vector2 targetAt, Vector2 targetSize, params string[] lines)
    {
        var scene = new Scene(new Vector2(540, 960));
        var target = scene.Root.AddChild("target");
        target.Position = targetAt;
        target.Size = targetSize;
        target.AddComponent<Image>();
        target.AddComponent(new Lines(lines));

        var node = scene.Root.AddChild("tip");
        node.AddComponent<Image>().BlocksInput = false;
        var tip = new Tooltip { labels = new Label[Tooltip.MaxLines] };
        for (int i = 0; i < Tooltip.MaxLines; i++) tip.labels[i] = node.AddChild("line" + i).AddComponent<Label>();
        node.AddComponent(tip);
        node.SetActive(false);
        scene.Tooltip = tip;
        var input = new Fake();
        return (scene, tip, new GameLoop(scene, input), input);
    }

    private sealed class Fake : IInputSource
    {
        public PointerState State = PointerState.Absent;
        public PointerState ReadPointer() => State;
    }

    private static void Rest(GameLoop loop, Fake input, Vector2 at, EngineFixture env)
    {
        input.State = new PointerState(at + Vector2.One, false);
        loop.RunFrame();
        input.State = new PointerState(at, false);
        for (int i = 0; i < 20; i++)
        {
            env.Advance(50);
            loop.RunFrame();
        }
    }

    // Where a side has room the tooltip takes it, clear of the target.
    [Theory]
    [InlineData(20f, 400f, "right")]   // at the left edge: to the right
    [InlineData(420f, 400f, "left")]   // at the right edge: to the left
    [InlineData(170f, 20f, "below")]   // too wide a tooltip for either side at the top: below
    [InlineData(170f, 860f, "above")]  // and at the bottom: above
    public void Beside_its_target_on_the_first_side_with_room(float x, float y, string side)
    {
        using var env = new EngineFixture();
        var lines = side is "below" or "above" ? new[] { "一行足够长的说明文字，放不进两侧" } : new[] { "标题", "一行说明" };
        var size = side is "below" or "above" ? new Vector2(200, 80) : new Vector2(100, 80);
        var (_, tip, loop, input) = Build(new Vector2(x, y), size, lines);
        Rest(loop, input, new Vector2(x, y) + size / 2, env);

        Assert.NotNull(tip.Showing);
        var (min, s) = tip.Rect;
        string actual = min.X >= x + size.X ? "right" : min.X + s.X <= x ? "left" : min.Y >= y + size.Y ? "below" : min.Y + s.Y <= y ? "above" : "over";
        Assert.Equal(side, actual);
    }

    // A target nearly as big as the canvas leaves no side free: the tooltip is pushed inside the
    // canvas and away from the pointer, wherever on the target the pointer rests.
    [Theory]
    [InlineData(0.02f, 0.02f)]
    [InlineData(0.98f, 0.02f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.02f, 0.98f)]
    [InlineData(0.98f, 0.98f)]
    [InlineData(0.9f, 0.5f)]
    public void Pushed_inside_the_canvas_and_never_under_the_pointer(float fx, float fy)
    {
        using var env = new EngineFixture();
        var at = new Vector2(10, 10);
        var size = new Vector2(520, 940);
        var (_, tip, loop, input) = Build(at, size, "标题", "第一行说明", "第二行说明");
        var pointer = at + size * new Vector2(fx, fy);
        Rest(loop, input, pointer, env);

        Assert.NotNull(tip.Showing);
        var (min, s) = tip.Rect;
        Assert.True(min.X >= 0 && min.Y >= 0 && min.X + s.X <= 540 && min.Y + s.Y <= 960, $"{min} {s}");
        Assert.False(pointer.X >= min.X && pointer.X < min.X + s.X && pointer.Y >= min.Y && pointer.Y < min.Y + s.Y, $"under the pointer: {min} {s}");
    }
}
