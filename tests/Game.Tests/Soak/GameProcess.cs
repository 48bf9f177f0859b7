using System.Diagnostics;
using Bounceline.Testing;

namespace Bounceline.Tests.Soak;

/// <summary>
/// The game as a child process, headless, on a data folder: run to its end, killed the moment
/// it starts writing its preferences (the write goes to a temporary file first, which the kill
/// may leave behind; the preferences file itself then still holds the write before), or killed
/// the moment the server has taken a progress upload whose answer the game has not seen yet.
/// </summary>
internal sealed class GameProcess
{
    private readonly string _dataDir;
    private readonly IReadOnlyList<string> _arguments;

    public GameProcess(string dataDir, IReadOnlyList<string> arguments)
    {
        _dataDir = dataDir;
        _arguments = arguments;
    }

    private string PreferencesTemp => Path.Combine(_dataDir, "preferences.json.tmp");

    private Process Start() => BuiltGame.Start(_arguments);

    /// <summary>Runs the game to its own end; false when it had not ended within the time.</summary>
    public bool RunToEnd(TimeSpan limit)
    {
        using var process = Start();
        if (process.WaitForExit(limit))
            return true;
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return false;
    }

    /// <summary>
    /// Starts the game and kills it as soon as a preferences write begins once <paramref name="after"/>
    /// has passed. True when the kill landed inside the write (its temporary file was left behind).
    /// </summary>
    public KillOutcome KillDuringPreferencesWrite(TimeSpan after, TimeSpan limit)
    {
        using var process = Start();
        var clock = Stopwatch.StartNew();
        if (process.WaitForExit(after))
            return new KillOutcome(false, false, clock.Elapsed);
        // a write lasts a few milliseconds (its flush to disk most of it): the temporary file is
        // looked for as fast as the file system answers, and the kill follows at once
        var seen = false;
        while (clock.Elapsed < limit && !process.HasExited)
        {
            if (File.Exists(PreferencesTemp))
            {
                seen = true;
                break;
            }
            Thread.SpinWait(20);
        }
        if (process.HasExited)
            return new KillOutcome(false, false, clock.Elapsed);
        // the game is one process; walking a process tree first would give the write time to end
        process.Kill();
        process.WaitForExit();
        return new KillOutcome(seen, seen && File.Exists(PreferencesTemp), clock.Elapsed);
    }

    /// <summary>
    /// Starts the game and kills it the moment the server has taken one more progress upload
    /// (<paramref name="progressUploads"/> counts them) once <paramref name="after"/> has passed: the
    /// server has stored and answered it, the game has not yet seen the answer. Killed is true when
    /// the kill followed such an upload.
    /// </summary>
    public KillOutcome KillAfterProgressUpload(TimeSpan after, TimeSpan limit, Func<long> progressUploads)
    {
        using var process = Start();
        var clock = Stopwatch.StartNew();
        if (process.WaitForExit(after))
            return new KillOutcome(false, false, clock.Elapsed);
        var before = progressUploads();
        var seen = false;
        while (clock.Elapsed < limit && !process.HasExited)
        {
            if (progressUploads() > before)
            {
                seen = true;
                break;
            }
            Thread.SpinWait(20);
        }
        if (process.HasExited)
            return new KillOutcome(false, false, clock.Elapsed);
        process.Kill();
        process.WaitForExit();
        return new KillOutcome(seen, false, clock.Elapsed);
    }

    /// <param name="Killed">The kill followed the start of a preferences write.</param>
    /// <param name="InsideWrite">The write's temporary file was left behind: the kill landed inside it.</param>
    public readonly record struct KillOutcome(bool Killed, bool InsideWrite, TimeSpan After);
}
