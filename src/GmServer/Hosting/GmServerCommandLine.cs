/*
 * Turns command-line switches and prefixed environment variables into checked GmServerOptions.
 * Parse takes out the one switch without a value, refuses unknown switches, lets the configuration
 * reader merge both sources and then converts the values by key. A failure comes back as a message
 * with null options, and the first one found ends the parse. Fault settings are read by
 * FaultSettings.TryParse, and rules on the finished options are left to GmServerHost.Check at the
 * end.
 */
using System.Globalization;
using Bounceline.GmServer.Faults;

namespace Bounceline.GmServer.Hosting;

/// <summary>
/// The standalone server's options: command-line switches, or environment variables
/// BOUNCELINE_GM_ followed by the option's name (secrets are better given that way than on a
/// command line that other users can list).
/// </summary>
public static class GmServerCommandLine
{
    /// <summary>Every environment variable with this prefix is read as an option: BOUNCELINE_GM_ADMINTOKEN is --admin-token.</summary>
    public const string EnvironmentPrefix = "BOUNCELINE_GM_";

    /// <summary>
    /// The defaults are written out as text here, so whoever changes a default must change this
    /// too; the same goes for the kind names in FaultSettings.NameOf.
    /// </summary>
    public const string Usage = """
        Bounceline GM server
          --address IP              address to listen on (default 127.0.0.1; anything else needs --certificate and --admin-token)
          --port N                  first port tried (default 5080; 0: any free port)
          --port-attempts N         ports tried from --port on when one is taken (default 10)
          --data-dir DIR            folder of the database (default: the game's data folder)
          --database FILE           the database file (default DIR/gm-server.db)
          --postgres CONNECTION     keep the data in PostgreSQL instead (or BOUNCELINE_GM_POSTGRES), such as
                                    "Host=db;Database=gm;Username=gm;Password=..."; several servers may share it
          --certificate FILE        serve HTTPS with this certificate (.pfx/.p12, or .pem with --certificate-key)
          --certificate-key FILE    the private key of a PEM certificate
          --certificate-password S  the password of a .pfx certificate (or BOUNCELINE_GM_CERTIFICATEPASSWORD)
          --admin-token S           the dashboard asks for it (or BOUNCELINE_GM_ADMINTOKEN); at least 16 characters
          --game-id N               the id of the development game made on first start (default 1)
          --game-secret S           its secret key (or BOUNCELINE_GM_GAMESECRET; default bounceline-development-secret)
          --fault-rate R            share of tracker requests that fail on purpose, 0 to 1 (default 0)
          --fault-kinds LIST        comma-separated: 500, timeout, reset, garbage, code-1, lost-answer, or all
          --fault-timeout S         seconds a time-out fault waits before answering (default 35)
          --max-body-bytes N        largest request body (default 1048576)
          --demo-data               fill the database with synthetic history and exit; with
            --demo-players N        players (default 2000),
            --demo-days D           days ending today, UTC (default 30),
            --demo-seed S           and the seed that makes it the same each time (default 1)
          --help                    this text
        """;

    public const string DemoDataSwitch = "--demo-data";

    /// <summary>
    /// Maps a switch to its configuration key. A switch missing here is refused as unknown, and
    /// case matters, so --Port is unknown as well.
    /// </summary>
    private static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--address"] = "Address",
        ["--port"] = "Port",
        ["--port-attempts"] = "PortAttempts",
        ["--data-dir"] = "DataDir",
        ["--database"] = "Database",
        ["--postgres"] = "Postgres",
        ["--certificate"] = "Certificate",
        ["--certificate-key"] = "CertificateKey",
        ["--certificate-password"] = "CertificatePassword",
        ["--admin-token"] = "AdminToken",
        ["--game-id"] = "GameId",
        ["--game-secret"] = "GameSecret",
        ["--fault-rate"] = "FaultRate",
        ["--fault-kinds"] = "FaultKinds",
        ["--fault-timeout"] = "FaultTimeout",
        ["--max-body-bytes"] = "MaxBodyBytes",
        ["--demo-players"] = "DemoPlayers",
        ["--demo-days"] = "DemoDays",
        ["--demo-seed"] = "DemoSeed",
    };

    /// <summary>The options, or null and what was wrong.</summary>
    public static (GmServerOptions? Options, string? Error) Parse(string[] args)
    {
        IConfiguration config;
        // a switch without a value, which the configuration reader cannot take
        var demo = args.Contains(DemoDataSwitch);
        // Removed before the reader sees it, because the reader would take the next argument as
        // its value.
        args = [.. args.Where(a => a != DemoDataSwitch)];
        try
        {
            // Only the part before "=" is looked up, so --port=5080 passes as --port. The message
            // repeats just the name, not the value.
            var unknown = args.FirstOrDefault(a => a.StartsWith("--", StringComparison.Ordinal) && !Switches.ContainsKey(a.Split('=')[0]));
            if (unknown is not null)
                return (null, $"unknown option {unknown.Split('=')[0]}");
            // A later source wins, so a switch overrides the environment variable. Keys ignore
            // case, which is how ADMINTOKEN finds AdminToken.
            config = new ConfigurationBuilder()
                .AddEnvironmentVariables(EnvironmentPrefix)
                .AddCommandLine(args, Switches)
                .Build();
        }
        catch (FormatException e)
        {
            return (null, e.Message);
        }
        var options = new GmServerOptions();
        // A blank value counts as not given.
        string? Text(string key) => string.IsNullOrWhiteSpace(config[key]) ? null : config[key];
        // Returns false only for text that is no int; a missing value returns true and leaves the
        // default alone. A sign is allowed, so -1 parses and is left to the range checks, while "5
        // 080" fails.
        bool Int(string key, Action<int> set)
        {
            if (Text(key) is not { } text)
                return true;
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
                return false;
            set(value);
            return true;
        }
        if (Text("Address") is { } address)
            options.Address = address;
        if (!Int("Port", v => options.Port = v))
            return (null, "--port takes a whole number");
        if (!Int("PortAttempts", v => options.PortAttempts = v))
            return (null, "--port-attempts takes a whole number");
        if (!Int("GameId", v => options.DevelopmentGameId = v))
            return (null, "--game-id takes a whole number");
        if (!Int("MaxBodyBytes", v => options.MaxRequestBodyBytes = v))
            return (null, "--max-body-bytes takes a whole number");
        // Unlike the address and the game secret, these are set to null when not given.
        options.DataFolder = Text("DataDir");
        options.DatabasePath = Text("Database");
        options.PostgresConnectionString = Text("Postgres");
        options.CertificatePath = Text("Certificate");
        options.CertificateKeyPath = Text("CertificateKey");
        options.CertificatePassword = Text("CertificatePassword");
        options.AdminToken = Text("AdminToken");
        if (Text("GameSecret") is { } secret)
            options.DevelopmentGameSecret = secret;
        if (!FaultSettings.TryParse(Text("FaultRate"), Text("FaultKinds"), Text("FaultTimeout"), out var faults, out var error))
            return (null, error);
        // A rate without kinds would inject nothing, as IsActive needs both. It gets every kind
        // but LostAnswer, the one fault that strikes after the request has been stored; that one
        // has to be asked for by name or with "all".
        if (faults.Rate > 0 && faults.Kinds.Count == 0)
            faults = faults with { Kinds = FaultSettings.AllKinds.Where(k => k != FaultKind.LostAnswer).ToArray() };
        options.Faults = faults;
        int players = Demo.DemoDataOptions.DefaultPlayers, days = Demo.DemoDataOptions.DefaultDays, seed = 1;
        // A malformed number is refused even without --demo-data; the ranges below count only with
        // it.
        if (!Int("DemoPlayers", v => players = v) || !Int("DemoDays", v => days = v) || !Int("DemoSeed", v => seed = v))
            return (null, "--demo-players, --demo-days and --demo-seed take whole numbers");
        if (demo && (players < 1 || days is < 1 or > 3650))
            return (null, "--demo-players must be at least 1 and --demo-days from 1 to 3650");
        // Null unless --demo-data was given, even if its numbers were.
        options.DemoData = demo ? new Demo.DemoDataOptions(players, days, seed) : null;
        // Runs last because it needs the finished options; GmServerHost.StartAsync makes the same
        // check again.
        return GmServerHost.Check(options) is { } problem ? (null, problem) : (options, null);
    }
}
