using Outgrow.Server.Events;
using Outgrow.Server.Storage;
using Outgrow.Wire;

namespace Outgrow.Server.Tests.Storage;

/// <summary>What every event store must do, run against SQLite and PostgreSQL alike.</summary>
internal static class EventStoreContract
{
    private static readonly DateTimeOffset Day0 = new(2026, 12, 1, 10, 0, 0, TimeSpan.Zero);
    private static readonly int Day0Number = DateOnly.FromDateTime(Day0.UtcDateTime).DayNumber;

    private static List<EventRow> Rows(IEnumerable<AnalyticsEvent> events) => events.Select(e => EventBatch.ToRow(e, 0)).ToList();

    public static async Task RetriedAndRepeatedEventsAreStoredOnce(IEventStore store)
    {
        var first = Rows(Enumerable.Range(0, 20).Select(i => Events.Make("tap_to_play", Day0, id: "e" + i)));
        Assert.Equal(20, await store.StoreAsync(first, default));
        Assert.Equal(0, await store.StoreAsync(first, default));

        // A batch that overlaps the stored one and repeats an id of its own.
        var second = Rows(Enumerable.Range(15, 10).Select(i => Events.Make("tap_to_play", Day0, id: "e" + i))
            .Append(Events.Make("tap_to_play", Day0, id: "e24")));
        Assert.Equal(5, await store.StoreAsync(second, default));
        Assert.Equal(25, await store.CountAsync(default));
    }

    public static async Task ConcurrentOverlappingWritersStoreEachEventOnce(IEventStore store)
    {
        const int writers = 8, shared = 100, own = 50;
        var tasks = Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
        {
            var ids = Enumerable.Range(0, shared).Select(i => "shared" + i).OrderBy(_ => Random.Shared.Next())
                .Concat(Enumerable.Range(0, own).Select(i => $"own{w}-{i}"));
            return await store.StoreAsync(Rows(ids.Select(id => Events.Make("tap_to_play", Day0, id: id))), default);
        })).ToList();
        int stored = (await Task.WhenAll(tasks)).Sum();
        Assert.Equal(shared + (writers * own), stored);
        Assert.Equal(shared + (writers * own), await store.CountAsync(default));
    }

    /// <summary>
    /// Three installs over nine days: A starts on day 0 and comes back on days 1 and 7, B plays day 0 only,
    /// C starts on day 1 and comes back on day 8.
    /// </summary>
    public static async Task DashboardFiguresAreWorkedOutFromTheStoredEvents(IEventStore store)
    {
        DateTimeOffset On(int day) => Day0.AddDays(day);
        var midnight1 = new DateTimeOffset(2026, 12, 2, 0, 0, 0, TimeSpan.Zero);
        var events = new List<AnalyticsEvent>
        {
            Events.Level("tap_to_play", 1, On(0), "A"), Events.Level("level_win_001", 1, On(0), "A"),
            Events.Impression("interstitial", "0.5", On(0), "A"), Events.Impression("interstitial", "0.5", On(0), "A"),
            Events.Level("tap_to_play", 2, midnight1, "A"), Events.Level("level_lose_002", 2, midnight1, "A"),
            Events.Impression("banner", "0.001", On(7), "A"),
            Events.Level("tap_to_play", 1, On(0), "B"), Events.Level("level_lose_001", 1, On(0), "B"),
            Events.Impression("video_reward", "0.25", On(0), "B"),
            Events.Level("tap_to_play", 1, On(1), "C"), Events.Level("level_win_001", 1, On(1), "C"),
            Events.Impression("banner", "abc", On(8), "C"), Events.Make("tap_to_play", On(8), "C"),
            // Not level results: a name that only looks like one, and an unrelated event with a level parameter.
            Events.Level("level_win_bonus", 1, On(8), "C"), Events.Level("first_use_joystik", 1, On(8), "C"),
        };
        await store.StoreAsync(Rows(events), default);

        var data = await store.ReadDashboardAsync(Day0Number + 9, 30, default);

        Assert.Equal(16, data.TotalEvents);
        Assert.Equal([new(Day0Number, 7), new(Day0Number + 1, 4), new(Day0Number + 7, 1), new(Day0Number + 8, 4)], data.EventsPerDay);
        Assert.Equal([new(1, 3, 2, 1), new(2, 1, 0, 1), new(null, 1, 0, 0)], data.Funnel);
        Assert.Equal(["banner", "interstitial", "video_reward"], data.Ads.Select(a => a.Format));
        Assert.Equal([2L, 2L, 1L], data.Ads.Select(a => a.Impressions));
        Assert.Equal(0.001, data.Ads[0].Revenue, 9);
        Assert.Equal(1.0, data.Ads[1].Revenue, 9);
        Assert.Equal(0.25, data.Ads[2].Revenue, 9);
        Assert.Equal([new(Day0Number, 2, 1, 1), new(Day0Number + 1, 1, 0, 1)], data.Retention);

        // Only the window asked for: from day 8 on, day 0 and day 1 drop out of the per-day and return figures.
        var late = await store.ReadDashboardAsync(Day0Number + 9, 2, default);
        Assert.Equal([new(Day0Number + 8, 4)], late.EventsPerDay);
        Assert.Empty(late.Retention);
    }
}
