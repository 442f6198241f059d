using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game;
using Tessivar.Engine;
using Tessivar.Headless;

namespace Tessivar.Bench;

/// <summary>
/// One frame of the main screen through the real scene, headless: with no pointer, and with the
/// pointer resting on a facility card whose tooltip is up (hit testing, the target's stamp and the
/// placement every frame, the text built once). Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class TooltipFrameBenchmarks
{
    [Params(false, true)]
    public bool TooltipUp { get; set; }

    private HeadlessHost? host;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var main = host.Boot();
        GameBattleModel.Instance.timeNum = int.MaxValue; // no enemy comes to cover the screen
        if (TooltipUp)
        {
            var card = main.basicUiItems![4].Node;
            host.Pointer.MoveTo(card.WorldCenter() + Vector2.One, down: false);
            host.Frame();
            host.Pointer.MoveTo(card.WorldCenter(), down: false);
        }
        host.RunFor(2000);
        if (host.Scene.Tooltip!.Showing != null != TooltipUp) throw new InvalidOperationException("the tooltip is not as the case asks");
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public long Frame()
    {
        host!.Env.Advance(HeadlessHost.FrameMs);
        host.Loop.RunFrame();
        return host.Loop.FrameCount;
    }
}
