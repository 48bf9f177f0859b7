using System.Diagnostics;
using Bounceline.GmServer.Faults;
using Bounceline.GmServer.Requests;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Tracker;

/// <summary>
/// What every tracker request goes through: the fault decision (before anything is processed),
/// the form, the game's secret, the endpoint, the answer and its line in the request log.
/// </summary>
public sealed class TrackerPipeline(GameDirectory games, IGmStore store, FaultInjector faults, RequestLog requests, TimeProvider clock, ILogger<TrackerPipeline> log)
{
    // a truncated envelope: what a proxy cutting the answer short would deliver
    private static readonly byte[] GarbageBody = "{\"ServerReturnCode\":0,\"playerId\":12<html>"u8.ToArray();

    private readonly HashSet<string> _endpoints = new(StringComparer.Ordinal);

    public RequestDelegate Handle(string endpoint, Func<TrackerCall, Task<TrackerAnswer>> handler)
    {
        lock (_endpoints)
            _endpoints.Add(endpoint);
        return context => RunAsync(context, endpoint, handler);
    }

    /// <summary>True for the name of an endpoint mapped through <see cref="Handle"/>.</summary>
    public bool Serves(string endpoint)
    {
        lock (_endpoints)
            return _endpoints.Contains(endpoint);
    }

    private async Task RunAsync(HttpContext context, string endpoint, Func<TrackerCall, Task<TrackerAnswer>> handler)
    {
        var started = Stopwatch.GetTimestamp();
        var fault = faults.Decide();
        int? gameId = null;
        TrackerAnswer? answer = null;
        switch (fault)
        {
            case FaultKind.Reset:
                Record(endpoint, null, 0, null, fault, started, "connection dropped (injected)");
                context.Abort();
                return;
            case FaultKind.Timeout:
                try
                {
                    await Task.Delay(faults.Settings.TimeoutDelay, clock, context.RequestAborted).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    Record(endpoint, null, 0, null, fault, started, "client gave up (injected time-out)");
                    return;
                }
                answer = TrackerAnswer.Fail(StatusCodes.Status503ServiceUnavailable, ReturnCodes.TryAgain, "injected time-out");
                break;
            case FaultKind.ServerError:
                answer = TrackerAnswer.Fail(StatusCodes.Status500InternalServerError, ReturnCodes.TryAgain, "injected server error");
                break;
            case FaultKind.ReturnCodeMinusOne:
                answer = TrackerAnswer.Fail(StatusCodes.Status200OK, ReturnCodes.TryAgain, "injected failure");
                break;
            case FaultKind.Garbage:
                context.Response.StatusCode = StatusCodes.Status200OK;
                context.Response.ContentType = "application/json";
                context.Response.ContentLength = GarbageBody.Length;
                await context.Response.Body.WriteAsync(GarbageBody, context.RequestAborted).ConfigureAwait(false);
                Record(endpoint, null, 200, null, fault, started, "garbage body (injected)");
                return;
        }
        if (answer is null)
            (answer, gameId) = await ProcessAsync(context, endpoint, handler).ConfigureAwait(false);
        if (fault == FaultKind.LostAnswer)
        {
            await CountLostAnswerAsync(endpoint, gameId, answer).ConfigureAwait(false);
            Record(endpoint, gameId, 0, answer.ReturnCode, fault, started, "processed, answer dropped (injected)", answer.Added);
            context.Abort();
            return;
        }
        if (context.RequestAborted.IsCancellationRequested)
        {
            // the client gave up while the request was stored: it will send it again
            await CountLostAnswerAsync(endpoint, gameId, answer).ConfigureAwait(false);
            Record(endpoint, gameId, 0, answer.ReturnCode, fault, started, "processed, client gone before the answer", answer.Added);
            return;
        }
        try
        {
            await answer.WriteAsync(context).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // gone while the answer was written, after the check above: as lost as before it
            await CountLostAnswerAsync(endpoint, gameId, answer).ConfigureAwait(false);
            Record(endpoint, gameId, 0, answer.ReturnCode, fault, started, "processed, client gone during the answer", answer.Added);
            return;
        }
        Record(endpoint, gameId, answer.StatusCode, answer.ReturnCode, fault, started, answer.Reason, answer.Added);
    }

    /// <summary>
    /// Counts, in the database every node shares, a stored request whose answer the client will
    /// not see: what it added is added again when the client repeats it, and the dashboard shows
    /// that duplicate as such.
    /// </summary>
    private async Task CountLostAnswerAsync(string endpoint, int? gameId, TrackerAnswer answer)
    {
        if (answer.ReturnCode != ReturnCodes.Ok || gameId is not { } game)
            return;
        try
        {
            // a keyed upload's repeat is answered from its key and adds nothing: the answer is lost, no step is stored twice
            await store.AddLostAnswerAsync(game, new LostAnswer(endpoint, answer.Keyed ? 0 : answer.Added)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning("Could not count the lost answer of {Endpoint}: {Reason}", endpoint, e.Message);
        }
    }

    private async Task<(TrackerAnswer Answer, int? GameId)> ProcessAsync(HttpContext context, string endpoint, Func<TrackerCall, Task<TrackerAnswer>> handler)
    {
        int? gameId = null;
        try
        {
            if (!context.Request.HasFormContentType)
                return (TrackerAnswer.BadRequest("expected a URL-encoded form"), null);
            var form = new TrackerForm(await ReadFormAsync(context).ConfigureAwait(false));
            gameId = form.Int("gameId");
            var secret = form.Text("secretKey", 512);
            form.PlainDecimal("clientApiVersion", 16);
            if (games.Authenticate(gameId.Value, secret) is not { } game)
            {
                log.LogInformation("Refused {Endpoint} for game {GameId}: unknown game or wrong secret key", endpoint, gameId);
                return (TrackerAnswer.Fail(StatusCodes.Status401Unauthorized, ReturnCodes.Unauthorized, "unknown game or wrong secret key"), gameId);
            }
            var call = new TrackerCall(form, game, clock.GetUtcNow().ToUnixTimeMilliseconds(), store);
            return (await handler(call).ConfigureAwait(false), gameId);
        }
        catch (TrackerFormException e)
        {
            log.LogInformation("Rejected {Endpoint} for game {GameId}: {Reason}", endpoint, gameId, e.Message);
            return (TrackerAnswer.BadRequest(e.Message), gameId);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (TrackerAnswer.Fail(StatusCodes.Status413PayloadTooLarge, ReturnCodes.TooLarge, "request body too large"), gameId);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException)
        {
            return (TrackerAnswer.BadRequest("malformed form"), gameId);
        }
        catch (StoreBusyException)
        {
            log.LogWarning("Store busy; {Endpoint} asked to try again", endpoint);
            return (TrackerAnswer.Fail(StatusCodes.Status503ServiceUnavailable, ReturnCodes.TryAgain, "server busy, try again"), gameId);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            return (TrackerAnswer.Fail(StatusCodes.Status400BadRequest, ReturnCodes.BadRequest, "request aborted"), gameId);
        }
        catch (Exception e)
        {
            log.LogError(e, "Failed {Endpoint} for game {GameId}", endpoint, gameId);
            return (TrackerAnswer.Fail(StatusCodes.Status500InternalServerError, ReturnCodes.TryAgain, "server error, try again"), gameId);
        }
    }

    /// <summary>
    /// The request's form. A body the form reader cannot make sense of (a broken multipart body,
    /// a charset it refuses) is the client's fault: a bad request, not a server error.
    /// </summary>
    private static async Task<IFormCollection> ReadFormAsync(HttpContext context)
    {
        try
        {
            return await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw new TrackerFormException("malformed form");
        }
    }

    private void Record(string endpoint, int? gameId, int status, int? returnCode, FaultKind fault, long started, string? reason, int added = 0) =>
        requests.Add(new RequestRecord(clock.GetUtcNow(), endpoint, gameId, status, returnCode, fault, Stopwatch.GetElapsedTime(started).TotalMilliseconds, reason, added));
}
