/*
 * Saves single facts about an existing player, each through its own store call. The handlers share
 * one shape: read the player id, check the fields, start the save and let Answer turn its result
 * into the reply.
 */
namespace Bounceline.GmServer.Tracker;

/// <summary>What the client tells about its player: the push token, the A/B test it applied and the advertising id.</summary>
public static class PlayerAttributeEndpoints
{
    public static void Map(RouteGroupBuilder group, TrackerPipeline pipeline)
    {
        group.MapPost("/updatePlayerPushAttributes", pipeline.Handle("updatePlayerPushAttributes", PushAsync));
        group.MapPost("/updatePlayerAbTestAttributes", pipeline.Handle("updatePlayerAbTestAttributes", AbTestAsync));
        group.MapPost("/updatePlayerAdvertiserId", pipeline.Handle("updatePlayerAdvertiserId", AdvertiserIdAsync));
    }

    /// <summary>
    /// A false result from the store becomes the unknown-player answer shared with the session
    /// endpoints.
    /// </summary>
    private static async Task<TrackerAnswer> Answer(Task<bool> stored) =>
        await stored.ConfigureAwait(false) ? TrackerAnswer.Ok() : SessionEndpoints.UnknownPlayer;

    /// <summary>
    /// Not async, so a form error is thrown from the call itself rather than through the returned
    /// task. The pipeline invokes handlers inside its try block and still answers with a bad
    /// request.
    /// </summary>
    public static Task<TrackerAnswer> PushAsync(TrackerCall call)
    {
        var playerId = call.Form.PlayerId();
        var token = call.Form.Text("pushToken", 1024, allowEmpty: false);
        return Answer(call.Store.SavePushTokenAsync(call.Game.Id, playerId, token, call.Now));
    }

    public static Task<TrackerAnswer> AbTestAsync(TrackerCall call)
    {
        var playerId = call.Form.PlayerId();
        // 0 is "no test"; there are no negative tests or groups
        var abTestId = call.Form.Int("abTestId", min: 0);
        var abTestGroup = call.Form.Int("abTestGroup", min: 0);
        return Answer(call.Store.SaveReportedAbTestAsync(call.Game.Id, playerId, abTestId, abTestGroup, call.Now));
    }

    public static Task<TrackerAnswer> AdvertiserIdAsync(TrackerCall call)
    {
        var playerId = call.Form.PlayerId();
        var advertiserId = call.Form.Text("advertiserId", 128, allowEmpty: false);
        return Answer(call.Store.SaveAdvertiserIdAsync(call.Game.Id, playerId, advertiserId, call.Now));
    }
}
