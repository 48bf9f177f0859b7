/*
 * Runs a GM server for a test and talks to it over real HTTP. StartAsync fills the options, starts
 * the host and points the client at the address the host reports. The static form builders make
 * field lists, which PostAsync sends under tracker/ and hands back as an Answer. A player form
 * needs the id that InitializeAsync returns, so a test registers its device first.
 */
using System.Net;
using System.Text.Json;
using Bounceline.GmServer.Hosting;

namespace Bounceline.GmServer.Tests;

/// <summary>A real GM server on 127.0.0.1 and a free port, with its database in a folder of its own, and a client for it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    public const string Secret = GmServerOptions.DefaultDevelopmentSecret;

    /// <summary>
    /// True only when StartAsync was given no folder; a caller's folder stays after disposal, so
    /// its database can be copied or served again.
    /// </summary>
    private readonly bool _ownsFolder;

    private RunningServer(GmServerHandle handle, string folder, bool ownsFolder, HttpClient client)
    {
        Handle = handle;
        Folder = folder;
        _ownsFolder = ownsFolder;
        Client = client;
    }

    public GmServerHandle Handle { get; }

    public string Folder { get; }

    public HttpClient Client { get; }

    public static async Task<RunningServer> StartAsync(Action<GmServerOptions>? configure = null, string? folder = null)
    {
        // Must be read before the next line replaces the null.
        var ownsFolder = folder is null;
        folder ??= Directory.CreateTempSubdirectory("gm-server-test-").FullName;
        var options = new GmServerOptions { Port = 0, DataFolder = folder, Log = (_, _) => { } };
        // Runs after the defaults, so a test can override them, and before the start, which takes
        // the options.
        configure?.Invoke(options);
        var handle = await GmServerHost.StartAsync(options);
        // Port 0 lets the system pick, so the address is known only from the handle. Redirects
        // come back as answers, for tests to check.
        var client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = handle.BaseAddress };
        client.DefaultRequestHeaders.ExpectContinue = false;
        return new RunningServer(handle, folder, ownsFolder, client);
    }

    /// <summary>The three fields every client request opens with.</summary>
    public static List<KeyValuePair<string, string>> Common(int gameId = 1, string secret = Secret) =>
    [
        new("clientApiVersion", "1.2"),
        new("secretKey", secret),
        new("gameId", gameId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
    ];

    public static List<KeyValuePair<string, string>> InitializeForm(string deviceId, string deviceModel = "Test PC") =>
    [
        .. Common(),
        new("platform", "0"),
        new("environment", "1"),
        new("deviceId", deviceId),
        new("userAge", "0"),
        new("lang", "English"),
        new("deviceModel", deviceModel),
        new("deviceOs", "Linux 6.1"),
        new("clientVersion", "1.2"),
        new("refSource", "NotIntegrated"),
        new("adjustId", "NotIntegrated"),
    ];

    /// <summary>
    /// Error statuses are returned, not thrown, so tests can assert on refusals.
    /// </summary>
    public async Task<Answer> PostAsync(string endpoint, IEnumerable<KeyValuePair<string, string>> fields, CancellationToken cancellationToken = default)
    {
        using var response = await Client.PostAsync("tracker/" + endpoint, new FormUrlEncodedContent(fields), cancellationToken);
        var body = await response.Content.ReadAsStringAsync(cancellationToken);
        return new Answer(response.StatusCode, body);
    }

    public async Task<long> InitializeAsync(string deviceId, string deviceModel = "Test PC")
    {
        var answer = await PostAsync("initialize", InitializeForm(deviceId, deviceModel));
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        return answer.Json.GetProperty("playerId").GetInt64();
    }

    /// <summary>
    /// Extra fields follow the common ones and the id: PlayerForm(7, ("a", "b")) ends in
    /// playerId=7, a=b. A repeated name is sent twice, not replaced.
    /// </summary>
    public static List<KeyValuePair<string, string>> PlayerForm(long playerId, params (string Name, string Value)[] fields) =>
    [
        .. Common(),
        new("playerId", playerId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        .. fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)),
    ];

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        // The server stops before its folder is deleted, as it works on the database there.
        await Handle.DisposeAsync();
        if (!_ownsFolder)
            return;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // a file still open elsewhere; the folder is temporary
        }
    }

    /// <summary>A tracker answer: its status and its body, read as JSON on demand.</summary>
    public sealed record Answer(HttpStatusCode Status, string Body)
    {
        /// <summary>
        /// Parsed anew on each read; a body that is not JSON throws here, while Status and Body
        /// stay readable.
        /// </summary>
        public JsonElement Json => JsonDocument.Parse(Body).RootElement;

        public int ReturnCode => Json.GetProperty("ServerReturnCode").GetInt32();
    }
}
