using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Bounceline.GmServer.Hosting;
using Bounceline.Testing;

namespace Bounceline.GmServer.Tests.Hosting;

/// <summary>A test of the published game that BOUNCELINE_TEST_GAME names; skipped where it names none.</summary>
public sealed class PublishedGameFactAttribute : FactAttribute
{
    public PublishedGameFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("BOUNCELINE_TEST_GAME")))
            Skip = "BOUNCELINE_TEST_GAME names no published game";
    }
}

/// <summary>
/// The GM server inside the published game (compiled ahead of time there) against the same server
/// built here: the same script of tracker posts, dashboard forms, pages and data downloads, on two
/// copies of one database, must get the same answers.
/// </summary>
public sealed partial class PublishedGameServerTests
{
    // a game of the script's own: the game's SDK plays the development game meanwhile
    private const int ScriptGame = 2;
    private const string ScriptSecret = "script-game-secret";

    [PublishedGameFact]
    public async Task The_published_games_embedded_server_answers_every_request_as_the_built_server_does()
    {
        var published = Path.GetFullPath(Environment.GetEnvironmentVariable("BOUNCELINE_TEST_GAME")!);
        Assert.True(File.Exists(published), $"BOUNCELINE_TEST_GAME names {published}, which is not there");
        var xvfb = VirtualDisplay.FindOnPath("xvfb-run");
        Assert.True(xvfb is not null, "xvfb-run is not installed; install xvfb xauth libgl1-mesa-dri libglx-mesa0 libgl1 fonts-dejavu-core (.ci/run does).");

        // the figures of "today" differ when the two runs fall on two days; the next pair falls on one
        if (!await CompareAsync(published, xvfb!))
            Assert.True(await CompareAsync(published, xvfb!), "the UTC day changed during both comparisons");
    }

    /// <summary>Plays the script against both servers and compares the answers; false, comparing nothing, when the UTC day changed meanwhile.</summary>
    private static async Task<bool> CompareAsync(string published, string xvfb)
    {
        var work = Directory.CreateTempSubdirectory("bounceline-published-server-");
        try
        {
            // the script's players exist beforehand, so both servers give them the same ids whatever the game's SDK adds
            var prepared = Path.Combine(work.FullName, "prepared");
            await using (var server = await RunningServer.StartAsync(folder: prepared))
            {
                await server.Handle.Games.EnsureGameAsync(ScriptGame, "Script game", ScriptSecret);
                foreach (var device in AnswerScript.Devices)
                    await server.PostAsync("initialize", AnswerScript.InitializeForm(ScriptGame, ScriptSecret, device));
            }
            var gameData = CopyDatabase(prepared, Path.Combine(work.FullName, "game-data"));
            var builtData = CopyDatabase(prepared, Path.Combine(work.FullName, "built-data"));

            using var game = StartGame(xvfb, published, work.FullName, gameData);
            try
            {
                var dashboard = await game.Dashboard.WaitAsync(TimeSpan.FromMinutes(2));
                using var gameClient = Client(dashboard);
                var day = DateTime.UtcNow.Date;
                var fromGame = await AnswerScript.RunAsync(gameClient, ScriptGame, ScriptSecret);

                // as the game embeds it
                await using var built = await RunningServer.StartAsync(o => o.WarmUp = false, builtData);
                var fromBuilt = await AnswerScript.RunAsync(built.Client, ScriptGame, ScriptSecret);
                if (DateTime.UtcNow.Date != day)
                    return false;

                Assert.Equal(fromBuilt.Select(a => a.Request), fromGame.Select(a => a.Request));
                foreach (var (expected, actual) in fromBuilt.Zip(fromGame))
                {
                    Assert.True(expected.Status == actual.Status && expected.ContentType == actual.ContentType && expected.Location == actual.Location,
                        $"{actual.Request}: the game answered {(int)actual.Status} {actual.ContentType} {actual.Location}, the built server {(int)expected.Status} {expected.ContentType} {expected.Location}:\n{actual.Body}");
                    var (want, got) = (Comparable(expected, builtData, built.Handle.BaseAddress), Comparable(actual, gameData, dashboard));
                    Assert.True(want == got, $"{actual.Request}: the answers part at\n{Around(got, want)}");
                }
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                throw new InvalidOperationException($"{e.Message}\nthe game's output:\n{game.Output}", e);
            }
            finally
            {
                game.Stop();
            }
            Assert.DoesNotContain("did not start", game.Output, StringComparison.Ordinal);
            return true;
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    /// <summary>Both texts from a little before their first difference on.</summary>
    private static string Around(string got, string want)
    {
        var at = 0;
        while (at < got.Length && at < want.Length && got[at] == want[at])
            at++;
        var from = Math.Max(0, at - 120);
        string Part(string text) => text[Math.Min(from, text.Length)..Math.Min(text.Length, at + 240)];
        return $"the game's: …{Part(got)}…\nthe built server's: …{Part(want)}…";
    }

    private static string CopyDatabase(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, GmServerOptions.DatabaseFileName + "*"))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        return to;
    }

    private static HttpClient Client(Uri dashboard)
    {
        var client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = dashboard };
        client.DefaultRequestHeaders.ExpectContinue = false;
        return client;
    }

    /// <summary>
    /// The body without what differs between two runs a moment apart: the clock's readings, the
    /// antiforgery tokens, the data folder's path and the server's port.
    /// </summary>
    private static string Comparable(ScriptAnswer answer, string dataFolder, Uri server)
    {
        var body = answer.Body;
        // the delivery page counts every game's requests, the game's own SDK's too
        if (answer.Request.StartsWith("GET /delivery", StringComparison.Ordinal))
            body = Number().Replace(body, "N");
        body = body.Replace(dataFolder, "DATA", StringComparison.Ordinal).Replace(server.Authority, "SERVER", StringComparison.Ordinal);
        body = ServerTime().Replace(body, "\"serverTime\":0");
        body = TokenValue().Replace(body, "value=\"TOKEN\"");
        body = IsoTime().Replace(body, "TIME");
        return ClockTime().Replace(body, "HH:MM");
    }

    [GeneratedRegex("[0-9]+")]
    private static partial Regex Number();

    [GeneratedRegex("\"serverTime\":[0-9]+")]
    private static partial Regex ServerTime();

    [GeneratedRegex("value=\"CfDJ8[^\"]*\"")]
    private static partial Regex TokenValue();

    [GeneratedRegex("[0-9]{4}-[0-9]{2}-[0-9]{2}T[0-9:.]+(Z|[+-][0-9]{2}:[0-9]{2})?")]
    private static partial Regex IsoTime();

    [GeneratedRegex("[0-9]{2}:[0-9]{2}(:[0-9]{2})?")]
    private static partial Regex ClockTime();

    /// <summary>The game in a window under a virtual display, its output gathered, and its dashboard's address once the embedded server said it is up.</summary>
    private sealed partial class RunningGame(Process process) : IDisposable
    {
        private readonly StringBuilder _output = new();
        private readonly TaskCompletionSource<Uri> _dashboard = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<Uri> Dashboard => _dashboard.Task;

        public string Output
        {
            get
            {
                lock (_output)
                    return _output.ToString();
            }
        }

        public void Take(string? line)
        {
            if (line is null)
                return;
            lock (_output)
                _output.AppendLine(line);
            if (EmbeddedServerLine().Match(line) is { Success: true } m)
                _dashboard.TrySetResult(new Uri(m.Groups[1].Value));
        }

        public void Exited() => _dashboard.TrySetException(new InvalidOperationException($"the game quit before its GM server was up:\n{Output}"));

        public void Stop()
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        public void Dispose() => process.Dispose();

        [GeneratedRegex("GM server embedded in the game: dashboard (http://[^ ,]+)")]
        private static partial Regex EmbeddedServerLine();
    }

    private static RunningGame StartGame(string xvfb, string published, string workDir, string dataDir)
    {
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir,
        };
        // long enough for the script on a loaded machine; the test stops the game when done
        foreach (var arg in new[] { "-a", "-n", Random.Shared.Next(100, 30000).ToString(CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24",
                     published, "--seconds", "600", "--gm-port", "0", "--data-dir", dataDir })
            start.ArgumentList.Add(arg);
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        var game = new RunningGame(process);
        process.OutputDataReceived += (_, e) => game.Take(e.Data);
        process.ErrorDataReceived += (_, e) => game.Take(e.Data);
        process.Exited += (_, _) => game.Exited();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return game;
    }
}
