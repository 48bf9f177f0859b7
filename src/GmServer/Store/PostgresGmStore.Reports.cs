using Npgsql;

namespace Bounceline.GmServer.Store;

public sealed partial class PostgresGmStore
{
    // a write that names a player stores nothing unless the player is the game's
    private const string PlayerIsKnown = "EXISTS (SELECT 1 FROM players WHERE id = @player AND game_id = @game)";

    public override async Task<PlayerRegistration> RegisterPlayerAsync(int gameId, DeviceFacts device, int abTestId, Func<long, int> abGroupOf, long now)
    {
        long id;
        bool isNew;
        // one row per (game, device id) whichever node answers first: the unique key decides,
        // and the loser of a race updates the winner's row (xmax is 0 only for a row just
        // inserted); the day's row and the run (a session) go in with it, in the same round trip
        var upsert = Command(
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
            ("@adjust", device.AdjustId), ("@now", now), ("@test", abTestId), ("@day", (int)StoreReads.Day(now)));
        await using (upsert.ConfigureAwait(false))
        {
            var reader = await upsert.ExecuteReaderAsync().ConfigureAwait(false);
            await using (reader.ConfigureAwait(false))
            {
                await reader.ReadAsync().ConfigureAwait(false);
                id = reader.GetInt64(0);
                isNew = reader.GetBoolean(1);
            }
        }
        // the group follows from the id, known only now
        if (abTestId != 0)
        {
            await ExecuteAsync("UPDATE players SET ab_test_id = @test, ab_test_group = @group WHERE id = @id",
                ("@id", id), ("@test", abTestId), ("@group", abGroupOf(id))).ConfigureAwait(false);
        }
        return new PlayerRegistration(id, isNew);
    }

    private static NpgsqlBatchCommand Batched(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    public override async Task<SessionEntriesOutcome?> AddSessionEntriesAsync(int gameId, long playerId, IReadOnlyList<SessionEntry> entries, long now)
    {
        // a key given twice in one request is stored once, its copies counted as repeats
        var distinct = entries.GroupBy(e => e.Key, StringComparer.Ordinal).Select(g => (Entry: g.First(), Copies: g.Count())).ToList();
        var batch = _source.CreateBatch();
        await using (batch.ConfigureAwait(false))
        {
            batch.BatchCommands.Add(Batched("SELECT " + PlayerIsKnown, ("@game", gameId), ("@player", playerId)));
            // a key stored before is the client sending again what was stored but not answered:
            // it counts once, and the repeat is counted where the dashboard shows it
            batch.BatchCommands.Add(Batched(
                """
                INSERT INTO session_entries (game_id, entry_key, player_id, duration, impressions, received_at, repeats)
                SELECT @game, e.k, @player, e.d, e.i, @now, e.c - 1 FROM unnest(@keys, @durations, @impressions, @copies) AS e(k, d, i, c)
                WHERE
                """ + " " + PlayerIsKnown + """

                ON CONFLICT (game_id, entry_key) DO UPDATE SET repeats = session_entries.repeats + 1 + excluded.repeats
                RETURNING xmax = 0
                """,
                ("@game", gameId), ("@player", playerId), ("@now", now),
                ("@keys", distinct.Select(d => d.Entry.Key).ToArray()), ("@durations", distinct.Select(d => d.Entry.Duration).ToArray()),
                ("@impressions", distinct.Select(d => d.Entry.Impressions).ToArray()), ("@copies", distinct.Select(d => d.Copies).ToArray())));
            var reader = await batch.ExecuteReaderAsync().ConfigureAwait(false);
            await using (reader.ConfigureAwait(false))
            {
                await reader.ReadAsync().ConfigureAwait(false);
                if (!reader.GetBoolean(0))
                    return null;
                await reader.NextResultAsync().ConfigureAwait(false);
                var added = 0;
                while (await reader.ReadAsync().ConfigureAwait(false))
                {
                    if (reader.GetBoolean(0))
                        added++;
                }
                return new SessionEntriesOutcome(added, entries.Count - added);
            }
        }
    }

    public override async Task<AcknowledgementOutcome> AcknowledgeSessionEntriesAsync(int gameId, IReadOnlyList<string> keys, long now)
    {
        var distinct = keys.GroupBy(k => k, StringComparer.Ordinal).Select(g => (Key: g.Key, Copies: g.Count())).ToList();
        // the SET sees the row as it is once locked, so of two nodes acknowledging a key together
        // one marks it and the other counts a repeat; a key marked by this statement keeps fewer
        // repeats than its copies here
        var command = Command(
            """
            UPDATE session_entries s
            SET acknowledgement_repeats = s.acknowledgement_repeats + CASE WHEN s.acknowledged_at IS NULL THEN k.c - 1 ELSE k.c END,
                acknowledged_at = COALESCE(s.acknowledged_at, @now)
            FROM unnest(@keys, @copies) AS k(key, c)
            WHERE s.game_id = @game AND s.entry_key = k.key
            RETURNING s.acknowledgement_repeats < k.c, k.c
            """,
            ("@game", gameId), ("@now", now), ("@keys", distinct.Select(d => d.Key).ToArray()), ("@copies", distinct.Select(d => d.Copies).ToArray()));
        await using (command.ConfigureAwait(false))
        {
            var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
            await using (reader.ConfigureAwait(false))
            {
                int acknowledged = 0, repeated = 0;
                while (await reader.ReadAsync().ConfigureAwait(false))
                {
                    var marked = reader.GetBoolean(0);
                    var copies = reader.GetInt32(1);
                    acknowledged += marked ? 1 : 0;
                    repeated += marked ? copies - 1 : copies;
                }
                return new AcknowledgementOutcome(acknowledged, repeated, keys.Count - acknowledged - repeated);
            }
        }
    }

    public override async Task<bool> AddLegacySessionAsync(int gameId, long playerId, LegacySession session, long now) =>
        await ExecuteAsync(
            """
            INSERT INTO legacy_sessions (game_id, player_id, duration, rewarded_watched, interstitial_watched, banner_watched, received_at)
            SELECT @game, @player, @duration, @rewarded, @interstitial, @banner, @now WHERE
            """ + " " + PlayerIsKnown,
            ("@game", gameId), ("@player", playerId), ("@duration", session.Duration), ("@rewarded", session.RewardedWatched),
            ("@interstitial", session.InterstitialWatched), ("@banner", session.BannerWatched), ("@now", now)).ConfigureAwait(false) == 1;

    public override async Task<bool> AddProgressAsync(int gameId, long playerId, IReadOnlyList<ProgressStep> steps, long now)
    {
        var batch = _source.CreateBatch();
        await using (batch.ConfigureAwait(false))
        {
            batch.BatchCommands.Add(Batched("SELECT " + PlayerIsKnown, ("@game", gameId), ("@player", playerId)));
            batch.BatchCommands.Add(Batched(
                """
                INSERT INTO progress_steps (game_id, player_id, step_name, status, step_count, step_duration, received_at)
                SELECT @game, @player, p.n, p.s, p.c, p.d, @now FROM unnest(@names, @statuses, @counts, @durations) AS p(n, s, c, d) WHERE
                """ + " " + PlayerIsKnown,
                ("@game", gameId), ("@player", playerId), ("@now", now),
                ("@names", steps.Select(s => s.StepName).ToArray()), ("@statuses", steps.Select(s => s.Status).ToArray()),
                ("@counts", steps.Select(s => s.Count).ToArray()), ("@durations", steps.Select(s => s.Duration).ToArray())));
            var known = await batch.ExecuteScalarAsync().ConfigureAwait(false);
            return known is true;
        }
    }

    public override async Task<bool> AddPaymentAsync(int gameId, long playerId, PaymentReport payment, long now) =>
        await ExecuteAsync(
            """
            INSERT INTO payments (game_id, player_id, is_subscription, receipt, receipt_hash, price, currency, user_initiated, received_at)
            SELECT @game, @player, @subscription, @receipt, @hash, @price, @currency, @initiated, @now WHERE
            """ + " " + PlayerIsKnown,
            ("@game", gameId), ("@player", playerId), ("@subscription", payment.IsSubscription), ("@receipt", payment.Receipt),
            ("@hash", PaymentRow.HashOf(payment.Receipt)), ("@price", payment.Price), ("@currency", payment.Currency),
            ("@initiated", payment.UserInitiated), ("@now", now)).ConfigureAwait(false) == 1;

    public override async Task<bool> SavePushTokenAsync(int gameId, long playerId, string pushToken, long now) =>
        await ExecuteAsync("UPDATE players SET push_token = @value, last_seen_at = GREATEST(last_seen_at, @now) WHERE id = @player AND game_id = @game",
            ("@game", gameId), ("@player", playerId), ("@value", pushToken), ("@now", now)).ConfigureAwait(false) == 1;

    public override async Task<bool> SaveAdvertiserIdAsync(int gameId, long playerId, string advertiserId, long now) =>
        await ExecuteAsync("UPDATE players SET advertiser_id = @value, last_seen_at = GREATEST(last_seen_at, @now) WHERE id = @player AND game_id = @game",
            ("@game", gameId), ("@player", playerId), ("@value", advertiserId), ("@now", now)).ConfigureAwait(false) == 1;

    public override async Task<bool> SaveReportedAbTestAsync(int gameId, long playerId, int abTestId, int abTestGroup, long now) =>
        await ExecuteAsync(
            """
            UPDATE players SET reported_ab_test_id = @test, reported_ab_test_group = @group, last_seen_at = GREATEST(last_seen_at, @now)
            WHERE id = @player AND game_id = @game
            """,
            ("@game", gameId), ("@player", playerId), ("@test", abTestId), ("@group", abTestGroup), ("@now", now)).ConfigureAwait(false) == 1;

    public override Task AddPerformanceAsync(int gameId, PerformanceReport report, long now) =>
        ExecuteAsync(SharedSql.AddPerformance, SharedSql.PerformanceParameters(gameId, report, now));

    public override Task AddLostAnswerAsync(int gameId, LostAnswer lost) =>
        ExecuteAsync(SharedSql.AddLostAnswer, ("@game", gameId), ("@endpoint", lost.Endpoint), ("@items", lost.Items));
}
