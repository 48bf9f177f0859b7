using System.Text.Json;
using Bounceline.GmServer.Faults;
using Bounceline.GmServer.Requests;
using Bounceline.GmServer.Store;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging.Abstractions;

namespace Bounceline.GmServer.Tracker;

/// <summary>
/// Readies a freshly started server for its first clients. Cold, its first requests took
/// 250-650 ms each: the HTTP stack, the routes, the tracker's code and the store's statements
/// are all made ready on first use, and a burst of new connections met all of that at once.
/// The warm-up goes through those paths itself and stores nothing: it asks for the tracker's
/// endpoints with the wrong method and posts a form to names no endpoint has, over the server's
/// own address (answered by the routes with 405 and 404, so no request is recorded), and plays
/// one SDK session through a tracker pipeline of its own (its own request log, no faults) inside
/// a store rehearsal, whose writes are rolled back.
/// </summary>
internal static class TrackerWarmUp
{
    private static readonly string[] Endpoints = ["initialize", "updateSessionData", "updateSessionDataSuccess", "updatePlayerProgress"];

    /// <summary>Never throws: a failed warm-up is logged, and the first clients find cold what it missed.</summary>
    public static async Task RunAsync(Uri? plainAddress, SqliteGmStore? store, GameDirectory games, int gameId, string secret, TimeProvider clock, ILogger log)
    {
        try
        {
            if (plainAddress is not null)
                await AskAsync(plainAddress).ConfigureAwait(false);
            if (store is null || games.Find(gameId) is null)
                return;
            var pipeline = new TrackerPipeline(games, store, new FaultInjector(FaultSettings.None), new RequestLog(1), clock, NullLogger<TrackerPipeline>.Instance);
            await store.RehearseAsync(() => PlayAsync(pipeline, gameId, secret)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a rehearsal stores nothing, failed or not
            log.LogWarning("The server's warm-up failed: {Reason}", e.Message);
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
                using var form = new FormUrlEncodedContent([KeyValuePair.Create("gameId", "0")]);
                using var unknown = await http.PostAsync(new Uri($"tracker/{endpoint}-warm-up", UriKind.Relative), form).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // not reachable by its own address (a firewall, say): the store's part still helps
                return;
            }
        }
    }

    /// <summary>One short play as the SDK sends it: a new installation, a session entry, its acknowledgement, two progress uploads.</summary>
    private static async Task PlayAsync(TrackerPipeline pipeline, int gameId, string secret)
    {
        (string, string)[] common = [("clientApiVersion", "1.2"), ("secretKey", secret), ("gameId", gameId.ToString(System.Globalization.CultureInfo.InvariantCulture))];
        var initialized = await AnswerAsync(pipeline, "initialize", InitializeEndpoint.HandleAsync, common,
            ("platform", "2"), ("environment", "1"), ("deviceId", "warm-up-" + Guid.NewGuid().ToString("N")), ("userAge", "0"),
            ("lang", "English"), ("deviceModel", "warm-up"), ("deviceOs", "warm-up"), ("clientVersion", "1.0"),
            ("refSource", "NotIntegrated"), ("adjustId", "NotIntegrated")).ConfigureAwait(false);
        var player = initialized.GetProperty("playerId").GetInt64().ToString(System.Globalization.CultureInfo.InvariantCulture);
        const string Key = "warm-up";
        await AnswerAsync(pipeline, "updateSessionData", SessionEndpoints.UpdateSessionDataAsync, common, ("playerId", player),
            ("sessionData", "{\"impressionDataList\":[{\"k\":\"" + Key + "\",\"d\":30,\"i\":\"{}\"}]}")).ConfigureAwait(false);
        await AnswerAsync(pipeline, "updateSessionDataSuccess", SessionEndpoints.UpdateSessionDataSuccessAsync, common, ("keys", Key)).ConfigureAwait(false);
        const string Progress = "[{\"stepName\":\"warm-up\",\"stepCount\":1,\"stepDuration\":30,\"status\":1}]";
        await AnswerAsync(pipeline, "updatePlayerProgress", ProgressEndpoint.HandleAsync, common, ("playerId", player), ("progress", Progress)).ConfigureAwait(false);
        await AnswerAsync(pipeline, "updatePlayerProgress", ProgressEndpoint.HandleAsync, common, ("playerId", player), ("progress", Progress),
            ("uploadKey", "warm-up")).ConfigureAwait(false);
    }

    /// <summary>The answer of the pipeline to the form posted to <paramref name="endpoint"/>; a refused one throws.</summary>
    private static async Task<JsonElement> AnswerAsync(TrackerPipeline pipeline, string endpoint, Func<TrackerCall, Task<TrackerAnswer>> handler,
        (string Name, string Value)[] common, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(common.Concat(fields).Select(f => KeyValuePair.Create(f.Name, f.Value)));
        var context = new DefaultHttpContext();
        context.Request.Method = HttpMethods.Post;
        context.Request.ContentType = "application/x-www-form-urlencoded";
        context.Request.Body = new MemoryStream(await content.ReadAsByteArrayAsync().ConfigureAwait(false));
        using var body = new MemoryStream();
        context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(body));
        await pipeline.Handle(endpoint, handler)(context).ConfigureAwait(false);
        using var document = JsonDocument.Parse(body.ToArray());
        var answer = document.RootElement.Clone();
        // a refused step warms less than it should: said in the log, the start goes on
        if (!answer.TryGetProperty("ServerReturnCode", out var code) || code.GetInt32() != ReturnCodes.Ok)
            throw new InvalidOperationException($"{endpoint} was answered {answer.GetRawText()}");
        return answer;
    }
}
