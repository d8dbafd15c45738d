/*
 * Gives SqliteSettingsStore files it cannot read, rows it cannot use, a locked database and a
 * folder that cannot exist, and checks what the store returns, logs and leaves on disk. The tests
 * work in a temporary folder and prepare or inspect the file through RawDb, outside the store. A
 * store is closed and opened again where a test must prove that a value reached the file and not
 * just the session's memory. Log lines arrive through a sink on the static DebugLog, so the class
 * belongs to a collection that shares this global state.
 */
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Outgrow.Engine.Diagnostics;
using Outgrow.Engine.Storage;
using Outgrow.Engine.Tests.Diagnostics;

namespace Outgrow.Engine.Tests.Storage;

/// <summary>Unreadable files, unreadable rows and failed writes: the game keeps running and nothing is deleted.</summary>
[Collection(GlobalDiagnosticsCollection.Name)]
public sealed partial class SettingsStoreRecoveryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the sink starts empty. The checks for a
    /// single log line rely on that, and on Dispose unhooking the sink from the static log
    /// afterwards.
    /// </summary>
    private readonly MemoryLogSink log = new();

    public SettingsStoreRecoveryTests() => DebugLog.AddSink(log);

    public void Dispose() => DebugLog.RemoveSink(log);

    /// <summary>
    /// Each name must match a case of the switch in WriteFixture; an unmatched one ends in its
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> CorruptFixtures => new()
    {
        "random bytes",
        "random bytes with wal and shm beside it",
        "sqlite header followed by garbage",
        "truncated database",
        "truncated database with its wal",
        "empty file with a wal beside it",
        "text file",
        "foreign table",
        "settings table with other columns",
        "extra table beside settings",
    };

    [Theory]
    [MemberData(nameof(CorruptFixtures))]
    public void UnreadableFileIsMovedAsideAndAFreshStoreWorks(string fixture)
    {
        using var folder = new TempFolder();
        string path = folder.File(SqliteSettingsStore.FileName);
        // Building some fixtures opens and closes a real store at this same path, so this must
        // finish before the store under test opens.
        Dictionary<string, byte[]> original = WriteFixture(fixture, path);

        using (SqliteSettingsStore store = SqliteSettingsStore.Open(folder.Path))
        {
            Assert.False(store.HasKey("anything"));
            store.SetInt("fresh", 11);
        }

        // The pattern also matches companions, which carry the aside name plus -wal or -shm.
        // Dropping those leaves the main file, whose name is the base for the comparisons below.
        string[] asides = Directory.GetFiles(folder.Path, SqliteSettingsStore.FileName + ".corrupt-*")
            .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal))
            .ToArray();
        string aside = Assert.Single(asides);
        Assert.Matches(AsideName(), Path.GetFileName(aside));

        // Every original file survives byte for byte under the aside name.
        foreach ((string suffix, byte[] bytes) in original)
        {
            // SQLite finds a companion by adding the suffix to the database name, so the moved set
            // must keep that pairing: the old settings.db-wal is expected at the aside name
            // followed by -wal.
            Assert.Equal(bytes, File.ReadAllBytes(aside + suffix));
        }

        (LogLevel level, string message) = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, level);
        // One event must stay one log line, and that line has to name both the old path and the
        // aside, so the moved file can be found.
        Assert.DoesNotContain('\n', message);
        Assert.Contains(path, message, StringComparison.Ordinal);
        Assert.Contains(aside, message, StringComparison.Ordinal);

        using (SqliteSettingsStore reopened = SqliteSettingsStore.Open(folder.Path))
        {
            Assert.Equal(11, reopened.GetInt("fresh"));
        }

        // Still the one warning from the first open: the replacement file is accepted without a
        // second move or message.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void UnreadableRowsFallBackToDefaultsWithoutMovingTheFile()
    {
        using var folder = new TempFolder();
        using (SqliteSettingsStore store = SqliteSettingsStore.Open(folder.Path))
        {
            store.SetInt("good", 5);
        }

        string path = folder.File(SqliteSettingsStore.FileName);
        // The columns are key, kind and value, with kind 1 for an int and 2 for a float. The
        // fourth insert holds NULL because SQLite stores a NaN that way, so it is a good row, and
        // so is the integer 3 under a float kind. 1099511627776 is 2 to the power 40, well past
        // int.MaxValue.
        RawDb.Execute(path,
            "INSERT INTO settings VALUES ('unknown kind', 9, 1);" +
            "INSERT INTO settings VALUES ('int as text', 1, 'abc');" +
            "INSERT INTO settings VALUES ('int too big', 1, 1099511627776);" +
            "INSERT INTO settings VALUES ('float as null', 2, NULL);" +
            "INSERT INTO settings VALUES ('float as integer', 2, 3);");

        using (SqliteSettingsStore store = SqliteSettingsStore.Open(folder.Path))
        {
            Assert.Equal(5, store.GetInt("good"));
            Assert.False(store.HasKey("unknown kind"));
            Assert.Equal(-1, store.GetInt("int as text", -1));
            Assert.Equal(-1, store.GetInt("int too big", -1));
            Assert.True(float.IsNaN(store.GetFloat("float as null")));
            Assert.Equal(3f, store.GetFloat("float as integer"));

            // Writing a key again replaces the bad row.
            store.SetInt("int as text", 8);
        }

        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
        (LogLevel level, string message) = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, level);
        // The three are the unknown kind, the text under an int kind and the oversized int. They
        // share one warning instead of getting one each.
        Assert.Contains("3 unreadable", message, StringComparison.Ordinal);

        using (SqliteSettingsStore store = SqliteSettingsStore.Open(folder.Path))
        {
            Assert.Equal(8, store.GetInt("int as text"));
        }
    }

    [Fact]
    public void WritesThatFailWhileTheFileIsLockedAreKeptAndSavedLater()
    {
        using var folder = new TempFolder();
        // The counter is static and may already be above zero from other tests, so only the
        // difference is meaningful.
        int errorsBefore = DebugLog.ErrorCount;
        // The shortest wait SQLite's busy handler allows here, so each locked write fails after a second.
        using (SqliteSettingsStore store = SqliteSettingsStore.Open(folder.Path, busyTimeoutSeconds: 1))
        {
            store.SetInt("before lock", 1);
            store.SetInt("deleted while locked", 2);

            // A non-deferred transaction takes SQLite's write lock at once. A deferred one would
            // wait for its first write, and the store's writes below would then succeed.
            using (SqliteConnection other = RawDb.Open(store.FilePath))
            using (SqliteTransaction writeLock = other.BeginTransaction(deferred: false))
            {
                store.SetInt("while locked", 3);
                store.DeleteKey("deleted while locked");

                // The session still sees its values.
                Assert.Equal(3, store.GetInt("while locked"));
                Assert.False(store.HasKey("deleted while locked"));
                writeLock.Rollback();
            }

            // One error for the whole failing run, not one per write.
            Assert.Equal(errorsBefore + 1, DebugLog.ErrorCount);
            // The lock is gone by now, so this save can write the value and the deletion that
            // failed earlier. The reopened store below shows that both reached the file.
            store.Save();
        }

        using (SqliteSettingsStore store = SqliteSettingsStore.Open(folder.Path))
        {
            Assert.Equal(1, store.GetInt("before lock"));
            Assert.Equal(3, store.GetInt("while locked"));
            Assert.False(store.HasKey("deleted while locked"));
        }
    }

    [Fact]
    public void AWriteWaitsForALockReleasedWithinTheBusyTimeout()
    {
        using var folder = new TempFolder();
        int errorsBefore = DebugLog.ErrorCount;
        using (SqliteSettingsStore store = SqliteSettingsStore.Open(folder.Path, busyTimeoutSeconds: 5))
        {
            store.SetInt("before lock", 1);
            using SqliteConnection other = RawDb.Open(store.FilePath);
            // Taken before the thread starts, so the store's write is sure to meet a held lock
            // unless the thread has already let go. There is no using here because the thread ends
            // the transaction.
            SqliteTransaction writeLock = other.BeginTransaction(deferred: false);
            // SetInt blocks this thread while it waits, so another thread has to release the lock.
            // 300 ms is far inside the 5 second timeout.
            var release = new Thread(() =>
            {
                Thread.Sleep(300);
                writeLock.Rollback();
                writeLock.Dispose();
            });
            release.Start();
            store.SetInt("while locked", 3);
            // Joining also ensures that the other thread has finished with the connection before
            // this one queries through it; a SqliteConnection must not be used by two threads at
            // once.
            Assert.True(release.Join(TimeSpan.FromSeconds(10)));
            Assert.Equal(errorsBefore, DebugLog.ErrorCount);

            // In the file already, not only kept for the closing save.
            Assert.Equal(3L, RawDb.Scalar(other, "SELECT value FROM settings WHERE key = 'while locked'"));
        }
    }

    [Fact]
    public void UnusableFolderFallsBackToMemoryWithAnError()
    {
        using var folder = new TempFolder();
        // A regular file stands where a parent folder is needed, so creating the data folder fails
        // whatever rights the test runs with.
        File.WriteAllText(folder.File("not-a-folder"), "x");
        string bad = Path.Combine(folder.File("not-a-folder"), "data");

        Assert.Throws<IOException>(() => SqliteSettingsStore.Open(bad));
        using ISettingsStore store = SqliteSettingsStore.OpenOrMemory(bad);

        Assert.IsType<MemorySettingsStore>(store);
        store.SetInt("still works", 4);
        Assert.Equal(4, store.GetInt("still works"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("not-a-folder", StringComparison.Ordinal));
    }

    /// <summary>Writes the named broken file and returns its contents by companion suffix ("" is the file itself).</summary>
    private static Dictionary<string, byte[]> WriteFixture(string fixture, string path)
    {
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        // Successive Noise calls continue one sequence, which makes the main file and its
        // companions differ.
        var random = new Random(1234);
        byte[] Noise(int length)
        {
            byte[] bytes = new byte[length];
            random.NextBytes(bytes);
            return bytes;
        }

        var files = new Dictionary<string, byte[]>();
        switch (fixture)
        {
            case "random bytes":
                files[""] = Noise(8192);
                break;
            case "random bytes with wal and shm beside it":
                files[""] = Noise(8192);
                files["-wal"] = Noise(4096);
                files["-shm"] = Noise(32768);
                break;
            case "sqlite header followed by garbage":
                // These 16 bytes are the signature that opens a SQLite 3 database, so a check of
                // the signature alone would accept this file.
                files[""] = [.. Encoding.ASCII.GetBytes("SQLite format 3\0"), .. Noise(8192)];
                break;
            case "text file":
                files[""] = Encoding.UTF8.GetBytes("volume=0.8\nmusic=on\n");
                break;
            case "truncated database":
                files[""] = TruncatedDatabase(path);
                break;
            case "truncated database with its wal":
                // The order matters: TruncatedDatabase returns a shortened copy but leaves the
                // whole database on disk, and UncheckpointedWal needs that one to insert its row.
                // The shortened bytes replace it only in the loop at the end.
                files[""] = TruncatedDatabase(path);
                files["-wal"] = UncheckpointedWal(path);
                break;
            case "empty file with a wal beside it":
                files[""] = [];
                files["-wal"] = Noise(4096);
                break;
            case "foreign table":
                // This case and the next two are valid SQLite files whose tables are what the
                // store rejects. They add nothing to the dictionary, so the finished file is read
                // back after the switch.
                RawDb.Execute(path, "CREATE TABLE players (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO players VALUES (1, 'p');");
                break;
            case "settings table with other columns":
                RawDb.Execute(path, "CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT); INSERT INTO settings VALUES ('a', 'b');");
                break;
            case "extra table beside settings":
                RawDb.Execute(path,
                    "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;" +
                    "CREATE TABLE scores (n INTEGER);");
                break;
            default:
                throw new ArgumentException(fixture);
        }

        if (!files.ContainsKey(""))
        {
            files[""] = File.ReadAllBytes(path);
        }

        foreach ((string suffix, byte[] bytes) in files)
        {
            // For the truncated cases this overwrites the whole database with its shortened copy.
            // For the fixtures made by SQL it rewrites the same bytes.
            File.WriteAllBytes(path + suffix, bytes);
        }

        return files;
    }

    // A real store with enough rows to span many pages, cut short after a clean close.
    private static byte[] TruncatedDatabase(string path)
    {
        string folder = Path.GetDirectoryName(path)!;
        using (SqliteSettingsStore store = SqliteSettingsStore.Open(folder))
        {
            for (int i = 0; i < 500; i++)
            {
                store.SetString("key" + i, new string((char)('a' + (i % 26)), 200));
            }
        }

        byte[] whole = File.ReadAllBytes(path);
        // Rows still waiting in a -wal would be missing from the bytes just read, and the cut
        // would then fall in a file that was never complete.
        Assert.False(File.Exists(path + "-wal"), "the clean close should have folded the WAL into the file");
        // Keeps the first three fifths, so the header survives while later pages are missing:
        // 100,000 bytes would become 60,000. Multiplying before dividing avoids 3 / 5 becoming
        // zero.
        return whole[..(whole.Length * 3 / 5)];
    }

    // Writes more rows through a connection that leaves them in the -wal on close, as a killed game would.
    private static byte[] UncheckpointedWal(string path)
    {
        using (SqliteConnection connection = RawDb.Open(path))
        {
            // The last connection to close normally copies the WAL into the database and deletes
            // it. This turns that off, and must be set before the connection is disposed. WAL mode
            // itself is recorded in the file, so this raw connection uses it without asking.
            SQLitePCL.raw.sqlite3_db_config(connection.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = "INSERT INTO settings VALUES ('in wal', 1, 1)";
            command.ExecuteNonQuery();
        }

        Assert.True(File.Exists(path + "-wal"), "the fixture needs a -wal");
        return File.ReadAllBytes(path + "-wal");
    }

    /// <summary>
    /// The end anchor keeps out companion names, and settings.db.corrupt-12345678-123456 would
    /// match. The file name is written out here, so a change to SqliteSettingsStore.FileName needs
    /// one here too.
    /// </summary>
    [GeneratedRegex(@"^settings\.db\.corrupt-\d{8}-\d{6}$")]
    private static partial Regex AsideName();
}
