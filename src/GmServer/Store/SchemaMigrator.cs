using System.Data.Common;

namespace Bounceline.GmServer.Store;

/// <summary>
/// Brings a database to the current schema: the version table says which steps it has had;
/// the missing ones run once, in order, inside one transaction with the new version, so a
/// failed step leaves the database as it was.
/// </summary>
internal static class SchemaMigrator
{
    /// <summary>Applies the missing <paramref name="steps"/>; refuses a database made by a newer server.</summary>
    /// <param name="lockStatement">Run first inside the transaction, so that servers starting together migrate one after another.</param>
    public static void Apply(DbConnection connection, IReadOnlyList<string> steps, string? lockStatement = null)
    {
        using var transaction = connection.BeginTransaction();
        void Run(string sql, long? version = null)
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            if (version is { } v)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = "@v";
                parameter.Value = v;
                command.Parameters.Add(parameter);
            }
            command.ExecuteNonQuery();
        }
        if (lockStatement is not null)
            Run(lockStatement);
        Run("CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)");
        long version;
        using (var read = connection.CreateCommand())
        {
            read.Transaction = transaction;
            read.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version";
            version = Convert.ToInt64(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        if (version > steps.Count)
            throw new InvalidOperationException($"The database has schema version {version}; this server knows up to {steps.Count}. Use a newer server or another database.");
        for (var step = (int)version; step < steps.Count; step++)
            Run(steps[step]);
        if (version < steps.Count)
        {
            Run("DELETE FROM schema_version");
            Run("INSERT INTO schema_version (version) VALUES (@v)", steps.Count);
        }
        transaction.Commit();
    }
}
