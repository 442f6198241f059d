using System.Numerics;
using core.gameutil;
using Tessivar.Engine;

namespace Tessivar.Tests.Model;

/// <summary>Helpers for tests that drive the models without a scene.</summary>
internal static class ModelState
{
    /// <summary>First tick of a fresh timer service (the fixture has reset it): starts its stopwatch on the fake clock.</summary>
    public static void Start() => TimerManager.Tick();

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
