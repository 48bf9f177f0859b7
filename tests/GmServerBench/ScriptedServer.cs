using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Bounceline.GmServer.Bench.Tests;

/// <summary>What the scripted server does with one request: these bytes (then, if asked, it closes), or null: it closes without a word.</summary>
public sealed record Answer(byte[] Bytes, bool CloseAfter = false)
{
    public static Answer Json(string json, int status = 200, string headers = "") =>
        Raw($"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {Encoding.UTF8.GetByteCount(json)}\r\n{headers}\r\n{json}");

    public static Answer Raw(string text, bool closeAfter = false) => new(Encoding.UTF8.GetBytes(text), closeAfter);

    /// <summary>A tracker's success, with a player id for an initialize.</summary>
    public static Answer Ok(string endpoint) => Json(endpoint == "initialize" ? "{\"ServerReturnCode\":0,\"playerId\":7}" : "{\"ServerReturnCode\":0,\"added\":1}");
}

/// <summary>
/// A loopback HTTP server of a few lines that answers each request as its script says, byte for
/// byte, and keeps every request it read: the faults a real server seldom makes, on demand.
/// </summary>
public sealed class ScriptedServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<int, string, Answer?> _script;
    private readonly List<byte[]> _requests = [];
    private readonly Task _accepting;
    private int _connections;

    /// <param name="script">The answer to request number n (from 0, over all connections) to an endpoint.</param>
    public ScriptedServer(Func<int, string, Answer?> script)
    {
        _script = script;
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public Uri BaseAddress => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    public int Connections => Volatile.Read(ref _connections);

    public IReadOnlyList<byte[]> Requests
    {
        get
        {
            lock (_requests)
                return [.. _requests];
        }
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync();
                Interlocked.Increment(ref _connections);
                _ = ServeAsync(client);
            }
        }
        // stopped while accepting, or before the next accept began ("Not listening")
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var buffer = new List<byte>();
            var chunk = new byte[4096];
            try
            {
                while (true)
                {
                    // one request: the head, then as many bytes as its Content-Length says
                    int headEnd;
                    while ((headEnd = IndexOfHeadEnd(buffer)) < 0)
                    {
                        var n = await stream.ReadAsync(chunk);
                        if (n == 0)
                            return;
                        buffer.AddRange(chunk.AsSpan(0, n));
                    }
                    var head = Encoding.ASCII.GetString(buffer.GetRange(0, headEnd).ToArray());
                    var length = head.Split("\r\n").Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                        .Select(l => int.Parse(l["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture)).SingleOrDefault();
                    var total = headEnd + 4 + length;
                    while (buffer.Count < total)
                    {
                        var n = await stream.ReadAsync(chunk);
                        if (n == 0)
                            return;
                        buffer.AddRange(chunk.AsSpan(0, n));
                    }
                    var request = buffer.GetRange(0, total).ToArray();
                    buffer.RemoveRange(0, total);
                    int index;
                    lock (_requests)
                    {
                        index = _requests.Count;
                        _requests.Add(request);
                    }
                    var endpoint = head.Split(' ')[1]["/tracker/".Length..];
                    var answer = _script(index, endpoint);
                    if (answer is null)
                        return;
                    await stream.WriteAsync(answer.Bytes);
                    if (answer.CloseAfter)
                        return;
                }
            }
            catch (IOException)
            {
            }
        }
    }

    private static int IndexOfHeadEnd(List<byte> buffer)
    {
        for (var i = 0; i + 3 < buffer.Count; i++)
        {
            if (buffer[i] == '\r' && buffer[i + 1] == '\n' && buffer[i + 2] == '\r' && buffer[i + 3] == '\n')
                return i;
        }
        return -1;
    }

    public async ValueTask DisposeAsync()
    {
        _listener.Stop();
        await _accepting;
    }
}
