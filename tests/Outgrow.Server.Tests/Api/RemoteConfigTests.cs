/*
 * Checks the remote config answer over HTTP: its values and cache headers, revalidation by ETag,
 * edits to the file while the server runs, and the limits on fetches and on requests. Each test
 * starts a server of its own, so neither an edited file nor a used-up limit carries over to the
 * next. The limit tests pass StartAsync smaller limits that a few requests can reach.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Outgrow.Wire;

namespace Outgrow.Server.Tests.Api;

public sealed class RemoteConfigTests
{
    [Fact]
    public async Task AnswersTheFourKeysWithAnETagThenNotModifiedUntilTheFileChanges()
    {
        await using var server = await RunningServer.StartAsync();
        var first = await server.Client.GetAsync(Routes.RemoteConfig);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var answer = await first.Content.ReadFromJsonAsync(WireJson.Default.RemoteConfigAnswer);
        // Dictionaries are compared by content, not order, and a fifth key would fail.
        Assert.Equal(new Dictionary<string, string>
        {
            [RemoteKeys.ConfigShowRateGame] = "1000",
            [RemoteKeys.NextRewardEndGameUserLoseIt] = "true",
            [RemoteKeys.ConfigMaxDaySendRevenue] = "1",
            [RemoteKeys.MinValueRevenue] = "1",
        }, answer!.Values);
        Assert.Equal(10800, answer.CacheSeconds);
        // The body and the Cache-Control header must agree: 10800 seconds are 3 * 3600, three
        // hours.
        Assert.Equal(TimeSpan.FromHours(3), first.Headers.CacheControl?.MaxAge);
        var etag = first.Headers.ETag!;

        var again = new HttpRequestMessage(HttpMethod.Get, Routes.RemoteConfig);
        again.Headers.IfNoneMatch.Add(etag);
        var notModified = await server.Client.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());

        // An edit is seen at the next request, under a new tag; keys beyond the game's four pass through.
        await File.WriteAllTextAsync(server.Data.RemoteConfigFile, """{ "config_show_rate_game": "abc", "extra": 2.5, "flag": false }""");
        var changed = new HttpRequestMessage(HttpMethod.Get, Routes.RemoteConfig);
        // The old tag is sent again on purpose: a server that had not noticed the edit would
        // answer 304 here.
        changed.Headers.IfNoneMatch.Add(etag);
        var edited = await server.Client.SendAsync(changed);
        Assert.Equal(HttpStatusCode.OK, edited.StatusCode);
        Assert.NotEqual(etag, edited.Headers.ETag);
        var values = (await edited.Content.ReadFromJsonAsync(WireJson.Default.RemoteConfigAnswer))!.Values;
        // Numbers and booleans arrive as their JSON text, 2.5 as "2.5" and false as "false". Keys
        // dropped from the file are gone from the answer too, so no defaults are merged in.
        Assert.Equal(new Dictionary<string, string> { ["config_show_rate_game"] = "abc", ["extra"] = "2.5", ["flag"] = "false" }, values);
    }

    [Fact]
    public async Task AFileThatNoLongerParsesKeepsTheLastGoodValues()
    {
        await using var server = await RunningServer.StartAsync();
        var good = await server.Client.GetAsync(Routes.RemoteConfig);
        // The JSON breaks off after a comma. The good answer has to be fetched before this write,
        // as it is what the later one is compared with.
        await File.WriteAllTextAsync(server.Data.RemoteConfigFile, """{ "config_show_rate_game": 12, """);
        var afterBadEdit = await server.Client.GetAsync(Routes.RemoteConfig);
        Assert.Equal(HttpStatusCode.OK, afterBadEdit.StatusCode);
        // An unchanged tag means that a broken edit does not look like a new version to clients.
        Assert.Equal(good.Headers.ETag, afterBadEdit.Headers.ETag);
        Assert.Equal(await good.Content.ReadAsStringAsync(), await afterBadEdit.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task AClientFetchingTooOftenIsThrottledWithRetryAfterWhileOthersAreNot()
    {
        // Five minutes is long enough that the window should not run out in the middle of the
        // test.
        await using var server = await RunningServer.StartAsync(o => o with { FetchesPerWindow = 3, FetchWindow = TimeSpan.FromMinutes(5) });
        string Url(string install) => Routes.RemoteConfig + "?installId=" + install;
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync(Url("busy"))).StatusCode);

        var throttled = await server.Client.GetAsync(Url("busy"));
        Assert.Equal(HttpStatusCode.TooManyRequests, throttled.StatusCode);
        var retryAfter = throttled.Headers.RetryAfter?.Delta;
        Assert.NotNull(retryAfter);
        // A wait of zero would invite an immediate retry, and one longer than the window would
        // hold the client back for no reason.
        Assert.InRange(retryAfter.Value, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(5));

        // A revalidation is a fetch too; another install still gets its values.
        var revalidate = new HttpRequestMessage(HttpMethod.Get, Url("busy"));
        // The quotes are part of an entity tag, and the constructor rejects a value without them.
        revalidate.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"x\""));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.Client.SendAsync(revalidate)).StatusCode);
        // Both installs call from the same address, so the fetch limit must go by installId.
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync(Url("calm"))).StatusCode);
    }

    [Fact]
    public async Task EveryAddressIsRateLimitedPerClient()
    {
        await using var server = await RunningServer.StartAsync(o => o with { RequestsPerWindow = 5, RequestWindow = TimeSpan.FromMinutes(1) });
        var codes = new List<HttpStatusCode>();
        // An ads address is used to show that this limit is not tied to config fetches. Of seven
        // requests the first five pass and the last two get 429, in that order.
        for (int i = 0; i < 7; i++)
            codes.Add((await server.Client.GetAsync(Routes.Ads + "banner?placement=p")).StatusCode);
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5).Concat([HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests]), codes);
    }
}
