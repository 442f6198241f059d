/*
 * Turns the command line into an exit code: 2 after a parse error and the usage text, 0 after help
 * or version, otherwise whatever the host's run returns.
 */
using Tessivar.Engine;

namespace Tessivar.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        // Begun before parsing; only the host takes the result, so the early returns below leave
        // it unused.
        var making = DesktopHost.StartMaking();
        var (options, error) = CommandLine.Parse(args);
        if (options == null)
        {
            StandardStreams.Error.WriteLine($"Tessivar: {error}");
            StandardStreams.Error.WriteLine();
            StandardStreams.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            StandardStreams.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            StandardStreams.Out.WriteLine($"Tessivar {CommandLine.GameVersion}");
            return 0;
        }
        return new DesktopHost(options, making).Run();
    }
}
