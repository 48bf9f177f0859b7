using Npgsql;

namespace Bounceline.GmServer.Store;

/// <summary>
/// The writes a play sends most, each kind one statement for all of a batch's writes of it. A
/// statement's rows are sorted (by game, player and key) so that two batches take shared rows in
/// one order; the values go as arrays so that its text, and the plan each connection keeps for
/// it, stay the same whatever the batch holds.
/// </summary>
public sealed partial class PostgresGmStore
{
    private static NpgsqlBatchCommand Merged(string sql, params ReadOnlySpan<(string Name, object Value)> arrays)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var (name, value) in arrays)
            command.Parameters.AddWithValue(name, value);
        return command;
    }

    private static T[] Each<TWrite, T>(List<TWrite> group, Func<TWrite, T> value)
    {
        var values = new T[group.Count];
        for (var i = 0; i < values.Length; i++)
            values[i] = value(group[i]);
        return values;
    }

    /// <summary>The items of all of <paramref name="group"/>'s writes in one list, each with its write and the write's place (from 1).</summary>
    private static List<(long Place, TWrite Write, TItem Item)> Flatten<TWrite, TItem>(List<TWrite> group, Func<TWrite, IEnumerable<TItem>> items)
    {
        var flat = new List<(long, TWrite, TItem)>();
        for (var w = 0; w < group.Count; w++)
        {
            foreach (var item in items(group[w]))
                flat.Add((w + 1, group[w], item));
        }
        return flat;
    }

    // initialize

    private sealed class Registration(int gameId, DeviceFacts device, int abTestId, long now) : Write<PlayerRegistration>
    {
        public override Kind Kind => Registrations.Instance;

        public int GameId => gameId;
        public DeviceFacts Device => device;
        public int AbTestId => abTestId;
        public long Now => now;
    }

    private sealed class Registrations : Kind<Registration, PlayerRegistration>
    {
        public static readonly Registrations Instance = new();

        public override int Place => 0;

        // by device alone: the test of a known device is found by its device id in the statement
        protected override IEnumerable<string> Keys(Registration write) => [write.Device.DeviceId];

        protected override int Compare(Registration a, Registration b) =>
            a.GameId != b.GameId ? a.GameId.CompareTo(b.GameId) : string.CompareOrdinal(a.Device.DeviceId, b.Device.DeviceId);

        // one row per (game, device id) whichever node answers first: the unique key decides,
        // and the loser of a race updates the winner's row (xmax is 0 only for a row just
        // inserted); the day's row and the run (a session) go in with it, in the same statement
        protected override NpgsqlBatchCommand Command(List<Registration> group) => Merged(
            """
            WITH d AS (
                SELECT * FROM unnest(@games, @devices, @platforms, @environments, @ages, @langs, @models, @oses, @versions,
                    @advertisers, @refs, @adjusts, @nows, @days)
                    WITH ORDINALITY AS d(game, device, platform, environment, age, lang, model, os, version, advertiser, ref, adjust, now, day, i)),
            player AS (
                INSERT INTO players (game_id, device_id, platform, environment, user_age, lang, device_model, device_os,
                    client_version, advertiser_id, ref_source, adjust_id, created_at, last_seen_at)
                SELECT game, device, platform, environment, age, lang, model, os, version, advertiser, ref, adjust, now, now FROM d ORDER BY i
                ON CONFLICT (game_id, device_id) DO UPDATE SET platform = excluded.platform, environment = excluded.environment,
                    user_age = excluded.user_age, lang = excluded.lang, device_model = excluded.device_model, device_os = excluded.device_os,
                    client_version = excluded.client_version, advertiser_id = COALESCE(excluded.advertiser_id, players.advertiser_id),
                    ref_source = excluded.ref_source, adjust_id = excluded.adjust_id,
                    last_seen_at = GREATEST(players.last_seen_at, excluded.last_seen_at),
                    ab_test_id = (@tests)[array_position(@devices, excluded.device_id)],
                    ab_test_group = CASE WHEN (@tests)[array_position(@devices, excluded.device_id)] = 0 THEN 0 ELSE players.ab_test_group END
                RETURNING id, game_id, device_id, xmax = 0 AS inserted),
            made AS (
                SELECT d.i, d.game, d.day, d.now, p.id, p.inserted FROM d JOIN player p ON p.game_id = d.game AND p.device_id = d.device),
            day AS (
                INSERT INTO player_days (game_id, day, player_id) SELECT game, day, id FROM made ORDER BY i ON CONFLICT DO NOTHING),
            run AS (
                INSERT INTO runs (game_id, player_id, started_at, day) SELECT game, id, now, day FROM made ORDER BY i ON CONFLICT DO NOTHING)
            SELECT i, id, inserted FROM made
            """,
            ("@games", Each(group, w => w.GameId)), ("@devices", Each(group, w => w.Device.DeviceId)),
            ("@platforms", Each(group, w => w.Device.Platform)), ("@environments", Each(group, w => w.Device.Environment)),
            ("@ages", Each(group, w => w.Device.UserAge)), ("@langs", Each(group, w => w.Device.Language)),
            ("@models", Each(group, w => w.Device.DeviceModel)), ("@oses", Each(group, w => w.Device.DeviceOs)),
            ("@versions", Each(group, w => w.Device.ClientVersion)), ("@advertisers", Each(group, w => w.Device.AdvertiserId)),
            ("@refs", Each(group, w => w.Device.RefSource)), ("@adjusts", Each(group, w => w.Device.AdjustId)),
            ("@nows", Each(group, w => w.Now)), ("@days", Each(group, w => (int)StoreReads.Day(w.Now))),
            ("@tests", Each(group, w => w.AbTestId)));

        protected override PlayerRegistration Answer(NpgsqlDataReader reader, Registration write) =>
            new(reader.GetInt64(1), reader.GetBoolean(2));
    }

    // session entries

    private sealed class Entries(int gameId, long playerId, IReadOnlyList<SessionEntry> entries, long now) : Write<SessionEntriesOutcome?>
    {
        public override Kind Kind => EntryGroups.Instance;

        public int GameId => gameId;
        public long PlayerId => playerId;
        public long Now => now;
        public int Count => entries.Count;

        /// <summary>The distinct keys in key order, each with how often this request gave it (a key given twice is stored once, its copies counted as repeats).</summary>
        public List<(SessionEntry Entry, int Copies)> Distinct { get; } = entries.GroupBy(e => e.Key, StringComparer.Ordinal)
            .Select(g => (Entry: g.First(), Copies: g.Count())).OrderBy(d => d.Entry.Key, StringComparer.Ordinal).ToList();
    }

    private sealed class EntryGroups : Kind<Entries, SessionEntriesOutcome?>
    {
        public static readonly EntryGroups Instance = new();

        public override int Place => 1;

        // by key alone: the statement finds each stored row's write by its key
        protected override IEnumerable<string> Keys(Entries write) => write.Distinct.Select(d => d.Entry.Key);

        // the entries' trigger locks each player's row: in one order in every batch
        protected override int Compare(Entries a, Entries b) =>
            a.GameId != b.GameId ? a.GameId.CompareTo(b.GameId)
            : a.PlayerId != b.PlayerId ? a.PlayerId.CompareTo(b.PlayerId)
            : string.CompareOrdinal(a.Distinct.FirstOrDefault().Entry?.Key, b.Distinct.FirstOrDefault().Entry?.Key);

        // a key stored before is the client sending again what was stored but not answered: it
        // counts once, and the repeat is counted where the dashboard shows it
        protected override NpgsqlBatchCommand Command(List<Entries> group)
        {
            var entries = Flatten(group, w => w.Distinct);
            return Merged(
                """
                WITH w AS (SELECT * FROM unnest(@games, @players, @nows) WITH ORDINALITY AS w(game, player, now, i)),
                known AS (SELECT w.* FROM w WHERE EXISTS (SELECT 1 FROM players p WHERE p.id = w.player AND p.game_id = w.game)),
                e AS (SELECT * FROM unnest(@writes, @keys, @durations, @impressions, @copies) WITH ORDINALITY AS e(w, k, d, im, c, n)),
                stored AS (
                    INSERT INTO session_entries (game_id, entry_key, player_id, duration, impressions, received_at, repeats)
                    SELECT known.game, e.k, known.player, e.d, e.im, known.now, e.c - 1 FROM e JOIN known ON known.i = e.w ORDER BY e.n
                    ON CONFLICT (game_id, entry_key) DO UPDATE SET repeats = session_entries.repeats + 1 + excluded.repeats
                    RETURNING entry_key, xmax = 0 AS added),
                counted AS (SELECT e.w, COUNT(*) AS added FROM stored JOIN e ON e.k = stored.entry_key WHERE stored.added GROUP BY e.w)
                SELECT w.i, known.i IS NOT NULL, COALESCE(counted.added, 0)
                FROM w LEFT JOIN known ON known.i = w.i LEFT JOIN counted ON counted.w = w.i
                """,
                ("@games", Each(group, w => w.GameId)), ("@players", Each(group, w => w.PlayerId)), ("@nows", Each(group, w => w.Now)),
                ("@writes", Each(entries, e => e.Place)), ("@keys", Each(entries, e => e.Item.Entry.Key)),
                ("@durations", Each(entries, e => e.Item.Entry.Duration)), ("@impressions", Each(entries, e => e.Item.Entry.Impressions)),
                ("@copies", Each(entries, e => e.Item.Copies)));
        }

        protected override SessionEntriesOutcome? Answer(NpgsqlDataReader reader, Entries write)
        {
            if (!reader.GetBoolean(1))
                return null;
            var added = (int)reader.GetInt64(2);
            return new SessionEntriesOutcome(added, write.Count - added);
        }
    }

    // acknowledgements

    private sealed class Acknowledgement(int gameId, IReadOnlyList<string> keys, long now) : Write<AcknowledgementOutcome>
    {
        public override Kind Kind => Acknowledgements.Instance;

        public int GameId => gameId;
        public long Now => now;
        public int Count => keys.Count;

        public List<(string Key, int Copies)> Distinct { get; } = keys.GroupBy(k => k, StringComparer.Ordinal)
            .Select(g => (Key: g.Key, Copies: g.Count())).OrderBy(d => d.Key, StringComparer.Ordinal).ToList();
    }

    private sealed class Acknowledgements : Kind<Acknowledgement, AcknowledgementOutcome>
    {
        public static readonly Acknowledgements Instance = new();

        public override int Place => 2;

        protected override IEnumerable<string> Keys(Acknowledgement write) => write.Distinct.Select(d => d.Key);

        // one game a statement: the game is then one value, and the plan looks the keys up in
        // the key's index (with the games as an array, the generic plan took each game's entries
        // from the index by time and sifted them, a few hundred pages a call)
        public override int PartOf(Write write) => ((Acknowledgement)write).GameId;

        protected override int Compare(Acknowledgement a, Acknowledgement b) =>
            string.CompareOrdinal(a.Distinct.FirstOrDefault().Key, b.Distinct.FirstOrDefault().Key);

        // the SET sees the row as it is once locked, so of two nodes acknowledging a key together
        // one marks it and the other counts a repeat; a key marked by this statement keeps fewer
        // repeats than its copies here. The keys are matched with = ANY, which the prepared
        // (generic) plan always looks up in the key's index: a join with the unnested keys alone
        // was planned as a scan of the whole table, its cost growing with every entry stored
        // (0.35 ms a call after a few seconds of load)
        protected override NpgsqlBatchCommand Command(List<Acknowledgement> group)
        {
            var keys = Flatten(group, w => w.Distinct);
            return Merged(
                """
                WITH marked AS (
                    UPDATE session_entries s
                    SET acknowledgement_repeats = s.acknowledgement_repeats + CASE WHEN s.acknowledged_at IS NULL THEN k.c - 1 ELSE k.c END,
                        acknowledged_at = COALESCE(s.acknowledged_at, k.now)
                    FROM unnest(@writes, @keys, @copies, @nows) AS k(w, key, c, now)
                    WHERE s.game_id = @game AND s.entry_key = ANY (@keys) AND s.entry_key = k.key
                    RETURNING k.w, s.acknowledgement_repeats < k.c AS first, k.c AS copies)
                SELECT w.i, COALESCE(SUM(CASE WHEN first THEN 1 ELSE 0 END), 0), COALESCE(SUM(CASE WHEN first THEN copies - 1 ELSE copies END), 0)
                FROM generate_series(1, @count) AS w(i) LEFT JOIN marked ON marked.w = w.i GROUP BY w.i
                """,
                ("@game", group[0].GameId), ("@writes", Each(keys, k => k.Place)), ("@keys", Each(keys, k => k.Item.Key)),
                ("@copies", Each(keys, k => k.Item.Copies)), ("@nows", Each(keys, k => k.Write.Now)), ("@count", (long)group.Count));
        }

        protected override AcknowledgementOutcome Answer(NpgsqlDataReader reader, Acknowledgement write)
        {
            var acknowledged = (int)reader.GetInt64(1);
            var repeated = (int)reader.GetInt64(2);
            return new AcknowledgementOutcome(acknowledged, repeated, write.Count - acknowledged - repeated);
        }
    }

    // progress, keyed or not

    /// <summary>A progress upload: an unkeyed one answers whether the player is known (Repeated false), a keyed one null for a player not known.</summary>
    private sealed class Progress(int gameId, long playerId, string? uploadKey, IReadOnlyList<ProgressStep> steps, long now) : Write<KeyedProgressOutcome?>
    {
        public override Kind Kind => ProgressGroups.Instance;

        public int GameId => gameId;
        public long PlayerId => playerId;
        public string? UploadKey => uploadKey;
        public IReadOnlyList<ProgressStep> Steps => steps;
        public long Now => now;
    }

    private sealed class ProgressGroups : Kind<Progress, KeyedProgressOutcome?>
    {
        public static readonly ProgressGroups Instance = new();

        // last: its trigger writes the level counters, which connections share
        public override int Place => 4;

        protected override IEnumerable<string> Keys(Progress write) => write.UploadKey is { } key
            ? [string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{write.GameId}\u0001{write.PlayerId}\u0001{key}")]
            : [];

        protected override int Compare(Progress a, Progress b) =>
            a.GameId != b.GameId ? a.GameId.CompareTo(b.GameId)
            : a.PlayerId != b.PlayerId ? a.PlayerId.CompareTo(b.PlayerId)
            : string.CompareOrdinal(a.UploadKey, b.UploadKey);

        // a keyed upload's record goes in with its steps or not at all; of two nodes taking the
        // same key at once, the second waits on the unique key and then finds it taken, adding
        // nothing. The steps of the whole group are one insert, so the level counters' trigger
        // fires once for them
        protected override NpgsqlBatchCommand Command(List<Progress> group)
        {
            var steps = Flatten(group, w => w.Steps);
            return Merged(
                """
                WITH w AS (SELECT * FROM unnest(@games, @players, @keys, @steps, @nows) WITH ORDINALITY AS w(game, player, key, steps, now, i)),
                known AS (SELECT w.* FROM w WHERE EXISTS (SELECT 1 FROM players p WHERE p.id = w.player AND p.game_id = w.game)),
                upload AS (
                    INSERT INTO progress_uploads (game_id, player_id, upload_key, steps, received_at)
                    SELECT game, player, key, steps, now FROM known WHERE key IS NOT NULL ORDER BY i
                    ON CONFLICT (game_id, player_id, upload_key) DO UPDATE SET repeats = progress_uploads.repeats + 1
                    RETURNING game_id, player_id, upload_key, xmax = 0 AS inserted),
                taken AS (
                    SELECT known.i, known.game, known.player, known.now, upload.inserted FROM known
                    LEFT JOIN upload ON upload.game_id = known.game AND upload.player_id = known.player AND upload.upload_key = known.key),
                added AS (
                    INSERT INTO progress_steps (game_id, player_id, step_name, status, step_count, step_duration, received_at)
                    SELECT taken.game, taken.player, s.name, s.status, s.count, s.duration, taken.now
                    FROM unnest(@writes, @names, @statuses, @counts, @durations) WITH ORDINALITY AS s(w, name, status, count, duration, n)
                    JOIN taken ON taken.i = s.w
                    WHERE taken.inserted IS NOT FALSE
                    ORDER BY s.n)
                SELECT w.i, taken.i IS NOT NULL, COALESCE(taken.inserted, FALSE) FROM w LEFT JOIN taken ON taken.i = w.i
                """,
                ("@games", Each(group, w => w.GameId)), ("@players", Each(group, w => w.PlayerId)), ("@keys", Each(group, w => w.UploadKey)),
                ("@steps", Each(group, w => w.Steps.Count)), ("@nows", Each(group, w => w.Now)),
                ("@writes", Each(steps, s => s.Place)), ("@names", Each(steps, s => s.Item.StepName)), ("@statuses", Each(steps, s => s.Item.Status)),
                ("@counts", Each(steps, s => s.Item.Count)), ("@durations", Each(steps, s => s.Item.Duration)));
        }

        protected override KeyedProgressOutcome? Answer(NpgsqlDataReader reader, Progress write) =>
            reader.GetBoolean(1) ? new KeyedProgressOutcome(Repeated: write.UploadKey is not null && !reader.GetBoolean(2)) : null;
    }
}
