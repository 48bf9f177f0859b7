/*
 * Checks how the GM settings are put together from the gm.json file, environment variables and
 * command-line options, and how bad input from each is reported. A test writes a file into its own
 * temporary folder, fills a dictionary that takes the place of the process environment, then calls
 * Read, which hands all three to GmConfiguration.Read. Problems are judged by the capturing log,
 * so Read has to run before Errors is looked at. xUnit builds a new instance for each case, so
 * folder, variables and log lines do not carry over. The URL and option-refusal tests at the end
 * call the parsers directly.
 */
using Bounceline.Engine.Logging;
using Bounceline.Gm;
using Bounceline.GmServer.Hosting;

namespace Bounceline.Tests.Gm;

public sealed class GmConfigurationTests : IDisposable
{
    /// <summary>
    /// Written into the test files as the secretKey, so that searching the log and the Describe
    /// text for this exact string reveals a leak.
    /// </summary>
    private const string Secret = "s3cr3t-value-never-logged";
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bounceline-gmjson-");
    private readonly PlatformLog _log = PlatformLog.Capturing();
    /// <summary>
    /// Starts empty, so variables set on the machine that runs the tests cannot change a result; a
    /// name not in it reads as null, like an unset variable.
    /// </summary>
    private readonly Dictionary<string, string> _environment = new();

    private string FilePath => Path.Combine(_dir.FullName, GmConfiguration.FileName);

    /// <summary>
    /// Options the parser refuses fail the test here, with the parser's own error as the message. A
    /// test may call this more than once: the file, the variables and the log lines gathered so far
    /// stay.
    /// </summary>
    private GmConfiguration Read(params string[] args)
    {
        Assert.True(LaunchOptions.TryParse(args, out var options, out var error), error);
        return GmConfiguration.Read(FilePath, _environment.GetValueOrDefault, options, _log);
    }

    /// <summary>
    /// Filters the log again on each use, so it covers every Read the test has made up to that
    /// moment.
    /// </summary>
    private IEnumerable<string> Errors => _log.Lines.Where(static l => l.Severity == LogSeverity.Error).Select(static l => l.Text);

    [Fact]
    public void The_shipped_file_names_the_development_game_and_the_embedded_server()
    {
        // Copies the gm.json that lies beside the test assembly, so the file itself is under test
        // and not a copy of its text; the copy throws if the build did not put it there.
        File.Copy(Path.Combine(AppContext.BaseDirectory, GmConfiguration.FileName), FilePath);
        var config = Read();
        Assert.Equal(1, config.GameId);
        Assert.Equal("bounceline-development-secret", config.SecretKey);
        Assert.Null(config.ServerUrl);
        Assert.True(config.PersistentProgressEnabled);
        Assert.Empty(Errors);
        // Only sources that supplied something are listed; with no variables and no options, the
        // file stands alone.
        Assert.Equal(["gm.json"], config.Sources);
    }

    [Fact]
    public void File_then_environment_then_options_and_the_later_source_wins()
    {
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert a
        // value.
        File.WriteAllText(FilePath, $$"""{ "gameId": 3, "secretKey": "{{Secret}}", "serverUrl": "https://file.example/tracker", "gameSettings": { "appStoreId": "42" } }""");
        _environment[GmConfiguration.GameIdVariable] = "4";
        _environment[GmConfiguration.UrlVariable] = "https://env.example";

        var fromEnvironment = Read();
        // The environment sets just the id and the URL, so 3 becomes 4 and the file's URL is
        // replaced, while the secret and the store id still come from the file: sources merge
        // field by field.
        Assert.Equal((4, Secret, "https://env.example/tracker", "42"), (fromEnvironment.GameId, fromEnvironment.SecretKey, fromEnvironment.ServerUrl, fromEnvironment.AppStoreId));

        // The variables are still set, so this covers all three layers at once: id 3 from the
        // file, 4 from the environment, 5 from the options. The URL's trailing slash must not lead
        // to a double slash before "tracker".
        var fromOptions = Read("--gm-game-id", "5", "--gm-url", "http://127.0.0.1:6000/", "--gm-secret", "other");
        Assert.Equal((5, "other", "http://127.0.0.1:6000/tracker"), (fromOptions.GameId, fromOptions.SecretKey, fromOptions.ServerUrl));
        Assert.Equal(["gm.json", "environment", "options"], fromOptions.Sources);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Each row holds the file's content and a part of the error expected. The word "missing" is a
    /// marker, not content: the test then writes no file at all, whereas the empty string makes an
    /// empty file, which is reported as invalid JSON.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "missing", "is missing" },
        { "{ \"gameId\": 1, ", "is not valid JSON" },
        { "[1, 2]", "must hold a JSON object" },
        { "", "is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_missing_or_malformed_file_is_an_error_line_and_leaves_the_sdk_unconfigured(string content, string message)
    {
        if (content != "missing")
            File.WriteAllText(FilePath, content);
        var config = Read();
        // Reading does not throw on a broken file; the id falls to 0, the value with which the SDK
        // stays unconfigured.
        Assert.Equal(0, config.GameId);
        Assert.Contains(Errors, e => e.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// The values -2 and 1.5 are valid JSON numbers and still refused, so the check covers sign and
    /// fraction as well as type. The row with secretKey 7 does not contain Secret, so it tests only
    /// the message.
    /// </summary>
    public static TheoryData<string, string> BadFields => new()
    {
        { $$"""{ "gameId": "one", "secretKey": "{{Secret}}" }""", "\"gameId\" must be a whole number" },
        { $$"""{ "gameId": -2, "secretKey": "{{Secret}}" }""", "\"gameId\" must be a whole number" },
        { $$"""{ "gameId": 1.5, "secretKey": "{{Secret}}" }""", "\"gameId\" must be a whole number" },
        { """{ "gameId": 2, "secretKey": 7 }""", "\"secretKey\" must be text" },
        { $$"""{ "gameId": 2, "secretKey": "{{Secret}}", "serverUrl": "ftp://x/tracker" }""", "must be an absolute http or https URL" },
        { $$"""{ "gameId": 2, "secretKey": "{{Secret}}", "gameSettings": [] }""", "\"gameSettings\" must be an object" },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public void A_bad_field_is_named_in_an_error_line_and_never_shows_the_secret(string content, string message)
    {
        File.WriteAllText(FilePath, content);
        var config = Read();
        Assert.Contains(Errors, e => e.Contains(message, StringComparison.Ordinal));
        // Searches lines of every severity, since a secret in an information line would be as much
        // of a leak as one in an error.
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains(Secret, StringComparison.Ordinal));
        Assert.DoesNotContain(Secret, config.Describe(), StringComparison.Ordinal);
        // Holds for every row: only the ftp row gives a URL, and a refused URL is dropped, not
        // kept as written.
        Assert.Null(config.ServerUrl);
    }

    [Fact]
    public void A_bad_environment_value_is_ignored_with_an_error_line()
    {
        File.WriteAllText(FilePath, """{ "gameId": 2 }""");
        _environment[GmConfiguration.GameIdVariable] = "two";
        _environment[GmConfiguration.UrlVariable] = "not a url";
        var config = Read();
        Assert.Equal((2, null), (config.GameId, config.ServerUrl));
        // One error for each bad variable. The id stays at the file's 2, and "environment" is
        // absent from the sources because neither of its values was taken.
        Assert.Equal(2, Errors.Count());
        Assert.Equal(["gm.json"], config.Sources);
    }

    // (old name, its value, new name, its value) -> game id, secret and URL read, warnings
    public static TheoryData<string?, string?, string?, string?, int, int> OldAndNewNames => new()
    {
        { GmConfiguration.OldGameIdVariable, "7", null, null, 7, 1 },
        { null, null, GmConfiguration.GameIdVariable, "8", 8, 0 },
        { GmConfiguration.OldGameIdVariable, "7", GmConfiguration.GameIdVariable, "8", 8, 1 },
        { GmConfiguration.OldSecretVariable, "old-secret", null, null, 2, 1 },
        { GmConfiguration.OldUrlVariable, "https://old.example", null, null, 2, 1 },
        { GmConfiguration.OldUrlVariable, "https://old.example", GmConfiguration.UrlVariable, "https://new.example", 2, 1 },
    };

    /// <summary>
    /// The file sets id 2, so rows whose variables do not touch the id expect 2. In the third row
    /// the old name says 7 and the new one 8: the result is 8, yet the old name still earns its
    /// warning.
    /// </summary>
    [Theory]
    [MemberData(nameof(OldAndNewNames))]
    public void The_old_variable_names_still_work_with_a_warning_and_the_new_ones_win(string? oldName, string? oldValue, string? newName, string? newValue, int gameId, int warnings)
    {
        File.WriteAllText(FilePath, """{ "gameId": 2, "secretKey": "file-secret" }""");
        if (oldName is not null)
            _environment[oldName] = oldValue!;
        if (newName is not null)
            _environment[newName] = newValue!;
        var config = Read();
        Assert.Equal(gameId, config.GameId);
        if (oldName == GmConfiguration.OldSecretVariable)
            Assert.Equal(oldValue, config.SecretKey);
        // The new name is tested first because the last row sets both, and there the new URL has
        // to win.
        if (newName == GmConfiguration.UrlVariable)
            Assert.Equal(newValue + "/tracker", config.ServerUrl);
        else if (oldName == GmConfiguration.OldUrlVariable)
            Assert.Equal(oldValue + "/tracker", config.ServerUrl);
        var warned = _log.Lines.Where(static l => l.Severity == LogSeverity.Warning).Select(static l => l.Text).ToList();
        Assert.Equal(warnings, warned.Count);
        // The row without an old name expects no warnings, so the list is empty and the null name
        // is not used.
        Assert.All(warned, w => Assert.StartsWith(oldName!, w, StringComparison.Ordinal));
        if (oldName == GmConfiguration.OldSecretVariable)
            Assert.DoesNotContain(_log.Texts, t => t.Contains(oldValue!, StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The GM server reads variables that begin with its prefix as options, so a game variable with
    /// that prefix would reach the server too.
    /// </summary>
    [Fact]
    public void No_name_the_game_reads_is_one_the_gm_server_takes_for_an_option()
    {
        foreach (var name in new[] { GmConfiguration.UrlVariable, GmConfiguration.GameIdVariable, GmConfiguration.SecretVariable })
            Assert.False(name.StartsWith(GmServerCommandLine.EnvironmentPrefix, StringComparison.Ordinal), name);
    }

    /// <summary>
    /// A bare host gains "/tracker", a URL already ending in it only loses a trailing slash, and
    /// another path is kept and extended, as "/api" becomes "/api/tracker". A query, user
    /// information, a missing scheme or a scheme other than http and https gives null.
    /// </summary>
    [Theory]
    [InlineData("https://gm.example.com", "https://gm.example.com/tracker")]
    [InlineData("https://gm.example.com/tracker/", "https://gm.example.com/tracker")]
    [InlineData("http://127.0.0.1:5080/tracker", "http://127.0.0.1:5080/tracker")]
    [InlineData("https://gm.example.com:8443/api", "https://gm.example.com:8443/api/tracker")]
    [InlineData("https://gm.example.com/tracker?x=1", null)]
    [InlineData("https://user:pw@gm.example.com/", null)]
    [InlineData("gm.example.com", null)]
    [InlineData("file:///etc/passwd", null)]
    public void A_url_becomes_a_base_url_ending_in_tracker(string text, string? expected) =>
        Assert.Equal(expected, GmConfiguration.NormalizeUrl(text));

    /// <summary>
    /// Unlike a bad variable, which is logged and skipped, a bad option makes parsing fail. Rows
    /// with one string leave the option without its value; the error must begin with the option's
    /// name.
    /// </summary>
    [Theory]
    [InlineData("--gm-url", "nope")]
    [InlineData("--gm-url")]
    [InlineData("--gm-game-id", "-1")]
    [InlineData("--gm-game-id", "x")]
    [InlineData("--gm-secret")]
    public void Bad_gm_options_are_refused_by_the_command_line(params string[] args)
    {
        Assert.False(LaunchOptions.TryParse(args, out _, out var error));
        Assert.StartsWith(args[0], error, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        _dir.Delete(recursive: true);
        _log.Dispose();
    }
}
