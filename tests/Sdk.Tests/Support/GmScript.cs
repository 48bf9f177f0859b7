using System.Collections.Concurrent;

namespace Tovra.Gm.Tests.Support;

/// <summary>
/// The answers a played GM server gives, endpoint by endpoint: queued answers first, then the
/// endpoint's standing answer, then the script's default. Records every request it sees.
/// Requests arrive on transfer threads, so it is safe to use from any thread.
/// </summary>
public sealed class GmScript
{
    private readonly ConcurrentDictionary<string, ConcurrentQueue<GmAnswer>> _queued = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Func<GmRequest, GmAnswer>> _standing = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<GmRequest> _received = new();

    /// <summary>The answer of endpoints with nothing scripted: a refused envelope (code 1).</summary>
    public GmAnswer Default { get; set; } = GmAnswer.Ok(GmAnswer.Envelope(1));

    /// <summary>Answers the endpoint's next request with these, one each, in order.</summary>
    public GmScript Then(string endpoint, params GmAnswer[] answers)
    {
        var queue = _queued.GetOrAdd(endpoint, static _ => new ConcurrentQueue<GmAnswer>());
        foreach (var answer in answers)
            queue.Enqueue(answer);
        return this;
    }

    /// <summary>Answers every request of the endpoint (after the queued ones) this way.</summary>
    public GmScript Always(string endpoint, GmAnswer answer) => Always(endpoint, _ => answer);

    public GmScript Always(string endpoint, Func<GmRequest, GmAnswer> answer)
    {
        _standing[endpoint] = answer;
        return this;
    }

    /// <summary>Every request received, in arrival order.</summary>
    public IReadOnlyList<GmRequest> Received => _received.ToArray();

    public IReadOnlyList<GmRequest> To(string endpoint) => Received.Where(r => r.Endpoint == endpoint).ToList();

    internal GmAnswer Answer(GmRequest request)
    {
        _received.Enqueue(request);
        if (_queued.TryGetValue(request.Endpoint, out var queue) && queue.TryDequeue(out var next))
            return next;
        if (_standing.TryGetValue(request.Endpoint, out var standing))
            return standing(request);
        return Default;
    }
}
