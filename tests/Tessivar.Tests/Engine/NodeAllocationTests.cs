/*
 * Measures the bytes allocated by hiding and showing a panel and by finding a node by path, both
 * of which must come to zero. Allocated runs an action to warm up and then counts only the
 * repeats.
 */
using System.Numerics;
using Tessivar.Engine;

namespace Tessivar.Tests.Engine;

/// <summary>The screens show, hide and look up nodes every second; none of it may allocate.</summary>
// Counts allocations: alone, so no other test's work shifts the runtime's own.
[Collection(WholeProcess.Name)]
public sealed class NodeAllocationTests : IDisposable
{
    private readonly EngineFixture env = new();

    public void Dispose() => env.Dispose();

    private sealed class Shown : Component
    {
        public int Times;
        protected override void OnEnable() => Times++;
    }

    /// <summary>
    /// Counts for the calling thread only. The caller passes a ready-made delegate, so creating it
    /// is not counted, and the 20 warm-up calls keep first-call costs out of the result.
    /// </summary>
    private static long Allocated(Action action, int times)
    {
        for (int i = 0; i < 20; i++) action(); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times; i++) action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Showing_hiding_and_finding_by_path_allocate_nothing()
    {
        var scene = new Scene(new Vector2(540, 960));
        var panel = scene.Root.AddChild("panel");
        for (int row = 0; row < 6; row++)
        {
            var item = panel.AddChild("item" + row);
            item.AddComponent<Image>();
            item.AddChild("btn").AddComponent<Button>();
            item.AddChild("txt").AddComponent<Label>();
        }
        var shown = panel.AddChild("last").AddChild("deep").AddComponent<Shown>();
        scene.Load();

        Action toggle = () => { panel.SetActive(false); panel.SetActive(true); };
        Node? found = null;
        // The leading, doubled and trailing slashes are deliberate: empty parts of a path are
        // skipped, and that must not allocate either.
        Action find = () => found = scene.Root.Find("/panel//item3/txt/");

        Assert.Equal((0L, 0L), (Allocated(toggle, 200), Allocated(find, 200)));
        // Once on loading, 20 times in the warm-up and 200 times measured: each toggle reached the
        // component two levels down.
        Assert.Equal(221, shown.Times);
        Assert.Same(panel.Children[3].Children[1], found);
    }
}
