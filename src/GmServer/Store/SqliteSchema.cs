using Microsoft.Data.Sqlite;

namespace Bounceline.GmServer.Store;

/// <summary>
/// The tables in SQLite, made and migrated at start; the steps mirror the PostgreSQL ones, so a
/// version means the same tables in both.
/// </summary>
internal static class SqliteSchema
{
    /// <summary>
    /// Add new steps at the end: changing, moving or removing an earlier one shifts the version
    /// numbers or misses databases already past it. The SELECT 1 entries do nothing but hold a
    /// place, so that later numbers stay level with PostgreSQL. The store's upserts need the keys
    /// declared here: ON CONFLICT names the primary keys of session_entries and progress_uploads,
    /// and a fresh row must start with repeats at 0. The first step's session, progress and payment
    /// tables have no foreign key to players, so the store checks the player itself before
    /// inserting.
    /// </summary>
    internal static readonly string[] Steps =
    [
        """
        CREATE TABLE games (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            secret_salt BLOB NOT NULL,
            secret_hash BLOB NOT NULL,
            remote_settings TEXT NOT NULL DEFAULT '{}',
            game_settings TEXT NOT NULL DEFAULT '{}',
            ab_test_id INTEGER NOT NULL DEFAULT 0,
            ab_test_groups INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL,
            changed_at INTEGER NOT NULL);
        CREATE TABLE quality_settings (
            game_id INTEGER NOT NULL REFERENCES games (id),
            device_model TEXT NOT NULL,
            quality_setting INTEGER NOT NULL,
            PRIMARY KEY (game_id, device_model)) WITHOUT ROWID;
        CREATE TABLE players (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            game_id INTEGER NOT NULL REFERENCES games (id),
            device_id TEXT NOT NULL,
            platform INTEGER NOT NULL,
            environment INTEGER NOT NULL,
            user_age INTEGER NOT NULL,
            lang TEXT NOT NULL,
            device_model TEXT NOT NULL,
            device_os TEXT NOT NULL,
            client_version TEXT NOT NULL,
            ref_source TEXT,
            adjust_id TEXT,
            advertiser_id TEXT,
            push_token TEXT,
            ab_test_id INTEGER NOT NULL DEFAULT 0,
            ab_test_group INTEGER NOT NULL DEFAULT 0,
            reported_ab_test_id INTEGER,
            reported_ab_test_group INTEGER,
            created_at INTEGER NOT NULL,
            last_seen_at INTEGER NOT NULL,
            UNIQUE (game_id, device_id));
        CREATE INDEX players_created ON players (game_id, created_at);
        CREATE TABLE player_days (
            game_id INTEGER NOT NULL,
            day INTEGER NOT NULL,
            player_id INTEGER NOT NULL,
            PRIMARY KEY (game_id, day, player_id)) WITHOUT ROWID;
        CREATE TABLE session_entries (
            game_id INTEGER NOT NULL,
            entry_key TEXT NOT NULL,
            player_id INTEGER NOT NULL,
            duration INTEGER NOT NULL,
            impressions TEXT NOT NULL,
            received_at INTEGER NOT NULL,
            repeats INTEGER NOT NULL DEFAULT 0,
            acknowledged_at INTEGER,
            acknowledgement_repeats INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (game_id, entry_key)) WITHOUT ROWID;
        CREATE INDEX session_entries_received ON session_entries (game_id, received_at);
        CREATE TABLE legacy_sessions (
            id INTEGER PRIMARY KEY,
            game_id INTEGER NOT NULL,
            player_id INTEGER NOT NULL,
            duration INTEGER NOT NULL,
            rewarded_watched INTEGER NOT NULL,
            interstitial_watched INTEGER NOT NULL,
            banner_watched INTEGER NOT NULL,
            received_at INTEGER NOT NULL);
        CREATE TABLE progress_steps (
            id INTEGER PRIMARY KEY,
            game_id INTEGER NOT NULL,
            player_id INTEGER NOT NULL,
            step_name TEXT NOT NULL,
            status INTEGER NOT NULL,
            step_count INTEGER NOT NULL,
            step_duration INTEGER NOT NULL,
            received_at INTEGER NOT NULL);
        CREATE INDEX progress_steps_step ON progress_steps (game_id, step_name);
        CREATE TABLE payments (
            id INTEGER PRIMARY KEY,
            game_id INTEGER NOT NULL,
            player_id INTEGER NOT NULL,
            is_subscription INTEGER NOT NULL,
            receipt TEXT NOT NULL,
            receipt_hash TEXT NOT NULL,
            price TEXT,
            currency TEXT,
            user_initiated INTEGER NOT NULL,
            received_at INTEGER NOT NULL);
        CREATE INDEX payments_received ON payments (game_id, received_at);
        CREATE TABLE performance_reports (
            id INTEGER PRIMARY KEY,
            game_id INTEGER NOT NULL,
            device_model TEXT NOT NULL,
            device_os TEXT NOT NULL,
            quality_setting INTEGER NOT NULL,
            initial_fps INTEGER NOT NULL,
            final_fps INTEGER NOT NULL,
            received_at INTEGER NOT NULL);
        CREATE INDEX performance_reports_model ON performance_reports (game_id, device_model);
        """,
        """
        CREATE TABLE lost_answers (
            game_id INTEGER NOT NULL,
            endpoint TEXT NOT NULL,
            requests INTEGER NOT NULL,
            items INTEGER NOT NULL,
            PRIMARY KEY (game_id, endpoint)) WITHOUT ROWID;
        """,
        """
        CREATE TABLE progress_uploads (
            game_id INTEGER NOT NULL,
            player_id INTEGER NOT NULL,
            upload_key TEXT NOT NULL,
            steps INTEGER NOT NULL,
            received_at INTEGER NOT NULL,
            repeats INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (game_id, player_id, upload_key)) WITHOUT ROWID;
        """,
        // the PostgreSQL step of this version leaves room in session entry pages; SQLite has nothing like it
        """
        SELECT 1;
        """,
        AnalyticsSchema.Sqlite,
        // the PostgreSQL step of this version spreads its counters over the writing connections;
        // SQLite's one writer never waits for another
        """
        SELECT 1;
        """,
    ];

    /// <summary>
    /// Grows by itself when a step is added. With the six entries above it is 6: lost_answers
    /// arrives with version 2, progress_uploads with 3 and the analytics tables with 5, while 4 and
    /// 6 change nothing in SQLite.
    /// </summary>
    public static int CurrentVersion => Steps.Length;

    /// <summary>Brings the database to the current version; refuses one made by a newer server.</summary>
    public static void Apply(SqliteConnection connection) => SchemaMigrator.Apply(connection, Steps);
}
