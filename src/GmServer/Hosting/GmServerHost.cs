/*
 * Checks the options, opens the store, and builds and starts the web application on the first port
 * that works. StartAsync moves the work to the thread pool, where StartCoreAsync creates the
 * services once and calls Build anew for each port tried, so the attempts share one store and game
 * directory. On success the returned handle takes over the application and the services and closes
 * them when disposed; on failure StartCoreAsync disposes the store or the services and rethrows.
 * Check can be called beforehand, as the command line does, because it only looks at the options.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Bounceline.GmServer.Auth;
using Bounceline.GmServer.Dashboard;
using Bounceline.GmServer.Faults;
using Bounceline.GmServer.Requests;
using Bounceline.GmServer.Store;
using Bounceline.GmServer.Tracker;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Bounceline.GmServer.Hosting;

/// <summary>
/// Starts a GM server inside the calling process: the store, the tracker endpoints and the
/// dashboard on Kestrel. Requests are served on the thread pool, never on the caller's thread;
/// the start itself runs there too, so a game's main thread only awaits it.
/// </summary>
public static class GmServerHost
{
    /// <summary>
    /// Starts the server on <see cref="GmServerOptions.Port"/> or the next free port (up to
    /// <see cref="GmServerOptions.PortAttempts"/> tried) and returns once it accepts requests.
    /// </summary>
    public static Task<GmServerHandle> StartAsync(GmServerOptions options, CancellationToken cancellationToken = default) =>
        Task.Run(() => StartCoreAsync(options, cancellationToken), cancellationToken);

    /// <summary>What keeps the options from making a sound server, or null when they do.</summary>
    public static string? Check(GmServerOptions options)
    {
        // Reports the first problem only, so the order decides which message is seen. The address
        // comes first because the loopback rule below needs it parsed.
        if (!TryParseAddress(options.Address, out var address))
            return $"'{options.Address}' is not an IP address";
        if (options.Port is < 0 or > 65535)
            return "the port must be from 0 to 65535";
        if (options.PortAttempts < 1)
            return "at least one port must be tried";
        // On loopback, plain HTTP and a missing admin token are accepted; any other address, the
        // wildcard ones included, needs both a certificate and a token.
        if (!IPAddress.IsLoopback(address))
        {
            if (string.IsNullOrWhiteSpace(options.CertificatePath))
                return "off the loopback address the server serves only HTTPS: give a certificate file";
            if (string.IsNullOrWhiteSpace(options.AdminToken))
                return "off the loopback address the dashboard needs an admin token";
        }
        // The pattern skips null, so having no token passes here, but an empty one has length 0
        // and is refused.
        if (options.AdminToken is { Length: < 16 })
            return "the admin token must be at least 16 characters long";
        if (options.DevelopmentGameId <= 0)
            return "the development game's id must be positive";
        if (string.IsNullOrEmpty(options.DevelopmentGameSecret))
            return "the development game's secret must not be empty";
        if (!string.IsNullOrWhiteSpace(options.PostgresConnectionString) && !string.IsNullOrWhiteSpace(options.DatabasePath))
            return "give either a database file or a PostgreSQL connection string, not both";
        if (options.MaxRequestBodyBytes < 4096)
            return "the largest request body must be at least 4096 bytes";
        return null;
    }

    private static bool TryParseAddress(string text, out IPAddress address)
    {
        // "localhost" becomes the IPv4 loopback address without a name lookup; other host names
        // fail, as only IP literals parse.
        if (string.Equals(text, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            address = IPAddress.Loopback;
            return true;
        }
        return IPAddress.TryParse(text, out address!);
    }

    private static async Task<GmServerHandle> StartCoreAsync(GmServerOptions options, CancellationToken cancellationToken)
    {
        if (Check(options) is { } problem)
            throw new ArgumentException(problem, nameof(options));
        // The result can be ignored because Check has just parsed the same text.
        TryParseAddress(options.Address, out var address);
        // Loaded before the store is opened, so an unreadable file throws with nothing to close.
        var certificate = LoadCertificate(options);
        SqlGmStore opened = string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? SqliteGmStore.Open(options.ResolveDatabasePath())
            : PostgresGmStore.Open(options.PostgresConnectionString);
        IGmStore store = opened;
        // a wrapper sees the tracker's writes; the dashboard's figures read the database itself
        if (options.WrapStore is { } wrap)
            store = wrap(store);
        GmServerServices? services = null;
        try
        {
            var games = new GameDirectory(store, options.Clock);
            await games.ReloadAsync().ConfigureAwait(false);
            await games.EnsureGameAsync(options.DevelopmentGameId, "Bounceline (development)", options.DevelopmentGameSecret,
                options.DevelopmentGameRemoteSettings).ConfigureAwait(false);
            services = new GmServerServices(store, opened, games, new FaultInjector(options.Faults), new RequestLog(options.RecentRequestCount),
                new AdminSessions(string.IsNullOrEmpty(options.AdminToken) ? null : options.AdminToken, options.Clock));
            // Several servers can write to a shared store, so a periodic refresh picks up games
            // that another one changed. Without a log callback, its problems go to standard error
            // and its other lines to standard output.
            if (store.IsShared)
                games.RefreshEvery(options.SharedGamesRefresh, options.Log ?? ((line, problem) => (problem ? Console.Error : Console.Out).WriteLine(line)));
            // With port 0 the system chooses a free port, so one try is enough. Otherwise the
            // tries stop at 65535: from 65530 with 10 attempts, 6 are made. The ranges enforced by
            // Check keep this at 1 or more.
            var attempts = options.Port == 0 ? 1 : Math.Min(options.PortAttempts, 65536 - options.Port);
            for (var i = 0; i < attempts; i++)
            {
                var app = Build(options, services, address, options.Port == 0 ? 0 : options.Port + i, certificate);
                try
                {
                    await app.StartAsync(cancellationToken).ConfigureAwait(false);
                }
                catch (IOException) when (i + 1 < attempts)
                {
                    // the port is taken: try the next
                    await app.DisposeAsync().ConfigureAwait(false);
                    continue;
                }
                catch (System.Net.Sockets.SocketException e)
                {
                    // an address this machine does not have: no other port helps, and the caller
                    // reports it in one line as it does a taken port
                    await app.DisposeAsync().ConfigureAwait(false);
                    var hint = address.IsIPv4MappedToIPv6 ? $" (an IPv4 address in IPv6 form: give {address.MapToIPv4()})" : "";
                    throw new IOException($"cannot listen on {options.Address}: {e.Message}{hint}", e);
                }
                catch
                {
                    // Also takes the IOException of the last attempt, for which the filter above
                    // is false, so the caller sees why that port failed.
                    await app.DisposeAsync().ConfigureAwait(false);
                    throw;
                }
                // Read from the running server because with port 0 the real port is known only
                // now. The host name below comes from the options; only scheme and port are taken
                // from the binding.
                var bound = new Uri(app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First());
                var baseAddress = new UriBuilder(bound.Scheme, HostName(address), bound.Port).Uri;
                var handle = new GmServerHandle(app, services, baseAddress);
                var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("GmServer");
                // Runs while the server already listens but before the caller gets the handle.
                // With a certificate the address passed is null, and with PostgreSQL the cast
                // gives null, so the warm-up has to cope with either missing.
                if (options.WarmUp)
                    await TrackerWarmUp.RunAsync(certificate is null ? baseAddress : null, opened as SqliteGmStore,
                        games, options.DevelopmentGameId, options.DevelopmentGameSecret, options.Clock, log).ConfigureAwait(false);
                log.LogInformation(
                    "GM server listening on {Address}; dashboard {Dashboard}; database {Database}", handle.TrackerUrl, handle.DashboardUrl, handle.DatabasePath);
                return handle;
            }
            throw new IOException("no free port found");
        }
        catch
        {
            // Before the services exist only the store is open; afterwards they are disposed in
            // its place. Disposing store and not opened goes through the wrapper, if there is one.
            if (services is null)
                store.Dispose();
            else
                services.Dispose();
            throw;
        }
    }

    /// <summary>The address as a request's Host header names it: IPv6 in brackets.</summary>
    private static string HostName(IPAddress address) =>
        address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();

    private static X509Certificate2? LoadCertificate(GmServerOptions options)
    {
        // Null means plain HTTP, which Check allows only on loopback.
        if (string.IsNullOrWhiteSpace(options.CertificatePath))
            return null;
        var path = Path.GetFullPath(options.CertificatePath);
        var extension = Path.GetExtension(path).ToLowerInvariant();
        // These extensions are read as PEM; without a key file the private key is expected in the
        // same file. Any other extension is read as PKCS#12 with the password.
        if (extension is ".pem" or ".crt")
            return X509Certificate2.CreateFromPemFile(path, string.IsNullOrWhiteSpace(options.CertificateKeyPath) ? null : Path.GetFullPath(options.CertificateKeyPath));
        return X509CertificateLoader.LoadPkcs12FromFile(path, options.CertificatePassword);
    }

    private static WebApplication Build(GmServerOptions options, GmServerServices services, IPAddress address, int port, X509Certificate2? certificate)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(GmServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new ServerLogProvider(options.Log));
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // a failed start reaches the caller as an exception; the host's own account of it is a stack trace
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        // The slim builder leaves Kestrel's HTTPS configuration out; this adds it back for the
        // certificate below.
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            kestrel.Listen(address, port, listen =>
            {
                if (certificate is not null)
                    listen.UseHttps(certificate);
            });
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            form.ValueCountLimit = 64;
            form.KeyLengthLimit = 64;
            // The form limit is an int, so a larger body limit is capped first; the cast alone
            // would wrap to a wrong, perhaps negative, number.
            form.ValueLengthLimit = (int)Math.Min(int.MaxValue, options.MaxRequestBodyBytes);
        });
        // what the framework itself writes as JSON for an endpoint finds our types' descriptions first
        builder.Services.ConfigureHttpJsonOptions(json => json.SerializerOptions.TypeInfoResolverChain.Insert(0, GmServerJson.Answers));
        // Registered after the builder's own lifetime, so the host resolves this one.
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        // The container does not dispose instances handed to it. That lets a failed port's
        // application be disposed while the store and the other shared services stay usable for
        // the next attempt; the handle or StartCoreAsync disposes them.
        builder.Services.AddSingleton<IGmStore>(services.Store);
        builder.Services.AddSingleton(services.Analytics);
        builder.Services.AddSingleton(services.Games);
        builder.Services.AddSingleton(services.Faults);
        builder.Services.AddSingleton(services.Requests);
        builder.Services.AddSingleton(services.Admin);
        builder.Services.AddSingleton(options.Clock);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<TrackerPipeline>();
        builder.Services.AddSingleton<SignInThrottle>();
        // antiforgery tokens need keys only while the process runs; nothing is written outside the data folder
        builder.Services.AddDataProtection().UseEphemeralDataProtectionProvider();
        builder.Services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "gm_antiforgery";
            o.FormFieldName = "__token";
            // A browser may not send a Secure cookie back over plain HTTP, so the flag is forced
            // only when there is a certificate.
            o.Cookie.SecurePolicy = certificate is null ? CookieSecurePolicy.SameAsRequest : CookieSecurePolicy.Always;
        });
        if (IPAddress.IsLoopback(address))
        {
            // a page elsewhere that points its own name at 127.0.0.1 would otherwise read the
            // dashboard as same-origin, antiforgery tokens and all
            builder.Services.AddHostFiltering(o =>
            {
                o.AllowedHosts = ["127.0.0.1", "localhost", "[::1]", HostName(address)];
                o.AllowEmptyHosts = false;
            });
        }
        var app = builder.Build();
        // Middleware runs in the order it is added, so this comes before host filtering and also
        // covers the requests that filtering turns away.
        app.UseSecurityHeaders();
        if (IPAddress.IsLoopback(address))
            app.UseHostFiltering();
        app.MapTracker();
        app.MapDashboard();
        return app;
    }
}
