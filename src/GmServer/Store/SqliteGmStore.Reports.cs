/*
 * Writes what game clients report: registrations, sessions, progress, payments, player details,
 * performance and lost answers. The work runs as callbacks on the shared writer, so the statements
 * of one method belong to one write. RegisterPlayerAsync creates the player row and teaches the
 * writer its id; session, progress and payment methods then ask IsPlayerOf first and write nothing
 * for an unknown player. Changes to single player columns go through UpdatePlayer, whose WHERE
 * clause makes the same check.
 */
namespace Bounceline.GmServer.Store;

public sealed partial class SqliteGmStore
{
    /// <summary>
    /// Asks the writer's memory of known players first and the table only on a miss. Both ids must
    /// match, so a player of another game is refused.
    /// </summary>
    private static bool IsPlayerOf(SqliteWriter w, int gameId, long playerId)
    {
        if (w.IsKnownPlayer(gameId, playerId))
            return true;
        if (w.Scalar("SELECT 1 FROM players WHERE id = $player AND game_id = $game", ("$player", playerId), ("$game", gameId)) is null)
            return false;
        // Only a found player is remembered. An unknown id is looked up again next time, so it is
        // accepted once it has been registered.
        w.LearnPlayer(gameId, playerId);
        return true;
    }

    /// <summary>
    /// Finds the player by game and device id, then updates or inserts the row and records the day
    /// and the run. The lookup and the insert share one write, and the table's UNIQUE (game_id,
    /// device_id) backs them up.
    /// </summary>
    public override Task<PlayerRegistration> RegisterPlayerAsync(int gameId, DeviceFacts device, int abTestId, Func<long, int> abGroupOf, long now) =>
        _writer.WriteAsync(w =>
        {
            var existing = w.Scalar("SELECT id FROM players WHERE game_id = $game AND device_id = $device", ("$game", gameId), ("$device", device.DeviceId));
            long id;
            if (existing is long found)
            {
                id = found;
                w.LearnPlayer(gameId, id);
                // A missing advertiser id keeps the stored one through COALESCE, while ref_source
                // and adjust_id are overwritten even with null. Test 0 means no test, so the group
                // is 0 and abGroupOf is not called.
                w.Execute(
                    """
                    UPDATE players SET platform = $platform, environment = $environment, user_age = $age, lang = $lang,
                        device_model = $model, device_os = $os, client_version = $version,
                        advertiser_id = COALESCE($advertiser, advertiser_id), ref_source = $ref, adjust_id = $adjust,
                        ab_test_id = $test, ab_test_group = $group, last_seen_at = $now
                    WHERE id = $id
                    """,
                    ("$id", id), ("$platform", device.Platform), ("$environment", device.Environment), ("$age", device.UserAge),
                    ("$lang", device.Language), ("$model", device.DeviceModel), ("$os", device.DeviceOs), ("$version", device.ClientVersion),
                    ("$advertiser", device.AdvertiserId), ("$ref", device.RefSource), ("$adjust", device.AdjustId),
                    ("$test", abTestId), ("$group", abTestId == 0 ? 0 : abGroupOf(id)), ("$now", now));
            }
            else
            {
                id = (long)w.Scalar(
                    """
                    INSERT INTO players (game_id, device_id, platform, environment, user_age, lang, device_model, device_os,
                        client_version, advertiser_id, ref_source, adjust_id, created_at, last_seen_at)
                    VALUES ($game, $device, $platform, $environment, $age, $lang, $model, $os, $version, $advertiser, $ref, $adjust, $now, $now)
                    RETURNING id
                    """,
                    ("$game", gameId), ("$device", device.DeviceId), ("$platform", device.Platform), ("$environment", device.Environment),
                    ("$age", device.UserAge), ("$lang", device.Language), ("$model", device.DeviceModel), ("$os", device.DeviceOs),
                    ("$version", device.ClientVersion), ("$advertiser", device.AdvertiserId), ("$ref", device.RefSource),
                    ("$adjust", device.AdjustId), ("$now", now))!;
                // known to later batches only if this write commits
                w.LearnPlayer(gameId, id);
                // The group is worked out from the player id, which exists only after the insert,
                // hence a second statement. Without a test the columns keep their default of 0.
                if (abTestId != 0)
                {
                    w.Execute("UPDATE players SET ab_test_id = $test, ab_test_group = $group WHERE id = $id",
                        ("$id", id), ("$test", abTestId), ("$group", abGroupOf(id)));
                }
            }
            // The primary key is game, day and player, so a second start on the same day is
            // ignored and the player counts once for that day.
            w.Execute("INSERT OR IGNORE INTO player_days (game_id, day, player_id) VALUES ($game, $day, $player)",
                ("$game", gameId), ("$day", StoreReads.Day(now)), ("$player", id));
            // every initialize starts a run of the game: a session
            w.Execute("INSERT OR IGNORE INTO runs (game_id, player_id, started_at, day) VALUES ($game, $player, $now, $day)",
                ("$game", gameId), ("$player", id), ("$now", now), ("$day", StoreReads.Day(now)));
            return new PlayerRegistration(id, existing is null);
        });

    /// <summary>
    /// Returns null for an unknown player, otherwise how many entries were new and how many
    /// repeated. Keys are unique within a game, and a repeat leaves the stored duration and
    /// impressions as they were. For example, new keys A and B sent as A, B, A give 2 added and 1
    /// repeated.
    /// </summary>
    public override Task<SessionEntriesOutcome?> AddSessionEntriesAsync(int gameId, long playerId, IReadOnlyList<SessionEntry> entries, long now) =>
        _writer.WriteAsync(w =>
        {
            if (!IsPlayerOf(w, gameId, playerId))
                return null;
            int added = 0, repeated = 0;
            foreach (var entry in entries)
            {
                // a key seen before is the client sending again what was stored but not answered:
                // it counts once, and the repeat is counted where the dashboard shows it
                var isNew = w.Scalar(
                    """
                    INSERT INTO session_entries (game_id, entry_key, player_id, duration, impressions, received_at)
                    VALUES ($game, $key, $player, $duration, $impressions, $now)
                    ON CONFLICT (game_id, entry_key) DO UPDATE SET repeats = repeats + 1
                    RETURNING repeats = 0
                    """,
                    ("$game", gameId), ("$key", entry.Key), ("$player", playerId), ("$duration", entry.Duration),
                    ("$impressions", entry.Impressions), ("$now", now));
                if (isNew is long and 1)
                    added++;
                else
                    repeated++;
            }
            return new SessionEntriesOutcome(added, repeated);
        });

    public override Task<AcknowledgementOutcome> AcknowledgeSessionEntriesAsync(int gameId, IReadOnlyList<string> keys, long now) =>
        _writer.WriteAsync(w =>
        {
            int acknowledged = 0, repeated = 0, unknown = 0;
            foreach (var key in keys)
            {
                // SET reads the old row and RETURNING the new one. A first acknowledgement finds
                // acknowledged_at null, adds 0 to the repeats and returns 1. A second finds it
                // set, keeps the first time, raises the repeats to 1 and returns 0, even when both
                // carry the same $now, which is why the time alone is not compared.
                var before = w.Scalar(
                    """
                    UPDATE session_entries
                    SET acknowledgement_repeats = acknowledgement_repeats + (acknowledged_at IS NOT NULL),
                        acknowledged_at = COALESCE(acknowledged_at, $now)
                    WHERE game_id = $game AND entry_key = $key
                    RETURNING acknowledged_at = $now AND acknowledgement_repeats = 0
                    """,
                    ("$game", gameId), ("$key", key), ("$now", now));
                // No row came back, so the game has no entry with this key.
                if (before is null)
                    unknown++;
                else if (before is long and 1)
                    acknowledged++;
                else
                    repeated++;
            }
            return new AcknowledgementOutcome(acknowledged, repeated, unknown);
        });

    /// <summary>
    /// These sessions carry no key to recognise a repeat by, so each call for a known player adds a
    /// row.
    /// </summary>
    public override Task<bool> AddLegacySessionAsync(int gameId, long playerId, LegacySession session, long now) =>
        _writer.WriteAsync(w =>
        {
            if (!IsPlayerOf(w, gameId, playerId))
                return false;
            w.Execute(
                """
                INSERT INTO legacy_sessions (game_id, player_id, duration, rewarded_watched, interstitial_watched, banner_watched, received_at)
                VALUES ($game, $player, $duration, $rewarded, $interstitial, $banner, $now)
                """,
                ("$game", gameId), ("$player", playerId), ("$duration", session.Duration), ("$rewarded", session.RewardedWatched),
                ("$interstitial", session.InterstitialWatched), ("$banner", session.BannerWatched), ("$now", now));
            return true;
        });

    /// <summary>
    /// The variant without an upload key: the same steps sent twice are stored twice.
    /// </summary>
    public override Task<bool> AddProgressAsync(int gameId, long playerId, IReadOnlyList<ProgressStep> steps, long now) =>
        _writer.WriteAsync(w =>
        {
            if (!IsPlayerOf(w, gameId, playerId))
                return false;
            InsertSteps(w, gameId, playerId, steps, now);
            return true;
        });

    public override Task<bool> AddPaymentAsync(int gameId, long playerId, PaymentReport payment, long now) =>
        _writer.WriteAsync(w =>
        {
            if (!IsPlayerOf(w, gameId, playerId))
                return false;
            // The hash is computed from the same receipt that is stored beside it, so the two
            // columns must be written together. Price and currency may be null.
            w.Execute(
                """
                INSERT INTO payments (game_id, player_id, is_subscription, receipt, receipt_hash, price, currency, user_initiated, received_at)
                VALUES ($game, $player, $subscription, $receipt, $hash, $price, $currency, $initiated, $now)
                """,
                ("$game", gameId), ("$player", playerId), ("$subscription", payment.IsSubscription), ("$receipt", payment.Receipt),
                ("$hash", PaymentRow.HashOf(payment.Receipt)), ("$price", payment.Price), ("$currency", payment.Currency),
                ("$initiated", payment.UserInitiated), ("$now", now));
            return true;
        });

    /// <summary>
    /// MAX keeps last_seen_at from moving back when writes arrive out of order: a stored 200 with a
    /// $now of 150 stays 200.
    /// </summary>
    public override Task<bool> SavePushTokenAsync(int gameId, long playerId, string pushToken, long now) => UpdatePlayer(
        "UPDATE players SET push_token = $value, last_seen_at = MAX(last_seen_at, $now) WHERE id = $player AND game_id = $game",
        gameId, playerId, pushToken, null, now);

    public override Task<bool> SaveAdvertiserIdAsync(int gameId, long playerId, string advertiserId, long now) => UpdatePlayer(
        "UPDATE players SET advertiser_id = $value, last_seen_at = MAX(last_seen_at, $now) WHERE id = $player AND game_id = $game",
        gameId, playerId, advertiserId, null, now);

    public override Task<bool> SaveReportedAbTestAsync(int gameId, long playerId, int abTestId, int abTestGroup, long now) => UpdatePlayer(
        """
        UPDATE players SET reported_ab_test_id = $value, reported_ab_test_group = $other, last_seen_at = MAX(last_seen_at, $now)
        WHERE id = $player AND game_id = $game
        """,
        gameId, playerId, abTestId, abTestGroup, now);

    /// <summary>
    /// The statement must select by $player and $game. The id is the primary key, so one changed
    /// row means success and none means the player is not in this game. Only the reported test uses
    /// $other; the other callers pass null.
    /// </summary>
    private Task<bool> UpdatePlayer(string sql, int gameId, long playerId, object value, object? other, long now) =>
        _writer.WriteAsync(w => w.Execute(sql,
            ("$game", gameId), ("$player", playerId), ("$value", value), ("$other", other), ("$now", now)) == 1);

    /// <summary>
    /// Takes no player, so nothing is checked first. SharedSql names its parameters with @ rather
    /// than $, and names passed to its statements have to match.
    /// </summary>
    public override Task AddPerformanceAsync(int gameId, PerformanceReport report, long now) =>
        _writer.WriteAsync(w => w.Execute(SharedSql.AddPerformance, SharedSql.PerformanceParameters(gameId, report, now)));

    public override Task AddLostAnswerAsync(int gameId, LostAnswer lost) =>
        _writer.WriteAsync(w => w.Execute(SharedSql.AddLostAnswer, ("@game", gameId), ("@endpoint", lost.Endpoint), ("@items", lost.Items)));
}
