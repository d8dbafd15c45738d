/*
 * Checks NotificationManager and StoredNotificationService over an in-memory store, with a
 * recorder in place of the desktop. StartGame plays one launch: it replaces the world and the
 * manager but keeps the store, so a second call sees what the first one left scheduled. Two clocks
 * are in play: the tests move the date by changing now, while stepping the world brings on the
 * manager's periodic checks.
 */
using Outgrow.Content.Data;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Storage;
using Outgrow.Game.Services;
using Outgrow.Game.Services.Notifications;

namespace Outgrow.Game.Tests.Services;

internal sealed class RecordingNotifier : IDesktopNotifier
{
    public List<(string Title, string Text)> Shown { get; } = [];

    public bool Show(string title, string text)
    {
        Shown.Add((title, text));
        return true;
    }
}

[Collection("Services")]
public sealed class NotificationTests : IDisposable
{
    private readonly MemorySettingsStore store = new();
    private readonly RecordingNotifier desktop = new();
    private DateTime now = new(2026, 6, 1, 8, 0, 0, DateTimeKind.Utc);
    private World? world;

    public NotificationTests()
    {
        ServicesHub.Reset();
        // The lambda reads the field at each call, so adding to now moves the clock without
        // setting it again.
        ServicesHub.UtcNow = () => now;
    }

    public void Dispose()
    {
        world?.Dispose();
        ServicesHub.Reset();
    }

    /// <summary>One start of the game: a fresh world and manager over the same store.</summary>
    private NotificationManager StartGame()
    {
        world?.Dispose();
        world = new World(3);
        var manager = new GameObject("Notifications").AddComponent(new NotificationManager
        {
            data = DataTables.Load().Tables!.DataNotification,
            service = new StoredNotificationService(store, desktop),
            store = store,
        });
        // The first step lets the manager do its start work; the tests read its entries right
        // after this call.
        world.Step(1f / 60f);
        return manager;
    }

    /// <summary>
    /// The cast holds because StartGame gives each manager a StoredNotificationService.
    /// </summary>
    private StoredNotificationService Service(NotificationManager m) => (StoredNotificationService)m.service;

    [Fact]
    public void EachStartMovesTheComeBackReminderTo24HoursAfterIt()
    {
        NotificationManager m = StartGame();
        int id = m.identifierOpenApp;
        // From 08:00 to 13:00: the second start must leave one entry, due at 13:00 the next day,
        // under the id the first manager used.
        now += TimeSpan.FromHours(5);
        m = StartGame();
        var entries = Service(m).Entries();
        Assert.Single(entries);
        Assert.Equal(id, entries[0].Id);
        Assert.Equal(NotificationManager.ChannelOpenApp, entries[0].Channel);
        Assert.Equal(now + TimeSpan.FromHours(24), entries[0].Notification.FireTimeUtc);
        Assert.Contains(entries[0].Notification.Title, DataTables.Load().Tables!.DataNotification.DictDataNoti[Outgrow.Game.Data.Tables.TypeNoti.Open_App].ListTitles);
        Assert.Equal(["channel_lucky", "channel_open_app"], Service(m).Channels.Select(c => c.Id));
    }

    [Fact]
    public void TwoFreeSpinsAnHourApartLeaveOneSpinReminderDueADayAfterTheSecond()
    {
        NotificationManager m = StartGame();
        m.SendNotiLuckyWheel();
        now += TimeSpan.FromHours(1);
        m.SendNotiLuckyWheel();
        // The come-back reminder from the start is stored as well, so the entries are filtered by
        // channel before counting.
        var spins = Service(m).Entries().Where(e => e.Channel == NotificationManager.ChannelLucky).ToList();
        Assert.Single(spins);
        Assert.Equal(now + TimeSpan.FromHours(24), spins[0].Notification.FireTimeUtc);
    }

    [Fact]
    public void AReminderDueWhileTheGameWasClosedShowsAtTheNextStartAndIsThenClearedWithoutANewOne()
    {
        StartGame();
        // The reminder was due 24 hours after the first start, so this start comes 6 hours too
        // late for it.
        now += TimeSpan.FromHours(30);
        NotificationManager m = StartGame();
        // Shown on the desktop and in the lobby's dialog, then cleared by this start's sender: nothing scheduled.
        Assert.Single(desktop.Shown);
        Assert.Single(m.Delivered);
        Assert.Empty(Service(m).Entries());
        Assert.Equal(NotificationStatus.Unknown, m.service.CheckScheduledNotificationStatus(m.identifierOpenApp));

        // The start after that schedules again.
        now += TimeSpan.FromHours(1);
        m = StartGame();
        Assert.Single(Service(m).Entries());
        // Still one: the third start schedules a reminder but doesn't show the old one again.
        Assert.Single(desktop.Shown);
    }

    [Fact]
    public void AReminderComingDueWhileTheGameRunsIsShownAtTheNextCheck()
    {
        NotificationManager m = StartGame();
        // One hour past due, yet nothing shows until a check runs, and checks need stepped frames.
        now += TimeSpan.FromHours(25);
        Assert.Empty(desktop.Shown);
        // One check interval in frames at 60 a second, with two spare so that rounding in the
        // summed frame times can't leave the check just short.
        for (int i = 0; i < (int)(NotificationManager.CheckEvery * 60) + 2; i++)
            world!.Step(1f / 60f);
        Assert.Single(desktop.Shown);
        Assert.Equal(NotificationStatus.Delivered, m.service.CheckScheduledNotificationStatus(m.identifierOpenApp));
    }

    [Fact]
    public void ChecksDuringPlayWithNothingDueReadNothingAndAChangedScheduleIsReadAgain()
    {
        NotificationManager m = StartGame();
        int checkFrames = (int)(NotificationManager.CheckEvery * 60) + 2;
        // A full interval runs before measuring, so that one-time allocations of the first check
        // stay out of the count.
        for (int i = 0; i < checkFrames; i++)
            world!.Step(1f / 60f);
        // The counter covers this thread alone, the one that steps the world, so work on other
        // threads doesn't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3 * checkFrames; i++)
            world!.Step(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A reminder scheduled meanwhile (in the lobby) is known from its writing: the checks before it is due
        // parse nothing, and the next check once it is due shows it.
        m.SendNotiLuckyWheel();
        // Taken again because scheduling the reminder may allocate; just the checks after it have
        // to be free of allocation.
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < checkFrames; i++)
            world!.Step(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(desktop.Shown);
        // Two days on, both the come-back reminder and the spin reminder are past their 24 hours,
        // hence two shown.
        now += TimeSpan.FromDays(2);
        for (int i = 0; i < checkFrames; i++)
            world!.Step(1f / 60f);
        Assert.Equal(2, desktop.Shown.Count);
    }

    /// <summary>
    /// Text that doesn't parse, an entry with id 0, and an object where a list belongs. The entry's
    /// fire time lies before the test's clock, so accepting it would show it at the start; the
    /// empty desktop list proves it was dropped.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[{\"id\":0,\"fire\":\"2026-01-01T00:00:00Z\"}]")]
    [InlineData("{\"id\":3}")]
    public void ABrokenStoredScheduleIsIgnoredAndReplaced(string stored)
    {
        store.SetString(StoredNotificationService.KeySchedule, stored);
        NotificationManager m = StartGame();
        Assert.Single(Service(m).Entries());
        Assert.Empty(desktop.Shown);
    }
}
