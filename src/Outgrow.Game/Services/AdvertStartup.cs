namespace Outgrow.Game.Services;

/// <summary>Start-up of the advert SDK; the real mediation comes with the adverts work.</summary>
public interface IAdvertSdk
{
    /// <summary>Begins initialisation and calls back on the main thread when it is done.</summary>
    void Initialize(Action onComplete);
}

/// <summary>App-open adverts shown when the app comes back from the background.</summary>
public interface IAppOpenAds
{
    bool IsShowAds { get; set; }
    void LoadAd();
    void ShowAdIfAvailable();
}

/// <summary>Stand-ins that complete at once and show nothing, so every start-up step runs.</summary>
public sealed class NoAdvertSdk : IAdvertSdk
{
    public int InitializeCalls { get; private set; }

    public void Initialize(Action onComplete)
    {
        InitializeCalls++;
        onComplete();
    }
}

public sealed class NoAppOpenAds : IAppOpenAds
{
    public bool IsShowAds { get; set; }
    public int LoadCalls { get; private set; }
    public int ShowCalls { get; private set; }
    public void LoadAd() => LoadCalls++;
    public void ShowAdIfAvailable() => ShowCalls++;
}

/// <summary>The outside services the game reaches, replaceable by tests and by the real implementations.</summary>
public static class GameServices
{
    public static IAdvertSdk AdvertSdk { get; set; } = new NoAdvertSdk();
    public static IAppOpenAds AppOpenAds { get; set; } = new NoAppOpenAds();
}
