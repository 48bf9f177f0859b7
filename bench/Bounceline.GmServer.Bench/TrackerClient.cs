using System.Buffers.Text;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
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
    public async ValueTask<TrackerReply> PostAsync(string endpoint, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var connection = Rent();
        try
        {
            var length = connection.Write(endpoint, fields, _host, _commonFields);
            var reply = await connection.ExchangeAsync(length, _endpoint);
            if (connection.KeepAlive)
            {
                Return(connection);
                connection = null;
            }
            return reply;
        }
        finally
        {
            if (connection is not null)
                Close(connection);
        }
    }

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

        private Socket? _socket;
        private byte[] _out = new byte[1024];
        private byte[] _body = new byte[512];
        private byte[] _in = new byte[4096];
        // when the request in flight was sent (a Stopwatch timestamp), 0 when none is; the watchdog takes it back to 0 when it closes the socket
        private long _busySince;

        public bool KeepAlive { get; private set; }

        /// <summary>Writes the request into the send buffer; its length.</summary>
        public int Write(string endpoint, IReadOnlyList<KeyValuePair<string, string>> fields, byte[] host, byte[] commonFields)
        {
            var body = 0;
            FormBody.Put(ref _body, ref body, commonFields);
            foreach (var (name, value) in fields)
                FormBody.Append(ref _body, ref body, name, value);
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

        public async ValueTask<TrackerReply> ExchangeAsync(int length, IPEndPoint endpoint)
        {
            KeepAlive = false;
            Volatile.Write(ref _busySince, Stopwatch.GetTimestamp());
            try
            {
                var socket = _socket;
                if (socket is null)
                {
                    socket = _socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    await socket.ConnectAsync(endpoint);
                }
                for (var sent = 0; sent < length;)
                    sent += await socket.SendAsync(_out.AsMemory(sent, length - sent), SocketFlags.None);
                var reply = await ReadAsync(socket);
                if (Interlocked.Exchange(ref _busySince, 0) == 0)
                    throw new TimeoutException("no answer in time");
                return reply;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (Interlocked.Exchange(ref _busySince, 0) == 0)
                    throw new TimeoutException("no answer in time", e);
                throw new IOException(e.Message, e);
            }
        }

        private async ValueTask<TrackerReply> ReadAsync(Socket socket)
        {
            var filled = 0;
            int headerEnd;
            while ((headerEnd = _in.AsSpan(0, filled).IndexOf(HeaderEnd)) < 0)
                filled += await ReceiveAsync(socket, filled);
            var (status, contentLength) = ParseHead(headerEnd);
            var bodyStart = headerEnd + HeaderEnd.Length;
            var total = bodyStart + contentLength;
            if (total > MaxAnswerBytes)
                throw new InvalidDataException($"an answer of {contentLength} bytes");
            if (_in.Length < total)
                Array.Resize(ref _in, total);
            while (filled < total)
                filled += await ReceiveAsync(socket, filled);
            if (filled > total)
                throw new InvalidDataException("more bytes than the answer's Content-Length");
            return status == 200 ? ParseEnvelope(_in.AsSpan(bodyStart, contentLength)) : new TrackerReply(status, 0, 0, false);
        }

        private async ValueTask<int> ReceiveAsync(Socket socket, int filled)
        {
            if (filled == _in.Length)
            {
                if (filled >= MaxAnswerBytes)
                    throw new InvalidDataException("an answer's head without an end");
                Array.Resize(ref _in, _in.Length * 2);
            }
            var n = await socket.ReceiveAsync(_in.AsMemory(filled), SocketFlags.None);
            return n > 0 ? n : throw new IOException(filled == 0 ? "the server closed the connection without an answer" : "the server closed the connection in the middle of an answer");
        }

        /// <summary>The status line and the headers this client needs: the body's length and whether the connection stays open.</summary>
        private (int Status, int ContentLength) ParseHead(int headerEnd)
        {
            var head = _in.AsSpan(0, headerEnd);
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
            return (status, contentLength ?? throw new InvalidDataException("an answer without a Content-Length"));
        }

        /// <summary>The envelope's "ServerReturnCode" and "playerId"; the whole body must be one JSON object.</summary>
        private static TrackerReply ParseEnvelope(ReadOnlySpan<byte> body)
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
                _socket?.Dispose();
        }

        public void Dispose() => _socket?.Dispose();
    }
}
