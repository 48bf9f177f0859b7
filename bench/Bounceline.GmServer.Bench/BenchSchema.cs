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

    /// <summary>
    /// Gathers the statistics of the schema's tables, as autovacuum does on a database in use once
    /// they have grown: without them the plans a connection keeps were made for empty tables, and a
    /// kept plan that scans a whole table costs more with every row (such a plan read 185 pages a
    /// call where one made with statistics reads 14).
    /// </summary>
    public async Task AnalyzeAsync()
    {
        await using var connection = new NpgsqlConnection(_connectionString);
        await connection.OpenAsync();
        var tables = new List<string>();
        await using (var list = new NpgsqlCommand("SELECT c.relname FROM pg_class c JOIN pg_namespace n ON n.oid = c.relnamespace WHERE n.nspname = @schema AND c.relkind = 'r'", connection))
        {
            list.Parameters.AddWithValue("@schema", Name);
            await using var reader = await list.ExecuteReaderAsync();
            while (await reader.ReadAsync())
                tables.Add(reader.GetString(0));
        }
        if (tables.Count == 0)
            return;
        // names read from the catalog of our own schema, quoted
        await using var analyze = new NpgsqlCommand("ANALYZE " + string.Join(", ", tables.Select(t => $"{Name}.\"{t.Replace("\"", "\"\"", StringComparison.Ordinal)}\"")), connection);
        await analyze.ExecuteNonQueryAsync();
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
