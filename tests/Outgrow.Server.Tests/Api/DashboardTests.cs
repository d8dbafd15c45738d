/*
 * Posts made-up play events to a running server and compares the dashboard page with figures
 * computed from the same events. SampleTraffic makes the events from a seed, and FunnelRows reads
 * the level table back out of the HTML with a generated regex. One test also renders the page in
 * headless Chromium through the Chromium helper, and ChromiumFactAttribute decides whether that
 * test is skipped. The server clock is fixed to the same moment the traffic is built around, so
 * both agree on what now is.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Outgrow.Wire;

namespace Outgrow.Server.Tests.Api;

public sealed partial class DashboardTests
{
    [Fact]
    public async Task TheFunnelOnThePageMatchesTheStoredEvents()
    {
        var now = DateTimeOffset.UtcNow;
        await using var server = await RunningServer.StartAsync(o => o with { Time = new FixedTime(now) });
        var traffic = SampleTraffic.Make(now, installs: 25, seed: 3);
        foreach (var batch in traffic.Chunk(200))
            Assert.Equal(HttpStatusCode.OK, (await server.PostEventsAsync(batch)).StatusCode);
        // A retried batch must not count twice on the page either.
        Assert.Equal(HttpStatusCode.OK, (await server.PostEventsAsync(traffic.Take(100))).StatusCode);

        string page = await server.Client.GetStringAsync("/");
        var shown = FunnelRows(page);
        // Recomputes the funnel from the raw events as (level, starts, wins, losses), ordered by
        // level, since the lists are compared row by row. Events without a display level, such as
        // impressions, are left out first because reading the missing parameter would throw.
        var expected = traffic
            .Where(e => e.Parameters.ContainsKey(EventNames.DisplayLevelParameter))
            .GroupBy(e => int.Parse(e.Parameters[EventNames.DisplayLevelParameter], CultureInfo.InvariantCulture))
            .OrderBy(g => g.Key)
            .Select(g => (g.Key, g.Count(e => e.Name == EventNames.TapToPlay), g.Count(e => e.Name.StartsWith(EventNames.LevelWinPrefix, StringComparison.Ordinal)),
                g.Count(e => e.Name.StartsWith(EventNames.LevelLosePrefix, StringComparison.Ordinal))))
            .ToList();
        // Guards the comparison below, which would prove little if the sample held next to no
        // levels.
        Assert.True(expected.Count >= 5, "the sample traffic should reach several levels");
        Assert.Equal(expected, shown);

        var impressions = traffic.Where(e => e.Name == EventNames.AdImpression).GroupBy(e => e.Parameters[EventNames.AdFormatParameter]);
        foreach (var format in impressions)
        {
            // The dot does not match a line break, so the row has to run from its opening tag to
            // the revenue cell on one line of HTML.
            var row = Regex.Match(page, $"<tr data-format=\"{format.Key}\">.*?<td class=\"impressions\">(\\d+)</td><td class=\"revenue\">([0-9.]+)</td>");
            Assert.True(row.Success, format.Key);
            Assert.Equal(format.Count(), int.Parse(row.Groups[1].Value, CultureInfo.InvariantCulture));
            double revenue = format.Sum(e => double.Parse(e.Parameters[EventNames.ValueParameter], CultureInfo.InvariantCulture));
            // Revenue is a sum of doubles and is compared to four decimals, not for exact
            // equality.
            Assert.Equal(revenue, double.Parse(row.Groups[2].Value, CultureInfo.InvariantCulture), 4);
        }
    }

    [Fact]
    public async Task TextSentByClientsIsEscapedOnThePage()
    {
        await using var server = await RunningServer.StartAsync();
        // The tag is sent as the ad format, a text that ends up on the page. Finding its escaped
        // form below proves the value was really shown and not just dropped.
        await server.PostEventsAsync([Events.Impression("<script>alert(1)</script>", "0.1", DateTimeOffset.UtcNow)]);
        var response = await server.Client.GetAsync("/");
        string page = await response.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<script>", page, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("&lt;script&gt;", page, StringComparison.Ordinal);
        // GetValues throws when the header is missing, and Single throws when it is sent more than
        // once.
        Assert.Contains("default-src 'none'", response.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task AnEmptyStoreGivesAPageThatSaysSo()
    {
        await using var server = await RunningServer.StartAsync();
        string page = await server.Client.GetStringAsync("/");
        Assert.Contains("No level has been started or ended yet.", page, StringComparison.Ordinal);
        Assert.Contains("No paid impression reported yet.", page, StringComparison.Ordinal);
    }

    /// <summary>
    /// The page as a real browser renders it. Set OUTGROW_DASHBOARD_SCREENSHOT to a path to keep the picture.
    /// </summary>
    [ChromiumFact]
    public async Task ARealBrowserRendersTheChartsAndTheFunnel()
    {
        // Fixes the clock at 20:00 UTC today. Sample sessions start up to 599 minutes earlier, so
        // between 10:01 and 20:00, and last under ten minutes, which keeps each one inside its own
        // calendar day.
        var now = new DateTimeOffset(DateTimeOffset.UtcNow.UtcDateTime.Date.AddHours(20), TimeSpan.Zero);
        await using var server = await RunningServer.StartAsync(o => o with { Time = new FixedTime(now) });
        var traffic = SampleTraffic.Make(now, installs: 60, seed: 11);
        foreach (var batch in traffic.Chunk(400))
            await server.PostEventsAsync(batch);
        string url = server.Client.BaseAddress!.ToString();
        string work = Path.Combine(server.Options.DataDir, "browser");
        Directory.CreateDirectory(work);

        string dom = await Chromium.RunAsync(work, "--dump-dom", url);
        string served = await server.Client.GetStringAsync("/");
        // The fixed clock keeps both readings comparable, so a difference would come from how the
        // browser parsed the markup.
        Assert.Equal(FunnelRows(served), FunnelRows(dom));
        Assert.Equal(4, Regex.Count(dom, "<svg class=\"chart\""));

        string png = Path.Combine(work, "dashboard.png");
        await Chromium.RunAsync(work, $"--screenshot={png}", "--window-size=860,2300", url);
        byte[] picture = await File.ReadAllBytesAsync(png);
        // A PNG starts with an 8-byte signature, then 4 bytes of chunk length and 4 of chunk type.
        // Width and height follow at offsets 16 and 20 as big-endian integers, so the size can be
        // read without decoding the picture.
        Assert.Equal((860, 2300), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(picture.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(picture.AsSpan(20))));
        if (Environment.GetEnvironmentVariable("OUTGROW_DASHBOARD_SCREENSHOT") is { Length: > 0 } keep)
            File.Copy(png, keep, overwrite: true);
    }

    /// <summary>
    /// Returns one tuple per table row in page order, or an empty list when nothing matches.
    /// </summary>
    private static List<(int Level, int Starts, int Wins, int Losses)> FunnelRows(string html) =>
        FunnelRow().Matches(html).Select(m => (
            int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture))).ToList();

    /// <summary>
    /// The level is taken from the data-level attribute; the visible level cell only has to be
    /// digits. Changing the cell order or class names on the page means changing this pattern too.
    /// </summary>
    [GeneratedRegex("<tr data-level=\"(\\d+)\"><td>\\d+</td><td class=\"starts\">(\\d+)</td><td class=\"wins\">(\\d+)</td><td class=\"losses\">(\\d+)</td>")]
    private static partial Regex FunnelRow();
}

/// <summary>Installs that play a few levels a day for two weeks, some coming back, with paid impressions.</summary>
internal static class SampleTraffic
{
    private static readonly (string Format, double Revenue)[] Formats = [("interstitial", 0.012), ("video_reward", 0.025), ("banner", 0.0008)];

    /// <summary>
    /// The seed fixes levels, outcomes and revenues, while times are relative to now. Draws come
    /// from one Random in sequence, so adding or moving a draw changes everything generated after
    /// it.
    /// </summary>
    public static List<AnalyticsEvent> Make(DateTimeOffset now, int installs, int seed)
    {
        var random = new Random(seed);
        var events = new List<AnalyticsEvent>();
        for (int i = 0; i < installs; i++)
        {
            string install = "install-" + i.ToString(CultureInfo.InvariantCulture);
            // Counts days back from now, 0 to 13. The loop below runs from that day down to 0,
            // today, and the level reached carries over from day to day.
            int firstDay = random.Next(0, 14);
            int level = 1;
            for (int day = firstDay; day >= 0; day--)
            {
                // The first day is always played. Each later day is played with a chance of 45%.
                if (day != firstDay && random.NextDouble() > 0.45)
                    continue;
                var time = now.AddDays(-day).AddMinutes(-random.Next(0, 600));
                int plays = random.Next(1, 6);
                for (int p = 0; p < plays; p++, time = time.AddMinutes(2))
                {
                    events.Add(Events.Level(EventNames.TapToPlay, level, time, install));
                    // Outcomes come to about 63% wins (0.7 * 0.9), 27% losses and 10% with no end
                    // event. An abandoned play resets win, so the same level is started again
                    // next.
                    bool win = random.NextDouble() < 0.7;
                    if (random.NextDouble() < 0.9) // some levels are left before they end
                        events.Add(Events.Level((win ? EventNames.LevelWinPrefix : EventNames.LevelLosePrefix) + level.ToString("000", CultureInfo.InvariantCulture), level, time.AddMinutes(1), install));
                    else
                        win = false;
                    if (win)
                        level++;
                    var (format, revenue) = Formats[random.Next(Formats.Length)];
                    // Every play brings one impression, even an abandoned one. The base revenue is
                    // scaled by 0.5 up to 1.5, so 0.012 becomes 0.006 to 0.018, printed with six
                    // decimals so that small banner amounts survive.
                    events.Add(Events.Impression(format, (revenue * (0.5 + random.NextDouble())).ToString("0.000000", CultureInfo.InvariantCulture), time.AddMinutes(1), install));
                }
            }
        }
        return events;
    }
}

/// <summary>Headless Chromium from the system packages, with a profile of its own so parallel runs do not meet.</summary>
internal static class Chromium
{
    /// <summary>
    /// Gives the first path that exists, or null when neither does. The name hides System.IO.Path
    /// inside this class, which is why that one is written out in full below.
    /// </summary>
    public static string? Path => new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);

    public static async Task<string> RunAsync(string work, params string[] arguments)
    {
        var start = new ProcessStartInfo(Path ?? throw new InvalidOperationException("chromium is not installed (apt-get install chromium)"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Headless needs no X server; left to connect, its disconnect can reset a shared virtual display under window tests.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("XAUTHORITY");
        // ArgumentList passes each entry as one argument, so a work folder with spaces needs no
        // quoting. Runs sharing a work folder share its profile, so they should follow one
        // another.
        foreach (string a in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--no-first-run", "--hide-scrollbars", $"--user-data-dir={System.IO.Path.Combine(work, "profile")}" }.Concat(arguments))
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both reads start before the wait. If a pipe filled up unread, Chromium would block on
        // writing and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the child processes as well closes the pipes they hold, which lets the
            // pending read of the error text finish.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("chromium did not finish within 90 s: " + await errors);
        }
        Assert.True(process.ExitCode == 0, $"chromium exited with {process.ExitCode}: {await errors}");
        return await output;
    }
}

/// <summary>Skipped where Chromium is not installed, unless CI=true: CI installs it, so there it must run.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        // Leaving Skip unset makes the test run. With CI=true, in any letter case, and no browser,
        // it therefore runs and fails with the exception from RunAsync.
        if (Chromium.Path is null && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Skip = "Chromium is not installed (apt-get install chromium).";
    }
}
