using System.Runtime.CompilerServices;
using Tessivar.Engine;

namespace Tessivar.Tests;

/// <summary>
/// Every test runs in an engine context of its own (a host or a fixture enters one), so tests that
/// share nothing run side by side; one that reaches for the process's context fails instead.
/// </summary>
internal static class OwnContexts
{
    [ModuleInitializer]
    internal static void RefuseTheProcessContext() => EngineContext.OnlyOwnFlows = true;
}
