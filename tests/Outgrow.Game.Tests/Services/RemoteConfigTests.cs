/*
 * Tests the static CorvanRemoteConfig over a RemoteConfigService with an in-memory store and a
 * scripted client. A test queues a reply, calls Fetch and reads the values; Start and Fetch both
 * drain the hub's inbox, so results have landed before the asserts run. Moving now forward takes a
 * test past the cache lifetime.
 */
using System.Text;
using Outgrow.Engine.Storage;
using Outgrow.Game.Services;
using Outgrow.Game.Services.Net;
using Outgrow.Game.Services.RemoteConfig;

namespace Outgrow.Game.Tests.Services;

[Collection("Services")]
public sealed class RemoteConfigTests : IDisposable
{
    private readonly MemorySettingsStore store = new();
    private readonly ScriptedClient client;
    private DateTime now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public RemoteConfigTests()
    {
        ServicesHub.Reset();
        ServicesHub.UtcNow = () => now;
        CorvanRemoteConfig.Reset();
        // Gets the same inbox that Start and Fetch drain.
        client = new ScriptedClient(ServicesHub.Inbox);
    }

    public void Dispose()
    {
        CorvanRemoteConfig.Reset();
        ServicesHub.Reset();
    }

    private static ServiceReply Json(string json, string? etag = null) => new(200, Encoding.UTF8.GetBytes(json), etag);

    private void Start()
    {
        // A new service over the same store, so a second Start finds what an earlier run saved.
        CorvanRemoteConfig.Service = new RemoteConfigService(store, client);
        CorvanRemoteConfig.RemoteConfigInit();
        ServicesHub.Inbox.Drain();
    }

    private void Fetch()
    {
        _ = CorvanRemoteConfig.FetchData();
        ServicesHub.Inbox.Drain();
    }

    [Fact]
    public void ReadsGiveTheirDefaultsBeforeStartOfflineForUnknownKeysAndForTextThatDoesNotParse()
    {
        Assert.Equal(1000, CorvanRemoteConfig.GetIntConfig(RemoteKeys.ShowRateGame, 1000));
        client.Replies.Enqueue(ServiceReply.Failure("offline"));
        Start();
        Fetch();
        Assert.Equal(1000, CorvanRemoteConfig.GetIntConfig(RemoteKeys.ShowRateGame, 1000));
        Assert.Contains("Fetch failed for unknown reason", CorvanRemoteConfig.Log);
        // True although the one fetch so far has failed, so the flag can't be read as proof of
        // fetched values.
        Assert.True(GameService.IsLoadRemoteConfigSucces);

        // Three values don't fit the type asked for, "NaN" among them although .NET can parse it
        // as a float, so they give their defaults. The bare number 3 is read like a quoted one.
        client.Replies.Enqueue(Json("""{"config_show_rate_game":"abc","min_value_revenue":"NaN","next_reward_end_game_user_lose_it":"maybe","config_max_day_send_revenue":3}"""));
        Fetch();
        Assert.Equal(1000, CorvanRemoteConfig.GetIntConfig(RemoteKeys.ShowRateGame, 1000));
        Assert.Equal(1f, CorvanRemoteConfig.GetFloatConfig(RemoteKeys.MinValueRevenue, 1f));
        Assert.True(CorvanRemoteConfig.GetBoolConfig(RemoteKeys.NextRewardEndGameUserLoseIt, true));
        Assert.Equal(3, CorvanRemoteConfig.GetIntConfig(RemoteKeys.MaxDaySendRevenue, 1));
        Assert.Equal("fallback", CorvanRemoteConfig.GetStringConfig("not_defined_remotely", "fallback"));
    }

    [Fact]
    public void AFetchInsideTheCacheLifetimeSendsNothingAndAnUnchangedAnswerKeepsTheValues()
    {
        Start();
        client.Replies.Enqueue(Json("""{"values":{"config_show_rate_game":"5"}}""", "\"v1\""));
        Fetch();
        Assert.Equal(5, CorvanRemoteConfig.GetIntConfig(RemoteKeys.ShowRateGame, 1000));
        now += TimeSpan.FromHours(2.9);
        Fetch();
        Assert.Single(client.Sent);

        // Now 3.1 hours after the first fetch, where 2.9 sent nothing: the cache lifetime ends in
        // between.
        now += TimeSpan.FromHours(0.2);
        // A 304 has no body, so the 5 read below comes from the values already held.
        client.Replies.Enqueue(new ServiceReply(304, []));
        Fetch();
        Assert.Equal(2, client.Sent.Count);
        Assert.Equal("\"v1\"", client.Sent[1].IfNoneMatch);
        Assert.Equal(5, CorvanRemoteConfig.GetIntConfig(RemoteKeys.ShowRateGame, 1000));
    }

    [Fact]
    public void ThrottlingIsReportedAndTheLastRunsValuesHoldAtStart()
    {
        Start();
        client.Replies.Enqueue(Json("""{"config_show_rate_game":7}"""));
        Fetch();

        // The next run: the values are there before any fetch.
        CorvanRemoteConfig.Reset();
        // Takes the clock to 16:00, past the cache lifetime, so the fetch goes out; the ten-minute
        // retry delay then gives the 16:10 in the log.
        now += TimeSpan.FromHours(4);
        Start();
        Assert.Equal(7, CorvanRemoteConfig.GetIntConfig(RemoteKeys.ShowRateGame, 1000));
        client.Replies.Enqueue(new ServiceReply(429, [], RetryAfter: TimeSpan.FromMinutes(10)));
        Fetch();
        Assert.Contains(CorvanRemoteConfig.Log, l => l.StartsWith("Fetch throttled until 2026-05-01T16:10", StringComparison.Ordinal));
        Assert.Equal(7, CorvanRemoteConfig.GetIntConfig(RemoteKeys.ShowRateGame, 1000));
        // While throttled, no request goes out.
        Fetch();
        // The client serves both runs: one request from the first, one that was throttled, and
        // none from the last Fetch.
        Assert.Equal(2, client.Sent.Count);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("\"just a string\"")]
    [InlineData("{\"config_show_rate_game\":")]
    public void AHostileAnswerLeavesTheValuesInForce(string body)
    {
        Start();
        client.Replies.Enqueue(Json("""{"config_show_rate_game":"9"}"""));
        Fetch();
        // Without this jump the cache would hold back the second fetch and the bad body would
        // never be read.
        now += TimeSpan.FromHours(5);
        client.Replies.Enqueue(Json(body));
        Fetch();
        Assert.Equal(9, CorvanRemoteConfig.GetIntConfig(RemoteKeys.ShowRateGame, 1000));
        Assert.Contains("Fetch failed for unknown reason", CorvanRemoteConfig.Log);
    }
}
