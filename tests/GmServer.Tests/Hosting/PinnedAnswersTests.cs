/*
 * Runs one fixed script of requests against a fresh server and compares each answer with a table
 * of expected ones. The test starts the server on a clock it moves by hand, lets AnswerScript send
 * the requests, and gets back a list of answers in the order they were sent. It first compares the
 * two request lists, then walks both side by side and checks status, content type and, where one
 * is pinned, the body. It runs once without and once with an admin token; the table describes the
 * run without, and the loop adjusts the few expectations that a token changes.
 */
using System.Net;

namespace Bounceline.GmServer.Tests.Hosting;

/// <summary>
/// The JSON and CSV every endpoint answers, byte for byte, on a fixed run with the server's clock
/// fixed: the SDK and the dashboard's scripts read these texts, so a change of serializer, options
/// or encoder must not move a character (the settings texts carry quotes, markup and non-ASCII
/// letters, which JSON writers escape differently). Pages are pinned by status and type only:
/// they carry antiforgery tokens.
/// </summary>
public sealed class PinnedAnswersTests
{
    /// <summary>
    /// As Unix milliseconds this is 1773050400000, the serverTime of the first initialize answer.
    /// One day of 86,400,000 ms later gives 1773136800000, the serverTime of the later ones. The
    /// daily rows, which end on 2026-03-10, the retention cohorts, the activity days and the
    /// savedAt times of the settings versions hang on it as well. Moving this instant therefore
    /// means pinning all of those texts again. The offset is zero, which matches the +00:00 in the
    /// savedAt values.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 3, 9, 10, 0, 0, TimeSpan.Zero);

    /// <summary>The script's answers in order: request, status, content type, body (null for a page).</summary>
    private static readonly (string Request, int Status, string ContentType, string? Body)[] Pinned =
    [
        ("POST /tracker/initialize", 200, "application/json; charset=utf-8", """{"ServerReturnCode":0,"playerId":1,"gameSettings":"{\"trackProgress\":true,\"liveTuneEnabled\":true}","settings":"{\"idfaAuthenticationOnInitialize\":true,\"idfaAuthorizationEnabled\":true,\"idfaAuthorizationInitialThreshold\":1,\"idfaAuthorizationInterval\":3,\"idfaAuthorizationWithCustomUi\":false}","serverTime":1773050400000}"""),
        ("POST /tracker/updateSessionData", 200, "application/json; charset=utf-8", """{"ServerReturnCode":0,"added":2,"repeated":0,"rejected":0}"""),
        ("POST /tracker/updateSessionDataSuccess", 200, "application/json; charset=utf-8", """{"ServerReturnCode":0,"acknowledged":2,"repeated":0,"unknown":1}"""),
        ("POST /tracker/updateSession", 200, "application/json; charset=utf-8", """{"ServerReturnCode":0}"""),
        ("POST /tracker/updatePlayerProgress", 200, "application/json; charset=utf-8", """{"ServerReturnCode":0,"added":3,"rejected":1}"""),
        ("POST /tracker/payment", 200, "application/json; charset=utf-8", """{"ServerReturnCode":0}"""),
        ("POST /tracker/updatePlayerPushAttributes", 200, "application/json; charset=utf-8", """{"ServerReturnCode":0}"""),
        ("POST /tracker/updatePlayerAbTestAttributes", 200, "application/json; charset=utf-8", """{"ServerReturnCode":0}"""),
        ("POST /tracker/updatePlayerAdvertiserId", 200, "application/json; charset=utf-8", """{"ServerReturnCode":0}"""),
        ("POST /tracker/performance", 200, "application/json; charset=utf-8", """{"ServerReturnCode":0}"""),
        ("POST /tracker/initialize", 401, "application/json; charset=utf-8", """{"ServerReturnCode":2,"reason":"unknown game or wrong secret key"}"""),
        ("POST /tracker/initialize", 400, "application/json; charset=utf-8", """{"ServerReturnCode":1,"reason":"'deviceModel' is missing"}"""),
        ("POST /tracker/updatePlayerProgress", 400, "application/json; charset=utf-8", """{"ServerReturnCode":1,"reason":"'progress' is not JSON"}"""),
        ("POST /tracker/noSuchEndpoint", 404, "application/json; charset=utf-8", """{"ServerReturnCode":1,"reason":"unknown endpoint"}"""),
        ("GET /tracker/initialize", 405, "application/json; charset=utf-8", """{"ServerReturnCode":1,"reason":"only POST is served"}"""),
        ("POST /tracker/initialize", 200, "application/json; charset=utf-8", """{"ServerReturnCode":0,"playerId":2,"gameSettings":"{\"trackProgress\":true,\"liveTuneEnabled\":true}","settings":"{\"idfaAuthenticationOnInitialize\":true,\"idfaAuthorizationEnabled\":true,\"idfaAuthorizationInitialThreshold\":1,\"idfaAuthorizationInterval\":3,\"idfaAuthorizationWithCustomUi\":false}","serverTime":1773136800000}"""),
        ("POST /tracker/updatePlayerProgress", 200, "application/json; charset=utf-8", """{"ServerReturnCode":0,"added":1,"rejected":0}"""),
        ("POST /tracker/updateSessionData", 200, "application/json; charset=utf-8", """{"ServerReturnCode":0,"added":1,"repeated":0,"rejected":0}"""),
        ("POST /tracker/initialize", 200, "application/json; charset=utf-8", """{"ServerReturnCode":0,"playerId":1,"gameSettings":"{\"trackProgress\":true,\"liveTuneEnabled\":true}","settings":"{\"idfaAuthenticationOnInitialize\":true,\"idfaAuthorizationEnabled\":true,\"idfaAuthorizationInitialThreshold\":1,\"idfaAuthorizationInterval\":3,\"idfaAuthorizationWithCustomUi\":false}","serverTime":1773136800000}"""),
        ("POST /tracker/updateSession", 200, "application/json; charset=utf-8", """{"ServerReturnCode":0}"""),
        ("POST /login", 401, "text/html; charset=utf-8", null),
        ("POST /settings?game=1", 302, "", ""),
        ("POST /settings?game=1", 302, "", ""),
        ("POST /settings?game=1", 400, "text/html; charset=utf-8", null),
        ("POST /settings/abtest?game=1", 302, "", ""),
        ("POST /abtests/groups?game=1", 302, "", ""),
        ("POST /settings/quality?game=1", 302, "", ""),
        ("POST /settings/rollback?game=1", 302, "", ""),
        ("POST /settings?game=1", 400, "text/html; charset=utf-8", null),
        ("POST /tracker/initialize", 200, "application/json; charset=utf-8", """{"ServerReturnCode":0,"playerId":1,"abTestId":3,"abTestGroup":2,"gameSettings":"{\"trackProgress\":true}","settings":"{\"idfaAuthenticationOnInitialize\":true,\"idfaAuthorizationEnabled\":true,\"idfaAuthorizationInitialThreshold\":1,\"idfaAuthorizationInterval\":3,\"idfaAuthorizationWithCustomUi\":false,\"ballSpeed\":2.5,\"tip\":\"<go>\"}","serverTime":1773136800000,"qualitySetting":4}"""),
        ("POST /tracker/initialize", 200, "application/json; charset=utf-8", """{"ServerReturnCode":0,"playerId":2,"abTestId":3,"abTestGroup":2,"gameSettings":"{\"trackProgress\":true}","settings":"{\"idfaAuthenticationOnInitialize\":true,\"idfaAuthorizationEnabled\":true,\"idfaAuthorizationInitialThreshold\":1,\"idfaAuthorizationInterval\":3,\"idfaAuthorizationWithCustomUi\":false,\"ballSpeed\":2.5,\"tip\":\"<go>\"}","serverTime":1773136800000}"""),
        ("POST /tracker/initialize", 200, "application/json; charset=utf-8", """{"ServerReturnCode":0,"playerId":3,"abTestId":3,"abTestGroup":2,"gameSettings":"{\"trackProgress\":true}","settings":"{\"idfaAuthenticationOnInitialize\":true,\"idfaAuthorizationEnabled\":true,\"idfaAuthorizationInitialThreshold\":1,\"idfaAuthorizationInterval\":3,\"idfaAuthorizationWithCustomUi\":false,\"ballSpeed\":2.5,\"tip\":\"<go>\"}","serverTime":1773136800000,"qualitySetting":4}"""),
        ("GET /?game=1", 200, "text/html; charset=utf-8", null),
        ("GET /retention?game=1", 200, "text/html; charset=utf-8", null),
        ("GET /funnel?game=1", 200, "text/html; charset=utf-8", null),
        ("GET /delivery?game=1", 200, "text/html; charset=utf-8", null),
        ("GET /quality?game=1", 200, "text/html; charset=utf-8", null),
        ("GET /payments?game=1", 200, "text/html; charset=utf-8", null),
        ("GET /abtests?game=1", 200, "text/html; charset=utf-8", null),
        ("GET /abtests/groups?game=1", 200, "text/html; charset=utf-8", null),
        ("GET /settings?game=1", 200, "text/html; charset=utf-8", null),
        ("GET /settings/history?game=1", 200, "text/html; charset=utf-8", null),
        ("GET /faults?game=1", 200, "text/html; charset=utf-8", null),
        ("GET /settings/history?game=1&from=1&to=2", 200, "text/html; charset=utf-8", null),
        ("GET /api/games/1/daily?days=3", 200, "application/json; charset=utf-8", """[{"day":"2026-02-09","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-02-10","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-02-11","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-02-12","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-02-13","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-02-14","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-02-15","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-02-16","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-02-17","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-02-18","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-02-19","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-02-20","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-02-21","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-02-22","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-02-23","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-02-24","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-02-25","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-02-26","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-02-27","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-02-28","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-03-01","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-03-02","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-03-03","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-03-04","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-03-05","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-03-06","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-03-07","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-03-08","activePlayers":0,"newPlayers":0,"sessions":0,"medianSessionSeconds":0,"playSeconds":0,"weeklyActivePlayers":0,"monthlyActivePlayers":0},{"day":"2026-03-09","activePlayers":1,"newPlayers":1,"sessions":1,"medianSessionSeconds":95,"playSeconds":95,"weeklyActivePlayers":1,"monthlyActivePlayers":1},{"day":"2026-03-10","activePlayers":3,"newPlayers":2,"sessions":3,"medianSessionSeconds":0,"playSeconds":200,"weeklyActivePlayers":3,"monthlyActivePlayers":3}]"""),
        ("GET /api/games/1/retention?days=3", 200, "application/json; charset=utf-8", """[{"cohort":"2026-03-09","players":1,"d1":1,"d3":null,"d7":null,"d14":null,"d30":null},{"cohort":"2026-03-10","players":2,"d1":null,"d3":null,"d7":null,"d14":null,"d30":null}]"""),
        ("GET /api/games/1/funnel", 200, "application/json; charset=utf-8", """[{"step":"GameStart","level":null,"name":null,"playersReached":1,"playersWon":1,"attempts":1,"dropOff":null,"attemptsPerWin":null,"medianSeconds":4},{"step":"L001","level":1,"name":"Level 1","playersReached":2,"playersWon":2,"attempts":3,"dropOff":null,"attemptsPerWin":1,"medianSeconds":35},{"step":"L002","level":2,"name":"Level 2","playersReached":1,"playersWon":0,"attempts":3,"dropOff":0.5,"attemptsPerWin":null,"medianSeconds":40}]"""),
        ("GET /api/games/1/abtest", 200, "application/json; charset=utf-8", """{"abTestId":3,"groups":[{"group":2,"name":"group B","players":3,"overrides":"{\"ballSpeed\":2.5,\"tip\":\"<go>\"}","d1":{"value":1,"low":0.20654329147389294,"high":1,"includesZero":false},"d7":null,"playSeconds":{"value":98.33333333333333,"low":-14.87445988093458,"high":211.54112654760124,"includesZero":true},"furthestLevel":{"value":1,"low":-0.13160652761166647,"high":2.1316065276116665,"includesZero":true},"d1Difference":null,"d7Difference":null,"playSecondsDifference":null,"furthestLevelDifference":null,"reading":[]}]}"""),
        ("GET /api/games/1/quality", 200, "application/json; charset=utf-8", """[{"deviceModel":"Script Phone","reports":1,"qualitySettings":{"7":1},"finalFps":{"55":1}}]"""),
        ("GET /api/games/1/settings/versions", 200, "application/json; charset=utf-8", """[{"version":4,"savedAt":"2026-03-10T10:00:00+00:00","author":"local, rollback to version 1","remoteSettings":"{\"idfaAuthenticationOnInitialize\":true,\"idfaAuthorizationEnabled\":true,\"idfaAuthorizationInitialThreshold\":1,\"idfaAuthorizationInterval\":3,\"idfaAuthorizationWithCustomUi\":false}"},{"version":3,"savedAt":"2026-03-10T10:00:00+00:00","author":"local","remoteSettings":"{\"ballSpeed\":1.5}"},{"version":2,"savedAt":"2026-03-10T10:00:00+00:00","author":"local","remoteSettings":"{\"ballSpeed\":1.25,\"motd\":\"Grüße <b>\\\"hi\\\"</b> & 'so'\"}"},{"version":1,"savedAt":"2026-03-10T10:00:00+00:00","author":"before the first save","remoteSettings":"{\"idfaAuthenticationOnInitialize\":true,\"idfaAuthorizationEnabled\":true,\"idfaAuthorizationInitialThreshold\":1,\"idfaAuthorizationInterval\":3,\"idfaAuthorizationWithCustomUi\":false}"}]"""),
        ("GET /api/games/1/daily.csv?days=3", 200, "text/csv; charset=utf-8",
            """
            day,dau,new_players,sessions,median_session_seconds,play_seconds,wau,mau
            2026-02-09,0,0,0,0,0,0,0
            2026-02-10,0,0,0,0,0,0,0
            2026-02-11,0,0,0,0,0,0,0
            2026-02-12,0,0,0,0,0,0,0
            2026-02-13,0,0,0,0,0,0,0
            2026-02-14,0,0,0,0,0,0,0
            2026-02-15,0,0,0,0,0,0,0
            2026-02-16,0,0,0,0,0,0,0
            2026-02-17,0,0,0,0,0,0,0
            2026-02-18,0,0,0,0,0,0,0
            2026-02-19,0,0,0,0,0,0,0
            2026-02-20,0,0,0,0,0,0,0
            2026-02-21,0,0,0,0,0,0,0
            2026-02-22,0,0,0,0,0,0,0
            2026-02-23,0,0,0,0,0,0,0
            2026-02-24,0,0,0,0,0,0,0
            2026-02-25,0,0,0,0,0,0,0
            2026-02-26,0,0,0,0,0,0,0
            2026-02-27,0,0,0,0,0,0,0
            2026-02-28,0,0,0,0,0,0,0
            2026-03-01,0,0,0,0,0,0,0
            2026-03-02,0,0,0,0,0,0,0
            2026-03-03,0,0,0,0,0,0,0
            2026-03-04,0,0,0,0,0,0,0
            2026-03-05,0,0,0,0,0,0,0
            2026-03-06,0,0,0,0,0,0,0
            2026-03-07,0,0,0,0,0,0,0
            2026-03-08,0,0,0,0,0,0,0
            2026-03-09,1,1,1,95,95,1,1
            2026-03-10,3,2,3,0,200,3,3

            """),
        ("GET /api/games/1/retention.csv?days=3", 200, "text/csv; charset=utf-8",
            """
            cohort,players,d1,d3,d7,d14,d30
            2026-03-09,1,1,,,,
            2026-03-10,2,,,,,

            """),
        ("GET /api/games/1/funnel.csv", 200, "text/csv; charset=utf-8",
            """
            step,level,players_reached,players_won,attempts,drop_off,median_seconds
            GameStart,,1,1,1,,4
            L001,1,2,2,3,,35
            L002,2,1,0,3,0.5,40

            """),
        ("GET /api/games/1/abtest.csv", 200, "text/csv; charset=utf-8",
            """
            group,players,d1,d1_low,d1_high,d7,d7_low,d7_high,play_seconds,play_seconds_low,play_seconds_high,furthest_level,furthest_level_low,furthest_level_high
            2,3,1,0.206543,1,,,,98.333333,-14.87446,211.541127,1,-0.131607,2.131607

            """),
        ("GET /api/games/1/quality.csv", 200, "text/csv; charset=utf-8",
            """
            device_model,kind,value,reports
            Script Phone,quality_setting,7,1
            Script Phone,final_fps,55,1

            """),
        ("GET /api/games/1/activity.csv", 200, "text/csv; charset=utf-8",
            """
            player_id,day
            1,2026-03-09
            1,2026-03-10
            2,2026-03-10
            3,2026-03-10

            """),
        ("GET /api/games/999/daily", 404, "application/json; charset=utf-8", """{"error":"no game 999"}"""),
        ("GET /api/games/999/settings/versions", 404, "application/json; charset=utf-8", """{"error":"no game 999"}"""),
    ];

    // with an admin token the script signs in through the form first, and its cookie carries it through every page and form
    [Theory]
    [InlineData(null)]
    [InlineData("pinned-admin-token-0123456789")]
    public async Task Every_answer_of_the_script_is_the_pinned_text(string? adminToken)
    {
        // A new clock for each run of the theory, since the script moves it forward. A clock
        // shared between the two runs would start the second one a day late, and its server times
        // and dates would miss the pinned ones.
        var clock = new ManualClock(Start);
        // The server has to be fresh as well. The pinned player ids count up from 1 and the
        // settings versions run from 1 to 4, so rows left from another run would shift both.
        await using var server = await RunningServer.StartAsync(o =>
        {
            // The server keeps reading the same object that the callback below moves, so a step of
            // the clock reaches it while it runs, without a restart. The test sets the time only
            // through this object.
            o.Clock = clock;
            // Null leaves the server without a token. The pinned run shows what follows: the login
            // form answers 401, while the settings forms are taken without signing in and their
            // versions are saved under the author "local".
            o.AdminToken = adminToken;
        });

        // The callback moves the clock by one day whenever the script calls it; the pinned server
        // times hold just two values, a day apart. The first day brings player 1. On the second,
        // player 2 is new, player 1 comes back under the same id, and player 3 joins after the
        // settings were changed, which gives the 2 new and 3 active players of 2026-03-10. The
        // step is also what lets the cohort of 2026-03-09 have a d1 value, while that of
        // 2026-03-10 still has null.
        var answers = await AnswerScript.RunAsync(server.Client, 1, RunningServer.Secret, () => clock.Now = clock.Now.AddDays(1), adminToken);

        // Compares names, order and count in one go, and has to come before the loop. Zip stops at
        // the end of the shorter list, so a missing or extra answer at the end would otherwise go
        // unnoticed. A request added to the script needs its row at the same place in the table.
        Assert.Equal(Pinned.Select(p => p.Request), answers.Select(a => a.Request));
        // Rows are matched by position, not by request, because the same request occurs several
        // times with different answers: "POST /tracker/initialize" gives 200, 401 and 400 in turn.
        // Numbers in different rows belong together, which helps when one of them moves. The daily
        // rows hold 95 and 200 seconds of play, and 295 seconds over the 3 players of the test
        // group make the pinned mean of 98.333333. In the funnel 2 players reached level 1 and 1
        // reached level 2, hence a drop-off of 0.5.
        foreach (var (pinned, answer) in Pinned.Zip(answers))
        {
            // Copied into locals so that the token run can change its expectation without touching
            // the static table, which both runs read. A null body and an empty one mean different
            // things: null skips the comparison, as for pages, while the empty text of a redirect
            // is compared, so a 302 that suddenly carries content fails.
            var (status, type, body) = (pinned.Status, pinned.ContentType, pinned.Body);
            // With a token the sign-in succeeds and redirects, so the pinned 401 page becomes a
            // 302 without a content type. The pinned body of this row is null and stays so, which
            // means the body of the redirect isn't compared.
            if (adminToken is not null && pinned.Request == "POST /login")
                (status, type) = (302, "");
            // Settings versions name who saved them, and a signed-in admin is named differently
            // from a local user. The search text leaves out the closing quote on purpose of the
            // match: "local, rollback to version 1" has to become "admin (token holder), rollback
            // to version 1" too. Version 1, whose author is "before the first save", doesn't match
            // and stays as pinned. In the other bodies the text doesn't occur, and a null body
            // stays null.
            if (adminToken is not null)
                body = body?.Replace("\"author\":\"local", "\"author\":\"admin (token holder)", StringComparison.Ordinal);
            // An answer without a content type gives null, which is read as the empty text that
            // the table holds for redirects. The charset is part of the compared text, so
            // "application/json" alone would fail. Status and type are checked before the body, so
            // a request that was refused is reported as such and not as a long difference between
            // two texts.
            Assert.True((HttpStatusCode)status == answer.Status && type == (answer.ContentType ?? ""),
                $"{pinned.Request}: {(int)answer.Status} {answer.ContentType}, pinned {status} {type}");
            // The comparison is ordinal, so spacing, the order of properties and the escaping all
            // count. The CSV texts are raw string literals: the indentation of the closing quotes
            // is cut off, the blank line before them gives the final line break, and the line
            // breaks are those of this source file, so saving it with other line endings changes
            // what is expected. JSON and CSV also differ in their numbers: the low end of d1 is
            // 0.20654329147389294 in JSON but 0.206543 in CSV, and a missing value is null in one
            // and an empty field in the other.
            if (body is not null)
                Assert.True(body == answer.Body, $"{pinned.Request} answered\n{answer.Body}\npinned\n{body}");
        }
    }
}
