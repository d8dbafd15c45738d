using System.Globalization;
using Outgrow.Engine;

namespace Outgrow.Game.Core;

/// <summary>Time texts, the new-day test and the small random reward.</summary>
public static class Helper
{
    // The device's default date-time text: the current culture's short date followed by its long time.
    private const string DateTimeFormat = "G";

    /// <summary>"05:07", or "05M 07S" when <paramref name="isSpaceSpecial"/>.</summary>
    public static string FormatTime(int minute, int second, bool isSpaceSpecial) =>
        FormatPair(minute, second, isSpaceSpecial, "M", "S");

    /// <summary>"05:07", or "05H 07M" when <paramref name="isSpaceSpecial"/>.</summary>
    public static string FormatTimeIgnorSecond(int hour, int minute, bool isSpaceSpecial) =>
        FormatPair(hour, minute, isSpaceSpecial, "H", "M");

    /// <summary>A coin reward from 100 to 249, drawn from <paramref name="random"/> or the world's seeded source.</summary>
    public static int GetRandomGoldReward(Random? random = null) => (random ?? World.Current.Random).Next(100, 250);

    /// <summary>Local time now: the world's clock when a world runs (tests set it), else the device's.</summary>
    public static DateTime Now => World.HasCurrent ? World.Current.Clock.Now : DateTime.Now;

    /// <summary>Writes a stored time text in the current culture's general date-time form.</summary>
    public static string DateTimeToText(DateTime value) => value.ToString(DateTimeFormat, CultureInfo.CurrentCulture);

    /// <summary>Reads a text written by <see cref="DateTimeToText"/> under the current culture.</summary>
    public static bool TryParseDateTimeText(string? text, out DateTime value)
    {
        if (string.IsNullOrEmpty(text))
        {
            value = default;
            return false;
        }
        return DateTime.TryParseExact(text, DateTimeFormat, CultureInfo.CurrentCulture, DateTimeStyles.None, out value);
    }

    /// <summary>
    /// True when <paramref name="stored"/> is empty or unreadable, or when a day or more has passed from
    /// midnight at the start of the stored date to now. <paramref name="isUnbiasedTime"/> is not used.
    /// </summary>
    public static bool CheckNewDay(string stored, bool isUnbiasedTime)
    {
        _ = isUnbiasedTime;
        if (!TryParseDateTimeText(stored, out DateTime then))
            return true;
        return (Now - then.Date).TotalDays >= 1.0;
    }

    private static string FormatPair(int first, int second, bool isSpaceSpecial, string firstUnit, string secondUnit)
    {
        string a = TwoDigits(first);
        string b = TwoDigits(second);
        return isSpaceSpecial ? a + firstUnit + " " + b + secondUnit : a + ":" + b;
    }

    private static string TwoDigits(int value) => value < 10 ? "0" + value.ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);
}
