using Npgsql;

namespace Bounceline.GmServer.Tests.Store;

/// <summary>
/// A schema of its own in the test database, so that tests running at the same time never see
/// each other's tables; dropped again on dispose. The database comes from
/// BOUNCELINE_GM_TEST_POSTGRES (`.ci/postgres` starts the cluster and prints it); without it the
/// tests fail rather than skip.
/// </summary>
public sealed class PostgresSchemaScope : IAsyncDisposable
{
    public const string Variable = "BOUNCELINE_GM_TEST_POSTGRES";

    private readonly string _adminConnectionString;

    private PostgresSchemaScope(string adminConnectionString, string schema, string connectionString)
    {
        _adminConnectionString = adminConnectionString;
        Schema = schema;
        ConnectionString = connectionString;
    }

    public string Schema { get; }

    /// <summary>The test database with this schema first on the search path, and a small pool: many tests share the server's connections.</summary>
    public string ConnectionString { get; }

    public static async Task<PostgresSchemaScope> CreateAsync()
    {
        var database = Environment.GetEnvironmentVariable(Variable);
        Assert.False(string.IsNullOrWhiteSpace(database),
            $"{Variable} names no PostgreSQL database: run `export {Variable}=\"$(.ci/postgres)\"` first (CI does).");
        var schema = "gm_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(database))
        {
            await connection.OpenAsync();
            // the name is our own, never input: identifiers cannot be parameters
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await create.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(database) { SearchPath = schema, MaxPoolSize = 10 };
        return new PostgresSchemaScope(database!, schema, builder.ConnectionString);
    }

    public async Task<T> ScalarAsync<T>(string sql)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        return (T)Convert.ChangeType((await command.ExecuteScalarAsync())!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task ExecuteAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await using (var own = new NpgsqlConnection(ConnectionString))
            NpgsqlConnection.ClearPool(own);
        await using var connection = new NpgsqlConnection(_adminConnectionString);
        await connection.OpenAsync();
        // a node still stopping may read the games while the tables go: the database then gives
        // up one of the two, and the drop, run again, finds the node gone
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {Schema} CASCADE", connection);
                await drop.ExecuteNonQueryAsync();
                return;
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.DeadlockDetected && attempt < 5)
            {
                await Task.Delay(100 * attempt);
            }
        }
    }
}
