/*
 * Checks how Program.ParseArguments turns arguments into ServerOptions, without starting a server.
 * It returns options for good input, null for --help, and throws an ArgumentException for bad
 * input.
 */
namespace Outgrow.Server.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void WithoutOptionsTheServerListensOnLoopbackWithItsOwnDataFolder()
    {
        var options = Program.ParseArguments([])!;
        Assert.Equal("http://127.0.0.1:5080", options.Urls);
        Assert.Equal(Path.GetFullPath(ServerOptions.DefaultDataDir()), options.DataDir);
        // Comparing with the environment instead of null keeps the test valid on a machine where
        // the variable is set.
        Assert.Equal(Environment.GetEnvironmentVariable(ServerOptions.PostgresEnvironmentVariable), options.PostgresConnectionString);
    }

    [Fact]
    public void OptionsAreTaken()
    {
        var options = Program.ParseArguments(["--urls", "http://127.0.0.1:6001", "--data-dir", "rel/dir", "--fetch-limit", "3", "--fetch-window", "60", "--postgres", "Host=h"])!;
        // A relative folder is made absolute against the current directory, and the window is
        // given in seconds.
        Assert.Equal(("http://127.0.0.1:6001", Path.GetFullPath("rel/dir"), 3, TimeSpan.FromSeconds(60), "Host=h"),
            (options.Urls, options.DataDir, options.FetchesPerWindow, options.FetchWindow, options.PostgresConnectionString));
        Assert.Null(Program.ParseArguments(["--help"]));
    }

    /// <summary>
    /// The cases are an unknown option, a missing value, zero, a negative number, a word, and one
    /// second more than a day.
    /// </summary>
    [Theory]
    [InlineData("--port", "5080")]
    [InlineData("--urls")]
    [InlineData("--fetch-limit", "0")]
    [InlineData("--fetch-limit", "-3")]
    [InlineData("--fetch-window", "ten")]
    [InlineData("--fetch-window", "86401")]
    public void BadOptionsAreRefusedWithAMessage(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => Program.ParseArguments(args));
        Assert.Contains(args[0], e.Message, StringComparison.Ordinal);
    }
}
