using System.Collections.Concurrent;
using Npgsql;
using Services.Contracts;

namespace Server.Storage;

/// <summary>
/// The week and day boards are a table per period (see the migration that partitions them). A period's
/// tables must exist before its first score is written: housekeeping makes the coming ones ahead, and a
/// post whose period has none yet makes them first (on demand, idempotent, under the database's own
/// advisory lock, so instances at once make them once). The periods this instance has seen made are
/// remembered, so a post asks the database only once a period.
/// </summary>
public sealed class BoardPartitions
{
    /// <summary>The message PostgreSQL writes a row with when no table of its period exists.</summary>
    private const string NoPartition = "no partition of relation";

    private readonly ConcurrentDictionary<(short Span, int Period), bool> _made = new();

    /// <summary>The week and day periods a score posted at <paramref name="at"/> is written to.</summary>
    public static IEnumerable<(short Span, int Period)> PeriodsAt(DateTimeOffset at)
    {
        yield return ((short)LeaderboardSpan.Week, Spans.PeriodOf(LeaderboardSpan.Week, at));
        yield return ((short)LeaderboardSpan.Day, Spans.PeriodOf(LeaderboardSpan.Day, at));
    }

    /// <summary>Whether <paramref name="e"/> is a write refused because its period's table did not exist.</summary>
    public static bool IsMissing(Exception e)
        => e is PostgresException { SqlState: PostgresErrorCodes.CheckViolation } p && p.MessageText.StartsWith(NoPartition, StringComparison.Ordinal);

    /// <summary>
    /// Makes sure the tables of the periods a post at <paramref name="at"/> writes exist; a round trip
    /// only for a period this instance has not seen made. Runs outside any transaction of the connection.
    /// </summary>
    public async Task EnsureAsync(NpgsqlConnection connection, DateTimeOffset at, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(connection);
        (short Span, int Period)[] missing = PeriodsAt(at).Where(p => !_made.ContainsKey(p)).ToArray();
        if (missing.Length == 0)
        {
            return;
        }

        await MakeAsync(connection, missing, ct);
    }

    /// <summary>Makes the tables of <paramref name="periods"/> where they are missing; answers how many periods needed them.</summary>
    public async Task<int> MakeAsync(NpgsqlConnection connection, IReadOnlyCollection<(short Span, int Period)> periods, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(connection);
        ArgumentNullException.ThrowIfNull(periods);
        await using var command = new NpgsqlCommand("SELECT count(*) FILTER (WHERE score_period_partitions(p.span, p.period)) FROM unnest($1::smallint[], $2::integer[]) p (span, period)", connection);
        command.Parameters.AddWithValue(periods.Select(p => p.Span).ToArray());
        command.Parameters.AddWithValue(periods.Select(p => p.Period).ToArray());
        int made = Convert.ToInt32(await command.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
        foreach ((short Span, int Period) p in periods)
        {
            _made[p] = true;
        }

        return made;
    }

    /// <summary>Forgets the periods seen made (one of them was dropped after all): the next post asks again.</summary>
    public void Forget(IEnumerable<(short Span, int Period)>? periods = null)
    {
        if (periods is null)
        {
            _made.Clear();
            return;
        }

        foreach ((short Span, int Period) p in periods)
        {
            _made.TryRemove(p, out _);
        }
    }
}
