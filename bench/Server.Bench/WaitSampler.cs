/*
 * Polls pg_stat_activity on a connection of its own from construction until Dispose and counts
 * what the active client sessions were waiting on. The figures are sightings, not durations: a
 * session stuck for 200 ms is counted about four times.
 */
using System.Globalization;
using Npgsql;

namespace Server.Bench;

/// <summary>What the database's sessions wait on, sampled every 50 ms while a phase runs (--waits on), printed at the end.</summary>
public sealed class WaitSampler : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _sampling;
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

    public WaitSampler(string connectionString) => _sampling = Task.Run(() => SampleAsync(connectionString));

    private async Task SampleAsync(string connectionString)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        while (!_stop.IsCancellationRequested)
        {
            // A session that isn't waiting has a null wait event, which makes the joined text null
            // and so 'running'. The sampler leaves its own session out.
            await using (var cmd = new NpgsqlCommand(
                "SELECT coalesce(wait_event_type || ':' || wait_event, 'running') FROM pg_stat_activity WHERE state = 'active' AND pid <> pg_backend_pid() AND backend_type = 'client backend'", connection))
            await using (NpgsqlDataReader r = await cmd.ExecuteReaderAsync())
            {
                while (await r.ReadAsync())
                {
                    string what = r.GetString(0);
                    _counts[what] = _counts.GetValueOrDefault(what) + 1;
                }
            }

            try
            {
                // Cancelling cuts the pause short; the exception is swallowed and the loop
                // condition then ends the sampling.
                await Task.Delay(50, _stop.Token);
            }
            catch (TaskCanceledException)
            {
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        // The counts have no lock, so they may be read only after the sampling task has ended. If
        // sampling failed, its exception surfaces here.
        _sampling.Wait();
        _stop.Dispose();
        Console.WriteLine("  database sessions waiting on: " + string.Join(", ", _counts.OrderByDescending(c => c.Value).Take(8)
            .Select(c => c.Key + " " + c.Value.ToString(CultureInfo.InvariantCulture))));
    }
}
