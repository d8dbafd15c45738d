/*
 * Runs the shared EventStoreContract against the SQLite and the PostgreSQL store, so both must
 * give the same results. xUnit makes a new instance for each test and calls InitializeAsync before
 * it and DisposeAsync after it, so each test gets an empty store: a folder of its own for SQLite,
 * a schema of its own for PostgreSQL. Each class adds one test: reopening the file, and a whole
 * server writing to PostgreSQL. PostgresFactAttribute decides whether the PostgreSQL tests run.
 */
using Npgsql;
using Outgrow.Server.Storage;

namespace Outgrow.Server.Tests.Storage;

public sealed class SqliteEventStoreTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "outgrow-store-tests", Guid.NewGuid().ToString("N"));
    private SqliteEventStore store = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dir);
        store = new SqliteEventStore(Path.Combine(dir, "events.db"));
        await store.InitializeAsync(default);
    }

    public async Task DisposeAsync()
    {
        // The store goes first, because an open database file cannot be deleted on Windows.
        await store.DisposeAsync();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public Task RetriedAndRepeatedEventsAreStoredOnce() => EventStoreContract.RetriedAndRepeatedEventsAreStoredOnce(store);

    [Fact]
    public Task ConcurrentOverlappingWritersStoreEachEventOnce() => EventStoreContract.ConcurrentOverlappingWritersStoreEachEventOnce(store);

    [Fact]
    public Task DashboardFiguresAreWorkedOutFromTheStoredEvents() => EventStoreContract.DashboardFiguresAreWorkedOutFromTheStoredEvents(store);

    [Fact]
    public async Task ReopeningTheFileKeepsTheEventsAndTheSchema()
    {
        // This leaves 25 events behind, 20 from the first batch and 5 new ones from the second,
        // which is the count expected after reopening.
        await EventStoreContract.RetriedAndRepeatedEventsAreStoredOnce(store);
        await store.DisposeAsync();
        // The field is replaced so that DisposeAsync closes the new store. InitializeAsync now
        // meets a file that already has its tables and must neither fail nor empty them.
        store = new SqliteEventStore(Path.Combine(dir, "events.db"));
        await store.InitializeAsync(default);
        Assert.Equal(25, await store.CountAsync(default));
    }
}

/// <summary>
/// The same contract on PostgreSQL, each test in a schema of its own. The database is named by OUTGROW_TEST_POSTGRES;
/// without it the tests are skipped, except under CI where they must run.
/// </summary>
public sealed class PostgresEventStoreTests : IAsyncLifetime
{
    public const string Variable = "OUTGROW_TEST_POSTGRES";

    /// <summary>
    /// The name is pasted into SQL, as identifiers cannot be parameters. The prefix makes it start
    /// with a letter and the rest is hex digits, so it needs no quoting.
    /// </summary>
    private readonly string schema = "t_" + Guid.NewGuid().ToString("N");
    /// <summary>
    /// Stays empty when the variable is not set, which tells DisposeAsync that there is no schema
    /// to drop.
    /// </summary>
    private string admin = "";
    private string connectionString = "";
    private PostgresEventStore store = null!;

    public async Task InitializeAsync()
    {
        // Skipped tests do not get this far, so the exception shows up only where CI is true and
        // the variable is missing.
        admin = Environment.GetEnvironmentVariable(Variable)
            ?? throw new InvalidOperationException($"{Variable} is not set: CI must run the PostgreSQL store tests");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }
        // With this search path, table names without a schema resolve to the test's own one.
        // Otherwise the tests would share tables and their counts would mix.
        connectionString = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ConnectionString;
        store = new PostgresEventStore(connectionString);
        await store.InitializeAsync(default);
    }

    public async Task DisposeAsync()
    {
        if (store is not null)
            await store.DisposeAsync();
        if (admin.Length == 0)
            return;
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        // CASCADE takes the tables along with the schema, and IF EXISTS covers a set-up that
        // failed before creating it.
        await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }

    [PostgresFact]
    public Task RetriedAndRepeatedEventsAreStoredOnce() => EventStoreContract.RetriedAndRepeatedEventsAreStoredOnce(store);

    [PostgresFact]
    public Task ConcurrentOverlappingWritersStoreEachEventOnce() => EventStoreContract.ConcurrentOverlappingWritersStoreEachEventOnce(store);

    [PostgresFact]
    public Task DashboardFiguresAreWorkedOutFromTheStoredEvents() => EventStoreContract.DashboardFiguresAreWorkedOutFromTheStoredEvents(store);

    [PostgresFact]
    public async Task AServerGivenAConnectionStringStoresItsEventsThere()
    {
        // The server gets the same search path as the store field, so the store can count what the
        // server wrote.
        await using var server = await RunningServer.StartAsync(o => o with { PostgresConnectionString = connectionString });
        // ToList matters: a lazy query would run again for the second post and make new ids,
        // giving 60 events instead of 30.
        var batch = Enumerable.Range(1, 30).Select(i => Events.Level("level_win_" + i.ToString("000", System.Globalization.CultureInfo.InvariantCulture), i, DateTimeOffset.UtcNow)).ToList();
        Assert.Equal(System.Net.HttpStatusCode.OK, (await server.PostEventsAsync(batch)).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await server.PostEventsAsync(batch)).StatusCode);

        Assert.Equal(30, await store.CountAsync(default));
        Assert.False(File.Exists(server.Data.EventsDatabase), "no SQLite file beside a PostgreSQL store");
        string page = await server.Client.GetStringAsync("/");
        // Level 30 got one win event and no tap_to_play, hence 0 starts and 1 win.
        Assert.Contains("<tr data-level=\"30\"><td>30</td><td class=\"starts\">0</td><td class=\"wins\">1</td>", page, StringComparison.Ordinal);
    }
}

/// <summary>Skipped where no PostgreSQL is named, unless CI=true: there a missing database fails the test.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        // With the variable set the tests run. Without it they are skipped, unless CI is "true" in
        // any casing; then they run and fail in InitializeAsync. Another value, such as CI=1,
        // still skips them.
        if (Environment.GetEnvironmentVariable(PostgresEventStoreTests.Variable) is null
            && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Skip = $"No PostgreSQL: set {PostgresEventStoreTests.Variable} to a connection string to run these.";
    }
}
