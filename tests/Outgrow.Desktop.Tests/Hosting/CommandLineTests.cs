/*
 * Calls CommandLine.TryParse in process with ready-made argument arrays; no game is started. A bad
 * array must return false and an error text holding the expected fragment, a good one must return
 * true and fill the Options fields read back here. The class keeps no state, so its tests can run
 * in any order.
 */
namespace Outgrow.Desktop.Tests.Hosting;

public class CommandLineTests
{
    /// <summary>
    /// "ten" is no number while "0" is one below the minimum, so the two rows expect different
    /// messages. 99999999999 does not fit an int, yet must be reported as out of range and not as
    /// malformed.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "ten" }, "--frames expects a whole number of at least 1, got 'ten'")]
    [InlineData(new[] { "--frames", "0" }, "--frames 0 is out of range: it must be at least 1")]
    [InlineData(new[] { "--levels", "99999999999" }, "--levels 99999999999 is out of range: it must be at least 1 and at most 2147483647")]
    [InlineData(new[] { "--seed", "-99999999999" }, "--seed -99999999999 is out of range: it must be from -2147483648 to 2147483647")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed expects a whole number")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value")]
    [InlineData(new[] { "--screenshot", "a.png" }, "--screenshot needs --frames N")]
    [InlineData(new[] { "--headless", "--frames", "5", "--screenshot", "a.png" }, "needs a window")]
    [InlineData(new[] { "--size", "12x" }, "--size expects WIDTHxHEIGHT")]
    [InlineData(new[] { "--tour", "shots", "--headless" }, "--tour needs a window")]
    [InlineData(new[] { "--replay", "run.ogr", "--autoplay" }, "--replay plays the recorded hands")]
    [InlineData(new[] { "--record", "--headless" }, "--record needs a value")]
    public void MalformedOptionsAreRejectedWithAMessage(string[] args, string expected)
    {
        Assert.False(CommandLine.TryParse(args, out _, out string error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void AllOptionsTogetherParse()
    {
        Assert.True(CommandLine.TryParse(
            ["--headless", "--frames", "600", "--seed", "-3", "--data-dir", "/tmp/x", "--offline", "--size", "800x600"],
            out Options o, out _));
        Assert.True(o.Headless && o.Offline);
        Assert.Equal(600, o.Frames);
        // A value may start with a dash: "-3" is the seed here, while "--headless" after
        // "--data-dir" counts as a missing value.
        Assert.Equal(-3, o.Seed);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal((800, 600), (o.Width, o.Height));
    }

    [Fact]
    public void ATourPlaysByItselfOnAFixedClock()
    {
        Assert.True(CommandLine.TryParse(["--tour", "shots", "--levels", "3"], out Options o, out _));
        Assert.Equal("shots", o.Tour);
        // Neither setting is passed; --tour alone must switch both on.
        Assert.True(o.Autoplay && o.FixedTime);
        Assert.Equal(3, o.Levels);
    }
}
