using System.Text.Json;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Tracker;

/// <summary>"updatePlayerProgress": the client's merged steps (count, seconds and status per step name), added to the player's.</summary>
public static class ProgressEndpoint
{
    public const int MaxSteps = 1000;
    public const int MaxStepNameLength = 64;
    public const int MaxUploadKeyLength = 64;

    public static void Map(RouteGroupBuilder group, TrackerPipeline pipeline) =>
        group.MapPost("/updatePlayerProgress", pipeline.Handle("updatePlayerProgress", HandleAsync));

    public static async Task<TrackerAnswer> HandleAsync(TrackerCall call)
    {
        var playerId = call.Form.PlayerId();
        var (steps, rejected) = ReadSteps(call.Form.Text("progress", 512 * 1024, allowEmpty: false));
        if (call.Form.OptionalText("uploadKey", MaxUploadKeyLength) is { } uploadKey)
            return await HandleKeyedAsync(call, playerId, uploadKey, steps, rejected).ConfigureAwait(false);
        if (!await call.Store.AddProgressAsync(call.Game.Id, playerId, steps, call.Now).ConfigureAwait(false))
            return SessionEndpoints.UnknownPlayer;
        return TrackerAnswer.Ok(json =>
        {
            json.WriteNumber("added", steps.Count);
            json.WriteNumber("rejected", rejected);
        }, added: steps.Count);
    }

    /// <summary>
    /// An upload the client keyed: it sends the same batch with the same key until it sees an
    /// answer, so a key stored before is answered as accepted and adds nothing.
    /// </summary>
    private static async Task<TrackerAnswer> HandleKeyedAsync(TrackerCall call, long playerId, string uploadKey, List<ProgressStep> steps, int rejected)
    {
        if (uploadKey.Length == 0)
            throw new TrackerFormException("'uploadKey' is empty");
        var outcome = await call.Store.AddKeyedProgressAsync(call.Game.Id, playerId, uploadKey, steps, call.Now).ConfigureAwait(false);
        if (outcome is null)
            return SessionEndpoints.UnknownPlayer;
        var added = outcome.Repeated ? 0 : steps.Count;
        return TrackerAnswer.Ok(json =>
        {
            json.WriteNumber("added", added);
            json.WriteNumber("rejected", rejected);
            json.WriteNumber("repeated", outcome.Repeated ? 1 : 0);
        }, added: added).AsKeyed();
    }

    /// <summary>A broken list is a bad request; a broken step is left out and counted.</summary>
    internal static (List<ProgressStep> Steps, int Rejected) ReadSteps(string text)
    {
        using (var document = JsonFields.Parse(text, "progress"))
        {
            return JsonFields.ReadList(document.RootElement, "progress", MaxSteps, TryReadStep);
        }
    }

    private static ProgressStep? TryReadStep(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object
            || !JsonFields.TryString(item, "stepName", MaxStepNameLength, out var stepName) || stepName.Length == 0
            || !JsonFields.TryInt(item, "stepCount", out var count) || count < 0
            || !JsonFields.TryInt(item, "stepDuration", out var duration) || duration < 0
            || !JsonFields.TryInt(item, "status", out var status))
            return null;
        return new ProgressStep(stepName, count, duration, status);
    }
}
