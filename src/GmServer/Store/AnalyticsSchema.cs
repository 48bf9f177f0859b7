/*
 * Builds, as text, the SQL that creates the analytics tables, fills them from rows already stored
 * and installs the triggers that keep them current; nothing here runs it. SQLite has one script.
 * PostgreSQL has a chain in declaration order: `Postgres` first, then four scripts that alter,
 * drop or replace what earlier ones made, so each must run once and in that order. Private helpers
 * supply SQL pieces shared between scripts. Static fields initialize in textual order, so
 * `PostgresLevelCounters` must stay above the scripts that splice it in, or they would get an
 * empty piece. Times are Unix milliseconds, and a day is that divided by 86400000.
 */
namespace Bounceline.GmServer.Store;

/// <summary>
/// The tables the dashboard's figures are read from, kept by triggers as the tracker writes, so
/// that a late entry (an offline player's session time sent days later) updates the day and
/// the run it belongs to, and a repeated write (stored once by its key) changes nothing:
/// <list type="bullet">
/// <item>runs: one row per initialize, with the seconds of the session entries made in that run;</item>
/// <item>player_days: also the day a session entry was made on, not only the day it arrived;</item>
/// <item>retention_days: a player's active day 1 to 30 after their install day;</item>
/// <item>level_players and level_attempt_lengths: per player and step, and the attempts' lengths;</item>
/// <item>player_stats: per player, play seconds, furthest level, and whether active on day 1 and day 7;</item>
/// <item>cover_changes: where players' 7- and 30-day windows begin and end, so WAU and MAU are running sums;</item>
/// <item>ab_totals: each A/B group's sums per install day, moved along when a player's group changes;</item>
/// <item>ab_group_settings and settings_versions: what a group gets on top, and every saved version.</item>
/// </list>
/// An entry is made in the run whose initialize came last before the time in its key
/// ("{player}_{unix seconds}"); a key without a time, or one ahead of its arrival, counts at its
/// arrival, and one before the install at the install.
/// </summary>
internal static class AnalyticsSchema
{
    /// <summary>
    /// The last day after install that counts for retention, as a number for C# callers; the
    /// scripts here splice in `RetentionDaysText`, so the two must change together. Day 0, the
    /// install day itself, gets no retention row. For a player installed on day 19000, activity on
    /// day 19030 gives n = 30 and is kept, while day 19031 gives n = 31 and adds none. The scripts
    /// write the limit into the triggers as a literal, so changing it here leaves triggers that
    /// already exist in a database with their old limit until they are replaced.
    /// </summary>
    public const int RetentionDays = 30;

    /// <summary>
    /// The same limit as `RetentionDays`, in the form the SQL takes. It is the upper bound of each
    /// BETWEEN 1 AND test, both where a script fills retention_days from existing player_days and
    /// where a trigger adds a new active day. The filling and the trigger must use one bound, or
    /// players from before the script ran would be kept for a different number of days than later
    /// ones.
    /// </summary>
    private const string RetentionDaysText = "30";

    /// <summary>
    /// Counters that every player adds to (the weekly and monthly actives' changes per day) are
    /// split over this many rows by player id, so that writers seldom wait for one another.
    /// </summary>
    public const int Shards = 16;

    /// <summary>
    /// The row of a counter that a PostgreSQL connection adds to: by its server process, of which
    /// two nodes' pools hold up to 64 at a time.
    /// </summary>
    private const string BackendShard = "CAST(pg_backend_pid() % 64 AS INTEGER)";

    /// <summary>The counter row of a player's totals by the player's id, as the first analytics step kept them.</summary>
    private static string ShardByPlayer(string playerId) => $"CAST({playerId} % {Shards} AS INTEGER)";

    /// <summary>The counter row of a player's totals: by the writing connection, whoever the player.</summary>
    private static string ShardByConnection(string playerId) => BackendShard;

    /// <summary>
    /// The function that adds a change of a player's totals to their A/B group's totals for their
    /// install day, made with <paramref name="create"/> ("CREATE" or "CREATE OR REPLACE") on the
    /// counter row <paramref name="shardOf"/> gives.
    /// </summary>
    private static string PostgresPlayerStatsAb(string create, Func<string, string> shardOf) => $$"""
        {{create}} FUNCTION gm_player_stats_ab() RETURNS trigger LANGUAGE plpgsql AS $fn$
        DECLARE
            was player_stats%ROWTYPE;
        BEGIN
            IF TG_OP = 'UPDATE' THEN
                was := OLD;
            ELSE
                was := ROW(NEW.game_id, NEW.player_id, 0, 0, 0, 0);
            END IF;
            INSERT INTO ab_totals (game_id, ab_test_id, ab_group, cohort, shard, players, d1, d7, seconds, seconds_squared, levels, levels_squared)
            SELECT p.game_id, p.ab_test_id, p.ab_test_group, CAST(p.created_at / 86400000 AS INTEGER), {{shardOf("p.id")}}, 0, NEW.d1 - was.d1, NEW.d7 - was.d7, NEW.seconds - was.seconds, NEW.seconds * NEW.seconds - was.seconds * was.seconds, NEW.furthest_level - was.furthest_level, NEW.furthest_level * NEW.furthest_level - was.furthest_level * was.furthest_level
            FROM players p WHERE p.id = NEW.player_id AND p.ab_test_id <> 0
            ON CONFLICT (game_id, ab_test_id, ab_group, cohort, shard) DO UPDATE SET players = ab_totals.players + excluded.players,
                d1 = ab_totals.d1 + excluded.d1, d7 = ab_totals.d7 + excluded.d7, seconds = ab_totals.seconds + excluded.seconds,
                seconds_squared = ab_totals.seconds_squared + excluded.seconds_squared, levels = ab_totals.levels + excluded.levels,
                levels_squared = ab_totals.levels_squared + excluded.levels_squared;
            RETURN NULL;
        END $fn$;
        """;

    /// <summary>
    /// The function that moves a player's totals between A/B groups when the player's test or
    /// group changes, made with <paramref name="create"/> on the counter row <paramref name="shardOf"/> gives.
    /// </summary>
    private static string PostgresPlayersAb(string create, Func<string, string> shardOf) => $$"""
        {{create}} FUNCTION gm_players_ab() RETURNS trigger LANGUAGE plpgsql AS $fn$
        BEGIN
            IF TG_OP = 'UPDATE' AND OLD.ab_test_id <> 0 THEN
            INSERT INTO ab_totals (game_id, ab_test_id, ab_group, cohort, shard, players, d1, d7, seconds, seconds_squared, levels, levels_squared)
                SELECT OLD.game_id, OLD.ab_test_id, OLD.ab_test_group, CAST(OLD.created_at / 86400000 AS INTEGER), {{shardOf("OLD.id")}}, -1, -COALESCE(s.d1, 0), -COALESCE(s.d7, 0), -COALESCE(s.seconds, 0), -COALESCE(s.seconds, 0) * COALESCE(s.seconds, 0), -COALESCE(s.furthest_level, 0), -COALESCE(s.furthest_level, 0) * COALESCE(s.furthest_level, 0)
                FROM (SELECT 1) one LEFT JOIN player_stats s ON s.game_id = OLD.game_id AND s.player_id = OLD.id
                ON CONFLICT (game_id, ab_test_id, ab_group, cohort, shard) DO UPDATE SET players = ab_totals.players + excluded.players,
                    d1 = ab_totals.d1 + excluded.d1, d7 = ab_totals.d7 + excluded.d7, seconds = ab_totals.seconds + excluded.seconds,
                    seconds_squared = ab_totals.seconds_squared + excluded.seconds_squared, levels = ab_totals.levels + excluded.levels,
                    levels_squared = ab_totals.levels_squared + excluded.levels_squared;
            END IF;
            IF NEW.ab_test_id <> 0 THEN
            INSERT INTO ab_totals (game_id, ab_test_id, ab_group, cohort, shard, players, d1, d7, seconds, seconds_squared, levels, levels_squared)
                SELECT NEW.game_id, NEW.ab_test_id, NEW.ab_test_group, CAST(NEW.created_at / 86400000 AS INTEGER), {{shardOf("NEW.id")}}, 1, COALESCE(s.d1, 0), COALESCE(s.d7, 0), COALESCE(s.seconds, 0), COALESCE(s.seconds, 0) * COALESCE(s.seconds, 0), COALESCE(s.furthest_level, 0), COALESCE(s.furthest_level, 0) * COALESCE(s.furthest_level, 0)
                FROM (SELECT 1) one LEFT JOIN player_stats s ON s.game_id = NEW.game_id AND s.player_id = NEW.id
                ON CONFLICT (game_id, ab_test_id, ab_group, cohort, shard) DO UPDATE SET players = ab_totals.players + excluded.players,
                    d1 = ab_totals.d1 + excluded.d1, d7 = ab_totals.d7 + excluded.d7, seconds = ab_totals.seconds + excluded.seconds,
                    seconds_squared = ab_totals.seconds_squared + excluded.seconds_squared, levels = ab_totals.levels + excluded.levels,
                    levels_squared = ab_totals.levels_squared + excluded.levels_squared;
            END IF;
            RETURN NULL;
        END $fn$;
        """;

    /// <summary>
    /// A PostgreSQL progress trigger's additions to the level counters from its transition table
    /// `added`: per player, and per attempt length on the writing connection's counter row.
    /// </summary>
    private static readonly string PostgresLevelCounters = $$"""
        INSERT INTO level_players (game_id, step_name, player_id, attempts, wins)
        SELECT game_id, step_name, player_id, SUM(step_count), SUM(CASE WHEN status = 1 THEN step_count ELSE 0 END)
        FROM added GROUP BY game_id, step_name, player_id ORDER BY game_id, step_name, player_id
        ON CONFLICT (game_id, step_name, player_id) DO UPDATE
            SET attempts = level_players.attempts + excluded.attempts, wins = level_players.wins + excluded.wins;
        INSERT INTO level_attempt_lengths (game_id, step_name, step_duration, step_count, shard, attempts)
        SELECT game_id, step_name, step_duration, step_count, {{BackendShard}}, SUM(step_count) FROM added WHERE step_count > 0
        GROUP BY game_id, step_name, step_duration, step_count ORDER BY game_id, step_name, step_duration, step_count
        ON CONFLICT (game_id, step_name, step_duration, step_count, shard) DO UPDATE SET attempts = level_attempt_lengths.attempts + excluded.attempts;
        """;

    /// <summary>
    /// A PostgreSQL trigger's changes to the 7- and 30-day covers for a player's new active day,
    /// between the days before and after it (`previous` and `next`, declared by the trigger), on
    /// the counter row <paramref name="shard"/> names.
    /// </summary>
    private static string PostgresCoverChanges(string shard) => $$"""
        INSERT INTO cover_changes (game_id, span, x, shard, change)
        SELECT NEW.game_id, c.span, CASE WHEN d.change = 1 THEN c.s ELSE c.e END, {{shard}}, d.change
        FROM (SELECT w.span, GREATEST(NEW.day, COALESCE(previous + w.span, NEW.day)) AS s, LEAST(NEW.day + w.span, COALESCE(next, NEW.day + w.span)) AS e
              FROM (VALUES (7), (30)) w(span)) c, (VALUES (1), (-1)) d(change)
        WHERE c.s < c.e
        ORDER BY 2, 3
        ON CONFLICT (game_id, span, x, shard) DO UPDATE SET change = cover_changes.change + excluded.change;
        """;

    /// <summary>The level number of a step named by <paramref name="column"/> ("L007" gives 7), or null.</summary>
    public static string SqliteLevel(string column) =>
        $"(CASE WHEN {column} GLOB 'L[0-9]*' AND substr({column}, 2) NOT GLOB '*[^0-9]*' AND length({column}) <= 10 THEN CAST(substr({column}, 2) AS INTEGER) END)";

    /// <summary>
    /// PostgreSQL's counterpart of `SqliteLevel`, and the two must accept the same names. The
    /// pattern takes "L" and one to nine digits, the same limit as SQLite's length of 10 with the
    /// "L" counted, so the largest level, 999999999, still fits an INTEGER. "L007" gives 7; "L",
    /// "L12b" and "L1234567890" give null, since the CASE has no ELSE, and the cast is reached only
    /// after the pattern has matched. The doubled braces are C# escapes for single ones. The
    /// argument is spliced in as SQL, so it must be a column expression such as one.step_name, not
    /// a step's name.
    /// </summary>
    public static string PostgresLevel(string column) => $"(CASE WHEN {column} ~ '^L[0-9]{{1,9}}$' THEN CAST(substr({column}, 2) AS INTEGER) END)";

    /// <summary>
    /// The text after the first underscore of the new entry's key, usable only inside a trigger,
    /// where NEW exists. For "42_1700000000" instr gives 3, so the text from position 4 is
    /// "1700000000"; times 1000 that is a time in milliseconds, on day 19675. Without an underscore
    /// instr gives 0 and the whole key comes back, which is why `SqlitePlayedAt` tests for the
    /// underscore as well. It also requires 1 to 12 characters, digits only, before it relies on
    /// the cast, because SQLite casts text such as "12x" to 12 instead of failing.
    /// </summary>
    private const string KeySeconds = "substr(NEW.entry_key, instr(NEW.entry_key, '_') + 1)";

    // when the entry was made, as the rules above read it
    private const string SqlitePlayedAt = $"""
        (SELECT CASE
            WHEN instr(NEW.entry_key, '_') > 0 AND length({KeySeconds}) BETWEEN 1 AND 12 AND {KeySeconds} NOT GLOB '*[^0-9]*'
                AND CAST({KeySeconds} AS INTEGER) * 1000 <= NEW.received_at
            THEN MAX(CAST({KeySeconds} AS INTEGER) * 1000, (SELECT created_at FROM players WHERE id = NEW.player_id))
            ELSE NEW.received_at END)
        """;

    /// <summary>
    /// The filling comes before the triggers, so that its own inserts don't fire them and count
    /// twice. Its order matters too: player_days feeds retention_days and cover_changes, then
    /// player_stats reads retention_days and level_players, and ab_totals reads player_stats. Past
    /// sessions can't be split into runs, so each existing player gets one run from the install
    /// with all their seconds. In the session trigger, + 1000 allows for keys in whole seconds: a
    /// run started at 5000400 ms still takes an entry keyed 5000. The bare WHERE true lets SQLite
    /// parse ON CONFLICT after a SELECT.
    /// </summary>
    public static readonly string Sqlite = $"""
        CREATE TABLE runs (
            game_id INTEGER NOT NULL,
            player_id INTEGER NOT NULL,
            started_at INTEGER NOT NULL,
            day INTEGER NOT NULL,
            seconds INTEGER NOT NULL DEFAULT 0,
            entries INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (game_id, player_id, started_at)) WITHOUT ROWID;
        CREATE INDEX runs_day ON runs (game_id, day, seconds);
        CREATE INDEX player_days_player ON player_days (game_id, player_id, day);
        CREATE TABLE retention_days (
            game_id INTEGER NOT NULL,
            cohort INTEGER NOT NULL,
            n INTEGER NOT NULL,
            player_id INTEGER NOT NULL,
            PRIMARY KEY (game_id, cohort, n, player_id)) WITHOUT ROWID;
        CREATE INDEX retention_days_player ON retention_days (game_id, player_id, n);
        CREATE TABLE level_players (
            game_id INTEGER NOT NULL,
            step_name TEXT NOT NULL,
            player_id INTEGER NOT NULL,
            attempts INTEGER NOT NULL,
            wins INTEGER NOT NULL,
            PRIMARY KEY (game_id, step_name, player_id)) WITHOUT ROWID;
        CREATE INDEX level_players_player ON level_players (game_id, player_id);
        CREATE TABLE level_attempt_lengths (
            game_id INTEGER NOT NULL,
            step_name TEXT NOT NULL,
            step_duration INTEGER NOT NULL,
            step_count INTEGER NOT NULL,
            attempts INTEGER NOT NULL,
            PRIMARY KEY (game_id, step_name, step_duration, step_count)) WITHOUT ROWID;
        CREATE TABLE ab_group_settings (
            game_id INTEGER NOT NULL,
            ab_test_id INTEGER NOT NULL,
            ab_group INTEGER NOT NULL,
            overrides TEXT NOT NULL,
            PRIMARY KEY (game_id, ab_test_id, ab_group)) WITHOUT ROWID;
        CREATE TABLE settings_versions (
            game_id INTEGER NOT NULL,
            version INTEGER NOT NULL,
            saved_at INTEGER NOT NULL,
            author TEXT NOT NULL,
            remote_settings TEXT NOT NULL,
            PRIMARY KEY (game_id, version)) WITHOUT ROWID;

        CREATE TABLE cover_changes (
            game_id INTEGER NOT NULL,
            span INTEGER NOT NULL,
            x INTEGER NOT NULL,
            shard INTEGER NOT NULL,
            change INTEGER NOT NULL,
            PRIMARY KEY (game_id, span, x, shard)) WITHOUT ROWID;
        CREATE TABLE ab_totals (
            game_id INTEGER NOT NULL,
            ab_test_id INTEGER NOT NULL,
            ab_group INTEGER NOT NULL,
            cohort INTEGER NOT NULL,
            shard INTEGER NOT NULL,
            players INTEGER NOT NULL DEFAULT 0,
            d1 INTEGER NOT NULL DEFAULT 0,
            d7 INTEGER NOT NULL DEFAULT 0,
            seconds INTEGER NOT NULL DEFAULT 0,
            seconds_squared INTEGER NOT NULL DEFAULT 0,
            levels INTEGER NOT NULL DEFAULT 0,
            levels_squared INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (game_id, ab_test_id, ab_group, cohort, shard)) WITHOUT ROWID;
        CREATE INDEX players_ab ON players (game_id, ab_test_id, ab_test_group);
        CREATE INDEX players_reported_ab ON players (game_id, reported_ab_test_id, reported_ab_test_group);

        CREATE TABLE player_stats (
            game_id INTEGER NOT NULL,
            player_id INTEGER NOT NULL,
            seconds INTEGER NOT NULL DEFAULT 0,
            furthest_level INTEGER NOT NULL DEFAULT 0,
            d1 INTEGER NOT NULL DEFAULT 0,
            d7 INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (game_id, player_id)) WITHOUT ROWID;

        INSERT OR IGNORE INTO player_days (game_id, day, player_id) SELECT game_id, received_at / 86400000, player_id FROM session_entries;
        INSERT INTO runs (game_id, player_id, started_at, day, seconds, entries)
        SELECT p.game_id, p.id, p.created_at, p.created_at / 86400000, COALESCE(SUM(s.duration), 0), COUNT(s.entry_key)
        FROM players p LEFT JOIN session_entries s ON s.game_id = p.game_id AND s.player_id = p.id GROUP BY p.game_id, p.id, p.created_at;
        INSERT OR IGNORE INTO retention_days (game_id, cohort, n, player_id)
        SELECT d.game_id, p.created_at / 86400000, d.day - p.created_at / 86400000, d.player_id
        FROM player_days d JOIN players p ON p.id = d.player_id WHERE d.day - p.created_at / 86400000 BETWEEN 1 AND {RetentionDaysText};
        INSERT INTO level_players (game_id, step_name, player_id, attempts, wins)
        SELECT game_id, step_name, player_id, SUM(step_count), SUM(CASE WHEN status = 1 THEN step_count ELSE 0 END)
        FROM progress_steps GROUP BY game_id, step_name, player_id;
        INSERT INTO level_attempt_lengths (game_id, step_name, step_duration, step_count, attempts)
        SELECT game_id, step_name, step_duration, step_count, SUM(step_count) FROM progress_steps WHERE step_count > 0
        GROUP BY game_id, step_name, step_duration, step_count;
        INSERT INTO cover_changes (game_id, span, x, shard, change)
        SELECT game_id, span, x, shard, SUM(change) FROM (
            SELECT game_id, span, CASE WHEN previous IS NULL OR previous <= day - span THEN day ELSE previous + span END AS x, player_id % {Shards} AS shard, 1 AS change
            FROM (SELECT game_id, player_id, day, LAG(day) OVER (PARTITION BY game_id, player_id ORDER BY day) AS previous FROM player_days) d, (SELECT 7 AS span UNION ALL SELECT 30) w
            UNION ALL
            SELECT game_id, span, day + span, player_id % {Shards}, -1 FROM player_days, (SELECT 7 AS span UNION ALL SELECT 30) w) c
        GROUP BY game_id, span, x, shard;
        INSERT INTO player_stats (game_id, player_id, seconds, furthest_level, d1, d7)
        SELECT p.game_id, p.id,
            COALESCE((SELECT SUM(duration) FROM session_entries s WHERE s.game_id = p.game_id AND s.player_id = p.id), 0),
            COALESCE((SELECT MAX({SqliteLevel("step_name")}) FROM level_players l WHERE l.game_id = p.game_id AND l.player_id = p.id), 0),
            EXISTS (SELECT 1 FROM retention_days r WHERE r.game_id = p.game_id AND r.player_id = p.id AND r.n = 1),
            EXISTS (SELECT 1 FROM retention_days r WHERE r.game_id = p.game_id AND r.player_id = p.id AND r.n = 7)
        FROM players p;

        INSERT INTO ab_totals (game_id, ab_test_id, ab_group, cohort, shard, players, d1, d7, seconds, seconds_squared, levels, levels_squared)
        SELECT p.game_id, p.ab_test_id, p.ab_test_group, p.created_at / 86400000, p.id % {Shards}, COUNT(*), SUM(COALESCE(s.d1, 0)), SUM(COALESCE(s.d7, 0)),
            SUM(COALESCE(s.seconds, 0)), SUM(COALESCE(s.seconds, 0) * COALESCE(s.seconds, 0)),
            SUM(COALESCE(s.furthest_level, 0)), SUM(COALESCE(s.furthest_level, 0) * COALESCE(s.furthest_level, 0))
        FROM players p LEFT JOIN player_stats s ON s.game_id = p.game_id AND s.player_id = p.id WHERE p.ab_test_id <> 0
        GROUP BY p.game_id, p.ab_test_id, p.ab_test_group, p.created_at / 86400000, p.id % {Shards};

        CREATE TRIGGER player_days_retention AFTER INSERT ON player_days BEGIN
            INSERT OR IGNORE INTO retention_days (game_id, cohort, n, player_id)
            SELECT NEW.game_id, p.created_at / 86400000, NEW.day - p.created_at / 86400000, NEW.player_id
            FROM players p WHERE p.id = NEW.player_id AND NEW.day - p.created_at / 86400000 BETWEEN 1 AND {RetentionDaysText};
            INSERT INTO player_stats (game_id, player_id, d1, d7)
            SELECT NEW.game_id, NEW.player_id, n = 1, n = 7 FROM (SELECT NEW.day - p.created_at / 86400000 AS n FROM players p WHERE p.id = NEW.player_id) a
            WHERE n IN (1, 7)
            ON CONFLICT (game_id, player_id) DO UPDATE SET d1 = MAX(d1, excluded.d1), d7 = MAX(d7, excluded.d7);
        END;
        CREATE TRIGGER player_days_covers AFTER INSERT ON player_days BEGIN
            INSERT INTO cover_changes (game_id, span, x, shard, change)
            SELECT NEW.game_id, c.span, CASE WHEN d.change = 1 THEN c.s ELSE c.e END, NEW.player_id % {Shards}, d.change
            FROM (
                SELECT w.span, MAX(NEW.day, COALESCE(p.previous + w.span, NEW.day)) AS s, MIN(NEW.day + w.span, COALESCE(p.next, NEW.day + w.span)) AS e
                FROM (SELECT 7 AS span UNION ALL SELECT 30) w,
                    (SELECT (SELECT MAX(day) FROM player_days WHERE game_id = NEW.game_id AND player_id = NEW.player_id AND day < NEW.day) AS previous,
                            (SELECT MIN(day) FROM player_days WHERE game_id = NEW.game_id AND player_id = NEW.player_id AND day > NEW.day) AS next) p) c,
                (SELECT 1 AS change UNION ALL SELECT -1) d
            WHERE c.s < c.e
            ON CONFLICT (game_id, span, x, shard) DO UPDATE SET change = change + excluded.change;
        END;
        CREATE TRIGGER session_entries_played AFTER INSERT ON session_entries BEGIN
            INSERT OR IGNORE INTO player_days (game_id, day, player_id) VALUES (NEW.game_id, {SqlitePlayedAt} / 86400000, NEW.player_id);
            INSERT INTO player_stats (game_id, player_id, seconds) VALUES (NEW.game_id, NEW.player_id, NEW.duration)
            ON CONFLICT (game_id, player_id) DO UPDATE SET seconds = seconds + excluded.seconds;
            UPDATE runs SET seconds = seconds + NEW.duration, entries = entries + 1
            WHERE game_id = NEW.game_id AND player_id = NEW.player_id AND started_at = (
                SELECT MAX(started_at) FROM runs WHERE game_id = NEW.game_id AND player_id = NEW.player_id AND started_at < {SqlitePlayedAt} + 1000);
        END;
        CREATE TRIGGER progress_steps_levels AFTER INSERT ON progress_steps BEGIN
            INSERT INTO level_players (game_id, step_name, player_id, attempts, wins)
            VALUES (NEW.game_id, NEW.step_name, NEW.player_id, NEW.step_count, CASE WHEN NEW.status = 1 THEN NEW.step_count ELSE 0 END)
            ON CONFLICT (game_id, step_name, player_id) DO UPDATE SET attempts = attempts + excluded.attempts, wins = wins + excluded.wins;
            INSERT INTO level_attempt_lengths (game_id, step_name, step_duration, step_count, attempts)
            SELECT NEW.game_id, NEW.step_name, NEW.step_duration, NEW.step_count, NEW.step_count WHERE NEW.step_count > 0
            ON CONFLICT (game_id, step_name, step_duration, step_count) DO UPDATE SET attempts = attempts + excluded.attempts;
            INSERT INTO player_stats (game_id, player_id, furthest_level)
            SELECT NEW.game_id, NEW.player_id, {SqliteLevel("NEW.step_name")} WHERE {SqliteLevel("NEW.step_name")} IS NOT NULL
            ON CONFLICT (game_id, player_id) DO UPDATE SET furthest_level = MAX(furthest_level, excluded.furthest_level);
        END;
        CREATE TRIGGER player_stats_ab_added AFTER INSERT ON player_stats BEGIN
            INSERT INTO ab_totals (game_id, ab_test_id, ab_group, cohort, shard, players, d1, d7, seconds, seconds_squared, levels, levels_squared)
            SELECT p.game_id, p.ab_test_id, p.ab_test_group, p.created_at / 86400000, p.id % {Shards}, 0, NEW.d1, NEW.d7, NEW.seconds, NEW.seconds * NEW.seconds, NEW.furthest_level, NEW.furthest_level * NEW.furthest_level
            FROM players p WHERE p.id = NEW.player_id AND p.ab_test_id <> 0
            ON CONFLICT (game_id, ab_test_id, ab_group, cohort, shard) DO UPDATE SET players = players + excluded.players, d1 = d1 + excluded.d1,
                d7 = d7 + excluded.d7, seconds = seconds + excluded.seconds, seconds_squared = seconds_squared + excluded.seconds_squared,
                levels = levels + excluded.levels, levels_squared = levels_squared + excluded.levels_squared;
        END;
        CREATE TRIGGER player_stats_ab_changed AFTER UPDATE ON player_stats BEGIN
            INSERT INTO ab_totals (game_id, ab_test_id, ab_group, cohort, shard, players, d1, d7, seconds, seconds_squared, levels, levels_squared)
            SELECT p.game_id, p.ab_test_id, p.ab_test_group, p.created_at / 86400000, p.id % {Shards}, 0, NEW.d1 - OLD.d1, NEW.d7 - OLD.d7, NEW.seconds - OLD.seconds, NEW.seconds * NEW.seconds - OLD.seconds * OLD.seconds, NEW.furthest_level - OLD.furthest_level, NEW.furthest_level * NEW.furthest_level - OLD.furthest_level * OLD.furthest_level
            FROM players p WHERE p.id = NEW.player_id AND p.ab_test_id <> 0
            ON CONFLICT (game_id, ab_test_id, ab_group, cohort, shard) DO UPDATE SET players = players + excluded.players, d1 = d1 + excluded.d1,
                d7 = d7 + excluded.d7, seconds = seconds + excluded.seconds, seconds_squared = seconds_squared + excluded.seconds_squared,
                levels = levels + excluded.levels, levels_squared = levels_squared + excluded.levels_squared;
        END;
        CREATE TRIGGER players_ab_added AFTER INSERT ON players WHEN NEW.ab_test_id <> 0 BEGIN
            INSERT INTO ab_totals (game_id, ab_test_id, ab_group, cohort, shard, players, d1, d7, seconds, seconds_squared, levels, levels_squared)
            SELECT NEW.game_id, NEW.ab_test_id, NEW.ab_test_group, NEW.created_at / 86400000, NEW.id % {Shards}, 1, 0, 0, 0, 0, 0, 0
            WHERE true
            ON CONFLICT (game_id, ab_test_id, ab_group, cohort, shard) DO UPDATE SET players = players + excluded.players, d1 = d1 + excluded.d1,
                d7 = d7 + excluded.d7, seconds = seconds + excluded.seconds, seconds_squared = seconds_squared + excluded.seconds_squared,
                levels = levels + excluded.levels, levels_squared = levels_squared + excluded.levels_squared;
        END;
        CREATE TRIGGER players_ab_moved AFTER UPDATE OF ab_test_id, ab_test_group ON players
        WHEN OLD.ab_test_id <> NEW.ab_test_id OR OLD.ab_test_group <> NEW.ab_test_group BEGIN
            INSERT INTO ab_totals (game_id, ab_test_id, ab_group, cohort, shard, players, d1, d7, seconds, seconds_squared, levels, levels_squared)
            SELECT OLD.game_id, OLD.ab_test_id, OLD.ab_test_group, OLD.created_at / 86400000, OLD.id % {Shards}, -1, -COALESCE(s.d1, 0), -COALESCE(s.d7, 0), -COALESCE(s.seconds, 0), -COALESCE(s.seconds, 0) * COALESCE(s.seconds, 0), -COALESCE(s.furthest_level, 0), -COALESCE(s.furthest_level, 0) * COALESCE(s.furthest_level, 0)
            FROM (SELECT 1) one LEFT JOIN player_stats s ON s.game_id = OLD.game_id AND s.player_id = OLD.id WHERE OLD.ab_test_id <> 0
            ON CONFLICT (game_id, ab_test_id, ab_group, cohort, shard) DO UPDATE SET players = players + excluded.players, d1 = d1 + excluded.d1,
                d7 = d7 + excluded.d7, seconds = seconds + excluded.seconds, seconds_squared = seconds_squared + excluded.seconds_squared,
                levels = levels + excluded.levels, levels_squared = levels_squared + excluded.levels_squared;
            INSERT INTO ab_totals (game_id, ab_test_id, ab_group, cohort, shard, players, d1, d7, seconds, seconds_squared, levels, levels_squared)
            SELECT NEW.game_id, NEW.ab_test_id, NEW.ab_test_group, NEW.created_at / 86400000, NEW.id % {Shards}, 1, COALESCE(s.d1, 0), COALESCE(s.d7, 0), COALESCE(s.seconds, 0), COALESCE(s.seconds, 0) * COALESCE(s.seconds, 0), COALESCE(s.furthest_level, 0), COALESCE(s.furthest_level, 0) * COALESCE(s.furthest_level, 0)
            FROM (SELECT 1) one LEFT JOIN player_stats s ON s.game_id = NEW.game_id AND s.player_id = NEW.id WHERE NEW.ab_test_id <> 0
            ON CONFLICT (game_id, ab_test_id, ab_group, cohort, shard) DO UPDATE SET players = players + excluded.players, d1 = d1 + excluded.d1,
                d7 = d7 + excluded.d7, seconds = seconds + excluded.seconds, seconds_squared = seconds_squared + excluded.seconds_squared,
                levels = levels + excluded.levels, levels_squared = levels_squared + excluded.levels_squared;
        END;
        """;

    /// <summary>
    /// Follows the order of the SQLite script, tables, filling, then triggers, for the same
    /// reasons. In a cover, +1 at x starts a player's window and -1 ends it, so summing changes up
    /// to a day counts the players active in the span ending there. Active day 100 with span 7 adds
    /// +1 at 100 and -1 at 107; day 103 then adds only +1 at 107 and -1 at 110, so the player
    /// counts once on days 100 to 109. Squares change by difference: seconds going from 10 to 15
    /// add 225 - 100 = 125. Only doubled braces are C# holes here; single ones belong to the SQL.
    /// </summary>
    public static readonly string Postgres = $$"""
        CREATE TABLE runs (
            game_id INTEGER NOT NULL,
            player_id BIGINT NOT NULL,
            started_at BIGINT NOT NULL,
            day INTEGER NOT NULL,
            seconds BIGINT NOT NULL DEFAULT 0,
            entries INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (game_id, player_id, started_at));
        CREATE INDEX runs_day ON runs (game_id, day, seconds);
        CREATE INDEX player_days_player ON player_days (game_id, player_id, day);
        CREATE TABLE retention_days (
            game_id INTEGER NOT NULL,
            cohort INTEGER NOT NULL,
            n INTEGER NOT NULL,
            player_id BIGINT NOT NULL,
            PRIMARY KEY (game_id, cohort, n, player_id));
        CREATE INDEX retention_days_player ON retention_days (game_id, player_id, n);
        CREATE TABLE level_players (
            game_id INTEGER NOT NULL,
            step_name TEXT NOT NULL,
            player_id BIGINT NOT NULL,
            attempts BIGINT NOT NULL,
            wins BIGINT NOT NULL,
            PRIMARY KEY (game_id, step_name, player_id));
        CREATE INDEX level_players_player ON level_players (game_id, player_id);
        CREATE TABLE level_attempt_lengths (
            game_id INTEGER NOT NULL,
            step_name TEXT NOT NULL,
            step_duration INTEGER NOT NULL,
            step_count INTEGER NOT NULL,
            attempts BIGINT NOT NULL,
            PRIMARY KEY (game_id, step_name, step_duration, step_count));
        CREATE TABLE ab_group_settings (
            game_id INTEGER NOT NULL,
            ab_test_id INTEGER NOT NULL,
            ab_group INTEGER NOT NULL,
            overrides TEXT NOT NULL,
            PRIMARY KEY (game_id, ab_test_id, ab_group));
        CREATE TABLE settings_versions (
            game_id INTEGER NOT NULL,
            version INTEGER NOT NULL,
            saved_at BIGINT NOT NULL,
            author TEXT NOT NULL,
            remote_settings TEXT NOT NULL,
            PRIMARY KEY (game_id, version));

        CREATE TABLE cover_changes (
            game_id INTEGER NOT NULL,
            span INTEGER NOT NULL,
            x INTEGER NOT NULL,
            shard INTEGER NOT NULL,
            change BIGINT NOT NULL,
            PRIMARY KEY (game_id, span, x, shard));
        CREATE TABLE ab_totals (
            game_id INTEGER NOT NULL,
            ab_test_id INTEGER NOT NULL,
            ab_group INTEGER NOT NULL,
            cohort INTEGER NOT NULL,
            shard INTEGER NOT NULL,
            players BIGINT NOT NULL DEFAULT 0,
            d1 BIGINT NOT NULL DEFAULT 0,
            d7 BIGINT NOT NULL DEFAULT 0,
            seconds BIGINT NOT NULL DEFAULT 0,
            seconds_squared BIGINT NOT NULL DEFAULT 0,
            levels BIGINT NOT NULL DEFAULT 0,
            levels_squared BIGINT NOT NULL DEFAULT 0,
            PRIMARY KEY (game_id, ab_test_id, ab_group, cohort, shard));
        CREATE INDEX players_ab ON players (game_id, ab_test_id, ab_test_group);
        CREATE INDEX players_reported_ab ON players (game_id, reported_ab_test_id, reported_ab_test_group);

        CREATE TABLE player_stats (
            game_id INTEGER NOT NULL,
            player_id BIGINT NOT NULL,
            seconds BIGINT NOT NULL DEFAULT 0,
            furthest_level INTEGER NOT NULL DEFAULT 0,
            d1 INTEGER NOT NULL DEFAULT 0,
            d7 INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (game_id, player_id));

        INSERT INTO player_days (game_id, day, player_id) SELECT game_id, received_at / 86400000, player_id FROM session_entries ON CONFLICT DO NOTHING;
        INSERT INTO runs (game_id, player_id, started_at, day, seconds, entries)
        SELECT p.game_id, p.id, p.created_at, p.created_at / 86400000, COALESCE(SUM(s.duration), 0), COUNT(s.entry_key)
        FROM players p LEFT JOIN session_entries s ON s.game_id = p.game_id AND s.player_id = p.id GROUP BY p.game_id, p.id, p.created_at;
        INSERT INTO retention_days (game_id, cohort, n, player_id)
        SELECT d.game_id, p.created_at / 86400000, d.day - p.created_at / 86400000, d.player_id
        FROM player_days d JOIN players p ON p.id = d.player_id WHERE d.day - p.created_at / 86400000 BETWEEN 1 AND {{RetentionDaysText}}
        ON CONFLICT DO NOTHING;
        INSERT INTO level_players (game_id, step_name, player_id, attempts, wins)
        SELECT game_id, step_name, player_id, SUM(step_count), SUM(CASE WHEN status = 1 THEN step_count ELSE 0 END)
        FROM progress_steps GROUP BY game_id, step_name, player_id;
        INSERT INTO level_attempt_lengths (game_id, step_name, step_duration, step_count, attempts)
        SELECT game_id, step_name, step_duration, step_count, SUM(step_count) FROM progress_steps WHERE step_count > 0
        GROUP BY game_id, step_name, step_duration, step_count;
        INSERT INTO cover_changes (game_id, span, x, shard, change)
        SELECT game_id, span, x, shard, SUM(change) FROM (
            SELECT game_id, span, CASE WHEN previous IS NULL OR previous <= day - span THEN day ELSE previous + span END AS x, CAST(player_id % {{Shards}} AS INTEGER) AS shard, 1 AS change
            FROM (SELECT game_id, player_id, day, LAG(day) OVER (PARTITION BY game_id, player_id ORDER BY day) AS previous FROM player_days) d, (VALUES (7), (30)) w(span)
            UNION ALL
            SELECT game_id, span, day + span, CAST(player_id % {{Shards}} AS INTEGER), -1 FROM player_days, (VALUES (7), (30)) w(span)) c
        GROUP BY game_id, span, x, shard;
        INSERT INTO player_stats (game_id, player_id, seconds, furthest_level, d1, d7)
        SELECT p.game_id, p.id,
            COALESCE((SELECT SUM(duration) FROM session_entries s WHERE s.game_id = p.game_id AND s.player_id = p.id), 0),
            COALESCE((SELECT MAX({{PostgresLevel("step_name")}}) FROM level_players l WHERE l.game_id = p.game_id AND l.player_id = p.id), 0),
            CASE WHEN EXISTS (SELECT 1 FROM retention_days r WHERE r.game_id = p.game_id AND r.player_id = p.id AND r.n = 1) THEN 1 ELSE 0 END,
            CASE WHEN EXISTS (SELECT 1 FROM retention_days r WHERE r.game_id = p.game_id AND r.player_id = p.id AND r.n = 7) THEN 1 ELSE 0 END
        FROM players p;

        INSERT INTO ab_totals (game_id, ab_test_id, ab_group, cohort, shard, players, d1, d7, seconds, seconds_squared, levels, levels_squared)
        SELECT p.game_id, p.ab_test_id, p.ab_test_group, p.created_at / 86400000, CAST(p.id % {{Shards}} AS INTEGER), COUNT(*), SUM(COALESCE(s.d1, 0)), SUM(COALESCE(s.d7, 0)),
            SUM(COALESCE(s.seconds, 0)), SUM(COALESCE(s.seconds, 0) * COALESCE(s.seconds, 0)),
            SUM(COALESCE(s.furthest_level, 0)), SUM(COALESCE(s.furthest_level, 0) * COALESCE(s.furthest_level, 0))
        FROM players p LEFT JOIN player_stats s ON s.game_id = p.game_id AND s.player_id = p.id WHERE p.ab_test_id <> 0
        GROUP BY p.game_id, p.ab_test_id, p.ab_test_group, p.created_at / 86400000, CAST(p.id % {{Shards}} AS INTEGER);

        CREATE FUNCTION gm_player_days_retention() RETURNS trigger LANGUAGE plpgsql AS $fn$
        BEGIN
            INSERT INTO retention_days (game_id, cohort, n, player_id)
            SELECT NEW.game_id, p.created_at / 86400000, NEW.day - p.created_at / 86400000, NEW.player_id
            FROM players p WHERE p.id = NEW.player_id AND NEW.day - p.created_at / 86400000 BETWEEN 1 AND {{RetentionDaysText}}
            ON CONFLICT DO NOTHING;
            INSERT INTO player_stats (game_id, player_id, d1, d7)
            SELECT NEW.game_id, NEW.player_id, CASE WHEN n = 1 THEN 1 ELSE 0 END, CASE WHEN n = 7 THEN 1 ELSE 0 END
            FROM (SELECT NEW.day - p.created_at / 86400000 AS n FROM players p WHERE p.id = NEW.player_id) a WHERE n IN (1, 7)
            ON CONFLICT (game_id, player_id) DO UPDATE SET d1 = GREATEST(player_stats.d1, excluded.d1), d7 = GREATEST(player_stats.d7, excluded.d7);
            RETURN NULL;
        END $fn$;
        CREATE TRIGGER player_days_retention AFTER INSERT ON player_days FOR EACH ROW EXECUTE FUNCTION gm_player_days_retention();

        -- a new active day covers the days of the 7 and 30 days ending on each of them that no other
        -- active day of the player's covers yet: from the later of it and the day before's cover's end,
        -- to the earlier of its own end and the next active day
        CREATE FUNCTION gm_player_days_covers() RETURNS trigger LANGUAGE plpgsql AS $fn$
        DECLARE
            previous INTEGER := (SELECT MAX(day) FROM player_days WHERE game_id = NEW.game_id AND player_id = NEW.player_id AND day < NEW.day);
            next INTEGER := (SELECT MIN(day) FROM player_days WHERE game_id = NEW.game_id AND player_id = NEW.player_id AND day > NEW.day);
        BEGIN
            {{PostgresCoverChanges($"CAST(NEW.player_id % {Shards} AS INTEGER)")}}
            RETURN NULL;
        END $fn$;
        CREATE TRIGGER player_days_covers AFTER INSERT ON player_days FOR EACH ROW EXECUTE FUNCTION gm_player_days_covers();

        CREATE FUNCTION gm_session_entries_played() RETURNS trigger LANGUAGE plpgsql AS $fn$
        DECLARE
            key_seconds TEXT := split_part(NEW.entry_key, '_', 2);
            played_at BIGINT := NEW.received_at;
        BEGIN
            -- one player's writes one after another (initialize holds this row too), so that two of
            -- them never count the same day's cover twice
            PERFORM 1 FROM players WHERE id = NEW.player_id FOR UPDATE;
            IF position('_' IN NEW.entry_key) > 0 AND key_seconds ~ '^[0-9]{1,12}$' AND key_seconds::BIGINT * 1000 <= NEW.received_at THEN
                played_at := GREATEST(key_seconds::BIGINT * 1000, (SELECT created_at FROM players WHERE id = NEW.player_id));
            END IF;
            INSERT INTO player_days (game_id, day, player_id) VALUES (NEW.game_id, played_at / 86400000, NEW.player_id) ON CONFLICT DO NOTHING;
            INSERT INTO player_stats (game_id, player_id, seconds) VALUES (NEW.game_id, NEW.player_id, NEW.duration)
            ON CONFLICT (game_id, player_id) DO UPDATE SET seconds = player_stats.seconds + excluded.seconds;
            UPDATE runs SET seconds = seconds + NEW.duration, entries = entries + 1
            WHERE game_id = NEW.game_id AND player_id = NEW.player_id AND started_at = (
                SELECT MAX(started_at) FROM runs WHERE game_id = NEW.game_id AND player_id = NEW.player_id AND started_at < played_at + 1000);
            RETURN NULL;
        END $fn$;
        CREATE TRIGGER session_entries_played AFTER INSERT ON session_entries FOR EACH ROW EXECUTE FUNCTION gm_session_entries_played();

        -- once per statement, over all its rows, in key order: rows of these tables are shared by every
        -- player at a step, and writers that lock them in one order cannot deadlock
        CREATE FUNCTION gm_progress_steps_levels() RETURNS trigger LANGUAGE plpgsql AS $fn$
        BEGIN
            INSERT INTO level_players (game_id, step_name, player_id, attempts, wins)
            SELECT game_id, step_name, player_id, SUM(step_count), SUM(CASE WHEN status = 1 THEN step_count ELSE 0 END)
            FROM added GROUP BY game_id, step_name, player_id ORDER BY game_id, step_name, player_id
            ON CONFLICT (game_id, step_name, player_id) DO UPDATE
                SET attempts = level_players.attempts + excluded.attempts, wins = level_players.wins + excluded.wins;
            INSERT INTO level_attempt_lengths (game_id, step_name, step_duration, step_count, attempts)
            SELECT game_id, step_name, step_duration, step_count, SUM(step_count) FROM added WHERE step_count > 0
            GROUP BY game_id, step_name, step_duration, step_count ORDER BY game_id, step_name, step_duration, step_count
            ON CONFLICT (game_id, step_name, step_duration, step_count) DO UPDATE SET attempts = level_attempt_lengths.attempts + excluded.attempts;
            INSERT INTO player_stats (game_id, player_id, furthest_level)
            SELECT game_id, player_id, MAX({{PostgresLevel("step_name")}}) FROM added WHERE {{PostgresLevel("step_name")}} IS NOT NULL
            GROUP BY game_id, player_id ORDER BY game_id, player_id
            ON CONFLICT (game_id, player_id) DO UPDATE SET furthest_level = GREATEST(player_stats.furthest_level, excluded.furthest_level);
            RETURN NULL;
        END $fn$;
        CREATE TRIGGER progress_steps_levels AFTER INSERT ON progress_steps REFERENCING NEW TABLE AS added
            FOR EACH STATEMENT EXECUTE FUNCTION gm_progress_steps_levels();
        -- what each A/B group's players add up to, per install day, moved along when a player's group changes
        {{PostgresPlayerStatsAb("CREATE", ShardByPlayer)}}
        CREATE TRIGGER player_stats_ab AFTER INSERT OR UPDATE ON player_stats FOR EACH ROW EXECUTE FUNCTION gm_player_stats_ab();

        {{PostgresPlayersAb("CREATE", ShardByPlayer)}}
        CREATE TRIGGER players_ab_added AFTER INSERT ON players FOR EACH ROW WHEN (NEW.ab_test_id <> 0) EXECUTE FUNCTION gm_players_ab();
        CREATE TRIGGER players_ab_moved AFTER UPDATE OF ab_test_id, ab_test_group ON players FOR EACH ROW
            WHEN (OLD.ab_test_id <> NEW.ab_test_id OR OLD.ab_test_group <> NEW.ab_test_group) EXECUTE FUNCTION gm_players_ab();
        """;

    /// <summary>
    /// The counters' rows in PostgreSQL picked by the writing connection instead of the player:
    /// every player at a step of the same length added to one row of level_attempt_lengths, and
    /// each write waited for the commit before it (35 ms a write under load, measured). A
    /// connection writes one statement at a time, so connections on rows of their own never
    /// wait for one another; the readers sum over the rows.
    /// </summary>
    public static readonly string PostgresCountersByConnection = $$"""
        ALTER TABLE level_attempt_lengths ADD COLUMN shard INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE level_attempt_lengths DROP CONSTRAINT level_attempt_lengths_pkey;
        ALTER TABLE level_attempt_lengths ADD PRIMARY KEY (game_id, step_name, step_duration, step_count, shard);

        CREATE OR REPLACE FUNCTION gm_progress_steps_levels() RETURNS trigger LANGUAGE plpgsql AS $fn$
        BEGIN
            {{PostgresLevelCounters}}
            INSERT INTO player_stats (game_id, player_id, furthest_level)
            SELECT game_id, player_id, MAX({{PostgresLevel("step_name")}}) FROM added WHERE {{PostgresLevel("step_name")}} IS NOT NULL
            GROUP BY game_id, player_id ORDER BY game_id, player_id
            ON CONFLICT (game_id, player_id) DO UPDATE SET furthest_level = GREATEST(player_stats.furthest_level, excluded.furthest_level);
            RETURN NULL;
        END $fn$;

        CREATE OR REPLACE FUNCTION gm_player_days_covers() RETURNS trigger LANGUAGE plpgsql AS $fn$
        DECLARE
            previous INTEGER := (SELECT MAX(day) FROM player_days WHERE game_id = NEW.game_id AND player_id = NEW.player_id AND day < NEW.day);
            next INTEGER := (SELECT MIN(day) FROM player_days WHERE game_id = NEW.game_id AND player_id = NEW.player_id AND day > NEW.day);
        BEGIN
            {{PostgresCoverChanges(BackendShard)}}
            RETURN NULL;
        END $fn$;

        {{PostgresPlayerStatsAb("CREATE OR REPLACE", ShardByConnection)}}

        {{PostgresPlayersAb("CREATE OR REPLACE", ShardByConnection)}}
        """;

    /// <summary>
    /// Fewer writes per tracker request in PostgreSQL. A player's play seconds, furthest level
    /// and day-1 and day-7 activity move onto the player's row, which the entry's trigger locked
    /// anyway (so one update takes the lock, reads the install time and adds the seconds, where
    /// a lock, a read and an upsert of player_stats were three statements); with them the A/B
    /// sums become a view over the players of a test, so no write keeps them any more. The
    /// runs' day index leaves out the seconds, which every entry changes: an index on them kept
    /// each update from being written beside the old version (no update of runs was heap-only),
    /// and left a dead version in two indexes per entry. The two triggers on a new active day
    /// become one. And a new player's game is looked up instead of checked by the foreign key,
    /// which locked the game's one row for every initialize (all the nodes' inserts sharing one
    /// lock, a new multi-member lock each time); games are never removed, so the look-up is as sure.
    /// The indexes of players by A/B test keep only the players in one.
    /// </summary>
    public static readonly string PostgresStatsOnPlayers = $$"""
        ALTER TABLE players DROP CONSTRAINT players_game_id_fkey;
        CREATE FUNCTION gm_players_game() RETURNS trigger LANGUAGE plpgsql AS $fn$
        BEGIN
            IF NOT EXISTS (SELECT 1 FROM games WHERE id = NEW.game_id) THEN
                RAISE foreign_key_violation USING MESSAGE = format('no game %s for a new player', NEW.game_id);
            END IF;
            RETURN NEW;
        END $fn$;
        CREATE TRIGGER players_game BEFORE INSERT ON players FOR EACH ROW EXECUTE FUNCTION gm_players_game();
        ALTER TABLE players ADD COLUMN play_seconds BIGINT NOT NULL DEFAULT 0, ADD COLUMN furthest_level INTEGER NOT NULL DEFAULT 0,
            ADD COLUMN d1 INTEGER NOT NULL DEFAULT 0, ADD COLUMN d7 INTEGER NOT NULL DEFAULT 0;
        UPDATE players p SET play_seconds = s.seconds, furthest_level = s.furthest_level, d1 = s.d1, d7 = s.d7
        FROM player_stats s WHERE s.game_id = p.game_id AND s.player_id = p.id;
        -- room in each page for the new versions of rows that several requests of a play update
        ALTER TABLE players SET (fillfactor = 70);
        ALTER TABLE runs SET (fillfactor = 70);
        DROP INDEX runs_day;
        CREATE INDEX runs_day ON runs (game_id, day);
        -- most players are in no test and report none: their rows need no entry in these
        DROP INDEX players_ab;
        CREATE INDEX players_ab ON players (game_id, ab_test_id, ab_test_group) WHERE ab_test_id <> 0;
        DROP INDEX players_reported_ab;
        CREATE INDEX players_reported_ab ON players (game_id, reported_ab_test_id, reported_ab_test_group) WHERE reported_ab_test_id IS NOT NULL;

        DROP TRIGGER player_stats_ab ON player_stats;
        DROP FUNCTION gm_player_stats_ab();
        DROP TABLE player_stats;
        DROP TRIGGER players_ab_added ON players;
        DROP TRIGGER players_ab_moved ON players;
        DROP FUNCTION gm_players_ab();
        DROP TABLE ab_totals;
        CREATE VIEW ab_totals AS
        SELECT game_id, ab_test_id, ab_test_group AS ab_group, CAST(created_at / 86400000 AS INTEGER) AS cohort, 0 AS shard,
            COUNT(*) AS players, SUM(d1) AS d1, SUM(d7) AS d7, SUM(play_seconds) AS seconds, SUM(play_seconds * play_seconds) AS seconds_squared,
            SUM(furthest_level) AS levels, SUM(CAST(furthest_level AS BIGINT) * furthest_level) AS levels_squared
        FROM players WHERE ab_test_id <> 0
        GROUP BY game_id, ab_test_id, ab_test_group, CAST(created_at / 86400000 AS INTEGER);

        DROP TRIGGER player_days_retention ON player_days;
        DROP FUNCTION gm_player_days_retention();
        -- a new active day: the retention day it is, and the days of the 7 and 30 days ending on
        -- each of them that no other active day of the player's covers yet (from the later of it
        -- and the day before's cover's end, to the earlier of its own end and the next active day)
        CREATE OR REPLACE FUNCTION gm_player_days_covers() RETURNS trigger LANGUAGE plpgsql AS $fn$
        DECLARE
            previous INTEGER := (SELECT MAX(day) FROM player_days WHERE game_id = NEW.game_id AND player_id = NEW.player_id AND day < NEW.day);
            next INTEGER := (SELECT MIN(day) FROM player_days WHERE game_id = NEW.game_id AND player_id = NEW.player_id AND day > NEW.day);
            n INTEGER := NEW.day - (SELECT created_at / 86400000 FROM players WHERE id = NEW.player_id);
        BEGIN
            IF n BETWEEN 1 AND {{RetentionDaysText}} THEN
                INSERT INTO retention_days (game_id, cohort, n, player_id) VALUES (NEW.game_id, NEW.day - n, n, NEW.player_id) ON CONFLICT DO NOTHING;
                IF n = 1 THEN
                    UPDATE players SET d1 = 1 WHERE id = NEW.player_id AND d1 = 0;
                ELSIF n = 7 THEN
                    UPDATE players SET d7 = 1 WHERE id = NEW.player_id AND d7 = 0;
                END IF;
            END IF;
            {{PostgresCoverChanges(BackendShard)}}
            RETURN NULL;
        END $fn$;

        CREATE OR REPLACE FUNCTION gm_session_entries_played() RETURNS trigger LANGUAGE plpgsql AS $fn$
        DECLARE
            key_seconds TEXT := split_part(NEW.entry_key, '_', 2);
            played_at BIGINT := NEW.received_at;
            installed BIGINT;
        BEGIN
            -- the update also puts one player's writes one after another (initialize locks this
            -- row too), so that two of them never count the same day's cover twice
            UPDATE players SET play_seconds = play_seconds + NEW.duration WHERE id = NEW.player_id RETURNING created_at INTO installed;
            IF position('_' IN NEW.entry_key) > 0 AND key_seconds ~ '^[0-9]{1,12}$' AND key_seconds::BIGINT * 1000 <= NEW.received_at THEN
                played_at := GREATEST(key_seconds::BIGINT * 1000, installed);
            END IF;
            INSERT INTO player_days (game_id, day, player_id) VALUES (NEW.game_id, played_at / 86400000, NEW.player_id) ON CONFLICT DO NOTHING;
            UPDATE runs SET seconds = seconds + NEW.duration, entries = entries + 1
            WHERE game_id = NEW.game_id AND player_id = NEW.player_id AND started_at = (
                SELECT MAX(started_at) FROM runs WHERE game_id = NEW.game_id AND player_id = NEW.player_id AND started_at < played_at + 1000);
            RETURN NULL;
        END $fn$;

        -- an upload of one step, the usual one, takes plain single-row writes; more steps are
        -- summed per row first, in key order (two connections may share a counter's row)
        CREATE OR REPLACE FUNCTION gm_progress_steps_levels() RETURNS trigger LANGUAGE plpgsql AS $fn$
        DECLARE
            one RECORD;
            level INTEGER;
        BEGIN
            SELECT a.*, COUNT(*) OVER () AS steps INTO one FROM added a LIMIT 1;
            IF one.steps = 1 THEN
                INSERT INTO level_players (game_id, step_name, player_id, attempts, wins)
                VALUES (one.game_id, one.step_name, one.player_id, one.step_count, CASE WHEN one.status = 1 THEN one.step_count ELSE 0 END)
                ON CONFLICT (game_id, step_name, player_id) DO UPDATE
                    SET attempts = level_players.attempts + excluded.attempts, wins = level_players.wins + excluded.wins;
                IF one.step_count > 0 THEN
                    INSERT INTO level_attempt_lengths (game_id, step_name, step_duration, step_count, shard, attempts)
                    VALUES (one.game_id, one.step_name, one.step_duration, one.step_count, {{BackendShard}}, one.step_count)
                    ON CONFLICT (game_id, step_name, step_duration, step_count, shard) DO UPDATE SET attempts = level_attempt_lengths.attempts + excluded.attempts;
                END IF;
                level := {{PostgresLevel("one.step_name")}};
                IF level IS NOT NULL THEN
                    UPDATE players SET furthest_level = level WHERE id = one.player_id AND furthest_level < level;
                END IF;
                RETURN NULL;
            END IF;
            {{PostgresLevelCounters}}
            -- only a level beyond the furthest so far changes the player's row
            UPDATE players p SET furthest_level = a.level
            FROM (SELECT player_id, MAX({{PostgresLevel("step_name")}}) AS level FROM added GROUP BY player_id) a
            WHERE p.id = a.player_id AND a.level > p.furthest_level;
            RETURN NULL;
        END $fn$;
        """;

    /// <summary>
    /// The new active days' bookkeeping once per insert instead of once per row. Every initialize
    /// adds its player's day, so a batch's initializes are one insert of many new days, and the
    /// row trigger ran four statements for each, each adding four changes to the same four cover
    /// rows of the connection (a new player's day starts and ends both covers on the same days):
    /// about half of an initialize's pages. Now the changes are summed per row first. The covers
    /// are counted as if the new days came one by one from the earliest: the day before is any
    /// active day, the day after only one that was there already. The indexes of the retention
    /// days and level rows by player go: no read or trigger looks rows up by player any more.
    /// </summary>
    public static readonly string PostgresDaysPerStatement = $$"""
        -- read by nothing since the players' sums moved onto their rows: each new row of these
        -- tables wrote an entry in them
        DROP INDEX retention_days_player;
        DROP INDEX level_players_player;
        DROP TRIGGER player_days_covers ON player_days;
        -- the plans kept for the function are made before the transition table's size is known,
        -- and joined it by hash with a scan of the whole of players or player_days; a new day's
        -- rows are a few, found by their keys
        CREATE OR REPLACE FUNCTION gm_player_days_covers() RETURNS trigger LANGUAGE plpgsql
            SET enable_seqscan = off SET enable_hashjoin = off SET enable_mergejoin = off AS $fn$
        BEGIN
            WITH r AS (
                SELECT a.game_id, a.player_id, a.day, a.day - CAST(p.created_at / 86400000 AS INTEGER) AS n
                FROM added a JOIN players p ON p.id = a.player_id),
            kept AS (
                INSERT INTO retention_days (game_id, cohort, n, player_id)
                SELECT game_id, day - n, n, player_id FROM r WHERE n BETWEEN 1 AND {{RetentionDaysText}} ORDER BY 1, 2, 3, 4
                ON CONFLICT DO NOTHING)
            UPDATE players p SET d1 = CASE WHEN r.d1 THEN 1 ELSE p.d1 END, d7 = CASE WHEN r.d7 THEN 1 ELSE p.d7 END
            FROM (SELECT player_id, bool_or(n = 1) AS d1, bool_or(n = 7) AS d7 FROM r WHERE n IN (1, 7) GROUP BY player_id) r
            WHERE p.id = r.player_id AND ((r.d1 AND p.d1 = 0) OR (r.d7 AND p.d7 = 0));

            INSERT INTO cover_changes (game_id, span, x, shard, change)
            SELECT game_id, span, x, {{BackendShard}}, SUM(change) FROM (
                SELECT a.game_id, c.span, CASE WHEN d.change = 1 THEN c.s ELSE c.e END AS x, d.change
                FROM added a
                CROSS JOIN LATERAL (SELECT
                    (SELECT MAX(q.day) FROM player_days q WHERE q.game_id = a.game_id AND q.player_id = a.player_id AND q.day < a.day) AS previous,
                    (SELECT MIN(q.day) FROM player_days q WHERE q.game_id = a.game_id AND q.player_id = a.player_id AND q.day > a.day
                        AND NOT EXISTS (SELECT 1 FROM added b WHERE b.game_id = q.game_id AND b.player_id = q.player_id AND b.day = q.day)) AS next) k
                CROSS JOIN LATERAL (
                    SELECT w.span, GREATEST(a.day, COALESCE(k.previous + w.span, a.day)) AS s, LEAST(a.day + w.span, COALESCE(k.next, a.day + w.span)) AS e
                    FROM (VALUES (7), (30)) w(span)) c
                CROSS JOIN (VALUES (1), (-1)) d(change)
                WHERE c.s < c.e) changes
            GROUP BY game_id, span, x
            ORDER BY 1, 2, 3
            ON CONFLICT (game_id, span, x, shard) DO UPDATE SET change = cover_changes.change + excluded.change;
            RETURN NULL;
        END $fn$;
        CREATE TRIGGER player_days_covers AFTER INSERT ON player_days REFERENCING NEW TABLE AS added
            FOR EACH STATEMENT EXECUTE FUNCTION gm_player_days_covers();

        -- a statement trigger runs for an insert that adds nothing too: an entry on a day already
        -- active, most entries, no longer tries to insert it
        CREATE OR REPLACE FUNCTION gm_session_entries_played() RETURNS trigger LANGUAGE plpgsql AS $fn$
        DECLARE
            key_seconds TEXT := split_part(NEW.entry_key, '_', 2);
            played_at BIGINT := NEW.received_at;
            installed BIGINT;
        BEGIN
            -- the update also puts one player's writes one after another (initialize locks this
            -- row too), so that two of them never count the same day's cover twice
            UPDATE players SET play_seconds = play_seconds + NEW.duration WHERE id = NEW.player_id RETURNING created_at INTO installed;
            IF position('_' IN NEW.entry_key) > 0 AND key_seconds ~ '^[0-9]{1,12}$' AND key_seconds::BIGINT * 1000 <= NEW.received_at THEN
                played_at := GREATEST(key_seconds::BIGINT * 1000, installed);
            END IF;
            IF NOT EXISTS (SELECT 1 FROM player_days WHERE game_id = NEW.game_id AND day = played_at / 86400000 AND player_id = NEW.player_id) THEN
                INSERT INTO player_days (game_id, day, player_id) VALUES (NEW.game_id, played_at / 86400000, NEW.player_id) ON CONFLICT DO NOTHING;
            END IF;
            UPDATE runs SET seconds = seconds + NEW.duration, entries = entries + 1
            WHERE game_id = NEW.game_id AND player_id = NEW.player_id AND started_at = (
                SELECT MAX(started_at) FROM runs WHERE game_id = NEW.game_id AND player_id = NEW.player_id AND started_at < played_at + 1000);
            RETURN NULL;
        END $fn$;
        """;

    /// <summary>
    /// The session entries' bookkeeping once per insert instead of once per row: a batch's entries
    /// are one insert, and the row trigger ran three or four statements for each of them (the player's
    /// seconds, the check of its day, the run's seconds), each statement's executor started anew.
    /// Now the entries are summed per player and per run first, and the days not active yet are one
    /// insert, which the new days' trigger counts as days arriving together. That trigger looks up
    /// each new day's days before and after once, where it did so for each of its four cover changes,
    /// and a new player's game is looked up once per insert of players instead of once per row.
    /// </summary>
    public static readonly string PostgresEntriesPerStatement = $$"""
        DROP TRIGGER session_entries_played ON session_entries;
        -- the plans kept for the function are made before the transition table's size is known
        -- (see gm_player_days_covers): an entry's rows are a few, found by their keys
        CREATE OR REPLACE FUNCTION gm_session_entries_played() RETURNS trigger LANGUAGE plpgsql
            SET enable_seqscan = off SET enable_hashjoin = off SET enable_mergejoin = off AS $fn$
        DECLARE
            games INTEGER[];
            days INTEGER[];
            players BIGINT[];
        BEGIN
            -- the seconds first, in a statement of their own: the update locks each player's row,
            -- which puts one player's writes one after another (initialize locks the row too), so
            -- that two of them never count the same day's cover twice, and the statement below
            -- starts once the rows are held, so it sees what the writer before committed. The rows
            -- are locked in id order, so two connections never wait on each other in a circle: the
            -- update walks the sums sorted by player in a nested loop (the join the settings above
            -- leave), locking each row as it comes to it
            UPDATE players p SET play_seconds = p.play_seconds + s.seconds
            FROM (SELECT player_id, SUM(duration) AS seconds FROM added GROUP BY player_id ORDER BY player_id) s
            WHERE p.id = s.player_id;
            WITH e AS MATERIALIZED (
                SELECT a.game_id, a.player_id, a.duration, CAST(t.played_at / 86400000 AS INTEGER) AS day, t.played_at
                FROM added a
                LEFT JOIN players p ON p.id = a.player_id
                CROSS JOIN LATERAL (SELECT CASE WHEN position('_' IN a.entry_key) > 0 AND split_part(a.entry_key, '_', 2) ~ '^[0-9]{1,12}$'
                    THEN CAST(split_part(a.entry_key, '_', 2) AS BIGINT) * 1000 END AS ms) k
                -- a player unknown to players keeps the key's time (GREATEST passes over a null)
                CROSS JOIN LATERAL (SELECT CASE WHEN k.ms <= a.received_at THEN GREATEST(k.ms, p.created_at) ELSE a.received_at END AS played_at) t),
            -- each entry in the run whose initialize came last before it was played (an entry
            -- before every run has none, and the join drops it)
            played AS (
                UPDATE runs r SET seconds = r.seconds + s.seconds, entries = r.entries + s.entries
                FROM (
                    SELECT game_id, player_id, started_at, SUM(duration) AS seconds, COUNT(*) AS entries
                    FROM (SELECT e.game_id, e.player_id, e.duration,
                            (SELECT MAX(q.started_at) FROM runs q WHERE q.game_id = e.game_id AND q.player_id = e.player_id AND q.started_at < e.played_at + 1000) AS started_at
                          FROM e) x
                    GROUP BY game_id, player_id, started_at) s
                WHERE r.game_id = s.game_id AND r.player_id = s.player_id AND r.started_at = s.started_at)
            -- the days not active yet, in key order (one aggregate over the same rows keeps the
            -- arrays in step)
            SELECT array_agg(game_id), array_agg(day), array_agg(player_id) INTO games, days, players
            FROM (SELECT DISTINCT game_id, day, player_id FROM e
                  WHERE NOT EXISTS (SELECT 1 FROM player_days q WHERE q.game_id = e.game_id AND q.day = e.day AND q.player_id = e.player_id)
                  ORDER BY 1, 2, 3) m;
            -- most entries are on a day already active: no insert, and no new days' trigger
            IF days IS NOT NULL THEN
                INSERT INTO player_days (game_id, day, player_id) SELECT * FROM unnest(games, days, players) ON CONFLICT DO NOTHING;
            END IF;
            RETURN NULL;
        END $fn$;
        CREATE TRIGGER session_entries_played AFTER INSERT ON session_entries REFERENCING NEW TABLE AS added
            FOR EACH STATEMENT EXECUTE FUNCTION gm_session_entries_played();

        -- the new days' trigger as before (its settings for the same reason as above), but each new
        -- day's days before and after it looked up once
        CREATE OR REPLACE FUNCTION gm_player_days_covers() RETURNS trigger LANGUAGE plpgsql
            SET enable_seqscan = off SET enable_hashjoin = off SET enable_mergejoin = off AS $fn$
        BEGIN
            WITH r AS (
                SELECT a.game_id, a.player_id, a.day, a.day - CAST(p.created_at / 86400000 AS INTEGER) AS n
                FROM added a JOIN players p ON p.id = a.player_id),
            kept AS (
                INSERT INTO retention_days (game_id, cohort, n, player_id)
                SELECT game_id, day - n, n, player_id FROM r WHERE n BETWEEN 1 AND {{RetentionDaysText}} ORDER BY 1, 2, 3, 4
                ON CONFLICT DO NOTHING)
            UPDATE players p SET d1 = CASE WHEN r.d1 THEN 1 ELSE p.d1 END, d7 = CASE WHEN r.d7 THEN 1 ELSE p.d7 END
            FROM (SELECT player_id, bool_or(n = 1) AS d1, bool_or(n = 7) AS d7 FROM r WHERE n IN (1, 7) GROUP BY player_id) r
            WHERE p.id = r.player_id AND ((r.d1 AND p.d1 = 0) OR (r.d7 AND p.d7 = 0));

            INSERT INTO cover_changes (game_id, span, x, shard, change)
            SELECT game_id, span, x, {{BackendShard}}, SUM(change) FROM (
                SELECT a.game_id, c.span, CASE WHEN d.change = 1 THEN c.s ELSE c.e END AS x, d.change
                FROM added a
                CROSS JOIN LATERAL (SELECT
                    (SELECT MAX(q.day) FROM player_days q WHERE q.game_id = a.game_id AND q.player_id = a.player_id AND q.day < a.day) AS previous,
                    (SELECT MIN(q.day) FROM player_days q WHERE q.game_id = a.game_id AND q.player_id = a.player_id AND q.day > a.day
                        AND NOT EXISTS (SELECT 1 FROM added b WHERE b.game_id = q.game_id AND b.player_id = q.player_id AND b.day = q.day)) AS next
                    -- looked up once per new day: left to be flattened, each look-up was made
                    -- again for each of the day's four cover changes
                    OFFSET 0) k
                CROSS JOIN LATERAL (
                    SELECT w.span, GREATEST(a.day, COALESCE(k.previous + w.span, a.day)) AS s, LEAST(a.day + w.span, COALESCE(k.next, a.day + w.span)) AS e
                    FROM (VALUES (7), (30)) w(span)) c
                CROSS JOIN (VALUES (1), (-1)) d(change)
                WHERE c.s < c.e) changes
            GROUP BY game_id, span, x
            ORDER BY 1, 2, 3
            ON CONFLICT (game_id, span, x, shard) DO UPDATE SET change = cover_changes.change + excluded.change;
            RETURN NULL;
        END $fn$;

        -- a new player's game looked up once per insert of players, not once per row: a batch's
        -- initializes are one insert (the statement is refused as the row was, with the same code)
        DROP TRIGGER players_game ON players;
        DROP FUNCTION gm_players_game();
        CREATE FUNCTION gm_players_games() RETURNS trigger LANGUAGE plpgsql AS $fn$
        DECLARE
            missing INTEGER;
        BEGIN
            SELECT a.game_id INTO missing FROM added a WHERE NOT EXISTS (SELECT 1 FROM games g WHERE g.id = a.game_id) LIMIT 1;
            IF FOUND THEN
                RAISE foreign_key_violation USING MESSAGE = format('no game %s for a new player', missing);
            END IF;
            RETURN NULL;
        END $fn$;
        CREATE TRIGGER players_games AFTER INSERT ON players REFERENCING NEW TABLE AS added
            FOR EACH STATEMENT EXECUTE FUNCTION gm_players_games();
        """;
}
