using Microsoft.Extensions.Options;
using Npgsql;
using Services.Contracts;

namespace Server.Storage;

/// <summary>
/// Every few minutes one instance (whichever takes the advisory lock) removes what no request can use
/// any more: expired sessions (players' and operators') and link codes, failed console sign-ins past their window, receipts past the age at which they are refused anyway,
/// and week and day boards two periods old, with their counts.
/// </summary>
public sealed partial class Housekeeping : BackgroundService
{
    private const long LockKey = 0x5850_5441_564F_524F + 1;

    private readonly NpgsqlDataSource _db;
    private readonly TimeProvider _time;
    private readonly ServerOptions _options;
    private readonly ILogger<Housekeeping> _log;

    public Housekeeping(NpgsqlDataSource db, TimeProvider time, IOptions<ServerOptions> options, ILogger<Housekeeping> log)
    {
        _db = db;
        _time = time;
        _options = options.Value;
        _log = log;
    }

    /// <summary>One round; answers the number of rows removed, or -1 when another instance is at it.</summary>
    public async Task<long> RunOnceAsync(CancellationToken ct)
    {
        DateTimeOffset now = _time.GetUtcNow();
        await using NpgsqlConnection connection = await _db.OpenConnectionAsync(ct);
        await using NpgsqlTransaction tx = await connection.BeginTransactionAsync(ct);
        await using (var take = new NpgsqlCommand("SELECT pg_try_advisory_xact_lock($1)", connection, tx))
        {
            take.Parameters.AddWithValue(LockKey);
            if (await take.ExecuteScalarAsync(ct) is not true)
            {
                return -1;
            }
        }

        int oldDay = Spans.PeriodOf(LeaderboardSpan.Day, now) - 2;
        int oldWeek = Spans.PeriodOf(LeaderboardSpan.Week, now) - 14;
        long removed = 0;
        await using var batch = new NpgsqlBatch(connection, tx);
        batch.BatchCommands.Add(Sql.Command("DELETE FROM sessions WHERE expires_at <= $1", Times.ToDb(now)));
        batch.BatchCommands.Add(Sql.Command("DELETE FROM link_codes WHERE expires_at <= $1", Times.ToDb(now)));
        batch.BatchCommands.Add(Sql.Command("DELETE FROM operator_sessions WHERE expires_at <= $1 OR seen_at <= $2",
            Times.ToDb(now), Times.ToDb(now - _options.Operators.SessionIdle)));
        batch.BatchCommands.Add(Sql.Command("DELETE FROM operator_sign_in_failures WHERE at <= $1", Times.ToDb(now - _options.Operators.SignInWindow)));
        batch.BatchCommands.Add(Sql.Command(
            "DELETE FROM reward_receipts WHERE issued_at < $1", Times.ToDb(now - _options.Rewards.MaxAge - _options.Rewards.ClockSkew - TimeSpan.FromDays(1))));
        batch.BatchCommands.Add(new NpgsqlBatchCommand("SET LOCAL xptavoro.purging_periods = 'on'"));
        foreach (string table in (string[])["scores", "score_fine", "score_coarse"])
        {
            batch.BatchCommands.Add(Sql.Command(
                $"DELETE FROM {table} WHERE (span = $1 AND period <= $2) OR (span = $3 AND period <= $4)",
                (short)LeaderboardSpan.Day, oldDay, (short)LeaderboardSpan.Week, oldWeek));
        }

        await batch.ExecuteNonQueryAsync(ct);
        foreach (NpgsqlBatchCommand command in batch.BatchCommands)
        {
            removed += Math.Max(command.RecordsAffected, 0);
        }

        await tx.CommitAsync(ct);
        Telemetry.ServiceMetrics.HousekeepingRows.Add(removed);
        if (removed > 0)
        {
            LogRemoved(removed);
        }

        return removed;
    }

    protected override Task ExecuteAsync(CancellationToken stoppingToken)
        => Rounds.RunAsync(_options.HousekeepingInterval, _time, RunOnceAsync, LogFailed, stoppingToken);

    [LoggerMessage(Level = LogLevel.Information, Message = "housekeeping removed {Rows} rows")]
    private partial void LogRemoved(long rows);

    [LoggerMessage(Level = LogLevel.Warning, Message = "housekeeping failed; it tries again at its next round")]
    private partial void LogFailed(Exception exception);
}
