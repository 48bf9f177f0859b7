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
/// <item>ab_group_settings and settings_versions: what a group gets on top, and every saved version.</item>
/// </list>
/// An entry is made in the run whose initialize came last before the time in its key
/// ("{player}_{unix seconds}"); a key without a time, or one ahead of its arrival, counts at its
/// arrival, and one before the install at the install.
/// </summary>
internal static class AnalyticsSchema
{
    public const int RetentionDays = 30;

    private const string RetentionDaysText = "30";

    private const string KeySeconds = "substr(NEW.entry_key, instr(NEW.entry_key, '_') + 1)";

    // when the entry was made, as the rules above read it
    private const string SqlitePlayedAt = $"""
        (SELECT CASE
            WHEN instr(NEW.entry_key, '_') > 0 AND length({KeySeconds}) BETWEEN 1 AND 12 AND {KeySeconds} NOT GLOB '*[^0-9]*'
                AND CAST({KeySeconds} AS INTEGER) * 1000 <= NEW.received_at
            THEN MAX(CAST({KeySeconds} AS INTEGER) * 1000, (SELECT created_at FROM players WHERE id = NEW.player_id))
            ELSE NEW.received_at END)
        """;

    public const string Sqlite = $"""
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

        CREATE TRIGGER player_days_retention AFTER INSERT ON player_days BEGIN
            INSERT OR IGNORE INTO retention_days (game_id, cohort, n, player_id)
            SELECT NEW.game_id, p.created_at / 86400000, NEW.day - p.created_at / 86400000, NEW.player_id
            FROM players p WHERE p.id = NEW.player_id AND NEW.day - p.created_at / 86400000 BETWEEN 1 AND {RetentionDaysText};
        END;
        CREATE TRIGGER session_entries_played AFTER INSERT ON session_entries BEGIN
            INSERT OR IGNORE INTO player_days (game_id, day, player_id) VALUES (NEW.game_id, {SqlitePlayedAt} / 86400000, NEW.player_id);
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
        END;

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
        """;

    public const string Postgres = $$"""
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

        CREATE FUNCTION gm_player_days_retention() RETURNS trigger LANGUAGE plpgsql AS $fn$
        BEGIN
            INSERT INTO retention_days (game_id, cohort, n, player_id)
            SELECT NEW.game_id, p.created_at / 86400000, NEW.day - p.created_at / 86400000, NEW.player_id
            FROM players p WHERE p.id = NEW.player_id AND NEW.day - p.created_at / 86400000 BETWEEN 1 AND {{RetentionDaysText}}
            ON CONFLICT DO NOTHING;
            RETURN NULL;
        END $fn$;
        CREATE TRIGGER player_days_retention AFTER INSERT ON player_days FOR EACH ROW EXECUTE FUNCTION gm_player_days_retention();

        CREATE FUNCTION gm_session_entries_played() RETURNS trigger LANGUAGE plpgsql AS $fn$
        DECLARE
            key_seconds TEXT := split_part(NEW.entry_key, '_', 2);
            played_at BIGINT := NEW.received_at;
        BEGIN
            IF position('_' IN NEW.entry_key) > 0 AND key_seconds ~ '^[0-9]{1,12}$' AND key_seconds::BIGINT * 1000 <= NEW.received_at THEN
                played_at := GREATEST(key_seconds::BIGINT * 1000, (SELECT created_at FROM players WHERE id = NEW.player_id));
            END IF;
            INSERT INTO player_days (game_id, day, player_id) VALUES (NEW.game_id, played_at / 86400000, NEW.player_id) ON CONFLICT DO NOTHING;
            UPDATE runs SET seconds = seconds + NEW.duration, entries = entries + 1
            WHERE game_id = NEW.game_id AND player_id = NEW.player_id AND started_at = (
                SELECT MAX(started_at) FROM runs WHERE game_id = NEW.game_id AND player_id = NEW.player_id AND started_at < played_at + 1000);
            RETURN NULL;
        END $fn$;
        CREATE TRIGGER session_entries_played AFTER INSERT ON session_entries FOR EACH ROW EXECUTE FUNCTION gm_session_entries_played();

        CREATE FUNCTION gm_progress_steps_levels() RETURNS trigger LANGUAGE plpgsql AS $fn$
        BEGIN
            INSERT INTO level_players (game_id, step_name, player_id, attempts, wins)
            VALUES (NEW.game_id, NEW.step_name, NEW.player_id, NEW.step_count, CASE WHEN NEW.status = 1 THEN NEW.step_count ELSE 0 END)
            ON CONFLICT (game_id, step_name, player_id) DO UPDATE
                SET attempts = level_players.attempts + excluded.attempts, wins = level_players.wins + excluded.wins;
            IF NEW.step_count > 0 THEN
                INSERT INTO level_attempt_lengths (game_id, step_name, step_duration, step_count, attempts)
                VALUES (NEW.game_id, NEW.step_name, NEW.step_duration, NEW.step_count, NEW.step_count)
                ON CONFLICT (game_id, step_name, step_duration, step_count) DO UPDATE SET attempts = level_attempt_lengths.attempts + excluded.attempts;
            END IF;
            RETURN NULL;
        END $fn$;
        CREATE TRIGGER progress_steps_levels AFTER INSERT ON progress_steps FOR EACH ROW EXECUTE FUNCTION gm_progress_steps_levels();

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
        """;
}
