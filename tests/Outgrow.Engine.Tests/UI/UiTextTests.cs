/*
 * Checks that a UI label shows a number exactly as string.Format would give it under the invariant
 * culture, and that doing so costs no memory once warm. Label builds a fresh label in a
 * caller-owned World; each test then drives it through SetNumber or Text and reads the result back
 * through Text, Chars and Version. The theories cover what is shown, while the last test covers
 * change tracking, allocation and switching between strings and numbers.
 */
using System.Globalization;
using Outgrow.Engine.Objects;
using Outgrow.Engine.UI;

namespace Outgrow.Engine.Tests.UI;

public sealed class UiTextTests
{
    private static UiText Label(World world) => new GameObject(world, "Label", null).AddComponent(new UiText());

    // Format, value → what the label shows, written into its characters under any culture.
    [Theory]
    [InlineData("x{0:0.##}", 1f, "x1")]
    [InlineData("x{0:0.##}", 2.345f, "x2.35")]
    [InlineData("x{0:0.##}", 0.1f, "x0.1")]
    [InlineData("x{0:0.##}", 123456.7f, "x123456.7")]
    [InlineData("{0}", -12.5f, "-12.5")]
    [InlineData("{0,6:0.0}|", 2.25f, "   2.3|")]   // not one plain number between texts: written as string.Format gives it
    public void A_number_with_a_fraction_reads_as_the_format_gives_it(string format, float value, string shown)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so a label that followed the current culture would show
        // "x2,35" where "x2.35" is expected.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            using var world = new World();
            UiText label = Label(world);
            label.SetNumber(format, value);
            Assert.Equal(shown, new string(label.Chars));
            Assert.Equal(shown, label.Text);
            // Ties the hand-written expectation to the framework's own formatting, so a wrong
            // value in the table fails as well.
            Assert.Equal(string.Format(CultureInfo.InvariantCulture, format, value), label.Text);
        }
        finally
        {
            // Runs even when an assertion throws; otherwise later work on this thread would
            // inherit the German culture.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("+{0}", 50, "+50")]
    [InlineData("LEVEL {0}", 12, "LEVEL 12")]
    [InlineData("{0}%", -3, "-3%")]
    [InlineData("{0:000}", 7, "007")]
    [InlineData("{{{0}}}", 5, "{5}")]
    public void A_whole_number_reads_as_the_format_gives_it(string format, int value, string shown)
    {
        using var world = new World();
        UiText label = Label(world);
        label.SetNumber(format, value);
        Assert.Equal(shown, label.Text);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, format, value), new string(label.Chars));
    }

    [Fact]
    public void Numbers_change_the_characters_and_the_version_only_when_what_is_shown_changes_and_make_no_strings()
    {
        using var world = new World();
        UiText label = Label(world);
        label.Text = "name";
        int version = label.Version;
        label.Text = label.Text;   // the same string again is no change
        Assert.Equal(version, label.Version);

        label.SetNumber("+{0}", 7);
        Assert.True(label.Version > version);
        Assert.Equal("+7", label.Text);
        version = label.Version;
        label.SetNumber("+{0}", 7);
        Assert.Equal(version, label.Version);

        // Warm: every format used below has been parsed and the buffer is long enough.
        label.SetNumber("x{0:0.##}", 1f);
        // int.MinValue takes 11 characters, the longest an int can print, so this text is longer
        // than any written in the measured loop.
        label.SetNumber("a long label of {0} with room for every digit", int.MinValue);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            label.SetNumber("x{0:0.##}", 1f + (i * 0.0137f));
            label.SetNumber("+{0}", i * 1000);
        }
        // Read before any assertion, and the loop reads neither Text nor Chars, so only
        // SetNumber's own work is counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // The last pass has i = 49, and 49 * 1000 gives 49000.
        Assert.Equal("+49000", new string(label.Chars));

        // A string set after numbers shows as set, and numbers after it take over again.
        label.Text = "done";
        Assert.Equal("done", new string(label.Chars));
        label.SetNumber("+{0}", 49000);
        Assert.Equal("+49000", label.Text);
        // Longer than every earlier text, so the characters must still come out whole when the
        // label outgrows what it has held.
        label.SetNumber("a long label of {0} with room for every digit, and then some more words to make it grow", int.MaxValue);
        Assert.Equal("a long label of 2147483647 with room for every digit, and then some more words to make it grow", label.Text);
    }
}
