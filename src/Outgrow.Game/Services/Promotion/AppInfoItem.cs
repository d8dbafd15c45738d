/*
 * Runs one promotion slot from a PromotionConfig to a visible picture or looping strip of frames.
 * LoadInfo stores the game, hides the slot's parts and calls LoadData, which starts an image or
 * video load only while nowState is None and the object is active. Both kinds try the cached file
 * first and otherwise go through Download, whose callback decodes, shows and then caches the
 * bytes. Images appear at once, while videos wait for the player's PrepareCompleted event, hooked
 * up in Awake. The config reference ties a late reply to its game, and nowState blocks overlapping
 * loads.
 */
using Outgrow.Engine.Animation;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Storage;
using Outgrow.Engine.UI;
using Outgrow.Game.Services.Net;
using Outgrow.Game.UI;

namespace Outgrow.Game.Services.Promotion;

/// <summary>
/// One slot of the promotion panel: name, description and the game's creative, downloaded once per version into
/// the cache folder and read from there afterwards. Only http and https creatives are fetched, with a size limit
/// and a time-out; a tap opens the game's link through the safe opener.
/// </summary>
public sealed class AppInfoItem : Component
{
    /// <summary>
    /// LoadInfo resets to None, a started load sets Loading, and a shown creative sets Playing. A
    /// failed download goes back to None so that a later LoadData can try again.
    /// </summary>
    public enum State
    {
        None = 0,
        Loading = 1,
        Playing = 2,
    }

    public static TimeSpan DownloadTimeout { get; set; } = TimeSpan.FromSeconds(10);
    public const float VideoFrameTime = 1f / Outgrow.Wire.CreativeFormats.VideoFramesPerSecond;

    public GameObject? gAds;
    public UiImage? Icon;
    public new UiText? Name;
    public UiText? Des;
    public UiVideoPlayer? videoPlayer;
    public UiButton? button;
    public TypeMoreGamePanel typeMoreGamePanel;
    public PromotionConfig? config;
    /// <summary>
    /// MoreGamePanel reads this every update and shows its caption only while an active slot is
    /// Playing.
    /// </summary>
    public State nowState;
    public string promotionAppId = "";
    /// <summary>
    /// Holds the cached version numbers. MoreGamePanel assigns it before LoadInfo; while it is null
    /// no cached file is accepted, because null never equals a version.
    /// </summary>
    public ISettingsStore? store;

    /// <summary>Downloads started by this slot (tests count them).</summary>
    public int Downloads { get; private set; }

    /// <summary>
    /// The button and player must be assigned before this runs, otherwise their events are never
    /// connected.
    /// </summary>
    protected override void Awake()
    {
        if (button is not null)
            button.Clicked += OnOpenButtonClick;
        if (videoPlayer is not null)
            videoPlayer.PrepareCompleted += OnVideoPrepared;
    }

    /// <summary>
    /// Picks up a game that LoadInfo stored while the object was inactive, since LoadData declines
    /// to start then.
    /// </summary>
    protected override void OnEnable() => LoadData();

    public void LoadInfo(PromotionConfig game, TypeMoreGamePanel panelType)
    {
        config = game;
        // Must precede the LoadData call below, which does nothing in any other state.
        nowState = State.None;
        // The slot's parts stay hidden until the new creative is ready, so the new name never
        // appears beside the previous picture.
        gAds?.SetActive(false);
        Name?.GameObject.SetActive(false);
        Icon?.GameObject.SetActive(false);
        if (Name is not null)
            Name.Text = game.Name;
        if (Des is not null)
        {
            Des.Text = game.Description;
            Des.GameObject.SetActive(false);
        }
        typeMoreGamePanel = panelType;
        videoPlayer?.Stop();
        LoadData();
    }

    public void LoadData()
    {
        if (config is null || nowState != State.None || !GameObject.ActiveInHierarchy)
            return;
        // A Gif matches neither branch: nowState stays None and the parts stay hidden.
        if (config.Type == CreativeType.Video)
            VideoSequence();
        else if (config.Type == CreativeType.Image)
            ImageSequence();
    }

    public void OnOpenButtonClick()
    {
        if (config is null)
            return;
        // The text starts with an ampersand after the game's link, so it extends a query the link
        // already carries. Enums are written by name, for example
        // "&adset=EndGame_SceneLevel&ad=Image".
        string address = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}&c={1}&adset={2}&ad={3}",
            config.OpenURL(), Uri.EscapeDataString(promotionAppId), typeMoreGamePanel, config.Type);
        if (!SafeLinkOpener.TryOpen(address))
            MoreGamePanel.Write("refused to open the promotion link " + config.Url);
    }

    private void ImageSequence()
    {
        PromotionConfig game = config!;
        nowState = State.Loading;
        string? cacheFolder = ServicesHub.CacheFolder;
        string? path = cacheFolder is null ? null : CreativeCache.ImagePath(cacheFolder, game);
        // The sprite takes the cache file's name: package "a.b" with id 7 gives "promo/a.b7", or
        // "promo/a.b" when there is no cache path.
        string sprite = "promo/" + (path is null ? CreativeCache.SafeName(game.PackageName) : Path.GetFileName(path));
        // The file alone is not enough; the stored version must equal the game's, so a raised
        // version forces a new download.
        if (path is not null && File.Exists(path) && store?.GetInt(CreativeCache.VersionKey(game), int.MinValue) == game.Version)
        {
            if (ReadLimited(path) is { } cached && PngCodec.Decode(sprite, cached, out string error) is { } picture)
            {
                ShowImage(picture);
                return;
            }
            MoreGamePanel.Write("cache load error.");
        }
        // Reached on a cache miss or an unreadable cached file. Showing comes before caching, so a
        // failed write still leaves the picture on screen.
        Download(game, bytes =>
        {
            if (PngCodec.Decode(sprite, bytes, out string error) is not { } picture)
                return "File load error. " + error;
            ShowImage(picture);
            WriteCache(path, bytes, game);
            return null;
        });
    }

    private void VideoSequence()
    {
        PromotionConfig game = config!;
        if (videoPlayer is null || nowState != State.None)
        {
            MoreGamePanel.Write("video slot has no player or is busy");
            return;
        }
        nowState = State.Loading;
        string? cacheFolder = ServicesHub.CacheFolder;
        string? path = cacheFolder is null ? null : CreativeCache.VideoPath(cacheFolder, game);
        string key = "promo-video/" + (path is null ? CreativeCache.SafeName(game.PackageName) : Path.GetFileName(path));
        // RegisterVideo returns null on success, so this condition also registers the cached
        // frames as its last step. Any failure falls through to the download.
        if (path is not null && File.Exists(path) && store?.GetInt(CreativeCache.VersionKey(game), int.MinValue) == game.Version
            && ReadLimited(path) is { } cached && RegisterVideo(key, cached) is null)
        {
            Prepare(key);
            return;
        }
        Download(game, bytes =>
        {
            // Registering first keeps bytes that do not decode out of the cache.
            if (RegisterVideo(key, bytes) is { } error)
                return "File load error. " + error;
            WriteCache(path, bytes, game);
            Prepare(key);
            return null;
        });
    }

    // A video creative is a strip of square frames side by side in one PNG (we decode no video formats).
    private string? RegisterVideo(string key, byte[] bytes)
    {
        if (PngCodec.Decode(key, bytes, out string error) is not { } strip)
            return error;
        var frames = new List<SpriteFrame>();
        foreach (string name in RuntimeSprites.Of(World).AddFrames(strip, key))
            frames.Add(new SpriteFrame(name, VideoFrameTime));
        // The key given here is the one Prepare later hands to the player as its Url.
        VideoLibrary.Of(World).Add(key, new FrameSequence(key, frames, loop: true));
        return null;
    }

    private void Prepare(string key)
    {
        videoPlayer!.Url = key;
        // Falls back to drawing on Icon only when the player has no target of its own.
        videoPlayer.Target ??= Icon;
        videoPlayer.Prepare();
    }

    private void OnVideoPrepared(UiVideoPlayer player)
    {
        gAds?.SetActive(true);
        nowState = State.Playing;
        player.Play();
        if (Icon is not null && player.Picture is { } picture)
            Icon.Sprite = picture;
        ShowTexts();
    }

    /// <summary>Downloads the creative; <paramref name="use"/> returns null on success or the reason it failed.</summary>
    private void Download(PromotionConfig game, Func<byte[], string?> use)
    {
        if (string.IsNullOrEmpty(game.Creative))
        {
            MoreGamePanel.Write("URL is nothing.");
            return;
        }
        Uri? address = Resolve(game.Creative);
        if (address is null)
        {
            MoreGamePanel.Write("refused creative address " + game.Creative);
            nowState = State.None;
            return;
        }
        // Counted after the address is accepted, so empty or refused creatives do not add to it.
        Downloads++;
        // PromotionConfig is a record, whose == compares values; ReferenceEquals checks for the
        // very instance this download was started for.
        ServicesHub.Client.Fetch(address, CreativeCache.MaxCreativeBytes, DownloadTimeout, reply =>
        {
            // The slot may have been given another game while this one downloaded.
            if (IsDestroyed || !ReferenceEquals(config, game))
                return;
            // The callback sees only successful bodies; other replies become a message such as
            // "File load error. status 404".
            string? error = reply.IsSuccess ? use(reply.Body) : "File load error. " + (reply.IsTransportFailure ? reply.Error : "status " + reply.Status);
            if (error is not null)
            {
                MoreGamePanel.Write(error);
                nowState = State.None;
            }
        });
    }

    /// <summary>An absolute http or https address, or one relative to the services server; null for anything else.</summary>
    public static Uri? Resolve(string creative)
    {
        Uri? address = null;
        if (creative.StartsWith('/'))
        {
            // A path on the services server ("/creatives/x.png"); on Unix such a text would otherwise read as a
            // file address. "//host/..." would leave the server, so it is refused.
            if (!creative.StartsWith("//", StringComparison.Ordinal) && ServicesHub.Client.BaseAddress is { } server)
                Uri.TryCreate(server, creative, out address);
        }
        else
        {
            Uri.TryCreate(creative, UriKind.Absolute, out address);
        }
        // A failed TryCreate leaves null, so "x.png" without a leading slash is refused, as is an
        // address carrying user information ("user@host").
        return address is not null && HttpServicesClient.IsHttp(address) && address.UserInfo.Length == 0 ? address : null;
    }

    private void ShowImage(SpriteImage picture)
    {
        // Icon refers to its picture by name, so the picture is registered under that name first.
        RuntimeSprites.Of(World).Set(picture);
        if (Icon is not null)
        {
            Icon.Sprite = picture.Name;
            Icon.Color = System.Numerics.Vector4.One;
        }
        gAds?.SetActive(true);
        ShowTexts();
        nowState = State.Playing;
    }

    private void ShowTexts()
    {
        Des?.GameObject.SetActive(true);
        Name?.GameObject.SetActive(true);
        Icon?.GameObject.SetActive(true);
        if (Icon is not null)
            Icon.Color = System.Numerics.Vector4.One;
    }

    private void WriteCache(string? path, byte[] bytes, PromotionConfig game)
    {
        if (path is null)
            return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (File.Exists(path))
                File.Delete(path);
            File.WriteAllBytes(path, bytes);
            // Recorded only after the bytes are written, so a write that throws does not mark this
            // version as cached.
            store?.SetInt(CreativeCache.VersionKey(game), game.Version);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoreGamePanel.Write("File write error " + e.Message);
        }
    }

    private static byte[]? ReadLimited(string path)
    {
        try
        {
            var info = new FileInfo(path);
            // The download's own limit applies here: 4,194,304 bytes are read, one more gives
            // null. A missing file throws an IOException from Length and also ends as null.
            return info.Length <= CreativeCache.MaxCreativeBytes ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
