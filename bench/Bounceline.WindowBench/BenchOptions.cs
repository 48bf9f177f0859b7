using System.Globalization;

namespace Bounceline.WindowBench;

/// <summary>The bench's command line: a mode, a rendering quality, and the game's own options for the rest.</summary>
public sealed record BenchOptions
{
    public const string Usage =
        "Usage: Bounceline.WindowBench [levels | demo | bare] [--level N] [--frames N] [--quality N] [--size SIZE] [--without-sdk] [--where] [--data-dir DIR]";

    public const string Help =
        "The window's rendering benchmark.\n" +
        "\n" +
        "  levels              (the default) real levels played by the autopilot (--level N for one, --frames N\n" +
        "                      measured frames a run), with the SDK and the embedded GM server running\n" +
        "  --without-sdk       with levels: play them without the SDK and the GM server\n" +
        "  --where             with levels: name the phase and component type of each steady-play allocation\n" +
        "                      (the frame profiler runs, so frame times do not count)\n" +
        "  demo                the demo scene against a bare raylib loop\n" +
        "  bare                that loop alone\n" +
        "  --quality N         render the 3D view at rendering quality N (1 to 10) as live tuning would\n" +
        "  --size SIZE         the window's size in pixels, such as 1920x1080 (default 1280x720)\n" +
        "  --data-dir DIR      keep the runs' log and preferences in DIR\n" +
        "\n" +
        "Exit code 0: every goal met; 1: a goal missed; 2: a bad option.";

    /// <summary>"levels", "demo" or "bare".</summary>
    public string Mode { get; init; } = "levels";

    /// <summary>The rendering quality, 1 to 10; full resolution when null.</summary>
    public int? Quality { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>The levels without the SDK and the embedded GM server.</summary>
    public bool WithoutSdk { get; init; }

    /// <summary>Name the phase and component type of each steady-play allocation.</summary>
    public bool Where { get; init; }

    /// <summary>The game's options the runs use: level, frames, window size, data folder.</summary>
    public LaunchOptions Game { get; init; } = new();

    /// <summary>Reads the command line; false with a message naming the bad option.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out BenchOptions options, out string error)
    {
        options = new BenchOptions();
        var o = new BenchOptions();
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (i == 0 && !arg.StartsWith('-'))
            {
                if (arg is not ("levels" or "demo" or "bare"))
                {
                    error = $"The bench's mode is levels, demo or bare (got \"{arg}\").";
                    return false;
                }
                o = o with { Mode = arg };
            }
            else if (arg is "--help" or "-h")
                o = o with { ShowHelp = true };
            else if (arg == "--without-sdk")
                o = o with { WithoutSdk = true };
            else if (arg == "--where")
                o = o with { Where = true };
            else if (arg == "--quality")
            {
                var v = i + 1 < args.Count ? args[++i] : null;
                if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var q) || q is < 1 or > 10)
                {
                    error = $"--quality needs a quality from 1 to 10 (got {(v is null ? "nothing" : "\"" + v + "\"")}).";
                    return false;
                }
                o = o with { Quality = q };
            }
            else
                rest.Add(arg);
        }
        if (!LaunchOptions.TryParse(rest, out var game, out error))
            return false;
        options = o with { Game = game };
        return true;
    }
}
