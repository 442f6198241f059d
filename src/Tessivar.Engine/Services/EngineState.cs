namespace Tessivar.Engine;

/// <summary>The engine's process-wide services back to their start-up state; for test hosts only.</summary>
internal static class EngineState
{
    internal static void ResetForTests()
    {
        ChildWalk.ResetForTests();
        CloneRule.ResetForTests();
        Log.ResetForTests();
        ErrorLog.ResetForTests();
        Audio.ResetForTests();
        Clipboard.ResetForTests();
        Preferences.ResetForTests();
        RandomService.Source = new SystemRandomSource();
        Clock.Use(TimeProvider.System);
        Application.ResetForTests();
    }
}
