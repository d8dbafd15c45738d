/*
 * Drives the cross-promotion panel against a loopback server, from fetching the list and
 * downloading creatives to caching, showing and clicking them. A test fills routes, serves a list
 * and calls StartPanel, which builds a world and steps it in real time while the downloads arrive.
 * The settings store and data folder outlive each world, so MoreGamePanel.ResetRun followed by
 * StartPanel plays the next run of the game. Much of the state is static, so both the constructor
 * and Dispose put it back.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Outgrow.Content.UI;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Storage;
using Outgrow.Engine.UI;
using Outgrow.Game.Services;
using Outgrow.Game.Services.Promotion;
using Outgrow.Game.UI;

namespace Outgrow.Game.Tests.Services;

[Collection("Services")]
public sealed class PromotionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets a folder of its own and finds
    /// no pictures cached by another.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "outgrow-promo-" + Guid.NewGuid().ToString("N"));
    private readonly MemorySettingsStore store = new();
    private readonly Dictionary<string, (int Status, byte[] Body, int DelayMs)> routes = new(StringComparer.Ordinal);
    private readonly LoopbackServer server;
    private World? world;

    public PromotionTests()
    {
        Directory.CreateDirectory(dataFolder);
        ServicesHub.Reset();
        ServicesHub.IsOnline = () => true;
        ServicesHub.DataFolder = dataFolder;
        MoreGamePanel.ResetRun();
        PackageUtils.Installed = _ => false;
        SafeLinkOpener.Launcher = new NoLinkLauncher();
        // Routes are looked up when a request comes in, so tests can change them between runs. The
        // lookup ignores the query string, and a path without a route gets a 404.
        server = new LoopbackServer(r => routes.TryGetValue(r.Url!.AbsolutePath, out var answer) ? answer : (404, [], 0));
        // Comes after the hub's reset and the server's start, since the port isn't known before
        // then.
        ServicesHub.UseServer(server.Address);
    }

    public void Dispose()
    {
        world?.Dispose();
        server.Dispose();
        ServicesHub.Reset();
        MoreGamePanel.ResetRun();
        PackageUtils.Installed = _ => false;
        // Puts back the time limits that some tests shorten; they are static and would otherwise
        // carry over into later tests.
        AppInfoItem.DownloadTimeout = TimeSpan.FromSeconds(10);
        MoreGamePanel.ListTimeout = TimeSpan.FromSeconds(6);
        SafeLinkOpener.Launcher = new NoLinkLauncher();
        // A file still held open shouldn't fail a test whose checks have passed.
        try
        {
            Directory.Delete(dataFolder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Makes an opaque picture of one colour. A pixel takes four bytes, so 8 by 8 is 256 bytes; red
    /// and alpha are set, while green and blue stay at the array's zero.
    /// </summary>
    private static byte[] Png(byte r, int width = 8, int height = 8)
    {
        byte[] rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = r;
            rgba[i + 3] = 255;
        }
        return PngCodec.Encode(new SpriteImage("x", width, height, rgba));
    }

    /// <summary>
    /// The property names become the JSON keys as they stand, so renaming one changes what the
    /// panel receives.
    /// </summary>
    private static object Game(int id, string package, string creative, int version = 1, int type = 0, string url = "https://outgrow.example/store?id=1") => new
    {
        Version = version,
        Id = id,
        PackageName = package,
        Name = "Game " + id,
        Description = "The game number " + id,
        Url = url,
        Creative = creative,
        Type = type,
    };

    /// <summary>
    /// Replaces the whole list answer, so a later call changes what the next fetch gets. The
    /// serializer writes elements of an object array by their runtime type, which is why anonymous
    /// objects come out with all their properties.
    /// </summary>
    private void ServeList(params object[] games) =>
        routes["/api/cross_promotion"] = (200, JsonSerializer.SerializeToUtf8Bytes(new { PackageName = "com.outgrow.arena", App = games }), 0);

    /// <summary>One run: a world with one panel of three slots, started and stepped until it settles.</summary>
    private MoreGamePanel StartPanel(float settleSeconds = 3f, float shuffleEvery = 1000f)
    {
        world?.Dispose();
        world = new World(5);
        new GameObject("Services").AddComponent(new ServicesPump());
        var canvas = new GameObject("Canvas");
        canvas.AddComponent(new UiCanvas());
        MoreGamePanel panel = AdvertScreens.BuildPromotionRow(canvas.Transform, TypeMoreGamePanel.SceneMainHome, 300, store);
        // Set before the first step. Three seconds of settling give at most about 1500 steps, or
        // 25 seconds of world time, so the default of 1000 keeps any reshuffle out of it.
        panel.timeToLoadPromo = shuffleEvery;
        Settle(settleSeconds);
        return panel;
    }

    /// <summary>
    /// Waits by the wall clock because downloads go over real sockets. World time runs at its own
    /// pace: with a sleep of 2 ms a pass, half a second can hold up to about 250 steps, some 4
    /// seconds for the panel's timers.
    /// </summary>
    private void Settle(float seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            world!.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Needs both conditions, so a slot that is active but still loading, or whose picture failed,
    /// doesn't count.
    /// </summary>
    private static List<AppInfoItem> Shown(MoreGamePanel panel) =>
        [.. panel.listGames.Where(s => s.GameObject.ActiveSelf && s.nowState == AppInfoItem.State.Playing)];

    /// <summary>
    /// The separator at the end of the prefix matters: without it, a sibling folder whose name
    /// merely begins with "cache" would pass as inside.
    /// </summary>
    private string[] FilesOutsideCache() =>
        [.. Directory.GetFiles(dataFolder, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(Path.Combine(dataFolder, "cache") + Path.DirectorySeparatorChar, StringComparison.Ordinal))];

    [Fact]
    public void ThreeSlotsShowThreeDifferentGamesCacheTheirPicturesAndReshuffle()
    {
        var games = new List<object>();
        for (int i = 1; i <= 5; i++)
        {
            games.Add(Game(i, "com.studio.game" + i, $"/creatives/g{i}.png"));
            routes[$"/creatives/g{i}.png"] = (200, Png((byte)(i * 40)), 0);
        }
        ServeList([.. games]);
        MoreGamePanel panel = StartPanel();
        List<AppInfoItem> shown = Shown(panel);
        Assert.Equal(3, shown.Count);
        Assert.Equal(3, shown.Select(s => s.config!.Id).Distinct().Count());
        Assert.All(shown, s => Assert.True(RuntimeSprites.Of(world!).TryGet(s.Icon!.Sprite!, out _)));
        // Five games are on offer but three files exist: pictures are fetched for the games drawn,
        // not for the whole list.
        Assert.Equal(3, Directory.GetFiles(Path.Combine(dataFolder, "cache", "AppPromotion", "Image")).Length);
        Assert.Contains("com.studio.game", store.GetString(MoreGamePanel.KeyCache));

        // Shortened after the first draw has been checked, so that each round below steps 121
        // frames, just past one interval of 2 seconds.
        panel.timeToLoadPromo = 2f;
        var draws = new HashSet<string>();
        for (int i = 0; i < 6; i++)
        {
            // The ids are joined in slot order, so the same three games in other slots count as a
            // new draw.
            draws.Add(string.Join(",", panel.listGames.Select(s => s.config!.Id)));
            for (int f = 0; f < (int)(panel.timeToLoadPromo * 60) + 1; f++)
                world!.Step(1f / 60f);
            // A newly drawn game may still need its picture, which takes real time to arrive.
            Settle(0.3f);
            Assert.Equal(3, panel.listGames.Select(s => s.config!.Id).Distinct().Count());
        }
        Assert.True(draws.Count > 1, "the slots were never drawn again");
        Assert.Empty(FilesOutsideCache());
    }

    [Fact]
    public void InstalledGamesAreLeftOutAndWithAllInstalledNoSlotShows()
    {
        routes["/creatives/a.png"] = (200, Png(10), 0);
        ServeList(Game(1, "com.a", "/creatives/a.png"), Game(2, "com.b", "/creatives/a.png"));
        // With every package reported as installed there is no game left to offer, so no slot may
        // be active.
        PackageUtils.Installed = p => true;
        MoreGamePanel panel = StartPanel();
        Assert.All(panel.listGames, s => Assert.False(s.GameObject.ActiveSelf));

        PackageUtils.Installed = p => p == "com.a";
        // Applies the changed predicate to the panel already running, with no new world; game 2 is
        // then the one game left.
        panel.HandleData();
        Settle(1.5f);
        Assert.Equal([2], Shown(panel).Select(s => s.config!.Id));
    }

    [Fact]
    public void ACreativeIsDownloadedOncePerVersionAndAgainWhenItsVersionRises()
    {
        routes["/creatives/v.png"] = (200, Png(99), 0);
        ServeList(Game(7, "com.versioned", "/creatives/v.png", version: 3));
        StartPanel();
        Assert.Equal(3, store.GetInt(CreativeCache.KeyVersionPrefix + "com.versioned"));
        // Counts at the moment it is called, so the same function serves after each run.
        int Downloads() => server.Paths.Count(p => p.StartsWith("/creatives/", StringComparison.Ordinal));
        Assert.Equal(1, Downloads());

        // Forgets the run but not the store or the cached file, so the second panel has to show
        // the game with the download count still at 1.
        MoreGamePanel.ResetRun();
        MoreGamePanel again = StartPanel();
        Assert.Equal(1, Downloads());
        Assert.Single(Shown(again));

        MoreGamePanel.ResetRun();
        // Version 4 is above the stored 3, so the cached picture no longer serves and a second
        // download follows.
        ServeList(Game(7, "com.versioned", "/creatives/v.png", version: 4));
        StartPanel();
        Assert.Equal(2, Downloads());
        Assert.Equal(4, store.GetInt(CreativeCache.KeyVersionPrefix + "com.versioned"));
    }

    [Fact]
    public void WithoutANetworkTheStoredListIsUsed()
    {
        routes["/creatives/o.png"] = (200, Png(1), 0);
        ServeList(Game(3, "com.offline", "/creatives/o.png"));
        StartPanel();
        MoreGamePanel.ResetRun();
        ServicesHub.IsOnline = () => false;
        // With the routes gone even a request that got through would find a 404, so the game shown
        // can only come from the store and the cache.
        routes.Clear();
        MoreGamePanel panel = StartPanel(1f);
        Assert.Equal([3], Shown(panel).Select(s => s.config!.Id));
        // The first run made two requests, the list and one picture; whatever follows them belongs
        // to the offline run.
        Assert.DoesNotContain(server.Paths.Skip(2), p => p.Contains("cross_promotion", StringComparison.Ordinal));
    }

    [Fact]
    public void HostileGamesWriteNothingOutsideTheCacheAndBadCreativesStayHidden()
    {
        // Below the 3000 ms that the slow picture takes, so that download has to time out.
        AppInfoItem.DownloadTimeout = TimeSpan.FromSeconds(1);
        routes["/creatives/ok.png"] = (200, Png(200), 0);
        routes["/creatives/garbage.png"] = (200, Encoding.UTF8.GetBytes("<html>not a picture</html>"), 0);
        // Ten bytes past the limit, so it must be refused for its size before its content matters.
        routes["/creatives/huge.png"] = (200, new byte[CreativeCache.MaxCreativeBytes + 10], 0);
        routes["/creatives/slow.png"] = (200, Png(5), 3000);
        // A valid picture, small as a file but 5000 pixels wide: it must fail on its dimensions
        // and not on its byte count.
        routes["/creatives/bomb.png"] = (200, Png(5, width: 5000, height: 1), 0);
        ServeList(
            Game(1, "../../../../escaped", "/creatives/ok.png"),
            Game(2, "/etc/passwd", "/creatives/ok.png"),
            Game(3, "..\\..\\win", "file:///etc/passwd"),
            Game(4, "com.garbage", "/creatives/garbage.png"),
            Game(5, "com.huge", "/creatives/huge.png"),
            Game(6, "com.slow", "/creatives/slow.png"),
            Game(7, "com.ftp", "ftp://127.0.0.1/x.png"),
            Game(8, "com.bomb", "/creatives/bomb.png"),
            Game(9, new string('.', 300), "//evil.example/x.png"));
        MoreGamePanel panel = StartPanel(0.5f);
        // One slot takes every game in turn, so each hostile entry is tried.
        AppInfoItem slot = panel.listGames[0];
        // The draw may have left this slot inactive, so it is switched on before games are loaded
        // into it by hand.
        slot.GameObject.SetActive(true);
        var states = new Dictionary<int, AppInfoItem.State>();
        foreach (PromotionConfig game in MoreGamePanel.Data!.App)
        {
            slot.LoadInfo(game, TypeMoreGamePanel.SceneMainHome);
            // The slow game gets 1.8 seconds, enough to pass the timeout of 1 second, so its final
            // state is the one recorded.
            Settle(game.PackageName == "com.slow" ? 1.8f : 0.5f);
            states[game.Id] = slot.nowState;
        }
        Assert.Empty(FilesOutsideCache());
        string images = Path.Combine(dataFolder, "cache", "AppPromotion", "Image");
        Assert.All(Directory.GetFiles(images), f => Assert.Matches("^[A-Za-z0-9._-]+$", Path.GetFileName(f)));
        // Games 1 and 2 have package names shaped like paths but good pictures, so they are cached
        // under harmless file names and play. The other seven leave no file.
        Assert.Equal(2, Directory.GetFiles(images).Length);
        Assert.Equal([1, 2], states.Where(s => s.Value == AppInfoItem.State.Playing).Select(s => s.Key));
        // The ftp address and the one naming another host both end in x.png; neither may lead to a
        // request.
        Assert.DoesNotContain(server.Paths, p => p.Contains("x.png", StringComparison.Ordinal));
        Assert.Contains(MoreGamePanel.Log, l => l.StartsWith("refused creative address", StringComparison.Ordinal));
        Assert.Contains(MoreGamePanel.Log, l => l.Contains("timed out", StringComparison.Ordinal));
        Assert.Contains(MoreGamePanel.Log, l => l.Contains("over the limit", StringComparison.Ordinal));
    }

    /// <summary>
    /// In turn: text that isn't JSON, an array for an object, a string for the list, a server
    /// error, an answer one byte over the limit, and one that comes after 4 seconds against a limit
    /// of 1.
    /// </summary>
    [Theory]
    [InlineData("not json", 200, 0)]
    [InlineData("[1,2]", 200, 0)]
    [InlineData("{\"App\":\"nope\"}", 200, 0)]
    [InlineData("{}", 500, 0)]
    [InlineData("huge", 200, 0)]
    [InlineData("{\"App\":[]}", 200, 4000)]
    public void AHostileListAnswerLeavesThePanelEmptyAndTheStoredListAlone(string body, int status, int delay)
    {
        MoreGamePanel.ListTimeout = TimeSpan.FromSeconds(1);
        // A known text is stored first, so that the comparison at the end shows whether the bad
        // answer overwrote it. Being an empty list, it fills no slot either.
        store.SetString(MoreGamePanel.KeyCache, "{\"App\":[]}");
        // The word "huge" is a marker for an oversized body and isn't sent itself.
        byte[] bytes = body == "huge" ? new byte[MoreGamePanel.MaxAnswerBytes + 1] : Encoding.UTF8.GetBytes(body);
        routes["/api/cross_promotion"] = (status, bytes, delay);
        MoreGamePanel panel = StartPanel(1.6f);
        Assert.All(panel.listGames, s => Assert.False(s.GameObject.ActiveSelf));
        Assert.Equal("{\"App\":[]}", store.GetString(MoreGamePanel.KeyCache));
    }

    /// <summary>
    /// A null result means nothing may open. The accepted link already has a query, so the tracking
    /// parameters are joined to it with an ampersand; a script, a file or a link carrying a user
    /// name and password opens nothing.
    /// </summary>
    [Theory]
    [InlineData("https://outgrow.example/store?id=1", "https://outgrow.example/store?id=1&c=games.outgrow.arena&adset=EndGame_SceneLevel&ad=Image")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("https://user:pw@outgrow.example/x", null)]
    public void ASlotOpensOnlyHttpLinksWithTheTrackingParameters(string url, string? opened)
    {
        routes["/creatives/l.png"] = (200, Png(3), 0);
        ServeList(Game(1, "com.link", "/creatives/l.png", url: url));
        MoreGamePanel panel = StartPanel();
        // The slot shows the game whether or not its link is acceptable; the link is judged on the
        // click.
        AppInfoItem slot = Shown(panel).Single();
        slot.button!.Click();
        var launcher = (NoLinkLauncher)SafeLinkOpener.Launcher;
        // Comparing the whole list also proves that one click opens one link and not several.
        Assert.Equal(opened is null ? [] : [opened], launcher.Opened.Select(u => u.AbsoluteUri));
    }

    [Fact]
    public void AVideoCreativeIsAStripOfFramesThatPlays()
    {
        // Frames are square with the side of the strip's height, so 32 by 8 gives 32 / 8 = 4
        // frames.
        routes["/creatives/strip.png"] = (200, Png(50, width: 32, height: 8), 0);
        ServeList(Game(1, "com.video", "/creatives/strip.png", type: 2));
        MoreGamePanel panel = StartPanel();
        AppInfoItem slot = Shown(panel).Single();
        Assert.True(slot.videoPlayer!.IsPlaying);
        // Four square frames at ten a second: within a tenth of a second the next one shows.
        string first = slot.Icon!.Sprite!;
        // The sprite's name ends in "#" and the frame's index. Playback has already begun, so the
        // test starts from whichever frame is showing.
        int index = int.Parse(first.Split('#')[1]);
        int steps = 0;
        // The cap of 20 makes a strip that stands still fail the range check below instead of
        // looping for ever.
        while (slot.Icon.Sprite == first && steps < 20)
        {
            world!.Step(1f / 60f);
            steps++;
        }
        // A tenth of a second is 6 steps of 1/60; the seventh allows for rounding.
        Assert.InRange(steps, 1, 7);
        // The index wraps, so frame 3 is followed by frame 0.
        Assert.Equal($"promo-video/com.video.mp4#{(index + 1) % 4}", slot.Icon.Sprite);
        Assert.True(File.Exists(Path.Combine(dataFolder, "cache", "AppPromotion", "Video", "com.video.mp4")));
    }
}
