/*
 * Turns the argument array into an immutable Options record, or into one line of error text.
 * TryParse walks the array once from left to right; options that take a value go through TryValue
 * or TryInt, which move the shared index onto that value so the loop then continues behind it.
 * Each accepted option replaces the record with a changed copy, so a repeated option takes its
 * last value. Rules that tie several options together are checked after the loop, which makes them
 * independent of the order on the command line.
 */
using System.Globalization;

namespace Outgrow.Desktop;

/// <summary>What the player (or a script) asked for on the command line.</summary>
public sealed record Options
{
    public bool Headless { get; init; }
    /// <summary>
    /// Null means the option was not given; a number that came through TryParse is at least 1.
    /// </summary>
    public int? Frames { get; init; }
    public int Seed { get; init; }
    public string? DataDir { get; init; }
    public bool Offline { get; init; }
    public string? Services { get; init; }
    public string? Screenshot { get; init; }
    public bool Help { get; init; }
    public bool ValidateContent { get; init; }
    public string? Demo { get; init; }
    /// <summary>
    /// Also switched on by --tour, as is FixedTime, so true does not prove that the player typed
    /// --autoplay.
    /// </summary>
    public bool Autoplay { get; init; }
    public bool FixedTime { get; init; }
    public int? Levels { get; init; }
    public string? Report { get; init; }
    public string? Record { get; init; }
    public string? Replay { get; init; }
    public string? ExportSounds { get; init; }
    public string? Tour { get; init; }
    /// <summary>
    /// The defaults stand unless --size is given; TryParse then lets through 200 to 8192 for each
    /// side.
    /// </summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>True when --size was given: the window then opens at that size, not where the last run left it.</summary>
    public bool SizeGiven { get; init; }
}

/// <summary>Parses options; a bad option is reported with a message, never an exception trace.</summary>
internal static class CommandLine
{
    /// <summary>
    /// The closing quotes set the margin that the raw string strips from each line, so a line
    /// indented less than they are does not compile.
    /// </summary>
    public const string Usage = """
        Usage: Outgrow [options]

          --headless          run without a window or audio, 1/60 s per frame, as fast as possible
          --frames N          stop after N frames
          --seed N            seed of the simulation's random source (default 0)
          --data-dir DIR      keep the player's data in DIR instead of the user's data folder
          --offline           behave as if there were no network connection
          --services URL      use the services server at URL (http or https; kept for later runs)
          --screenshot FILE   with --frames N in a window: save the last frame as a PNG and exit
          --size WxH          window size in pixels (default 540x960, portrait)
          --fixed-time        in a window, advance 1/60 s per frame whatever the display does (repeatable screenshots)
          --autoplay          let the computer play: it moves, attacks and presses through the screens
          --levels N          stop after N levels have ended (won or lost)
          --report FILE       write a JSON report of the run (levels, results, states, totals)
          --record FILE       write the seed and the input of every frame into FILE, to play the run back later
          --replay FILE       play back a recorded run (its seed, input and frame times), headless or in a window
          --demo world        show the world engine: figures walking the navigation mesh, crates blown about
          --validate-content  check every shipped level file and data table, then exit (0 when all are valid)
          --export-sounds DIR write every sound of the game as a 16-bit WAV file into DIR, then exit
          --tour DIR          in a window, let the computer play and save a picture of each screen it meets into DIR
          --help              show this help
        """;

    /// <summary>
    /// An empty array succeeds with the defaults. The first bad option ends the parse with false
    /// and a message, while options keeps what was gathered before it. --help is only recorded: the
    /// arguments after it are still checked, so "--help --nonsense" fails.
    /// </summary>
    public static bool TryParse(string[] args, out Options options, out string error)
    {
        options = new Options();
        error = "";
        // The helpers advance i too. With "--frames 60 --offline", i is 0 at --frames, TryInt
        // leaves it at 1, and the loop's own step brings it to 2, so "60" is never taken for an
        // option.
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // The match is exact and case-sensitive, and a value must be its own argument:
            // "--frames=60" ends up in the default case as unknown.
            switch (arg)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--offline":
                    options = options with { Offline = true };
                    break;
                case "--services":
                    if (!TryValue(args, ref i, arg, out string services, out error))
                        return false;
                    if (!Uri.TryCreate(services, UriKind.Absolute, out Uri? servicesUri)
                        || (servicesUri.Scheme != Uri.UriSchemeHttp && servicesUri.Scheme != Uri.UriSchemeHttps))
                    {
                        error = $"--services expects an http or https address, got '{services}'";
                        return false;
                    }
                    // Keeps the text as typed; the parsed Uri serves only for the check.
                    options = options with { Services = services };
                    break;
                case "--fixed-time":
                    options = options with { FixedTime = true };
                    break;
                case "--autoplay":
                    options = options with { Autoplay = true };
                    break;
                case "--levels":
                    if (!TryInt(args, ref i, arg, 1, out int levels, out error))
                        return false;
                    options = options with { Levels = levels };
                    break;
                case "--report":
                    if (!TryValue(args, ref i, arg, out string report, out error))
                        return false;
                    options = options with { Report = report };
                    break;
                case "--record":
                    if (!TryValue(args, ref i, arg, out string record, out error))
                        return false;
                    options = options with { Record = record };
                    break;
                case "--replay":
                    if (!TryValue(args, ref i, arg, out string replay, out error))
                        return false;
                    options = options with { Replay = replay };
                    break;
                case "--demo":
                    if (!TryValue(args, ref i, arg, out string demo, out error))
                        return false;
                    if (demo != "world")
                    {
                        error = $"unknown demo '{demo}' (known: world)";
                        return false;
                    }
                    options = options with { Demo = demo };
                    break;
                case "--export-sounds":
                    if (!TryValue(args, ref i, arg, out string soundFolder, out error))
                        return false;
                    options = options with { ExportSounds = soundFolder };
                    break;
                case "--tour":
                    if (!TryValue(args, ref i, arg, out string tourFolder, out error))
                        return false;
                    // A tour implies both other switches. Setting Autoplay here is also what makes
                    // the replay check after the loop refuse --tour together with --replay.
                    options = options with { Tour = tourFolder, Autoplay = true, FixedTime = true };
                    break;
                case "--validate-content":
                    options = options with { ValidateContent = true };
                    break;
                case "--help":
                case "-h":
                    options = options with { Help = true };
                    break;
                case "--frames":
                    if (!TryInt(args, ref i, arg, 1, out int frames, out error))
                        return false;
                    options = options with { Frames = frames };
                    break;
                case "--seed":
                    // int.MinValue as the minimum lets any int pass, negative ones included, and
                    // tells TryInt to word its messages without a lower limit.
                    if (!TryInt(args, ref i, arg, int.MinValue, out int seed, out error))
                        return false;
                    options = options with { Seed = seed };
                    break;
                case "--data-dir":
                    if (!TryValue(args, ref i, arg, out string dir, out error))
                        return false;
                    options = options with { DataDir = dir };
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, arg, out string file, out error))
                        return false;
                    options = options with { Screenshot = file };
                    break;
                case "--size":
                    if (!TryValue(args, ref i, arg, out string size, out error))
                        return false;
                    string[] parts = size.Split('x', 'X');
                    // The length test must come first, since "800" gives one part and parts[1]
                    // would not exist. NumberStyles.None allows digits only, so "-800x600", "800 x
                    // 600" and "x600" all fail. Both limits are inclusive.
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w < 200 || h < 200 || w > 8192 || h > 8192)
                    {
                        error = $"--size expects WIDTHxHEIGHT between 200 and 8192, got '{size}'";
                        return false;
                    }
                    options = options with { Width = w, Height = h, SizeGiven = true };
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return false;
            }
        }
        // Checked ahead of the window rule below, so --screenshot with --headless and no --frames
        // reports the missing frame count first.
        if (options.Screenshot is not null && options.Frames is null)
        {
            error = "--screenshot needs --frames N to know which frame to save";
            return false;
        }
        // A replay brings its own input, so nothing else may steer the run; a demo is refused as
        // well.
        if (options.Replay is not null && (options.Autoplay || options.Demo is not null))
        {
            error = "--replay plays the recorded hands; leave out --autoplay, --tour and --demo";
            return false;
        }
        if (options.Tour is not null && options.Headless)
        {
            error = "--tour needs a window; leave out --headless";
            return false;
        }
        if (options.Screenshot is not null && options.Headless)
        {
            error = "--screenshot needs a window; leave out --headless";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Takes the argument after the option at i. On success i rests on the value; on failure it has
    /// not moved. A following argument that starts with two dashes counts as a missing value, so
    /// "--report --offline" is an error and not a file called "--offline". A single dash is
    /// accepted, which "--seed -5" needs.
    /// </summary>
    private static bool TryValue(string[] args, ref int i, string name, out string value, out string error)
    {
        value = "";
        error = "";
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            error = $"{name} needs a value";
            return false;
        }
        value = args[++i];
        return true;
    }

    /// <summary>
    /// Reads a whole number of at least min and tells three failures apart. With min 1, "0" parses
    /// but is below the range, "3000000000" overflows int and is caught by the BigInteger test, and
    /// "abc" is no number at all. After false, value may still hold the rejected number, so callers
    /// must not use it.
    /// </summary>
    private static bool TryInt(string[] args, ref int i, string name, int min, out int value, out string error)
    {
        value = 0;
        // A successful TryValue leaves error empty, so the success path below need not clear it.
        if (!TryValue(args, ref i, name, out string text, out error))
            return false;
        string range = min > int.MinValue ? $"at least {min}" : $"from {int.MinValue} to {int.MaxValue}";
        // Only a leading sign is allowed beside digits: "+5" is accepted, while "1.5", "1,000" and
        // " 5" are refused whatever the system's language.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            if (value >= min)
                return true;
            error = $"{name} {text} is out of range: it must be {range}";
            return false;
        }
        // A whole number too big for the game is out of range, not malformed.
        if (System.Numerics.BigInteger.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
        {
            // The upper limit is added only when min is a real one; otherwise range already names
            // both ends.
            error = $"{name} {text} is out of range: it must be {range}" + (min > int.MinValue ? $" and at most {int.MaxValue}" : "");
            return false;
        }
        error = min > int.MinValue ? $"{name} expects a whole number of at least {min}, got '{text}'" : $"{name} expects a whole number, got '{text}'";
        return false;
    }
}
