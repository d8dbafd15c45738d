namespace Outgrow.Server.Storage;

/// <summary>Where the analytics intake keeps its events.</summary>
internal interface IEventStore : IAsyncDisposable
{
    Task InitializeAsync(CancellationToken cancellationToken);

    /// <summary>Stores the rows in one transaction; an event id already stored is skipped. Returns how many were new.</summary>
    Task<int> StoreAsync(IReadOnlyList<EventRow> rows, CancellationToken cancellationToken);

    Task<long> CountAsync(CancellationToken cancellationToken);

    /// <summary>The dashboard's figures for the <paramref name="days"/> days up to and including <paramref name="today"/>.</summary>
    Task<DashboardData> ReadDashboardAsync(int today, int days, CancellationToken cancellationToken);
}
