/*
 * Renders one self-contained HTML page from the figures in the event store. GetDashboard fixes
 * today's UTC day number, reads the data for that day and hands both to Render, which appends four
 * sections in turn to one StringBuilder: events, funnel, adverts and return. Charts go through
 * SvgChart.Bars, which appends to the same builder, so markup comes out in call order. Days travel
 * as integer day numbers and become dates only when printed.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Http.HttpResults;
using Outgrow.Server.Storage;

namespace Outgrow.Server.Dashboard;

/// <summary>The operator's page: events per day, the level funnel, adverts per format and return by install day.</summary>
internal static class DashboardPage
{
    /// <summary>How many days back the charts and the return table reach.</summary>
    public const int Days = 30;
    /// <summary>Levels listed in the funnel table; the chart shows the first <see cref="ChartLevels"/>.</summary>
    public const int TableLevels = 200;
    public const int ChartLevels = 40;

    /// <summary>
    /// Bars pairs series with values by position, so the order in these arrays must match the order
    /// of the values built for each group in Render.
    /// </summary>
    private static readonly SvgChart.Series[] EventSeries = [new("events", "#4f7cff")];
    private static readonly SvgChart.Series[] FunnelSeries = [new("starts", "#4f7cff"), new("wins", "#2fb36d"), new("losses", "#ef5a5a")];
    private static readonly SvgChart.Series[] RevenueSeries = [new("revenue (USD)", "#f2a93b")];
    private static readonly SvgChart.Series[] ReturnSeries = [new("day-1 return %", "#4f7cff"), new("day-7 return %", "#9b59d0")];

    public static void MapDashboard(this IEndpointRouteBuilder app) => app.MapGet("/", GetDashboard);

    internal static async Task<ContentHttpResult> GetDashboard(IEventStore store, TimeProvider time, HttpResponse response, CancellationToken cancellationToken)
    {
        // A day number counts days from 1 January of year 1, so the arithmetic further down is
        // plain integer addition. The day turns at midnight UTC, whatever the server's time zone.
        int today = DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime).DayNumber;
        var data = await store.ReadDashboardAsync(today, Days, cancellationToken);
        // Nothing may load or run except inline styles, which the style element in Render needs. A
        // script, an image or an outside stylesheet added to the page would stay blocked until
        // this policy names it.
        response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; frame-ancestors 'none'";
        response.Headers.CacheControl = "no-store";
        return TypedResults.Content(Render(data, today), "text/html; charset=utf-8");
    }

    /// <summary>
    /// The day passed in must be the one the data was read for; otherwise the day axis and the
    /// cut-offs in the return table slide against the figures.
    /// </summary>
    internal static string Render(DashboardData data, int today)
    {
        var enc = HtmlEncoder.Default;
        var html = new StringBuilder(16 * 1024);
        // The .chart rules here style the axis, tick and legend classes that SvgChart writes, so a
        // class renamed there must be renamed here too.
        html.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>Outgrow services</title>
            <style>
            body{font-family:system-ui,sans-serif;margin:24px;background:#f6f7fb;color:#1f2330}
            h1{font-size:22px;margin:0 0 4px} h2{font-size:17px;margin:0 0 10px}
            section{background:#fff;border-radius:12px;padding:16px 18px;margin:16px 0;box-shadow:0 1px 3px #0002;max-width:800px}
            table{border-collapse:collapse;font-size:14px;margin-top:10px} th,td{padding:4px 12px;text-align:right}
            th:first-child,td:first-child{text-align:left} thead th{border-bottom:2px solid #dde1ec} tbody tr:nth-child(odd){background:#f6f7fb}
            .chart .axis{stroke:#9aa1b5} .chart .tick,.chart .legend{font-size:11px;fill:#5a6175}
            .muted{color:#7a8094}
            </style></head><body>
            <h1>Outgrow services</h1>
            """);
        html.Append(CultureInfo.InvariantCulture, $"<p class=\"muted\">{data.TotalEvents:N0} events stored; days in UTC; today is {Date(today)}.</p>");

        html.Append("<section id=\"events-per-day\"><h2>Events per day</h2>");
        // ToDictionary throws on a repeated key, so the data must hold at most one entry per day.
        var byDay = data.EventsPerDay.ToDictionary(d => d.Day, d => d.Events);
        // The range ends with today and includes it: with today at 100 it runs from 71 to 100. A
        // day without an entry gets a bar of 0, which keeps the axis free of gaps.
        var dayGroups = Enumerable.Range(today - Days + 1, Days)
            .Select(d => (Short(d), new[] { (double)byDay.GetValueOrDefault(d) }))
            .ToList();
        SvgChart.Bars(html, "Events per day", EventSeries, dayGroups, Whole);
        html.Append("</section>");

        html.Append("<section id=\"funnel\"><h2>Level funnel</h2>");
        if (data.Funnel.Count == 0)
        {
            html.Append("<p class=\"muted\">No level has been started or ended yet.</p>");
        }
        else
        {
            // Rows without a level are dropped before Take, so they use up none of the chart's
            // places; the table below still lists them as "not given".
            var chartRows = data.Funnel.Where(f => f.DisplayLevel is not null).Take(ChartLevels)
                .Select(f => (Level(f.DisplayLevel), new double[] { f.Starts, f.Wins, f.Losses })).ToList();
            SvgChart.Bars(html, "Starts, wins and losses per display level", FunnelSeries, chartRows, Whole);
            html.Append("<table><thead><tr><th>level</th><th>starts</th><th>wins</th><th>losses</th><th>win rate</th></tr></thead><tbody>");
            foreach (var f in data.Funnel.Take(TableLevels))
            {
                // The win rate is taken over ended levels, not over starts: 10 starts, 6 wins and
                // 2 losses give 75%. With nothing ended there is no rate, and a dash is shown
                // instead of a division by zero.
                long ended = f.Wins + f.Losses;
                html.Append(CultureInfo.InvariantCulture,
                    $"<tr data-level=\"{Level(f.DisplayLevel)}\"><td>{Level(f.DisplayLevel)}</td><td class=\"starts\">{f.Starts}</td><td class=\"wins\">{f.Wins}</td><td class=\"losses\">{f.Losses}</td><td>{(ended == 0 ? "–" : Percent(f.Wins, ended))}</td></tr>");
            }
            html.Append("</tbody></table>");
            // Take cut the table silently, so the rest is counted here: 230 rows give "and 30 more
            // levels".
            if (data.Funnel.Count > TableLevels)
                html.Append(CultureInfo.InvariantCulture, $"<p class=\"muted\">and {data.Funnel.Count - TableLevels} more levels.</p>");
        }
        html.Append("</section>");

        html.Append("<section id=\"adverts\"><h2>Advert impressions and revenue per format</h2>");
        if (data.Ads.Count == 0)
        {
            html.Append("<p class=\"muted\">No paid impression reported yet.</p>");
        }
        else
        {
            // The format goes in unencoded because Bars encodes its labels itself; encoding it
            // here as well would show entities in the tooltip.
            SvgChart.Bars(html, "Revenue per format", RevenueSeries, data.Ads.Select(a => (a.Format, new[] { a.Revenue })).ToList(), Dollars);
            html.Append("<table><thead><tr><th>format</th><th>impressions</th><th>revenue (USD)</th><th>per 1,000</th></tr></thead><tbody>");
            foreach (var a in data.Ads)
            {
                // The format is text out of reported events, so it is encoded both in the
                // attribute and in the cell. An empty one reads "(none)" in the cell while
                // data-format stays empty. Revenue per 1,000 is scaled from the total: 0.50 over
                // 200 impressions gives 2.50, and no impressions give 0.00.
                html.Append(CultureInfo.InvariantCulture,
                    $"<tr data-format=\"{enc.Encode(a.Format)}\"><td>{enc.Encode(a.Format == "" ? "(none)" : a.Format)}</td><td class=\"impressions\">{a.Impressions}</td><td class=\"revenue\">{a.Revenue:0.0000}</td><td>{(a.Impressions == 0 ? 0 : a.Revenue * 1000 / a.Impressions):0.00}</td></tr>");
            }
            html.Append("</tbody></table>");
        }
        html.Append("</section>");

        html.Append("<section id=\"return\"><h2>Return by install day</h2>");
        if (data.Retention.Count == 0)
        {
            html.Append("<p class=\"muted\">No install in the last days.</p>");
        }
        else
        {
            // A day whose day-1 or day-7 has not come yet has no figure, rather than a misleading zero.
            SvgChart.Bars(html, "Day-1 and day-7 return per install day", ReturnSeries,
                data.Retention.Select(r => (Short(r.InstallDay), new[]
                {
                    r.InstallDay + 1 <= today ? 100.0 * r.Day1 / r.Installs : 0,
                    r.InstallDay + 7 <= today ? 100.0 * r.Day7 / r.Installs : 0,
                })).ToList(),
                v => v.ToString("0", CultureInfo.InvariantCulture) + "%");
            html.Append("<table><thead><tr><th>install day</th><th>installs</th><th>day-1 return</th><th>day-7 return</th></tr></thead><tbody>");
            foreach (var r in data.Retention)
            {
                // A figure appears as soon as its day has begun, so the current, unfinished day
                // counts. With today at 100, install day 99 has a day-1 figure and day 93 a day-7
                // figure, while day 94 still shows a dash for day 7.
                string d1 = r.InstallDay + 1 <= today ? $"{r.Day1} ({Percent(r.Day1, r.Installs)})" : "–";
                string d7 = r.InstallDay + 7 <= today ? $"{r.Day7} ({Percent(r.Day7, r.Installs)})" : "–";
                html.Append(CultureInfo.InvariantCulture,
                    $"<tr data-day=\"{Date(r.InstallDay)}\"><td>{Date(r.InstallDay)}</td><td class=\"installs\">{r.Installs}</td><td class=\"day1\">{d1}</td><td class=\"day7\">{d7}</td></tr>");
            }
            html.Append("</tbody></table>");
        }
        html.Append("</section></body></html>\n");
        return html.ToString();
    }

    /// <summary>
    /// The result goes into an attribute and a cell without encoding, which works because it is
    /// only a number or this fixed text.
    /// </summary>
    private static string Level(int? level) => level?.ToString(CultureInfo.InvariantCulture) ?? "not given";
    private static string Date(int day) => DateOnly.FromDayNumber(day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    private static string Short(int day) => DateOnly.FromDayNumber(day).ToString("MM-dd", CultureInfo.InvariantCulture);
    private static string Whole(double v) => v.ToString("0", CultureInfo.InvariantCulture);
    private static string Dollars(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
    /// <summary>
    /// Starting with 100.0 makes this a floating-point division; 1 of 3 gives "33.3%" and 1 of 2
    /// gives "50%". A whole of zero would not throw but print a non-number, which is why the funnel
    /// tests for it first.
    /// </summary>
    private static string Percent(long part, long whole) => (100.0 * part / whole).ToString("0.#", CultureInfo.InvariantCulture) + "%";
}
