using System.Diagnostics.Metrics;
using Npgsql;
using Server.Storage;

namespace Server.Telemetry;

/// <summary>
/// The number of live sessions for the sessions gauge. A scrape never waits on the database: it reads the
/// last count, and a count older than <see cref="MaxAge"/> is refreshed beside it (one at a time per instance).
/// The gauge lives on a meter of this instance's own, which goes away with it.
/// </summary>
public sealed partial class LiveSessions : IDisposable
{
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(15);

    private readonly NpgsqlDataSource _db;
    private readonly TimeProvider _time;
    private readonly ILogger<LiveSessions> _log;
    private long _count = -1;
    private long _countedAt;
    private readonly Meter _meter = new(ServiceMetrics.Name);
    private int _counting;

    public LiveSessions(NpgsqlDataSource db, TimeProvider time, ILogger<LiveSessions> log)
    {
        _db = db;
        _time = time;
        _log = log;
        _meter.CreateObservableGauge("xptavoro.sessions.live", Observe, description: "Sessions not yet expired or ended");
    }

    public void Dispose() => _meter.Dispose();

    /// <summary>The last count (none before the first one has answered), refreshing it when it is old.</summary>
    public IEnumerable<Measurement<long>> Observe()
    {
        long now = _time.GetTimestamp();
        long countedAt = Interlocked.Read(ref _countedAt);
        if ((countedAt == 0 || _time.GetElapsedTime(countedAt, now) > MaxAge) && Interlocked.Exchange(ref _counting, 1) == 0)
        {
            _ = CountAsync();
        }

        long count = Interlocked.Read(ref _count);
        return count < 0 ? [] : [new(count)];
    }

    private async Task CountAsync()
    {
        try
        {
            await using NpgsqlCommand command = _db.CreateCommand("SELECT count(*) FROM sessions WHERE expires_at > $1");
            command.Parameters.AddWithValue(Times.ToDb(_time.GetUtcNow()));
            Interlocked.Exchange(ref _count, (long)(await command.ExecuteScalarAsync())!);
            Interlocked.Exchange(ref _countedAt, _time.GetTimestamp());
        }
        catch (Exception e)
        {
            LogFailed(e);
        }
        finally
        {
            Interlocked.Exchange(ref _counting, 0);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "counting live sessions failed; the gauge keeps its last count")]
    private partial void LogFailed(Exception exception);
}
