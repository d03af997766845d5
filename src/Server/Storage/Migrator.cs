using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Npgsql;

namespace Server.Storage;

/// <summary>
/// Brings the database's schema up to date at start: the SQL files under Migrations/, applied in the
/// order of their names, all pending ones in one transaction, each recorded in schema_migrations with
/// the SHA-256 of its text. An advisory lock keeps two instances starting at once from applying the same
/// files twice. The server refuses to start on a schema it cannot vouch for: a migration recorded that it
/// does not know (a newer server's), or one whose file was edited after it was applied.
/// A database that is not up yet is waited for, with a growing pause between tries, up to
/// <see cref="ServerOptions.DatabaseStartWait"/>.
/// </summary>
public sealed partial class Migrator : IHostedService
{
    private const long LockKey = 0x5850_5441_564F_524F; // "XPTAVORO"
    private const string InvalidPassword = "28P01";
    private const string InvalidAuthorization = "28000";
    private const string UnknownDatabase = "3D000";

    private readonly NpgsqlDataSource _dataSource;
    private readonly TimeProvider _time;
    private readonly ServerOptions _options;
    private readonly ILogger<Migrator> _log;

    public Migrator(NpgsqlDataSource dataSource, TimeProvider time, IOptions<ServerOptions> options, ILogger<Migrator> log)
    {
        _dataSource = dataSource;
        _time = time;
        _options = options.Value;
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

    /// <summary>The checksum recorded for a migration: SHA-256 of its text with line ends made plain, in hex.</summary>
    public static string Checksum(string sql)
    {
        ArgumentNullException.ThrowIfNull(sql);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sql.Replace("\r\n", "\n", StringComparison.Ordinal))));
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        DateTimeOffset giveUp = _time.GetUtcNow() + _options.DatabaseStartWait;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await ApplyAsync(cancellationToken);
                return;
            }
            catch (Exception e) when (DatabaseFaults.IsUnavailable(e) && !cancellationToken.IsCancellationRequested && _time.GetUtcNow() < giveUp)
            {
                // The primary went away part-way (a failover): the transaction and the advisory lock went
                // with it, so nothing was applied; start over on the new primary.
                LogStartingOver(attempt, e.Message);
                await Task.Delay(TimeSpan.FromSeconds(1), _time, cancellationToken);
            }
        }
    }

    private async Task ApplyAsync(CancellationToken cancellationToken)
    {
        await using NpgsqlConnection connection = await ConnectAsync(cancellationToken);
        await using (var lockCommand = new NpgsqlCommand("SELECT pg_advisory_lock($1)", connection))
        {
            lockCommand.Parameters.AddWithValue(LockKey);
            await lockCommand.ExecuteNonQueryAsync(cancellationToken);
        }

        try
        {
            await using NpgsqlTransaction tx = await connection.BeginTransactionAsync(cancellationToken);
            await using (var create = new NpgsqlCommand(
                "CREATE TABLE IF NOT EXISTS schema_migrations (name text PRIMARY KEY, applied_at timestamptz NOT NULL DEFAULT now()); "
                + "ALTER TABLE schema_migrations ADD COLUMN IF NOT EXISTS checksum text", connection, tx))
            {
                await create.ExecuteNonQueryAsync(cancellationToken);
            }

            var applied = new Dictionary<string, string?>(StringComparer.Ordinal);
            await using (var read = new NpgsqlCommand("SELECT name, checksum FROM schema_migrations", connection, tx))
            await using (NpgsqlDataReader r = await read.ExecuteReaderAsync(cancellationToken))
            {
                while (await r.ReadAsync(cancellationToken))
                {
                    applied[r.GetString(0)] = r.IsDBNull(1) ? null : r.GetString(1);
                }
            }

            IReadOnlyList<(string Name, string Sql)> scripts = Scripts();
            CheckKnown(applied, scripts);
            int count = 0;
            foreach ((string name, string sql) in scripts)
            {
                string checksum = Checksum(sql);
                if (applied.TryGetValue(name, out string? recorded))
                {
                    if (recorded is null)
                    {
                        // Applied before checksums were kept: the file as it is now is the one on record from here on.
                        await using var remember = new NpgsqlCommand("UPDATE schema_migrations SET checksum = $2 WHERE name = $1", connection, tx);
                        remember.Parameters.AddWithValue(name);
                        remember.Parameters.AddWithValue(checksum);
                        await remember.ExecuteNonQueryAsync(cancellationToken);
                    }
                    else if (recorded != checksum)
                    {
                        throw new InvalidOperationException(
                            $"schema: the migration {name} was edited after it was applied to this database (recorded checksum {recorded[..12]}…, file {checksum[..12]}…); "
                            + "restore the file as it was and put the change in a new migration");
                    }

                    continue;
                }

                await using (var apply = new NpgsqlCommand(sql, connection, tx))
                {
                    await apply.ExecuteNonQueryAsync(cancellationToken);
                }

                await using (var record = new NpgsqlCommand("INSERT INTO schema_migrations (name, checksum) VALUES ($1, $2)", connection, tx))
                {
                    record.Parameters.AddWithValue(name);
                    record.Parameters.AddWithValue(checksum);
                    await record.ExecuteNonQueryAsync(cancellationToken);
                }

                LogApplied(name);
                count++;
            }

            await tx.CommitAsync(cancellationToken);
            LogDone(count);
        }
        finally
        {
            if (connection.State == System.Data.ConnectionState.Open)
            {
                await using var unlock = new NpgsqlCommand("SELECT pg_advisory_unlock($1)", connection);
                unlock.Parameters.AddWithValue(LockKey);
                await unlock.ExecuteNonQueryAsync(CancellationToken.None);
            }
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    private static void CheckKnown(Dictionary<string, string?> applied, IReadOnlyList<(string Name, string Sql)> scripts)
    {
        var known = scripts.Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
        string[] unknown = applied.Keys.Where(n => !known.Contains(n)).Order(StringComparer.Ordinal).ToArray();
        if (unknown.Length > 0)
        {
            throw new InvalidOperationException(
                $"schema: the database has migrations this server does not know ({string.Join(", ", unknown)}), so a newer server has used it; start that server's version or a newer one");
        }
    }

    /// <summary>
    /// The first connection, waiting for a database that is not up yet (refused, unreachable, starting
    /// up): pauses of half a second doubling to 8 s, each failed try logged, until DatabaseStartWait is
    /// spent. A refusal that waiting cannot mend (wrong password, no such database) stops at once.
    /// </summary>
    private async Task<NpgsqlConnection> ConnectAsync(CancellationToken ct)
    {
        DateTimeOffset giveUp = _time.GetUtcNow() + _options.DatabaseStartWait;
        TimeSpan pause = TimeSpan.FromMilliseconds(500);
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await _dataSource.OpenConnectionAsync(ct);
            }
            catch (PostgresException e) when (e.SqlState is InvalidPassword or InvalidAuthorization or UnknownDatabase)
            {
                throw new InvalidOperationException($"the database refused the server: {e.MessageText}", e);
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException && !ct.IsCancellationRequested)
            {
                TimeSpan left = giveUp - _time.GetUtcNow();
                if (left <= TimeSpan.Zero)
                {
                    throw new InvalidOperationException(
                        $"the database did not answer within {_options.DatabaseStartWait.TotalSeconds:0.#} s ({attempt} tries; last: {e.Message}); check Server:Database and that PostgreSQL runs", e);
                }

                TimeSpan wait = pause < left ? pause : left;
                LogWaiting(attempt, e.Message, wait.TotalSeconds);
                await Task.Delay(wait, _time, ct);
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromSeconds(8).Ticks));
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "schema: the database went away while the schema was brought up to date (try {Attempt}: {Reason}); starting over")]
    private partial void LogStartingOver(int attempt, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "schema: applying {Migration}")]
    private partial void LogApplied(string migration);

    [LoggerMessage(Level = LogLevel.Information, Message = "schema up to date ({Applied} migrations applied now)")]
    private partial void LogDone(int applied);

    [LoggerMessage(Level = LogLevel.Warning, Message = "database not reachable yet (try {Attempt}: {Reason}); trying again in {Seconds:0.#} s")]
    private partial void LogWaiting(int attempt, string reason, double seconds);
}
