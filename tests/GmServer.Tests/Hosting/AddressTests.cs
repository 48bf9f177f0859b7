/*
 * Starts the server on addresses it can and cannot bind, once as a separate process and otherwise
 * inside the test process. The refusals check the exception, the log or the console output for a
 * short reason; the successful start checks real requests. All tests write below a temporary
 * folder that belongs to the test case, so a server has to be stopped before Dispose deletes it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Bounceline.GmServer.Hosting;
using Bounceline.Testing;

namespace Bounceline.GmServer.Tests.Hosting;

/// <summary>The address the server is told to listen on: bound and served, or refused in one line.</summary>
public sealed class AddressTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("gm-server-address-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    // a documentation address no machine has, and an IPv4 loopback address in IPv6 form
    [InlineData("192.0.2.1")]
    [InlineData("::ffff:127.0.0.1")]
    public async Task An_address_that_cannot_be_bound_fails_the_start_with_a_plain_reason_and_no_stack_trace(string address)
    {
        // A concurrent queue, since the server may log from several threads at once.
        var log = new ConcurrentQueue<string>();
        // Port 0 lets the system pick a free port, so a port already in use cannot be the cause of
        // the failure; the message must name the address.
        var options = new GmServerOptions
        {
            Address = address,
            Port = 0,
            DataFolder = _folder,
            CertificatePath = HttpsServer.WriteCertificate(_folder, "gm.example.org"),
            AdminToken = "0123456789abcdef-token",
            Log = (line, _) => log.Enqueue(line),
        };

        var error = await Assert.ThrowsAnyAsync<Exception>(() => GmServerHost.StartAsync(options));

        // ThrowsAny accepts every exception, so the type is narrowed here; on failure the
        // assertion prints the type that came instead.
        Assert.True(error is IOException or ArgumentException, error.GetType().Name);
        Assert.Contains(address, error.Message);
        // Three spaces and "at" are how .NET begins a stack trace line, so this finds a trace even
        // where the exception's name is absent.
        Assert.DoesNotContain(log, line => line.Contains("   at ", StringComparison.Ordinal) || line.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_standalone_server_says_so_in_one_line_and_exits_with_1()
    {
        var server = BuiltGame.Built(Path.Combine("src", "GmServer.Host"), "Bounceline.GmServer.Host.dll");
        var start = new ProcessStartInfo(BuiltGame.DotnetHost()) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { "exec", server, "--address", "::ffff:127.0.0.1", "--port", "0", "--data-dir", _folder })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both streams are read before waiting for the exit: a child that fills an unread pipe
        // blocks, and the wait would never end.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(1, process.ExitCode);
        // The two outputs are joined, so the single line allowed is counted over both; trimming
        // also removes the carriage return of Windows line ends.
        var lines = (await errors + await output).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("GM server: could not start:", line);
    }

    [Theory]
    [InlineData("127.0.0.2")]
    [InlineData("127.1.2.3")]
    public async Task Another_loopback_address_is_served_under_its_own_name(string address)
    {
        // Disposed at the end of the method, before Dispose removes the folder that holds its
        // data.
        await using var server = await RunningServer.StartAsync(o => o.Address = address, Path.Combine(_folder, "data"));

        // The server has to report the address it was given, not a general loopback name, because
        // the client's requests are built on it.
        Assert.Equal(address, server.Handle.BaseAddress.Host);
        var answer = await server.PostAsync("initialize", RunningServer.InitializeForm("other-loopback"));
        Assert.Equal((HttpStatusCode.OK, 0), (answer.Status, answer.ReturnCode));
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("/")).StatusCode);
        // a name pointed at the address from elsewhere is still no host of the server's
        using var rebound = new HttpRequestMessage(HttpMethod.Get, "/");
        // The request still reaches the loopback address; only the name in the header is foreign,
        // as with a DNS name pointed at this machine.
        rebound.Headers.Host = "evil.example";
        Assert.Equal(HttpStatusCode.BadRequest, (await server.Client.SendAsync(rebound)).StatusCode);
    }
}
