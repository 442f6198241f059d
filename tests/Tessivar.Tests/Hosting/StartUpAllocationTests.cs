using Game;
using Game.Layout;
using Tessivar.Desktop;
using Tessivar.Desktop.Text;
using Tessivar.Desktop.Window;

namespace Tessivar.Tests.Hosting;

/// <summary>
/// What start-up allocates stays resident: a short session runs no collection. Each step is measured
/// warm (a second time in the process), so only the bytes the step itself keeps or throws away
/// count, not the runtime's first-use work.
/// </summary>
// Counts allocations: alone, so no other test's work shifts the runtime's own.
[Collection(WholeProcess.Name)]
public sealed class StartUpAllocationTests
{
    [Fact]
    public void Every_component_class_of_the_game_has_its_hooks_registered_as_reflection_finds_them()
    {
        // Compiled ahead of time, a class left to reflection costs some 9 KB at start.
        var classes = new[] { typeof(Tessivar.Engine.Node).Assembly, typeof(GameSession).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => t.IsSubclassOf(typeof(Tessivar.Engine.Component)) && !t.IsAbstract && !t.IsGenericTypeDefinition)
            .ToList();
        Assert.True(classes.Count > 40, $"{classes.Count} component classes");
        var wrong = classes.Where(t => !Tessivar.Engine.ComponentHooks.IsRegistered(t) ||
                                       Tessivar.Engine.ComponentHooks.Of(t) != Tessivar.Engine.ComponentHooks.Reflected(t))
            .Select(t => $"{t.FullName}: registered {Tessivar.Engine.ComponentHooks.IsRegistered(t)}, reflection {Tessivar.Engine.ComponentHooks.Reflected(t)}");
        Assert.Empty(wrong);
    }

    private static long Allocated(Action step)
    {
        step(); // warm: code compiled, statics made
        long before = GC.GetAllocatedBytesForCurrentThread();
        step();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void The_scene_build_stays_within_its_budget()
    {
        using var env = new EngineFixture();
        // Some 940 nodes and 960 components (the settings' tabs, the language row): 295 KB here and
        // 301 KB on a clean CI machine; 401 KB when the play history took a full day's room at once
        // and every node had lists of its own for children and four components.
        long bytes = Allocated(() => GameSceneLayout.Build(isDebug: false));
        Assert.InRange(bytes, 1, 340_000);
    }

    [Fact]
    public void Loading_the_scene_and_the_first_frame_of_a_new_game_stay_within_their_budget()
    {
        // From the built scene on: every component's created and shown hooks, then the frame that
        // starts the game in a new data folder (its ad settings made, the play history opened).
        long Load()
        {
            long built = 0;
            using var host = new HeadlessHost(() =>
            {
                var scene = GameSceneLayout.Build(isDebug: false);
                built = GC.GetAllocatedBytesForCurrentThread();
                return scene;
            });
            host.Frame();
            return GC.GetAllocatedBytesForCurrentThread() - built;
        }
        Load();
        long bytes = Load();
        // 13.5 KB today; 137 KB when the play history took a full day's room at once, twice.
        Assert.InRange(bytes, 1, 24_000);
    }

    [Fact]
    public void The_window_icon_is_drawn_without_garbage()
    {
        long bytes = Allocated(() => WindowIcon.Draw());
        // The five pictures' 87 KB and their list; each sample walking the shapes with an enumerator was 11 MB.
        int pictures = WindowIcon.Sizes.Sum(s => s * s * 4);
        Assert.InRange(bytes, pictures, pictures + 4096);
    }

    [Fact]
    public void The_font_and_raylibs_symbol_table_are_read_without_copies()
    {
        long font = Allocated(() => new FontAtlases(BundledFont.InPlace()).Info.HasGlyph('万'));
        string raylib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        long symbols = Allocated(() => ElfSymbols.Find(raylib, ["glfwSetKeyCallback"]));
        // 8.7 KB (the font's 8 KB of recent lookups) and 200 bytes today; copied out, the character
        // map took 324 KB and the tables 232 KB.
        Assert.InRange(font, 1, 12_288);
        Assert.InRange(symbols, 1, 4096);
    }
}
