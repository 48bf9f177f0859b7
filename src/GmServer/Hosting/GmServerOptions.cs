using Bounceline.GmServer.Faults;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Hosting;

/// <summary>
/// Everything a GM server needs to start. The defaults make a local development server:
/// loopback, port 5080 (or the next free one), the database in the data folder and one
/// development game.
/// </summary>
public sealed class GmServerOptions
{
    /// <summary>The default secret of the development game; games that ship set their own.</summary>
    public const string DefaultDevelopmentSecret = "bounceline-development-secret";

    /// <summary>The address to listen on; anything but a loopback address needs a certificate and an admin token.</summary>
    public string Address { get; set; } = "127.0.0.1";

    /// <summary>The first port a GM server tries, standalone or in the game.</summary>
    public const int DefaultPort = 5080;

    /// <summary>The first port tried; 0 lets the system pick one.</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>How many ports from <see cref="Port"/> on are tried when one is taken.</summary>
    public int PortAttempts { get; set; } = 10;

    /// <summary>The folder of the database; the game's data folder when not given.</summary>
    public string? DataFolder { get; set; }

    /// <summary>The database file; <see cref="DatabaseFileName"/> in <see cref="DataFolder"/> when not given.</summary>
    public string? DatabasePath { get; set; }

    public const string DatabaseFileName = "gm-server.db";

    /// <summary>
    /// A PostgreSQL connection string (Host=...;Database=...;Username=...;Password=...). When set,
    /// the server keeps its data in that database instead of a SQLite file, and several servers
    /// can share it.
    /// </summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>How often a server sharing its database reads the games again, to see what another node saved.</summary>
    public TimeSpan SharedGamesRefresh { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>A certificate file (PKCS#12, or PEM with <see cref="CertificateKeyPath"/>) to serve HTTPS with.</summary>
    public string? CertificatePath { get; set; }

    public string? CertificateKeyPath { get; set; }

    public string? CertificatePassword { get; set; }

    /// <summary>When set, the dashboard asks for this token; required off loopback.</summary>
    public string? AdminToken { get; set; }

    /// <summary>The id of the game created on first start.</summary>
    public int DevelopmentGameId { get; set; } = 1;

    /// <summary>The development game's secret; the game's SDK configuration must carry the same.</summary>
    public string DevelopmentGameSecret { get; set; } = DefaultDevelopmentSecret;

    /// <summary>
    /// The remote settings the development game starts with when it is created: the client SDK's own
    /// keys at the SDK's defaults, so a game on a new server does not log each one as missing. A game
    /// that exists keeps whatever its dashboard saved.
    /// </summary>
    public string DevelopmentGameRemoteSettings { get; set; } = NewGameDefaults.RemoteSettings;

    /// <summary>Injected failures: rate, kinds and the delay of a time-out.</summary>
    public FaultSettings Faults { get; set; } = FaultSettings.None;

    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxRequestBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>How many requests the recent-requests page keeps.</summary>
    public int RecentRequestCount { get; set; } = 500;

    /// <summary>
    /// Whether the server goes through a request's paths itself before it reports that it
    /// listens (storing nothing), so its first clients are answered as fast as later ones.
    /// Costs about a second of start on a busy machine; a server with one client can skip it.
    /// </summary>
    public bool WarmUp { get; set; } = true;

    /// <summary>
    /// Where log lines go. Unset: the console. An embedding game passes its own logger; the
    /// second argument is true for warnings and errors. Called from any thread.
    /// </summary>
    public Action<string, bool>? Log { get; set; }

    /// <summary>When set, the server fills its database with this much synthetic history and exits instead of serving.</summary>
    public Demo.DemoDataOptions? DemoData { get; set; }

    /// <summary>The clock; tests move it.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Wraps the opened store before the server uses it (a test's faulty store, say); the wrapper owns it.</summary>
    public Func<IGmStore, IGmStore>? WrapStore { get; set; }

    internal string ResolveDatabasePath()
    {
        if (!string.IsNullOrWhiteSpace(DatabasePath))
            return Path.GetFullPath(DatabasePath);
        return Path.Combine(ResolveDataFolder(), DatabaseFileName);
    }

    internal string ResolveDataFolder()
    {
        if (!string.IsNullOrWhiteSpace(DataFolder))
            return Path.GetFullPath(DataFolder);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Bounceline");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "Bounceline");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "Bounceline");
    }
}
