using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Outgrow.Server.Storage;

/// <summary>Events in a SQLite file (WAL journal): the default for one machine.</summary>
internal sealed class SqliteEventStore(string path) : SqlEventStore
{
    // SQLite takes one writer at a time; queueing here beats every writer spinning on the busy lock.
    private readonly SemaphoreSlim writer = new(1, 1);
    private readonly string connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    public override async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await using (var connection = await OpenAsync(cancellationToken))
            await ExecuteAsync(connection, "PRAGMA journal_mode=WAL", cancellationToken);
        await base.InitializeAsync(cancellationToken);
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        await ExecuteAsync(connection, "PRAGMA synchronous=NORMAL", cancellationToken);
        return connection;
    }

    protected override async Task<IDisposable?> EnterWriteAsync(CancellationToken cancellationToken)
    {
        await writer.WaitAsync(cancellationToken);
        return new Release(writer);
    }

    public override ValueTask DisposeAsync()
    {
        // Lets the file be moved or deleted once the server stops.
        SqliteConnection.ClearPool(new SqliteConnection(connectionString));
        writer.Dispose();
        return ValueTask.CompletedTask;
    }

    private sealed class Release(SemaphoreSlim semaphore) : IDisposable
    {
        public void Dispose() => semaphore.Release();
    }
}
