using Outgrow.Engine.Audio;
using Outgrow.Game.Core;

namespace Outgrow.Game.Services;

/// <summary>Sound identifiers of the game's flow.</summary>
public enum GameSound
{
    BGM = 0,
    BGM_BONUS = 1,
    BGM_BONUS_2 = 2,
    Footstep = 3,
    Spin = 4,
    Lobby = 5,
}

/// <summary>What the flow asks of the sound manager.</summary>
public interface ISoundManager
{
    void PlayFxSound(Enum id);

    /// <summary>A placed effect (attacks, breaking, traps) on the caller's own source, at the effects volume.</summary>
    void PlayFxSound(Enum id, AudioSource source);

    void StopSound(Enum id);
    void PlaySoundRevive();
    void StopFootStep();
}

/// <summary>Analytics events of the flow.</summary>
public interface IAnalytics
{
    void LogTapToPlay();
    void LogEndGameWin(int level);
    void LogEndGameLose(int level);

    /// <summary>The player's first move with the stick; the analytics side sends it once per install.</summary>
    void LogFirstLogJoystick();
}

/// <summary>The advert manager as the flow uses it.</summary>
public interface IAdManager
{
    void Init();
    void ShowBanner(bool show);
    void ShowInterstitial(string placement, bool countsForFrequency);
}

/// <summary>Records what was asked of it, so tests and the run report can see the flow.</summary>
public sealed class SilentSound : ISoundManager
{
    public List<string> Calls { get; } = [];
    public void PlayFxSound(Enum id) => Calls.Add($"play {id}");
    public void PlayFxSound(Enum id, AudioSource source) => Calls.Add($"play {id} at {source.GameObject.Name}");
    public void StopSound(Enum id) => Calls.Add($"stop {id}");
    public void PlaySoundRevive() => Calls.Add("revive");
    public void StopFootStep() => Calls.Add("stop footstep");
}

public sealed class NoAnalytics : IAnalytics
{
    public List<string> Events { get; } = [];
    public void LogTapToPlay() => Events.Add("tap_to_play");
    public void LogEndGameWin(int level) => Events.Add($"end_game_win {level}");
    public void LogEndGameLose(int level) => Events.Add($"end_game_lose {level}");
    // Once, as the real events have it: the sound manager reports every start of the footsteps, and a list
    // growing with each would be the stand-in's own cost in long runs and benches.
    public void LogFirstLogJoystick()
    {
        if (!firstJoystickLogged)
            Events.Add("first_use_joystik");
        firstJoystickLogged = true;
    }

    private bool firstJoystickLogged;
}

public sealed class NoAdManager : IAdManager
{
    public int BannerRequests { get; private set; }
    public List<string> Interstitials { get; } = [];
    public void Init() { }
    public void ShowBanner(bool show) => BannerRequests++;
    public void ShowInterstitial(string placement, bool countsForFrequency) => Interstitials.Add(placement);
}

/// <summary>Holds the flow's outside collaborators; the real ones replace these stand-ins as they are built.</summary>
public static class FlowServices
{
    public static ISoundManager Sound { get; set; } = new SilentSound();
    public static IAnalytics Analytics { get; set; } = new NoAnalytics();
    public static IAdManager Ads { get; set; } = new NoAdManager();

    /// <summary>Puts fresh stand-ins back (between tests and runs).</summary>
    public static void Reset()
    {
        Sound = new SilentSound();
        Analytics = new NoAnalytics();
        Ads = new NoAdManager();
        GameServices.AdvertSdk = new NoAdvertSdk();
        GameServices.AppOpenAds = new NoAppOpenAds();
    }
}
