using Npgsql;

namespace Bounceline.GmServer.Bench;

/// <summary>A fresh schema for one run in the database the benchmark is given; dropped afterwards.</summary>
public sealed class BenchSchema : IAsyncDisposable
{
    private readonly string _connectionString;

    private BenchSchema(string connectionString, string schema, string scoped)
    {
        _connectionString = connectionString;
        Name = schema;
        ConnectionString = scoped;
    }

    public string Name { get; }

    /// <summary>The given database with this schema first on the search path.</summary>
    public string ConnectionString { get; }

    public static async Task<BenchSchema> CreateAsync(string connectionString)
    {
        var schema = "gm_bench_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new NpgsqlConnection(connectionString))
        {
            await connection.OpenAsync();
            // our own name, never input: identifiers cannot be parameters
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await create.ExecuteNonQueryAsync();
        }
        return new BenchSchema(connectionString, schema, new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema }.ConnectionString);
    }

    /// <summary>Bytes of the schema's tables and indexes.</summary>
    public async Task<long> SizeAsync()
    {
        await using var connection = new NpgsqlConnection(_connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(
            "SELECT COALESCE(SUM(pg_total_relation_size(c.oid)), 0) FROM pg_class c JOIN pg_namespace n ON n.oid = c.relnamespace WHERE n.nspname = @schema AND c.relkind = 'r'",
            connection);
        command.Parameters.AddWithValue("@schema", Name);
        return Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async ValueTask DisposeAsync()
    {
        await using var connection = new NpgsqlConnection(_connectionString);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {Name} CASCADE", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
