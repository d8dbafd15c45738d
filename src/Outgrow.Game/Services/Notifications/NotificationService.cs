using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Outgrow.Engine.Storage;

namespace Outgrow.Game.Services.Notifications;

public enum NotificationStatus
{
    Unknown = 0,
    Scheduled = 1,
    Delivered = 2,
}

/// <summary>A reminder to be shown at <see cref="FireTimeUtc"/>.</summary>
public sealed record GameNotification
{
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";
    public string SmallIcon { get; init; } = "icon_small";
    public string LargeIcon { get; init; } = "icon_large";
    public DateTime FireTimeUtc { get; init; }
}

public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

/// <summary>The device's local notification service.</summary>
public interface INotificationService
{
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules a reminder and returns its id (never 0).</summary>
    int SendNotification(GameNotification notification, string channelId);

    NotificationStatus CheckScheduledNotificationStatus(int id);

    void UpdateScheduledNotification(int id, GameNotification notification, string channelId);

    void CancelNotification(int id);
}

/// <summary>Shows a reminder on the desktop (the desktop's notification service).</summary>
public interface IDesktopNotifier
{
    /// <summary>Hands the reminder to the desktop; false when there is no notification service to take it.</summary>
    bool Show(string title, string text);
}

/// <summary>
/// Local notifications for a desktop game that is not running between sessions: the schedule is kept in the
/// player's store, and reminders that came due are shown when the game next looks (at start and every so often
/// while it runs), on the desktop and, if the game is open, in the lobby.
/// </summary>
public sealed class StoredNotificationService(ISettingsStore store, IDesktopNotifier? desktop) : INotificationService
{
    public const string KeySchedule = "notification_schedule";
    public const string KeyNextId = "notification_next_id";
    public const int MaxEntries = 32;

    private readonly List<NotificationChannel> channels = [];

    public IReadOnlyList<NotificationChannel> Channels => channels;

    public void RegisterChannel(NotificationChannel channel)
    {
        channels.RemoveAll(c => c.Id == channel.Id);
        channels.Add(channel);
    }

    public int SendNotification(GameNotification notification, string channelId)
    {
        int id = Math.Max(1, store.GetInt(KeyNextId, 1));
        store.SetInt(KeyNextId, id == int.MaxValue ? 1 : id + 1);
        List<Entry> entries = Read();
        entries.Add(Entry.From(id, channelId, notification));
        // A store filled by a bug must not grow without bound: the oldest go first.
        while (entries.Count > MaxEntries)
            entries.RemoveAt(0);
        Write(entries);
        return id;
    }

    public NotificationStatus CheckScheduledNotificationStatus(int id)
    {
        Entry? e = Read().Find(x => x.Id == id);
        return e is null ? NotificationStatus.Unknown : e.Delivered ? NotificationStatus.Delivered : NotificationStatus.Scheduled;
    }

    public void UpdateScheduledNotification(int id, GameNotification notification, string channelId)
    {
        List<Entry> entries = Read();
        int i = entries.FindIndex(x => x.Id == id);
        if (i < 0)
            return;
        entries[i] = Entry.From(id, channelId, notification);
        Write(entries);
    }

    public void CancelNotification(int id)
    {
        List<Entry> entries = Read();
        if (entries.RemoveAll(x => x.Id == id) > 0)
            Write(entries);
    }

    // The schedule as last read, and its earliest reminder not yet delivered: the stored text is only parsed again
    // when it changed, so the periodic check during play reads nothing and makes nothing.
    private string? checkedSchedule;
    private DateTime nextDueUtc;

    /// <summary>Whether a reminder not yet delivered is due by <paramref name="nowUtc"/>.</summary>
    public bool AnyDue(DateTime nowUtc)
    {
        string json = store.GetString(KeySchedule, "");
        if (!ReferenceEquals(json, checkedSchedule))
        {
            nextDueUtc = EarliestDue(Read());
            checkedSchedule = json;
        }
        return nextDueUtc <= nowUtc;
    }

    /// <summary>Shows every reminder due by <paramref name="nowUtc"/> and marks it delivered; returns what was shown.</summary>
    public List<GameNotification> DeliverDue(DateTime nowUtc)
    {
        List<Entry> entries = Read();
        var shown = new List<GameNotification>();
        foreach (Entry e in entries)
        {
            if (e.Delivered || e.FireTimeUtc > nowUtc)
                continue;
            e.Delivered = true;
            var n = e.ToNotification();
            shown.Add(n);
            desktop?.Show(n.Title, n.Text);
        }
        if (shown.Count > 0)
            Write(entries);
        return shown;
    }

    /// <summary>The scheduled and delivered reminders, for tests and the report.</summary>
    public IReadOnlyList<(int Id, string Channel, GameNotification Notification, bool Delivered)> Entries() =>
        [.. Read().Select(e => (e.Id, e.Channel, e.ToNotification(), e.Delivered))];

    private List<Entry> Read()
    {
        string json = store.GetString(KeySchedule, "");
        if (json.Length == 0)
            return [];
        try
        {
            List<Entry>? entries = JsonSerializer.Deserialize<List<Entry>>(json);
            return entries is null ? [] : Sane(entries).ToList();
        }
        catch (JsonException)
        {
            return [];
        }
    }

    // The earliest reminder is taken from what is written, as a read of it would keep it, so the first check in play
    // after a reminder was scheduled in the lobby parses nothing.
    private void Write(List<Entry> entries)
    {
        store.SetString(KeySchedule, JsonSerializer.Serialize(entries));
        nextDueUtc = EarliestDue(Sane(entries));
        checkedSchedule = store.GetString(KeySchedule, "");
    }

    // Entries that make no sense (no id, no time) are dropped rather than trusted.
    private static IEnumerable<Entry> Sane(List<Entry> entries) =>
        entries.Where(e => e is not null && e.Id > 0 && e.FireTimeUtc != default).Take(MaxEntries);

    private static DateTime EarliestDue(IEnumerable<Entry> entries)
    {
        DateTime earliest = DateTime.MaxValue;
        foreach (Entry e in entries)
        {
            if (!e.Delivered && e.FireTimeUtc < earliest)
                earliest = e.FireTimeUtc;
        }
        return earliest;
    }

    private sealed class Entry
    {
        [JsonPropertyName("id")] public int Id { get; set; }
        [JsonPropertyName("channel")] public string Channel { get; set; } = "";
        [JsonPropertyName("title")] public string Title { get; set; } = "";
        [JsonPropertyName("text")] public string Text { get; set; } = "";
        [JsonPropertyName("fire")] public DateTime FireTimeUtc { get; set; }
        [JsonPropertyName("delivered")] public bool Delivered { get; set; }

        public static Entry From(int id, string channel, GameNotification n) => new()
        {
            Id = id,
            Channel = channel,
            Title = n.Title,
            Text = n.Text,
            FireTimeUtc = DateTime.SpecifyKind(n.FireTimeUtc, DateTimeKind.Utc),
        };

        public GameNotification ToNotification() => new() { Title = Title, Text = Text, FireTimeUtc = FireTimeUtc };

        public override string ToString() => Id.ToString(CultureInfo.InvariantCulture);
    }
}
