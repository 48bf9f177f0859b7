using System.Text.Json;
using Bounceline.GmServer.Store;
using Microsoft.AspNetCore.Http.Features;

namespace Bounceline.GmServer.Tracker;

/// <summary>
/// Readies a freshly started server for its first clients. Cold, its first requests took
/// 250-500 ms each: the HTTP stack, the routes, the endpoints' code and the store's statements
/// are all made ready on first use, and a burst of new connections met all of that at once.
/// The warm-up goes through those paths itself and stores nothing: it asks for the tracker's
/// endpoints with the wrong method over the server's own address (answered 405 by the routes,
/// so no request is recorded) and plays one SDK session through the endpoints inside a store
/// rehearsal, whose writes are rolled back.
/// </summary>
internal static class TrackerWarmUp
{
    private static readonly string[] Endpoints = ["initialize", "updateSessionData", "updateSessionDataSuccess", "updatePlayerProgress"];

    public static async Task RunAsync(Uri? plainAddress, SqliteGmStore? store, GameRecord? game, long now, ILogger log)
    {
        if (plainAddress is not null)
            await AskAsync(plainAddress).ConfigureAwait(false);
        if (store is null || game is null)
            return;
        try
        {
            await store.RehearseAsync(() => PlayAsync(store, game, now)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // nothing was stored; the first clients find the store's paths cold
            log.LogWarning("The store's warm-up failed: {Reason}", e.Message);
        }
    }

    private static async Task AskAsync(Uri address)
    {
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(5) };
        foreach (var endpoint in Endpoints)
        {
            try
            {
                using var answer = await http.GetAsync(new Uri($"tracker/{endpoint}", UriKind.Relative)).ConfigureAwait(false);
                // a form posted to a name no endpoint has: the body's way in, answered 404 by the routes
                using var form = new FormUrlEncodedContent([KeyValuePair.Create("gameId", "0")]);
                using var unknown = await http.PostAsync(new Uri($"tracker/{endpoint}-warm-up", UriKind.Relative), form).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // only a warm-up: the first client pays what it missed
                return;
            }
        }
    }

    /// <summary>One short play as the SDK sends it: a new installation, a session entry, its acknowledgement, two progress uploads.</summary>
    private static async Task PlayAsync(IGmStore store, GameRecord game, long now)
    {
        var common = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["clientApiVersion"] = "1.2",
            ["gameId"] = game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        var initialized = await AnswerAsync(InitializeEndpoint.HandleAsync, store, game, now, common,
            ("platform", "2"), ("environment", "1"), ("deviceId", "warm-up-" + Guid.NewGuid().ToString("N")), ("userAge", "0"),
            ("lang", "English"), ("deviceModel", "warm-up"), ("deviceOs", "warm-up"), ("clientVersion", "1.0"),
            ("refSource", "NotIntegrated"), ("adjustId", "NotIntegrated")).ConfigureAwait(false);
        if (!initialized.TryGetProperty("playerId", out var id))
            return;
        var player = id.GetInt64().ToString(System.Globalization.CultureInfo.InvariantCulture);
        const string Key = "warm-up";
        await AnswerAsync(SessionEndpoints.UpdateSessionDataAsync, store, game, now, common, ("playerId", player),
            ("sessionData", "{\"impressionDataList\":[{\"k\":\"" + Key + "\",\"d\":30,\"i\":\"{}\"}]}")).ConfigureAwait(false);
        await AnswerAsync(SessionEndpoints.UpdateSessionDataSuccessAsync, store, game, now, common, ("keys", Key)).ConfigureAwait(false);
        const string Progress = "[{\"stepName\":\"warm-up\",\"stepCount\":1,\"stepDuration\":30,\"status\":1}]";
        await AnswerAsync(ProgressEndpoint.HandleAsync, store, game, now, common, ("playerId", player), ("progress", Progress)).ConfigureAwait(false);
        await AnswerAsync(ProgressEndpoint.HandleAsync, store, game, now, common, ("playerId", player), ("progress", Progress),
            ("uploadKey", "warm-up")).ConfigureAwait(false);
    }

    /// <summary>The members of the answer <paramref name="handler"/> writes for the form.</summary>
    private static async Task<JsonElement> AnswerAsync(Func<TrackerCall, Task<TrackerAnswer>> handler, IGmStore store, GameRecord game, long now,
        Dictionary<string, string> common, params (string Name, string Value)[] fields)
    {
        var values = new List<KeyValuePair<string, string>>();
        foreach (var (name, value) in common)
            values.Add(KeyValuePair.Create(name, value.ToString()));
        foreach (var (name, value) in fields)
            values.Add(KeyValuePair.Create(name, value));
        // the form as the pipeline reads it, from a URL-encoded body
        var context = new DefaultHttpContext();
        using var content = new FormUrlEncodedContent(values);
        context.Request.Method = HttpMethods.Post;
        context.Request.ContentType = "application/x-www-form-urlencoded";
        context.Request.Body = new MemoryStream(await content.ReadAsByteArrayAsync().ConfigureAwait(false));
        var form = new TrackerForm(await context.Request.ReadFormAsync().ConfigureAwait(false));
        var answer = await handler(new TrackerCall(form, game, now, store)).ConfigureAwait(false);
        using var body = new MemoryStream();
        context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(body));
        // a refused step warms less than it should: said in the log, the start goes on
        if (answer.ReturnCode != ReturnCodes.Ok)
            throw new InvalidOperationException($"a step of the play was answered {answer.ReturnCode} ({answer.Reason})");
        await answer.WriteAsync(context).ConfigureAwait(false);
        using var document = JsonDocument.Parse(body.ToArray());
        return document.RootElement.Clone();
    }
}
