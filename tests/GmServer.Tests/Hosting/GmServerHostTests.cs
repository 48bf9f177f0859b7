/*
 * Starts real servers on loopback and checks what GmServerHost promises about starting: which port
 * it takes, what the warm-up leaves behind, what survives a restart and which options it refuses.
 * Most tests go through RunningServer, change the options in its callback, then post tracker forms
 * and look at the answer or at the server's handle. The thread test calls GmServerHost.StartAsync
 * itself, because it must control the synchronization context of the call. The last two tests call
 * only Check, which returns a problem text or null, and start nothing.
 */
using System.Net;
using System.Net.Sockets;
using Bounceline.GmServer.Hosting;

namespace Bounceline.GmServer.Tests.Hosting;

public sealed class GmServerHostTests
{
    [Fact]
    public async Task A_taken_port_makes_the_server_take_the_next_free_one()
    {
        // Port 0 lets the system pick a free port. The listener holds it until the test ends, so
        // the server can't bind it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        // 65535 is the highest port, so there would be no next one to take; the test then ends
        // without checking anything.
        if (port >= 65535)
            return;

        await using var server = await RunningServer.StartAsync(o => o.Port = port);

        Assert.NotEqual(port, server.Handle.Port);
        // A range and not port + 1, since another process may hold the next ports too: with 5080
        // taken, 5081 to 5089 will do.
        Assert.InRange(server.Handle.Port, port + 1, port + 9);
        Assert.Equal($"http://127.0.0.1:{server.Handle.Port}/tracker", server.Handle.TrackerUrl);
        Assert.Equal(0, (await server.PostAsync("initialize", RunningServer.InitializeForm("d"))).ReturnCode);
    }

    [Fact]
    public async Task A_started_server_has_warmed_up_without_storing_or_recording_a_request()
    {
        // The server may log from its own threads while the test reads, hence a concurrent queue.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var server = await RunningServer.StartAsync(o => o.Log = (line, _) => lines.Enqueue(line));

        Assert.DoesNotContain(lines, line => line.Contains("warm-up", StringComparison.Ordinal));
        // The request log is read before the test posts anything, so an entry here could only come
        // from the start itself.
        Assert.Empty(server.Handle.Requests.Recent(10));
        Assert.Empty(server.Handle.Requests.Counts());
        // Read-only mode fails on a missing file where the default mode would create an empty one.
        // Without pooling the file is released on dispose and doesn't block a later delete of the
        // folder.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={server.Handle.DatabasePath};Mode=ReadOnly;Pooling=False"))
        {
            connection.Open();
            foreach (var table in new[] { "players", "session_entries", "progress_steps", "progress_uploads", "player_days", "player_stats", "runs", "level_players", "level_attempt_lengths" })
            {
                using var count = connection.CreateCommand();
                count.CommandText = $"SELECT count(*) FROM {table}";
                Assert.True((long)count.ExecuteScalar()! == 0, $"{table} holds rows of the warm-up");
            }
        }
        Assert.Equal(0, (await server.PostAsync("initialize", RunningServer.InitializeForm("first"))).ReturnCode);
    }

    [Fact]
    public async Task The_database_lives_in_the_given_folder_and_keeps_players_across_restarts()
    {
        var folder = Directory.CreateTempSubdirectory("gm-server-restart-").FullName;
        try
        {
            // Both servers live inside the helper, so they are disposed before the finally block
            // deletes their folder.
            await RestartKeepsPlayers(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task RestartKeepsPlayers(string folder)
    {
        long first;
        // The block disposes the first server before the second opens the same folder, so what the
        // second one knows can only come from disk.
        await using (var server = await RunningServer.StartAsync(folder: folder))
        {
            Assert.Equal(Path.Combine(folder, GmServerOptions.DatabaseFileName), server.Handle.DatabasePath);
            first = await server.InitializeAsync("kept-device");
            await server.Handle.Games.SaveSettingsAsync(1, """{"speed":3}""", """{"trackProgress":true}""");
        }
        await using (var again = await RunningServer.StartAsync(folder: folder))
        {
            // The same device id must lead to the same player id, not to a new player.
            Assert.Equal(first, await again.InitializeAsync("kept-device"));
            var json = (await again.PostAsync("initialize", RunningServer.InitializeForm("kept-device"))).Json;
            Assert.Equal("""{"speed":3}""", json.GetProperty("settings").GetString());
        }
    }

    [Fact]
    public async Task A_new_development_game_starts_with_the_sdks_own_remote_keys_at_their_defaults()
    {
        await using var server = await RunningServer.StartAsync();

        var json = (await server.PostAsync("initialize", RunningServer.InitializeForm("d"))).Json;
        // The settings value is a string that itself holds JSON, so it is parsed a second time.
        using var settings = System.Text.Json.JsonDocument.Parse(json.GetProperty("settings").GetString()!);
        var root = settings.RootElement;
        Assert.True(root.GetProperty("idfaAuthenticationOnInitialize").GetBoolean());
        Assert.True(root.GetProperty("idfaAuthorizationEnabled").GetBoolean());
        Assert.Equal(1, root.GetProperty("idfaAuthorizationInitialThreshold").GetInt32());
        Assert.Equal(3, root.GetProperty("idfaAuthorizationInterval").GetInt32());
        Assert.False(root.GetProperty("idfaAuthorizationWithCustomUi").GetBoolean());
        Assert.Contains("trackProgress", json.GetProperty("gameSettings").ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_development_game_takes_the_secret_of_the_options()
    {
        await using var server = await RunningServer.StartAsync(o =>
        {
            o.DevelopmentGameId = 7;
            o.DevelopmentGameSecret = "another-secret-of-some-length";
        });

        // Only the game id is changed to 7; the form still carries its usual secret, which game 7
        // must refuse.
        var withOld = await server.PostAsync("initialize", RunningServer.InitializeForm("d").Select(f => f.Key == "gameId" ? new KeyValuePair<string, string>("gameId", "7") : f));
        var withNew = await server.PostAsync("initialize", RunningServer.InitializeForm("d").Select(f => f.Key switch
        {
            "gameId" => new KeyValuePair<string, string>("gameId", "7"),
            "secretKey" => new KeyValuePair<string, string>("secretKey", "another-secret-of-some-length"),
            _ => f,
        }));

        Assert.Equal(HttpStatusCode.Unauthorized, withOld.Status);
        Assert.Equal(HttpStatusCode.OK, withNew.Status);
    }

    [Fact]
    public async Task Starting_needs_nothing_from_the_callers_thread()
    {
        // a caller whose context never runs posted work, like a game's main thread busy with a frame
        var folder = Directory.CreateTempSubdirectory("gm-server-thread-").FullName;
        var previous = SynchronizationContext.Current;
        // The context is in place only while StartAsync is called. An await inside it that
        // captured this context would post its continuation there and never resume.
        SynchronizationContext.SetSynchronizationContext(new NeverRunningContext());
        Task<GmServerHandle> starting;
        try
        {
            starting = GmServerHost.StartAsync(new GmServerOptions { Port = 0, DataFolder = folder, Log = (_, _) => { } });
        }
        finally
        {
            // Restored before the test's own await, which would otherwise hang on the same
            // context.
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        // Turns a start that hangs into a TimeoutException after 30 seconds.
        await using (var handle = await starting.WaitAsync(TimeSpan.FromSeconds(30)))
        {
            using var client = new HttpClient { BaseAddress = handle.BaseAddress };
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/")).StatusCode);
        }
        Directory.Delete(folder, recursive: true);
    }

    private sealed class NeverRunningContext : SynchronizationContext
    {
        /// <summary>
        /// Drops the work silently, so a continuation posted here shows up as a hang.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state)
        {
        }

        /// <summary>
        /// Send would block its caller until the work is done, so it throws at once.
        /// </summary>
        public override void Send(SendOrPostCallback d, object? state) => throw new InvalidOperationException("no work on the caller's thread");
    }

    /// <summary>
    /// Each row breaks one rule: an outside address without a certificate, one without an admin
    /// token, a token of 5 characters even on loopback, and an address that can't be read.
    /// </summary>
    [Theory]
    [InlineData("0.0.0.0", null, "0123456789abcdef", "certificate")]
    [InlineData("0.0.0.0", "server.pfx", null, "admin token")]
    [InlineData("127.0.0.1", null, "short", "16 characters")]
    [InlineData("not-an-address", null, null, "IP address")]
    public void Unsound_options_are_refused_before_anything_starts(string address, string? certificate, string? adminToken, string named)
    {
        var problem = GmServerHost.Check(new GmServerOptions { Address = address, CertificatePath = certificate, AdminToken = adminToken });

        Assert.NotNull(problem);
        Assert.Contains(named, problem);
    }

    /// <summary>
    /// localhost is accepted by name, though other text that is no IP address is refused.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("localhost")]
    [InlineData("::1")]
    public void Loopback_needs_neither_certificate_nor_token(string address) =>
        Assert.Null(GmServerHost.Check(new GmServerOptions { Address = address }));
}
