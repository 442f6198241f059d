using core.gameutil;
using System.Numerics;
using Tessivar.Engine;

namespace Tessivar.Tests.Model;

/// <summary>Brings the game's process-wide state back to a fresh start for one test.</summary>
internal static class ModelState
{
    public static void Reset()
    {
        Hosting.GameStateReset.All();
        // Starts the service's stopwatch on the fake clock.
        TimerManager.Tick();
    }

    /// <summary>Lets <paramref name="ms"/> of fake time pass, then runs one timer tick.</summary>
    public static void Step(this EngineFixture env, int ms)
    {
        env.Advance(ms);
        TimerManager.Tick();
    }

    public static Scene LoadedScene()
    {
        var scene = new Scene(new Vector2(540, 960));
        scene.Load();
        return scene;
    }

    /// <summary>Every key the game saves, read from the file by a new store.</summary>
    public static IReadOnlyDictionary<string, int> SavedOnDisk(EngineFixture env) =>
        new PreferencesStore(env.DataDir).Snapshot();
}
