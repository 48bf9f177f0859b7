using System.Buffers.Text;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Bounceline.GmServer.Bench;

/// <summary>What a tracker endpoint answered: the status, and for a 200 its "ServerReturnCode" and "playerId" (0 when absent).</summary>
public readonly record struct TrackerReply(int Status, int ReturnCode, long PlayerId, bool HasPlayerId)
{
    public bool Succeeded => Status == 200 && ReturnCode == 0;
}

/// <summary>
/// The benchmark's clients to one node: keep-alive HTTP/1.1 connections over plain sockets, one
/// request in flight on each, taken from a pool for each request, so a client costs little more
/// than its system calls and the server, not the clients, is what a run measures. A request goes
/// out byte for byte as <see cref="HttpClient"/> sends the SDK's form posts. Any fault (refused or
/// dropped connection, a malformed or cut-off answer, no answer in time) throws and closes that
/// connection; the next request opens a new one. Nothing is retried: a request fails once.
/// </summary>
public sealed class TrackerClient : IDisposable
{
    private readonly IPEndPoint _endpoint;
    private readonly byte[] _host;
    private readonly byte[] _commonFields;
    private readonly long _timeoutTicks;
    private readonly Stack<Connection> _idle = new();
    private readonly List<Connection> _all = [];
    private readonly Timer _watchdog;
    private bool _disposed;

    /// <param name="baseAddress">The node, "http://127.0.0.1:PORT/".</param>
    /// <param name="commonFields">Fields every request starts with (the game, its secret, the API version).</param>
    /// <param name="timeout">How long an answer may take before its connection is closed and the request counted failed.</param>
    public TrackerClient(Uri baseAddress, IEnumerable<KeyValuePair<string, string>> commonFields, TimeSpan timeout)
    {
        if (baseAddress.Scheme != Uri.UriSchemeHttp || !IPAddress.TryParse(baseAddress.Host, out var address))
            throw new ArgumentException($"an http address with a numeric host is needed, not {baseAddress}", nameof(baseAddress));
        _endpoint = new IPEndPoint(address, baseAddress.Port);
        // the Host header as HttpClient writes it: the port unless it is 80, a v6 address in brackets
        _host = Encoding.ASCII.GetBytes(baseAddress.Authority);
        _commonFields = FormBody.Of(commonFields);
        _timeoutTicks = (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        var period = TimeSpan.FromMilliseconds(Math.Clamp(timeout.TotalMilliseconds / 4, 10, 1000));
        _watchdog = new Timer(_ => CloseOverdue(), null, period, period);
    }

    /// <summary>Connections opened so far, a failed one's replacement included.</summary>
    public int Opened { get; private set; }

    /// <summary>
    /// Posts the common fields and <paramref name="fields"/> to "tracker/<paramref name="endpoint"/>"
    /// and reads the answer. Throws <see cref="IOException"/> (connection refused, dropped or closed
    /// before the whole answer), <see cref="InvalidDataException"/> (not an HTTP answer with a
    /// Content-Length), <see cref="JsonException"/> (a 200 whose body is not JSON) or
    /// <see cref="TimeoutException"/>.
    /// </summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public async ValueTask<TrackerReply> PostAsync(string endpoint, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        // one async method for the whole exchange: each answer resumes it once, with no layers below
        var connection = Rent();
        var keep = false;
        try
        {
            var length = connection.Write(endpoint, fields, _host, _commonFields);
            connection.Begin();
            try
            {
                var socket = connection.Socket;
                if (socket is null)
                {
                    socket = connection.Socket = new Socket(_endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    await socket.ConnectAsync(_endpoint);
                }
                for (var sent = 0; sent < length;)
                    sent += await socket.SendAsync(connection.Out.AsMemory(sent, length - sent), SocketFlags.None);
                var filled = 0;
                int bodyStart;
                while ((bodyStart = connection.HeadLength(filled)) < 0)
                    filled += Received(await socket.ReceiveAsync(connection.Room(filled), SocketFlags.None), filled);
                var (status, total) = connection.ParseHead(bodyStart);
                while (filled < total)
                    filled += Received(await socket.ReceiveAsync(connection.Room(filled), SocketFlags.None), filled);
                if (filled > total)
                    throw new InvalidDataException("more bytes than the answer's Content-Length");
                connection.End();
                var reply = status == 200 ? Connection.ParseEnvelope(connection.In.AsSpan(bodyStart, total - bodyStart)) : new TrackerReply(status, 0, 0, false);
                keep = connection.KeepAlive;
                return reply;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                connection.End();
                throw new IOException(e.Message, e);
            }
        }
        finally
        {
            if (keep)
                Return(connection);
            else
                Close(connection);
        }
    }

    private static int Received(int n, int filled) =>
        n > 0 ? n : throw new IOException(filled == 0 ? "the server closed the connection without an answer" : "the server closed the connection in the middle of an answer");

    private Connection Rent()
    {
        lock (_idle)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_idle.TryPop(out var idle))
                return idle;
            var connection = new Connection(_timeoutTicks);
            _all.Add(connection);
            Opened++;
            return connection;
        }
    }

    private void Return(Connection connection)
    {
        lock (_idle)
        {
            if (_disposed)
                connection.Dispose();
            else
                _idle.Push(connection);
        }
    }

    private void Close(Connection connection)
    {
        connection.Dispose();
        lock (_idle)
            _all.Remove(connection);
    }

    private void CloseOverdue()
    {
        var now = Stopwatch.GetTimestamp();
        lock (_idle)
        {
            foreach (var connection in _all)
                connection.CloseIfOverdue(now);
        }
    }

    public void Dispose()
    {
        _watchdog.Dispose();
        lock (_idle)
        {
            _disposed = true;
            foreach (var connection in _all)
                connection.Dispose();
            _all.Clear();
            _idle.Clear();
        }
    }

    /// <summary>One socket and its buffers; used by one request at a time.</summary>
    private sealed class Connection(long timeoutTicks) : IDisposable
    {
        private const int MaxAnswerBytes = 1 << 20;
        private static readonly byte[] HeaderEnd = "\r\n\r\n"u8.ToArray();

        private byte[] _out = new byte[1024];
        private byte[] _body = new byte[512];
        // when the request in flight was sent (a Stopwatch timestamp), 0 when none is; the watchdog takes it back to 0 when it closes the socket
        private long _busySince;

        public Socket? Socket { get; set; }

        public byte[] Out => _out;

        public byte[] In { get; private set; } = new byte[4096];

        public bool KeepAlive { get; private set; }

        /// <summary>Writes the request into <see cref="Out"/>; its length.</summary>
        public int Write(string endpoint, IReadOnlyList<KeyValuePair<string, string>> fields, byte[] host, byte[] commonFields)
        {
            var body = 0;
            FormBody.Put(ref _body, ref body, commonFields);
            for (var i = 0; i < fields.Count; i++)
                FormBody.Append(ref _body, ref body, fields[i].Key, fields[i].Value);
            var n = 0;
            FormBody.Put(ref _out, ref n, "POST /tracker/"u8);
            foreach (var c in endpoint)
                FormBody.Put(ref _out, ref n, (byte)c);
            FormBody.Put(ref _out, ref n, " HTTP/1.1\r\nHost: "u8);
            FormBody.Put(ref _out, ref n, host);
            FormBody.Put(ref _out, ref n, "\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: "u8);
            Span<byte> digits = stackalloc byte[11];
            Utf8Formatter.TryFormat(body, digits, out var written);
            FormBody.Put(ref _out, ref n, digits[..written]);
            FormBody.Put(ref _out, ref n, "\r\n\r\n"u8);
            FormBody.Put(ref _out, ref n, _body.AsSpan(0, body));
            return n;
        }

        /// <summary>A request is in flight from now: the watchdog may close it once it is overdue.</summary>
        public void Begin()
        {
            KeepAlive = false;
            Volatile.Write(ref _busySince, Stopwatch.GetTimestamp());
        }

        /// <summary>The answer is in (or the exchange failed); throws when the watchdog got there first and closed the socket.</summary>
        public void End()
        {
            if (Interlocked.Exchange(ref _busySince, 0) == 0)
                throw new TimeoutException("no answer in time");
        }

        /// <summary>Where the body starts once the head is in the first <paramref name="filled"/> bytes; -1 until then.</summary>
        public int HeadLength(int filled)
        {
            var end = In.AsSpan(0, filled).IndexOf(HeaderEnd);
            return end < 0 ? -1 : end + HeaderEnd.Length;
        }

        /// <summary>The free part of <see cref="In"/> after <paramref name="filled"/> bytes, grown when there is none.</summary>
        public Memory<byte> Room(int filled)
        {
            if (filled == In.Length)
            {
                if (filled >= MaxAnswerBytes)
                    throw new InvalidDataException("an answer's head without an end");
                var bigger = In;
                Array.Resize(ref bigger, In.Length * 2);
                In = bigger;
            }
            return In.AsMemory(filled);
        }

        /// <summary>The status line and the headers this client needs: the body's length and whether the connection stays open.</summary>
        public (int Status, int Total) ParseHead(int bodyStart)
        {
            var head = In.AsSpan(0, bodyStart - HeaderEnd.Length);
            var lineEnd = head.IndexOf("\r\n"u8);
            var statusLine = lineEnd < 0 ? head : head[..lineEnd];
            var http11 = statusLine.StartsWith("HTTP/1.1 "u8);
            if (!(http11 || statusLine.StartsWith("HTTP/1.0 "u8)) || statusLine.Length < 12
                || !Utf8Parser.TryParse(statusLine.Slice(9, 3), out int status, out var used) || used != 3 || status < 200)
                throw new InvalidDataException("not an HTTP answer: " + Encoding.ASCII.GetString(statusLine[..Math.Min(statusLine.Length, 40)]));
            int? contentLength = null;
            var keepAlive = http11;
            var rest = lineEnd < 0 ? [] : head[(lineEnd + 2)..];
            while (rest.Length > 0)
            {
                var end = rest.IndexOf("\r\n"u8);
                var line = end < 0 ? rest : rest[..end];
                rest = end < 0 ? [] : rest[(end + 2)..];
                var colon = line.IndexOf((byte)':');
                if (colon <= 0)
                    throw new InvalidDataException("a header line without a name");
                var name = line[..colon];
                var value = line[(colon + 1)..].Trim((byte)' ');
                if (Ascii.EqualsIgnoreCase(name, "Content-Length"u8))
                {
                    if (!Utf8Parser.TryParse(value, out int n, out var digits) || digits != value.Length || n < 0 || contentLength is { } other && other != n)
                        throw new InvalidDataException("a Content-Length that is not one number");
                    contentLength = n;
                }
                else if (Ascii.EqualsIgnoreCase(name, "Transfer-Encoding"u8))
                {
                    throw new InvalidDataException("a Transfer-Encoding; the server's answers have a Content-Length");
                }
                else if (Ascii.EqualsIgnoreCase(name, "Connection"u8))
                {
                    keepAlive = http11 ? !Ascii.EqualsIgnoreCase(value, "close"u8) : Ascii.EqualsIgnoreCase(value, "keep-alive"u8);
                }
            }
            KeepAlive = keepAlive;
            var length = contentLength ?? throw new InvalidDataException("an answer without a Content-Length");
            if (bodyStart + length > MaxAnswerBytes)
                throw new InvalidDataException($"an answer of {length} bytes");
            if (In.Length < bodyStart + length)
            {
                var bigger = In;
                Array.Resize(ref bigger, bodyStart + length);
                In = bigger;
            }
            return (status, bodyStart + length);
        }

        /// <summary>The envelope's "ServerReturnCode" and "playerId"; the whole body must be one JSON object.</summary>
        public static TrackerReply ParseEnvelope(ReadOnlySpan<byte> body)
        {
            var reader = new Utf8JsonReader(body);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException("the answer is not a JSON object");
            int? code = null;
            long? player = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isCode = reader.ValueTextEquals("ServerReturnCode"u8);
                var isPlayer = !isCode && reader.ValueTextEquals("playerId"u8);
                reader.Read();
                if (isCode)
                    code = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var c) ? c : throw new JsonException("a \"ServerReturnCode\" that is not a number");
                else if (isPlayer)
                    player = reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var p) ? p : throw new JsonException("a \"playerId\" that is not a number");
                else
                    reader.Skip();
            }
            // the reader throws on anything malformed; what is left must be nothing but the object's end
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
                throw new JsonException("more than one JSON object");
            return new TrackerReply(200, code ?? throw new JsonException("an answer without \"ServerReturnCode\""), player ?? 0, player is not null);
        }

        public void CloseIfOverdue(long now)
        {
            var since = Volatile.Read(ref _busySince);
            if (since != 0 && now - since > timeoutTicks && Interlocked.CompareExchange(ref _busySince, 0, since) == since)
                Socket?.Dispose();
        }

        public void Dispose() => Socket?.Dispose();
    }
}
