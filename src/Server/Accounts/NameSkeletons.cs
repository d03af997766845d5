using Npgsql;
using NpgsqlTypes;
using Server.Storage;
using Services.Contracts;

namespace Server.Accounts;

/// <summary>
/// At start, after the schema: gives the profiles made before look-alikes were compared their name's
/// skeleton, oldest profile first, so a new name is checked against them too. Where two older profiles
/// look alike, the older keeps the skeleton and the younger keeps its name with none (nothing a player
/// has is taken away); a new name like either is refused all the same, as it clashes with the first.
/// It runs beside serving (a large database takes a while), one instance at a time (an advisory lock);
/// the others find the work done. A failure is logged and tried again at the next start.
/// </summary>
public sealed partial class NameSkeletons : BackgroundService
{
    private const long LockKey = 0x5850_5441_564F_524F + 2;
    private const int Chunk = 5000;
    private const string UniqueViolation = "23505";

    private readonly NpgsqlDataSource _db;
    private readonly ILogger<NameSkeletons> _log;

    public NameSkeletons(NpgsqlDataSource db, ILogger<NameSkeletons> log)
    {
        _db = db;
        _log = log;
    }

    /// <summary>Completes when the profiles have their skeletons (or the attempt failed and was logged).</summary>
    public Task Completion => ExecuteTask ?? Task.CompletedTask;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await GiveAllAsync(stoppingToken);
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
#pragma warning disable CA1031 // A failed backfill must not stop the server: the names it did not reach are done at the next start.
        catch (Exception e)
#pragma warning restore CA1031
        {
            LogFailed(e);
        }
    }

    private async Task GiveAllAsync(CancellationToken cancellationToken)
    {
        await using NpgsqlConnection connection = await _db.OpenConnectionAsync(cancellationToken);
        await using (var take = new NpgsqlCommand("SELECT pg_advisory_lock($1)", connection))
        {
            take.Parameters.AddWithValue(LockKey);
            await take.ExecuteNonQueryAsync(cancellationToken);
        }

        try
        {
            long given = 0;
            DateTime afterTime = DateTime.MinValue;
            long afterId = 0;
            while (true)
            {
                var ids = new List<long>();
                var keys = new List<string>();
                var seen = new HashSet<string>(StringComparer.Ordinal);
                await using (var read = new NpgsqlCommand(
                    "SELECT id, display_name, created_at FROM players WHERE name_skeleton IS NULL AND (created_at, id) > ($1, $2) ORDER BY created_at, id LIMIT $3", connection))
                {
                    read.Parameters.AddWithValue(NpgsqlDbType.TimestampTz, DateTime.SpecifyKind(afterTime, DateTimeKind.Utc));
                    read.Parameters.AddWithValue(afterId);
                    read.Parameters.AddWithValue(Chunk);
                    await using NpgsqlDataReader r = await read.ExecuteReaderAsync(cancellationToken);
                    while (await r.ReadAsync(cancellationToken))
                    {
                        afterId = r.GetInt64(0);
                        afterTime = r.GetDateTime(2);
                        string key = DisplayNames.ComparisonKey(r.GetString(1));
                        if (seen.Add(key))
                        {
                            ids.Add(afterId);
                            keys.Add(key);
                        }
                    }
                }

                if (seen.Count == 0)
                {
                    break;
                }

                given += await GiveAsync(connection, ids, keys, cancellationToken);
            }

            if (given > 0)
            {
                LogGiven(given);
            }
        }
        finally
        {
            await using var unlock = new NpgsqlCommand("SELECT pg_advisory_unlock($1)", connection);
            unlock.Parameters.AddWithValue(LockKey);
            await unlock.ExecuteNonQueryAsync(CancellationToken.None);
        }
    }

    /// <summary>Sets the skeletons no profile holds yet; a new profile taking one meanwhile makes the chunk go again.</summary>
    private static async Task<int> GiveAsync(NpgsqlConnection connection, List<long> ids, List<string> keys, CancellationToken ct)
    {
        for (int attempt = 0; ; attempt++)
        {
            await using var update = new NpgsqlCommand(
                "UPDATE players p SET name_skeleton = v.k FROM unnest($1::bigint[], $2::text[]) AS v(id, k) "
                + "WHERE p.id = v.id AND p.name_skeleton IS NULL AND NOT EXISTS (SELECT 1 FROM players q WHERE q.name_skeleton = v.k)", connection);
            update.Parameters.AddWithValue(ids.ToArray());
            update.Parameters.AddWithValue(keys.ToArray());
            try
            {
                return await update.ExecuteNonQueryAsync(ct);
            }
            catch (PostgresException e) when (e.SqlState == UniqueViolation && attempt < 5)
            {
                // A profile made just now took one of these skeletons: the next try sees it.
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "names: {Count} older profiles were given their name's look-alike skeleton")]
    private partial void LogGiven(long count);

    [LoggerMessage(Level = LogLevel.Warning, Message = "names: giving older profiles their skeleton failed; the next start goes on with it")]
    private partial void LogFailed(Exception exception);
}
