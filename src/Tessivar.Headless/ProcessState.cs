using Tessivar.Engine;

namespace Tessivar.Headless;

/// <summary>
/// The one reset of everything a run holds: a fresh engine context for this flow of execution,
/// and with it a fresh game session, so nothing of an earlier game is left. Every test and host
/// uses it.
/// </summary>
public static class ProcessState
{
    public static void Reset() => EngineContext.Renew();
}
