using BenchmarkDotNet.Running;

// Run all:  dotnet run -c Release --project bench/Tessivar.Bench -- --filter '*'
// The save's write against the one before, alternating: dotnet run -c Release --project bench/Tessivar.Bench -- --saves-side-by-side 2000
if (args.Length > 0 && args[0] == "--saves-side-by-side")
{
    Tessivar.Bench.SaveWriteBenchmarks.SideBySide(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2000);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
