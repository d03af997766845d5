using System.Diagnostics;

namespace Server.Tests;

/// <summary>Counts the statements sent to one database while it lives (from Npgsql's traces).</summary>
public sealed class DatabaseCalls : IDisposable
{
    private readonly ActivityListener _listener;
    private int _count;

    public DatabaseCalls(string connectionString)
    {
        string database = new Npgsql.NpgsqlConnectionStringBuilder(connectionString).Database!;
        _listener = new ActivityListener
        {
            ShouldListenTo = source => source.Name == "Npgsql",
            Sample = (ref ActivityCreationOptions<ActivityContext> _) => ActivitySamplingResult.AllData,
            ActivityStopped = activity =>
            {
                if (activity.TagObjects.Any(t => t.Value as string == database))
                {
                    Interlocked.Increment(ref _count);
                }
            },
        };
        ActivitySource.AddActivityListener(_listener);
    }

    public int Count => Volatile.Read(ref _count);

    public void Dispose() => _listener.Dispose();
}
