namespace Outgrow.Game.Services.Adverts;

/// <summary>Advert kind ids the advert manager is asked for.</summary>
public enum ShowType
{
    NO_AD = 0,
    INTERSTITIAL = 1,
    VIDEO_REWARD = 2,
    BANNER = 3,
    INTERSTITIAL_REWARD = 4,
}

/// <summary>The kinds of advert the build uses.</summary>
[Flags]
public enum TypeAds
{
    Inter = 1,
    Banner = 2,
    Reward = 4,
    Inter_Reward = 8,
    MRec = 16,
}

/// <summary>The kind of a revenue report.</summary>
public enum AdFormat
{
    interstitial = 0,
    video_rewarded = 1,
    banner = 2,
}

/// <summary>The units the advert network loads and shows.</summary>
public enum AdUnit
{
    Interstitial = 0,
    Rewarded = 1,
    RewardedInterstitial = 2,
    Banner = 3,
    AppOpen = 4,
}

/// <summary>One paid impression.</summary>
public sealed record ImpressionData
{
    public string CountryCode { get; init; } = "";
    public string NetworkName { get; init; } = "";
    public string AdUnitIdentifier { get; init; } = "";
    public string Placement { get; init; } = "";
    public double Revenue { get; init; }

    /// <summary>"interstitial", "video_reward" or "banner".</summary>
    public string AdFormat { get; init; } = "";
}

/// <summary>What the network decided to show for one load: the creative and how it behaves.</summary>
public sealed record AdCreative
{
    public string Id { get; init; } = "";
    public string Title { get; init; } = "";
    public string Tagline { get; init; } = "";

    /// <summary>Sprite names of the frames to play (a still is one frame); empty draws the title card only.</summary>
    public IReadOnlyList<string> Frames { get; init; } = [];

    /// <summary>Seconds a rewarded video runs before it pays; an interstitial's skip delay.</summary>
    public float Duration { get; init; } = 15f;

    /// <summary>Where a tap on the advert goes (opened only through the safe opener).</summary>
    public string ClickUrl { get; init; } = "";

    /// <summary>Seconds before a skippable advert may be closed; negative keeps the screen's own delay.</summary>
    public float SkipAfter { get; init; } = -1f;

    public double Revenue { get; init; }
    public string Network { get; init; } = "house";

    /// <summary>Background colour of the card, as "#RRGGBB".</summary>
    public string Color { get; init; } = "#3E8BFF";
}
