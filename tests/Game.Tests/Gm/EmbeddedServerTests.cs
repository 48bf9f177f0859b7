/*
 * Runs the game together with the local server it hosts itself and checks start-up, frame flow,
 * delayed start and the options that leave that server out. The full tests share one path: create
 * the game on a temporary folder, install the SDK, start the scenes, step until a condition holds,
 * then quit. The server answers in wall time while frames are simulated, so results are polled
 * with StepUntil instead of being expected after a fixed number of frames. Each of these tests
 * ends by waiting for the servers to stop, since the folder is deleted afterwards.
 */
using Bounceline.Gm;
using Bounceline.GmServer.Faults;
using Bounceline.Hosting;
using Bounceline.Tests.Match;
using Tovra.Gm;

namespace Bounceline.Tests.Gm;

/// <summary>
/// Tests in one xUnit collection do not run in parallel. These need that because the SDK state they
/// read is static and shared by the whole process.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class EmbeddedServerTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bounceline-embedded-");

    /// <summary>
    /// Flushes first so that the newest lines are on disk, and shares the file for writing because
    /// the log is still in use. It splits on '\n' alone, and the EndsWith checks below depend on
    /// lines carrying no '\r'.
    /// </summary>
    private string[] LogLines(GameServices services)
    {
        services.Log.Flush();
        using var stream = new FileStream(Path.Combine(_dir.FullName, Engine.Storage.DataPaths.LogFileName), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n');
    }

    [Fact]
    public async Task With_no_server_url_the_game_hosts_the_local_gm_server_and_registers_with_it_over_real_http()
    {
        // A block instead of a using declaration, so the game is disposed before the wait for the
        // servers at the end.
        using (var game = EmbeddedGame.Create(_dir.FullName))
        {
            var (services, host) = (game.Services, game.Host);
            // nothing is served until the game installs its SDK
            Assert.Null(services.EmbeddedServer);
            var server = game.InstallSdk();
            // The game is created with port 0, so the real address is settled only when the server
            // is up.
            var handle = await server.Ready;
            Assert.Equal(handle.TrackerUrl, services.SdkOptions.TrackerUrl);
            Assert.Equal(Path.Combine(_dir.FullName, "gm-server.db"), handle.DatabasePath);
            // the game team raised the minimum version on the dashboard
            await handle.Games.SaveSettingsAsync(1, """{"idfaAuthenticationOnInitialize":false}""", """{"trackProgress":true,"minClientVersion":999}""");

            // The settings are saved before this call because the game reads them when it
            // initializes; the minimum version of 999 is what brings up the update notice.
            game.Start();
            Assert.True(game.StepUntil(() => TovGmControllerBase.IsInitialized && TovGm.IsInitialized), string.Join("\n", LogLines(services)));
            Assert.Contains(LogLines(services), l => l.EndsWith($"GM server embedded in the game: dashboard http://127.0.0.1:{server.Port}/, database {handle.DatabasePath}", StringComparison.Ordinal));

            // the start-up steps in their order, as the player's log shows them
            var log = LogLines(services);
            // Gives the index of the first log line containing the text, or −1 if there is none.
            int At(string text) => Array.FindIndex(log, l => l.Contains(text, StringComparison.Ordinal));
            var steps = new[]
            {
                At("GM configuration: game id 1"),
                At("[TovFacebookController] : Facebook activated"),
                At("[TovGmController] : Initializing"),
                At("Sending INITIALIZATION request"),
                At("Initialization to GM server completed!"),
                At("[TovGmController] : ClientVersion: "),
                At("[TovGmController] : Min Client Version requirement does NOT satisfied!"),
            };
            // Needed beside the order check: a missing first step would give −1, which still sorts
            // to the front and would pass.
            Assert.DoesNotContain(-1, steps);
            Assert.Equal(steps.Order(), steps);

            // the update notice tells the player, who closes it; the game goes on
            var notice = Assert.IsType<UpdateNotice>(host.Runtime.FindFirstObjectOfType<UpdateNotice>());
            Assert.True(game.StepUntil(() => notice.IsShown));
            Assert.False(notice.StoreButton!.GameObject.ActiveSelf);
            // Calls the handler directly, so closing the notice does not depend on layout or
            // pointer input.
            notice.CloseButton!.OnClick!();
            Assert.False(notice.IsShown);
            host.StepFrames(10);
            // Ten more frames have run since it was closed, so a single log line shows that the
            // notice did not come back.
            Assert.Single(LogLines(services), l => l.EndsWith("Update notice shown: " + UpdateNotice.Message, StringComparison.Ordinal));

            // the debug view's SDK panel shows the registration
            var lines = new List<string>();
            using (host.Runtime.EnterMainThread())
                new SdkDebugPanel(services.Traffic).Describe(lines);
            Assert.Equal("Tovra GM SDK", lines[0]);
            Assert.Contains("status: Initialized", lines);
            Assert.Contains(lines, l => l.StartsWith("player id: ", StringComparison.Ordinal) && l != "player id: 0");
            // The first JSON saved above holds one key, and that is the one counted here.
            Assert.Contains("remote settings: 1", lines);
            Assert.Contains(lines, l => l.StartsWith("last request: ", StringComparison.Ordinal) && l != "last request: none");
            host.Quit();
        }
        await EmbeddedGmServer.WhenAllStopped();
        Assert.True(File.Exists(Path.Combine(_dir.FullName, "gm-server.db")));
    }

    [Fact]
    public async Task Frames_keep_running_while_the_embedded_server_holds_a_request()
    {
        using (var game = EmbeddedGame.Create(_dir.FullName))
        {
            var (services, host) = (game.Services, game.Host);
            var handle = await game.InstallSdk().Ready;
            // every request waits 2 s on the server before it is answered
            handle.Faults.Settings = new FaultSettings(1.0, [FaultKind.Timeout], TimeSpan.FromSeconds(2));
            game.Start();
            // Waits until the request has gone out, so the second measured below falls within the
            // two seconds the server holds it.
            Assert.True(game.StepUntil(() => services.Traffic.LastEndpoint == "initialize"));
            var started = DateTime.UtcNow;
            var frames = 0;
            while (DateTime.UtcNow - started < TimeSpan.FromSeconds(1))
            {
                host.Step();
                frames++;
                Thread.Sleep(2);
            }
            // the request is still held by the server, and the game went on all the while
            Assert.Null(services.Traffic.LastStatusCode);
            // With a 2 ms sleep per frame, 20 is a loose floor that slow machines can meet, while
            // a loop blocked on the request would manage only a frame or so.
            Assert.True(frames > 20, $"{frames} frames in a second");
            // Lifting the fault lets the SDK finish, which shows that the delay did not leave it
            // stuck.
            handle.Faults.Settings = FaultSettings.None;
            Assert.True(game.StepUntil(() => TovGm.IsInitialized));
            host.Quit();
        }
        await EmbeddedGmServer.WhenAllStopped();
    }

    [Fact]
    public async Task Started_after_the_first_frame_the_server_still_initializes_the_sdk()
    {
        using (var game = EmbeddedGame.Create(_dir.FullName))
        {
            // Ready is not awaited here, because the server begins only after a frame has run.
            var server = game.InstallSdk(EmbeddedServerStart.AfterFirstFrame);
            game.Start();
            game.Host.Step();
            // the first frame ran with no server starting beside it
            Assert.False(server.HasBegun);
            // The second frame is the one that sets the server going.
            game.Host.Step();
            Assert.True(server.HasBegun);
            Assert.True(game.StepUntil(() => TovGm.IsInitialized), string.Join("\n", LogLines(game.Services)));
            game.Host.Quit();
        }
        await EmbeddedGmServer.WhenAllStopped();
    }

    [Fact]
    public void A_server_url_or_offline_starts_no_embedded_server()
    {
        Assert.True(LaunchOptions.TryParse(["--gm-url", "https://gm.example.com", "--data-dir", _dir.FullName], out var remote, out _));
        Assert.True(GameServices.TryCreate(remote, launchUrls: false, out var withUrl, out _));
        using (withUrl)
        {
            Assert.Null(withUrl.EmbeddedServer);
            // The tracker address is the given URL with /tracker added.
            Assert.Equal("https://gm.example.com/tracker", withUrl.SdkOptions.TrackerUrl);
        }
        Assert.True(LaunchOptions.TryParse(["--offline", "--gm-port", "6001", "--data-dir", _dir.FullName], out var offline, out _));
        Assert.True(GameServices.TryCreate(offline, launchUrls: false, out var withoutNetwork, out _));
        using (withoutNetwork)
        {
            Assert.Null(withoutNetwork.EmbeddedServer);
            // Offline, the address is still formed from the given port, although no server is
            // there.
            Assert.Equal("http://127.0.0.1:6001/tracker", withoutNetwork.SdkOptions.TrackerUrl);
        }
    }

    /// <summary>
    /// Runs after the test's last await, when the servers that used the folder have stopped.
    /// </summary>
    public void Dispose()
    {
        try
        {
            _dir.Delete(recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
