/*
 * Supplies the SQLite side of the inherited store tests. The store and the raw connections from
 * Connect use the same file in a temporary folder, so a version set through one is what the next
 * open of the store finds.
 */
using Bounceline.GmServer.Store;
using Microsoft.Data.Sqlite;

namespace Bounceline.GmServer.Tests.Store;

/// <summary>The store's contract on a SQLite file of its own.</summary>
public sealed class SqliteStoreContractTests : GmStoreContractTests
{
    private readonly string _folder = Directory.CreateTempSubdirectory("gm-store-contract-").FullName;

    private string DatabasePath => Path.Combine(_folder, "gm.db");

    /// <summary>
    /// Open runs before the task is made, so a refused database throws from the call itself and not
    /// from the await.
    /// </summary>
    protected override Task<IGmStore> OpenStoreAsync() => Task.FromResult<IGmStore>(SqliteGmStore.Open(DatabasePath));

    private SqliteConnection Connect()
    {
        // Without pooling, disposing closes the file, so no idle handle is left when the folder is
        // deleted.
        var connection = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        connection.Open();
        return connection;
    }

    protected override Task CreateFirstVersionAsync()
    {
        using var connection = Connect();
        // Only the first step runs; the store applies the rest when it opens the file.
        SchemaMigrator.Apply(connection, SqliteSchema.Steps[..1]);
        return Task.CompletedTask;
    }

    protected override int CurrentVersion => SqliteSchema.Steps.Length;

    protected override Task<long> SchemaVersionAsync()
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT version FROM schema_version";
        return Task.FromResult((long)command.ExecuteScalar()!);
    }

    protected override Task SetSchemaVersionAsync(long version)
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE schema_version SET version = $v";
        command.Parameters.AddWithValue("$v", version);
        command.ExecuteNonQuery();
        return Task.CompletedTask;
    }

    public override async Task DisposeAsync()
    {
        // The base class cleans up first, while the file is still there.
        await base.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }
}
