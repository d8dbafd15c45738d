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
        // A copy keeps the properties' order, so the text is the one the recorder writes for the same fields.
        Dictionary<string, string> properties = UserProperties as Dictionary<string, string>
            ?? (UserProperties is null ? [] : new Dictionary<string, string>(UserProperties));
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
            Write(w, EventId, Name, Parameters, properties, InstallId, SessionId, TimeUtc);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Writes the JSON object <see cref="ToJson"/> gives for these fields without making the record: the recorder's
    /// way, so an event recorded in play (a key taken) makes no strings. The user properties are read as they are now.
    /// </summary>
    internal static void Write(Utf8JsonWriter w, ReadOnlySpan<char> eventId, string name, IReadOnlyList<KeyValuePair<string, string>> parameters,
        Dictionary<string, string> userProperties, string installId, string sessionId, DateTime timeUtc)
    {
        w.WriteStartObject();
        w.WriteString("eventId", eventId);
        w.WriteString("name", Clip(name, MaxNameLength));
        w.WriteStartObject("parameters");
        int count = Math.Min(parameters.Count, MaxParameters);
        for (int i = 0; i < count; i++)
            w.WriteString(Clip(parameters[i].Key, MaxKeyLength), Clip(parameters[i].Value, MaxValueLength));
        w.WriteEndObject();
        if (userProperties.Count > 0)
        {
            w.WriteStartObject("userProperties");
            int written = 0;
            foreach (KeyValuePair<string, string> p in userProperties)
            {
                if (written++ == Outgrow.Wire.EventLimits.MaxUserProperties)
                    break;
                w.WriteString(Clip(p.Key, MaxKeyLength), Clip(p.Value, MaxValueLength));
            }
            w.WriteEndObject();
        }
        w.WriteString("installId", installId);
        w.WriteString("sessionId", sessionId);
        Span<char> time = stackalloc char[32];
        timeUtc.TryFormat(time, out int length, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        w.WriteString("time", time[..length]);
        w.WriteEndObject();
    }

    private static ReadOnlySpan<char> Clip(string s, int max) => s.Length <= max ? s : s.AsSpan(0, max);
}
