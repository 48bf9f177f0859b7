using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Logging;
using Bounceline.Engine.Storage;
using Bounceline.GmServer.Faults;
using Bounceline.GmServer.Hosting;
using Bounceline.Hosting;
using Bounceline.Levels;
using Microsoft.Data.Sqlite;
using Tovra.Gm;

namespace Bounceline.Tests.Soak;

/// <summary>How long and how hard a soak run plays.</summary>
internal sealed record SoakOptions
{
    /// <summary>Game minutes over the three runs of the installation.</summary>
    public double GameMinutes { get; init; } = 4;

    /// <summary>Share of tracker requests the server fails (half of them by losing the answer after storing), until the last stretch.</summary>
    public double FaultRate { get; init; } = 0.3;

    public int Seed { get; init; } = 11;

    /// <summary>Game seconds an in-process run plays per second of wall time, so the server's delays keep their weight.</summary>
    public double Pace { get; init; } = 12;

    /// <summary>How long the last run may take to deliver everything once faults are off.</summary>
    public TimeSpan DrainLimit { get; init; } = TimeSpan.FromMinutes(2);
}

/// <summary>
/// The game's reporting under a failing GM server (which also stores requests and then drops
/// their answers): the headless game with autoplay plays one installation in four runs (in this
/// process with pauses and focus losses; as a child process killed while it writes its
/// preferences; as a child process killed the moment the server has taken a progress upload; in
/// this process again, the server's faults switched off for its last stretch), then the server's
/// records are held against what the game measured.
/// </summary>
internal static class ReportingSoak
{
    private const string Secret = GmServerOptions.DefaultDevelopmentSecret;
    private const int GameId = 1;

    private static readonly FaultKind[] Kinds =
        [FaultKind.LostAnswer, FaultKind.ServerError, FaultKind.Timeout, FaultKind.Reset, FaultKind.Garbage, FaultKind.ReturnCodeMinusOne];

    // the faults take turns in this list: half of them, about 1 request in 7, store the request and lose its answer,
    // and the first is such a one, the fault a kill makes most likely to count twice
    private static readonly FaultKind[] Drawn = [.. Kinds, .. Enumerable.Repeat(FaultKind.LostAnswer, 4)];

    public static async Task<SoakResult> RunAsync(SoakOptions options)
    {
        var root = Path.Combine(Path.GetTempPath(), "bounceline-soak-" + Guid.NewGuid().ToString("N")[..8]);
        var gameDir = Path.Combine(root, "game");
        Directory.CreateDirectory(gameDir);
        var result = new SoakResult { Folder = root };
        var wall = Stopwatch.StartNew();
        var server = await GmServerHost.StartAsync(new GmServerOptions
        {
            DataFolder = Path.Combine(root, "server"),
            Port = 0,
            PortAttempts = 1,
            Faults = new FaultSettings(options.FaultRate, Drawn, TimeSpan.FromSeconds(31)),
            Log = (_, _) => { },
        }).ConfigureAwait(false);
        try
        {
            var total = options.GameMinutes * 60;
            var game = new SoakGame(gameDir, server.TrackerUrl, options);
            // the first run ends as a player closes the game
            result.Runs.Add(game.PlayInProcess(total * 0.3, faultsOffFor: 0, server: null));
            // the second is killed in the middle of a preferences write
            result.Runs.Add(game.PlayAndKill(total * 0.2, server.DatabasePath, progressUploads: null));
            // the third is killed while a progress upload is on its way: stored, its answer not yet seen
            result.Runs.Add(game.PlayAndKill(total * 0.15, server.DatabasePath,
                () => server.Requests.Counts().Where(static c => c.Endpoint == "updatePlayerProgress").Sum(static c => c.Count)));
            // the fourth plays on; the server stops failing for the last part, then everything is delivered
            result.Runs.Add(game.PlayInProcess(total * 0.35, faultsOffFor: Math.Max(30, total * 0.15), server));
            result.ServerSteps = ReadSteps(server.DatabasePath);
            result.ServerEntries = ReadEntries(server.DatabasePath);
            result.UnacknowledgedEntries = ReadKeys(server.DatabasePath, "SELECT entry_key FROM session_entries WHERE game_id = $game AND acknowledged_at IS NULL");
            result.ServerUploadKeys = ReadKeys(server.DatabasePath, "SELECT upload_key FROM progress_uploads WHERE game_id = $game");
            result.StepsStoredTwice = ReadLong(server.DatabasePath, "SELECT COALESCE(SUM(items), 0) FROM lost_answers WHERE game_id = $game AND endpoint = 'updatePlayerProgress'");
            foreach (var kind in Kinds)
                result.Faults[FaultSettings.NameOf(kind)] = server.Faults.Injected(kind);
            foreach (var (endpoint, _, _, count) in server.Requests.Counts())
                result.Requests[endpoint] = result.Requests.GetValueOrDefault(endpoint) + count;
        }
        finally
        {
            await server.DisposeAsync().ConfigureAwait(false);
        }
        result.WallSeconds = wall.Elapsed.TotalSeconds;
        return result;
    }

    private static Dictionary<(string Step, int Status), (long Count, long Seconds)> ReadSteps(string database)
    {
        var steps = new Dictionary<(string, int), (long, long)>();
        using var connection = Open(database);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT step_name, status, SUM(step_count), SUM(step_duration) FROM progress_steps WHERE game_id = $game GROUP BY step_name, status";
        command.Parameters.AddWithValue("$game", GameId);
        using var reader = command.ExecuteReader();
        while (reader.Read())
            steps[(reader.GetString(0), reader.GetInt32(1))] = (reader.GetInt64(2), reader.GetInt64(3));
        return steps;
    }

    private static Dictionary<string, int> ReadEntries(string database)
    {
        var entries = new Dictionary<string, int>(StringComparer.Ordinal);
        using var connection = Open(database);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT entry_key, duration FROM session_entries WHERE game_id = $game";
        command.Parameters.AddWithValue("$game", GameId);
        using var reader = command.ExecuteReader();
        while (reader.Read())
            entries[reader.GetString(0)] = reader.GetInt32(1);
        return entries;
    }

    private static HashSet<string> ReadKeys(string database, string sql)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        using var connection = Open(database);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$game", GameId);
        using var reader = command.ExecuteReader();
        while (reader.Read())
            keys.Add(reader.GetString(0));
        return keys;
    }

    private static long ReadLong(string database, string sql)
    {
        using var connection = Open(database);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$game", GameId);
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static SqliteConnection Open(string database)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>One installation of the game on a data folder, played run after run.</summary>
    private sealed class SoakGame(string dataDir, string trackerUrl, SoakOptions options)
    {
        private int _run;

        private LaunchOptions Launch(double? seconds) => new()
        {
            Headless = true,
            Autoplay = true,
            Seed = options.Seed + _run,
            DataDir = dataDir,
            GmUrl = trackerUrl,
            GmGameId = GameId,
            GmSecret = Secret,
            Seconds = seconds,
        };

        public SoakRun PlayInProcess(double gameSeconds, double faultsOffFor, GmServerHandle? server)
        {
            _run++;
            var run = new SoakRun($"run {_run}: in process, {gameSeconds:0} game s, pauses and focus losses"
                + (server is null ? ", closed" : $", faults off for the last {faultsOffFor:0} s, then delivered"));
            var launch = Launch(null);
            using var services = GameServices.Create(launch, launchUrls: false);
            services.Log.LineLogged += run.Take;
            using var host = new HeadlessHost(new HeadlessOptions
            {
                FrameSeconds = GameLauncher.HeadlessFrameSeconds,
                Seed = launch.Seed ?? 1,
                UtcStart = DateTime.UtcNow,
                Platform = services.Platform,
                DrawOverlay = false,
            });
            var runtime = host.Runtime;
            services.InstallSdk(runtime);
            GameLauncher.RegisterScenes(runtime, launch, launch.Seed ?? 1, window: false, services.Gm);
            host.Start(LevelCatalog.BootBuildIndex);
            var wall = Stopwatch.StartNew();
            var dt = GameLauncher.HeadlessFrameSeconds;
            bool paused = false, unfocused = false;
            double pausedUntil = 0, unfocusedUntil = 0;
            var faultsOn = true;
            for (var t = 0.0; t < gameSeconds; t += dt)
            {
                if (server is not null && faultsOn && t >= gameSeconds - faultsOffFor)
                {
                    server.Faults.Settings = FaultSettings.None;
                    faultsOn = false;
                }
                // a pause of 4 s every 45 s, a focus loss of 3 s every 70 s
                if (!paused && t % 45 < dt && t > 1)
                {
                    host.Pause(true);
                    paused = true;
                    pausedUntil = t + 4;
                    run.Pauses++;
                }
                else if (paused && t >= pausedUntil)
                {
                    host.Pause(false);
                    paused = false;
                }
                if (!unfocused && (t + 20) % 70 < dt && t > 1)
                {
                    host.Focus(false);
                    unfocused = true;
                    unfocusedUntil = t + 3;
                    run.FocusLosses++;
                }
                else if (unfocused && t >= unfocusedUntil)
                {
                    host.Focus(true);
                    unfocused = false;
                }
                host.Step();
                if (!paused && !unfocused && Sdk(runtime, static () => TovGmControllerBase.IsInitialized))
                    run.PlayedSeconds += dt;
                Pace(wall, t);
            }
            if (paused)
                host.Pause(false);
            if (unfocused)
                host.Focus(true);
            if (server is not null)
            {
                // as a phone does when the player leaves: the time is reported at the pause;
                // the match stands still meanwhile, so nothing new finishes
                host.Pause(true);
                runtime.Time.TimeScale = 0;
                var drain = Stopwatch.StartNew();
                var nudged = Stopwatch.StartNew();
                while (!Delivered(runtime) && drain.Elapsed < options.DrainLimit)
                {
                    host.Step();
                    Thread.Sleep(1);
                    // time stored while a report was on its way waits for the next report: a
                    // resume and a pause make one
                    if (nudged.Elapsed > TimeSpan.FromSeconds(2) && runtime.Prefs.GetInt("gmSessionDuration", 0) > 0)
                    {
                        host.Pause(false);
                        host.Pause(true);
                        nudged.Restart();
                    }
                }
                run.Pending = Pending(runtime);
            }
            host.Quit();
            return run;
        }

        /// <param name="progressUploads">
        /// Null: the kill lands in a preferences write. Otherwise the count of progress uploads the
        /// server has taken: the kill follows the next one.
        /// </param>
        public SoakRun PlayAndKill(double gameSeconds, string database, Func<long>? progressUploads)
        {
            _run++;
            var before = ReadSteps(database);
            // steps an earlier run left for this one are delivered by it, but were not finished by it
            var left = StoredSteps();
            var run = new SoakRun($"run {_run}: child process, killed "
                + (progressUploads is null ? "while writing its preferences" : "as the server took a progress upload") + $" after about {gameSeconds:0} game s")
            {
                KilledAfterUpload = progressUploads is not null,
            };
            var log = Path.Combine(dataDir, DataPaths.LogFileName);
            // a write is over in a few milliseconds; a kill that comes just after one is tried again,
            // with a fresh start of the game, a few times
            for (var attempt = 1; attempt <= 3; attempt++)
            {
                var process = new GameProcess(dataDir, Arguments(Launch(3600)));
                // the game plays about 80 game seconds per wall second after a second or two of start-up
                var after = TimeSpan.FromSeconds(1.5 + gameSeconds / 80 / attempt);
                var kill = progressUploads is null
                    ? process.KillDuringPreferencesWrite(after, TimeSpan.FromSeconds(60))
                    : process.KillAfterProgressUpload(after, TimeSpan.FromSeconds(60), progressUploads);
                run.Kill = kill;
                run.Kills++;
                // each start of the game writes its log afresh
                run.TakeChildLog(File.Exists(log) ? File.ReadAllLines(log) : []);
                if (progressUploads is null ? kill.InsideWrite : kill.Killed)
                    break;
            }
            // what the kill left: the steps the server has from these runs, and those the
            // preferences still hold for the next run; a step stopped in the frame whose write
            // was killed is in neither, as the level it advanced is not
            Thread.Sleep(300);
            var delivered = new Dictionary<(string Step, int Status), int>();
            foreach (var (key, (count, _)) in ReadSteps(database))
                delivered[key] = (int)(count - before.GetValueOrDefault(key).Count);
            run.LeftBefore = left;
            run.StoredAfter = StoredSteps();
            run.StoredEntriesAfter = StoredEntries();
            // a step outlived the kill when the server has it or the preferences keep it for the
            // next run (an upload the kill cut short may have reached the server and be kept too)
            run.Durable = new Dictionary<(string Step, int Status), int>();
            foreach (var (key, count) in run.Stops)
            {
                var outlived = delivered.GetValueOrDefault(key) + run.StoredAfter.GetValueOrDefault(key) - left.GetValueOrDefault(key);
                run.Durable[key] = Math.Clamp(outlived, 0, count);
            }
            return run;
        }

        /// <summary>The keys of the session entries the preferences file holds for delivery.</summary>
        private HashSet<string> StoredEntries()
        {
            using var log = new PlatformLog(console: false);
            var prefs = FilePreferences.Open(Path.Combine(dataDir, DataPaths.PreferencesFileName), log);
            var keys = new HashSet<string>(StringComparer.Ordinal);
            var text = prefs.GetString("gmSentImpressionData", "{}");
            using var stored = JsonDocument.Parse(text);
            if (stored.RootElement.TryGetProperty("impressionDataList", out var list))
            {
                foreach (var entry in list.EnumerateArray())
                    keys.Add(entry.GetProperty("k").GetString()!);
            }
            return keys;
        }

        /// <summary>The finished steps the preferences file holds for delivery.</summary>
        private Dictionary<(string Step, int Status), int> StoredSteps()
        {
            var steps = new Dictionary<(string Step, int Status), int>();
            using var log = new PlatformLog(console: false);
            var prefs = FilePreferences.Open(Path.Combine(dataDir, DataPaths.PreferencesFileName), log);
            void Add(JsonElement list)
            {
                foreach (var step in list.EnumerateArray())
                {
                    var key = (step.GetProperty("stepName").GetString()!, step.GetProperty("status").GetInt32());
                    steps[key] = steps.GetValueOrDefault(key) + step.GetProperty("stepCount").GetInt32();
                }
            }
            // the sealed batch on its way, then the steps for the next one
            if (prefs.HasKey(TovGmPlayerProgress.ProgressUploadKey))
            {
                using var batch = JsonDocument.Parse(prefs.GetString(TovGmPlayerProgress.ProgressUploadKey));
                using var payload = JsonDocument.Parse(batch.RootElement.GetProperty("progress").GetString()!);
                Add(payload.RootElement);
            }
            if (prefs.HasKey(TovGmPlayerProgress.PlayerProgressKey))
            {
                using var stored = JsonDocument.Parse(prefs.GetString(TovGmPlayerProgress.PlayerProgressKey));
                Add(stored.RootElement.GetProperty("m_values"));
            }
            return steps;
        }

        private static IReadOnlyList<string> Arguments(LaunchOptions o) =>
        [
            "--headless", "--autoplay", "--seed", o.Seed!.Value.ToString(CultureInfo.InvariantCulture), "--data-dir", o.DataDir!,
            "--gm-url", o.GmUrl!, "--gm-game-id", o.GmGameId!.Value.ToString(CultureInfo.InvariantCulture), "--gm-secret", o.GmSecret!,
            "--seconds", o.Seconds!.Value.ToString(CultureInfo.InvariantCulture),
        ];

        private void Pace(Stopwatch wall, double gameSeconds)
        {
            var ahead = gameSeconds / options.Pace - wall.Elapsed.TotalSeconds;
            if (ahead > 0.002)
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.05)));
        }

        private static T Sdk<T>(Engine.Core.Runtime runtime, Func<T> read)
        {
            using var scope = runtime.EnterMainThread();
            return read();
        }

        private static bool Delivered(Engine.Core.Runtime runtime) => Pending(runtime).Count == 0;

        /// <summary>What the client still has to deliver, by stored key; empty when nothing is pending.</summary>
        private static List<string> Pending(Engine.Core.Runtime runtime) => Sdk(runtime, () =>
        {
            var prefs = runtime.Prefs;
            var pending = new List<string>();
            if (prefs.GetString("gmSentImpressionData", "{}") != "{}")
                pending.Add("gmSentImpressionData " + prefs.GetString("gmSentImpressionData"));
            if (prefs.GetString("gmUpdatedSessionDataKeys", "").Length > 0)
                pending.Add("gmUpdatedSessionDataKeys " + prefs.GetString("gmUpdatedSessionDataKeys"));
            if (prefs.GetInt("gmSessionDuration", 0) != 0)
                pending.Add("gmSessionDuration " + prefs.GetInt("gmSessionDuration", 0).ToString(CultureInfo.InvariantCulture));
            if (prefs.HasKey(TovGmPlayerProgress.PlayerProgressKey))
                pending.Add("gmPlayerProgress " + prefs.GetString(TovGmPlayerProgress.PlayerProgressKey));
            if (prefs.HasKey(TovGmPlayerProgress.ProgressUploadKey))
                pending.Add("gmProgressUpload " + prefs.GetString(TovGmPlayerProgress.ProgressUploadKey));
            if (TovGm.PlayerProgress.PendingSteps.Count > 0)
                pending.Add("progress in memory " + TovGm.PlayerProgress.PendingSteps.Count.ToString(CultureInfo.InvariantCulture));
            return pending;
        });
    }
}

/// <summary>What one run of the game did, read from its log lines.</summary>
internal sealed class SoakRun(string name)
{
    private const string StoppedText = "Progress Stopped.Name:";
    private const string MeasuredText = "Progress Measured.Name:";
    private const string AcceptedPrefix = "Progress upload ";
    private const string AcceptedSuffix = " accepted";
    private const string CreatedText = "NewSessionData: Duration: ";
    private const string SendingText = "Sending Session Data:\n";

    public string Name { get; } = name;

    public Dictionary<(string Step, int Status), int> Stops { get; } = new();

    /// <summary>The seconds the game measured for each finished step, in the order they finished.</summary>
    public Dictionary<(string Step, int Status), List<int>> Measured { get; } = new();

    /// <summary>The keys of the progress batches the run saw accepted.</summary>
    public HashSet<string> AcceptedUploads { get; } = new(StringComparer.Ordinal);

    /// <summary>Seconds the game put into session entries.</summary>
    public long CreatedSeconds { get; private set; }

    public int CreatedEntries { get; private set; }

    /// <summary>Entries the run sent, by key (only where the whole text is in the log line).</summary>
    public Dictionary<string, int> SentEntries { get; } = new(StringComparer.Ordinal);

    public double PlayedSeconds { get; set; }

    public int Pauses { get; set; }

    public int FocusLosses { get; set; }

    public GameProcess.KillOutcome? Kill { get; set; }

    /// <summary>For a killed run: the finished steps that outlived the kill (delivered, or stored for the next run).</summary>
    public Dictionary<(string Step, int Status), int>? Durable { get; set; }

    /// <summary>For a killed run: the steps stored for delivery when it started, and when it was killed.</summary>
    public Dictionary<(string Step, int Status), int> LeftBefore { get; set; } = new();

    public Dictionary<(string Step, int Status), int> StoredAfter { get; set; } = new();

    /// <summary>For a killed run: the session entries the preferences held for the next run.</summary>
    public HashSet<string>? StoredEntriesAfter { get; set; }

    /// <summary>The steps the run finished as the game keeps them: all of them, or for a killed run those that outlived the kill.</summary>
    public Dictionary<(string Step, int Status), int> Kept => Durable ?? Stops;

    /// <summary>Finished steps a kill took with the write that carried them.</summary>
    public int LostAtKill => Durable is null ? 0 : Stops.Sum(s => Math.Max(0, s.Value - Durable.GetValueOrDefault(s.Key)));

    public int Kills { get; set; }

    /// <summary>The run was killed after a progress upload, not in a preferences write.</summary>
    public bool KilledAfterUpload { get; set; }

    public List<string> Pending { get; set; } = [];

    public void Take(LogLine line)
    {
        var text = line.Text;
        if (text.Contains(StoppedText, StringComparison.Ordinal))
            TakeStop(text);
        else if (TakeProgress(text))
        {
        }
        else if (text.Contains(CreatedText, StringComparison.Ordinal))
            TakeCreated(text);
        else if (text.IndexOf(SendingText, StringComparison.Ordinal) is var at and >= 0)
            TakeSent(text[(at + SendingText.Length)..]);
    }

    private void TakeSent(string json)
    {
        using var document = JsonDocument.Parse(json);
        foreach (var entry in document.RootElement.GetProperty("impressionDataList").EnumerateArray())
            SentEntries[entry.GetProperty("k").GetString()!] = entry.GetProperty("d").GetInt32();
    }

    /// <summary>A child's log file holds every run's lines; this run's begin after its "headless, seed" line.</summary>
    public void TakeChildLog(string[] lines)
    {
        var start = Array.FindLastIndex(lines, static l => l.Contains("Bounceline headless, seed", StringComparison.Ordinal));
        for (var i = Math.Max(0, start); i < lines.Length; i++)
        {
            if (lines[i].Contains(StoppedText, StringComparison.Ordinal))
                TakeStop(lines[i]);
            else if (TakeProgress(lines[i]))
                continue;
            else if (lines[i].Contains(CreatedText, StringComparison.Ordinal))
                TakeCreated(lines[i]);
            // the file holds a message's line breaks as they are: the entries follow on the next line
            else if (lines[i].EndsWith(SendingText[..^1], StringComparison.Ordinal) && i + 1 < lines.Length && lines[i + 1].StartsWith('{'))
                TakeSent(lines[i + 1]);
        }
    }

    /// <summary>A measured step or an accepted batch; false for any other line.</summary>
    private bool TakeProgress(string text)
    {
        if (text.IndexOf(MeasuredText, StringComparison.Ordinal) is var at and >= 0)
        {
            var rest = text[(at + MeasuredText.Length)..];
            var status = rest.IndexOf(" Status:", StringComparison.Ordinal);
            var seconds = rest.IndexOf(" Seconds:", StringComparison.Ordinal);
            var key = (rest[..status], int.Parse(rest[(status + " Status:".Length)..seconds], CultureInfo.InvariantCulture));
            if (!Measured.TryGetValue(key, out var list))
                Measured[key] = list = [];
            list.Add(int.Parse(rest[(seconds + " Seconds:".Length)..].Trim(), CultureInfo.InvariantCulture));
            return true;
        }
        if (text.IndexOf(AcceptedPrefix, StringComparison.Ordinal) is var from and >= 0 && text.EndsWith(AcceptedSuffix, StringComparison.Ordinal))
        {
            AcceptedUploads.Add(text[(from + AcceptedPrefix.Length)..^AcceptedSuffix.Length]);
            return true;
        }
        return false;
    }

    /// <summary>
    /// The seconds of the finished steps the game kept: for a killed run, less the last ones of a
    /// (step, status) that the kill took.
    /// </summary>
    public long KeptSeconds((string Step, int Status) key)
    {
        var list = Measured.GetValueOrDefault(key) ?? [];
        var lost = Durable is null ? 0 : Math.Max(0, Stops.GetValueOrDefault(key) - Durable.GetValueOrDefault(key));
        return list.Take(Math.Max(0, list.Count - lost)).Sum(static s => (long)s);
    }

    private void TakeStop(string text)
    {
        var rest = text[(text.IndexOf(StoppedText, StringComparison.Ordinal) + StoppedText.Length)..];
        var space = rest.IndexOf(" Status:", StringComparison.Ordinal);
        var step = rest[..space];
        var status = int.Parse(rest[(space + " Status:".Length)..].Trim(), CultureInfo.InvariantCulture);
        Stops[(step, status)] = Stops.GetValueOrDefault((step, status)) + 1;
    }

    private void TakeCreated(string text)
    {
        var rest = text[(text.IndexOf(CreatedText, StringComparison.Ordinal) + CreatedText.Length)..];
        CreatedSeconds += int.Parse(rest[..rest.IndexOf(',', StringComparison.Ordinal)], CultureInfo.InvariantCulture);
        CreatedEntries++;
    }
}

/// <summary>The figures of a soak run and what the server holds.</summary>
internal sealed class SoakResult
{
    public string Folder { get; set; } = string.Empty;

    public List<SoakRun> Runs { get; } = [];

    public Dictionary<(string Step, int Status), (long Count, long Seconds)> ServerSteps { get; set; } = new();

    public Dictionary<string, int> ServerEntries { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Session entries the server accepted whose acknowledgement never came.</summary>
    public HashSet<string> UnacknowledgedEntries { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The keys of the progress batches the server stored.</summary>
    public HashSet<string> ServerUploadKeys { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Progress steps the dashboard counts as stored twice: a lost answer to an upload without a key.</summary>
    public long StepsStoredTwice { get; set; }

    public HashSet<string> AcceptedUploads() => Runs.SelectMany(static r => r.AcceptedUploads).ToHashSet(StringComparer.Ordinal);

    public long GameSeconds((string Step, int Status) key) => Runs.Sum(r => r.KeptSeconds(key));

    public Dictionary<string, long> Faults { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, long> Requests { get; } = new(StringComparer.Ordinal);

    public double WallSeconds { get; set; }

    public Dictionary<(string Step, int Status), int> GameStops(bool kept = true)
    {
        var all = new Dictionary<(string, int), int>();
        foreach (var run in Runs)
        {
            foreach (var (key, count) in kept ? run.Kept : run.Stops)
                all[key] = all.GetValueOrDefault(key) + count;
        }
        return all;
    }

    public long CreatedSeconds => Runs.Sum(static r => r.CreatedSeconds);

    /// <summary>Steps the server holds more often than the game kept them.</summary>
    public long Repeats()
    {
        var stops = GameStops();
        return ServerSteps.Sum(s => Math.Max(0, s.Value.Count - stops.GetValueOrDefault(s.Key)));
    }

    /// <summary>
    /// The entries the game made, by key, as its runs sent them. A kill can take the log lines of
    /// its last moments with it; entries it had stored are sent again by the next run and seen there.
    /// </summary>
    public Dictionary<string, int> GameEntries()
    {
        var all = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var run in Runs)
        {
            foreach (var (key, seconds) in run.SentEntries)
            {
                if (!LostWithKilledWrite(run, key))
                    all[key] = seconds;
            }
        }
        return all;
    }

    /// <summary>
    /// An entry a killed run made in the frame whose preferences write the kill cut: never stored,
    /// so no later run can send it, and its request did not reach the server either.
    /// </summary>
    private bool LostWithKilledWrite(SoakRun run, string key) =>
        run.StoredEntriesAfter is { } stored && !stored.Contains(key) && !ServerEntries.ContainsKey(key)
        && !Runs.Any(r => !ReferenceEquals(r, run) && r.SentEntries.ContainsKey(key));

    public int EntriesLostAtKill => Runs.Sum(r => r.SentEntries.Keys.Count(k => LostWithKilledWrite(r, k)));

    public long MeasuredSeconds => GameEntries().Values.Sum(static d => (long)d);

    public long AcceptedSeconds => ServerEntries.Values.Sum(static d => (long)d);

    /// <summary>Every way the server's records and the game's measurements disagree; empty when they agree.</summary>
    public List<string> Problems()
    {
        var problems = new List<string>();
        var stops = GameStops();
        foreach (var key in stops.Keys.Union(ServerSteps.Keys).OrderBy(static k => k.Step, StringComparer.Ordinal).ThenBy(static k => k.Status))
        {
            var game = stops.GetValueOrDefault(key);
            var (server, serverSeconds) = ServerSteps.GetValueOrDefault(key);
            // a batch sent again (after a lost answer, a close or a kill) carries its key: the server stores it once
            if (server != game)
                problems.Add($"step {key.Step} status {key.Status}: the game kept {game}, the server holds {server}");
            var seconds = GameSeconds(key);
            if (serverSeconds != seconds)
                problems.Add($"step {key.Step} status {key.Status}: the game measured {seconds} s, the server holds {serverSeconds} s");
        }
        var accepted = AcceptedUploads();
        foreach (var key in accepted.Where(k => !ServerUploadKeys.Contains(k)))
            problems.Add($"progress batch {key} was seen accepted but the server has no such key");
        // a kill may take the accepted batch's log line with it, never more than that
        var unseen = ServerUploadKeys.Count(k => !accepted.Contains(k));
        if (unseen > Runs.Sum(static r => r.Durable is null ? 0 : 1))
            problems.Add($"{unseen} progress batches the server stored were never seen accepted by the game");
        if (StepsStoredTwice != 0)
            problems.Add($"the dashboard counts {StepsStoredTwice} progress steps stored twice");
        if (UnacknowledgedEntries.Count > 0)
            problems.Add($"{UnacknowledgedEntries.Count} accepted session entries were never acknowledged: " + string.Join(", ", UnacknowledgedEntries.Take(5)));
        foreach (var run in Runs)
        {
            // a kill in the middle of a write loses that frame, nothing before it
            if (run.LostAtKill > 1)
                problems.Add($"{run.Name}: {run.LostAtKill} finished steps did not outlive the kill");
            foreach (var (key, seconds) in run.SentEntries)
            {
                if (LostWithKilledWrite(run, key))
                    continue;
                if (!ServerEntries.TryGetValue(key, out var held))
                    problems.Add($"session entry {key} ({seconds} s) sent in {run.Name} is not on the server");
                else if (held != seconds)
                    problems.Add($"session entry {key}: {seconds} s sent, {held} s held");
            }
            if (run.Pending.Count > 0)
                problems.Add($"{run.Name} left pending: " + string.Join("; ", run.Pending));
        }
        var entries = GameEntries();
        foreach (var (key, seconds) in ServerEntries)
        {
            if (!entries.ContainsKey(key))
                problems.Add($"session entry {key} ({seconds} s) on the server was never sent by the game");
        }
        if (EntriesLostAtKill > 1)
            problems.Add($"{EntriesLostAtKill} session entries did not outlive the kill");
        if (MeasuredSeconds != AcceptedSeconds)
            problems.Add($"session seconds: the game measured {MeasuredSeconds} s into entries, the server accepted {AcceptedSeconds} s");
        return problems;
    }

    public string Report()
    {
        var text = new StringBuilder();
        var stops = GameStops();
        text.AppendLine(CultureInfo.InvariantCulture, $"soak: {WallSeconds:0} s of wall time, data in {Folder}");
        foreach (var run in Runs)
        {
            text.Append(CultureInfo.InvariantCulture, $"  {run.Name}: {run.Stops.Values.Sum()} steps finished");
            if (run.Durable is not null)
                text.Append(CultureInfo.InvariantCulture, $" ({run.LostAtKill} of them lost with the killed write)");
            text.Append(CultureInfo.InvariantCulture, $", {run.CreatedEntries} session entries of {run.CreatedSeconds} s");
            if (run.PlayedSeconds > 0)
                text.Append(CultureInfo.InvariantCulture, $", {run.PlayedSeconds:0} s played in focus, {run.Pauses} pauses, {run.FocusLosses} focus losses");
            if (run.Kill is { } kill)
                text.Append(CultureInfo.InvariantCulture, $", {run.Kills} kills, the last after {kill.After.TotalSeconds:0.0} s {(run.KilledAfterUpload ? (kill.Killed ? "right after the server took a progress upload" : "without seeing an upload") : kill.InsideWrite ? "inside a preferences write" : kill.Killed ? "as a preferences write began" : "without seeing a write")}");
            text.AppendLine();
        }
        text.AppendLine(CultureInfo.InvariantCulture, $"  requests: {Requests.Values.Sum()} ({string.Join(", ", Requests.OrderBy(static r => r.Key, StringComparer.Ordinal).Select(static r => $"{r.Key} {r.Value}"))})");
        text.AppendLine(CultureInfo.InvariantCulture, $"  faults injected: {Faults.Values.Sum()} ({string.Join(", ", Faults.Select(static f => $"{f.Key} {f.Value}"))})");
        text.AppendLine(CultureInfo.InvariantCulture, $"  progress steps: {GameStops(kept: false).Values.Sum()} finished by the game, {stops.Values.Sum()} of them kept, {ServerSteps.Values.Sum(static s => s.Count)} held by the server in {ServerSteps.Count} (step, status) merges ({Repeats()} more than kept; {StepsStoredTwice} counted as stored twice)");
        text.AppendLine(CultureInfo.InvariantCulture, $"  progress seconds: {stops.Keys.Sum(GameSeconds)} measured for the kept steps, {ServerSteps.Values.Sum(static s => s.Seconds)} held by the server; {ServerUploadKeys.Count} batches stored by key, {AcceptedUploads().Count} seen accepted by the game");
        text.AppendLine(CultureInfo.InvariantCulture, $"  session seconds: {MeasuredSeconds} measured into {GameEntries().Count} entries ({CreatedSeconds} s in the {Runs.Sum(static r => r.CreatedEntries)} entries the logs kept; {EntriesLostAtKill} lost with the killed write), {AcceptedSeconds} accepted in {ServerEntries.Count} entries; {Runs.Sum(static r => r.PlayedSeconds):0} s played in focus in the in-process runs");
        var problems = Problems();
        text.AppendLine(CultureInfo.InvariantCulture, $"  session entries acknowledged: {ServerEntries.Count - UnacknowledgedEntries.Count} of {ServerEntries.Count}");
        text.AppendLine(problems.Count == 0 ? "  agreed: every kept step once with its seconds, every batch and entry once by key, every second accepted and acknowledged, nothing pending" : "  problems:\n    " + string.Join("\n    ", problems));
        return text.ToString();
    }
}
