using System.Globalization;
using System.Text.Json;

namespace Tovra.Gm.Tests.Support;

/// <summary>What the played GM server does with one request: answer with a status and body, drop the connection, or never answer.</summary>
public sealed record GmAnswer(int StatusCode, string Body, bool Drop = false, bool Hang = false)
{
    /// <summary>200 with the body as it is.</summary>
    public static GmAnswer Ok(string body) => new(200, body);

    /// <summary>200 with an accepted envelope: "ServerReturnCode" 0 and the members given.</summary>
    public static GmAnswer Accepted(params (string Key, object? Value)[] members) => Ok(Envelope(0, members));

    public static GmAnswer Status(int statusCode, string body = "") => new(statusCode, body);

    /// <summary>The connection is dropped: the client sees no response (status 0).</summary>
    public static GmAnswer NoResponse { get; } = new(0, string.Empty, Drop: true);

    /// <summary>The server never answers; only the client's time-out ends the request.</summary>
    public static GmAnswer Silence { get; } = new(0, string.Empty, Hang: true);

    /// <summary>
    /// An accepted initialize answer: the player id, the game settings (a JSON text inside the
    /// envelope), the server time in milliseconds and the remote settings text, each left out when null.
    /// </summary>
    public static GmAnswer Initialize(long? playerId = 42, string? gameSettings = "{}", long? serverTime = null, string? settings = null,
        int? abTestId = null, int? abTestGroup = null)
    {
        var members = new List<(string, object?)>();
        if (playerId is { } id)
            members.Add(("playerId", id));
        if (abTestId is { } ab)
            members.Add(("abTestId", ab));
        if (abTestGroup is { } group)
            members.Add(("abTestGroup", group));
        if (gameSettings is not null)
            members.Add(("gameSettings", gameSettings));
        if (serverTime is { } time)
            members.Add(("serverTime", time));
        if (settings is not null)
            members.Add(("settings", settings));
        return Accepted(members.ToArray());
    }

    /// <summary>A JSON object with "ServerReturnCode" first, then the members.</summary>
    public static string Envelope(int returnCode, params (string Key, object? Value)[] members)
    {
        var map = new Dictionary<string, object?> { ["ServerReturnCode"] = returnCode };
        foreach (var (key, value) in members)
            map[key] = value;
        return JsonSerializer.Serialize(map);
    }

    public override string ToString() => Drop ? "no response" : Hang ? "silence" : StatusCode.ToString(CultureInfo.InvariantCulture) + " " + Body;
}
