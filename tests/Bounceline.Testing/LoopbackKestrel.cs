using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Bounceline.Testing;

/// <summary>A quiet Kestrel server for tests, listening where it is told, and the addresses it got.</summary>
public static class LoopbackKestrel
{
    public static WebApplication Build(Action<KestrelServerOptions> listen)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(listen);
        return builder.Build();
    }

    /// <summary>The bound addresses of a started server, in the order the listeners were added.</summary>
    public static Uri[] Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
            .Select(static a => new Uri(a.Replace("[::]", "127.0.0.1", StringComparison.Ordinal)))
            .ToArray();
}
