/*
 * Takes in what game clients report and turns each report into a write whose task completes with
 * the outcome. Registrations, session entries, acknowledgements and progress go through Enqueue as
 * typed writes that a merged statement can group; the others bring their own SQL through
 * WriteAsync. Statements of the second sort end in a SELECT or RETURNING of one boolean, which
 * FirstIsTrueAsync reads. Where a report names a player, false or null tells the caller that the
 * game has no such player and nothing was stored.
 */
using Npgsql;

namespace Bounceline.GmServer.Store;

public sealed partial class PostgresGmStore
{
    // a write that names a player stores nothing unless the player is the game's
    private const string PlayerIsKnown = "EXISTS (SELECT 1 FROM players WHERE id = @player AND game_id = @game)";

    // every tracker write is answered after its commit; writes arriving together share a round
    // trip and a commit, and those of one kind a statement (see the batches). Measured on a fresh database
    // at first, grouping had looked worse: the plans the connections kept had been made for the
    // empty tables (a scan of the whole table, 110-125 pages an acknowledgement instead of 14);
    // with the tables' statistics, as autovacuum gathers them, it halves the database's work.

    private static NpgsqlBatchCommand Batched(string sql, params ReadOnlySpan<(string Name, object? Value)> parameters)
    {
        // Npgsql refuses a parameter whose value is a C# null, so an absent value goes as DBNull
        // and is stored as SQL NULL.
        var command = new NpgsqlBatchCommand(sql);
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    /// <summary>
    /// No row counts as false, so an UPDATE that matched nothing needs no case of its own.
    /// </summary>
    private static async Task<bool> FirstIsTrueAsync(NpgsqlDataReader reader) =>
        await reader.ReadAsync().ConfigureAwait(false) && reader.GetBoolean(0);

    private Task<bool> WriteIfKnownAsync(string sql, params (string Name, object? Value)[] parameters) =>
        WriteAsync(() => Batched(sql, parameters), FirstIsTrueAsync);

    /// <summary>
    /// Takes two writes when a test is running: the group is computed from the player id, which the
    /// first write returns. If the second fails the call throws, though the registration is already
    /// stored. With abTestId 0 the merged statement has already reset a known player's group to 0.
    /// </summary>
    public override async Task<PlayerRegistration> RegisterPlayerAsync(int gameId, DeviceFacts device, int abTestId, Func<long, int> abGroupOf, long now)
    {
        var registration = await Enqueue(new Registration(gameId, device, abTestId, now)).ConfigureAwait(false);
        // the group follows from the id, known only now
        if (abTestId != 0)
        {
            await WriteAsync(() => Batched("UPDATE players SET ab_test_id = @test, ab_test_group = @group WHERE id = @id RETURNING true",
                ("@id", registration.PlayerId), ("@test", abTestId), ("@group", abGroupOf(registration.PlayerId))), FirstIsTrueAsync).ConfigureAwait(false);
        }
        return registration;
    }

    /// <summary>
    /// For new keys a, a, b the outcome is 2 added and 1 repeated, as copies within a request count
    /// as repeats.
    /// </summary>
    public override Task<SessionEntriesOutcome?> AddSessionEntriesAsync(int gameId, long playerId, IReadOnlyList<SessionEntry> entries, long now) =>
        Enqueue(new Entries(gameId, playerId, entries, now));

    /// <summary>
    /// For keys a, a, b with a stored but unmarked and b not stored, the outcome is 1 acknowledged,
    /// 1 repeated and 1 left over.
    /// </summary>
    public override Task<AcknowledgementOutcome> AcknowledgeSessionEntriesAsync(int gameId, IReadOnlyList<string> keys, long now) =>
        Enqueue(new Acknowledgement(gameId, keys, now));

    /// <summary>
    /// The joined space matters: a raw string ends without a line break, so WHERE and EXISTS would
    /// otherwise run together.
    /// </summary>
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

    /// <summary>
    /// Without a key no upload record is made, so sending the same steps again adds them again.
    /// </summary>
    public override async Task<bool> AddProgressAsync(int gameId, long playerId, IReadOnlyList<ProgressStep> steps, long now) =>
        await Enqueue(new Progress(gameId, playerId, null, steps, now)).ConfigureAwait(false) is not null;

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

    /// <summary>
    /// Kept in columns apart from the test and group that registration assigns, so neither
    /// overwrites the other.
    /// </summary>
    public override Task<bool> SaveReportedAbTestAsync(int gameId, long playerId, int abTestId, int abTestGroup, long now) =>
        UpdatePlayerAsync("reported_ab_test_id = @test, reported_ab_test_group = @group", gameId, playerId, ("@test", abTestId), ("@group", abTestGroup), ("@now", now));

    /// <summary>
    /// The insert is wrapped so that the statement returns a row for FirstIsTrueAsync; no player is
    /// checked.
    /// </summary>
    public override Task AddPerformanceAsync(int gameId, PerformanceReport report, long now) =>
        WriteAsync(() => Batched($"WITH stored AS ({SharedSql.AddPerformance} RETURNING 1) SELECT true", SharedSql.PerformanceParameters(gameId, report, now)), FirstIsTrueAsync);

    public override Task AddLostAnswerAsync(int gameId, LostAnswer lost) =>
        WriteAsync(() => Batched($"WITH stored AS ({SharedSql.AddLostAnswer} RETURNING 1) SELECT true",
            ("@game", gameId), ("@endpoint", lost.Endpoint), ("@items", lost.Items)), FirstIsTrueAsync);
}
