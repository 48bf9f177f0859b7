/*
 * Checks one device model's measurements and stores them under the authenticated game, without
 * reading a player id.
 */
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Tracker;

/// <summary>"performance": the quality setting a device model settled on and its frame rates; it names no player.</summary>
public static class PerformanceEndpoint
{
    public static void Map(RouteGroupBuilder group, TrackerPipeline pipeline) =>
        group.MapPost("/performance", pipeline.Handle("performance", HandleAsync));

    public static async Task<TrackerAnswer> HandleAsync(TrackerCall call)
    {
        var form = call.Form;
        // Bounds are inclusive, and the first field outside them throws before anything is stored.
        // InitialFps may be -1, whereas FinalFps starts at 0: a pair of -1 and 60 passes, 60 and
        // -1 does not.
        var report = new PerformanceReport(
            DeviceModel: form.Text("deviceModel"),
            DeviceOs: form.Text("deviceOs"),
            QualitySetting: form.Int("qualitySetting", min: 1, max: 10),
            InitialFps: form.Int("initialFps", min: -1, max: 10_000),
            FinalFps: form.Int("finalFps", min: 0, max: 10_000));
        await call.Store.AddPerformanceAsync(call.Game.Id, report, call.Now).ConfigureAwait(false);
        return TrackerAnswer.Ok();
    }
}
