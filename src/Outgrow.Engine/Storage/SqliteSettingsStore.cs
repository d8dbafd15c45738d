using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Outgrow.Engine.Diagnostics;
using SQLitePCL;

namespace Outgrow.Engine.Storage;

/// <summary>
/// Settings in <c>settings.db</c> (SQLite, WAL journal, synchronous=NORMAL). Every set is one upsert
/// committed on its own, so a killed process loses nothing it was told was stored; reads come from
/// an in-memory copy. A file that is not a readable settings database is moved aside, never deleted,
/// and a fresh store is started.
/// </summary>
public sealed class SqliteSettingsStore : SettingsStore
{
    public const string FileName = "settings.db";

    private const int SchemaVersion = 1;
    private const int DefaultBusyTimeoutSeconds = 2;

    // SQLite primary result codes that mean "this file is not a usable database".
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private const int SqliteHeaderSize = 100;

    private const int SpareKeys = 64;

    private static readonly byte[] SqliteMagic = "SQLite format 3\0"u8.ToArray();

    private static readonly string[] CompanionSuffixes = { "-wal", "-shm", "-journal" };

    // Boxed once: the kind parameter takes one of three values and boxing it per set is waste.
    private static readonly object[] BoxedKinds = { 0L, (long)SettingKind.Int, (long)SettingKind.Float, (long)SettingKind.String };

    private readonly object gate = new();
    private readonly Dictionary<string, SettingValue> cache;
    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter upsertKey;
    private readonly SqliteParameter upsertKind;
    private readonly SqliteParameter upsertValue;
    private readonly SqliteCommand delete;
    private readonly SqliteParameter deleteKey;
    private readonly SqliteCommand deleteAll;

    // The same upsert run straight through SQLite: a write during play (a coin picked up) then allocates nothing,
    // where the command makes a reader and boxes its values on every run. SQLite's busy timeout, set on opening,
    // makes it wait for a busy file as long as the commands do; a failed write is kept in memory and reported like theirs.
    private readonly sqlite3_stmt? directUpsert;
    private SqliteTransaction? change;
    private bool outOfSync;
    private bool failureLogged;
    private bool disposed;

    private SqliteSettingsStore(string filePath, SqliteConnection connection, Dictionary<string, SettingValue> cache)
    {
        FilePath = filePath;
        this.connection = connection;
        this.cache = cache;
        // Room for keys first written during play (a once-per-install flag), so writing one does not grow the table.
        cache.EnsureCapacity(cache.Count + SpareKeys);

        upsert = connection.CreateCommand();
        upsert.CommandText =
            "INSERT INTO settings(key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        // Untyped on purpose: each value binds as its own SQLite type (INTEGER, REAL, TEXT, NULL).
        upsertValue = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        upsertKey.Value = string.Empty;
        upsertKind.Value = BoxedKinds[1];
        upsertValue.Value = DBNull.Value;
        upsert.Prepare();
        if (raw.sqlite3_prepare_v2(connection.Handle, upsert.CommandText, out sqlite3_stmt direct) == raw.SQLITE_OK &&
            raw.sqlite3_bind_parameter_index(direct, "$key") == 1 && raw.sqlite3_bind_parameter_index(direct, "$kind") == 2 &&
            raw.sqlite3_bind_parameter_index(direct, "$value") == 3)
            directUpsert = direct;
        else
            direct.Dispose();

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM settings WHERE key = $key";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
        deleteKey.Value = string.Empty;
        delete.Prepare();

        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = "DELETE FROM settings";
        deleteAll.Prepare();
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Opens (or creates) <c>settings.db</c> in <paramref name="dataFolder"/>. A corrupt or foreign file
    /// is moved aside with one warning. Throws <see cref="IOException"/> when no store can be opened
    /// there at all (locked, read-only, missing device); see <see cref="OpenOrMemory"/>.
    /// </summary>
    public static SqliteSettingsStore Open(string dataFolder) => Open(dataFolder, DefaultBusyTimeoutSeconds);

    /// <summary>
    /// Like <see cref="Open(string)"/>, but when the file store cannot be opened logs an error and
    /// returns a <see cref="MemorySettingsStore"/> so the game still runs (settings then last one session).
    /// </summary>
    public static ISettingsStore OpenOrMemory(string dataFolder)
    {
        try
        {
            return Open(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLog.LogError($"Settings will not be kept after this session: {e.Message}");
            return new MemorySettingsStore();
        }
    }

    internal static SqliteSettingsStore Open(string dataFolder, int busyTimeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        string path;
        try
        {
            string folder = Path.GetFullPath(dataFolder);
            Directory.CreateDirectory(folder);
            path = Path.Combine(folder, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"Cannot use '{dataFolder}' for settings: {e.Message}", e);
        }

        if (TryOpen(path, busyTimeoutSeconds, out SqliteSettingsStore? store, out string? unreadable))
        {
            return store;
        }

        string aside = MoveAside(path);
        string reason = unreadable.ReplaceLineEndings("; ");
        DebugLog.LogWarning($"Settings file '{path}' was unreadable ({reason}); moved it to '{aside}' and started with default settings.");

        return TryOpen(path, busyTimeoutSeconds, out store, out unreadable)
            ? store
            : throw new IOException($"A fresh settings file '{path}' could not be started: {unreadable}");
    }

    public override void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (!cache.Remove(key))
            {
                return;
            }

            deleteKey.Value = key;
            Run(delete, key);
        }
    }

    public override void DeleteAll()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            cache.Clear();
            Run(deleteAll, "(all)");
        }
    }

    public override void Save()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            if (outOfSync)
            {
                Resync();
            }
        }
    }

    public override void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            // A change still open when the store closes was meant to be kept: the game quits mid-action.
            CommitChange();
            if (outOfSync)
            {
                Resync();
            }

            disposed = true;
            directUpsert?.Dispose();
            upsert.Dispose();
            delete.Dispose();
            deleteAll.Dispose();
            connection.Dispose();
        }
    }

    private protected override bool Find(string key, out SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return cache.TryGetValue(key, out value);
        }
    }

    private protected override void Put(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            // Many callers store the same value every frame or level; the file already has it.
            if (cache.TryGetValue(key, out SettingValue current) && current.Equals(value))
            {
                return;
            }

            cache[key] = value;
            if (directUpsert is not null)
            {
                RunDirect(directUpsert, key, value);
                return;
            }

            Bind(key, value);
            Run(upsert, key);
        }
    }

    private protected override void OpenChange()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            try
            {
                change = connection.BeginTransaction();
                SetTransaction(change);
            }
            catch (SqliteException e)
            {
                // Without a transaction each write still commits on its own; the session goes on.
                change = null;
                DebugLog.LogError($"Could not start a change in '{FilePath}': {e.Message}");
            }
        }
    }

    private protected override void CommitChange()
    {
        lock (gate)
        {
            if (change is null)
            {
                return;
            }

            SqliteTransaction open = change;
            change = null;
            try
            {
                open.Commit();
            }
            catch (SqliteException e)
            {
                // Memory holds the change; Save and Dispose write it again.
                outOfSync = true;
                DebugLog.LogError($"Could not commit a change to '{FilePath}': {e.Message}");
            }
            finally
            {
                SetTransaction(null);
                open.Dispose();
            }
        }
    }

    private void SetTransaction(SqliteTransaction? transaction)
    {
        upsert.Transaction = transaction;
        delete.Transaction = transaction;
        deleteAll.Transaction = transaction;
    }

    private void Bind(string key, SettingValue value)
    {
        upsertKey.Value = key;
        upsertKind.Value = BoxedKinds[(int)value.Kind];
        upsertValue.Value = value.Kind switch
        {
            SettingKind.Int => (long)value.IntValue,
            // SQLite has no NaN: it is stored as NULL and read back as NaN.
            SettingKind.Float => float.IsNaN(value.FloatValue) ? DBNull.Value : (double)value.FloatValue,
            _ => value.Text,
        };
    }

    private void RunDirect(sqlite3_stmt s, string key, SettingValue value)
    {
        int rc = raw.sqlite3_bind_text(s, 1, key);
        if (rc == raw.SQLITE_OK)
        {
            rc = raw.sqlite3_bind_int64(s, 2, (long)value.Kind);
        }

        if (rc == raw.SQLITE_OK)
        {
            rc = value.Kind switch
            {
                SettingKind.Int => raw.sqlite3_bind_int64(s, 3, value.IntValue),
                // SQLite has no NaN: it is stored as NULL and read back as NaN.
                SettingKind.Float => float.IsNaN(value.FloatValue) ? raw.sqlite3_bind_null(s, 3) : raw.sqlite3_bind_double(s, 3, value.FloatValue),
                _ => raw.sqlite3_bind_text(s, 3, value.Text),
            };
        }

        if (rc == raw.SQLITE_OK)
        {
            rc = raw.sqlite3_step(s);
        }

        // The message is read before the reset, which would replace it.
        string? problem = rc is raw.SQLITE_OK or raw.SQLITE_DONE ? null : raw.sqlite3_errmsg(connection.Handle).utf8_to_string();
        raw.sqlite3_reset(s);
        if (problem is null)
        {
            failureLogged = false;
            return;
        }

        // As in Run: the in-memory value stays, so this session behaves; Save and Dispose try again.
        outOfSync = true;
        if (!failureLogged)
        {
            failureLogged = true;
            DebugLog.LogError($"Could not write setting '{key}' to '{FilePath}': {problem}");
        }
    }

    // One statement outside a transaction is committed on its own (autocommit), which is the
    // durability unit we want without the cost of explicit BEGIN/COMMIT round trips.
    private void Run(SqliteCommand command, string key)
    {
        try
        {
            command.ExecuteNonQuery();
            failureLogged = false;
        }
        catch (SqliteException e)
        {
            // The in-memory value stays, so this session behaves; Save and Dispose try again.
            outOfSync = true;
            if (!failureLogged)
            {
                failureLogged = true;
                DebugLog.LogError($"Could not write setting '{key}' to '{FilePath}': {e.Message}");
            }
        }
    }

    // Rewrites the table from memory in one transaction, after writes that failed.
    private void Resync()
    {
        if (change is not null)
        {
            // Inside a change the rewrite happens when it commits.
            return;
        }

        try
        {
            using SqliteTransaction transaction = connection.BeginTransaction();
            deleteAll.Transaction = transaction;
            upsert.Transaction = transaction;
            try
            {
                deleteAll.ExecuteNonQuery();
                foreach (KeyValuePair<string, SettingValue> pair in cache)
                {
                    Bind(pair.Key, pair.Value);
                    upsert.ExecuteNonQuery();
                }

                transaction.Commit();
            }
            finally
            {
                deleteAll.Transaction = null;
                upsert.Transaction = null;
            }

            outOfSync = false;
            failureLogged = false;
        }
        catch (SqliteException e)
        {
            DebugLog.LogError($"Could not save settings to '{FilePath}': {e.Message}");
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    /// <summary>
    /// Opens and validates the file: true with the store, or false with why the file is unusable.
    /// Throws <see cref="IOException"/> when the file cannot be judged (locked, unreadable, no space).
    /// </summary>
    private static bool TryOpen(
        string path, int busyTimeoutSeconds, [NotNullWhen(true)] out SqliteSettingsStore? store, [NotNullWhen(false)] out string? problem)
    {
        store = null;
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling the file handle goes with the connection, so a bad file can be moved aside.
            Pooling = false,
            DefaultTimeout = busyTimeoutSeconds,
        };
        problem = HeaderProblem(path);
        if (problem != null)
        {
            // Not even SQLite's: decided without letting SQLite open, and so touch, its companions.
            return false;
        }

        var connection = new SqliteConnection(builder.ConnectionString);
        try
        {
            connection.Open();

            // Until the file is proven good, closing must not checkpoint: that folds the -wal into a
            // possibly broken file and deletes it.
            SetCheckpointOnClose(connection, false);
            problem = CheckIntegrity(connection) ?? PrepareSchema(connection);
            if (problem != null)
            {
                connection.Dispose();
                return false;
            }

            SetCheckpointOnClose(connection, true);
            Execute(connection, "PRAGMA synchronous = NORMAL");
            // The commands retry a busy file themselves; the direct upsert statement relies on SQLite's own wait.
            Execute(connection, $"PRAGMA busy_timeout = {busyTimeoutSeconds * 1000}");
            Dictionary<string, SettingValue> cache = LoadAll(connection, path);
            store = new SqliteSettingsStore(path, connection, cache);
            return true;
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase)
        {
            connection.Dispose();
            problem = e.Message;
            return false;
        }
        catch (SqliteException e)
        {
            // Locked, read-only, out of space: the file may be fine, so it must not be moved aside.
            connection.Dispose();
            throw new IOException($"Cannot open settings file '{path}': {e.Message}", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static string? HeaderProblem(string path)
    {
        var info = new FileInfo(path);
        bool companions = CompanionSuffixes.Any(suffix => File.Exists(path + suffix));
        if (!info.Exists || info.Length == 0)
        {
            // SQLite deletes a -wal found beside an empty file; keep it for whoever wants to look.
            return companions ? "empty file with journal files beside it" : null;
        }

        if (info.Length < SqliteHeaderSize)
        {
            return "not an SQLite database (too short)";
        }

        Span<byte> magic = stackalloc byte[SqliteMagic.Length];
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            stream.ReadExactly(magic);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot read settings file '{path}': {e.Message}", e);
        }

        return magic.SequenceEqual(SqliteMagic) ? null : "not an SQLite database";
    }

    private static void SetCheckpointOnClose(SqliteConnection connection, bool enabled)
    {
        int rc = raw.sqlite3_db_config(connection.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, enabled ? 0 : 1, out _);
        if (rc != raw.SQLITE_OK)
        {
            throw new IOException($"SQLite refused to configure the settings connection (code {rc}).");
        }
    }

    private static string? CheckIntegrity(SqliteConnection connection)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check(5)";
        using SqliteDataReader reader = command.ExecuteReader();
        var messages = new List<string>();
        while (reader.Read())
        {
            messages.Add(reader.IsDBNull(0) ? "?" : reader.GetString(0));
        }

        return messages is ["ok"] ? null : "integrity check failed: " + string.Join("; ", messages);
    }

    /// <summary>Creates the table in an empty file, or checks an existing one. Returns why the schema is foreign, or null.</summary>
    private static string? PrepareSchema(SqliteConnection connection)
    {
        var objects = new List<string>();
        using (SqliteCommand command = connection.CreateCommand())
        {
            command.CommandText = "SELECT type || ' ' || name FROM sqlite_schema WHERE name NOT LIKE 'sqlite_%' ORDER BY name";
            using SqliteDataReader reader = command.ExecuteReader();
            while (reader.Read())
            {
                objects.Add(reader.GetString(0));
            }
        }

        if (objects.Count == 0)
        {
            // journal_mode is stored in the file, so it is set once, here, outside any transaction.
            Execute(connection, "PRAGMA journal_mode = WAL");
            using SqliteTransaction transaction = connection.BeginTransaction();
            using (SqliteCommand create = connection.CreateCommand())
            {
                create.Transaction = transaction;
                create.CommandText =
                    "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;" +
                    "PRAGMA user_version = " + SchemaVersion.ToString(CultureInfo.InvariantCulture) + ";";
                create.ExecuteNonQuery();
            }

            transaction.Commit();
            return null;
        }

        if (objects is not ["table settings"])
        {
            return "unexpected schema: " + string.Join(", ", objects);
        }

        var columns = new List<string>();
        using (SqliteCommand command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name || ':' || pk FROM pragma_table_info('settings') ORDER BY cid";
            using SqliteDataReader reader = command.ExecuteReader();
            while (reader.Read())
            {
                columns.Add(reader.GetString(0));
            }
        }

        if (columns is not ["key:1", "kind:0", "value:0"])
        {
            return "unexpected settings columns: " + string.Join(", ", columns);
        }

        // A file copied from a machine that switched it to another journal mode is put back on WAL.
        using (SqliteCommand mode = connection.CreateCommand())
        {
            mode.CommandText = "PRAGMA journal_mode";
            if (!string.Equals(mode.ExecuteScalar() as string, "wal", StringComparison.OrdinalIgnoreCase))
            {
                Execute(connection, "PRAGMA journal_mode = WAL");
            }
        }

        return null;
    }

    private static Dictionary<string, SettingValue> LoadAll(SqliteConnection connection, string path)
    {
        var cache = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        var skipped = new List<string>();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM settings";
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            if (TryReadValue(reader, out SettingValue value))
            {
                cache[key] = value;
            }
            else
            {
                skipped.Add(key);
            }
        }

        if (skipped.Count > 0)
        {
            // The rows stay in the file until the game writes those keys again.
            DebugLog.LogWarning($"Settings file '{path}': {skipped.Count} unreadable value(s) use their defaults: {string.Join(", ", skipped.Take(10))}");
        }

        return cache;
    }

    private static bool TryReadValue(SqliteDataReader reader, out SettingValue value)
    {
        value = default;
        object kindCell = reader.GetValue(1);
        object cell = reader.GetValue(2);
        if (kindCell is not long kind)
        {
            return false;
        }

        switch ((SettingKind)kind, cell)
        {
            case (SettingKind.Int, long n) when n is >= int.MinValue and <= int.MaxValue:
                value = SettingValue.FromInt((int)n);
                return true;
            case (SettingKind.Float, double d):
                value = SettingValue.FromFloat((float)d);
                return true;
            case (SettingKind.Float, long n):
                value = SettingValue.FromFloat(n);
                return true;
            case (SettingKind.Float, DBNull):
                value = SettingValue.FromFloat(float.NaN);
                return true;
            case (SettingKind.String, string s):
                value = SettingValue.FromString(s);
                return true;
            default:
                return false;
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Renames the file and its journal companions to <c>settings.db.corrupt-&lt;utc time&gt;</c>.</summary>
    private static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(aside) || CompanionSuffixes.Any(s => File.Exists(aside + s)); n++)
        {
            aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            // Companions first: a -wal left beside the fresh file would be replayed into it.
            foreach (string suffix in CompanionSuffixes)
            {
                if (File.Exists(path + suffix))
                {
                    File.Move(path + suffix, aside + suffix);
                }
            }

            if (File.Exists(path))
            {
                File.Move(path, aside);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Settings file '{path}' is unreadable and could not be moved aside: {e.Message}", e);
        }

        return aside;
    }
}
