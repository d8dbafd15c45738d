using System.Globalization;
using Outgrow.Engine.Storage;
using Outgrow.Game.Core;

namespace Outgrow.Game.Services.Analytics;

/// <summary>
/// The product events and user properties. Every call does nothing until the services have started
/// (<see cref="GameService.ServicesInitialized"/>): those events are lost and once-per-install flags stay unset.
/// </summary>
public static class Analytics
{
    public const string FlagFirstJoystick = "first_use_joystik";
    public const string FlagKeyFirst = "collect_key_the_first";
    public const string FlagKeySecond = "collect_key_the_second";
    public const string FlagPrismSecond = "collect_prism_the_second";

    /// <summary>The recorder in use; none means nothing is recorded.</summary>
    public static AnalyticsRecorder? Recorder { get; set; }

    /// <summary>Where the once-per-install flags are kept.</summary>
    public static ISettingsStore? Store { get; set; }

    private static bool Ready => GameService.ServicesInitialized && Recorder is not null;

    public static void LogTapToPlay() => LevelEvent("tap_to_play");

    public static void LogFirstLogJoystick()
    {
        if (!Ready || Store is null || Store.GetInt(FlagFirstJoystick, 0) != 0)
            return;
        Store.SetInt(FlagFirstJoystick, 1);
        Recorder!.Record("first_use_joystik");
    }

    public static void LogEndGameWin(int lvl) => LevelEvent(string.Format(CultureInfo.InvariantCulture, "level_win_{0:000}", lvl));

    public static void LogEndGameLose(int lvl) => LevelEvent(string.Format(CultureInfo.InvariantCulture, "level_lose_{0:000}", lvl));

    public static void LogLevelCollectKeyTheFirst(int lvl) => Once("collect_key_first_lvl_", lvl, FlagKeyFirst, FlagKeyFirst, null);

    public static void LogLevelCollectKeyTheSecond(int lvl) => Once("collect_key_second_lvl_", lvl, FlagKeySecond, FlagKeySecond, FlagKeyFirst);

    public static void LogLevelCollectPrismTheFirst(int lvl) => Once("collect_prism_first_lvl_", lvl, FlagKeyFirst, FlagKeyFirst, null);

    public static void LogLevelCollectPrismTheSecond(int lvl) => Once("collect_prism_second_lvl_", lvl, FlagPrismSecond, FlagPrismSecond, FlagKeyFirst);

    /// <summary>A key pickup: the "first" call, then at once the "second" one, as the pickup code makes them.</summary>
    public static void OnKeyCollected(int lvl)
    {
        LogLevelCollectKeyTheFirst(lvl);
        LogLevelCollectKeyTheSecond(lvl);
    }

    public static void OnPrismCollected(int lvl)
    {
        LogLevelCollectPrismTheFirst(lvl);
        LogLevelCollectPrismTheSecond(lvl);
    }

    public static void LogEventByName(string name)
    {
        if (Ready)
            Recorder!.Record(name);
    }

    public static void LogEventWatchVideo(string name)
    {
        if (Ready)
            Recorder!.Record("event_watch_video", [new("watch_video", name)]);
    }

    public static void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        if (Ready)
            Recorder!.Record(name, parameters);
    }

    public static void SetUserProperty(string key, string value)
    {
        if (Ready)
            Recorder!.SetUserProperty(key, value);
    }

    // The level events carry the record's level and the displayed level, so the server can build its funnel.
    private static void LevelEvent(string name)
    {
        if (!Ready)
            return;
        if (GameManager.Instance is { } game)
        {
            Recorder!.Record(name,
            [
                new("level", game.DataLevel.level.ToString(CultureInfo.InvariantCulture)),
                new("display_level", game.DataLevel.displayLevel.ToString(CultureInfo.InvariantCulture)),
                new("level_type", game.DataLevel.levelType.ToString()),
            ]);
        }
        else
        {
            Recorder!.Record(name);
        }
    }

    // Sends "prefix + lvl" while flag `own` is 0 (and flag `needs` is 1 when given), then sets flag `sets`.
    private static void Once(string prefix, int lvl, string own, string sets, string? needs)
    {
        if (!Ready || Store is null)
            return;
        if (Store.GetInt(own, 0) != 0 || (needs is not null && Store.GetInt(needs, 0) != 1))
            return;
        string name = lvl == namedLevel && namedOnce.TryGetValue(prefix, out string? named) ? named : OnceName(prefix, lvl);
        Recorder!.Record(name);
        Store.SetInt(sets, 1);
    }

    private static readonly (string Prefix, string Own)[] OnceEvents =
    [
        ("collect_key_first_lvl_", FlagKeyFirst),
        ("collect_key_second_lvl_", FlagKeySecond),
        ("collect_prism_first_lvl_", FlagKeyFirst),
        ("collect_prism_second_lvl_", FlagPrismSecond),
    ];

    private static int namedLevel = int.MinValue;
    private static readonly Dictionary<string, string> namedOnce = new(OnceEvents.Length, StringComparer.Ordinal);

    /// <summary>
    /// Names the once-per-install events a level could still send, before its play: a pickup in play then makes no
    /// name. Events already sent get none, nor does anything before the services start (nothing is sent then); a
    /// level not prepared names its events when they are sent.
    /// </summary>
    public static void PrepareLevel(int lvl)
    {
        namedOnce.Clear();
        namedLevel = lvl;
        if (!Ready || Store is null)
            return;
        foreach ((string prefix, string own) in OnceEvents)
        {
            if (Store.GetInt(own, 0) == 0)
                namedOnce[prefix] = OnceName(prefix, lvl);
        }
    }

    private static string OnceName(string prefix, int lvl) => prefix + lvl.ToString(CultureInfo.InvariantCulture);

    /// <summary>The flow's analytics seam, answered by this class.</summary>
    public sealed class FlowAdapter : IAnalytics
    {
        public void LogTapToPlay() => Analytics.LogTapToPlay();
        public void LogEndGameWin(int level) => Analytics.LogEndGameWin(level);
        public void LogEndGameLose(int level) => Analytics.LogEndGameLose(level);
        public void LogFirstLogJoystick() => Analytics.LogFirstLogJoystick();
    }
}
