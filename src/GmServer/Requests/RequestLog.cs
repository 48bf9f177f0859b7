using Bounceline.GmServer.Faults;

namespace Bounceline.GmServer.Requests;

/// <summary>The last requests (a ring in memory) and counts per endpoint since start.</summary>
public sealed class RequestLog(int capacity)
{
    private readonly RequestRecord[] _ring = new RequestRecord[Math.Max(1, capacity)];
    private readonly Dictionary<(string Endpoint, int Status, FaultKind Fault), long> _counts = [];
    private readonly Lock _lock = new();
    private readonly Dictionary<string, long> _added = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _addedUnanswered = new(StringComparer.Ordinal);
    private long _written;

    public void Add(RequestRecord record)
    {
        lock (_lock)
        {
            _ring[_written % _ring.Length] = record;
            _written++;
            var key = (record.Endpoint, record.StatusCode, record.Fault);
            _counts[key] = _counts.GetValueOrDefault(key) + 1;
            if (record.ReturnCode == 0 && record.Added != 0)
            {
                // status 0: stored, but the answer never reached the client
                var added = record.StatusCode == 200 ? _added : record.StatusCode == 0 ? _addedUnanswered : null;
                if (added is not null)
                    added[record.Endpoint] = added.GetValueOrDefault(record.Endpoint) + record.Added;
            }
        }
    }

    /// <summary>The most recent first.</summary>
    public IReadOnlyList<RequestRecord> Recent(int count)
    {
        lock (_lock)
        {
            var n = (int)Math.Min(Math.Min(count, _written), _ring.Length);
            var list = new List<RequestRecord>(n);
            for (var i = 1; i <= n; i++)
                list.Add(_ring[(_written - i) % _ring.Length]);
            return list;
        }
    }

    /// <summary>The records added by the requests answered with success since start, per endpoint.</summary>
    public long AddedSinceStart(string endpoint)
    {
        lock (_lock)
            return _added.GetValueOrDefault(endpoint);
    }

    /// <summary>The records added by the requests stored whose answer the client never saw, per endpoint.</summary>
    public long AddedUnansweredSinceStart(string endpoint)
    {
        lock (_lock)
            return _addedUnanswered.GetValueOrDefault(endpoint);
    }

    public IReadOnlyList<(string Endpoint, int StatusCode, FaultKind Fault, long Count)> Counts()
    {
        lock (_lock)
            return _counts.OrderBy(c => c.Key.Endpoint, StringComparer.Ordinal).ThenBy(c => c.Key.Status).ThenBy(c => c.Key.Fault)
                .Select(c => (c.Key.Endpoint, c.Key.Status, c.Key.Fault, c.Value)).ToList();
    }
}
