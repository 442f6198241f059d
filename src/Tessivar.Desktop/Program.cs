namespace Tessivar.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var making = DesktopHost.StartMaking();
        var (options, error) = CommandLine.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine($"Tessivar: {error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"Tessivar {CommandLine.GameVersion}");
            return 0;
        }
        return new DesktopHost(options, making).Run();
    }
}
