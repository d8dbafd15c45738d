namespace Outgrow.Server;

/// <summary>How one server runs: where it listens, where its data lives, which store it writes and its limits.</summary>
public sealed record ServerOptions
{
    public const string DefaultUrls = "http://127.0.0.1:5080";
    /// <summary>Read instead of a command-line option so a password never shows in a process list.</summary>
    public const string PostgresEnvironmentVariable = "OUTGROW_SERVER_POSTGRES";

    public string Urls { get; init; } = DefaultUrls;
    public required string DataDir { get; init; }
    /// <summary>Events go to PostgreSQL when set, to a SQLite file in the data folder otherwise.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>Requests one client address may make per <see cref="RequestWindow"/>, over every address.</summary>
    public int RequestsPerWindow { get; init; } = 1200;
    public TimeSpan RequestWindow { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Remote configuration fetches one client may make per <see cref="FetchWindow"/>; more are throttled.</summary>
    public int FetchesPerWindow { get; init; } = 10;
    public TimeSpan FetchWindow { get; init; } = TimeSpan.FromMinutes(10);
    /// <summary>The cache lifetime the remote configuration answer gives its client.</summary>
    public int RemoteConfigCacheSeconds { get; init; } = 3 * 60 * 60;

    public LogLevel LogLevel { get; init; } = LogLevel.Information;
    public TimeProvider Time { get; init; } = TimeProvider.System;

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "outgrow-server");
}
