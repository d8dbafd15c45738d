using System.Diagnostics;

namespace Outgrow.Engine.Tests.Storage;

/// <summary>Starts the Outgrow.StoreCrashChild program that the test project builds alongside itself.</summary>
internal static class CrashChild
{
    public static Process Start(string workingDirectory, params string[] args)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(LocateDll());
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        // No core or mini dumps from the processes these tests crash on purpose.
        info.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the crash child");
    }

    // The test assembly runs from tests/Outgrow.Engine.Tests/bin/<configuration>/<framework>/;
    // the child is built to the same place under its own project folder.
    private static string LocateDll()
    {
        var testBin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = testBin.Name;
        string configuration = testBin.Parent!.Name;
        DirectoryInfo testsFolder = testBin.Parent!.Parent!.Parent!.Parent!;
        string dll = Path.Combine(testsFolder.FullName, "Outgrow.StoreCrashChild", "bin", configuration, framework, "Outgrow.StoreCrashChild.dll");
        if (!File.Exists(dll))
        {
            throw new FileNotFoundException("The crash child was not built next to the tests.", dll);
        }

        return dll;
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
