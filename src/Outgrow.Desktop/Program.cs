using Outgrow.Content;
using Outgrow.Desktop.Audio;
using Outgrow.Desktop.Hosting;
using Outgrow.Desktop.Platform;
using Outgrow.Engine.Storage;

namespace Outgrow.Desktop;

internal static class Program
{
    private const string ContentValidVerdict = "content-valid";

    private static int Main(string[] args)
    {
        StartupMark.Phase("main");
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
        if (options.ValidateContent)
            return ValidateContent();
        if (OutputPaths.FindProblem(options) is { } pathProblem)
        {
            Console.Error.WriteLine($"error: {pathProblem}");
            return 2;
        }
        // A replay is read and checked whole before any work: a bad file is one line, not a run that stops midway.
        Outgrow.Engine.Input.InputReplay? replay = null;
        if (options.Replay is { } replayPath)
        {
            try
            {
                replay = Outgrow.Engine.Input.InputReplay.Load(replayPath);
            }
            catch (Outgrow.Engine.Input.ReplayFormatException e)
            {
                Console.Error.WriteLine($"error: {e.Message}");
                return 2;
            }
            options = options with { Seed = replay.Seed };
        }
        if (options.ExportSounds is { } soundFolder)
            return SoundExport.Run(soundFolder, Console.Out);
        if (!options.Headless && !DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine("error: no display found; run with --headless, or under a virtual display: xvfb-run -a dotnet run --project src/Outgrow.Desktop -c Release");
            return 2;
        }

        // The data folder is made and tried before the game starts: a folder that is a file, or that cannot be
        // written, is one line and exit code 2, not a trace.
        string dataFolder;
        try
        {
            dataFolder = DataFolder.Resolve(options.DataDir);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 2;
        }
        if (OutputPaths.FolderProblem("the player's data", dataFolder) is { } dataProblem)
        {
            Console.Error.WriteLine($"error: {dataProblem}");
            return 2;
        }

        // Work done once per build (the content check, painted sprites, sounds) is kept beside the player's data.
        ContentCache.Use(Path.Combine(dataFolder, "cache"));

        // A broken level or table would fail later in the middle of play; refuse to start and say which. The
        // content is built into the program, so a build found sound once is sound on every later start.
        if (ContentCache.Read(ContentValidVerdict) is null)
        {
            ContentValidationResult content = ContentCatalog.Shipped.ValidateAll();
            if (!content.IsValid)
            {
                PrintProblems(content);
                return 1;
            }
            ContentCache.Write(ContentValidVerdict, stream => stream.Write("ok"u8));
        }
        else
        {
            // The check would have read every level; once the first frame is up, read them beside the game
            // instead, so no later level load waits for its file.
            StartupMark.AfterFirstFrame = () => _ = ContentCatalog.Shipped.ReadAllLevelsInBackground();
        }

        StartupMark.Phase("content checked");
        if (!options.Headless)
            return WindowRunner.Run(options, () => new GameSession(options, replay: replay), Console.Out);
        using var session = new GameSession(options, replay: replay);
        return HeadlessRunner.Run(session, Console.Out);
    }

    private static int ValidateContent()
    {
        ContentValidationResult result = ContentCatalog.Shipped.ValidateAll();
        if (!result.IsValid)
        {
            PrintProblems(result);
            return 1;
        }
        Console.WriteLine(result.Summary);
        return 0;
    }

    private static void PrintProblems(ContentValidationResult result)
    {
        Console.Error.WriteLine($"error: the game's content has {result.Problems.Count} problem(s):");
        foreach (var problem in result.Problems)
            Console.Error.WriteLine("  " + problem);
    }
}
