using Microsoft.Extensions.Options;
using Npgsql;

namespace Server.Storage;

/// <summary>
/// Which instances serve this database: each writes a heartbeat into server_instances every
/// <see cref="ServerOptions.InstanceHeartbeat"/> and counts the instances seen within three of them.
/// The rate limits divide by that count (<see cref="LiveInstances"/>), so the limits hold for the
/// instances together. The first beat is written before the instance serves; a beat that fails keeps
/// the last count and is logged.
/// </summary>
public sealed partial class InstanceRegistry : BackgroundService
{
    private readonly NpgsqlDataSource _db;
    private readonly TimeProvider _time;
    private readonly ServerOptions _options;
    private readonly ILogger<InstanceRegistry> _log;
    private readonly Guid _id = Guid.NewGuid();
    private int _live = 1;

    public InstanceRegistry(NpgsqlDataSource db, TimeProvider time, IOptions<ServerOptions> options, ILogger<InstanceRegistry> log)
    {
        _db = db;
        _time = time;
        _options = options.Value;
        _log = log;
    }

    /// <summary>The instances of this database alive at the last heartbeat, this one included (at least 1).</summary>
    public int LiveInstances => Volatile.Read(ref _live);

    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        await BeatAsync(cancellationToken);
        await base.StartAsync(cancellationToken);
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken);
        try
        {
            await using NpgsqlCommand leave = _db.CreateCommand("DELETE FROM server_instances WHERE id = $1");
            leave.Parameters.AddWithValue(_id);
            await leave.ExecuteNonQueryAsync(cancellationToken);
        }
        catch (Exception e) when (e is NpgsqlException or OperationCanceledException or TimeoutException or ObjectDisposedException)
        {
            // The row ages out: the others stop counting this instance three heartbeats later.
            LogLeaveFailed(e.Message);
        }
    }

    /// <summary>Writes this instance's heartbeat and counts the live instances; answers the count.</summary>
    public async Task<int> BeatAsync(CancellationToken ct)
    {
        DateTime now = Times.ToDb(_time.GetUtcNow());
        TimeSpan heartbeat = _options.InstanceHeartbeat;
        await using var batch = _db.CreateBatch();
        batch.BatchCommands.Add(Sql.Command(
            "INSERT INTO server_instances (id, seen_at) VALUES ($1, $2) ON CONFLICT (id) DO UPDATE SET seen_at = excluded.seen_at", _id, now));
        batch.BatchCommands.Add(Sql.Command("DELETE FROM server_instances WHERE seen_at < $1", now - heartbeat * 20));
        batch.BatchCommands.Add(Sql.Command("SELECT count(*)::int FROM server_instances WHERE seen_at > $1", now - heartbeat * 3));
        int live = 1;
        await using (NpgsqlDataReader r = await batch.ExecuteReaderAsync(ct))
        {
            do
            {
                if (r.FieldCount > 0 && await r.ReadAsync(ct))
                {
                    live = Math.Max(1, r.GetInt32(0));
                }
            }
            while (await r.NextResultAsync(ct));
        }

        if (Interlocked.Exchange(ref _live, live) != live)
        {
            LogCount(live);
        }

        return live;
    }

    protected override Task ExecuteAsync(CancellationToken stoppingToken)
        => Rounds.RunAsync(_options.InstanceHeartbeat, _time, BeatAsync, LogBeatFailed, stoppingToken);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Live} instances serve this database; each enforces its share of the rate limits")]
    private partial void LogCount(int live);

    [LoggerMessage(Level = LogLevel.Warning, Message = "instance heartbeat failed; the rate limits keep the last count of instances")]
    private partial void LogBeatFailed(Exception exception);

    [LoggerMessage(Level = LogLevel.Warning, Message = "could not take this instance off the list at stop: {Reason}")]
    private partial void LogLeaveFailed(string reason);
}
