/*
 * Reads the stored state of one game into dictionaries, so that it can be compared in memory with
 * what the clients sent. ReadAsync runs three queries one after another on the caller's
 * connection, which must already be open, and ReadEachAsync hands each row to a callback that
 * fills one dictionary.
 */
using System.Data.Common;
using System.Globalization;

namespace Bounceline.GmServer.Bench;

/// <summary>The rows of one game as the database holds them after the load, read straight from its tables.</summary>
public sealed class StoredRows
{
    /// <summary>Rows per device id.</summary>
    public Dictionary<string, long> Players { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Keyed by entry key. Acknowledged is true once acknowledged_at is not null, and the two
    /// repeat counts come straight from their columns.
    /// </summary>
    public Dictionary<string, (long Repeats, bool Acknowledged, long AcknowledgementRepeats)> Entries { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Step count and summed step duration, keyed by player id.
    /// </summary>
    public Dictionary<long, (long Steps, long Seconds)> Progress { get; } = [];

    public static async Task<StoredRows> ReadAsync(DbConnection connection, int gameId)
    {
        var rows = new StoredRows();
        // Grouping keeps a device stored twice visible as a count of 2.
        await ReadEachAsync(connection, "SELECT device_id, COUNT(*) FROM players WHERE game_id = @game GROUP BY device_id", gameId,
            r => rows.Players[r.GetString(0)] = Long(r, 1));
        await ReadEachAsync(connection,
            "SELECT entry_key, repeats, acknowledged_at IS NOT NULL, acknowledgement_repeats FROM session_entries WHERE game_id = @game", gameId,
            r => rows.Entries[r.GetString(0)] = (Long(r, 1), Long(r, 2) != 0, Long(r, 3)));
        await ReadEachAsync(connection,
            "SELECT player_id, COUNT(*), SUM(step_duration) FROM progress_steps WHERE game_id = @game GROUP BY player_id", gameId,
            r => rows.Progress[Long(r, 0)] = (Long(r, 1), Long(r, 2)));
        return rows;
    }

    // SQLite gives whole numbers and truth values as longs, PostgreSQL as their own types
    private static long Long(DbDataReader reader, int column) => reader.GetValue(column) switch
    {
        bool b => b ? 1 : 0,
        var v => Convert.ToInt64(v, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// The game id goes in as a parameter, and the callback must take its values at once, as the
    /// reader then moves on.
    /// </summary>
    private static async Task ReadEachAsync(DbConnection connection, string sql, int gameId, Action<DbDataReader> row)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        var parameter = command.CreateParameter();
        parameter.ParameterName = "@game";
        parameter.Value = gameId;
        command.Parameters.Add(parameter);
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            row(reader);
    }
}
