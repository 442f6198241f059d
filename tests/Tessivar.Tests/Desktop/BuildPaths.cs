using System.Reflection;

namespace Tessivar.Tests.Desktop;

/// <summary>Paths the build bakes into the test assembly.</summary>
internal static class BuildPaths
{
    public static string RepositoryRoot => Metadata("RepositoryRoot");

    /// <summary>The desktop program built beside these tests, in the same configuration.</summary>
    public static string DesktopProgram => Metadata("DesktopProgram");

    /// <summary>The crash test's child program, built beside these tests.</summary>
    public static string SaveChild => Metadata("SaveChild");

    private static string Metadata(string key) =>
        typeof(BuildPaths).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == key)?.Value
        ?? throw new InvalidOperationException($"assembly metadata {key} missing");
}
