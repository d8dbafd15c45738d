/*
 * Checks what analytics events are recorded, how they are stored in a queue that survives
 * restarts, and how they are uploaded in batches. The static Analytics classes write to a
 * recorder, which puts each event in an EventQueue; an EventUploader then takes batches from the
 * queue and sends them through a client. ScriptedClient stands in for the network and answers
 * through the inbox, so replies arrive only when the inbox is drained. The constructor and Dispose
 * set and clear the static state around each test.
 */
using System.Globalization;
using Outgrow.Engine.Network;
using Outgrow.Engine.Storage;
using Outgrow.Game.Services;
using Outgrow.Game.Services.Adverts;
using Outgrow.Game.Services.Analytics;
using Outgrow.Game.Services.Net;
using Outgrow.Game.Services.RemoteConfig;

namespace Outgrow.Game.Tests.Services;

/// <summary>A client that answers from a script and records what it was sent.</summary>
internal sealed class ScriptedClient(MainThreadInbox inbox) : IServicesClient
{
    public bool IsAvailable { get; set; } = true;
    public Uri? BaseAddress { get; } = new("http://127.0.0.1:1/");
    /// <summary>
    /// Used up in the order queued; once empty, Otherwise answers every further request.
    /// </summary>
    public Queue<ServiceReply> Replies { get; } = new();
    public ServiceReply Otherwise { get; set; } = new(200, []);
    public List<ServiceRequest> Sent { get; } = [];

    /// <summary>
    /// The reply is chosen at the moment of sending but delivered through the inbox, so the caller
    /// never sees its callback run inside Send. A test that does not drain the inbox gets no
    /// answer.
    /// </summary>
    public void Send(ServiceRequest request, Action<ServiceReply> done)
    {
        Sent.Add(request);
        ServiceReply reply = Replies.Count > 0 ? Replies.Dequeue() : Otherwise;
        inbox.Post(() => done(reply));
    }

    /// <summary>
    /// The size and time limits are ignored here; the fetch is recorded like any other request,
    /// under its full address.
    /// </summary>
    public void Fetch(Uri address, long maxBytes, TimeSpan timeout, Action<ServiceReply> done) => Send(new ServiceRequest(address.AbsoluteUri), done);
}

/// <summary>
/// The recorder, the stores and the started flag are static, so these tests must not run side by
/// side. xUnit runs the tests of one collection in turn and makes a new instance for each.
/// </summary>
[Collection("Services")]
public sealed class AnalyticsTests : IDisposable
{
    private readonly MemorySettingsStore store = new();
    private readonly AnalyticsRecorder recorder;

    public AnalyticsTests()
    {
        // The hub and the remote configuration are reset first, so nothing from an earlier test
        // carries over into the new recorder.
        ServicesHub.Reset();
        CorvanRemoteConfig.Reset();
        recorder = new AnalyticsRecorder(EventQueue.Open(null), "install", "session");
        Analytics.Recorder = recorder;
        Analytics.Store = store;
        AnalyticsRevenueAds.Store = store;
        // Without this flag the Analytics calls would record nothing.
        GameService.ServicesInitialized = true;
    }

    /// <summary>
    /// The static references are cleared along with the queue, or a later test could record into a
    /// queue that is already disposed.
    /// </summary>
    public void Dispose()
    {
        recorder.Queue.Dispose();
        GameService.ServicesInitialized = false;
        Analytics.Recorder = null;
        Analytics.Store = null;
        AnalyticsRevenueAds.Store = null;
        ServicesHub.Reset();
    }

    /// <summary>
    /// Three digits are a minimum, not a fixed width: 7 becomes 007, while 1234 keeps its four
    /// digits.
    /// </summary>
    [Theory]
    [InlineData(7, "level_win_007", "level_lose_007")]
    [InlineData(12, "level_win_012", "level_lose_012")]
    [InlineData(123, "level_win_123", "level_lose_123")]
    [InlineData(1234, "level_win_1234", "level_lose_1234")]
    public void LevelEventsCarryTheLevelInAtLeastThreeDigits(int level, string win, string lose)
    {
        Analytics.LogEndGameWin(level);
        Analytics.LogEndGameLose(level);
        Assert.Equal([win, lose], recorder.Names);
    }

    /// <summary>
    /// "Second" does not mean a second pickup. The first key of an install sends both key events,
    /// and another key sends nothing. A prism after it sends only its own second event, because the
    /// first flag is shared and already set. In the second case the roles are swapped.
    /// </summary>
    public static TheoryData<string[], string[]> PickupCases => new()
    {
        // Pickups in order (k = key, p = prism), all at level 3 → the events sent
        { ["k", "k", "p"], ["collect_key_first_lvl_3", "collect_key_second_lvl_3", "collect_prism_second_lvl_3"] },
        { ["p", "k", "p"], ["collect_prism_first_lvl_3", "collect_prism_second_lvl_3", "collect_key_second_lvl_3"] },
        { ["k", "p", "p", "k"], ["collect_key_first_lvl_3", "collect_key_second_lvl_3", "collect_prism_second_lvl_3"] },
    };

    [Theory]
    [MemberData(nameof(PickupCases))]
    public void PickupEventsAreSentOncePerInstallAndShareTheFirstFlag(string[] pickups, string[] expected)
    {
        foreach (string p in pickups)
        {
            if (p == "k")
                Analytics.OnKeyCollected(3);
            else
                Analytics.OnPrismCollected(3);
        }
        Assert.Equal(expected, recorder.Names);
    }

    [Fact]
    public void BeforeTheServicesStartNothingIsSentAndNoFlagIsSet()
    {
        // Turned off by hand, since the constructor has already marked the services as started.
        GameService.ServicesInitialized = false;
        // A level set up before the services start reads no flag: the store may be one an ended session closed.
        SqliteSettingsStore closed = SqliteSettingsStore.Open(TempFolder());
        closed.Dispose();
        Analytics.Store = closed;
        // This must return before it reads a flag, because the store it would ask is already
        // disposed.
        Analytics.PrepareLevel(2);
        // The working store is put back so the flag checks below can read it.
        Analytics.Store = store;
        Analytics.LogFirstLogJoystick();
        Analytics.OnKeyCollected(2);
        Analytics.LogEventByName("Monetize_no_reward");
        Assert.Empty(recorder.Names);
        // A flag set now would lose its event for good, since the later call would take it as
        // already sent.
        Assert.Equal(0, store.GetInt(Analytics.FlagFirstJoystick));
        Assert.Equal(0, store.GetInt(Analytics.FlagKeyFirst));

        GameService.ServicesInitialized = true;
        // Called twice: the first call sends the event and sets the flag, the second finds the
        // flag and sends nothing.
        Analytics.LogFirstLogJoystick();
        Analytics.LogFirstLogJoystick();
        Assert.Equal(["first_use_joystik"], recorder.Names);
    }

    [Fact]
    public void SmallRevenuesAddUpUntilTheThresholdAndTheCacheThenStartsAgain()
    {
        // Three impressions of 0.4 bring the cache to 0.4, 0.8 and 1.2. The threshold is reached
        // only by the third, which sends the whole 1.2 and empties the cache, while the plain
        // impression event goes out all three times.
        var impression = new ImpressionData { NetworkName = "house", AdUnitIdentifier = "u", Placement = "banner", Revenue = 0.4, AdFormat = "banner", CountryCode = "FR" };
        for (int i = 0; i < 3; i++)
            AnalyticsRevenueAds.SendEvent(impression, AdFormat.banner);
        Assert.Equal(3, recorder.Counts["ad_impression_corvan"]);
        Assert.Equal(1, recorder.Counts["ad_impression_threshold"]);
        string threshold = recorder.Queue.Peek(10, 100_000).Select(e => e.Body).Single(b => b.Contains("ad_impression_threshold"));
        // The value is stored as text, so it is read with the invariant culture; the rounding
        // allows for sums kept as floats.
        double value = double.Parse(threshold.Split("\"value\":\"")[1].Split('"')[0], CultureInfo.InvariantCulture);
        Assert.Equal(1.2, value, 5);
        Assert.Equal(0f, store.GetFloat(AnalyticsRevenueAds.KeyCache + "banner"));
        // Other formats keep their own cache.
        AnalyticsRevenueAds.SendEvent(impression with { AdFormat = "interstitial" }, AdFormat.interstitial);
        Assert.Equal(0.4f, store.GetFloat(AnalyticsRevenueAds.KeyCache + "interstitial"), 5);
    }

    [Fact]
    public void TheStoredReportTimeReadsTheSameUnderAnyCultureAndDaysCountFromMidnight()
    {
        // Kept for the finally block, so a failed check does not leave later tests running under a
        // foreign culture.
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            var now = new DateTime(2026, 3, 10, 9, 30, 0);
            // ToUniversalTime takes a date of unspecified kind as local time. The stored text
            // therefore reads 09:30 whatever time zone the machine is in.
            ServicesHub.UtcNow = () => now.ToUniversalTime();
            var impression = new ImpressionData { Revenue = 2, AdFormat = "interstitial" };
            // German dates are written with dots, so a text made with the current culture would
            // not match the fixed form below.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            AnalyticsRevenueAds.SendEvent(impression, AdFormat.interstitial);
            string stored = store.GetString(AnalyticsRevenueAds.KeyTime + "interstitial");
            Assert.Equal("2026-03-10T09:30:00", stored);
            // The default calendar of this culture is not the Gregorian one, so parsing with the
            // current culture would misread the year.
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            // Whole calendar days count, not 24-hour spans: 23:59 on the same day is not yet a day
            // later, but midnight one minute on is, only 14.5 hours after the report.
            Assert.False(AnalyticsRevenueAds.CheckConditionDay(stored, 1, new DateTime(2026, 3, 10, 23, 59, 0)));
            Assert.True(AnalyticsRevenueAds.CheckConditionDay(stored, 1, new DateTime(2026, 3, 11, 0, 0, 0)));
            // A text in another form than the stored one counts as due rather than throwing.
            Assert.True(AnalyticsRevenueAds.CheckConditionDay("10/03/2026 09:30", 1, now));
            Assert.False(AnalyticsRevenueAds.CheckConditionDay("", 1, now));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void AFullQueueDropsTheOldestAndCountsThemAcrossRuns()
    {
        string folder = TempFolder();
        using (EventQueue queue = EventQueue.Open(folder, cap: 5))
        {
            var r = new AnalyticsRecorder(queue, "i", "s");
            for (int i = 0; i < 8; i++)
                r.Record("e" + i);
            // With room for five, the eight events push out e0, e1 and e2, which gives the three
            // dropped.
            Assert.Equal(5, queue.Count);
            Assert.Equal(3, queue.Dropped);
        }
        // Pooled SQLite connections keep the file open after they are disposed. Clearing the pools
        // makes the second Open start from the file, as a new run would.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        using (EventQueue again = EventQueue.Open(folder, cap: 5))
        {
            Assert.Equal(3, again.Dropped);
            Assert.Equal(["e3", "e4", "e5", "e6", "e7"], again.Peek(10, 100_000).Select(e => e.Body.Split("\"name\":\"")[1].Split('"')[0]));
        }
    }

    // A key taken in play records its once-per-install events and stores their flags on the same frame: with the
    // level prepared at its countdown that makes nothing, and the queued events read as the event records would.
    [Fact]
    public void AKeyTakenInPlayQueuesItsEventsAndStoresItsFlagsWithoutAllocating()
    {
        string folder = TempFolder();
        using SqliteSettingsStore flags = SqliteSettingsStore.Open(folder);
        using EventQueue queue = EventQueue.Open(folder);
        var r = new AnalyticsRecorder(queue, "install-1", "session-1");
        Analytics.Recorder = r;
        Analytics.Store = flags;
        r.SetUserProperty("level", "12");
        // The quote and the tab need escaping in JSON, so the text comparison below covers that
        // too.
        r.SetUserProperty("name\"quoted", "tab\there");
        // Two ordinary events go first, so the recording path has already run once before
        // allocations are counted.
        Analytics.LogTapToPlay();
        Analytics.LogEventWatchVideo("chest");

        // Must come before the measurement: what the pickup needs for level 12 is made here, so
        // the pickup itself need not allocate.
        Analytics.PrepareLevel(12);
        // Counts this thread only. The difference is taken right after the pickup, before the
        // checks below allocate anything of their own.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Analytics.OnKeyCollected(12);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(["tap_to_play", "event_watch_video", "collect_key_first_lvl_12", "collect_key_second_lvl_12"], r.Names);
        Assert.Equal((1, 1), (flags.GetInt(Analytics.FlagKeyFirst), flags.GetInt(Analytics.FlagKeySecond)));
        List<(long Seq, string Body)> queued = queue.Peek(10, 100_000);
        Assert.Equal(4, queued.Count);
        foreach ((long _, string json) in queued)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            System.Text.Json.JsonElement e = doc.RootElement;
            // An event record is rebuilt from the queued JSON and written out again by ToJson. The
            // two texts must match character for character, so a change in field order, escaping
            // or time format has to be made in both writers.
            var record = new AnalyticsEvent(e.GetProperty("eventId").GetString()!, e.GetProperty("name").GetString()!,
                [.. e.GetProperty("parameters").EnumerateObject().Select(p => new KeyValuePair<string, string>(p.Name, p.Value.GetString()!))],
                new Dictionary<string, string>(r.UserProperties), "install-1", "session-1",
                DateTime.ParseExact(e.GetProperty("time").GetString()!, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal));
            Assert.Matches("^[0-9a-f]{32}$", record.EventId);
            Assert.Equal(record.ToJson(), json);
        }
        // Four different ids for four events; a reused id would make two events look like one.
        Assert.Equal(4, queued.Select(q => q.Body.Split("\"eventId\":\"")[1][..32]).Distinct().Count());
        Assert.Equal(0, bytes);

        // The events are in the file, each committed as it was recorded.
        queue.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        using EventQueue again = EventQueue.Open(folder);
        Assert.Equal(4, again.Count);
    }

    [Fact]
    public void AnUnreadableQueueFileIsMovedAsideAndAFreshOneStarts()
    {
        string folder = TempFolder();
        File.WriteAllText(Path.Combine(folder, EventQueue.FileName), "this is not a database, just some text that is long enough to have a header");
        using EventQueue queue = EventQueue.Open(folder);
        // The queue must still be backed by a file and start empty, and the unreadable file must
        // be kept under a new name and not deleted.
        Assert.NotNull(queue.FilePath);
        Assert.Equal(0, queue.Count);
        Assert.Single(Directory.GetFiles(folder, EventQueue.FileName + ".corrupt-*"));
    }

    [Fact]
    public void TheUploaderSendsBatchesKeepsThemUntilTakenAndBacksOff()
    {
        var client = new ScriptedClient(ServicesHub.Inbox);
        var uploader = new EventUploader(recorder.Queue, client);
        for (int i = 0; i < 250; i++)
            recorder.Record("e" + i);
        // One answer for each of the first four sends; the fifth falls back to the default 200.
        client.Replies.Enqueue(ServiceReply.Failure("timed out"));
        client.Replies.Enqueue(new ServiceReply(503, []));
        client.Replies.Enqueue(new ServiceReply(200, []));
        client.Replies.Enqueue(new ServiceReply(400, []));

        double t = 0;
        var sendTimes = new List<double>();
        // Twenty seconds in steps of a sixtieth. Draining right after Tick delivers a reply in the
        // frame of its send, so the waits are counted from there.
        for (int frame = 0; frame < 60 * 20; frame++, t += 1.0 / 60)
        {
            int before = client.Sent.Count;
            uploader.Tick(t);
            ServicesHub.Inbox.Drain();
            if (client.Sent.Count > before)
                sendTimes.Add(Math.Round(t));
        }
        // Failure, wait 2 s; failure, wait 4 s; a full batch taken, so the next goes at once; that one is refused
        // and dropped; the last 50 go at the next interval.
        Assert.Equal([0.0, 2.0, 6.0, 6.0, 9.0], sendTimes);
        // The 250 events go as batches of 100, 100 and 50. The first and last are taken, which
        // makes 150; the middle one got the 400 and counts as rejected. The failure and the 503
        // lose nothing, as the same first batch is sent again.
        Assert.Equal(150, uploader.Sent);
        Assert.Equal(100, recorder.Queue.Rejected);
        Assert.Equal(0, recorder.Queue.Count);
        Assert.StartsWith("[{\"eventId\":", client.Sent[0].Body);
        Assert.Equal(100, client.Sent[0].Body!.Split("\"eventId\"").Length - 1);
        // The wait doubles with each failure in a row and stops growing at 64 seconds.
        Assert.Equal([2.0, 4.0, 8.0, 16.0, 32.0, 64.0, 64.0], Enumerable.Range(1, 7).Select(EventUploader.BackOff));
    }

    /// <summary>
    /// A new name for each call, so no test finds the queue or settings file of another.
    /// </summary>
    private static string TempFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "outgrow-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}
