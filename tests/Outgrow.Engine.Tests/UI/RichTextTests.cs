/*
 * Checks how RichText splits colour markup into runs and strips it. Parse appends runs to a list
 * the caller owns, and each run is a start, a length and a colour; the tests turn runs into
 * "text|colour" strings to compare them with the table. Malformed or unknown tags have to stay
 * visible as text.
 */
using System.Numerics;
using Outgrow.Engine.UI;

namespace Outgrow.Engine.Tests.UI;

public class RichTextTests
{
    private static readonly Vector4 Base = new(1, 1, 1, 1);
    private static readonly Vector4 Yellow = new(1, 1, 0, 1);
    private static readonly Vector4 Red = new(1, 0, 0, 1);

    /// <summary>
    /// Nested tags return to the enclosing colour on closing, and an unclosed tag lasts to the end
    /// of the text.
    /// </summary>
    public static TheoryData<string, string[], string> Cases => new()
    {
        // text, visible runs as "text|colour", stripped text
        { "<color=yellow>9</color> PLAYERS LEFT", ["9|yellow", " PLAYERS LEFT|base"], "9 PLAYERS LEFT" },
        { "plain", ["plain|base"], "plain" },
        { "a<color=#FF0000>b<color=yellow>c</color>d</color>e", ["a|base", "b|red", "c|yellow", "d|red", "e|base"], "abcde" },
        { "<COLOR=Yellow>x</COLOR>", ["x|yellow"], "x" },
        { "<color=\"#ff000080\">h</color>", ["h|red50"], "h" },
        { "open <color=red>to the end", ["open |base", "to the end|red"], "open to the end" },
        { "stray </color>close", ["stray |base", "close|base"], "stray close" },
        { "a <b>bold</b> <3", ["a <b>bold</b> <3|base"], "a <b>bold</b> <3" },
        { "<color=nocolour>kept</color>", ["<color=nocolour>kept|base"], "<color=nocolour>kept" },
        { "<color=#12345>bad hex", ["<color=#12345>bad hex|base"], "<color=#12345>bad hex" },
        { "<color=red", ["<color=red|base"], "<color=red" },
        { "", [], "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ColourMarkupSplitsIntoRunsAndLeavesOtherTagsAsText(string text, string[] expected, string stripped)
    {
        var runs = new List<TextRun>();
        RichText.Parse(text, Base, runs);
        // Start and Length index the text with its markup, so a run is cut from the input and not
        // from the stripped string.
        string[] actual = [.. runs.Select(r => text.Substring(r.Start, r.Length) + "|" + Name(r.Color))];
        Assert.Equal(expected, actual);
        Assert.Equal(stripped, RichText.Strip(text));
    }

    [Fact]
    public void ParsingAStableTextAllocatesNothing()
    {
        var runs = new List<TextRun>(8);
        const string text = "<color=yellow>12</color> PLAYERS LEFT";
        // A first parse outside the measurement takes any one-time cost. Clear keeps the list's
        // capacity, so later parses don't grow it.
        RichText.Parse(text, Base, runs);
        runs.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            runs.Clear();
            RichText.Parse(text, Base, runs);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Alpha 80 in hex is 128, hence 128 / 255 for "red50".
    /// </summary>
    private static string Name(Vector4 c) =>
        c == Base ? "base" : c == Yellow ? "yellow" : c == Red ? "red" : c == new Vector4(1, 0, 0, 128 / 255f) ? "red50" : c.ToString();
}
