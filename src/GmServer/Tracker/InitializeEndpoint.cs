/*
 * Registers the device with the store, then answers with the settings that fit the resulting
 * player. The player id drives the A/B split, and the group picks the overrides laid over the
 * game's remote settings. A malformed field throws while the form is read, so no player is
 * registered for it.
 */
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Tracker;

/// <summary>"initialize": registers the installation (one player per device id) and delivers the game's settings.</summary>
public static class InitializeEndpoint
{
    public static void Map(RouteGroupBuilder group, TrackerPipeline pipeline) =>
        group.MapPost("/initialize", pipeline.Handle("initialize", HandleAsync));

    public static async Task<TrackerAnswer> HandleAsync(TrackerCall call)
    {
        var form = call.Form;
        var device = new DeviceFacts(
            DeviceId: form.Text("deviceId", allowEmpty: false),
            Platform: form.Int("platform"),
            Environment: form.Int("environment"),
            UserAge: form.Int("userAge", min: 0),
            Language: form.Text("lang", 64),
            DeviceModel: form.Text("deviceModel"),
            DeviceOs: form.Text("deviceOs"),
            ClientVersion: form.DecimalText("clientVersion"),
            AdvertiserId: form.OptionalText("advertiserId", 128),
            RefSource: form.OptionalText("refSource", 64),
            AdjustId: form.OptionalText("adjustId", 128));
        var game = call.Game;
        // A split needs at least two groups. With AbTestGroups at 1 the id becomes 0, which means
        // no test below and keeps both A/B members out of the answer.
        var abTestId = game.AbTestGroups >= 2 ? game.AbTestId : 0;
        // The player's id is not known here yet, so the store gets the split as a function of the
        // id.
        var player = await call.Store.RegisterPlayerAsync(game.Id, device, abTestId,
            id => AbTestSplit.GroupOf(id, abTestId, game.AbTestGroups), call.Now).ConfigureAwait(false);
        // A device model without an entry gives null, and the answer then omits qualitySetting.
        var quality = game.QualitySettings.TryGetValue(device.DeviceModel, out var q) ? q : (int?)null;
        // GroupOf depends only on its arguments, so this matches the split handed to the store.
        var group = abTestId == 0 ? 0 : AbTestSplit.GroupOf(player.PlayerId, abTestId, game.AbTestGroups);
        // a group under test gets its overrides on top of the game's settings
        var settings = RemoteSettingsOverlay.Apply(game.RemoteSettings, game.GroupOverrides.GetValueOrDefault(group));
        return TrackerAnswer.Ok(json =>
        {
            json.WriteNumber("playerId", player.PlayerId);
            if (abTestId != 0)
            {
                json.WriteNumber("abTestId", abTestId);
                json.WriteNumber("abTestGroup", group);
            }
            // both settings travel as JSON texts holding an object, not as nested objects
            json.WriteString("gameSettings", game.GameSettings);
            json.WriteString("settings", settings);
            json.WriteNumber("serverTime", call.Now);
            if (quality is { } setting)
                json.WriteNumber("qualitySetting", setting);
        });
    }
}
