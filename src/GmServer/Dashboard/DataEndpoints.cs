/*
 * Answers requests for a game's figures as JSON and CSV, and supplies the A/B results page with
 * its data. A request passes through WithGame, which finds the game or answers 404, then a loader
 * fetches and shapes the figures, and Answer or Csv turns them into a response. Where a figure has
 * both formats, the two routes call the same loader or store method, so they cannot drift apart.
 * The activity list goes its own way: its rows are streamed instead of being gathered into one
 * string. The routes are added to the group handed to Map, so that group's sign-in filter covers
 * them.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Serialization.Metadata;
using Bounceline.GmServer.Analytics;
using Bounceline.GmServer.Hosting;
using Bounceline.GmServer.Html;
using Bounceline.GmServer.Store;

namespace Bounceline.GmServer.Dashboard;

/// <summary>
/// The figures of the pages as data: JSON under /api/games/{id}/… and the same tables as CSV
/// (…/daily.csv and so on), plus /activity.csv, every (player, UTC day) on which the player was
/// active, from which anyone can count the retention again. Signed in as the pages are.
/// </summary>
public static class DataEndpoints
{
    /// <summary>
    /// The int constraint means a path with a non-numeric id matches no route here, so the handlers
    /// always receive a parsed number.
    /// </summary>
    public const string Root = "/api/games/{id:int}";

    public static void Map(RouteGroupBuilder group)
    {
        group.MapGet(Root + "/daily", async (int id, HttpContext c, GameDirectory g, IAnalyticsStore a, TimeProvider clock) =>
            await WithGame(id, g, async game => Answer(await DailyAsync(c, game, a, clock))));
        // The header text and the arguments of Row are matched by position only; a column added to
        // one must be added at the same place in the other. This holds for the CSV routes below
        // too.
        group.MapGet(Root + "/daily.csv", async (int id, HttpContext c, GameDirectory g, IAnalyticsStore a, TimeProvider clock) =>
            await WithGame(id, g, async game => Csv("daily", "day,dau,new_players,sessions,median_session_seconds,play_seconds,wau,mau",
                (await DailyAsync(c, game, a, clock)).Select(d => Row(d.Day, d.ActivePlayers, d.NewPlayers, d.Sessions, d.MedianSessionSeconds, d.PlaySeconds,
                    d.WeeklyActivePlayers, d.MonthlyActivePlayers)))));
        group.MapGet(Root + "/retention", async (int id, HttpContext c, GameDirectory g, IAnalyticsStore a, TimeProvider clock) =>
            await WithGame(id, g, async game => Answer(await RetentionAsync(c, game, a, clock))));
        group.MapGet(Root + "/retention.csv", async (int id, HttpContext c, GameDirectory g, IAnalyticsStore a, TimeProvider clock) =>
            await WithGame(id, g, async game => Csv("retention", "cohort,players,d1,d3,d7,d14,d30",
                (await RetentionAsync(c, game, a, clock)).Select(r => Row(r.Cohort, r.Players, r.D1, r.D3, r.D7, r.D14, r.D30)))));
        group.MapGet(Root + "/funnel", async (int id, HttpContext c, GameDirectory g, IAnalyticsStore a) =>
            await WithGame(id, g, async game => Answer(await FunnelAsync(c, game, a))));
        // The CSV leaves out the level's name and the attempts per win, which the JSON carries.
        group.MapGet(Root + "/funnel.csv", async (int id, HttpContext c, GameDirectory g, IAnalyticsStore a) =>
            await WithGame(id, g, async game => Csv("funnel", "step,level,players_reached,players_won,attempts,drop_off,median_seconds",
                (await FunnelAsync(c, game, a)).Select(f => Row(f.Step, f.Level, f.PlayersReached, f.PlayersWon, f.Attempts, f.DropOff, f.MedianSeconds)))));
        group.MapGet(Root + "/abtest", async (int id, HttpContext c, GameDirectory g, IAnalyticsStore a, TimeProvider clock) =>
            await WithGame(id, g, async game => Answer(await AbTestAsync(c, game, a, clock))));
        // A null estimate yields three empty cells, which keeps later columns in place. The
        // differences, overrides and reading are in the JSON only, and without a test the file
        // holds just the header.
        group.MapGet(Root + "/abtest.csv", async (int id, HttpContext c, GameDirectory g, IAnalyticsStore a, TimeProvider clock) =>
            await WithGame(id, g, async game => Csv("abtest",
                "group,players,d1,d1_low,d1_high,d7,d7_low,d7_high,play_seconds,play_seconds_low,play_seconds_high,furthest_level,furthest_level_low,furthest_level_high",
                (await AbTestAsync(c, game, a, clock)).Groups.Select(r => Row(r.Group, r.Players, r.D1?.Value, r.D1?.Low, r.D1?.High, r.D7?.Value, r.D7?.Low, r.D7?.High,
                    r.PlaySeconds?.Value, r.PlaySeconds?.Low, r.PlaySeconds?.High, r.FurthestLevel?.Value, r.FurthestLevel?.Low, r.FurthestLevel?.High)))));
        group.MapGet(Root + "/quality", async (int id, HttpContext c, GameDirectory g, IAnalyticsStore a) =>
            await WithGame(id, g, async game => Answer(await a.GetQualityAsync(game.Id, c.RequestAborted))));
        // Two dictionaries per device are flattened into one long table, with the kind column
        // telling them apart: a device with 3 quality settings and 2 frame rate entries gives 5
        // rows.
        group.MapGet(Root + "/quality.csv", async (int id, HttpContext c, GameDirectory g, IAnalyticsStore a) =>
            await WithGame(id, g, async game => Csv("quality", "device_model,kind,value,reports",
                (await a.GetQualityAsync(game.Id, c.RequestAborted)).SelectMany(q =>
                    q.QualitySettings.Select(s => Row(q.DeviceModel, "quality_setting", s.Key, s.Value))
                        .Concat(q.FinalFps.Select(s => Row(q.DeviceModel, "final_fps", s.Key, s.Value)))))));
        group.MapGet(Root + "/settings/versions", async (int id, HttpContext c, GameDirectory g, IAnalyticsStore a) =>
            await WithGame(id, g, async game => Answer(await a.GetSettingsVersionsAsync(game.Id, c.RequestAborted))));
        group.MapGet(Root + "/activity.csv", async (int id, HttpContext c, GameDirectory g, IAnalyticsStore a) =>
            await WithGame(id, g, async game => ActivityCsv(await a.GetActivityAsync(game.Id, c.RequestAborted))));
    }

    /// <summary>
    /// The value as JSON, by the description compiled for its type (looked up, not named: the
    /// endpoints' handlers are generated from a view of the code without the descriptions).
    /// </summary>
    private static IResult Answer<T>(T value) =>
        Results.Json(value, GmServerJson.Answers.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
            ?? throw new InvalidOperationException($"{typeof(T)} is not described for JSON"));

    /// <summary>
    /// The answer function runs only for a game that exists, so loaders can rely on a non-null
    /// record.
    /// </summary>
    private static async Task<IResult> WithGame(int id, GameDirectory games, Func<GameRecord, Task<IResult>> answer) =>
        games.Find(id) is { } game ? await answer(game) : TypedResults.NotFound(new GameMissing($"no game {id}"));

    /// <summary>The answer for a game id the server does not have.</summary>
    public sealed record GameMissing(string Error);

    private static async Task<IReadOnlyList<DailyFigures>> DailyAsync(HttpContext context, GameRecord game, IAnalyticsStore analytics, TimeProvider clock)
    {
        // The range is derived from the request and the clock, so the JSON and CSV routes give the
        // same days for the same query.
        var range = DayRange.Of(context, clock);
        return await analytics.GetDailyFiguresAsync(game.Id, range.From, range.To, context.RequestAborted);
    }

    private static async Task<IReadOnlyList<RetentionRow>> RetentionAsync(HttpContext context, GameRecord game, IAnalyticsStore analytics, TimeProvider clock)
    {
        var range = DayRange.Of(context, clock);
        // The end of the range is passed on to Figures.Retention as well as to the store, so both
        // work to the same last day.
        return Figures.Retention(await analytics.GetRetentionAsync(game.Id, range.From, range.To, context.RequestAborted), range.To);
    }

    /// <summary>
    /// Level and Name are null for rows that are not levels. DropOff is null there too, and
    /// AttemptsPerWin is null for GameStart and for other steps without a win.
    /// </summary>
    public sealed record FunnelAnswer(string Step, int? Level, string? Name, long PlayersReached, long PlayersWon, long Attempts, double? DropOff,
        double? AttemptsPerWin, double MedianSeconds);

    /// <summary>GameStart first (its players are the first runs), then the levels, then any other step; only levels have a drop-off.</summary>
    private static async Task<IReadOnlyList<FunnelAnswer>> FunnelAsync(HttpContext context, GameRecord game, IAnalyticsStore analytics)
    {
        // Levels, other steps and the start row are all taken from this one fetch, so they
        // describe the same state of the store.
        var steps = await analytics.GetFunnelStepsAsync(game.Id, context.RequestAborted);
        var funnel = Figures.Funnel(steps);
        var rows = new List<FunnelAnswer>();
        // The name is matched exactly; if no such step was recorded, the list simply begins with
        // the levels.
        if (steps.FirstOrDefault(s => s.StepName == "GameStart") is { } start)
            rows.Add(new FunnelAnswer(start.StepName, null, null, start.PlayersReached, start.PlayersWon, start.Attempts, null, null, start.MedianSeconds));
        rows.AddRange(funnel.Levels.Select(l => new FunnelAnswer(l.Step, l.Level, l.Name, l.PlayersReached, l.PlayersWon, l.Attempts, l.DropOff, l.AttemptsPerWin, l.MedianSeconds)));
        // Attempts per win is a plain ratio: 10 attempts with 4 wins give 2.5. With no wins it is
        // null, since the division would give infinity or NaN, which the JSON serializer refuses
        // by default. The cast keeps the division from being done in whole numbers.
        rows.AddRange(funnel.OtherSteps.Select(s => new FunnelAnswer(s.StepName, null, null, s.PlayersReached, s.PlayersWon, s.Attempts, null,
            s.Wins == 0 ? null : (double)s.Attempts / s.Wins, s.MedianSeconds)));
        return rows;
    }

    /// <summary>
    /// Overrides is null when the group has none of its own. Estimates are nullable and stay null
    /// in the JSON, where the CSV has empty cells and the page a dash.
    /// </summary>
    public sealed record AbGroupAnswer(int Group, string Name, long Players, string? Overrides, Estimate? D1, Estimate? D7, Estimate? PlaySeconds, Estimate? FurthestLevel,
        Estimate? D1Difference, Estimate? D7Difference, Estimate? PlaySecondsDifference, Estimate? FurthestLevelDifference, IReadOnlyList<string> Reading);

    /// <summary>
    /// Shared with the results page, which needs the same groups without the JSON wrapper. Test id
    /// 0 means no test: the result is then (0, empty list) and the store is not asked.
    /// </summary>
    internal static async Task<(int AbTestId, IReadOnlyList<AbGroupAnswer> Groups)> AbTestCoreAsync(HttpContext context, GameRecord game, IAnalyticsStore analytics, TimeProvider clock)
    {
        if (game.AbTestId == 0)
            return (0, []);
        // Counted up to today by the given clock; a range of days in the request has no effect on
        // these figures.
        var results = Figures.AbTest(await analytics.GetAbTestFiguresAsync(game.Id, game.AbTestId, DayRange.Today(clock), context.RequestAborted));
        // The overrides come from the game record and not from the analytics store, so they are as
        // fresh as the directory's last reload.
        return (game.AbTestId, results.Select(r => new AbGroupAnswer(r.Group, r.Name, r.Players, game.GroupOverrides.GetValueOrDefault(r.Group),
            r.Day1, r.Day7, r.PlaySeconds, r.FurthestLevel, r.Day1Difference, r.Day7Difference, r.PlaySecondsDifference, r.FurthestLevelDifference, r.Reading)).ToList());
    }

    /// <summary>
    /// Turns the tuple into a named record, because Answer looks up a JSON description by type and
    /// the serializer does not write a tuple's fields by default.
    /// </summary>
    private static async Task<AbTestResults> AbTestAsync(HttpContext context, GameRecord game, IAnalyticsStore analytics, TimeProvider clock)
    {
        var (test, groups) = await AbTestCoreAsync(context, game, analytics, clock);
        return new AbTestResults(test, groups);
    }

    public sealed record AbTestResults(int AbTestId, IReadOnlyList<AbGroupAnswer> Groups);

    /// <summary>
    /// The order of the cases matters: DateOnly and double are IFormattable too and would lose
    /// their own formats if that case came first. The invariant culture keeps a decimal comma from
    /// splitting a cell. A double keeps at most six decimals, so 0.1234567 gives 0.123457. Inside a
    /// quoted string the quotes are doubled: a "b", c becomes "a ""b"", c".
    /// </summary>
    private static string Cell(object? value) => value switch
    {
        null => "",
        DateOnly d => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        double x => x.ToString("0.######", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        string s when s.IndexOfAny([',', '"', '\n', '\r']) >= 0 || s.StartsWith('=') || s.StartsWith('+') || s.StartsWith('-') || s.StartsWith('@') =>
            "\"" + s.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"",
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// A nullable value without a number is boxed as null, so it reaches Cell's first case and
    /// becomes an empty cell.
    /// </summary>
    private static string Row(params object?[] cells) => string.Join(',', cells.Select(Cell));

    /// <summary>
    /// The rows are already formatted lines, and the whole text is held in memory before it is
    /// sent. No rows still gives a valid file with its header.
    /// </summary>
    private static IResult Csv(string name, string header, IEnumerable<string> rows)
    {
        var text = new StringBuilder(header).Append('\n');
        foreach (var row in rows)
            text.Append(row).Append('\n');
        return Results.File(Encoding.UTF8.GetBytes(text.ToString()), "text/csv; charset=utf-8", name + ".csv");
    }

    /// <summary>The activity rows, written straight into the answer: there are as many as players times their active days.</summary>
    private static IResult ActivityCsv(IReadOnlyList<(long PlayerId, DateOnly Day)> rows) => Results.Stream(async body =>
    {
        // The encoding writes no byte order mark, so the first column's name starts at the first
        // byte. The buffer holds 65,536 characters, which gathers many short rows into one write
        // to the response.
        var writer = new StreamWriter(body, new UTF8Encoding(false), 1 << 16);
        // Disposing the writer flushes what is left in its buffer; without it the last rows would
        // be missing. It is done asynchronously because the server does not allow synchronous
        // writes to the body by default.
        await using (writer.ConfigureAwait(false))
        {
            await writer.WriteAsync("player_id,day\n").ConfigureAwait(false);
            // One array is reused for the rows to avoid a string per row. The longest row is 32
            // characters: 20 for the smallest long, a comma, 10 for the day and a newline. That is
            // why the results of TryFormat need no check.
            var line = new char[40];
            foreach (var (player, day) in rows)
            {
                // n is the count of characters written so far. For player 42 it is 2, then 3 after
                // the comma; the day fills the next 10 places, and the newline at index 13 makes
                // 14.
                player.TryFormat(line, out var n, default, CultureInfo.InvariantCulture);
                line[n++] = ',';
                day.TryFormat(line.AsSpan(n), out var m, "yyyy-MM-dd", CultureInfo.InvariantCulture);
                n += m;
                line[n++] = '\n';
                // The write is awaited before the next row overwrites the array.
                await writer.WriteAsync(line.AsMemory(0, n)).ConfigureAwait(false);
            }
        }
    }, "text/csv; charset=utf-8", "activity.csv");

    /// <summary>Links to the JSON and CSV of the page's figures.</summary>
    public static void Downloads(HtmlWriter html, GameRecord game, params (string Name, string Query)[] answers)
    {
        // A name must equal the last part of a route in Map, and a query must bring its own
        // question mark, as it is appended as it stands, after ".csv" in the second link.
        html.Open("p", ("class", "note")).Text("Data: ");
        foreach (var (name, query) in answers)
        {
            var path = $"/api/games/{game.Id}/{name}";
            // The activity list has no JSON route, so only its CSV is linked.
            if (name != "activity")
                html.Element("a", $"{name} JSON", ("href", path + query)).Text(" · ");
            html.Element("a", $"{name}.csv", ("href", path + ".csv" + query)).Text(" · ");
        }
        html.Close("p");
    }
}
