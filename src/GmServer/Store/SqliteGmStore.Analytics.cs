/*
 * Runs each analytics write as one Execute call queued on the writer.
 */
namespace Bounceline.GmServer.Store;

public sealed partial class SqliteGmStore
{
    private protected override Task<int> WriteAsync(string sql, params (string Name, object? Value)[] parameters) =>
        _writer.WriteAsync(w => w.Execute(sql, parameters));
}
