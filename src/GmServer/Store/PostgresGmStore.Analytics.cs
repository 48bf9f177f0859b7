/*
 * Hands the base class's SQL writes to ExecuteAsync.
 */
namespace Bounceline.GmServer.Store;

public sealed partial class PostgresGmStore
{
    /// <summary>
    /// Distinct from the generic WriteAsync overload, which queues for a batch.
    /// </summary>
    private protected override Task<int> WriteAsync(string sql, params (string Name, object? Value)[] parameters) => ExecuteAsync(sql, parameters);
}
