using System.Globalization;
using Outgrow.Engine.Diagnostics;

namespace Outgrow.Game.Services.RemoteConfig;

/// <summary>The build's constants.</summary>
public static class CorvanConfig
{
    public const string VersionName = "1.0.0";
    public const int versionCode = 20000;
    public const string PackageName = "games.outgrow.arena";
}

/// <summary>
/// Typed reads of the remote configuration. Every read answers its default until the service is initialised
/// and whenever the activated set lacks the key or its text does not parse.
/// </summary>
public static class CorvanRemoteConfig
{
    public static readonly TimeSpan CacheLifetime = TimeSpan.FromHours(3);

    private static bool isInit;

    /// <summary>The service reads go to; none means every read gives its default.</summary>
    public static RemoteConfigService? Service { get; set; }

    public static bool InitSuccess { get; private set; }

    /// <summary>The log lines of the service's steps, in order (the debug log is off in play).</summary>
    public static List<string> Log { get; } = [];

    public static void RemoteConfigInit()
    {
        if (isInit)
            return;
        isInit = true;
        // Defaults live at the call sites; the service's own default set is empty.
        ServicesHub.Inbox.Post(() =>
        {
            DebugLog("RemoteConfig configured and ready!");
            InitSuccess = Service is not null;
        });
    }

    /// <summary>Fetches with the 3-hour cache lifetime; the task completes on the main thread after the completion step.</summary>
    public static Task FetchData()
    {
        var done = new TaskCompletionSource();
        DebugLog("Fetching data...");
        if (Service is not { } service)
        {
            GameService.IsLoadRemoteConfigSucces = true;
            DebugLog("Fetch encountered an error.");
            done.SetResult();
            return done.Task;
        }
        service.Fetch(CacheLifetime, ok =>
        {
            GameService.IsLoadRemoteConfigSucces = true;
            DebugLog(ok ? "Fetch completed successfully!" : "Fetch encountered an error.");
            switch (service.LastFetchStatus)
            {
                case LastFetchStatus.Success:
                    service.Activate();
                    DebugLog(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", service.FetchTime.ToString("o", CultureInfo.InvariantCulture)));
                    break;
                case LastFetchStatus.Failure when service.LastFailure == FetchFailureReason.Throttled:
                    DebugLog("Fetch throttled until " + service.ThrottledEndTime.ToString("o", CultureInfo.InvariantCulture));
                    break;
                case LastFetchStatus.Failure:
                    DebugLog("Fetch failed for unknown reason");
                    break;
                case LastFetchStatus.Pending:
                    DebugLog("Latest Fetch call still pending.");
                    break;
            }
            done.SetResult();
        });
        return done.Task;
    }

    public static string GetStringConfig(string key, string defaultValue) =>
        TryRead(key, out string text) ? text : defaultValue;

    public static bool GetBoolConfig(string key, bool defaultValue)
    {
        if (!TryRead(key, out string text))
            return defaultValue;
        return text.Trim().ToLowerInvariant() switch
        {
            "true" or "1" or "yes" or "on" => true,
            "false" or "0" or "no" or "off" or "" => false,
            _ => defaultValue,
        };
    }

    public static int GetIntConfig(string key, int defaultValue) =>
        TryRead(key, out string text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;

    public static float GetFloatConfig(string key, float defaultValue) =>
        TryRead(key, out string text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : defaultValue;

    public static void DebugLog(string line)
    {
        Log.Add(line);
        Outgrow.Engine.Diagnostics.DebugLog.Log(line);
    }

    private static bool TryRead(string key, out string text)
    {
        text = "";
        return InitSuccess && Service is not null && Service.TryGet(key, out text);
    }

    public static void Reset()
    {
        isInit = false;
        InitSuccess = false;
        Service = null;
        Log.Clear();
    }
}
