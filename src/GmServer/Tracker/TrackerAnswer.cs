using System.Buffers;
using System.Text.Json;

namespace Bounceline.GmServer.Tracker;

/// <summary>The JSON envelope every tracker endpoint answers with: "ServerReturnCode", a short "reason" when it failed, and the endpoint's own members.</summary>
public sealed class TrackerAnswer
{
    private readonly Action<Utf8JsonWriter>? _members;

    // the answer is JSON read by a JSON reader, never HTML: quotes inside the settings texts stay readable
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public int StatusCode { get; }

    public int ReturnCode { get; }

    public string? Reason { get; }

    /// <summary>The records an accepted request added: new session entries, progress steps.</summary>
    public int Added { get; }

    /// <summary>The request carried a key whose repeat the store answers without adding again, so a lost answer duplicates nothing.</summary>
    public bool Keyed { get; private init; }

    private TrackerAnswer(int statusCode, int returnCode, string? reason, Action<Utf8JsonWriter>? members, int added = 0)
    {
        StatusCode = statusCode;
        ReturnCode = returnCode;
        Reason = reason;
        _members = members;
        Added = added;
    }

    public static TrackerAnswer Ok(Action<Utf8JsonWriter>? members = null, int added = 0) =>
        new(StatusCodes.Status200OK, ReturnCodes.Ok, null, members, added);

    /// <summary>This answer, for a request whose repeat adds nothing.</summary>
    public TrackerAnswer AsKeyed() => new(StatusCode, ReturnCode, Reason, _members, Added) { Keyed = true };

    public static TrackerAnswer Fail(int statusCode, int returnCode, string reason) => new(statusCode, returnCode, reason, null);

    public static TrackerAnswer BadRequest(string reason) => Fail(StatusCodes.Status400BadRequest, ReturnCodes.BadRequest, reason);

    public async Task WriteAsync(HttpContext context)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteNumber("ServerReturnCode", ReturnCode);
            if (Reason is not null)
                json.WriteString("reason", Reason);
            _members?.Invoke(json);
            json.WriteEndObject();
        }
        context.Response.StatusCode = StatusCode;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = buffer.WrittenCount;
        await context.Response.Body.WriteAsync(buffer.WrittenMemory, context.RequestAborted).ConfigureAwait(false);
    }
}
