namespace Bounceline.GmServer.Store;

public sealed partial class PostgresGmStore
{
    private protected override string LevelOfStep => "CASE WHEN step_name ~ '^L[0-9]{1,9}$' THEN CAST(substr(step_name, 2) AS INTEGER) END";

    private protected override Task<int> WriteAsync(string sql, params (string Name, object? Value)[] parameters) => ExecuteAsync(sql, parameters);
}
