/*
 * Keeps analytics events as JSON rows in a SQLite table, ordered by a growing sequence number,
 * until the caller has sent them. Open chooses a database file or memory and hands the open
 * connection to the constructor, which creates the tables, loads the counters and prepares the
 * write statements. Both Enqueue overloads end in Store, which inserts and trims inside one
 * transaction. A sender takes the oldest rows with Peek and passes that same batch to Remove after
 * delivery; until then the rows stay. Count mirrors the table in memory, so each path that adds,
 * deletes or rolls back rows also adjusts it.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Outgrow.Engine.Diagnostics;
using SQLitePCL;

namespace Outgrow.Game.Services.Analytics;

/// <summary>
/// Events waiting to be sent, in <c>analytics.db</c> of the data folder (SQLite, WAL). Each event is committed
/// when it is recorded, so a killed game loses none; past the cap the oldest are dropped and counted. An
/// unreadable file is moved aside and a fresh queue started; with no usable file the queue lives in memory.
/// </summary>
public sealed class EventQueue : IDisposable
{
    public const string FileName = "analytics.db";
    public const int DefaultCap = 10_000;

    private readonly SqliteConnection connection;
    /// <summary>
    /// Loaded from the meta table at start and written back in the same transaction as the trim
    /// that raises it.
    /// </summary>
    private long dropped;

    // An event is recorded in play (a key taken), so its write runs on statements prepared here, bound from buffers
    // kept here: one transaction per event as before, with no command, parameter, transaction or text made for it.
    private readonly sqlite3_stmt begin;
    private readonly sqlite3_stmt insert;
    private readonly sqlite3_stmt commit;
    private readonly sqlite3_stmt rollback;
    /// <summary>
    /// This buffer, its writer, the id bytes and the prepared statements are reused by each call
    /// and no lock guards them, so calls must not overlap.
    /// </summary>
    private readonly ArrayBufferWriter<byte> body = new(1024);
    private readonly Utf8JsonWriter bodyWriter;
    private readonly byte[] idBytes = new byte[128];

    private EventQueue(SqliteConnection connection, int cap, string? path)
    {
        this.connection = connection;
        Cap = cap;
        FilePath = path;
        // AUTOINCREMENT never reuses a seq, even after its row is deleted, so seq order is
        // recording order and a later event cannot fall inside an earlier batch's range.
        Exec("CREATE TABLE IF NOT EXISTS events(seq INTEGER PRIMARY KEY AUTOINCREMENT, event_id TEXT NOT NULL UNIQUE, body TEXT NOT NULL)");
        Exec("CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value INTEGER NOT NULL) WITHOUT ROWID");
        dropped = ReadMeta("dropped");
        Count = (int)Scalar("SELECT COUNT(*) FROM events");
        begin = Prepare("BEGIN IMMEDIATE");
        // Prepared after the tables exist, because SQLite resolves table names when it compiles a
        // statement. With OR IGNORE a repeated event_id adds no row and raises no error.
        insert = Prepare("INSERT OR IGNORE INTO events(event_id, body) VALUES (?1, ?2)");
        commit = Prepare("COMMIT");
        rollback = Prepare("ROLLBACK");
        bodyWriter = new Utf8JsonWriter(body);
    }

    public int Cap { get; }
    public string? FilePath { get; }

    /// <summary>Events waiting.</summary>
    public int Count { get; private set; }

    /// <summary>Events ever dropped because the queue was full (kept across runs).</summary>
    public long Dropped => dropped;

    /// <summary>Events the server refused as malformed (this run).</summary>
    public long Rejected { get; set; }

    public static EventQueue Open(string? folder, int cap = DefaultCap)
    {
        if (folder is not null)
        {
            string path = Path.Combine(folder, FileName);
            // The first failure moves an existing file aside, so the second attempt can create a
            // new one. If that fails too, the loop ends and the memory queue below is used.
            for (int attempt = 0; attempt < 2; attempt++)
            {
                SqliteConnection? c = null;
                try
                {
                    // Without pooling, Dispose really closes the file, which must happen before it
                    // can be renamed on Windows.
                    c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
                    c.Open();
                    using (SqliteCommand pragma = c.CreateCommand())
                    {
                        // In WAL mode with NORMAL, a commit survives the death of the process,
                        // though a power cut may undo the latest ones. A locked database is
                        // retried for up to 2000 ms before a statement fails.
                        pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=2000;";
                        pragma.ExecuteNonQuery();
                    }
                    // The constructor already reads and writes the file, so damage may surface
                    // here as a SqliteException; it reaches the same catch as a failed check
                    // below.
                    var queue = new EventQueue(c, cap, path);
                    using SqliteCommand check = c.CreateCommand();
                    check.CommandText = "PRAGMA quick_check";
                    if (check.ExecuteScalar() as string != "ok")
                        throw new SqliteException("integrity check failed", 11);
                    return queue;
                }
                catch (SqliteException e)
                {
                    c?.Dispose();
                    SqliteConnection.ClearAllPools();
                    if (attempt == 0 && File.Exists(path))
                    {
                        string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
                        DebugLog.LogWarning($"The analytics queue could not be read ({e.Message}); moved aside as {aside}.");
                        CrashReport.Log($"analytics queue moved aside: {e.Message}");
                        TryMove(path, aside);
                        // The side files belong to the database by name. They move along so that
                        // the old log stays with its database and is not left beside the new one.
                        foreach (string suffix in new[] { "-wal", "-shm" })
                            TryMove(path + suffix, aside + suffix);
                    }
                }
            }
        }
        // A memory database lasts as long as its connection, so its events end with this object.
        var memory = new SqliteConnection("Data Source=:memory:");
        memory.Open();
        return new EventQueue(memory, cap, null);
    }

    /// <summary>
    /// A failed move is swallowed: the next attempt then meets the same file and, if that is still
    /// unreadable, Open falls back to memory.
    /// </summary>
    private static void TryMove(string from, string to)
    {
        try
        {
            if (File.Exists(from))
                File.Move(from, to, overwrite: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Records an event; over the cap the oldest go, and the count of dropped events grows.</summary>
    public void Enqueue(AnalyticsEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Store(Encoding.UTF8.GetBytes(e.EventId), e.Name, Encoding.UTF8.GetBytes(e.ToJson()));
    }

    /// <summary>
    /// Records an event from its fields, as <see cref="Enqueue(AnalyticsEvent)"/> records the record of them; the id
    /// is the recorder's (32 hexadecimal digits).
    /// </summary>
    internal void Enqueue(ReadOnlySpan<char> eventId, string name, IReadOnlyList<KeyValuePair<string, string>> parameters,
        Dictionary<string, string> userProperties, string installId, string sessionId, DateTime timeUtc)
    {
        // Clearing the count keeps the buffer's capacity, and Reset lets the writer begin a new
        // root object, which it would otherwise refuse after the first.
        body.ResetWrittenCount();
        bodyWriter.Reset(body);
        AnalyticsEvent.Write(bodyWriter, eventId, name, parameters, userProperties, installId, sessionId, timeUtc);
        // The writer holds back bytes until it is flushed; without this WrittenSpan would miss
        // some or all of the JSON.
        bodyWriter.Flush();
        // The bound is (length + 1) * 3 bytes: 32 digits give 99, which fits the 128 kept here.
        // Ids over 41 characters take the allocating branch.
        ReadOnlySpan<byte> id = Encoding.UTF8.GetMaxByteCount(eventId.Length) <= idBytes.Length
            ? idBytes.AsSpan(0, Encoding.UTF8.GetBytes(eventId, idBytes))
            : Encoding.UTF8.GetBytes(eventId.ToString());
        Store(id, name, body.WrittenSpan);
    }

    /// <summary>
    /// Database errors are logged rather than thrown, and the event is then not queued. BEGIN
    /// IMMEDIATE takes the write lock at once, so a busy database shows up before anything is
    /// changed.
    /// </summary>
    private void Store(ReadOnlySpan<byte> id, string name, ReadOnlySpan<byte> json)
    {
        sqlite3 db = connection.Handle!;
        int rc = Step(begin);
        if (rc != raw.SQLITE_DONE)
        {
            Warn(name, db);
            return;
        }
        rc = raw.sqlite3_bind_text(insert, 1, id);
        if (rc == raw.SQLITE_OK)
            rc = raw.sqlite3_bind_text(insert, 2, json);
        // Each step runs if the one before gave OK, so the single test for DONE below covers a
        // failed bind as well as a failed insert.
        if (rc == raw.SQLITE_OK)
            rc = raw.sqlite3_step(insert);
        if (rc != raw.SQLITE_DONE)
        {
            // The message is read before the reset and the rollback, which would replace it.
            Warn(name, db);
            raw.sqlite3_reset(insert);
            raw.sqlite3_clear_bindings(insert);
            Step(rollback);
            return;
        }
        // Adds 1 for a new row and 0 when the id was already queued.
        Count += raw.sqlite3_changes(db);
        raw.sqlite3_reset(insert);
        raw.sqlite3_clear_bindings(insert);
        try
        {
            // With a cap of 10,000 and a count of 10,001 this is 1, and the row with the lowest
            // seq goes. The trim command runs on the same connection, so it falls inside the open
            // transaction.
            int over = Count - Cap;
            if (over > 0)
            {
                using SqliteCommand trim = connection.CreateCommand();
                trim.CommandText = "DELETE FROM events WHERE seq IN (SELECT seq FROM events ORDER BY seq LIMIT $n)";
                trim.Parameters.AddWithValue("$n", over);
                int removed = trim.ExecuteNonQuery();
                Count -= removed;
                dropped += removed;
                WriteMeta("dropped", dropped);
            }
        }
        catch (SqliteException ex)
        {
            DebugLog.LogWarning($"Could not queue the event {name}: {ex.Message}");
            Step(rollback);
            // The rollback undid the insert and any trim already counted, so the number is read
            // afresh from the table.
            Count = (int)Scalar("SELECT COUNT(*) FROM events");
            return;
        }
        if (Step(commit) != raw.SQLITE_DONE)
        {
            Warn(name, db);
            // A failed COMMIT can leave the transaction open, and the next BEGIN would then fail.
            Step(rollback);
            Count = (int)Scalar("SELECT COUNT(*) FROM events");
        }
    }

    /// <summary>
    /// The reset makes the statement ready for its next use; the code returned is the step's own.
    /// </summary>
    private static int Step(sqlite3_stmt statement)
    {
        int rc = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        return rc;
    }

    private static void Warn(string name, sqlite3 db) =>
        DebugLog.LogWarning($"Could not queue the event {name}: {raw.sqlite3_errmsg(db).utf8_to_string()}");

    private sqlite3_stmt Prepare(string sql)
    {
        if (raw.sqlite3_prepare_v2(connection.Handle, sql, out sqlite3_stmt statement) != raw.SQLITE_OK)
        {
            string problem = raw.sqlite3_errmsg(connection.Handle).utf8_to_string();
            statement.Dispose();
            throw new SqliteException($"Could not prepare the queue's statement: {problem}", raw.sqlite3_errcode(connection.Handle));
        }
        return statement;
    }

    /// <summary>The oldest events, up to a count and a total size of their bodies.</summary>
    public List<(long Seq, string Body)> Peek(int maxCount, int maxChars)
    {
        var batch = new List<(long, string)>();
        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = "SELECT seq, body FROM events ORDER BY seq LIMIT $n";
        select.Parameters.AddWithValue("$n", maxCount);
        using SqliteDataReader r = select.ExecuteReader();
        int chars = 0;
        while (r.Read())
        {
            string body = r.GetString(1);
            // The first event is taken whatever its size, so an oversized one cannot block the
            // queue. With maxChars 1000 and bodies of 600, 300 and 200, the batch stops at two,
            // 900 in all. Lengths are UTF-16 characters, not bytes.
            if (batch.Count > 0 && chars + body.Length > maxChars)
                break;
            chars += body.Length;
            batch.Add((r.GetInt64(0), body));
        }
        return batch;
    }

    /// <summary>Removes sent events (every seq up to and including the batch's last).</summary>
    public void Remove(IReadOnlyList<(long Seq, string Body)> batch)
    {
        if (batch.Count == 0)
            return;
        using SqliteCommand delete = connection.CreateCommand();
        // The batch must be in ascending seq order with no gaps left by the caller, as Peek
        // returns it, since rows between its ends go too. Count falls by the rows really deleted,
        // so events trimmed meanwhile are not subtracted twice.
        delete.CommandText = "DELETE FROM events WHERE seq BETWEEN $a AND $b";
        delete.Parameters.AddWithValue("$a", batch[0].Seq);
        delete.Parameters.AddWithValue("$b", batch[^1].Seq);
        Count -= delete.ExecuteNonQuery();
    }

    private void Exec(string sql)
    {
        using SqliteCommand c = connection.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private long Scalar(string sql)
    {
        using SqliteCommand c = connection.CreateCommand();
        c.CommandText = sql;
        return Convert.ToInt64(c.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private long ReadMeta(string key)
    {
        using SqliteCommand c = connection.CreateCommand();
        c.CommandText = "SELECT value FROM meta WHERE key = $k";
        c.Parameters.AddWithValue("$k", key);
        // A missing key gives 0, and a negative stored value is raised to 0.
        return c.ExecuteScalar() is long v ? Math.Max(0, v) : 0;
    }

    private void WriteMeta(string key, long value)
    {
        using SqliteCommand c = connection.CreateCommand();
        // Inserts the key the first time and overwrites its value afterwards.
        c.CommandText = "INSERT INTO meta(key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        c.Parameters.AddWithValue("$k", key);
        c.Parameters.AddWithValue("$v", value);
        c.ExecuteNonQuery();
    }

    public void Dispose()
    {
        // Statements are released before the connection, because SQLite cannot fully close one
        // that still has live statements.
        bodyWriter.Dispose();
        begin.Dispose();
        insert.Dispose();
        commit.Dispose();
        rollback.Dispose();
        connection.Dispose();
    }
}
