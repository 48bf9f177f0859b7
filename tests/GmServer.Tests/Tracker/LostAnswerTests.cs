/*
 * Drives TrackerPipeline directly with hand-built HTTP contexts, without a listening server, to
 * see what it records when an answer fails. Each test takes a fresh SQLite store holding game 1,
 * runs one request through Handle, then compares the response, the store's totals and the
 * RequestLog. An answer can be lost in two ways here: the client's abort token fires inside the
 * endpoint, or the response stream throws on writing. A third test has the endpoint itself throw
 * and reads the envelope that comes back.
 */
using System.Text;
using Bounceline.GmServer.Faults;
using Bounceline.GmServer.Requests;
using Bounceline.GmServer.Store;
using Bounceline.GmServer.Tracker;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging.Abstractions;

namespace Bounceline.GmServer.Tests.Tracker;

/// <summary>A request stored whose answer cannot be written: counted as a lost answer, so its repeat shows as one.</summary>
public sealed class LostAnswerTests : IAsyncLifetime
{
    /// <summary>
    /// A folder of its own for each test case keeps the database files of different cases apart.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("gm-lost-answer-").FullName;
    private SqliteGmStore _store = null!;
    private GameDirectory _games = null!;

    public async Task InitializeAsync()
    {
        _store = SqliteGmStore.Open(Path.Combine(_folder, "gm.db"));
        _games = new GameDirectory(_store, TimeProvider.System);
        // The id and secret must match gameId=1 and secretKey=secret in the posted forms, or the
        // requests would not count as coming from this game.
        await _games.EnsureGameAsync(1, "game", "secret");
    }

    public Task DisposeAsync()
    {
        // The store is closed before its folder is deleted, because an open database file can
        // block the deletion on some platforms.
        _games.Dispose();
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
        return Task.CompletedTask;
    }

    /// <summary>A connection that breaks when the answer is written, as one cut at a node's stop does.</summary>
    private sealed class BrokenConnection(Exception error) : MemoryStream
    {
        /// <summary>
        /// Both asynchronous overloads fail, so the break shows whichever one the response writer
        /// ends up calling.
        /// </summary>
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => ValueTask.FromException(error);

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => Task.FromException(error);
    }

    /// <summary>
    /// Without a given answer stream the response goes to a MemoryStream, which the test can
    /// measure or read back afterwards.
    /// </summary>
    private static DefaultHttpContext Post(string body, Stream? answer = null)
    {
        var context = new DefaultHttpContext();
        context.Request.Method = "POST";
        context.Request.ContentType = "application/x-www-form-urlencoded";
        context.Request.Body = new MemoryStream(Encoding.UTF8.GetBytes(body));
        context.Response.Body = answer ?? new MemoryStream();
        return context;
    }

    [Fact]
    public async Task A_client_gone_before_the_answer_is_counted_as_lost_and_not_answered()
    {
        var requests = new RequestLog(10);
        var pipeline = new TrackerPipeline(_games, _store, new FaultInjector(FaultSettings.None), requests, TimeProvider.System, NullLogger<TrackerPipeline>.Instance);
        using var gone = new CancellationTokenSource();
        var context = Post("clientApiVersion=1.2&secretKey=secret&gameId=1");
        // Stands in for the server's own abort signal, which fires when a client disconnects.
        context.RequestAborted = gone.Token;

        // The endpoint succeeds with three added items, but the token is already cancelled when
        // its answer returns to the pipeline, so the loss happens between storing and writing.
        await pipeline.Handle("updateSessionData", _ =>
        {
            // stored, and then the client gives up
            gone.Cancel();
            return Task.FromResult(TrackerAnswer.Ok(added: 3));
        })(context);

        Assert.Equal(0, context.Response.Body.Length);
        Assert.Equal(1, (await _store.GetTotalsAsync(1)).LostAnswers);
        // Status 0 marks a request that got no answer, while the 3 items it added stay on its
        // record.
        Assert.Equal((0, 3), (Assert.Single(requests.Recent(10)).StatusCode, requests.Recent(10)[0].Added));
    }

    /// <summary>
    /// Each row gives the failure, the expected HTTP status and the ServerReturnCode. Busy and bug
    /// share -1, the code that makes a client resend, whereas bad data gets 1 because the same text
    /// would fail again.
    /// </summary>
    public static TheoryData<string, int, int> Failures => new()
    {
        { "busy", 503, -1 },
        { "bug", 500, -1 },
        { "bad data", 400, 1 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failing_endpoint_answers_with_its_envelope(string failure, int status, int code)
    {
        var pipeline = new TrackerPipeline(_games, _store, new FaultInjector(FaultSettings.None), new RequestLog(10), TimeProvider.System, NullLogger<TrackerPipeline>.Instance);
        var context = Post("clientApiVersion=1.2&secretKey=secret&gameId=1");

        // The lambda is not async, so the exception leaves the call itself and not a returned
        // task; the pipeline has to catch it there.
        await pipeline.Handle("payment", _ => failure switch
        {
            "busy" => throw new StoreBusyException(),
            "bug" => throw new InvalidOperationException("a bug"),
            _ => throw new InvalidDataException("bad data"),
        })(context);

        // Writing left the position at the end, and parsing from there would find no JSON.
        context.Response.Body.Position = 0;
        using var json = System.Text.Json.JsonDocument.Parse(context.Response.Body);
        Assert.Equal((status, code), (context.Response.StatusCode, json.RootElement.GetProperty("ServerReturnCode").GetInt32()));
    }

    public static TheoryData<string> Breaks => ["cancelled", "reset"];

    [Theory]
    [MemberData(nameof(Breaks))]
    public async Task An_answer_that_cannot_be_written_is_counted_as_lost_with_what_its_request_stored(string how)
    {
        // Registers the player straight in the store, since the endpoint below needs an id that
        // game 1 knows.
        var player = (await _store.RegisterPlayerAsync(1, new DeviceFacts("d", 0, 1, 0, "English", "PC", "Linux", "1.0", null, null, null), 0, _ => 0, 1)).PlayerId;
        var requests = new RequestLog(10);
        var pipeline = new TrackerPipeline(_games, _store, new FaultInjector(FaultSettings.None), requests, TimeProvider.System, NullLogger<TrackerPipeline>.Instance);
        var body = $"clientApiVersion=1.2&secretKey=secret&gameId=1&playerId={player}&sessionData="
            + Uri.EscapeDataString("""{"impressionDataList":[{"k":"a","d":5},{"k":"b","d":5}]}""");
        var context = new DefaultHttpContext();
        context.Request.Method = "POST";
        context.Request.ContentType = "application/x-www-form-urlencoded";
        context.Request.Body = new MemoryStream(Encoding.UTF8.GetBytes(body));
        // No abort token fires in this test, so the failed write is the only sign that the answer
        // was lost.
        context.Response.Body = new BrokenConnection(how == "reset" ? new IOException("connection reset") : new OperationCanceledException());

        // The real endpoint runs here, so the entries with keys a and b are in the database before
        // the write fails.
        await pipeline.Handle("updateSessionData", SessionEndpoints.UpdateSessionDataAsync)(context);

        var totals = await _store.GetTotalsAsync(1);
        Assert.Equal((2L, 1L), (totals.SessionEntries, totals.LostAnswers));
        var record = Assert.Single(requests.Recent(10));
        Assert.Equal((0, 2), (record.StatusCode, record.Added));
        // The log keeps answered and unanswered additions apart: both entries count as unanswered
        // and none as added.
        Assert.Equal((0L, 2L), (requests.AddedSinceStart("updateSessionData"), requests.AddedUnansweredSinceStart("updateSessionData")));
    }
}
