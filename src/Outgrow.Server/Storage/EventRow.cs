namespace Outgrow.Server.Storage;

/// <summary>One stored event; the dashboard's columns (level, outcome, advert format and revenue) are filled on intake.</summary>
internal sealed record EventRow(
    string EventId,
    string Name,
    string InstallId,
    string SessionId,
    long TimeMs,
    /// <summary>The UTC day as <see cref="DateOnly.DayNumber"/>, so day arithmetic is the same in every database.</summary>
    int Day,
    string ParametersJson,
    string? UserPropertiesJson,
    int? DisplayLevel,
    int? Outcome,
    string? AdFormat,
    double? AdRevenue,
    long ReceivedMs)
{
    public const int Start = 0;
    public const int Win = 1;
    public const int Loss = 2;
}

/// <summary>Everything the dashboard draws, read in one go.</summary>
internal sealed record DashboardData(
    long TotalEvents,
    IReadOnlyList<DayCount> EventsPerDay,
    IReadOnlyList<FunnelRow> Funnel,
    IReadOnlyList<AdFormatRow> Ads,
    IReadOnlyList<RetentionRow> Retention);

internal readonly record struct DayCount(int Day, long Events);

/// <summary>Level starts and results per display level; <see cref="DisplayLevel"/> is null for events that did not name it.</summary>
internal readonly record struct FunnelRow(int? DisplayLevel, long Starts, long Wins, long Losses);

internal readonly record struct AdFormatRow(string Format, long Impressions, double Revenue);

/// <summary>Installs first seen on a day, and how many of them came back one and seven days later.</summary>
internal readonly record struct RetentionRow(int InstallDay, long Installs, long Day1, long Day7);
