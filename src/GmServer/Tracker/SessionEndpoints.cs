/*
 * Turns three kinds of session posts into store calls for the authenticated game. Keyed entries
 * pass through ReadEntries and TryReadEntry, which drop broken items before the store tells added
 * entries from repeated ones. The confirmation call later brings such keys back as a
 * comma-separated list, while the older call carries plain totals without a key. A failed form
 * check throws before the store is called, and the pipeline answers it as a bad request.
 */
using System.Text.Json;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Tracker;

/// <summary>
/// Session time: "updateSessionData" (entries stored once by key), "updateSessionDataSuccess"
/// (the client confirms the keys it saw accepted) and the older "updateSession" totals.
/// </summary>
public static class SessionEndpoints
{
    public const int MaxEntries = 1000;
    /// <summary>
    /// Applies both to uploaded entries and to confirmed keys, so keep one limit for the two: a key
    /// accepted on upload must also pass when it is confirmed.
    /// </summary>
    public const int MaxKeyLength = 64;
    public const int MaxImpressionLength = 64 * 1024;

    public static void Map(RouteGroupBuilder group, TrackerPipeline pipeline)
    {
        group.MapPost("/updateSessionData", pipeline.Handle("updateSessionData", UpdateSessionDataAsync));
        group.MapPost("/updateSessionDataSuccess", pipeline.Handle("updateSessionDataSuccess", UpdateSessionDataSuccessAsync));
        group.MapPost("/updateSession", pipeline.Handle("updateSession", UpdateSessionAsync));
    }

    public static async Task<TrackerAnswer> UpdateSessionDataAsync(TrackerCall call)
    {
        var playerId = call.Form.PlayerId();
        var (entries, rejected) = ReadEntries(call.Form.Text("sessionData", 768 * 1024, allowEmpty: false));
        var outcome = await call.Store.AddSessionEntriesAsync(call.Game.Id, playerId, entries, call.Now).ConfigureAwait(false);
        // A null outcome means the player is unknown, which differs from an outcome with zero
        // added.
        if (outcome is null)
            return UnknownPlayer;
        return TrackerAnswer.Ok(json =>
        {
            json.WriteNumber("added", outcome.Added);
            json.WriteNumber("repeated", outcome.Repeated);
            json.WriteNumber("rejected", rejected);
        }, added: outcome.Added);
    }

    /// <summary>
    /// One instance serves all requests, other endpoints' included. That works because an answer
    /// does not change once built and WriteAsync creates its own buffer on each call.
    /// </summary>
    internal static readonly TrackerAnswer UnknownPlayer =
        TrackerAnswer.Fail(StatusCodes.Status400BadRequest, ReturnCodes.UnknownPlayer, "unknown player");

    /// <summary>
    /// The entries of a "sessionData" text. A broken container is a bad request; a broken entry
    /// is left out and counted, so one bad entry does not keep the client resending the good ones.
    /// </summary>
    internal static (List<SessionEntry> Entries, int Rejected) ReadEntries(string text)
    {
        // ReadList runs to its end and the entries hold plain strings and numbers, so nothing
        // refers to the document after it is disposed.
        using (var document = JsonFields.Parse(text, "sessionData"))
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new TrackerFormException("'sessionData' is not a JSON object");
            // An object without the list counts as an empty upload: the store is still called,
            // with no entries.
            if (!document.RootElement.TryGetProperty("impressionDataList", out var list))
                return ([], 0);
            return JsonFields.ReadList(list, "sessionData", MaxEntries, TryReadEntry);
        }
    }

    private static SessionEntry? TryReadEntry(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object
            || !JsonFields.TryString(item, "k", MaxKeyLength, out var key) || key.Length == 0
            || !JsonFields.TryInt(item, "d", out var duration) || duration < 0)
            return null;
        var impressions = "{}";
        // "i" may be absent, which leaves "{}", but when present it must be a JSON string within
        // the limit. A nested object there rejects the whole entry.
        if (item.TryGetProperty("i", out _) && !JsonFields.TryString(item, "i", MaxImpressionLength, out impressions))
            return null;
        return new SessionEntry(key, duration, impressions);
    }

    public static async Task<TrackerAnswer> UpdateSessionDataSuccessAsync(TrackerCall call)
    {
        var text = call.Form.Text("keys", 768 * 1024, allowEmpty: false);
        // Blank pieces vanish: "a, ,b" gives the two keys a and b, and "," gives none.
        var keys = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // One confirmation may cover several uploads, up to 1000 * 10 = 10,000 keys. Unlike a
        // broken entry, one overlong key below refuses the whole request.
        if (keys.Length > MaxEntries * 10)
            throw new TrackerFormException("'keys' holds too many keys");
        if (keys.Any(key => key.Length > MaxKeyLength))
            throw new TrackerFormException("'keys' holds a key that is too long");
        var outcome = await call.Store.AcknowledgeSessionEntriesAsync(call.Game.Id, keys, call.Now).ConfigureAwait(false);
        return TrackerAnswer.Ok(json =>
        {
            json.WriteNumber("acknowledged", outcome.Acknowledged);
            json.WriteNumber("repeated", outcome.Repeated);
            json.WriteNumber("unknown", outcome.Unknown);
        });
    }

    public static async Task<TrackerAnswer> UpdateSessionAsync(TrackerCall call)
    {
        var form = call.Form;
        var playerId = form.PlayerId();
        var session = new LegacySession(
            form.Int("duration", min: 0),
            form.Int("rewardedWatched", min: 0),
            form.Int("interstitialWatched", min: 0),
            form.Int("bannerWatched", min: 0));
        return await call.Store.AddLegacySessionAsync(call.Game.Id, playerId, session, call.Now).ConfigureAwait(false)
            ? TrackerAnswer.Ok()
            : UnknownPlayer;
    }
}
