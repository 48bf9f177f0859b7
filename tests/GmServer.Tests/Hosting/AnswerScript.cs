using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;

namespace Bounceline.GmServer.Tests.Hosting;

/// <summary>One answer of the script: what was asked, and the status, content type and body that came back.</summary>
public sealed record ScriptAnswer(string Request, HttpStatusCode Status, string? ContentType, string Body)
{
    /// <summary>Where a redirect sends the browser.</summary>
    public string? Location { get; init; }

    public bool IsPage => ContentType?.StartsWith("text/html", StringComparison.Ordinal) == true;
}

/// <summary>
/// A fixed run of requests as a game's SDK and a person at the dashboard make them, on one game:
/// every tracker endpoint (and its refusals), the dashboard's forms (settings, A/B test, group
/// overrides, quality setting, rollback), every page and every data answer. Played the same way
/// against two servers, it shows whether they answer alike.
/// </summary>
public static partial class AnswerScript
{
    /// <summary>The devices the script initializes, in order; a database made beforehand may hold their players already.</summary>
    public static readonly string[] Devices = ["script-a", "script-b", "script-c"];

    public static IReadOnlyList<KeyValuePair<string, string>> InitializeForm(int gameId, string secret, string device, string model = "Script Phone") =>
    [
        .. Common(gameId, secret),
        new("platform", "0"), new("environment", "1"), new("deviceId", device), new("userAge", "0"), new("lang", "English"),
        new("deviceModel", model), new("deviceOs", "Linux 6.1"), new("clientVersion", "1.2"), new("refSource", "NotIntegrated"), new("adjustId", "NotIntegrated"),
    ];

    /// <summary>
    /// Plays the script on <paramref name="client"/> (cookies on, redirects off). <paramref name="nextDay"/>
    /// moves the server's clock a day on where the test owns the clock; null leaves it.
    /// </summary>
    public static async Task<IReadOnlyList<ScriptAnswer>> RunAsync(HttpClient client, int gameId, string secret, Action? nextDay = null, string? adminToken = null)
    {
        var answers = new List<ScriptAnswer>();
        var game = gameId.ToString(CultureInfo.InvariantCulture);

        async Task<ScriptAnswer> Send(HttpMethod method, string path, IEnumerable<KeyValuePair<string, string>>? form = null)
        {
            using var request = new HttpRequestMessage(method, path);
            if (form is not null)
                request.Content = new FormUrlEncodedContent(form);
            using var response = await client.SendAsync(request);
            var answer = new ScriptAnswer($"{method} {path}", response.StatusCode, response.Content.Headers.ContentType?.ToString(), await response.Content.ReadAsStringAsync())
            {
                Location = response.Headers.Location?.ToString(),
            };
            answers.Add(answer);
            return answer;
        }

        Task<ScriptAnswer> Track(string endpoint, IEnumerable<KeyValuePair<string, string>> form) => Send(HttpMethod.Post, "/tracker/" + endpoint, form);

        List<KeyValuePair<string, string>> Player(long player, params (string Name, string Value)[] fields) =>
        [
            .. Common(gameId, secret),
            new("playerId", player.ToString(CultureInfo.InvariantCulture)),
            .. fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)),
        ];

        // a form of the dashboard: the page first, for its antiforgery token
        async Task<ScriptAnswer> Post(string page, string action, params (string Name, string Value)[] fields)
        {
            using var form = await client.GetAsync(page);
            var shown = await form.Content.ReadAsStringAsync();
            if (form.StatusCode != HttpStatusCode.OK)
                throw new InvalidOperationException($"GET {page}, the form's page, answered {(int)form.StatusCode}:\n{shown}");
            var token = TokenField().Match(shown);
            if (!token.Success)
                throw new InvalidOperationException($"no antiforgery token on {page}");
            return await Send(HttpMethod.Post, action, [new("__token", WebUtility.HtmlDecode(token.Groups[1].Value)), .. fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))]);
        }

        var a = PlayerId(await Track("initialize", InitializeForm(gameId, secret, Devices[0])));
        await Track("updateSessionData", Player(a, ("sessionData", $$"""{"impressionDataList":[{"k":"{{a}}_1","d":60,"i":"{}"},{"k":"{{a}}_2","d":35}]}""")));
        await Track("updateSessionDataSuccess", [.. Common(gameId, secret), new("keys", $"{a}_1,{a}_2,{a}_9")]);
        await Track("updateSession", Player(a, ("duration", "95"), ("rewardedWatched", "1"), ("interstitialWatched", "2"), ("bannerWatched", "3")));
        await Track("updatePlayerProgress", Player(a, ("progress",
            """[{"stepName":"GameStart","stepCount":1,"stepDuration":4,"status":1},{"stepName":"L001","stepCount":2,"stepDuration":70,"status":1},{"stepName":"L002","stepCount":3,"stepDuration":120,"status":0},{"stepName":"","stepCount":1,"stepDuration":1,"status":1}]""")));
        await Track("payment", Player(a, ("isSubscription", "0"), ("receipt", "receipt-<one>"), ("price", "4.99"), ("currency", "EUR"), ("userInitiated", "1")));
        await Track("updatePlayerPushAttributes", Player(a, ("pushToken", "push-123")));
        await Track("updatePlayerAbTestAttributes", Player(a, ("abTestId", "5"), ("abTestGroup", "2")));
        await Track("updatePlayerAdvertiserId", Player(a, ("advertiserId", "ad-456")));
        await Track("performance", [.. Common(gameId, secret), new("deviceModel", "Script Phone"), new("deviceOs", "Linux 6.1"),
            new("qualitySetting", "7"), new("initialFps", "48"), new("finalFps", "57")]);
        // what the server refuses, in the envelope the SDK reads
        await Track("initialize", InitializeForm(gameId, "not the secret", Devices[0]));
        await Track("initialize", [.. InitializeForm(gameId, secret, Devices[0]).Where(f => f.Key != "deviceModel")]);
        await Track("updatePlayerProgress", Player(a, ("progress", "not json")));
        await Track("noSuchEndpoint", Common(gameId, secret));
        await Send(HttpMethod.Get, "/tracker/initialize");

        nextDay?.Invoke();
        var b = PlayerId(await Track("initialize", InitializeForm(gameId, secret, Devices[1], "Other Phone")));
        await Track("updatePlayerProgress", Player(b, ("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":50,"status":1}]""")));
        await Track("updateSessionData", Player(b, ("sessionData", $$"""{"impressionDataList":[{"k":"{{b}}_1","d":200}]}""")));
        await Track("initialize", InitializeForm(gameId, secret, Devices[0]));
        await Track("updateSession", Player(a, ("duration", "30"), ("rewardedWatched", "0"), ("interstitialWatched", "0"), ("bannerWatched", "0")));

        // signed in with the admin token where there is one (a session lasts less than the day the
        // clock moved); where there is none, any token is refused
        await Post("/login", "/login", ("token", adminToken ?? "not-the-admin-token"));

        // the dashboard's forms; the settings texts carry what JSON writers escape differently
        var settings = $"/settings?game={game}";
        await Post(settings, settings, ("remoteSettings", """{"ballSpeed":1.25,"motd":"Grüße <b>\"hi\"</b> & 'so'"}"""),
            ("gameSettings", """{"trackProgress":true,"appStoreId":"id-<1>"}"""));
        await Post(settings, settings, ("remoteSettings", """{"ballSpeed":1.5}"""), ("gameSettings", """{"trackProgress":true}"""));
        await Post(settings, settings, ("remoteSettings", "[1,2"), ("gameSettings", "{}"));
        await Post(settings, $"/settings/abtest?game={game}", ("abTestId", "3"), ("abTestGroups", "2"));
        await Post($"/abtests/groups?game={game}", $"/abtests/groups?game={game}", ("group", "2"), ("overrides", """{"ballSpeed":2.5,"tip":"<go>"}"""));
        await Post(settings, $"/settings/quality?game={game}", ("deviceModel", "Script Phone"), ("qualitySetting", "4"));
        await Post($"/settings/history?game={game}", $"/settings/rollback?game={game}", ("version", "1"));
        await Send(HttpMethod.Post, settings, [new("remoteSettings", "{}"), new("gameSettings", "{}")]);

        // the settings as they now reach a player
        await Track("initialize", InitializeForm(gameId, secret, Devices[0]));
        await Track("initialize", InitializeForm(gameId, secret, Devices[1], "Other Phone"));
        await Track("initialize", InitializeForm(gameId, secret, Devices[2], "Script Phone"));

        foreach (var page in new[] { "/", "/retention", "/funnel", "/delivery", "/quality", "/payments", "/abtests", "/abtests/groups", "/settings", "/settings/history", "/faults" })
            await Send(HttpMethod.Get, $"{page}?game={game}");
        await Send(HttpMethod.Get, $"/settings/history?game={game}&from=1&to=2");

        var api = $"/api/games/{game}/";
        foreach (var data in new[] { "daily?days=3", "retention?days=3", "funnel", "abtest", "quality", "settings/versions" })
            await Send(HttpMethod.Get, api + data);
        foreach (var data in new[] { "daily.csv?days=3", "retention.csv?days=3", "funnel.csv", "abtest.csv", "quality.csv", "activity.csv" })
            await Send(HttpMethod.Get, api + data);
        await Send(HttpMethod.Get, "/api/games/999/daily");
        await Send(HttpMethod.Get, "/api/games/999/settings/versions");
        return answers;
    }

    private static List<KeyValuePair<string, string>> Common(int gameId, string secret) =>
    [
        new("clientApiVersion", "1.2"),
        new("secretKey", secret),
        new("gameId", gameId.ToString(CultureInfo.InvariantCulture)),
    ];

    private static long PlayerId(ScriptAnswer initialize) =>
        System.Text.Json.JsonDocument.Parse(initialize.Body).RootElement.GetProperty("playerId").GetInt64();

    [GeneratedRegex("name=\"__token\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();
}
