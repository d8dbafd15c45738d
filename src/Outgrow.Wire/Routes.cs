namespace Outgrow.Wire;

/// <summary>The services server's addresses, relative to its base address.</summary>
public static class Routes
{
    public const string RemoteConfig = "/api/remote-config";
    public const string CrossPromotion = "/api/cross_promotion";
    /// <summary>Followed by one of <see cref="AdFormats"/>; query "placement".</summary>
    public const string Ads = "/api/ads/";
    public const string Events = "/api/events";
    /// <summary>Followed by a creative's file name.</summary>
    public const string Creatives = "/creatives/";
}

/// <summary>The advert kinds the house network serves, as they appear in the advert address.</summary>
public static class AdFormats
{
    public const string Interstitial = "interstitial";
    public const string VideoReward = "video_reward";
    public const string InterstitialReward = "interstitial_reward";
    public const string Banner = "banner";
    public const string AppOpen = "app_open";
    public const string MRec = "mrec";

    public static readonly IReadOnlyList<string> All = [Interstitial, VideoReward, InterstitialReward, Banner, AppOpen, MRec];
}

/// <summary>
/// How a video creative is encoded so the game needs no native codec: one PNG holding square frames side by side,
/// left to right (frame count = width / height), played in a loop at <see cref="VideoFramesPerSecond"/>.
/// </summary>
public static class CreativeFormats
{
    public const int VideoFramesPerSecond = 10;
    public const string ImageContentType = "image/png";
}

/// <summary>The remote keys the game reads, as the server stores them (values are texts; the game parses them).</summary>
public static class RemoteKeys
{
    public const string ConfigShowRateGame = "config_show_rate_game";
    public const string NextRewardEndGameUserLoseIt = "next_reward_end_game_user_lose_it";
    public const string ConfigMaxDaySendRevenue = "config_max_day_send_revenue";
    public const string MinValueRevenue = "min_value_revenue";
}
