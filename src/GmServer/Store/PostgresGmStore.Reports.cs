using Npgsql;

namespace Bounceline.GmServer.Store;

public sealed partial class PostgresGmStore
{
    // a write that names a player stores nothing unless the player is the game's
    private const string PlayerIsKnown = "EXISTS (SELECT 1 FROM players WHERE id = @player AND game_id = @game)";

    // every tracker write is one statement, answered after its commit; statements arriving
    // together share a round trip and a commit (see the batches). Measured on a fresh database
    // at first, grouping had looked worse: the plans the connections kept had been made for the
    // empty tables (a scan of the whole table, 110-125 pages an acknowledgement instead of 14);
    // with the tables' statistics, as autovacuum gathers them, it halves the database's work.

    private static NpgsqlBatchCommand Batched(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    private static async Task<bool> FirstIsTrueAsync(NpgsqlDataReader reader) =>
        await reader.ReadAsync().ConfigureAwait(false) && reader.GetBoolean(0);

    private Task<bool> WriteIfKnownAsync(string sql, params (string Name, object? Value)[] parameters) =>
        WriteAsync(() => Batched(sql, parameters), FirstIsTrueAsync);

    public override async Task<PlayerRegistration> RegisterPlayerAsync(int gameId, DeviceFacts device, int abTestId, Func<long, int> abGroupOf, long now)
    {
        // one row per (game, device id) whichever node answers first: the unique key decides,
        // and the loser of a race updates the winner's row (xmax is 0 only for a row just
        // inserted); the day's row and the run (a session) go in with it, in the same statement
        var registration = await WriteAsync(() => Batched(
            """
            WITH player AS (
                INSERT INTO players (game_id, device_id, platform, environment, user_age, lang, device_model, device_os,
                    client_version, advertiser_id, ref_source, adjust_id, created_at, last_seen_at)
                VALUES (@game, @device, @platform, @environment, @age, @lang, @model, @os, @version, @advertiser, @ref, @adjust, @now, @now)
                ON CONFLICT (game_id, device_id) DO UPDATE SET platform = excluded.platform, environment = excluded.environment,
                    user_age = excluded.user_age, lang = excluded.lang, device_model = excluded.device_model, device_os = excluded.device_os,
                    client_version = excluded.client_version, advertiser_id = COALESCE(excluded.advertiser_id, players.advertiser_id),
                    ref_source = excluded.ref_source, adjust_id = excluded.adjust_id,
                    last_seen_at = GREATEST(players.last_seen_at, excluded.last_seen_at),
                    ab_test_id = @test, ab_test_group = CASE WHEN @test = 0 THEN 0 ELSE players.ab_test_group END
                RETURNING id, xmax = 0 AS inserted),
            day AS (
                INSERT INTO player_days (game_id, day, player_id) SELECT @game, @day, id FROM player ON CONFLICT DO NOTHING),
            run AS (
                INSERT INTO runs (game_id, player_id, started_at, day) SELECT @game, id, @now, @day FROM player ON CONFLICT DO NOTHING)
            SELECT id, inserted FROM player
            """,
            ("@game", gameId), ("@device", device.DeviceId), ("@platform", device.Platform), ("@environment", device.Environment),
            ("@age", device.UserAge), ("@lang", device.Language), ("@model", device.DeviceModel), ("@os", device.DeviceOs),
            ("@version", device.ClientVersion), ("@advertiser", device.AdvertiserId), ("@ref", device.RefSource),
            ("@adjust", device.AdjustId), ("@now", now), ("@test", abTestId), ("@day", (int)StoreReads.Day(now))),
            async reader =>
            {
                await reader.ReadAsync().ConfigureAwait(false);
                return new PlayerRegistration(reader.GetInt64(0), reader.GetBoolean(1));
            }).ConfigureAwait(false);
        // the group follows from the id, known only now
        if (abTestId != 0)
        {
            await WriteAsync(() => Batched("UPDATE players SET ab_test_id = @test, ab_test_group = @group WHERE id = @id RETURNING true",
                ("@id", registration.PlayerId), ("@test", abTestId), ("@group", abGroupOf(registration.PlayerId))), FirstIsTrueAsync).ConfigureAwait(false);
        }
        return registration;
    }

    public override Task<SessionEntriesOutcome?> AddSessionEntriesAsync(int gameId, long playerId, IReadOnlyList<SessionEntry> entries, long now)
    {
        // a key given twice in one request is stored once, its copies counted as repeats
        var distinct = entries.GroupBy(e => e.Key, StringComparer.Ordinal).Select(g => (Entry: g.First(), Copies: g.Count())).ToList();
        var keys = distinct.Select(d => d.Entry.Key).ToArray();
        var durations = distinct.Select(d => d.Entry.Duration).ToArray();
        var impressions = distinct.Select(d => d.Entry.Impressions).ToArray();
        var copies = distinct.Select(d => d.Copies).ToArray();
        // a key stored before is the client sending again what was stored but not answered:
        // it counts once, and the repeat is counted where the dashboard shows it
        return WriteAsync(() => Batched(
            """
            WITH known AS (SELECT
            """ + " " + PlayerIsKnown + """
             AS yes),
            stored AS (
                INSERT INTO session_entries (game_id, entry_key, player_id, duration, impressions, received_at, repeats)
                SELECT @game, e.k, @player, e.d, e.i, @now, e.c - 1 FROM unnest(@keys, @durations, @impressions, @copies) AS e(k, d, i, c)
                WHERE (SELECT yes FROM known)
                ON CONFLICT (game_id, entry_key) DO UPDATE SET repeats = session_entries.repeats + 1 + excluded.repeats
                RETURNING xmax = 0 AS added)
            SELECT (SELECT yes FROM known), (SELECT COUNT(*) FROM stored WHERE added)
            """,
            ("@game", gameId), ("@player", playerId), ("@now", now),
            ("@keys", keys), ("@durations", durations), ("@impressions", impressions), ("@copies", copies)),
            async reader =>
            {
                await reader.ReadAsync().ConfigureAwait(false);
                if (!reader.GetBoolean(0))
                    return null;
                var added = (int)reader.GetInt64(1);
                return (SessionEntriesOutcome?)new SessionEntriesOutcome(added, entries.Count - added);
            });
    }

    public override Task<AcknowledgementOutcome> AcknowledgeSessionEntriesAsync(int gameId, IReadOnlyList<string> keys, long now)
    {
        var distinct = keys.GroupBy(k => k, StringComparer.Ordinal).Select(g => (Key: g.Key, Copies: g.Count())).ToList();
        var unique = distinct.Select(d => d.Key).ToArray();
        var copies = distinct.Select(d => d.Copies).ToArray();
        // the SET sees the row as it is once locked, so of two nodes acknowledging a key together
        // one marks it and the other counts a repeat; a key marked by this statement keeps fewer
        // repeats than its copies here. The keys are matched with = ANY, which the prepared
        // (generic) plan always looks up in the key's index: a join with the unnested keys was
        // planned as a scan of the whole table, its cost growing with every entry stored
        // (0.35 ms a call after a few seconds of load)
        return WriteAsync(() => Batched(
            """
            WITH marked AS (
                UPDATE session_entries s
                SET acknowledgement_repeats = s.acknowledgement_repeats
                        + CASE WHEN s.acknowledged_at IS NULL THEN (@copies)[array_position(@keys, s.entry_key)] - 1 ELSE (@copies)[array_position(@keys, s.entry_key)] END,
                    acknowledged_at = COALESCE(s.acknowledged_at, @now)
                WHERE s.game_id = @game AND s.entry_key = ANY (@keys)
                RETURNING s.acknowledgement_repeats < (@copies)[array_position(@keys, s.entry_key)] AS first, (@copies)[array_position(@keys, s.entry_key)] AS copies)
            SELECT COALESCE(SUM(CASE WHEN first THEN 1 ELSE 0 END), 0), COALESCE(SUM(CASE WHEN first THEN copies - 1 ELSE copies END), 0) FROM marked
            """,
            ("@game", gameId), ("@now", now), ("@keys", unique), ("@copies", copies)),
            async reader =>
            {
                await reader.ReadAsync().ConfigureAwait(false);
                var acknowledged = (int)reader.GetInt64(0);
                var repeated = (int)reader.GetInt64(1);
                return new AcknowledgementOutcome(acknowledged, repeated, keys.Count - acknowledged - repeated);
            });
    }

    public override Task<bool> AddLegacySessionAsync(int gameId, long playerId, LegacySession session, long now) => WriteIfKnownAsync(
        """
        WITH stored AS (
            INSERT INTO legacy_sessions (game_id, player_id, duration, rewarded_watched, interstitial_watched, banner_watched, received_at)
            SELECT @game, @player, @duration, @rewarded, @interstitial, @banner, @now WHERE
        """ + " " + PlayerIsKnown + """
         RETURNING 1)
        SELECT EXISTS (SELECT 1 FROM stored)
        """,
        ("@game", gameId), ("@player", playerId), ("@duration", session.Duration), ("@rewarded", session.RewardedWatched),
        ("@interstitial", session.InterstitialWatched), ("@banner", session.BannerWatched), ("@now", now));

    /// <summary>The one statement that stores a progress upload: the steps, only for a player of the game; its row says whether the player is known.</summary>
    private static NpgsqlBatchCommand ProgressCommand(int gameId, long playerId, IReadOnlyList<ProgressStep> steps, long now) => Batched(
        """
        WITH known AS (SELECT
        """ + " " + PlayerIsKnown + """
         AS yes),
        stored AS (
            INSERT INTO progress_steps (game_id, player_id, step_name, status, step_count, step_duration, received_at)
            SELECT @game, @player, p.n, p.s, p.c, p.d, @now FROM unnest(@names, @statuses, @counts, @durations) AS p(n, s, c, d)
            WHERE (SELECT yes FROM known))
        SELECT yes FROM known
        """,
        ("@game", gameId), ("@player", playerId), ("@now", now),
        ("@names", steps.Select(s => s.StepName).ToArray()), ("@statuses", steps.Select(s => s.Status).ToArray()),
        ("@counts", steps.Select(s => s.Count).ToArray()), ("@durations", steps.Select(s => s.Duration).ToArray()));

    public override Task<bool> AddProgressAsync(int gameId, long playerId, IReadOnlyList<ProgressStep> steps, long now) =>
        WriteAsync(() => ProgressCommand(gameId, playerId, steps, now), FirstIsTrueAsync, ProgressOrder(steps));

    public override Task<bool> AddPaymentAsync(int gameId, long playerId, PaymentReport payment, long now) => WriteIfKnownAsync(
        """
        WITH stored AS (
            INSERT INTO payments (game_id, player_id, is_subscription, receipt, receipt_hash, price, currency, user_initiated, received_at)
            SELECT @game, @player, @subscription, @receipt, @hash, @price, @currency, @initiated, @now WHERE
        """ + " " + PlayerIsKnown + """
         RETURNING 1)
        SELECT EXISTS (SELECT 1 FROM stored)
        """,
        ("@game", gameId), ("@player", playerId), ("@subscription", payment.IsSubscription), ("@receipt", payment.Receipt),
        ("@hash", PaymentRow.HashOf(payment.Receipt)), ("@price", payment.Price), ("@currency", payment.Currency),
        ("@initiated", payment.UserInitiated), ("@now", now));

    private Task<bool> UpdatePlayerAsync(string set, int gameId, long playerId, params (string Name, object? Value)[] values) => WriteIfKnownAsync(
        $"WITH changed AS (UPDATE players SET {set}, last_seen_at = GREATEST(last_seen_at, @now) WHERE id = @player AND game_id = @game RETURNING 1) SELECT EXISTS (SELECT 1 FROM changed)",
        [("@game", gameId), ("@player", playerId), .. values]);

    public override Task<bool> SavePushTokenAsync(int gameId, long playerId, string pushToken, long now) =>
        UpdatePlayerAsync("push_token = @value", gameId, playerId, ("@value", pushToken), ("@now", now));

    public override Task<bool> SaveAdvertiserIdAsync(int gameId, long playerId, string advertiserId, long now) =>
        UpdatePlayerAsync("advertiser_id = @value", gameId, playerId, ("@value", advertiserId), ("@now", now));

    public override Task<bool> SaveReportedAbTestAsync(int gameId, long playerId, int abTestId, int abTestGroup, long now) =>
        UpdatePlayerAsync("reported_ab_test_id = @test, reported_ab_test_group = @group", gameId, playerId, ("@test", abTestId), ("@group", abTestGroup), ("@now", now));

    public override Task AddPerformanceAsync(int gameId, PerformanceReport report, long now) =>
        WriteAsync(() => Batched($"WITH stored AS ({SharedSql.AddPerformance} RETURNING 1) SELECT true", SharedSql.PerformanceParameters(gameId, report, now)), FirstIsTrueAsync);

    public override Task AddLostAnswerAsync(int gameId, LostAnswer lost) =>
        WriteAsync(() => Batched($"WITH stored AS ({SharedSql.AddLostAnswer} RETURNING 1) SELECT true",
            ("@game", gameId), ("@endpoint", lost.Endpoint), ("@items", lost.Items)), FirstIsTrueAsync);
}
