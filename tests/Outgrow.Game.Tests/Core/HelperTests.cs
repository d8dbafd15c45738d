/*
 * Tests the time, date text, gold reward and new-day helpers. The helpers read the time from the
 * current world's clock and the date format from the current culture, so the class fixes both: a
 * manual clock at 14:00 on 10 March 2025 and the en-US culture. Tests may switch either one;
 * Dispose puts the earlier culture back so that it does not leak into other tests.
 */
using System.Globalization;
using Outgrow.Engine;
using Outgrow.Engine.Timing;
using Outgrow.Game.Core;

namespace Outgrow.Game.Tests.Core;

public sealed class HelperTests : IDisposable
{
    private static readonly DateTime Now = new(2025, 3, 10, 14, 0, 0);

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch to en-US.
    /// </summary>
    private readonly CultureInfo previousCulture = CultureInfo.CurrentCulture;
    private readonly World world = new(clock: new ManualClock(Now));

    public HelperTests() => CultureInfo.CurrentCulture = new CultureInfo("en-US");

    public void Dispose()
    {
        CultureInfo.CurrentCulture = previousCulture;
        world.Dispose();
    }

    [Theory]
    [InlineData(5, 7, false, "05:07")]
    [InlineData(5, 7, true, "05M 07S")]
    [InlineData(0, 0, true, "00M 00S")]
    [InlineData(10, 9, false, "10:09")]
    [InlineData(125, 59, false, "125:59")]
    public void FormatTimeWritesTwoDigitMinutesAndSeconds(int minute, int second, bool isSpaceSpecial, string expected) =>
        Assert.Equal(expected, Helper.FormatTime(minute, second, isSpaceSpecial));

    [Theory]
    [InlineData(5, 7, true, "05H 07M")]
    [InlineData(5, 7, false, "05:07")]
    [InlineData(23, 0, true, "23H 00M")]
    public void FormatTimeIgnorSecondWritesHoursAndMinutes(int hour, int minute, bool isSpaceSpecial, string expected) =>
        Assert.Equal(expected, Helper.FormatTimeIgnorSecond(hour, minute, isSpaceSpecial));

    [Fact]
    public void GoldRewardCoversOneHundredTo249()
    {
        var random = new Random(3);
        // The range has 150 possible values, so 5000 draws are ample to meet both ends, and the
        // fixed seed gives the same draws on each run.
        int[] draws = [.. Enumerable.Range(0, 5000).Select(_ => Helper.GetRandomGoldReward(random))];

        Assert.Equal(100, draws.Min());
        Assert.Equal(249, draws.Max());
    }

    // Stored times relative to now (2025-03-10 14:00); null stands for the text given in the second column.
    [Theory]
    [InlineData(null, "", true)]
    [InlineData(null, "not a date", true)]
    [InlineData(null, "2025-03-10T09:00:00", true)]
    [InlineData("2025-03-10 00:00:01", null, false)]
    [InlineData("2025-03-10 13:59:00", null, false)]
    [InlineData("2025-03-10 23:00:00", null, false)]
    [InlineData("2025-03-09 23:59:59", null, true)]
    [InlineData("2025-03-09 14:00:01", null, true)]
    [InlineData("2025-03-03 08:00:00", null, true)]
    [InlineData("2025-03-12 08:00:00", null, false)]
    public void NewDayWhenTheTextIsUnreadableOrADayHasPassedSinceItsMidnight(string? stored, string? text, bool expected)
    {
        // Each row fills just one of the two columns. A stored time is parsed independently of the
        // culture and then written by the helper, so it has the form that CheckNewDay reads back.
        string value = text ?? Helper.DateTimeToText(DateTime.Parse(stored!, CultureInfo.InvariantCulture));

        // The stored time is cut to its midnight before a day is added. From 9 March 23:59:59 the
        // new day starts on 10 March 00:00, so at 14:00 it has come although barely 14 hours have
        // passed. A time in the future, such as 12 March, gives false. Both values of the flag
        // must agree.
        Assert.Equal(expected, Helper.CheckNewDay(value, false));
        Assert.Equal(expected, Helper.CheckNewDay(value, true));
    }

    [Fact]
    public void ExactlyOneDayAfterTheStoredMidnightIsANewDay()
    {
        var clock = new ManualClock(new DateTime(2025, 3, 10, 0, 0, 0));
        // The helpers follow the world made last, so this one's clock replaces the 14:00 clock of
        // the fixture.
        using var midnight = new World(clock: clock);

        Assert.True(Helper.CheckNewDay(Helper.DateTimeToText(new DateTime(2025, 3, 9, 23, 59, 59)), false));
        Assert.False(Helper.CheckNewDay(Helper.DateTimeToText(new DateTime(2025, 3, 10, 0, 0, 0)), false));
        // One tick before midnight it is still 9 March, less than a full day after that date's
        // start. Together with the first assertion this fixes the limit: exactly 24 hours counts
        // as a new day, one tick less does not.
        clock.Now = clock.Now.AddTicks(-1);
        Assert.False(Helper.CheckNewDay(Helper.DateTimeToText(new DateTime(2025, 3, 9, 0, 0, 0)), false));
    }

    [Fact]
    public void TextsAreWrittenAndReadInTheCulturesOwnForm()
    {
        var yesterday = new DateTime(2025, 3, 9, 22, 30, 5);
        string american = Helper.DateTimeToText(yesterday);
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");

        string german = Helper.DateTimeToText(yesterday);

        Assert.Equal("09.03.2025 22:30:05", german);
        Assert.True(Helper.TryParseDateTimeText(german, out DateTime read));
        Assert.Equal(yesterday, read);
        Assert.True(Helper.CheckNewDay(german, false));
        // An hour before the fixed time is 13:00 on the same day, so no new day is due.
        Assert.False(Helper.CheckNewDay(Helper.DateTimeToText(Now.AddHours(-1)), false));
        // A text from another locale is not guessed at: it counts as unreadable, so as a new day.
        Assert.False(Helper.TryParseDateTimeText(american, out _));
        Assert.True(Helper.CheckNewDay(american, false));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ja-JP")]
    [InlineData("en-GB")]
    public void TextRoundTripsToTheSecond(string culture)
    {
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        // The value has no fraction of a second, which the text would lose. Day 31 can't be read
        // as a month, so swapped fields would show, and hour 23 would reveal a lost afternoon
        // mark.
        var value = new DateTime(2024, 12, 31, 23, 59, 58);

        Assert.True(Helper.TryParseDateTimeText(Helper.DateTimeToText(value), out DateTime read));
        Assert.Equal(value, read);
    }

    [Fact]
    public void NowFollowsTheWorldClock()
    {
        Assert.Equal(Now, Helper.Now);
    }
}
