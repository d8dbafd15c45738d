/*
 * Validates posted analytics events and flattens them into rows for the event store. Check walks
 * the batch, collects readable reasons for each fault and passes every clean event to ToRow, which
 * derives day, level, outcome, advert format and revenue. Faults in identifiers, times or map
 * sizes refuse the batch, whereas an unusable level or revenue value only leaves its column null.
 * Nothing is stored here; the caller does that with the rows it gets back.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Outgrow.Server.Storage;
using Outgrow.Wire;

namespace Outgrow.Server.Events;

/// <summary>Checks a posted batch against the limits and turns it into rows; one bad event refuses the whole batch.</summary>
internal static partial class EventBatch
{
    /// <summary>The rows to store, or the first few reasons the batch is refused.</summary>
    public static (List<EventRow>? Rows, List<string> Errors) Check(IReadOnlyList<AnalyticsEvent?> batch, DateTimeOffset now)
    {
        var errors = new List<string>();
        // An oversized batch is refused before any event is looked at, so its only error is this
        // one.
        if (batch.Count > EventLimits.MaxEventsPerBatch)
        {
            errors.Add($"a batch holds at most {EventLimits.MaxEventsPerBatch} events, this one {batch.Count}");
            return (null, errors);
        }
        var rows = new List<EventRow>(batch.Count);
        long received = now.ToUnixTimeMilliseconds();
        // The limit is tested between events, not within one, so the list can pass 10: with 9
        // errors so far, an event with three faults brings it to 12.
        for (int i = 0; i < batch.Count && errors.Count < 10; i++)
        {
            var e = batch[i];
            if (e is null)
            {
                errors.Add($"event {i}: not an object");
                continue;
            }
            // Comparing against this count afterwards tells whether this event added a fault.
            int before = errors.Count;
            void Fail(string why) => errors.Add($"event {i}: {why}");
            if (!Id().IsMatch(e.EventId))
                Fail($"eventId must be 1 to {EventLimits.MaxIdLength} letters, digits, dashes or underscores");
            if (!Name().IsMatch(e.Name))
                Fail($"name must start with a letter and hold at most {EventLimits.MaxNameLength} letters, digits or underscores");
            if (!Id().IsMatch(e.InstallId))
                Fail("installId must be 1 to 64 letters, digits, dashes or underscores");
            if (!Id().IsMatch(e.SessionId))
                Fail("sessionId must be 1 to 64 letters, digits, dashes or underscores");
            // A non-zero offset is refused even when the instant itself is valid. The range test
            // allows for a client clock that runs somewhat ahead of the server's.
            if (e.Time.Offset != TimeSpan.Zero)
                Fail("time must be in UTC");
            else if (e.Time > now + EventLimits.MaxClockAhead || e.Time.Year < 2000)
                Fail("time is out of range");
            CheckMap("parameters", e.Parameters, EventLimits.MaxParameters, Fail);
            if (e.UserProperties is not null)
                CheckMap("userProperties", e.UserProperties, EventLimits.MaxUserProperties, Fail);
            if (errors.Count == before)
                rows.Add(ToRow(e, received));
        }
        // Rows are null exactly when there are errors, and the caller tells the two cases apart by
        // that; rows gathered from good events are then dropped.
        return errors.Count > 0 ? (null, errors) : (rows, errors);
    }

    /// <summary>
    /// Stops at the first fault, so one map adds at most one error. A key is quoted in a message
    /// only after it has matched the pattern.
    /// </summary>
    private static void CheckMap(string field, Dictionary<string, string> map, int maxEntries, Action<string> fail)
    {
        if (map.Count > maxEntries)
        {
            fail($"{field} holds at most {maxEntries} entries");
            return;
        }
        foreach (var (key, value) in map)
        {
            if (!Key().IsMatch(key))
            {
                fail($"{field}: a key must start with a letter and hold at most {EventLimits.MaxKeyLength} letters, digits or underscores");
                return;
            }
            if (value.Length > EventLimits.MaxValueLength)
            {
                fail($"{field}.{key}: at most {EventLimits.MaxValueLength} characters");
                return;
            }
        }
    }

    /// <summary>The stored row, with the columns the dashboard groups by worked out once here.</summary>
    internal static EventRow ToRow(AnalyticsEvent e, long receivedMs)
    {
        var utc = e.Time.UtcDateTime;
        // Any other event name leaves the outcome null, and the level is then not read either.
        int? outcome = e.Name == EventNames.TapToPlay ? EventRow.Start
            : IsLevelResult(e.Name, EventNames.LevelWinPrefix) ? EventRow.Win
            : IsLevelResult(e.Name, EventNames.LevelLosePrefix) ? EventRow.Loss
            : null;
        int? level = null;
        // NumberStyles.None takes digits only, so "12" gives 12 while "+5", " 7" and "0" leave the
        // level null; the event is stored all the same.
        if (outcome is not null && e.Parameters.TryGetValue(EventNames.DisplayLevelParameter, out string? levelText)
            && int.TryParse(levelText, NumberStyles.None, CultureInfo.InvariantCulture, out int parsed) && parsed > 0)
            level = parsed;
        string? adFormat = null;
        double? revenue = null;
        if (e.Name == EventNames.AdImpression)
        {
            // An impression without a format gets an empty string, which the dashboard shows as
            // "(none)"; null is kept for events that are not impressions.
            adFormat = e.Parameters.GetValueOrDefault(EventNames.AdFormatParameter) ?? "";
            // Exponents such as "1.2e-3" are accepted. Negative, infinite or unreadable values
            // leave revenue null, so they cannot spoil a sum.
            if (e.Parameters.TryGetValue(EventNames.ValueParameter, out string? valueText)
                && double.TryParse(valueText, NumberStyles.Float, CultureInfo.InvariantCulture, out double value)
                && double.IsFinite(value) && value >= 0)
                revenue = value;
        }
        return new EventRow(
            e.EventId, e.Name, e.InstallId, e.SessionId,
            e.Time.ToUnixTimeMilliseconds(), DateOnly.FromDateTime(utc).DayNumber,
            JsonSerializer.Serialize(e.Parameters, WireJson.Default.DictionaryStringString),
            e.UserProperties is null ? null : JsonSerializer.Serialize(e.UserProperties, WireJson.Default.DictionaryStringString),
            level, outcome, adFormat, revenue, receivedMs);
    }

    /// <summary>
    /// At least one digit must follow the prefix and nothing else may: the prefix plus "12" counts,
    /// the bare prefix or the prefix plus "12a" does not.
    /// </summary>
    private static bool IsLevelResult(string name, string prefix) =>
        name.Length > prefix.Length && name.StartsWith(prefix, StringComparison.Ordinal) && name.AsSpan(prefix.Length).ContainsOnlyDigits();

    private static bool ContainsOnlyDigits(this ReadOnlySpan<char> s) => !s.ContainsAnyExceptInRange('0', '9');

    /// <summary>
    /// The length is spelled out here while the error messages quote EventLimits, so the two must
    /// change together. This holds for the two patterns below as well.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9_-]{1,64}\z")]
    private static partial Regex Id();

    /// <summary>
    /// One leading letter plus up to 63 more characters makes 64.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]{0,63}\z")]
    private static partial Regex Name();

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]{0,39}\z")]
    private static partial Regex Key();
}
