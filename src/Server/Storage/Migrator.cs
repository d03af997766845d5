/*
 * Startup work of a hosted service: StartAsync opens one connection and keeps it for the lock, the
 * transaction and the unlock, because a PostgreSQL session-level advisory lock belongs to the
 * connection that took it. Scripts reads the embedded SQL files, and StartAsync runs those whose
 * names have no row in schema_migrations yet. An error in any of them rolls back the whole batch
 * and leaves StartAsync as an exception.
 */
using System.Reflection;
using Npgsql;

namespace Server.Storage;

/// <summary>
/// Brings the database's schema up to date at start: the SQL files under Migrations/, applied in the
/// order of their names, all pending ones in one transaction, each recorded in schema_migrations. An
/// advisory lock keeps two instances starting at once from applying the same files twice.
/// </summary>
public sealed partial class Migrator : IHostedService
{
    private const long LockKey = 0x5850_5441_564F_524F; // "XPTAVORO"

    private readonly NpgsqlDataSource _dataSource;
    private readonly ILogger<Migrator> _log;

    public Migrator(NpgsqlDataSource dataSource, ILogger<Migrator> log)
    {
        _dataSource = dataSource;
        _log = log;
    }

    /// <summary>The migration files in the order they apply: (name, SQL text).</summary>
    public static IReadOnlyList<(string Name, string Sql)> Scripts()
    {
        Assembly assembly = typeof(Migrator).Assembly;
        var scripts = new List<(string, string)>();
        // Ordinal order compares character by character, so "10_x.sql" runs before "2_x.sql";
        // numbers in file names need leading zeros.
        foreach (string resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith("Migrations.", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using Stream stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            // The name without its prefix is the key stored in schema_migrations, so renaming a
            // file that was already applied makes it pending again.
            scripts.Add((resource["Migrations.".Length..], reader.ReadToEnd()));
        }

        return scripts;
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using (var lockCommand = new NpgsqlCommand("SELECT pg_advisory_lock($1)", connection))
        {
            lockCommand.Parameters.AddWithValue(LockKey);
            await lockCommand.ExecuteNonQueryAsync(cancellationToken);
        }

        // The try starts only once the lock is held, so the finally block never releases a lock
        // that was not obtained.
        try
        {
            await using NpgsqlTransaction tx = await connection.BeginTransactionAsync(cancellationToken);
            await using (var create = new NpgsqlCommand(
                "CREATE TABLE IF NOT EXISTS schema_migrations (name text PRIMARY KEY, applied_at timestamptz NOT NULL DEFAULT now())", connection, tx))
            {
                await create.ExecuteNonQueryAsync(cancellationToken);
            }

            // Read after the lock is granted, so an instance that had to wait sees the rows the
            // other one committed and skips those files.
            var applied = new HashSet<string>(StringComparer.Ordinal);
            await using (var read = new NpgsqlCommand("SELECT name FROM schema_migrations", connection, tx))
            await using (NpgsqlDataReader r = await read.ExecuteReaderAsync(cancellationToken))
            {
                while (await r.ReadAsync(cancellationToken))
                {
                    applied.Add(r.GetString(0));
                }
            }

            int count = 0;
            foreach ((string name, string sql) in Scripts())
            {
                if (applied.Contains(name))
                {
                    continue;
                }

                // The text is sent without parameters, which lets one file hold several statements
                // separated by semicolons. Statements that PostgreSQL refuses inside a
                // transaction, such as CREATE INDEX CONCURRENTLY, cannot be used in a file.
                await using (var apply = new NpgsqlCommand(sql, connection, tx))
                {
                    await apply.ExecuteNonQueryAsync(cancellationToken);
                }

                await using (var record = new NpgsqlCommand("INSERT INTO schema_migrations (name) VALUES ($1)", connection, tx))
                {
                    record.Parameters.AddWithValue(name);
                    await record.ExecuteNonQueryAsync(cancellationToken);
                }

                // Logged before the commit, so this line alone does not prove that the migration
                // was kept.
                LogApplied(name);
                count++;
            }

            await tx.CommitAsync(cancellationToken);
            LogDone(count);
        }
        finally
        {
            // The transaction is already disposed here, so after a failed script the connection
            // accepts commands again. CancellationToken.None lets the unlock run even when the
            // start was cancelled.
            await using var unlock = new NpgsqlCommand("SELECT pg_advisory_unlock($1)", connection);
            unlock.Parameters.AddWithValue(LockKey);
            await unlock.ExecuteNonQueryAsync(CancellationToken.None);
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    [LoggerMessage(Level = LogLevel.Information, Message = "schema: applying {Migration}")]
    private partial void LogApplied(string migration);

    [LoggerMessage(Level = LogLevel.Information, Message = "schema up to date ({Applied} migrations applied now)")]
    private partial void LogDone(int applied);
}
