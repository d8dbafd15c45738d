using System.Data.Common;
using Npgsql;

namespace Outgrow.Server.Storage;

/// <summary>Events in PostgreSQL: what a live game with many players runs. Writers run side by side.</summary>
internal sealed class PostgresEventStore(string connectionString) : SqlEventStore
{
    private readonly NpgsqlDataSource dataSource = NpgsqlDataSource.Create(connectionString);

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await dataSource.OpenConnectionAsync(cancellationToken);

    public override ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
