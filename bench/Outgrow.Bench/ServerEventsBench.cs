/*
 * Runs the real server inside this process and loads it over loopback HTTP. RunAsync starts the
 * server, counts the stored events, lets every client run PostUntil side by side against one
 * shared clock, then counts again and derives the figures from the difference. Each client sends
 * its next batch only after the last one was answered or failed, so the rate depends on how fast
 * the server replies. The server is stopped and its folder removed even when the run throws.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Outgrow.Server;
using Outgrow.Server.Storage;
using Outgrow.Wire;

namespace Outgrow.Bench;

/// <summary>
/// Several clients post event batches to a loopback server for a fixed time; reports the stored rate, the p99 time of
/// one batch and the events lost (sent minus stored). SQLite in a temporary folder, or PostgreSQL when
/// OUTGROW_BENCH_POSTGRES names one (a scratch database: the posted events stay in it).
/// </summary>
internal static class ServerEventsBench
{
    private const int Clients = 8;
    private const int BatchSize = 50;
    private static readonly TimeSpan Duration = TimeSpan.FromSeconds(5);

    public static void Run(BenchReport report) => RunAsync(report).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchReport report)
    {
        // A fresh name per run keeps one run's data out of another's.
        string dir = Path.Combine(Path.GetTempPath(), "outgrow-bench-server-" + Guid.NewGuid().ToString("N"));
        string? postgres = Environment.GetEnvironmentVariable("OUTGROW_BENCH_POSTGRES");
        // Port 0 lets the system pick a free port, and the request limit is set to the largest
        // value so that it does not cap the load.
        var options = new ServerOptions
        {
            DataDir = dir,
            Urls = "http://127.0.0.1:0",
            PostgresConnectionString = string.IsNullOrWhiteSpace(postgres) ? null : postgres,
            RequestsPerWindow = int.MaxValue,
            LogLevel = LogLevel.Warning,
        };
        Console.Error.WriteLine($"server.events: {Clients} clients, batches of {BatchSize}, {Duration.TotalSeconds:0} s, store {(options.PostgresConnectionString is null ? "SQLite" : "PostgreSQL")}");
        var app = await ServerApp.BuildAsync(options);
        await app.StartAsync();
        try
        {
            var store = app.Services.GetRequiredService<IEventStore>();
            // A named PostgreSQL database may hold events from earlier runs, so only the growth
            // from here counts as stored.
            long before = await store.CountAsync(default);
            // Read after the start, because the port is known only once the server listens.
            var baseAddress = ServerApp.BaseAddress(app);
            var clock = Stopwatch.StartNew();
            var results = await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(() => PostUntil(baseAddress, c, clock, Duration))));
            // The time really taken, not the nominal five seconds: batches begun just before the
            // deadline still finish, and their events are in the stored count.
            double seconds = clock.Elapsed.TotalSeconds;
            long stored = await store.CountAsync(default) - before;
            long sent = results.Sum(r => r.Sent);
            var latencies = results.SelectMany(r => r.LatenciesMs).Order().ToArray();
            // Nearest-rank percentile: with 150 latencies, 148.5 rounds up to 149, which is index
            // 148. Without any latency the figure is NaN.
            double p99 = latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)Math.Ceiling(latencies.Length * 0.99) - 1)];
            report.Figure("server.events.per_s", stored / seconds, "events/s");
            report.Figure("server.events.p99_ms", p99, "ms");
            report.Figure("server.events.lost", sent - stored, "events");
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            // Pooled connections can keep the database file open after the server is gone, which
            // would block deleting the folder on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // Removing the folder is best effort: an IOException here, which includes a missing
            // folder, does not spoil figures already reported.
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task<(long Sent, List<double> LatenciesMs)> PostUntil(Uri baseAddress, int client, Stopwatch clock, TimeSpan duration)
    {
        using var http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };
        var latencies = new List<double>();
        long sent = 0;
        string install = "bench-install-" + client;
        var time = DateTimeOffset.UtcNow;
        string[] names = ["tap_to_play", "level_win_001", "level_lose_001", "ad_impression_corvan", "video_reward_revive"];
        // The deadline is checked only between batches, so a batch once begun is sent whole.
        for (int batch = 0; clock.Elapsed < duration; batch++)
        {
            var events = new List<AnalyticsEvent>(BatchSize);
            for (int i = 0; i < BatchSize; i++)
            {
                // The GUID keeps ids distinct across runs that share a database, where client,
                // batch and index repeat.
                events.Add(new AnalyticsEvent
                {
                    EventId = $"{client}-{batch}-{i}-{Guid.NewGuid():N}",
                    Name = names[i % names.Length],
                    Parameters = new() { ["display_level"] = ((i % 30) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), ["ad_format"] = "banner", ["value"] = "0.0008" },
                    InstallId = install,
                    SessionId = install + "-session",
                    Time = time,
                });
            }
            var content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(events, WireJson.Default.ListAnalyticsEvent));
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            // Taken after the batch is built and serialised, so the latency covers the request
            // alone.
            long start = Stopwatch.GetTimestamp();
            // Counted before posting, so a batch that fails or is refused shows up in the lost
            // figure.
            sent += BatchSize;
            try
            {
                using var response = await http.PostAsync(Outgrow.Wire.Routes.Events, content);
                // Refused batches are timed too; those that throw leave no latency.
                latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (!response.IsSuccessStatusCode)
                    Console.Error.WriteLine($"server.events: a batch was answered {(int)response.StatusCode}");
            }
            catch (HttpRequestException e)
            {
                Console.Error.WriteLine("server.events: a batch failed: " + e.Message);
            }
        }
        return (sent, latencies);
    }
}
