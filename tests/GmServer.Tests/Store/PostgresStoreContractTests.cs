/*
 * Supplies the PostgreSQL side of the inherited store tests. InitializeAsync creates one schema
 * scope, and the store, the raw connection and the version queries all go through it, so they see
 * the same schema_version row. It has to run before the other members are used.
 */
using Bounceline.GmServer.Store;
using Npgsql;

namespace Bounceline.GmServer.Tests.Store;

/// <summary>The store's contract on PostgreSQL, in a schema of its own.</summary>
public sealed class PostgresStoreContractTests : GmStoreContractTests
{
    private PostgresSchemaScope _database = null!;

    public override async Task InitializeAsync() => _database = await PostgresSchemaScope.CreateAsync();

    /// <summary>
    /// PostgresGmStore.Open blocks while it works, so it runs on a pool thread and a failure
    /// arrives through the returned task.
    /// </summary>
    protected override Task<IGmStore> OpenStoreAsync() => Task.Run<IGmStore>(() => PostgresGmStore.Open(_database.ConnectionString));

    protected override async Task CreateFirstVersionAsync()
    {
        await using var connection = new NpgsqlConnection(_database.ConnectionString);
        await connection.OpenAsync();
        // Only the first step runs, which leaves later ones for the store to apply.
        SchemaMigrator.Apply(connection, PostgresSchema.Steps[..1], PostgresSchema.MigrationLock);
    }

    protected override int CurrentVersion => PostgresSchema.Steps.Length;

    protected override Task<long> SchemaVersionAsync() => _database.ScalarAsync<long>("SELECT version FROM schema_version");

    protected override Task SetSchemaVersionAsync(long version) =>
        _database.ExecuteAsync($"UPDATE schema_version SET version = {version}");

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        await _database.DisposeAsync();
    }
}
