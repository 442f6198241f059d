using System.Diagnostics;

namespace Tessivar.Tests.Desktop;

/// <summary>Runs a program to its end with its output read, failing the test if it takes over two minutes.</summary>
internal static class ProgramRun
{
    /// <summary>
    /// Runs <paramref name="file"/> with <paramref name="environment"/> over the test's own environment,
    /// or, with <paramref name="onlyThat"/>, with that environment alone.
    /// </summary>
    public static (int Code, string Out, string Err) Run(string file, string[] args,
        IReadOnlyDictionary<string, string> environment, bool onlyThat = false)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (onlyThat) psi.Environment.Clear();
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{file} {string.Join(' ', args)} did not finish in 2 minutes");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
