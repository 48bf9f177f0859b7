namespace Bounceline.GmServer.Store;

public sealed partial class PostgresGmStore
{
    public override Task<KeyedProgressOutcome?> AddKeyedProgressAsync(int gameId, long playerId, string uploadKey, IReadOnlyList<ProgressStep> steps, long now)
    {
        // one statement: the key's record goes in with the steps or not at all.
        // Of two nodes taking the same key at once, the second waits on the unique key and then
        // finds it taken, adding nothing.
        return WriteAsync(() => Batched(
            """
            WITH known AS (SELECT
            """ + " " + PlayerIsKnown + """
             AS ok),
            upload AS (
                INSERT INTO progress_uploads (game_id, player_id, upload_key, steps, received_at)
                SELECT @game, @player, @key, @count, @now FROM known WHERE known.ok
                ON CONFLICT (game_id, player_id, upload_key) DO UPDATE SET repeats = progress_uploads.repeats + 1
                RETURNING xmax = 0 AS inserted),
            added AS (
                INSERT INTO progress_steps (game_id, player_id, step_name, status, step_count, step_duration, received_at)
                SELECT @game, @player, p.n, p.s, p.c, p.d, @now FROM unnest(@names, @statuses, @counts, @durations) AS p(n, s, c, d)
                WHERE EXISTS (SELECT 1 FROM upload WHERE upload.inserted)
                RETURNING 1)
            SELECT (SELECT ok FROM known), COALESCE((SELECT inserted FROM upload), FALSE)
            """,
            ("@game", gameId), ("@player", playerId), ("@key", uploadKey), ("@count", steps.Count), ("@now", now),
            ("@names", steps.Select(s => s.StepName).ToArray()), ("@statuses", steps.Select(s => s.Status).ToArray()),
            ("@counts", steps.Select(s => s.Count).ToArray()), ("@durations", steps.Select(s => s.Duration).ToArray())),
            async reader =>
            {
                await reader.ReadAsync().ConfigureAwait(false);
                if (!reader.GetBoolean(0))
                    return null;
                return (KeyedProgressOutcome?)new KeyedProgressOutcome(Repeated: !reader.GetBoolean(1));
            }, ProgressOrder(steps));
    }
}
