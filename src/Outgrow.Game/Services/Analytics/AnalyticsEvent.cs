using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Outgrow.Game.Services.Analytics;

/// <summary>One recorded event as it is queued and sent: string parameters only, time in UTC.</summary>
public sealed record AnalyticsEvent(
    string EventId,
    string Name,
    IReadOnlyList<KeyValuePair<string, string>> Parameters,
    IReadOnlyDictionary<string, string>? UserProperties,
    string InstallId,
    string SessionId,
    DateTime TimeUtc)
{
    // The intake refuses a whole batch over any of its limits, so every event is kept inside them here.
    public const int MaxNameLength = Outgrow.Wire.EventLimits.MaxNameLength;
    public const int MaxKeyLength = Outgrow.Wire.EventLimits.MaxKeyLength;
    public const int MaxValueLength = Outgrow.Wire.EventLimits.MaxValueLength;
    public const int MaxParameters = Outgrow.Wire.EventLimits.MaxParameters;

    /// <summary>The event's JSON object, as the intake takes it.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("eventId", EventId);
            w.WriteString("name", Clip(Name, MaxNameLength));
            w.WriteStartObject("parameters");
            foreach (KeyValuePair<string, string> p in Parameters.Take(MaxParameters))
                w.WriteString(Clip(p.Key, MaxKeyLength), Clip(p.Value, MaxValueLength));
            w.WriteEndObject();
            if (UserProperties is { Count: > 0 })
            {
                w.WriteStartObject("userProperties");
                foreach (KeyValuePair<string, string> p in UserProperties.Take(Outgrow.Wire.EventLimits.MaxUserProperties))
                    w.WriteString(Clip(p.Key, MaxKeyLength), Clip(p.Value, MaxValueLength));
                w.WriteEndObject();
            }
            w.WriteString("installId", InstallId);
            w.WriteString("sessionId", SessionId);
            w.WriteString("time", TimeUtc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static string Clip(string s, int max) => s.Length <= max ? s : s[..max];
}
