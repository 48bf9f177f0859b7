/*
 * Stores a batch of progress steps under an upload key, so that a batch sent again does not store
 * its steps twice. AddKeyedProgressAsync checks the player, claims the key and only then calls
 * InsertSteps, all in one write. An unknown player gives null before the key is touched.
 */
namespace Bounceline.GmServer.Store;

public sealed partial class SqliteGmStore
{
    public override Task<KeyedProgressOutcome?> AddKeyedProgressAsync(int gameId, long playerId, string uploadKey, IReadOnlyList<ProgressStep> steps, long now) =>
        _writer.WriteAsync(w =>
        {
            if (!IsPlayerOf(w, gameId, playerId))
                return null;
            // the key's record and the steps commit together: a key is stored exactly when its steps are
            var isNew = w.Scalar(
                """
                INSERT INTO progress_uploads (game_id, player_id, upload_key, steps, received_at)
                VALUES ($game, $player, $key, $steps, $now)
                ON CONFLICT (game_id, player_id, upload_key) DO UPDATE SET repeats = repeats + 1
                RETURNING repeats = 0
                """,
                ("$game", gameId), ("$player", playerId), ("$key", uploadKey), ("$steps", steps.Count), ("$now", now));
            // SQLite answers the comparison as a long: 1 after a first insert, 0 once the conflict
            // branch has raised repeats to 1 or more. A bare 1 would be an int pattern and not
            // match.
            if (isNew is not (long and 1))
                return new KeyedProgressOutcome(Repeated: true);
            InsertSteps(w, gameId, playerId, steps, now);
            return new KeyedProgressOutcome(Repeated: false);
        });

    /// <summary>
    /// Runs inside the caller's write, after the caller has checked the player. It looks for no
    /// duplicates, so two equal steps make two rows.
    /// </summary>
    private static void InsertSteps(SqliteWriter w, int gameId, long playerId, IReadOnlyList<ProgressStep> steps, long now)
    {
        foreach (var step in steps)
        {
            w.Execute(
                """
                INSERT INTO progress_steps (game_id, player_id, step_name, status, step_count, step_duration, received_at)
                VALUES ($game, $player, $name, $status, $count, $duration, $now)
                """,
                ("$game", gameId), ("$player", playerId), ("$name", step.StepName), ("$status", step.Status),
                ("$count", step.Count), ("$duration", step.Duration), ("$now", now));
        }
    }
}
