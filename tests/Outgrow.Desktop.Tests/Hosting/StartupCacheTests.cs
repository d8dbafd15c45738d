/*
 * Runs the program twice on one data folder through ProgramRunTests.Run and inspects the cache on
 * disk after each start. The first start must fill the folder named by ContentCache.Version and
 * remove the one planted under another name. The test then notes the file sizes and damages two
 * entries, and the second start must succeed and restore both sizes. The order matters, since the
 * second half works on files the first run wrote.
 */
using Outgrow.Content;

namespace Outgrow.Desktop.Tests.Hosting;

/// <summary>The once-per-build cache beside the player's data: filled by the first start, trusted only whole.</summary>
public sealed class StartupCacheTests
{
    [Fact]
    public void First_start_fills_the_cache_and_torn_or_foreign_entries_are_rebuilt_not_used()
    {
        string dir = Directory.CreateTempSubdirectory("outgrow-cache").FullName;
        try
        {
            string cache = Path.Combine(dir, "cache");
            // A folder left by another build is cleared away.
            string stale = Path.Combine(cache, "v0-old-build");
            Directory.CreateDirectory(stale);
            File.WriteAllText(Path.Combine(stale, "sounds"), "stale");

            (int code, string output) = ProgramRunTests.Run("--headless", "--frames", "30", "--data-dir", dir);
            Assert.True(code == 0, output);
            string folder = Path.Combine(cache, ContentCache.Version);
            string[] entries = [.. Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).Order()];
            Assert.Contains("content-valid", entries);
            Assert.Contains("sounds", entries);
            Assert.Contains(entries, e => e.StartsWith("ui-atlas-", StringComparison.Ordinal));
            Assert.False(Directory.Exists(stale));
            var sizes = Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), f => new FileInfo(f).Length);

            // Cut the sounds short and fill the atlas with noise: the next start must rebuild them whole.
            string sounds = Path.Combine(folder, "sounds");
            // The block closes the file before the next start, which could otherwise find it
            // locked.
            using (var file = new FileStream(sounds, FileMode.Open))
                file.SetLength(file.Length / 2);
            // Single also requires that the first start left exactly one atlas.
            string atlas = Directory.GetFiles(folder, "ui-atlas-*").Single();
            // The cast wraps at 256, giving 0, 37, 74 and so on, with 259 becoming 3 at index 7:
            // noise that is the same in each run.
            File.WriteAllBytes(atlas, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 37))]);

            (code, output) = ProgramRunTests.Run("--headless", "--frames", "30", "--data-dir", dir);
            Assert.True(code == 0, output);
            Assert.Contains("headless run: 30 frames", output);
            // Only lengths are compared, not contents; a sounds file used as it was would still
            // have half its size.
            Assert.Equal(sizes[Path.GetFileName(sounds)], new FileInfo(sounds).Length);
            Assert.Equal(sizes[Path.GetFileName(atlas)], new FileInfo(atlas).Length);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
