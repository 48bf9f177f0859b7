namespace Bounceline.Window.Tests;

/// <summary>
/// Runs the built game in a real window under a virtual display and plays a shell script of xdotool
/// steps against it. The script waits on the lines the game writes to its log file, never on fixed
/// times, so a loaded machine only makes it slower; every wait gives up after a generous time-out.
/// </summary>
internal static class WindowScript
{
    /// <summary>
    /// Shell helpers for the steps: <c>wait_for TEXT [COUNT] [SECONDS]</c> waits until the log holds
    /// COUNT lines with TEXT; <c>frame</c> waits until a frame has read everything sent before it (a
    /// screenshot taken with F2 is saved); <c>$WID</c> is the game's window; <c>button_at TEXT</c>
    /// prints the x and y the last line with TEXT ends with.
    /// </summary>
    private const string Helpers = """
        set -u
        count() { c=$(grep -c -F -- "$1" "$LOG" 2>/dev/null); echo "${c:-0}"; }
        wait_for() {
          want=${2:-1}; end=$(( $(date +%s) + ${3:-120} ))
          while [ "$(count "$1")" -lt "$want" ]; do
            if ! kill -0 "$GAME" 2>/dev/null; then echo "STEP FAILED: the game quit while waiting for $want x '$1'"; exit 1; fi
            if [ "$(date +%s)" -ge "$end" ]; then echo "STEP FAILED: timed out waiting for $want x '$1'"; kill "$GAME"; wait "$GAME"; exit 1; fi
            sleep 0.1
          done
        }
        shots=0
        frame() { shots=$((shots + 1)); xdotool key --window "$WID" F2; wait_for "Screenshot saved" "$shots"; }
        button_at() { grep -F -- "$1" "$LOG" | tail -n 1 | awk '{ print $(NF-1), $NF }'; }
        """;

    /// <summary>
    /// Starts the game with <paramref name="gameArgs"/>, waits for its window and for the match to start,
    /// puts the pointer in the window, runs <paramref name="steps"/>, then ends the game; returns the game's
    /// log lines without their time prefix. Fails the test, with the output, when a step fails.
    /// </summary>
    public static async Task<IReadOnlyList<string>> PlayAsync(string gameArgs, string steps, TimeSpan limit)
    {
        var xvfb = TestGame.FindOnPath("xvfb-run");
        var xdotool = TestGame.FindOnPath("xdotool");
        // like the smoke test, this must run: .ci/run installs both
        Assert.True(xvfb is not null && xdotool is not null, "xvfb-run and xdotool are needed; install xvfb xauth xdotool (.ci/run does).");
        // the published folder when BOUNCELINE_TEST_GAME names it, so CI plays the download as well
        var game = string.Join(' ', TestGame.GameCommand().Select(static part => $"'{part}'"));
        var work = Directory.CreateTempSubdirectory("bounceline-pointer-");
        try
        {
            var data = Path.Combine(work.FullName, "data");
            var log = Path.Combine(data, "bounceline.log");
            var script = string.Join("\n",
                $"LOG='{log}'",
                Helpers,
                $"{game} {gameArgs} --offline --data-dir '{data}' &",
                "GAME=$!",
                "WID=$(xdotool search --sync --name Bounceline | head -n 1)",
                "wait_for 'Level started' 1 180",
                // the game takes presses only with the pointer in its window: let a frame see it there
                "xdotool mousemove --window \"$WID\" 640 560",
                "frame",
                steps,
                "kill \"$GAME\"; wait \"$GAME\"",
                "exit 0");
            var (exitCode, output) = await TestGame.RunUnderXvfbAsync(xvfb!, work.FullName, limit, "sh", "-c", script);
            var lines = File.Exists(log) ? ReadLog(log) : [];
            Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}\nlog:\n{string.Join("\n", lines)}");
            return lines;
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    // "HH:mm:ss.fff [severity] text" to "text"
    private static string[] ReadLog(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(static l => l.Length > 13 ? l[13..] : l)
            .Select(static l => l.StartsWith("[warning] ", StringComparison.Ordinal) ? l[10..] : l.StartsWith("[error] ", StringComparison.Ordinal) ? l[8..] : l)
            .ToArray();
    }
}
