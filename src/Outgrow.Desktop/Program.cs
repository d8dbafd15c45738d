using Outgrow.Desktop.Hosting;
using Outgrow.Desktop.Platform;

namespace Outgrow.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out Options options, out string error))
        {
            Console.Error.WriteLine($"error: {error}");
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (!options.Headless && !DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine("error: no display found; run with --headless, or under a virtual display: xvfb-run -a dotnet run --project src/Outgrow.Desktop -c Release");
            return 2;
        }

        using var session = new GameSession(options);
        return options.Headless ? HeadlessRunner.Run(session, Console.Out) : WindowRunner.Run(session, Console.Out);
    }
}
