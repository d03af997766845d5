/*
 * Keeps play statistics in PostgreSQL, one row for each pair of player and machine. ReadAsync
 * fetches a player's rows directly. MergeAsync checks the report first, then in one transaction
 * locks the player's row, enforces the cap on machines, upserts the reported ones and reads the
 * rows back for the answer. Both reach the same reading code, which relies on the column order of
 * ReadSql. The class holds no state but the data source.
 */
using Npgsql;
using Server.Storage;
using Services.Contracts;

namespace Server.Statistics;

/// <summary>
/// Each profile's statistics, one tally per machine it was played on. A report is merged figure by
/// figure into what is kept (the further of the two, days joined, the earlier first day), so a report
/// repeated, late or copied counts nothing twice; the answer is every machine's, merged.
/// </summary>
public sealed class StatisticsService
{
    // The merge: each figure the further of the two; days joined in order; the earlier first day that is one.
    private const string MergeSql = """
        INSERT INTO player_statistics (player_id, machine, taps, bubbles_burst, rewards, reward_xp, seconds, best_second, best_ten, days, first_played)
        VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11)
        ON CONFLICT (player_id, machine) DO UPDATE SET
            taps = greatest(player_statistics.taps, excluded.taps),
            bubbles_burst = greatest(player_statistics.bubbles_burst, excluded.bubbles_burst),
            rewards = greatest(player_statistics.rewards, excluded.rewards),
            reward_xp = greatest(player_statistics.reward_xp, excluded.reward_xp),
            seconds = greatest(player_statistics.seconds, excluded.seconds),
            best_second = greatest(player_statistics.best_second, excluded.best_second),
            best_ten = greatest(player_statistics.best_ten, excluded.best_ten),
            days = ARRAY(SELECT DISTINCT d FROM unnest(player_statistics.days || excluded.days) AS d ORDER BY d),
            first_played = CASE WHEN player_statistics.first_played = 0 THEN excluded.first_played
                                WHEN excluded.first_played = 0 THEN player_statistics.first_played
                                ELSE least(player_statistics.first_played, excluded.first_played) END
        """;

    /// <summary>
    /// ReadRowsAsync picks the columns by position, so a change to this list or its order must be
    /// made there too. Sorting by machine gives answers a steady order.
    /// </summary>
    private const string ReadSql = "SELECT machine, taps, bubbles_burst, rewards, reward_xp, seconds, best_second, best_ten, days, first_played FROM player_statistics WHERE player_id = $1 ORDER BY machine";

    private readonly NpgsqlDataSource _db;

    public StatisticsService(NpgsqlDataSource db) => _db = db;

    /// <summary>
    /// A player without rows, or one that does not exist, gets an answer with no machines rather
    /// than an error.
    /// </summary>
    public async Task<StatisticsAnswer> ReadAsync(long player, CancellationToken ct)
    {
        await using NpgsqlCommand cmd = _db.CreateCommand(ReadSql);
        cmd.Parameters.AddWithValue(player);
        return await ReadAnswerAsync(cmd, ct);
    }

    /// <summary>Merges a machine's report into the profile's statistics and answers them all.</summary>
    public async Task<StatisticsAnswer> MergeAsync(long player, StatisticsReport report, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(report);
        // An empty list is valid and amounts to a read; a missing list is refused.
        if (report.Machines is null || report.Machines.Count > StatisticsReport.MaxMachines)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.MalformedRequest, $"A report carries 0 to {StatisticsReport.MaxMachines} machines' statistics.");
        }

        // The whole report is checked before a connection is opened, so one bad entry refuses it
        // all and nothing is written.
        foreach (MachineStatistics machine in report.Machines)
        {
            string? problem = machine is null ? "A machine's statistics are missing." : machine.Problem();
            if (problem is not null)
            {
                throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.MalformedRequest, problem);
            }
        }

        await using NpgsqlConnection connection = await _db.OpenConnectionAsync(ct);
        await using NpgsqlTransaction tx = await connection.BeginTransactionAsync(ct);

        // The profile's row lock orders the reports of one profile, so the count of machines holds.
        await using (var lockRow = new NpgsqlCommand("SELECT (SELECT count(*) FROM player_statistics s WHERE s.player_id = p.id), "
            + "(SELECT coalesce(array_agg(machine), '{}') FROM player_statistics s WHERE s.player_id = p.id) FROM players p WHERE p.id = $1 FOR UPDATE", connection, tx))
        {
            lockRow.Parameters.AddWithValue(player);
            await using NpgsqlDataReader r = await lockRow.ExecuteReaderAsync(ct);
            // The query selects from players, so no row means the player is gone, while a player
            // without statistics still gives a row with 0 and an empty array. Throwing here
            // disposes the transaction, which rolls it back.
            if (!await r.ReadAsync(ct))
            {
                throw new ApiException(StatusCodes.Status401Unauthorized, ErrorCodes.Unauthorized, "The profile no longer exists.");
            }

            long kept = r.GetInt64(0);
            string[] known = r.GetFieldValue<string[]>(1);
            // Counts machines that would add a row, each name once: with A, B and C kept, a report
            // of A, D and D gives 1, and the total to check is 3 + 1 = 4.
            int fresh = report.Machines.Select(m => m.Machine).Distinct(StringComparer.Ordinal).Count(m => !known.Contains(m, StringComparer.Ordinal));
            // A profile at the cap can still report the machines it already has, as they add
            // nothing to the count.
            if (kept + fresh > StatisticsAnswer.MaxMachines)
            {
                throw new ApiException(StatusCodes.Status422UnprocessableEntity, ErrorCodes.TooManyMachines,
                    $"The statistics of a profile are kept for {StatisticsAnswer.MaxMachines} machines at most.");
            }
        }

        if (report.Machines.Count > 0)
        {
            await using var batch = new NpgsqlBatch(connection, tx);
            // One command for each machine, so a machine listed twice merges into its own first
            // entry; a single INSERT with both rows would fail, as ON CONFLICT cannot update a row
            // twice.
            foreach (MachineStatistics m in report.Machines)
            {
                // The values must follow the order of $1 to $11. For example, 500 taps kept and
                // 450 reported stay 500, days 1, 2 and 2, 3 become 1, 2, 3, and a first day of 0
                // counts as none, so it gives way to the other.
                batch.BatchCommands.Add(Sql.Command(
                    MergeSql, player, m.Machine, m.Taps, m.BubblesBurst, m.Rewards, m.RewardXp, m.Seconds, m.BestSecond, m.BestTenSeconds, m.Days().ToArray(), m.FirstPlayed));
            }

            await batch.ExecuteNonQueryAsync(ct);
        }

        StatisticsAnswer answer;
        // Reading inside the transaction shows the rows just merged. The block closes the reader
        // before the commit, since a connection carries one open reader at a time.
        await using (var read = new NpgsqlCommand(ReadSql, connection, tx))
        {
            read.Parameters.AddWithValue(player);
            answer = await ReadAnswerAsync(read, ct);
        }

        // The answer goes out after the commit, so a caller is not told of figures whose commit
        // threw.
        await CommitConfirmation.CommitAsync(tx, ct);
        return answer;
    }

    /// <summary>
    /// Disposes the reader it opens; the command stays the caller's to dispose.
    /// </summary>
    private static async Task<StatisticsAnswer> ReadAnswerAsync(NpgsqlCommand cmd, CancellationToken ct)
    {
        await using NpgsqlDataReader r = await cmd.ExecuteReaderAsync(ct);
        return await ReadRowsAsync(r, ct);
    }

    private static async Task<StatisticsAnswer> ReadRowsAsync(NpgsqlDataReader r, CancellationToken ct)
    {
        var machines = new List<MachineStatistics>();
        while (await r.ReadAsync(ct))
        {
            // The days were written as a plain array from Days(); Runs turns that array back into
            // what the constructor takes.
            machines.Add(new MachineStatistics(
                r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetDouble(5), r.GetInt32(6), r.GetInt32(7),
                MachineStatistics.Runs(r.GetFieldValue<int[]>(8)), r.GetInt32(9)));
        }

        return new StatisticsAnswer(machines);
    }
}
