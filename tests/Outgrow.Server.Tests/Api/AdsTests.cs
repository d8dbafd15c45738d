/*
 * Checks the ad endpoint over HTTP: what a filled answer holds, how the settings file steers fill,
 * delay and failure, and which requests are refused. Each test starts its own server. Tests that
 * need special settings write the Settings text to the server's ads file through the prepare
 * callback, while the others run on the defaults.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using Outgrow.Wire;

namespace Outgrow.Server.Tests.Api;

public sealed class AdsTests
{
    /// <summary>
    /// Builds settings that configure video_reward and no other format. The invariant culture keeps
    /// a decimal point in the rates; a comma, as in 0,5, would break the JSON. With the $$ prefix,
    /// single braces are literal JSON and double braces insert a value.
    /// </summary>
    private static string Settings(double fill, int latencyMs, double failure) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $$"""
        { "network": "house", "formats": { "video_reward": {
            "fillRate": {{fill}}, "latencyMs": {{latencyMs}}, "failureRate": {{failure}}, "revenue": 0.03,
            "durationSeconds": 15, "skippableAfterSeconds": 0, "clickUrl": "https://games.invalid/x?src=ad",
            "creatives": [ { "file": "ad-video-reward.png", "type": 2 } ] } } }
        """);

    [Fact]
    public async Task AFilledRequestNamesACreativeThatIsServedWithEverythingTheGameReports()
    {
        await using var server = await RunningServer.StartAsync();
        var decisions = new List<AdDecision>();
        foreach (string format in AdFormats.All)
        {
            var response = await server.Client.GetAsync($"{Routes.Ads}{format}?placement=video_reward_revive");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var ad = (await response.Content.ReadFromJsonAsync(WireJson.Default.AdDecision))!;
            Assert.Equal((format, "video_reward_revive"), (ad.Format, ad.Placement));
            Assert.True(ad.Revenue > 0 && ad.DurationSeconds > 0, format);
            Assert.StartsWith("https://", ad.ClickUrl, StringComparison.Ordinal);
            // The creative address is fetched from the same server, so an ad naming a missing
            // picture or video fails here.
            Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync(ad.Creative)).StatusCode);
            decisions.Add(ad);
        }
        // Ad ids must differ between answers. Single below also fails if the video format was
        // answered more than once.
        Assert.Equal(decisions.Count, decisions.Select(d => d.AdId).Distinct().Count());
        Assert.Equal(CreativeType.Video, decisions.Single(d => d.Format == AdFormats.VideoReward).CreativeType);
    }

    /// <summary>
    /// Rates of 0 and 1 remove chance from the outcome. A failure rate of 1 gives 503 even with
    /// full fill, and the last row shows that an unfilled request waits for the latency too.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0, 0.0, HttpStatusCode.NoContent)]
    [InlineData(1.0, 0, 1.0, HttpStatusCode.ServiceUnavailable)]
    [InlineData(1.0, 400, 0.0, HttpStatusCode.OK)]
    [InlineData(0.0, 400, 0.0, HttpStatusCode.NoContent)]
    public async Task FillLatencyAndFailureFollowTheSettingsFile(double fill, int latencyMs, double failure, HttpStatusCode expected)
    {
        await using var server = await RunningServer.StartAsync(prepare: d => File.WriteAllText(d.AdsFile, Settings(fill, latencyMs, failure)));
        for (int i = 0; i < 3; i++)
        {
            // Only a lower bound is checked, because network and server work can lengthen the
            // answer but not shorten the configured wait.
            var clock = Stopwatch.StartNew();
            var response = await server.Client.GetAsync(Routes.Ads + "video_reward?placement=video_shop_hat");
            Assert.Equal(expected, response.StatusCode);
            Assert.True(clock.ElapsedMilliseconds >= latencyMs, $"answered after {clock.ElapsedMilliseconds} ms, before the {latencyMs} ms setting");
        }
    }

    /// <summary>
    /// An unknown format is a 404, while a known format with a missing, empty or badly formed
    /// placement is a 400. The encoded value decodes to a tag in angle brackets.
    /// </summary>
    [Theory]
    [InlineData("rewarded?placement=p", HttpStatusCode.NotFound)]
    [InlineData("banner", HttpStatusCode.BadRequest)]
    [InlineData("banner?placement=", HttpStatusCode.BadRequest)]
    [InlineData("banner?placement=%3Cscript%3E", HttpStatusCode.BadRequest)]
    public async Task UnknownFormatsAndBadPlacementsAreRefused(string path, HttpStatusCode expected)
    {
        await using var server = await RunningServer.StartAsync();
        Assert.Equal(expected, (await server.Client.GetAsync(Routes.Ads + path)).StatusCode);
    }

    [Fact]
    public async Task AFormatLeftOutOfTheSettingsHasNoFill()
    {
        // Banner is a known format, so its absence from the settings gives 204 and not the 404 of
        // an unknown one, even with a fill rate of 1 elsewhere.
        await using var server = await RunningServer.StartAsync(prepare: d => File.WriteAllText(d.AdsFile, Settings(1, 0, 0)));
        Assert.Equal(HttpStatusCode.NoContent, (await server.Client.GetAsync(Routes.Ads + "banner?placement=p")).StatusCode);
    }
}
