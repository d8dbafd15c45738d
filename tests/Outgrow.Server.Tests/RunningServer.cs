/*
 * Gives tests a running server and the events to feed it. StartAsync prepares a data folder,
 * starts the app and wraps it; tests then talk to it through Client, edit or read its files
 * through Data, and build input with Events. DisposeAsync stops it and removes the folder, so a
 * test should hold the server with await using. FixedTime supplies a constant current time.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Outgrow.Wire;

namespace Outgrow.Server.Tests;

/// <summary>A real server on a free loopback port over a fresh data folder, and a client for it.</summary>
internal sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private RunningServer(WebApplication app, ServerOptions options)
    {
        this.app = app;
        Options = options;
        Data = new DataFolder(options.DataDir);
        // The app must already be started here: with port 0 in the options, the real port is known
        // only once it listens.
        Client = new HttpClient { BaseAddress = ServerApp.BaseAddress(app), Timeout = TimeSpan.FromSeconds(30) };
    }

    public ServerOptions Options { get; }
    public DataFolder Data { get; }
    public HttpClient Client { get; }

    /// <summary>Starts a server; <paramref name="configure"/> changes the options, <paramref name="prepare"/> the data folder before start.</summary>
    public static async Task<RunningServer> StartAsync(Func<ServerOptions, ServerOptions>? configure = null, Action<DataFolder>? prepare = null)
    {
        // A new GUID for each server keeps tests that run side by side out of each other's files.
        string dir = Path.Combine(Path.GetTempPath(), "outgrow-server-tests", Guid.NewGuid().ToString("N"));
        var options = new ServerOptions { DataDir = dir, Urls = "http://127.0.0.1:0", LogLevel = LogLevel.Warning };
        // The samples go into dir whatever configure returns, so configure should leave DataDir as
        // it is.
        options = configure?.Invoke(options) ?? options;
        var data = new DataFolder(dir);
        // Samples come first so that prepare can overwrite or delete them, and both come before
        // the app is built.
        data.EnsureSamples();
        prepare?.Invoke(data);
        var app = await ServerApp.BuildAsync(options);
        await app.StartAsync();
        return new RunningServer(app, options);
    }

    /// <summary>
    /// Taking raw text lets a test post a body that is not valid JSON.
    /// </summary>
    public Task<HttpResponseMessage> PostEventsAsync(string json) =>
        Client.PostAsync(Routes.Events, new StringContent(json, Encoding.UTF8, "application/json"));

    /// <summary>
    /// The serializer metadata is for a List, hence the ToList.
    /// </summary>
    public Task<HttpResponseMessage> PostEventsAsync(IEnumerable<AnalyticsEvent> events) =>
        PostEventsAsync(JsonSerializer.Serialize(events.ToList(), WireJson.Default.ListAnalyticsEvent));

    /// <summary>Counts straight from the events file, not through the server.</summary>
    public long StoredEvents()
    {
        // Read-only mode fails on a missing database instead of creating an empty one. Without
        // pooling, the file is released as soon as the connection is disposed.
        using var connection = new SqliteConnection($"Data Source={Data.EventsDatabase};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM events";
        // SQLite returns integers as long, and unboxing to int would throw.
        return (long)command.ExecuteScalar()!;
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        // Pooled connections keep the database file open after the app is gone, which on Windows
        // would stop the folder from being deleted.
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Options.DataDir, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open only leaves a temporary folder behind.
        }
    }
}

/// <summary>Events for tests: unique ids, one install and session unless told.</summary>
internal static class Events
{
    /// <summary>
    /// The session follows from the install, so "A" gets "session-A". Pass an id to make the same
    /// event twice; otherwise each call makes a new one.
    /// </summary>
    public static AnalyticsEvent Make(string name, DateTimeOffset time, string install = "install-1",
        Dictionary<string, string>? parameters = null, string? id = null) => new()
        {
            EventId = id ?? Guid.NewGuid().ToString("N"),
            Name = name,
            Parameters = parameters ?? [],
            InstallId = install,
            SessionId = "session-" + install,
            Time = time,
        };

    public static AnalyticsEvent Level(string name, int displayLevel, DateTimeOffset time, string install = "install-1") =>
        Make(name, time, install, new() { [EventNames.DisplayLevelParameter] = displayLevel.ToString(System.Globalization.CultureInfo.InvariantCulture) });

    /// <summary>
    /// The value is text so that a test can also send something that is not a number.
    /// </summary>
    public static AnalyticsEvent Impression(string format, string value, DateTimeOffset time, string install = "install-1") =>
        Make(EventNames.AdImpression, time, install, new() { [EventNames.AdFormatParameter] = format, [EventNames.ValueParameter] = value, ["currency"] = "USD" });
}

/// <summary>A clock that stands still, for the dashboard's "today".</summary>
internal sealed class FixedTime(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// Timers and timestamps still come from the base class and keep running.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => now;
}
