/*
 * Queues a progress upload under its key, so that a repeated key stores its steps once.
 */
namespace Bounceline.GmServer.Store;

public sealed partial class PostgresGmStore
{
    public override Task<KeyedProgressOutcome?> AddKeyedProgressAsync(int gameId, long playerId, string uploadKey, IReadOnlyList<ProgressStep> steps, long now) =>
        Enqueue(new Progress(gameId, playerId, uploadKey, steps, now));
}
