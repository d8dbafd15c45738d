/*
 * Runs the game against a services server hosted in the test process on a loopback port. xUnit
 * creates a new instance for each test, so InitializeAsync gives every test a fresh server and
 * temporary folder, and DisposeAsync stops the one and deletes the other. Two tests start the
 * built game as a child process and compare its JSON report and its local event queue with the
 * server's database. The third builds the services and screens in this process and steps the world
 * by hand, which touches static state that it must reset at the end.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Outgrow.Content.Data;
using Outgrow.Content.Scenes;
using Outgrow.Content.UI;
using Outgrow.Engine;
using Outgrow.Engine.Storage;
using Outgrow.Game.Core;
using Outgrow.Game.Services;
using Outgrow.Game.UI;
using Outgrow.Server;

namespace Outgrow.Desktop.Tests.Services;

/// <summary>The game, run as a player would start it, against a real services server started by the test.</summary>
[Collection(ServicesCollection.Name)]
public sealed partial class ServicesEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// The server's data, the game's data and the reports all live under this folder; the GUID
    /// keeps runs from meeting each other's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "outgrow-e2e-" + Guid.NewGuid().ToString("N"));
    private WebApplication? app;
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private Uri server = null!;
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    private string ServerData => Path.Combine(root, "server");

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the real address can be asked for only after
        // StartAsync.
        var options = new ServerOptions { DataDir = ServerData, Urls = "http://127.0.0.1:0", LogLevel = LogLevel.Warning };
        // The sample files must be in place before the server is built; one test later edits the
        // ads.json among them.
        new Outgrow.Server.DataFolder(ServerData).EnsureSamples();
        app = await ServerApp.BuildAsync(options);
        await app.StartAsync();
        server = ServerApp.BaseAddress(app);
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        // Null when initialization failed before the server was built.
        if (app is not null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
        // Pooled connections keep database files open, and on Windows an open file cannot be
        // deleted, so the pools are emptied after the server stops and before the folder goes.
        SqliteConnection.ClearAllPools();
        // A folder that is missing or still in use raises an IOException, which is ignored: a
        // leftover temporary folder should not fail a test that passed.
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Prepares the game's start without launching it. Both output streams are redirected, so
    /// whoever starts the process has to read them.
    /// </summary>
    private static ProcessStartInfo Game(params string[] args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to the host it runs on; otherwise the
        // dotnet found on the PATH is used.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // ArgumentList passes each argument whole, so paths with spaces need no quoting.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Outgrow.dll"));
        foreach (string a in args)
            start.ArgumentList.Add(a);
        // No desktop notifications from a test run.
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = "";
        return start;
    }

    /// <summary>
    /// Runs the game to its end and returns its exit code with standard output followed by standard
    /// error, which the tests use as the failure message.
    /// </summary>
    private static (int Code, string Output) Run(params string[] args)
    {
        using Process process = Process.Start(Game(args))!;
        // Both streams are read while the game runs; a child that fills an unread pipe would block
        // and never exit.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(180_000))
        {
            // Kills child processes too, so a hung run leaves nothing behind.
            process.Kill(true);
            throw new TimeoutException("the game did not stop");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Counts the events in the server's own database, either all of them or those with one name.
    /// The connection is read-only and unpooled, so it neither creates the file nor keeps it open
    /// afterwards.
    /// </summary>
    private long StoredEvents(string? name = null)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(ServerData, "events.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = name is null ? "SELECT COUNT(*) FROM events" : "SELECT COUNT(*) FROM events WHERE name = $n";
        if (name is not null)
            cmd.Parameters.AddWithValue("$n", name);
        // SQLite returns COUNT(*) as a boxed 64-bit integer, so the unboxing cast has to be to
        // long.
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// Reads the events still waiting in a game's data folder, in the order of their seq column.
    /// </summary>
    private static List<(string Id, string Body)> Queued(string dataDir)
    {
        var rows = new List<(string, string)>();
        using var c = new SqliteConnection($"Data Source={Path.Combine(dataDir, "analytics.db")};Pooling=False");
        c.Open();
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT event_id, body FROM events ORDER BY seq";
        using SqliteDataReader r = cmd.ExecuteReader();
        while (r.Read())
            rows.Add((r.GetString(0), r.GetString(1)));
        return rows;
    }

    /// <summary>
    /// Captures level, starts, wins and losses as groups 1 to 4; the first cell is matched but not
    /// captured. The pattern follows the page's markup exactly, so a changed attribute or cell
    /// order yields no rows and the funnel comparison fails.
    /// </summary>
    [GeneratedRegex("<tr data-level=\"(\\d+)\"><td>\\d+</td><td class=\"starts\">(\\d+)</td><td class=\"wins\">(\\d+)</td><td class=\"losses\">(\\d+)</td>")]
    private static partial Regex FunnelRow();

    [Fact]
    public async Task AnAutoplayRunsEventsReachTheServerAndTheFunnelMatchesTheReport()
    {
        string data = Path.Combine(root, "game");
        string report = Path.Combine(root, "report.json");
        (int code, string output) = Run("--headless", "--autoplay", "--levels", "4", "--seed", "3", "--data-dir", data, "--report", report, "--services", server.AbsoluteUri);
        Assert.True(code == 0, output);

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        JsonElement events = doc.RootElement.GetProperty("services").GetProperty("events");
        int recorded = events.GetProperty("recorded").GetInt32();
        Assert.True(recorded > 0);
        // Recorded, sent and stored must agree and the queue must be empty, which rules out both
        // lost and doubled events.
        Assert.Equal(recorded, events.GetProperty("sent").GetInt32());
        Assert.Equal(0, events.GetProperty("queued").GetInt32());
        Assert.Equal(recorded, StoredEvents());
        Assert.Equal("Success", doc.RootElement.GetProperty("services").GetProperty("remoteConfig").GetProperty("status").GetString());
        Assert.True(doc.RootElement.GetProperty("services").GetProperty("promotion").GetProperty("games").GetInt32() > 0);

        // Rebuilds the funnel from the report. An unseen level starts at (0, 0, 0); one lost and
        // then won goes to (1, 0, 1) and then (2, 1, 1). A result other than Win or Lose adds a
        // start alone.
        var expected = new SortedDictionary<int, (int Starts, int Wins, int Losses)>();
        foreach (JsonElement level in doc.RootElement.GetProperty("levels").EnumerateArray())
        {
            int shown = level.GetProperty("displayLevel").GetInt32();
            (int s, int w, int l) = expected.GetValueOrDefault(shown);
            string result = level.GetProperty("result").GetString()!;
            expected[shown] = (s + 1, w + (result == "Win" ? 1 : 0), l + (result == "Lose" ? 1 : 0));
        }
        string page = await http.GetStringAsync(server);
        var funnel = new SortedDictionary<int, (int, int, int)>();
        foreach (Match m in FunnelRow().Matches(page))
            funnel[int.Parse(m.Groups[1].Value)] = (int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value));
        // Compares keys as well as counts, so a level missing from the page fails, as does one the
        // report does not have.
        Assert.Equal(expected, funnel);
    }

    [Fact]
    public async Task ARunKilledMidLevelSendsItsQueueAtTheNextStartWithNoEventCountedTwice()
    {
        string data = Path.Combine(root, "killed");
        // The first run cannot reach any server: everything it records stays queued.
        var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        // Binding to port 0 and stopping again yields a port that was just free, with nothing
        // listening on it.
        probe.Start();
        int deadPort = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // A hundred levels keep the run busy long enough to be killed in the middle.
        using (Process first = Process.Start(Game("--headless", "--autoplay", "--levels", "100", "--seed", "2", "--data-dir", data, "--services", $"http://127.0.0.1:{deadPort}/"))!)
        {
            // The output is discarded but still has to be drained, or the game could block on a
            // full pipe.
            _ = first.StandardOutput.ReadToEndAsync();
            _ = first.StandardError.ReadToEndAsync();
            // After 60 seconds the loop simply ends, and the check on the queue's size decides
            // whether enough was recorded.
            var clock = Stopwatch.StartNew();
            // Killed once a level has started and ended at least once, while the next one plays.
            while (clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                await Task.Delay(100);
                // A second tap_to_play means that another level has begun after the first. The
                // file check comes first because the game needs a moment to create its database.
                if (File.Exists(Path.Combine(data, "analytics.db")) && SafeCount(data, "level_") >= 1 && SafeCount(data, "tap_to_play") >= 2)
                    break;
            }
            // Gives the game no chance to flush or send; waiting for the exit lets go of its
            // database before the queue is read.
            first.Kill(true);
            first.WaitForExit(10_000);
        }
        SqliteConnection.ClearAllPools();
        List<(string Id, string Body)> queued = Queued(data);
        // Three are needed because the next step posts the first three by hand.
        Assert.True(queued.Count >= 3, $"only {queued.Count} events were queued");
        Assert.Equal(0, StoredEvents());

        // As if the last batch had reached the server just before the kill: part of the queue is stored already.
        string early = "[" + string.Join(",", queued.Take(3).Select(q => q.Body)) + "]";
        // The bodies go up exactly as queued, so the second run sends the very same events again
        // and the server has to recognise them.
        using (HttpResponseMessage posted = await http.PostAsync(new Uri(server, "/api/events"), new StringContent(early, Encoding.UTF8, "application/json")))
            Assert.True(posted.IsSuccessStatusCode, await posted.Content.ReadAsStringAsync());
        Assert.Equal(3, StoredEvents());

        // The second run uses the same data folder, so it finds the queue that the killed run
        // left.
        string report = Path.Combine(root, "second.json");
        (int code, string output) = Run("--headless", "--frames", "240", "--data-dir", data, "--report", report, "--services", server.AbsoluteUri);
        Assert.True(code == 0, output);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        JsonElement events = doc.RootElement.GetProperty("services").GetProperty("events");
        int recordedNow = events.GetProperty("recorded").GetInt32();
        Assert.Equal(0, events.GetProperty("queued").GetInt32());
        // The three events posted early must count once: with 20 queued and 5 recorded now, 25 are
        // stored, not 28.
        Assert.Equal(queued.Count + recordedNow, StoredEvents());
        // The second run does not autoplay, so the stored taps must equal those in the old queue.
        Assert.Equal(queued.Count(q => q.Body.Contains("\"name\":\"tap_to_play\"", StringComparison.Ordinal)), StoredEvents("tap_to_play"));
    }

    /// <summary>
    /// Counts queued events whose name begins with the prefix, while the game may still be writing.
    /// A locked database or a table not yet created raises a SqliteException and counts as 0, so
    /// the polling loop just tries again.
    /// </summary>
    private static int SafeCount(string data, string prefix)
    {
        try
        {
            using var c = new SqliteConnection($"Data Source={Path.Combine(data, "analytics.db")};Mode=ReadOnly;Pooling=False");
            c.Open();
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM events WHERE body LIKE $p";
            cmd.Parameters.AddWithValue("$p", "%\"name\":\"" + prefix + "%");
            return Convert.ToInt32(cmd.ExecuteScalar());
        }
        catch (SqliteException)
        {
            return 0;
        }
    }

    /// <summary>The main scene's screens and services in this process, over the test's server.</summary>
    private (World World, ServicesSetup Services) StartInProcess(string data)
    {
        // Clears what an earlier user of these static services left; the data folder and server
        // are then set before Build runs.
        ServicesHub.Reset();
        ServicesHub.DataFolder = data;
        Directory.CreateDirectory(data);
        ServicesHub.UseServer(server);
        var world = new World(4);
        // Settings stay in memory, so no saved state carries over between runs.
        var store = new MemorySettingsStore();
        var services = new ServicesSetup(store) { AppOpenAdverts = false };
        ScreenBuilder.Build(DataTables.Load().Tables);
        services.Build(DataTables.Load().Tables);
        // The game manager starts the adverts when it first runs; there is none here.
        services.Ads!.Init();
        return (world, services);
    }

    /// <summary>
    /// Steps the world for a stretch of real time, since requests to the server finish by the clock
    /// and not by frames. Simulated time may run ahead of it; the plain loops in the test below
    /// step without waiting where only game time matters.
    /// </summary>
    private static void StepFor(World world, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            world.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void ARewardedRequestPlaysAServerVideoToItsEndOrSaysNoVideoOrNoInternet()
    {
        string data = Path.Combine(root, "inprocess");
        (World world, ServicesSetup services) = StartInProcess(data);
        try
        {
            // Gives the adverts time to load from the server.
            StepFor(world, 2);
            // Filled: the server's video plays its frames and pays once, at its end.
            var rewards = new List<int>();
            Assert.Equal(RewardAdStatus.ShowVideoReward, RewardedVideoForms.Direct("video_reward_revive", rewards.Add));
            AdvertScreen screen = services.Screen!;
            Assert.True(screen.IsShowing);
            Assert.StartsWith("ad/", screen.picture!.Sprite);
            string firstFrame = screen.picture.Sprite!;
            // One simulated second: the picture must have changed, and no reward may be paid yet.
            for (int i = 0; i < 60; i++)
                world.Step(1f / 60f);
            Assert.NotEqual(firstFrame, screen.picture.Sprite);
            Assert.Empty(rewards);
            // Fifteen more simulated seconds carry the video past its end; the list must then hold
            // a single reward of 1.
            for (int i = 0; i < 15 * 60; i++)
                world.Step(1f / 60f);
            Assert.Equal([1], rewards);

            // No fill from now on; the video and the interstitial already loaded are used up first.
            string ads = Path.Combine(ServerData, "ads.json");
            // Replace does nothing if the sample's text differs, and the server would then keep
            // filling requests.
            File.WriteAllText(ads, File.ReadAllText(ads).Replace("\"fillRate\": 1", "\"fillRate\": 0", StringComparison.Ordinal));
            // A write time five seconds ahead sets the edited file clearly apart from the one
            // written moments before.
            File.SetLastWriteTimeUtc(ads, DateTime.UtcNow.AddSeconds(5));
            screen.Close();
            StepFor(world, 0.5);
            // Uses up the interstitial that was loaded before the fill rate changed, so that it
            // cannot stand in for the missing video.
            Assert.True(services.Ads!.ShowInterstitial("end_game_win", (int)Outgrow.Game.Services.Adverts.ShowType.INTERSTITIAL));
            for (int i = 0; i < 4 * 60; i++)
                world.Step(1f / 60f);
            screen.Close();
            StepFor(world, 1);
            // Both units have to be empty here, or the next request would not reach the no-video
            // answer.
            Assert.False(services.Network!.IsReady(Outgrow.Game.Services.Adverts.AdUnit.Rewarded));
            Assert.False(services.Network.IsReady(Outgrow.Game.Services.Adverts.AdUnit.Interstitial));
            Assert.Equal(RewardAdStatus.NoVideoNoInterstitialReward, RewardedVideoForms.Direct("video_reward_revive", rewards.Add));
            Assert.Equal("No Video!", PopupDialogCanvas.Instance!.text!.Text);
            // Hidden so that the next message comes from a new request.
            PopupDialogCanvas.Instance.Hide();

            ServicesHub.IsOnline = () => false;
            Assert.Equal(RewardAdStatus.NoInternet, RewardedVideoForms.Direct("video_reward_revive", rewards.Add));
            Assert.Equal("No Internet!", PopupDialogCanvas.Instance.text!.Text);
            // Still the one reward from the first video: neither refused request paid anything.
            Assert.Equal([1], rewards);
        }
        finally
        {
            // Closes the queue's database before DisposeAsync deletes the folder; the resets keep
            // these static services from leaking into later tests.
            services.Recorder?.Queue.Dispose();
            world.Dispose();
            ServicesHub.Reset();
            FlowServices.Reset();
            UiServices.Reset();
        }
    }
}

/// <summary>These tests set the game's run-wide services in this process: they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServicesCollection
{
    /// <summary>
    /// xUnit pairs a test class with its collection definition by this string, so both attributes
    /// use the constant.
    /// </summary>
    public const string Name = "Services";
}
