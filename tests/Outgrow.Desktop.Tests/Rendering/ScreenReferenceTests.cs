using Outgrow.Desktop.Tests.Hosting;
using Xunit.Abstractions;

namespace Outgrow.Desktop.Tests.Rendering;

/// <summary>
/// Every screen the fixed-clock tour meets, drawn in a real window at 540×960, against the reference pictures kept in
/// References/ (stored at half size, which is also the scale they are compared at). A widget that moves or goes
/// missing fails with a difference sheet in the test output folder.
/// </summary>
public sealed class ScreenReferenceTests(ITestOutputHelper output)
{
    /// <summary>Set to 1 to write the tour's pictures as the new references (refused on CI).</summary>
    public const string UpdateVariable = "OUTGROW_UPDATE_REFERENCES";

    // The tour's run: the fixed clock, one seed, a fresh data folder; two levels reach the win screen.
    private static readonly string[] TourArgs = ["--seed", "1", "--size", "540x960", "--levels", "2"];

    internal static string ReferenceFolder => Path.Combine(RepoRoot(), "tests", "Outgrow.Desktop.Tests", "References");

    internal static string DiffFolder => Path.Combine(AppContext.BaseDirectory, "render-diffs");

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Outgrow.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    [DisplayFact]
    public void EveryScreenOfTheTourMatchesItsReference()
    {
        bool update = Environment.GetEnvironmentVariable(UpdateVariable) == "1";
        Assert.False(update && Environment.GetEnvironmentVariable("CI") == "true", $"{UpdateVariable} rewrites the references; never on CI");
        string work = Path.Combine(Path.GetTempPath(), "outgrow-refs-" + Guid.NewGuid().ToString("N"));
        string shots = Path.Combine(work, "shots");
        try
        {
            (int code, string run) = ProgramRunTests.RunFor(TimeSpan.FromMinutes(10),
                ["--tour", shots, "--data-dir", Path.Combine(work, "data"), .. TourArgs]);
            Assert.True(code == 0, $"the tour ended with exit code {code}: {run}");
            var taken = Directory.GetFiles(shots, "screen-*.png").ToDictionary(f => Path.GetFileName(f), f => f, StringComparer.Ordinal);
            if (update)
            {
                Directory.CreateDirectory(ReferenceFolder);
                foreach (string old in Directory.GetFiles(ReferenceFolder, "screen-*.png"))
                    File.Delete(old);
                foreach ((string name, string path) in taken)
                    Picture.Load(path).Halved().Save(Path.Combine(ReferenceFolder, name));
            }

            var problems = new List<string>();
            string[] references = Directory.Exists(ReferenceFolder) ? Directory.GetFiles(ReferenceFolder, "screen-*.png") : [];
            Assert.True(references.Length > 0, $"no reference pictures in {ReferenceFolder}; run this test once with {UpdateVariable}=1");
            foreach (string reference in references.Order(StringComparer.Ordinal))
            {
                string name = Path.GetFileName(reference);
                if (!taken.Remove(name, out string? shot))
                {
                    problems.Add($"{name}: the tour never reached this screen");
                    continue;
                }
                if (Compare(name, Picture.Load(reference), Picture.Load(shot).Halved(), output.WriteLine) is { } problem)
                    problems.Add(problem);
            }
            foreach (string extra in taken.Keys.Order(StringComparer.Ordinal))
                problems.Add($"{extra}: a screen with no reference picture (new? run with {UpdateVariable}=1 and look at it)");
            Assert.True(problems.Count == 0, string.Join('\n', problems));
        }
        finally
        {
            if (Directory.Exists(work))
                Directory.Delete(work, true);
        }
    }

    /// <summary>Null when the pictures match; otherwise what differs, with the difference sheet and the new picture saved.</summary>
    internal static string? Compare(string name, Picture reference, Picture actual, Action<string>? log = null)
    {
        string stem = Path.Combine(DiffFolder, Path.GetFileNameWithoutExtension(name));
        if (reference.Width != actual.Width || reference.Height != actual.Height)
        {
            actual.Save(stem + "-new.png");
            return $"{name}: the picture is {actual.Width}x{actual.Height}, the reference {reference.Width}x{reference.Height}; new picture in {stem}-new.png";
        }
        PictureDifference difference = PictureDifference.Between(reference, actual, PictureTolerance.Default);
        log?.Invoke($"{name}: {difference.Describe()}");
        if (difference.Matches)
            return null;
        difference.Image(reference, actual).Save(stem + "-diff.png");
        actual.Save(stem + "-new.png");
        return $"{name}: {difference.Describe()}; reference | new | differing pixels in {stem}-diff.png";
    }
}
