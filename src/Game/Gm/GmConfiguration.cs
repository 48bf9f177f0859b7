using System.Globalization;
using System.Text.Json;
using Bounceline.Engine.Logging;

namespace Bounceline.Gm;

/// <summary>
/// What the boot scene gives the SDK controller: the game id, the secret key, the game settings
/// and the GM server's base URL. Read from gm.json beside the game, then from environment
/// variables, then from the command line; a later source wins. No URL means the game hosts the
/// local GM server itself.
/// </summary>
public sealed record GmConfiguration
{
    public const string FileName = "gm.json";
    // the GM server takes every BOUNCELINE_GM_ variable for one of its own options, so the game's
    // names start otherwise; the old ones still work, with a warning
    public const string UrlVariable = "BOUNCELINE_GAME_GM_URL";
    public const string GameIdVariable = "BOUNCELINE_GAME_GM_GAME_ID";
    public const string SecretVariable = "BOUNCELINE_GAME_GM_SECRET";
    public const string OldUrlVariable = "BOUNCELINE_GM_URL";
    public const string OldGameIdVariable = "BOUNCELINE_GM_GAME_ID";
    public const string OldSecretVariable = "BOUNCELINE_GM_SECRET";
    private const string TrackerPath = "/tracker";

    /// <summary>0 leaves the SDK unconfigured.</summary>
    public int GameId { get; init; }

    public string SecretKey { get; init; } = string.Empty;

    /// <summary>The base URL, ending in "/tracker"; none for the server embedded in the game.</summary>
    public string? ServerUrl { get; init; }

    public string AppStoreId { get; init; } = string.Empty;

    public bool PersistentProgressEnabled { get; init; }

    /// <summary>Where the values came from, in the order read, for the log.</summary>
    public IReadOnlyList<string> Sources { get; init; } = [];

    /// <summary>A log line's account of the configuration; the secret key is never in it.</summary>
    public string Describe()
    {
        var server = ServerUrl ?? "the GM server embedded in the game";
        var from = Sources.Count == 0 ? "nothing" : string.Join(", ", Sources);
        return string.Create(CultureInfo.InvariantCulture,
            $"GM configuration: game id {GameId}, {(SecretKey.Length > 0 ? "secret key set" : "no secret key")}, server {server} (from {from})");
    }

    /// <summary>Reads the three sources in order; every problem is a clear error line and the value it concerned keeps the earlier source's.</summary>
    public static GmConfiguration Read(string filePath, Func<string, string?> environment, LaunchOptions options, PlatformLog log)
    {
        var config = ReadFile(filePath, log);
        config = ApplyEnvironment(config, environment, log);
        return ApplyOptions(config, options);
    }

    internal static GmConfiguration ReadFile(string path, PlatformLog log)
    {
        var empty = new GmConfiguration();
        string text;
        try
        {
            if (!File.Exists(path))
            {
                log.Error($"The GM configuration {path} is missing; the SDK stays unconfigured.");
                return empty;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The GM configuration {path} cannot be read ({e.Message}); the SDK stays unconfigured.");
            return empty;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            log.Error($"The GM configuration {path} is not valid JSON (line {e.LineNumber + 1}); the SDK stays unconfigured.");
            return empty;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                log.Error($"The GM configuration {path} must hold a JSON object; the SDK stays unconfigured.");
                return empty;
            }
            var config = empty with { Sources = [FileName] };
            if (root.TryGetProperty("gameId", out var gameId))
            {
                if (gameId.ValueKind == JsonValueKind.Number && gameId.TryGetInt32(out var id) && id >= 0)
                    config = config with { GameId = id };
                else
                    log.Error($"{FileName}: \"gameId\" must be a whole number of 0 or more; the SDK stays unconfigured.");
            }
            if (ReadText(root, "secretKey", log) is { } secret)
                config = config with { SecretKey = secret };
            if (ReadText(root, "serverUrl", log) is { } url)
                config = WithUrl(config, url, FileName, log);
            if (root.TryGetProperty("gameSettings", out var settings))
            {
                if (settings.ValueKind != JsonValueKind.Object)
                    log.Error($"{FileName}: \"gameSettings\" must be an object; the game settings keep their defaults.");
                else
                {
                    if (ReadText(settings, "appStoreId", log) is { } storeId)
                        config = config with { AppStoreId = storeId };
                    if (settings.TryGetProperty("persistentProgressEnabled", out var persistent))
                    {
                        if (persistent.ValueKind is JsonValueKind.True or JsonValueKind.False)
                            config = config with { PersistentProgressEnabled = persistent.GetBoolean() };
                        else
                            log.Error($"{FileName}: \"persistentProgressEnabled\" must be true or false; it stays false.");
                    }
                }
            }
            return config;
        }
    }

    internal static GmConfiguration ApplyEnvironment(GmConfiguration config, Func<string, string?> environment, PlatformLog log)
    {
        var used = false;
        if (Variable(environment, UrlVariable, OldUrlVariable, log) is ({ Length: > 0 } url, var urlName))
        {
            var before = config;
            config = WithUrl(config, url, urlName, log);
            used |= !ReferenceEquals(before, config);
        }
        if (Variable(environment, GameIdVariable, OldGameIdVariable, log) is ({ Length: > 0 } idText, var idName))
        {
            if (TryParseGameId(idText, out var id))
            {
                config = config with { GameId = id };
                used = true;
            }
            else
                log.Error($"{idName} must be a whole number of 0 or more; it is ignored.");
        }
        if (Variable(environment, SecretVariable, OldSecretVariable, log) is ({ Length: > 0 } secret, _))
        {
            config = config with { SecretKey = secret };
            used = true;
        }
        return used ? config with { Sources = [.. config.Sources, "environment"] } : config;
    }

    /// <summary>The variable's value and the name it was found under: the name, else its old name, with a warning.</summary>
    private static (string? Value, string Name) Variable(Func<string, string?> environment, string name, string oldName, PlatformLog log)
    {
        var value = environment(name);
        if (environment(oldName) is not { Length: > 0 } old)
            return (value, name);
        if (value is { Length: > 0 })
        {
            log.Warning($"{oldName} is the old name of {name}, which is set too; {oldName} is ignored.");
            return (value, name);
        }
        log.Warning($"{oldName} is an old name, and the GM server takes BOUNCELINE_GM_ variables for its own options; use {name}.");
        return (old, oldName);
    }

    internal static GmConfiguration ApplyOptions(GmConfiguration config, LaunchOptions options)
    {
        if (options.GmUrl is null && options.GmGameId is null && options.GmSecret is null)
            return config;
        return config with
        {
            ServerUrl = options.GmUrl ?? config.ServerUrl,
            GameId = options.GmGameId ?? config.GameId,
            SecretKey = options.GmSecret ?? config.SecretKey,
            Sources = [.. config.Sources, "options"],
        };
    }

    internal static bool TryParseGameId(string text, out int id) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id);

    /// <summary>
    /// An absolute http or https URL made into a base URL: "/tracker" added unless the path ends
    /// with it, no trailing slash. Null for anything else.
    /// </summary>
    public static string? NormalizeUrl(string text)
    {
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Host.Length == 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            return null;
        var path = uri.AbsolutePath.TrimEnd('/');
        if (!path.EndsWith(TrackerPath, StringComparison.Ordinal))
            path += TrackerPath;
        return uri.GetLeftPart(UriPartial.Authority) + path;
    }

    private static GmConfiguration WithUrl(GmConfiguration config, string text, string source, PlatformLog log)
    {
        // an empty URL in the file is the shipped default: the embedded server
        if (text.Trim().Length == 0)
            return config with { ServerUrl = null };
        if (NormalizeUrl(text) is { } url)
            return config with { ServerUrl = url };
        log.Error($"{source}: the GM server URL must be an absolute http or https URL without query or user name; it is ignored.");
        return config;
    }

    private static string? ReadText(JsonElement parent, string name, PlatformLog log)
    {
        if (!parent.TryGetProperty(name, out var value))
            return null;
        if (value.ValueKind == JsonValueKind.String)
            return value.GetString();
        log.Error($"{FileName}: \"{name}\" must be text; it is ignored.");
        return null;
    }
}
