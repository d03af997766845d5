/*
 * Vacuums the database, then reads its total size and its eight largest public tables in one
 * catalog query and prints them as a single console line.
 */
using System.Globalization;
using Npgsql;

namespace Server.Bench;

/// <summary>What the seeded database takes on disk: the whole database and its largest tables with their indexes.</summary>
public static class Sizes
{
    public static async Task ReportAsync(string connectionString)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        // VACUUM cannot run inside a transaction, so it is a command of its own; on a big database
        // it can outlast the default 30 s timeout.
        await using (var vacuum = new NpgsqlCommand("VACUUM ANALYZE", connection) { CommandTimeout = 600 })
        {
            await vacuum.ExecuteNonQueryAsync();
        }

        // A partitioned parent holds no storage and counts as 0, so its partitions are ranked one
        // by one.
        await using var read = new NpgsqlCommand(
            "SELECT pg_database_size(current_database()), string_agg(format('%s %s', relname, pg_size_pretty(size)), ', ' ORDER BY size DESC) "
            + "FROM (SELECT c.relname, pg_total_relation_size(c.oid) AS size FROM pg_class c JOIN pg_namespace n ON n.oid = c.relnamespace "
            + "WHERE n.nspname = 'public' AND c.relkind IN ('r', 'p') ORDER BY 2 DESC LIMIT 8) t", connection);
        await using NpgsqlDataReader r = await read.ExecuteReaderAsync();
        await r.ReadAsync();
        // Bytes become MiB here: 1,610,612,736 prints as 1,536.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"database on disk: {r.GetInt64(0) / 1048576.0:N0} MiB; largest tables with their indexes: {r.GetString(1)}"));
    }
}
