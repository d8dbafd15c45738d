using System.Globalization;
using Outgrow.Engine.Storage;
using Outgrow.Game.Services.Adverts;
using Outgrow.Game.Services.RemoteConfig;

namespace Outgrow.Game.Services.Analytics;

/// <summary>
/// One event per paid impression, and a second that sums small revenues per format and reports them once
/// they pass the remote threshold or the remote number of days has passed since the format's last report.
/// </summary>
public static class AnalyticsRevenueAds
{
    public const string AdPlatform = "outgrow_house";
    public const string KeyCache = "revenueAd";
    public const string KeyTime = "time_login_check_rev";

    /// <summary>
    /// The stored time's one format, whatever the machine's culture: local date and time, to the second.
    /// </summary>
    public const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss";

    public static ISettingsStore? Store { get; set; }

    public static void SendEvent(ImpressionData data, AdFormat type)
    {
        SendEventRealtime(data);
        SendEventThreshold(data, type);
    }

    public static void SendEventRealtime(ImpressionData data) =>
        Analytics.LogEvent("ad_impression_corvan", Parameters(data, data.Revenue));

    public static void SendEventThreshold(ImpressionData data, AdFormat type)
    {
        if (Store is null || !GameService.ServicesInitialized)
            return;
        string format = type.ToString();
        float cache = Store.GetFloat(KeyCache + format, 0f);
        if (!float.IsFinite(cache) || cache < 0f)
            cache = 0f;
        DateTime now = ServicesHub.LocalNow;
        string last = Store.GetString(KeyTime + format, "");
        if (last.Length == 0)
            last = now.ToString(TimeFormat, CultureInfo.InvariantCulture);
        bool daysPassed = CheckConditionDay(last, CorvanRemoteConfig.GetIntConfig(RemoteKeys.MaxDaySendRevenue, 1), now);
        double total = cache + data.Revenue;
        if (!daysPassed && total < CorvanRemoteConfig.GetFloatConfig(RemoteKeys.MinValueRevenue, 1f))
        {
            Store.SetFloat(KeyCache + format, (float)total);
            return;
        }
        Analytics.LogEvent("ad_impression_threshold", Parameters(data, total));
        Store.SetFloat(KeyCache + format, 0f);
        Store.SetString(KeyTime + format, now.ToString(TimeFormat, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Whether at least <paramref name="maxDays"/> days (with fraction) have passed from midnight of the stored
    /// date to now; false for an empty text, true for one that does not read as a date.
    /// </summary>
    public static bool CheckConditionDay(string text, int maxDays, DateTime now)
    {
        if (string.IsNullOrEmpty(text))
            return false;
        if (!DateTime.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime at))
            return true;
        return (now - at.Date).TotalDays >= maxDays;
    }

    private static KeyValuePair<string, string>[] Parameters(ImpressionData data, double value) =>
    [
        new("ad_platform", AdPlatform),
        new("ad_source", data.NetworkName),
        new("ad_unit_name", data.AdUnitIdentifier),
        new("currency", "USD"),
        new("value", value.ToString("R", CultureInfo.InvariantCulture)),
        new("placement", data.Placement),
        new("country_code", data.CountryCode),
        new("ad_format", data.AdFormat),
    ];
}
