/*
 * Turns the command line into an immutable record that the rest of the game reads. TryParse walks
 * the arguments once, left to right, and each option it knows replaces a working record with a
 * changed copy, so a repeated option keeps its last value. Options that take a value fetch it
 * through a local function that moves the shared index on. The first bad argument ends the parse
 * with a message. Options not given stay null or false, which lets GmConfiguration.ApplyOptions
 * tell "not given" from a real value such as 0.
 */
using System.Globalization;

namespace Bounceline;

/// <summary>The command line of the game.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// Plain text that nothing ties to the switch in TryParse: an option added there has to be
    /// added here and in Help by hand.
    /// </summary>
    public const string Usage =
        "Usage: Bounceline [--headless] [--seconds S | --frames N] [--autoplay] [--seed N] [--data-dir DIR] " +
        "[--level N] [--screenshot PATH] [--offline] [--gm-url URL] [--gm-game-id N] [--gm-secret KEY] [--gm-port N] [--debug] [--verbose] [--size SIZE]";

    /// <summary>What each option does, for --help.</summary>
    public const string Help =
        "Bounceline, a casual 3D arena game. With no options it opens the window at the level you have reached.\n" +
        "\n" +
        "Options:\n" +
        "  --headless          no window: fixed 1/60 s steps as fast as the CPU allows\n" +
        "  --seconds S         run S seconds of game time, then quit cleanly\n" +
        "  --frames N          run N frames, then quit cleanly\n" +
        "  --autoplay          an autopilot plays your side and presses the end-screen buttons\n" +
        "  --seed N            seed the run; the same seed and data folder repeat a run exactly\n" +
        "  --data-dir DIR      keep preferences, the log and screenshots in DIR\n" +
        "  --level N           start at level N instead of the level reached\n" +
        "  --screenshot PATH   save the last frame as a PNG (window only)\n" +
        "  --offline           the game sees no network\n" +
        "  --gm-url URL        the GM server's base URL, ending in /tracker\n" +
        "  --gm-game-id N      the game's id at the GM server\n" +
        "  --gm-secret KEY     the game's secret key at the GM server\n" +
        "  --gm-port N         the first port of the GM server embedded in the game (0: any free one)\n" +
        "  --debug             a testing run: the testing keys answer (1 to 6 load scenes, Space stops the\n" +
        "                      bots, R knocks them over, D stands them up) and the window's debug view starts\n" +
        "                      on (F3 toggles it; while it is on the testing keys answer in any run)\n" +
        "  --verbose           the console shows every line of the log, the game's diagnostics too (the log\n" +
        "                      file in the data folder always has them all)\n" +
        "  --size SIZE         the window's size in pixels, such as 1920x1080 (default 1280x720)\n" +
        "  -h, --help          print this and quit\n" +
        "\n" +
        "A bad option value prints a message and exits with code 2.";

    /// <summary>Print what each option does and quit.</summary>
    public bool ShowHelp { get; init; }

    /// <summary>No window: fixed steps as fast as the CPU allows.</summary>
    public bool Headless { get; init; }

    /// <summary>Game seconds to run before quitting.</summary>
    public double? Seconds { get; init; }

    /// <summary>Frames to run before quitting.</summary>
    public int? Frames { get; init; }

    /// <summary>An autopilot plays the player's side.</summary>
    public bool Autoplay { get; init; }

    /// <summary>
    /// Null when not given, which differs from a seed of 0; negative seeds are allowed.
    /// </summary>
    public int? Seed { get; init; }

    /// <summary>
    /// GameServices.TryPrepareDataFolder resolves this and checks that the folder can be used;
    /// parsing looks only at the characters.
    /// </summary>
    public string? DataDir { get; init; }

    /// <summary>The level number to start at, instead of the one reached.</summary>
    public int? Level { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Besides setting ForceOffline, this keeps the embedded GM server from being prepared, even
    /// when no server URL is configured.
    /// </summary>
    public bool Offline { get; init; }

    /// <summary>The GM server's base URL, ending in "/tracker"; overrides gm.json and the environment.</summary>
    public string? GmUrl { get; init; }

    /// <summary>
    /// Null keeps the id from gm.json or the environment; 0 is a real value that overrides it, and
    /// then no embedded server is prepared.
    /// </summary>
    public int? GmGameId { get; init; }

    /// <summary>
    /// Replaces the configured key whenever it is not null; TryParse never stores an empty one.
    /// </summary>
    public string? GmSecret { get; init; }

    /// <summary>The first port tried by the GM server embedded in the game; 0 for any free one.</summary>
    public int? GmPort { get; init; }

    /// <summary>A testing run: the testing shortcuts answer, and the window's debug view starts on.</summary>
    public bool Debug { get; init; }

    /// <summary>The console shows every log line, not only the game's own.</summary>
    public bool Verbose { get; init; }

    /// <summary>The window's size in pixels; 1280x720 when null.</summary>
    public (int Width, int Height)? Size { get; init; }

    /// <summary>Reads the command line; false with a message naming the bad option.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        // Both out values are set before any return. A failed parse leaves the caller with these
        // defaults, not a half-filled record, because the loop works on a separate copy.
        options = new LaunchOptions();
        error = string.Empty;
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Takes the next argument as the current option's value and moves the captured loop
            // index past it, so call it just once per option. Null means there was no value, and
            // the index then stays put.
            string? Value()
            {
                // Only a double dash marks the next option: "--frames --debug" gives --frames no
                // value, while "--seed -5" passes -5 on.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return null;
                return args[++i];
            }
            switch (name)
            {
                // Parsing goes on after help, so a bad option later on the line still makes the
                // whole parse fail.
                case "--help" or "-h":
                    o = o with { ShowHelp = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--autoplay":
                    o = o with { Autoplay = true };
                    break;
                case "--offline":
                    o = o with { Offline = true };
                    break;
                case "--debug":
                    o = o with { Debug = true };
                    break;
                case "--verbose":
                    o = o with { Verbose = true };
                    break;
                case "--seconds":
                    {
                        var v = Value();
                        // Float style takes decimals and exponents, so "2e3" is 2000 seconds. NaN
                        // would pass both range tests, since every comparison with it is false;
                        // IsFinite is what stops it. The largest value accepted is 1e7.
                        if (v is null || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s <= 0 || s > 1e7)
                            return Fail(out error, $"--seconds needs a number of seconds above 0 (got {Shown(v)}).");
                        o = o with { Seconds = s };
                        break;
                    }
                case "--frames":
                    {
                        var v = Value();
                        // NumberStyles.None takes digits only: a sign, a space or a number too big
                        // for an int fails to parse, leaving zero for the last test to refuse.
                        if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                            return Fail(out error, $"--frames needs a whole number of frames above 0 (got {Shown(v)}).");
                        o = o with { Frames = n };
                        break;
                    }
                case "--seed":
                    {
                        var v = Value();
                        if (v is null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                            return Fail(out error, $"--seed needs a whole number (got {Shown(v)}).");
                        o = o with { Seed = n };
                        break;
                    }
                case "--level":
                    {
                        var v = Value();
                        if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                            return Fail(out error, $"--level needs a level number of 1 or more (got {Shown(v)}).");
                        o = o with { Level = n };
                        break;
                    }
                case "--data-dir":
                    {
                        var v = Value();
                        // The null or blank test has to come first, as IndexOfAny needs a string.
                        // Whether the folder exists is not checked here.
                        if (string.IsNullOrWhiteSpace(v) || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                            return Fail(out error, $"--data-dir needs a folder (got {Shown(v)}).");
                        o = o with { DataDir = v };
                        break;
                    }
                case "--screenshot":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v) || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                            return Fail(out error, $"--screenshot needs a file path (got {Shown(v)}).");
                        o = o with { ScreenshotPath = v };
                        break;
                    }
                case "--gm-url":
                    {
                        var v = Value();
                        // The normalized form is stored, not the typed one, because ApplyOptions
                        // copies GmUrl as it stands. A path of "/api/" becomes "/api/tracker"; one
                        // already ending in "/tracker" is kept.
                        if (v is null || Gm.GmConfiguration.NormalizeUrl(v) is not { } url)
                            return Fail(out error, $"--gm-url needs an absolute http or https URL (got {Shown(v)}).");
                        o = o with { GmUrl = url };
                        break;
                    }
                case "--gm-game-id":
                    {
                        var v = Value();
                        // Shares its parser with the environment variable, so both accept the same
                        // ids, 0 included.
                        if (v is null || !Gm.GmConfiguration.TryParseGameId(v, out var id))
                            return Fail(out error, $"--gm-game-id needs a whole number of 0 or more (got {Shown(v)}).");
                        o = o with { GmGameId = id };
                        break;
                    }
                case "--gm-secret":
                    {
                        // the key itself is never repeated in a message
                        var v = Value();
                        if (string.IsNullOrEmpty(v))
                            return Fail(out error, "--gm-secret needs the game's secret key.");
                        o = o with { GmSecret = v };
                        break;
                    }
                case "--gm-port":
                    {
                        var v = Value();
                        // Digits only, so a negative port already fails to parse and just the
                        // upper bound needs a test.
                        if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                            return Fail(out error, $"--gm-port needs a port from 0 to 65535 (got {Shown(v)}).");
                        o = o with { GmPort = port };
                        break;
                    }
                case "--size":
                    {
                        var v = Value();
                        // For "1920x1080" the x is at index 4: the width is characters 0 to 3, the
                        // height everything from 5 on. A missing value or a missing lowercase x
                        // gives -1, which must be refused before the slices below, as they would
                        // throw on it.
                        var x = v?.IndexOf('x', StringComparison.Ordinal) ?? -1;
                        if (v is null || x < 0
                            || !int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                            || !int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                            || w is < 320 or > 8192 || h is < 180 or > 8192)
                            return Fail(out error, $"--size needs a window size such as 1920x1080, from 320x180 to 8192x8192 (got {Shown(v)}).");
                        o = o with { Size = (w, h) };
                        break;
                    }
                // Stray values land here too: in "--gm-port 80 90" the 90 is reported as an
                // unknown option.
                default:
                    return Fail(out error, $"Unknown option: {name}");
            }
        }
        // Reached only when every argument was accepted; the caller sees the parsed options from
        // here on.
        options = o;
        return true;
    }

    /// <summary>
    /// The quotes make an empty value visible as "" and keep it apart from a missing one, shown as
    /// nothing.
    /// </summary>
    private static string Shown(string? value) => value is null ? "nothing" : "\"" + value + "\"";

    /// <summary>
    /// Returns false in every case, so a switch case can set the message and leave TryParse in one
    /// statement.
    /// </summary>
    private static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }
}
