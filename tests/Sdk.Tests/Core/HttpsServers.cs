/*
 * Runs one Kestrel application with three loopback endpoints, each with its own certificate, and
 * publishes their URLs once it has started. The URLs are null until InitializeAsync has finished.
 */
using System.Net;
using Bounceline.Testing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Tovra.Gm.Tests.Core;

/// <summary>Three HTTPS servers on loopback, each showing one of the test certificates.</summary>
public sealed class HttpsServers : IAsyncLifetime
{
    private WebApplication? _app;

    public TestCertificates Certificates { get; } = new();

    public Uri Valid { get; private set; } = null!;

    public Uri OtherName { get; private set; } = null!;

    public Uri SelfSigned { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick free ports, so the addresses are known only after
        // StartAsync.
        _app = LoopbackKestrel.Build(k =>
        {
            foreach (var cert in new[] { Certificates.Loopback, Certificates.OtherName, Certificates.SelfSigned })
                k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(cert));
        });
        _app.MapPost("/tracker/initialize", () => Results.Text("{\"ServerReturnCode\":0}", "application/json"));
        await _app.StartAsync();
        // The addresses are matched by position, so this order must stay that of the certificate
        // array above.
        var addresses = LoopbackKestrel.Addresses(_app);
        (Valid, OtherName, SelfSigned) = (addresses[0], addresses[1], addresses[2]);
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
            await _app.DisposeAsync();
        // Released after the application, which uses these certificates while it runs.
        Certificates.Dispose();
    }
}
