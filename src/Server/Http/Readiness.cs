using System.Diagnostics;
using Npgsql;

namespace Server.Http;

/// <summary>
/// Whether this instance can serve: its settings were checked at start, and its database answers. The
/// database is asked at most once a <see cref="Fresh"/> (every caller in between shares the answer), and a
/// caller waits for it at most <see cref="Budget"/>: a database that hangs makes the instance "not ready"
/// within a second, never a hung health check. Times here are real elapsed time.
/// </summary>
public sealed class Readiness
{
    public static readonly TimeSpan Fresh = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan Budget = TimeSpan.FromMilliseconds(800);

    private readonly NpgsqlDataSource _db;
    private readonly Lock _gate = new();
    private Task<bool>? _probe;
    private long _probeStarted;
    private bool _lastAnswer;
    private long _answeredAt = long.MinValue;

    public Readiness(NpgsqlDataSource db) => _db = db;

    /// <summary>True while the database answered a probe within the last second (a probe is sent when none is that fresh).</summary>
    public async Task<bool> IsReadyAsync()
    {
        Task<bool> probe;
        lock (_gate)
        {
            if (Stopwatch.GetElapsedTime(_answeredAt) < Fresh && _answeredAt != long.MinValue)
            {
                return _lastAnswer;
            }

            if (_probe is null || (_probe.IsCompleted && Stopwatch.GetElapsedTime(_probeStarted) >= Fresh))
            {
                _probeStarted = Stopwatch.GetTimestamp();
                _probe = Task.Run(ProbeAsync);
            }

            probe = _probe;
        }

        try
        {
            return await probe.WaitAsync(Budget);
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    private async Task<bool> ProbeAsync()
    {
        bool ready;
        try
        {
            await using NpgsqlCommand ping = _db.CreateCommand("SELECT 1");
            ready = await ping.ExecuteScalarAsync() is 1;
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
        {
            ready = false;
        }

        lock (_gate)
        {
            _lastAnswer = ready;
            _answeredAt = Stopwatch.GetTimestamp();
        }

        return ready;
    }
}
