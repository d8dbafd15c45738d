/*
 * Keeps analytics events in one table and works out the dashboard's figures from it, using only
 * the ADO.NET base classes. A derived store supplies OpenAsync and DisposeAsync, and can override
 * EnterWriteAsync where writers must take turns. InitializeAsync has to run first, because it
 * creates the table that StoreAsync fills and that CountAsync and ReadDashboardAsync read. Every
 * operation opens its own connection and disposes it at the end, so this class holds no state
 * between calls.
 */
using System.Data;
using System.Data.Common;
using System.Globalization;

namespace Outgrow.Server.Storage;

/// <summary>
/// The event store over any ADO.NET database that speaks the shared SQL below (SQLite and PostgreSQL both do): every
/// value goes in as a parameter, and the dashboard's sums are worked out by the database.
/// </summary>
internal abstract class SqlEventStore : IEventStore
{
    /// <summary>Types both databases read alike: BIGINT for times, INTEGER for days and levels.</summary>
    private static readonly string[] Schema =
    [
        """
        CREATE TABLE IF NOT EXISTS events (
            event_id TEXT NOT NULL PRIMARY KEY,
            name TEXT NOT NULL,
            install_id TEXT NOT NULL,
            session_id TEXT NOT NULL,
            time_ms BIGINT NOT NULL,
            day INTEGER NOT NULL,
            parameters TEXT NOT NULL,
            user_properties TEXT,
            display_level INTEGER,
            outcome INTEGER,
            ad_format TEXT,
            ad_revenue DOUBLE PRECISION,
            received_ms BIGINT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS events_day ON events (day)",
        "CREATE INDEX IF NOT EXISTS events_install_day ON events (install_id, day)",
        "CREATE INDEX IF NOT EXISTS events_outcome ON events (outcome, display_level) WHERE outcome IS NOT NULL",
        "CREATE INDEX IF NOT EXISTS events_ad ON events (ad_format) WHERE ad_format IS NOT NULL",
    ];

    /// <summary>
    /// A row whose id exists, in the table or earlier in the same batch, changes nothing and raises
    /// no error. The names after @ must match those StoreAsync passes to Add.
    /// </summary>
    private const string Insert = """
        INSERT INTO events (event_id, name, install_id, session_id, time_ms, day, parameters, user_properties,
                            display_level, outcome, ad_format, ad_revenue, received_ms)
        VALUES (@event_id, @name, @install_id, @session_id, @time_ms, @day, @parameters, @user_properties,
                @display_level, @outcome, @ad_format, @ad_revenue, @received_ms)
        ON CONFLICT (event_id) DO NOTHING
        """;

    /// <summary>
    /// Must return a connection that is already open, since no caller here opens it; the caller
    /// disposes it.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>Serialises writers where the database cannot take them at once.</summary>
    protected virtual Task<IDisposable?> EnterWriteAsync(CancellationToken cancellationToken) => Task.FromResult<IDisposable?>(null);

    /// <summary>
    /// Can run at every start, because each statement does nothing when its table or index exists.
    /// For the same reason a column added to Schema does not reach a database that already has the
    /// table.
    /// </summary>
    public virtual async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        foreach (string statement in Schema)
            await ExecuteAsync(connection, statement, cancellationToken);
    }

    /// <summary>
    /// The batch is stored whole or not at all: if a row fails or the call is cancelled before the
    /// commit, disposing the transaction rolls it back. Three rows of which one is already stored
    /// give 2, and an empty list gives 0.
    /// </summary>
    public async Task<int> StoreAsync(IReadOnlyList<EventRow> rows, CancellationToken cancellationToken)
    {
        // Taken first and so released last, after the transaction and connection are disposed,
        // because using declarations unwind in reverse order. A null writer is allowed and means
        // no waiting.
        using var writer = await EnterWriteAsync(cancellationToken);
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = Insert;
        // The loop below fills these by position, p[0] to p[12], so a parameter added in the
        // middle shifts every index after it.
        var p = new[]
        {
            Add(command, "event_id", DbType.String), Add(command, "name", DbType.String), Add(command, "install_id", DbType.String),
            Add(command, "session_id", DbType.String), Add(command, "time_ms", DbType.Int64), Add(command, "day", DbType.Int32),
            Add(command, "parameters", DbType.String), Add(command, "user_properties", DbType.String), Add(command, "display_level", DbType.Int32),
            Add(command, "outcome", DbType.Int32), Add(command, "ad_format", DbType.String), Add(command, "ad_revenue", DbType.Double),
            Add(command, "received_ms", DbType.Int64),
        };
        // Prepared once, after all parameters have their types; each row then only swaps the
        // values.
        await command.PrepareAsync(cancellationToken);
        int stored = 0;
        // Writers meeting on the same ids (a retry racing its original) take the row locks in one order: no deadlock.
        foreach (var row in rows.OrderBy(r => r.EventId, StringComparer.Ordinal))
        {
            p[0].Value = row.EventId;
            p[1].Value = row.Name;
            p[2].Value = row.InstallId;
            p[3].Value = row.SessionId;
            p[4].Value = row.TimeMs;
            p[5].Value = row.Day;
            p[6].Value = row.ParametersJson;
            // ADO.NET passes SQL NULL as DBNull.Value, and the cast to object lets ?? mix the two
            // types. Only null is replaced: a level or outcome of 0 is stored as 0.
            p[7].Value = (object?)row.UserPropertiesJson ?? DBNull.Value;
            p[8].Value = (object?)row.DisplayLevel ?? DBNull.Value;
            p[9].Value = (object?)row.Outcome ?? DBNull.Value;
            p[10].Value = (object?)row.AdFormat ?? DBNull.Value;
            p[11].Value = (object?)row.AdRevenue ?? DBNull.Value;
            p[12].Value = row.ReceivedMs;
            // Adds 1 for a new row and 0 for one skipped by ON CONFLICT.
            stored += await command.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
        return stored;
    }

    public async Task<long> CountAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM events";
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Only the events per day and the retention keep to the asked days; the total, the funnel and
    /// the adverts cover all stored events. Retention finds each install's first day over the whole
    /// table before it applies the range, so with days 94 to 100 an install first seen on day 90 is
    /// left out even if it was active on 95. Installs first seen less than seven days before today
    /// have had no seventh day yet, which keeps their Day7 at 0.
    /// </summary>
    public async Task<DashboardData> ReadDashboardAsync(int today, int days, CancellationToken cancellationToken)
    {
        // Both ends count, hence the + 1: today = 100 and days = 7 give 94, and 94 to 100 are
        // seven days.
        int from = today - days + 1;
        await using var connection = await OpenAsync(cancellationToken);
        long total = await CountAsync(cancellationToken);

        // A day without events has no row, so the position in the list does not tell the day.
        var perDay = await QueryAsync(connection,
            "SELECT day, COUNT(*) FROM events WHERE day >= @from AND day <= @today GROUP BY day ORDER BY day",
            r => new DayCount(r.GetInt32(0), Long(r, 1)), cancellationToken, ("from", from), ("today", today));

        // Gives one row per level and outcome, which the grouping below folds together: for level
        // 3, 10 starts, 6 wins and 3 losses arrive as three rows and become FunnelRow(3, 10, 6,
        // 3).
        var outcomes = await QueryAsync(connection,
            "SELECT display_level, outcome, COUNT(*) FROM events WHERE outcome IS NOT NULL GROUP BY display_level, outcome",
            r => (Level: r.IsDBNull(0) ? (int?)null : r.GetInt32(0), Outcome: r.GetInt32(1), Count: Long(r, 2)), cancellationToken);
        // GroupBy accepts null as a key, so events without a level form a group of their own,
        // sorted last through int.MaxValue. An outcome that a level lacks sums to 0.
        var funnel = outcomes
            .GroupBy(o => o.Level)
            .Select(g => new FunnelRow(g.Key,
                g.Where(o => o.Outcome == EventRow.Start).Sum(o => o.Count),
                g.Where(o => o.Outcome == EventRow.Win).Sum(o => o.Count),
                g.Where(o => o.Outcome == EventRow.Loss).Sum(o => o.Count)))
            .OrderBy(f => f.DisplayLevel ?? int.MaxValue)
            .ToList();

        // SUM ignores NULL revenue and is itself NULL when a format has no revenue at all, which
        // COALESCE turns into 0. That 0 may arrive as an integer, so the value goes through
        // Convert and not GetDouble.
        var ads = await QueryAsync(connection,
            "SELECT ad_format, COUNT(*), COALESCE(SUM(ad_revenue), 0) FROM events WHERE ad_format IS NOT NULL GROUP BY ad_format ORDER BY ad_format",
            r => new AdFormatRow(r.GetString(0), Long(r, 1), Convert.ToDouble(r.GetValue(2), CultureInfo.InvariantCulture)), cancellationToken);

        // An install's day is the first day it sent anything; it returned on day N if it sent anything N days later.
        var retention = await QueryAsync(connection,
            """
            WITH firsts AS (SELECT install_id, MIN(day) AS first_day FROM events GROUP BY install_id)
            SELECT f.first_day, COUNT(*),
                   SUM(CASE WHEN EXISTS (SELECT 1 FROM events e WHERE e.install_id = f.install_id AND e.day = f.first_day + 1) THEN 1 ELSE 0 END),
                   SUM(CASE WHEN EXISTS (SELECT 1 FROM events e WHERE e.install_id = f.install_id AND e.day = f.first_day + 7) THEN 1 ELSE 0 END)
            FROM firsts f
            WHERE f.first_day >= @from AND f.first_day <= @today
            GROUP BY f.first_day
            ORDER BY f.first_day
            """,
            r => new RetentionRow(r.GetInt32(0), Long(r, 1), Long(r, 2), Long(r, 3)), cancellationToken, ("from", from), ("today", today));

        return new DashboardData(total, perDay, funnel, ads, retention);
    }

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Convert accepts whichever number type the provider returns for COUNT and SUM, where a typed
    /// getter could refuse it.
    /// </summary>
    private static long Long(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture);

    /// <summary>
    /// Hands back the parameter it has attached, so the caller can set its value later and as often
    /// as needed. The name goes in without the @ used in the SQL.
    /// </summary>
    private static DbParameter Add(DbCommand command, string name, DbType type)
    {
        var p = command.CreateParameter();
        p.ParameterName = name;
        p.DbType = type;
        command.Parameters.Add(p);
        return p;
    }

    /// <summary>
    /// Reads all rows into memory before it returns, so the reader is closed and the connection
    /// free for the next query; PostgreSQL connections take one open reader at a time. The read
    /// callback runs once per row and must not advance the reader itself. No rows give an empty
    /// list, not null.
    /// </summary>
    private static async Task<List<T>> QueryAsync<T>(DbConnection connection, string sql, Func<DbDataReader, T> read,
        CancellationToken cancellationToken, params (string Name, int Value)[] parameters)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            Add(command, name, DbType.Int32).Value = value;
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var list = new List<T>();
        while (await reader.ReadAsync(cancellationToken))
            list.Add(read(reader));
        return list;
    }

    /// <summary>
    /// For statements that take no parameters and whose result does not matter, such as those in
    /// Schema.
    /// </summary>
    protected static async Task ExecuteAsync(DbConnection connection, string sql, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}
