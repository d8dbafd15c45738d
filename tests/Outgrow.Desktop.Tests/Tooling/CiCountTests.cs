/*
 * Writes small TRX result files into a temporary folder, runs the repository's .ci/count-tests
 * bash script on it and checks the line it prints. Result and Trx build the files, and Count
 * starts the script and returns its trimmed output. The four numbers are passes, failures, skips
 * and window skips, where a window skip is also counted among the skips.
 */
using System.Diagnostics;

namespace Outgrow.Desktop.Tests.Tooling;

/// <summary>The CI script's test count, run on small result files: skips are counted and window skips told apart.</summary>
public sealed class CiCountTests
{
    /// <summary>
    /// Climbs from the test output folder to the nearest parent that holds Outgrow.slnx, so the
    /// script is found whatever the build configuration.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Outgrow.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Without a message the result is one self-closing element; with one it spans several lines,
    /// so the script meets both layouts. The text is inserted unescaped and must therefore not
    /// contain XML special characters.
    /// </summary>
    private static string Result(string name, string outcome, string? message = null) => message == null
        ? $"""    <UnitTestResult testName="{name}" outcome="{outcome}" testListId="x" />"""
        : $"""
              <UnitTestResult testName="{name}" outcome="{outcome}" testListId="x">
                <Output>
                  <ErrorInfo>
                    <Message>{message}</Message>
                  </ErrorInfo>
                </Output>
              </UnitTestResult>
          """;

    private static string Trx(params string[] results) =>
        "<?xml version=\"1.0\"?>\n<TestRun>\n  <Results>\n" + string.Join("\n", results) +
        "\n  </Results>\n  <ResultSummary><Counters total=\"9\" passed=\"9\" failed=\"0\" notExecuted=\"0\" /></ResultSummary>\n</TestRun>\n";

    private static string Count(string dir)
    {
        // Needs bash on the PATH. The folder is passed as a separate argument, so it needs no
        // quoting.
        var start = new ProcessStartInfo("bash", [Path.Combine(RepoRoot(), ".ci", "count-tests"), dir])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        // Reads before waiting, because a script blocked on a full pipe would not exit.
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(30_000), "count-tests did not finish");
        Assert.Equal(0, process.ExitCode);
        return output.Trim();
    }

    [Fact]
    public void Results_over_several_files_count_passes_failures_skips_and_window_skips_apart()
    {
        string dir = Directory.CreateTempSubdirectory("ci-count").FullName;
        try
        {
            // Passes are A.passes, B.passes and B.passes2 (3); A.fails is the failure (1);
            // A.window, B.skipped and B.window are skips (3), and two of those name the missing
            // display (2).
            File.WriteAllText(Path.Combine(dir, "a.trx"), Trx(
                Result("A.passes", "Passed"),
                Result("A.fails", "Failed", "Assert.Equal() Failure"),
                Result("A.window", "NotExecuted", "No display (run under xvfb-run to include window tests).")));
            File.WriteAllText(Path.Combine(dir, "b.trx"), Trx(
                Result("B.passes", "Passed"),
                Result("B.passes2", "Passed"),
                Result("B.skipped", "NotExecuted", "Needs the server."),
                Result("B.window", "NotExecuted", "No display (run under xvfb-run to include window tests).")));

            // The files' Counters say 9 passed and nothing skipped: the count must come from the results themselves.
            Assert.Equal("3 1 3 2", Count(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void An_empty_results_folder_counts_nothing()
    {
        string dir = Directory.CreateTempSubdirectory("ci-count").FullName;
        try
        {
            // With no result files the script must still exit with 0 and print four zeros.
            Assert.Equal("0 0 0 0", Count(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
