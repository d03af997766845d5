using System.Diagnostics;
using Npgsql;
using NpgsqlTypes;
using Server.Storage;
using Services.Contracts;

namespace Server.Bench;

/// <summary>
/// Fills a database for the load: players 1..N with scores on the all-time board (and some on this
/// week's and today's), reached a day ago, and live sessions for the players the clients play as.
/// Rows go in with COPY; the rank counts are then built in one pass, as the trigger would have kept them.
/// </summary>
public static class Seeder
{
    public const string Board = "XPTAVORODESKTOP1L1";

    /// <summary>The session token of seeded player <paramref name="player"/> (1-based), made the same way every run.</summary>
    public static string Token(long player)
    {
        // Four 8-byte numbers fill the 32 bytes exactly. For player 1 the first three are 1, 7936
        // and -2. Since the token follows from the player number alone, the load needs no list of
        // tokens.
        Span<byte> bytes = stackalloc byte[32];
        BitConverter.TryWriteBytes(bytes, player);
        BitConverter.TryWriteBytes(bytes[8..], player * 7919 + 17);
        BitConverter.TryWriteBytes(bytes[16..], ~player);
        BitConverter.TryWriteBytes(bytes[24..], player ^ 0x5A5A5A5A);
        return Base64Url.Encode(bytes);
    }

    /// <summary>A long-tailed spread: most players have a few thousand XP, a few have millions.</summary>
    public static long ScoreOf(Random random) => (long)Math.Floor(Math.Exp(random.NextDouble() * Math.Log(10_000_000)));

    /// <summary>
    /// Seeds the database; answers the all-time scores of the players with sessions (index = player).
    /// With <paramref name="pastBoards"/> there are also boards long over, for housekeeping to remove:
    /// every player on the day three days ago, a third of them on the week three weeks ago.
    /// </summary>
    public static async Task<long[]> SeedAsync(string connectionString, int players, int sessions, DateTimeOffset now, bool pastBoards = false)
    {
        var clock = Stopwatch.StartNew();
        // A COPY of millions of rows takes longer than any statement's timeout to complete.
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { CommandTimeout = 0 }.ConnectionString);
        await connection.OpenAsync();
        await using (var schema = new NpgsqlCommand(string.Join("\n", Migrator.Scripts().Select(s => s.Sql))
            + "\nCREATE TABLE IF NOT EXISTS schema_migrations (name text PRIMARY KEY, applied_at timestamptz NOT NULL DEFAULT now());", connection))
        {
            await schema.ExecuteNonQueryAsync();
        }

        await using (var record = new NpgsqlCommand("INSERT INTO schema_migrations (name) SELECT unnest($1::text[])", connection))
        {
            record.Parameters.AddWithValue(Migrator.Scripts().Select(s => s.Name).ToArray());
            await record.ExecuteNonQueryAsync();
        }

        await Exec(connection, "ALTER TABLE scores DISABLE TRIGGER scores_counts");
        DateTime created = Times.ToDb(now.AddDays(-2));
        DateTime achieved = Times.ToDb(now.AddDays(-1));
        int week = Spans.PeriodOf(LeaderboardSpan.Week, now);
        int day = Spans.PeriodOf(LeaderboardSpan.Day, now);
        int pastDay = day - 3;
        int pastWeek = week - 21;

        // Where the boards are a table per period, the tables of the periods seeded must be there first.
        await Exec(connection, FormattableString.Invariant(
            $"DO $$ BEGIN IF to_regproc('score_period_partitions') IS NOT NULL THEN PERFORM score_period_partitions(s, p) FROM (VALUES (1::smallint, {week}), (2::smallint, {day}), (1::smallint, {pastWeek}), (2::smallint, {pastDay})) v (s, p); END IF; END $$"));

        await using (NpgsqlBinaryImporter copy = await connection.BeginBinaryImportAsync("COPY players (id, display_name, name_key, name_skeleton, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (long id = 1; id <= players; id++)
            {
                string name = "Player " + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await copy.StartRowAsync();
                await copy.WriteAsync(id, NpgsqlDbType.Bigint);
                await copy.WriteAsync(name, NpgsqlDbType.Text);
                await copy.WriteAsync(name.ToLowerInvariant(), NpgsqlDbType.Text);
                await copy.WriteAsync(DisplayNames.ComparisonKey(name), NpgsqlDbType.Text);
                await copy.WriteAsync(created, NpgsqlDbType.TimestampTz);
            }

            await copy.CompleteAsync();
        }

        // A big board goes in faster without its index in board order, which is built once after.
        string? boardOrder = null;
        if (players >= 2_000_000)
        {
            await using var read = new NpgsqlCommand("SELECT indexdef FROM pg_indexes WHERE schemaname = current_schema() AND indexname = 'scores_order'", connection);
            boardOrder = (string?)await read.ExecuteScalarAsync();
            if (boardOrder is not null)
            {
                await Exec(connection, "DROP INDEX scores_order");
            }
        }

        var random = new Random(2024);
        var sessionScores = new long[sessions + 1];
        await using (NpgsqlBinaryImporter copy = await connection.BeginBinaryImportAsync("COPY scores (board, span, period, player_id, score, achieved_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (long id = 1; id <= players; id++)
            {
                long score = ScoreOf(random);
                if (id <= sessions)
                {
                    sessionScores[id] = score;
                }

                DateTime at = achieved.AddMilliseconds(-random.Next(0, 3_600_000));
                await Row(copy, 0, 0, id, score, at);
                if (id % 3 == 0)
                {
                    await Row(copy, 1, week, id, score, at);
                }

                if (id % 10 == 0)
                {
                    await Row(copy, 2, day, id, score, at);
                }

                if (pastBoards)
                {
                    await Row(copy, 2, pastDay, id, score, at.AddDays(-3));
                    if (id % 3 == 0)
                    {
                        await Row(copy, 1, pastWeek, id, score, at.AddDays(-21));
                    }
                }
            }

            await copy.CompleteAsync();
        }

        await using (NpgsqlBinaryImporter copy = await connection.BeginBinaryImportAsync("COPY sessions (token_hash, player_id, created_at, expires_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (long id = 1; id <= sessions; id++)
            {
                await copy.StartRowAsync();
                await copy.WriteAsync(Secrets.Hash(Token(id)), NpgsqlDbType.Bytea);
                await copy.WriteAsync(id, NpgsqlDbType.Bigint);
                await copy.WriteAsync(created, NpgsqlDbType.TimestampTz);
                await copy.WriteAsync(Times.ToDb(now.AddDays(1)), NpgsqlDbType.TimestampTz);
            }

            await copy.CompleteAsync();
        }

        if (boardOrder is not null)
        {
            // On the partitioned scores the stored definition reads "ON ONLY scores": run as it stands it
            // makes an invalid parent index and none on the partitions, and every page becomes a scan of
            // the whole board. Built on the table, it is built on every partition and the parent is valid.
            await Exec(connection, "SET maintenance_work_mem = '1GB'");
            await Exec(connection, boardOrder.Replace(" ON ONLY ", " ON ", StringComparison.Ordinal));
            await using var invalid = new NpgsqlCommand("SELECT string_agg(indexrelid::regclass::text, ', ') FROM pg_index WHERE NOT indisvalid", connection);
            if (await invalid.ExecuteScalarAsync() is string names)
            {
                throw new InvalidOperationException($"the seeding left invalid indexes: {names}");
            }
        }

        await Exec(connection, "INSERT INTO score_fine (board, span, period, lo, n) SELECT board, span, period, score_fine_lo(score), count(*) FROM scores GROUP BY 1, 2, 3, 4");
        await Exec(connection, "INSERT INTO score_coarse (board, span, period, bits, stripe, n) SELECT board, span, period, score_bits(score), (player_id & 15)::smallint, count(*) FROM scores GROUP BY 1, 2, 3, 4, 5");
        await Exec(connection, "ALTER TABLE scores ENABLE TRIGGER scores_counts");
        await Exec(connection, "VACUUM (ANALYZE)");
        long rows = players + (players / 3) + (players / 10) + (pastBoards ? players + (players / 3) : 0);
        Console.WriteLine(FormattableString.Invariant($"seeded {players:N0} players ({rows:N0} score rows) and {sessions:N0} sessions in {clock.Elapsed.TotalSeconds:0.0} s"));
        return sessionScores;
    }

    /// <summary>
    /// The writes must follow the column list of the COPY into scores.
    /// </summary>
    private static async Task Row(NpgsqlBinaryImporter copy, short span, int period, long id, long score, DateTime at)
    {
        await copy.StartRowAsync();
        await copy.WriteAsync(Board, NpgsqlDbType.Text);
        await copy.WriteAsync(span, NpgsqlDbType.Smallint);
        await copy.WriteAsync(period, NpgsqlDbType.Integer);
        await copy.WriteAsync(id, NpgsqlDbType.Bigint);
        await copy.WriteAsync(score, NpgsqlDbType.Bigint);
        await copy.WriteAsync(at, NpgsqlDbType.TimestampTz);
    }

    private static async Task Exec(NpgsqlConnection connection, string sql)
    {
        await using var cmd = new NpgsqlCommand(sql, connection) { CommandTimeout = 3600 };
        await cmd.ExecuteNonQueryAsync();
    }
}
