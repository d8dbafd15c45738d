using System.Diagnostics;
using System.Globalization;
using System.Text;
using Outgrow.Engine.Storage;

namespace Outgrow.Engine.Tests.Storage;

public sealed class SettingsStoreCrashTests
{
    private const int KillAfterCommits = 300;

    [Fact]
    public async Task KilledMidBurstKeepsEveryAcknowledgedWrite()
    {
        using var folder = new TempFolder();
        var committed = new CommittedIndices();
        await RunAndKill(folder, "burst", KillAfterCommits, committed);

        IReadOnlyList<int> indices = committed.Snapshot();
        Assert.True(indices.Count >= KillAfterCommits, $"only {indices.Count} writes before the kill");
        Assert.Equal(Enumerable.Range(0, indices.Count), indices);

        // Checked on the raw file first: the store would move a damaged file aside and hide the damage.
        using (var raw = RawDb.Open(folder.File(SqliteSettingsStore.FileName)))
        {
            Assert.Equal("ok", RawDb.Scalar(raw, "PRAGMA integrity_check"));
        }

        using SqliteSettingsStore store = SqliteSettingsStore.Open(folder.Path);
        foreach (int i in indices)
        {
            Assert.Equal(i, store.GetInt("k" + i.ToString(CultureInfo.InvariantCulture), -1));
        }

        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
    }

    [Fact]
    public async Task KilledInsideAChangeKeepsAllOfItOrNone()
    {
        using var folder = new TempFolder();
        var committed = new CommittedIndices();
        // The child pauses inside each change, so most of its life is spent inside one: the kill lands there.
        await RunAndKill(folder, "changes", 20, committed);

        IReadOnlyList<int> indices = committed.Snapshot();
        Assert.True(indices.Count >= 20, $"only {indices.Count} changes before the kill");
        using SqliteSettingsStore store = SqliteSettingsStore.Open(folder.Path);
        int first = store.GetInt("c0", -1);
        for (int k = 1; k < 50; k++)
        {
            Assert.Equal(first, store.GetInt("c" + k.ToString(CultureInfo.InvariantCulture), -1));
        }

        // Every acknowledged change is there; at most the one under way at the kill got in besides.
        Assert.InRange(first, indices[^1], indices[^1] + 1);
    }

    private static async Task RunAndKill(TempFolder folder, string mode, int killAfter, CommittedIndices committed)
    {
        using (Process child = CrashChild.Start(folder.Path, mode, folder.Path))
        {
            try
            {
                // On its own thread: pipe reads can complete synchronously and would never hand control back.
                Task stdout = Task.Run(() => committed.ReadAsync(child.StandardOutput.BaseStream));
                Task<string> stderr = child.StandardError.ReadToEndAsync();

                var clock = Stopwatch.StartNew();
                while (committed.Count < killAfter && !child.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60))
                {
                    await Task.Delay(1);
                }

                if (child.HasExited)
                {
                    Assert.Fail($"the child stopped (exit {child.ExitCode}) before it was killed: {await stderr}");
                }

                child.Kill(); // SIGKILL on Linux: no finally blocks, no flush, no close.
                await child.WaitForExitAsync();
                await stdout.WaitAsync(TimeSpan.FromSeconds(10));
            }
            finally
            {
                if (!child.HasExited)
                {
                    child.Kill();
                }
            }
        }
    }

    /// <summary>Indices from the child's stdout; a line cut short by the kill is not counted.</summary>
    private sealed class CommittedIndices
    {
        private readonly List<int> indices = new();

        public int Count
        {
            get
            {
                lock (indices)
                {
                    return indices.Count;
                }
            }
        }

        public IReadOnlyList<int> Snapshot()
        {
            lock (indices)
            {
                return indices.ToArray();
            }
        }

        public async Task ReadAsync(Stream stream)
        {
            var pending = new StringBuilder();
            byte[] buffer = new byte[4096];
            int read;
            while ((read = await stream.ReadAsync(buffer)) > 0)
            {
                for (int i = 0; i < read; i++)
                {
                    if (buffer[i] != (byte)'\n')
                    {
                        pending.Append((char)buffer[i]);
                        continue;
                    }

                    int index = int.Parse(pending.ToString(), CultureInfo.InvariantCulture);
                    pending.Clear();
                    lock (indices)
                    {
                        indices.Add(index);
                    }
                }
            }
        }
    }
}
