using System.Diagnostics;
using Outgrow.Desktop.Tests.Rendering;

namespace Outgrow.Desktop.Tests.Hosting;

/// <summary>Runs the real program as a user would and checks how it ends.</summary>
public class ProgramRunTests
{
    internal static (int Code, string Output) Run(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Outgrow.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(dll);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        using Process process = Process.Start(start)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(true);
            throw new TimeoutException("the game did not stop");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string TempDir() => Path.Combine(Path.GetTempPath(), "outgrow-run-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void HeadlessRunEndsCleanlyAndLeavesAStore()
    {
        string dir = TempDir();
        try
        {
            (int code, string output) = Run("--headless", "--frames", "120", "--data-dir", dir);
            Assert.True(code == 0, output);
            Assert.Contains("headless run: 120 frames", output);
            Assert.True(File.Exists(Path.Combine(dir, "settings.db")));
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    [Collection(WindowCollection.Name)]
    public class Window
    {
        [DisplayFact]
        public void WindowRunClosesWithExitCodeZero()
        {
            // Unloading GPU resources after the window closed used to crash the process on the way out.
            string dir = TempDir();
            try
            {
                (int code, string output) = Run("--frames", "30", "--data-dir", dir);
                Assert.True(code == 0, $"exit code {code}: {output}");
            }
            finally
            {
                if (Directory.Exists(dir))
                    Directory.Delete(dir, true);
            }
        }
    }
}
