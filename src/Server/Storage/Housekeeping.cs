using Microsoft.Extensions.Options;
using Npgsql;
using Services.Contracts;

namespace Server.Storage;

/// <summary>
/// Every few minutes one instance (whichever takes the advisory lock) removes what no request can use
/// any more: expired sessions (players' and operators') and link codes, failed console sign-ins past
/// their window and receipts past the age at which they are refused anyway (rows), and week and day
/// boards two periods old with their counts (their tables, dropped whole). It also makes the tables of
/// the current and the next week and day ahead, so the first post of a period seldom has to.
/// </summary>
public sealed partial class Housekeeping : BackgroundService
{
    /// <summary>
    /// Instances exclude each other only if they use the same number, and no other advisory lock in
    /// the database may share it.
    /// </summary>
    private const long LockKey = 0x5850_5441_564F_524F + 1;

    private readonly NpgsqlDataSource _db;
    private readonly TimeProvider _time;
    private readonly ServerOptions _options;
    private readonly BoardPartitions _partitions;
    private readonly ILogger<Housekeeping> _log;

    public Housekeeping(NpgsqlDataSource db, TimeProvider time, IOptions<ServerOptions> options, BoardPartitions partitions, ILogger<Housekeeping> log)
    {
        _db = db;
        _time = time;
        _options = options.Value;
        _partitions = partitions;
        _log = log;
    }

    /// <summary>One round; answers the number of rows removed (those of dropped tables included), or -1 when another instance is at it.</summary>
    public async Task<long> RunOnceAsync(CancellationToken ct)
    {
        DateTimeOffset now = _time.GetUtcNow();
        DateTime receiptsBefore = Times.ToDb(now - _options.Rewards.MaxAge - _options.Rewards.ClockSkew - TimeSpan.FromDays(1));
        int today = Spans.PeriodOf(LeaderboardSpan.Day, now);
        int thisWeek = Spans.PeriodOf(LeaderboardSpan.Week, now);
        await using NpgsqlConnection connection = await _db.OpenConnectionAsync(ct);

        // A session lock, not a transaction's: a board's table is detached outside any transaction. It
        // goes with the session if the connection or the primary dies.
        await using (var take = new NpgsqlCommand("SELECT pg_try_advisory_lock($1)", connection))
        {
            take.Parameters.AddWithValue(LockKey);
            if (await take.ExecuteScalarAsync(ct) is not true)
            {
                return -1;
            }
        }

        try
        {
            long removed = 0;
            await using (var batch = new NpgsqlBatch(connection))
            {
                batch.BatchCommands.Add(Sql.Command("DELETE FROM sessions WHERE expires_at <= $1", Times.ToDb(now)));
                batch.BatchCommands.Add(Sql.Command("DELETE FROM link_codes WHERE expires_at <= $1", Times.ToDb(now)));
                batch.BatchCommands.Add(Sql.Command("DELETE FROM operator_sessions WHERE expires_at <= $1 OR seen_at <= $2",
                    Times.ToDb(now), Times.ToDb(now - _options.Operators.SessionIdle)));
                batch.BatchCommands.Add(Sql.Command("DELETE FROM operator_sign_in_failures WHERE at <= $1", Times.ToDb(now - _options.Operators.SignInWindow)));

                // The review queue's refusals and name reports are kept for as long as the queue looks back.
                batch.BatchCommands.Add(Sql.Command("DELETE FROM refused_posts WHERE at < $1", Times.ToDb(now - Moderation.ReviewQueue.KeptFor)));
                batch.BatchCommands.Add(Sql.Command("DELETE FROM name_reports WHERE at < $1", Times.ToDb(now - Moderation.ReviewQueue.KeptFor)));
                batch.BatchCommands.Add(Sql.Command("DELETE FROM reward_receipts WHERE issued_at < $1", receiptsBefore));
                await batch.ExecuteNonQueryAsync(ct);
                foreach (NpgsqlBatchCommand command in batch.BatchCommands)
                {
                    removed += Math.Max(command.RecordsAffected, 0);
                }
            }

            (short, int)[] ahead =
            [
                ((short)LeaderboardSpan.Week, thisWeek), ((short)LeaderboardSpan.Week, thisWeek + 7),
                ((short)LeaderboardSpan.Day, today), ((short)LeaderboardSpan.Day, today + 1),
            ];
            await _partitions.MakeAsync(connection, ahead, ct);
            removed += await DropPastAsync(connection, thisWeek - 14, today - 2, ct);
            Telemetry.ServiceMetrics.HousekeepingRows.Add(removed);
            if (removed > 0)
            {
                LogRemoved(removed);
            }

            return removed;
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

    /// <summary>
    /// Drops the tables of the weeks up to <paramref name="lastWeek"/> and the days up to
    /// <paramref name="lastDay"/>; answers the rows they held. Each is detached concurrently first (its
    /// parent stays open to posts and pages meanwhile; only the detached table is locked whole for the
    /// drop); one whose detach was cut off in an earlier round is finished.
    /// </summary>
    private async Task<long> DropPastAsync(NpgsqlConnection connection, int lastWeek, int lastDay, CancellationToken ct)
    {
        var past = new List<(string Parent, string Leaf, short Span, int Period, bool Pending)>();
        await using (var list = new NpgsqlCommand("SELECT parent, leaf, span, period, pending FROM score_past_partitions($1, $2)", connection))
        {
            list.Parameters.AddWithValue(lastWeek);
            list.Parameters.AddWithValue(lastDay);
            await using NpgsqlDataReader r = await list.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                past.Add((r.GetString(0), r.GetString(1), r.GetInt16(2), r.GetInt32(3), r.GetBoolean(4)));
            }
        }

        long rows = 0;
        foreach ((string parent, string leaf, short span, int period, bool pending) in past)
        {
            _partitions.Forget([(span, period)]);
            await using (var count = new NpgsqlCommand($"SELECT count(*) FROM {Quote(leaf)}", connection))
            {
                rows += Convert.ToInt64(await count.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
            }

            string detach = $"ALTER TABLE {Quote(parent)} DETACH PARTITION {Quote(leaf)} {(pending ? "FINALIZE" : "CONCURRENTLY")}";
            await using (var command = new NpgsqlCommand(detach, connection))
            {
                await command.ExecuteNonQueryAsync(ct);
            }

            await using (var drop = new NpgsqlCommand($"DROP TABLE {Quote(leaf)}", connection))
            {
                await drop.ExecuteNonQueryAsync(ct);
            }

            LogDropped(leaf);
        }

        return rows;
    }

    private static string Quote(string identifier) => "\"" + identifier.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    protected override Task ExecuteAsync(CancellationToken stoppingToken)
        => Rounds.RunAsync(_options.HousekeepingInterval, _time, RunOnceAsync, LogFailed, stoppingToken);

    [LoggerMessage(Level = LogLevel.Information, Message = "housekeeping removed {Rows} rows")]
    private partial void LogRemoved(long rows);

    [LoggerMessage(Level = LogLevel.Information, Message = "housekeeping dropped the board table {Table}")]
    private partial void LogDropped(string table);

    [LoggerMessage(Level = LogLevel.Warning, Message = "housekeeping failed; it tries again at its next round")]
    private partial void LogFailed(Exception exception);
}
