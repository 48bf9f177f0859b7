using Bounceline.Engine.Networking;

namespace Tovra.Gm.Tests.Support;

/// <summary>One request as the played GM server received it off the wire.</summary>
public sealed record GmRequest(
    string Method,
    string Path,
    string ContentType,
    long? ContentLength,
    bool Chunked,
    bool AskedForContinue,
    string Body)
{
    /// <summary>The last path segment: "initialize", "updatePlayerProgress".</summary>
    public string Endpoint => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>The form fields in the order they were sent.</summary>
    public WebForm Form => WebForm.Decode(Body);

    public IReadOnlyList<string> FieldNames => Form.Fields.Select(static f => f.Key).ToList();

    public string? this[string field] => Form[field];
}
