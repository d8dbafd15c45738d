using Outgrow.Engine.Storage;

namespace Outgrow.Game.Services.Analytics;

/// <summary>
/// Where the analytics calls land: each event gets an id, the install and session ids, the user properties
/// in force and the time, and goes into the queue. Keeps per-name counts of the run for the run report.
/// </summary>
public sealed class AnalyticsRecorder(EventQueue queue, string installId, string sessionId)
{
    // Room ahead for a long run's events: one recorded in play (a key taken) does not grow these.
    private const int Room = 256;

    private readonly Dictionary<string, string> userProperties = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> counts = new(Room, StringComparer.Ordinal);

    public EventQueue Queue { get; } = queue;
    public IReadOnlyDictionary<string, string> UserProperties => userProperties;

    /// <summary>How many of each event this run recorded.</summary>
    public IReadOnlyDictionary<string, int> Counts => counts;

    /// <summary>Every event of this run in order (names only), for tests and the report.</summary>
    public List<string> Names { get; } = new(Room);

    public static AnalyticsRecorder Open(ISettingsStore store, string? folder) =>
        new(EventQueue.Open(folder), ServicesHub.InstallId(store), ServicesHub.SessionId);

    public void Record(string name, IReadOnlyList<KeyValuePair<string, string>>? parameters = null)
    {
        // Written straight into the queue's buffer: the event record, its id text and a copy of the properties would
        // be made only to be turned into that text.
        Span<char> id = stackalloc char[32];
        Guid.NewGuid().TryFormat(id, out int length, "N");
        Queue.Enqueue(id[..length], name, parameters ?? [], userProperties, installId, sessionId, ServicesHub.UtcNow());
        Names.Add(name);
        counts[name] = counts.GetValueOrDefault(name) + 1;
    }

    public void SetUserProperty(string key, string value) => userProperties[key] = value;
}
