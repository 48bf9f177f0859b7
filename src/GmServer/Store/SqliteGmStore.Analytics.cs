namespace Bounceline.GmServer.Store;

public sealed partial class SqliteGmStore
{
    private protected override string LevelOfStep =>
        "CASE WHEN step_name GLOB 'L[0-9]*' AND substr(step_name, 2) NOT GLOB '*[^0-9]*' AND length(step_name) <= 10 THEN CAST(substr(step_name, 2) AS INTEGER) END";

    private protected override Task<int> WriteAsync(string sql, params (string Name, object? Value)[] parameters) =>
        _writer.WriteAsync(w => w.Execute(sql, parameters));
}
