/*
 * Turns the command line into a running server and the way it ends into an exit code. Main hands
 * the arguments to ParseArguments, which gives back a ServerOptions record, null when help was
 * asked for, or an ArgumentException. Only with a record in hand does Main build the host through
 * ServerApp.BuildAsync and wait in RunAsync until shutdown. The exit code is 0 for help or a
 * normal stop, 2 for a bad command line and 1 for the failures Main catches while building or
 * running.
 */
namespace Outgrow.Server;

internal static class Program
{
    /// <summary>
    /// The defaults in this text are typed by hand and repeat ServerOptions.DefaultUrls and the
    /// starting values in ParseArguments, so a change there has to be made here too.
    /// </summary>
    private const string Usage = """
        usage: Outgrow.Server [--urls URLS] [--data-dir DIR] [--postgres CONNECTION]
          --urls URLS          where to listen (default http://127.0.0.1:5080; loopback only unless told otherwise)
          --data-dir DIR       the server's data folder (default: outgrow-server under the local application data)
          --postgres CONN      store events in PostgreSQL (or set OUTGROW_SERVER_POSTGRES); SQLite in the data folder otherwise
          --fetch-limit N      remote configuration fetches one client may make per window (default 10)
          --fetch-window S     that window in seconds (default 600)
        """;

    private static async Task<int> Main(string[] args)
    {
        ServerOptions? options;
        try
        {
            options = ParseArguments(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options is null)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        try
        {
            await using var app = await ServerApp.BuildAsync(options);
            await app.RunAsync();
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException or InvalidOperationException)
        {
            // A busy port, an unwritable data folder or an unreachable database: one clear line, not a stack.
            Console.Error.WriteLine($"The server could not start: {e.Message}");
            return 1;
        }
    }

    /// <summary>Null for --help.</summary>
    internal static ServerOptions? ParseArguments(string[] args)
    {
        string urls = ServerOptions.DefaultUrls;
        string? dataDir = null;
        // Read before the loop, so that --postgres overrides the environment; a blank value from
        // either becomes null below and selects SQLite.
        string? postgres = Environment.GetEnvironmentVariable(ServerOptions.PostgresEnvironmentVariable);
        int fetchLimit = 10;
        int fetchWindow = 600;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so the next round starts after the value: for "--urls X"
            // at i = 0 it returns args[1] and the loop goes on at 2.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Number(int min, int max)
            {
                // Saved before Value() moves i on, so that the error names the option and not its
                // value.
                string name = args[i];
                string text = Value();
                // NumberStyles.None admits digits only, so "-5", "+5", " 5" and "1,000" fail, as
                // does a number too large for int.
                return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
                    ? n
                    : throw new ArgumentException($"{name} takes a whole number from {min} to {max}, not \"{text}\"");
            }
            switch (args[i])
            {
                case "--urls": urls = Value(); break;
                case "--data-dir": dataDir = Value(); break;
                case "--postgres": postgres = Value(); break;
                case "--fetch-limit": fetchLimit = Number(1, 1_000_000); break;
                case "--fetch-window": fetchWindow = Number(1, 86_400); break;
                case "--help" or "-h": return null;
                default: throw new ArgumentException($"unknown option \"{args[i]}\"");
            }
        }
        return new ServerOptions
        {
            Urls = urls,
            DataDir = Path.GetFullPath(dataDir ?? ServerOptions.DefaultDataDir()),
            PostgresConnectionString = string.IsNullOrWhiteSpace(postgres) ? null : postgres,
            FetchesPerWindow = fetchLimit,
            FetchWindow = TimeSpan.FromSeconds(fetchWindow),
        };
    }
}
